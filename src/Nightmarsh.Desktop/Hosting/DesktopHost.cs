using Nightmarsh.Desktop.Audio;
using Nightmarsh.Desktop.Demo;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>
/// The desktop program: one game instance with its settings, log, sound and window (or none),
/// stepped by the game loop until it stops.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private readonly TextWriter console;

    public DesktopHost(DesktopOptions options, TextWriter? console = null)
    {
        this.options = options;
        this.console = console ?? Console.Out;
    }

    /// <summary>Hooks that register the game's scenes and services on the new instance before the first scene loads.</summary>
    public List<Action<GameInstance, DesktopOptions>> Installers { get; } = new();

    /// <summary>Runs the program and returns its exit code.</summary>
    public int Run()
    {
        using var logs = LogSinks.Install(options.LogPath ?? LogSinks.DefaultPath(), console);
        var settings = SettingsStore.Open(options.PrefsPath ?? SettingsStore.DefaultPath());
        var (audio, audioWarning) = OpenAudio();
        var instance = new GameInstance("client", seed: Environment.TickCount, settings: settings, audio: audio);
        if (logs.FileError is not null) instance.Log.Warn(logs.FileError);
        if (audioWarning is not null) instance.Log.Warn(audioWarning);
        instance.Log.Info($"Nightmarsh starting ({(options.Headless ? "headless" : "window")}, {(options.Unpaced ? "unpaced" : "60 frames per second")}); settings {settings.FilePath}; log {logs.FilePath ?? "console only"}");

        string stopLine;
        int exitCode;
        bool running = false;
        try
        {
            foreach (var install in Installers) install(instance, options);
            if (!instance.Scenes.HasScene(0)) DemoScene.Register(instance);

            GameLoop loop;
            StopReason reason;
            using (IFrontEnd frontEnd = options.Headless ? new HeadlessFrontEnd() : new WindowFrontEnd(instance, options.RenderScale, options.RenderScaleGiven))
            {
                running = true; // from here on a fault is the program's own: it is logged with its stack
                instance.Scenes.LoadScene(0);
                loop = new GameLoop(instance, frontEnd, options);
                reason = loop.Run();
            }
            if (options.ScreenshotPath is not null && !loop.ScreenshotTaken)
                instance.Log.Warn($"No screenshot was taken: the run stopped ({reason}) before {options.ScreenshotAt:0.##} s");
            stopLine = $"Stopped ({reason}) after {loop.Frames} frames, {loop.GameSeconds:0.00} s of game time, {loop.RealSeconds:0.00} s real; {loop.RealSeconds * 1000 / Math.Max(loop.Frames, 1):0.00} ms per frame (game {loop.AverageStepMilliseconds:0.00} ms, drawing {loop.AveragePresentMilliseconds:0.00} ms)";
            exitCode = 0;
        }
        catch (Exception ex) when (!running && IsStartupFault(ex))
        {
            // The program could not start (no display, no graphics library, a service it cannot reach):
            // the reason is all there is to say.
            stopLine = $"Stopped (could not start): {ex.Message}";
            exitCode = FaultExitCode;
        }
        catch (Exception ex)
        {
            // Anything else is a fault in the program: its stack goes to the log, then the one-line reason.
            instance.Log.Error($"Fault: {ex}");
            stopLine = $"Stopped (fault: {ex.GetType().Name}: {ex.Message})";
            exitCode = FaultExitCode;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
        // The last line of every run says why it ended.
        if (exitCode == 0) instance.Log.Info(stopLine);
        else instance.Log.Error(stopLine);
        return exitCode;
    }

    /// <summary>The exit code of a run that could not start or ended in a fault.</summary>
    public const int FaultExitCode = 1;

    /// <summary>What setting up can meet before any frame runs: no window, no library, a refused service.</summary>
    private static bool IsStartupFault(Exception ex) => ex is InvalidOperationException or DllNotFoundException or IOException;

    private (IAudioBackend Backend, string? Warning) OpenAudio()
    {
        if (options.Headless) return (new NullAudioBackend(), null);
        return RaylibAudioBackend.TryOpen(out var backend, out var why)
            ? (backend!, null)
            : (new NullAudioBackend(), $"No sound device ({why}); playing without sound");
    }
}
