/*
 * Runs the desktop host headless inside the test process and checks how two kinds of failure end a
 * run. An exception thrown while a scene is built stops the run with the fault code, while one
 * thrown by a behaviour is logged and the frames go on. Both tests go through RunHeadless, which
 * adds their scene 0 as an installer before Run and returns the exit code with the console text as
 * trimmed lines.
 */
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Tests;

/// <summary>The exit code and the last log line of a run say why it ended.</summary>
[Collection(LogSinkCollection.Name)]
public class RunEndTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("a behaviour broke");
    }

    private static (int Code, string[] Lines) RunHeadless(Action<GameInstance, DesktopOptions> install, params string[] extra)
    {
        var folder = Directory.CreateTempSubdirectory("nm-end-").FullName;
        // Preferences and log go to a fresh temporary folder, so a run does not see what another
        // one saved.
        var args = new[] { "--headless", "--unpaced", "--prefs", Path.Combine(folder, "s.json"), "--log", Path.Combine(folder, "g.log") }.Concat(extra).ToArray();
        var console = new StringWriter();
        var host = new DesktopHost(DesktopOptions.Parse(args), console);
        host.Installers.Add(install);
        int code = host.Run();
        return (code, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void A_fault_outside_the_frame_is_logged_with_its_stack_and_ends_the_run_with_code_1_and_a_last_line_that_says_so()
    {
        var (code, lines) = RunHeadless((instance, _) => instance.Scenes.Register(0, _ => throw new FormatException("the scene could not be built")));
        Assert.Equal(DesktopHost.FaultExitCode, code);
        Assert.Contains(lines, l => l.Contains("ERROR Fault: System.FormatException: the scene could not be built", StringComparison.Ordinal));
        // The trimming in RunHeadless removed the stack's indentation, so a frame line starts
        // directly with "at ".
        Assert.Contains(lines, l => l.StartsWith("at ", StringComparison.Ordinal) && l.Contains(nameof(RunEndTests), StringComparison.Ordinal));
        Assert.EndsWith("ERROR Stopped (fault: FormatException: the scene could not be built)", lines[^1]);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_run_goes_on_to_its_limit()
    {
        var (code, lines) = RunHeadless((instance, _) => instance.Scenes.Register(0, _ => new GameObject("broken").AddComponent<Thrower>()), "--frames", "5");
        Assert.Equal(0, code);
        // One line per frame: the throwing behaviour is still updated in the frames after its
        // first failure.
        Assert.Equal(5, lines.Count(l => l.Contains("a behaviour broke", StringComparison.Ordinal)));
        Assert.Contains("Stopped (FramesReached) after 5 frames", lines[^1]);
    }
}
