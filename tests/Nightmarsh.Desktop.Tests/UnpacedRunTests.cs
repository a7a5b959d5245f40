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

    [Fact]
    public void A_headless_match_against_the_computer_killer_is_recorded_and_listed_by_the_history_with_its_rating()
    {
        var run = DesktopProcess.Run(Limit, "--headless", "--unpaced", "--seconds", "900", "--autoplay", "survivor", "--vs-computer", "--computer-level", "hard",
            "--database", "sqlite:{dir}/records.db");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllText(Path.Combine(run.Folder, "game.log"));
        var id = System.Text.RegularExpressions.Regex.Match(log, "New player id ([0-9a-f]{32})").Groups[1].Value;
        Assert.True(id.Length == 32, "the first run makes a player id");
        Assert.Contains($"peer 1 is player {id} (new)", log);
        Assert.Contains("Match report sent (at the result)", log);
        Assert.Matches(@"match 1 of room '[^']+' recorded: 5 places", log);
        // The key stays in the settings file: never in the log.
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, "settings.json")));
        var key = settings.RootElement.GetProperty("PlayerKey").GetString()!;
        Assert.DoesNotContain(key, log + run.Output);

        var history = DesktopProcess.RunServer(TimeSpan.FromMinutes(1), "--history", "--database", $"sqlite:{run.Folder}/records.db", "--player", id, "--last", "1");
        Assert.True(history.ExitCode == 0, history.Errors);
        var line = Assert.Single(history.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("#", line);
        Assert.Contains(" computer ", line);
        Assert.Contains("computer killer (hard) killer ", line);
        Assert.Matches($@"Noobie \[{id}\] survivor (died|escaped) 1\d\d\d->1\d\d\d \([+-]\d+\)", line);
    }
}
