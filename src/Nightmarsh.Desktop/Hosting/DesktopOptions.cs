using System.Globalization;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>
/// Command-line options of the desktop program. To add an option (a server address, an autoplay
/// role, a region), add a property and one line to the table: here in BuildTable, or from another
/// file of this partial class through AddMoreOptions (as Game/GameOptions.cs does), using
/// <see cref="CommandOption.Flag"/>, <see cref="CommandOption.Value"/> or <see cref="CommandOption.Choice"/>;
/// parsing, strict checking and the usage text follow from it.
/// </summary>
public sealed partial class DesktopOptions
{
    /// <summary>No window and no sound device; the game still runs and logs.</summary>
    public bool Headless { get; set; }
    /// <summary>Step frames as fast as possible instead of 60 per second of real time.</summary>
    public bool Unpaced { get; set; }
    /// <summary>Quit after this much game time.</summary>
    public double? Seconds { get; set; }
    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; set; }
    /// <summary>Save a PNG of the window here…</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>…once this much game time has passed (since the start, or since the log line below).</summary>
    public double ScreenshotAt { get; set; } = 1.0;
    /// <summary>Count the screenshot time from the first log line that contains this text; null: from the start.</summary>
    public string? ScreenshotOnLog { get; set; }
    /// <summary>The settings file; null means the default location.</summary>
    public string? PrefsPath { get; set; }
    /// <summary>The log file; null means the default location.</summary>
    public string? LogPath { get; set; }
    /// <summary>Print the usage text and quit.</summary>
    public bool ShowHelp { get; set; }
    /// <summary>A scripted player takes this side through the on-screen controls; null: a person plays.</summary>
    public Nightmarsh.Game.Autoplay.AutoplayRole? Autoplay { get; set; }
    /// <summary>Show every model, material, effect and animation in turn, and play every sound.</summary>
    public bool Gallery { get; set; }
    /// <summary>The gallery showcase to start with (0 is the first).</summary>
    public int GalleryItem { get; set; }
    /// <summary>Share of the window's size the 3D scene is drawn at (0.25 to 1); the UI is always drawn at full size.</summary>
    public float RenderScale { get; set; } = Nightmarsh.Desktop.Platform.WindowFrontEnd.DefaultRenderScale;
    /// <summary>True when --render-scale was given; otherwise the stored setting decides.</summary>
    public bool RenderScaleGiven { get; set; }

    /// <summary>Every option the program understands, in the order the usage text lists them.</summary>
    public static IReadOnlyList<CommandOption> OptionTable { get; } = BuildTable();

    private static List<CommandOption> BuildTable()
    {
        var table = new List<CommandOption>
        {
            CommandOption.Flag("--headless", "run without a window and without sound", o => o.Headless = true),
            CommandOption.Flag("--unpaced", "step frames as fast as possible (default: 60 per second)", o => o.Unpaced = true),
            CommandOption.Value("--seconds", "S", "quit after S seconds of game time", (o, v) => o.Seconds = ParseSeconds(v, allowZero: false)),
            CommandOption.Value("--frames", "N", "quit after N frames", (o, v) => o.Frames = ParseCount(v)),
            CommandOption.Value("--screenshot", "PATH", "save a PNG of the window to PATH (needs a window)", (o, v) => o.ScreenshotPath = ParsePath(v)),
            CommandOption.Value("--screenshot-at", "S", "when to take the screenshot, in seconds of game time (default 1)", (o, v) => o.ScreenshotAt = ParseSeconds(v, allowZero: true)),
            CommandOption.Value("--screenshot-on", "TEXT", "count --screenshot-at from the first log line containing TEXT (a moment of the game)", (o, v) => o.ScreenshotOnLog = v),
            CommandOption.Value("--prefs", "PATH", "settings file (default: the user's config folder)", (o, v) => o.PrefsPath = ParsePath(v)),
            CommandOption.Value("--log", "PATH", "log file (default: the user's state folder)", (o, v) => o.LogPath = ParsePath(v)),
            CommandOption.Flag("--gallery", "show every model, material, effect and animation in turn, and play every sound", o => o.Gallery = true),
            CommandOption.Value("--gallery-item", "N", "start the gallery at showcase N (implies --gallery)", (o, v) => { o.GalleryItem = Nightmarsh.Desktop.Gallery.GalleryScene.ParseItem(v); o.Gallery = true; }),
            CommandOption.Value("--autoplay", "ROLE", "a scripted player (killer or survivor) plays through the on-screen controls", (o, v) => o.Autoplay = Nightmarsh.Game.Autoplay.AutoplayRoles.Parse(v)),
            CommandOption.Value("--render-scale", "F", "draw the 3D scene at F (0.25 to 1) of the window's size, the UI at full size, for this run (default: the render scale under Settings)", (o, v) => { o.RenderScale = ParseRenderScale(v); o.RenderScaleGiven = true; }),
            CommandOption.Flag("--help", "show this text", o => o.ShowHelp = true),
        };
        AddMoreOptions(table);
        return table;
    }

    /// <summary>Lets other parts of the program add their options (see Game/GameOptions.cs).</summary>
    static partial void AddMoreOptions(List<CommandOption> table);

    /// <summary>Parses the command line; throws <see cref="OptionsException"/> on anything it does not understand.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            var option = OptionTable.FirstOrDefault(s => s.Name == name)
                       ?? throw new OptionsException($"Unknown option '{arg}'.");
            if (!seen.Add(option.Name)) throw new OptionsException($"Option {option.Name} is given twice.");
            if (option.ValueName is null)
            {
                if (inlineValue is not null) throw new OptionsException($"Option {option.Name} takes no value.");
                option.Apply(options, null);
                continue;
            }
            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count) throw new OptionsException($"Option {option.Name} needs a value ({option.ValueName}).");
                value = args[++i];
            }
            try { option.Apply(options, value); }
            catch (FormatException ex) { throw new OptionsException($"Bad value for {option.Name}: {ex.Message}"); }
        }
        options.Validate(seen);
        return options;
    }

    private void Validate(HashSet<string> given)
    {
        if (given.Contains("--vs-computer") && Autoplay != Nightmarsh.Game.Autoplay.AutoplayRole.Survivor)
            throw new OptionsException("--vs-computer needs --autoplay survivor.");
        if (given.Contains("--autoplay-match") && Autoplay is null)
            throw new OptionsException("--autoplay-match needs --autoplay killer or survivor.");
        if (given.Contains("--autoplay-match") && given.Contains("--vs-computer"))
            throw new OptionsException("--autoplay-match leaves the menu to the person, --vs-computer has the script take it: use one of them.");
        if (given.Contains("--friends-room") && Autoplay != Nightmarsh.Game.Autoplay.AutoplayRole.Survivor)
            throw new OptionsException("--friends-room needs --autoplay survivor.");
        if (given.Contains("--friends-room") && (given.Contains("--vs-computer") || given.Contains("--autoplay-match")))
            throw new OptionsException("--friends-room has the script take the menu to that room: it cannot be used with --vs-computer or --autoplay-match.");
        if (given.Contains("--friends") && !given.Contains("--friends-room"))
            throw new OptionsException("--friends needs --friends-room NAME.");
        if (given.Contains("--database") && (Server is not null || RegionsFile is not null))
            throw new OptionsException("--database is for the room service inside the program; a separate service takes its own --database.");
        if (given.Contains("--screenshot-at") && ScreenshotPath is null)
            throw new OptionsException("--screenshot-at needs --screenshot PATH.");
        if (Headless && ScreenshotPath is not null)
            throw new OptionsException("--screenshot needs a window; it cannot be used with --headless.");
        if (given.Contains("--screenshot-on") && ScreenshotPath is null)
            throw new OptionsException("--screenshot-on needs --screenshot PATH.");
        if (ScreenshotPath is not null && ScreenshotOnLog is null && Seconds is { } seconds && ScreenshotAt >= seconds)
            throw new OptionsException($"--screenshot-at {ScreenshotAt} is not before --seconds {seconds}: the run would end first.");
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: Nightmarsh.Desktop [options]", "", "Options:" };
        foreach (var s in OptionTable)
        {
            var left = s.ValueName is null ? s.Name : $"{s.Name} {s.ValueName}";
            lines.Add($"  {left,-22} {s.Help}");
        }
        return string.Join(System.Environment.NewLine, lines);
    }

    private static double ParseSeconds(string v, bool allowZero)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || double.IsNaN(s) || double.IsInfinity(s))
            throw new FormatException($"'{v}' is not a number of seconds");
        if (s < 0 || (!allowZero && s == 0)) throw new FormatException($"'{v}' must be {(allowZero ? "zero or more" : "more than zero")}");
        return s;
    }

    private static float ParseRenderScale(string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || float.IsNaN(f))
            throw new FormatException($"'{v}' is not a number");
        if (f < 0.25f || f > 1f) throw new FormatException($"'{v}' must be from 0.25 to 1");
        return f;
    }

    private static long ParseCount(string v)
    {
        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new FormatException($"'{v}' is not a whole number above zero");
        return n;
    }

    private static string ParsePath(string v)
    {
        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"'{v}' is not a path");
        if (v.IndexOf('\0') >= 0) throw new FormatException("a path cannot contain a NUL character");
        return v;
    }
}

/// <summary>One command-line option: its name, the name of its value (null for a flag), help and what it sets.</summary>
public sealed record CommandOption(string Name, string? ValueName, string Help, Action<DesktopOptions, string?> Apply)
{
    public static CommandOption Flag(string name, string help, Action<DesktopOptions> set) =>
        new(name, null, help, (o, _) => set(o));

    public static CommandOption Value(string name, string valueName, string help, Action<DesktopOptions, string> set) =>
        new(name, valueName, help, (o, v) => set(o, v!));

    /// <summary>An option whose value is one of a few words, such as <c>--autoplay killer|survivor</c>.</summary>
    public static CommandOption Choice(string name, string[] choices, string help, Action<DesktopOptions, string> set) =>
        new(name, string.Join('|', choices), help, (o, v) =>
        {
            if (!choices.Contains(v, StringComparer.Ordinal))
                throw new FormatException($"'{v}' is not one of {string.Join(", ", choices)}");
            set(o, v!);
        });
}

/// <summary>A command line the program does not understand; the program prints usage and exits with code 2.</summary>
public sealed class OptionsException(string message) : Exception(message);
