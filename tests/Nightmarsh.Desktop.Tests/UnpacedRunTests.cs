namespace Nightmarsh.Desktop.Tests;

/// <summary>A match stepped as fast as the machine allows is served by the program's own room service like a paced one.</summary>
public class UnpacedRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [Fact]
    public void An_unpaced_match_on_the_embedded_service_has_no_message_refused()
    {
        // Unpaced game time runs many times faster than the real-time handshakes with the room service, so the run
        // is long enough in game time to reach a match even on a busy machine.
        var run = DesktopProcess.Run(Limit, "--headless", "--unpaced", "--seconds", "600", "--autoplay", "killer");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllText(Path.Combine(run.Folder, "game.log"));
        Assert.Contains("Room service inside the program", log);
        Assert.Contains("Match started", log);
        // The run is many times faster than real time; the service's message limit counts game seconds.
        Assert.DoesNotContain("messages per second", log);
        Assert.DoesNotContain("rejected message", log);
        Assert.Contains("Stopped (SecondsReached)", run.Output);
    }

    [Fact]
    public void A_scripted_survivor_plays_a_headless_match_against_the_computer_killer()
    {
        var run = DesktopProcess.Run(Limit, "--headless", "--unpaced", "--seconds", "300", "--autoplay", "survivor", "--vs-computer", "--computer-level", "easy");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllText(Path.Combine(run.Folder, "game.log"));
        Assert.Contains("Playing against the easy computer killer", log);
        Assert.Contains("Computer killer (easy) spawned", log);
        Assert.Contains("Match started: 1 players, 3 bots", log);
        Assert.Contains("Computer killer: patrol", log);
        Assert.DoesNotContain("rejected message", log);
    }
}
