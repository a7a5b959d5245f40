using System.Globalization;
using Nightmarsh.Desktop.Platform;

namespace Nightmarsh.Bench;

/// <summary>The scenes the render bench can draw.</summary>
public enum RenderBenchScene
{
    /// <summary>The whole marsh with five animated bodies, seen from a survivor's camera.</summary>
    Match,
    /// <summary>The main menu over its marsh backdrop.</summary>
    Menu,
    /// <summary>A killer's room with its four bots: the roster on the jetty with all five models.</summary>
    Roster,
}

/// <summary>The render bench's command line: which scenes, at what scale and size, how many frames, and a screenshot.</summary>
public sealed class RenderBenchOptions
{
    public const string Help = "--scene match|menu|roster|all (default match), --render-scale S, --frames N, --size WxH, --screenshot PATH (of the last frame; with several scenes, PATH gets -SCENE before its extension), --quality low|medium|high (default: the Settings default, medium), --stages on|off (default off: on waits for the renderer to finish each stage of the frame and prints each one's wall-clock time; slower, as nothing overlaps)";

    public IReadOnlyList<RenderBenchScene> Scenes { get; private init; } = new[] { RenderBenchScene.Match };
    public float RenderScale { get; private init; } = WindowFrontEnd.DefaultRenderScale;
    public int Frames { get; private init; } = 600;
    public (int Width, int Height)? Size { get; private init; }
    public string? Screenshot { get; private init; }
    /// <summary>The picture quality to draw at; null: what a fresh player's settings give.</summary>
    public Nightmarsh.Engine.Settings.PictureQuality? Quality { get; private init; }
    /// <summary>Wait for each stage of the frame and time it.</summary>
    public bool Stages { get; private init; }

    /// <summary>Reads option-value pairs; anything unknown, missing or out of range is an <see cref="ArgumentException"/> naming it.</summary>
    public static RenderBenchOptions Parse(IReadOnlyList<string> args)
    {
        IReadOnlyList<RenderBenchScene> scenes = new[] { RenderBenchScene.Match };
        float scale = WindowFrontEnd.DefaultRenderScale;
        int frames = 600;
        (int, int)? size = null;
        string? screenshot = null;
        Nightmarsh.Engine.Settings.PictureQuality? quality = null;
        bool stages = false;
        for (int i = 0; i < args.Count; i += 2)
        {
            string name = args[i];
            if (i + 1 >= args.Count) throw new ArgumentException($"Render bench option '{name}' needs a value.");
            string value = args[i + 1];
            switch (name)
            {
                case "--scene": scenes = ParseScenes(value); break;
                case "--render-scale": scale = ParseScale(value); break;
                case "--frames": frames = ParseFrames(value); break;
                case "--size": size = ParseSize(value); break;
                case "--screenshot": screenshot = value; break;
                case "--quality": quality = ParseQuality(value); break;
                case "--stages": stages = value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new ArgumentException($"Render bench --stages must be on or off, not '{value}'."),
                }; break;
                default: throw new ArgumentException($"Unknown render bench option '{name}' (known: {Help}).");
            }
        }
        return new RenderBenchOptions { Scenes = scenes, RenderScale = scale, Frames = frames, Size = size, Screenshot = screenshot, Quality = quality, Stages = stages };
    }

    private static Nightmarsh.Engine.Settings.PictureQuality ParseQuality(string value) => value switch
    {
        "low" => Nightmarsh.Engine.Settings.PictureQuality.Low,
        "medium" => Nightmarsh.Engine.Settings.PictureQuality.Medium,
        "high" => Nightmarsh.Engine.Settings.PictureQuality.High,
        _ => throw new ArgumentException($"Render bench --quality must be low, medium or high, not '{value}'."),
    };

    /// <summary>The screenshot path for <paramref name="scene"/>: the path given, or with "-scene" before its extension when several scenes run.</summary>
    public string? ScreenshotFor(RenderBenchScene scene)
    {
        if (Screenshot is not { } path || Scenes.Count == 1) return Screenshot;
        string extension = Path.GetExtension(path);
        return path[..^extension.Length] + "-" + SceneName(scene) + extension;
    }

    public static string SceneName(RenderBenchScene scene) => scene.ToString().ToLowerInvariant();

    private static IReadOnlyList<RenderBenchScene> ParseScenes(string value)
    {
        if (value == "all") return Enum.GetValues<RenderBenchScene>();
        foreach (var scene in Enum.GetValues<RenderBenchScene>())
            if (SceneName(scene) == value) return new[] { scene };
        throw new ArgumentException($"Unknown render bench scene '{value}' (known: match, menu, roster, all).");
    }

    private static float ParseScale(string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 0.25f && scale <= 1f))
            throw new ArgumentException($"--render-scale wants a number from 0.25 to 1, not '{value}'.");
        return scale;
    }

    private static int ParseFrames(string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
            throw new ArgumentException($"--frames wants a whole number of at least 1, not '{value}'.");
        return frames;
    }

    private static (int, int) ParseSize(string value)
    {
        var parts = value.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 64 && h >= 36)
            return (w, h);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT of at least 64x36, for example 1280x720, not '{value}'.");
    }
}
