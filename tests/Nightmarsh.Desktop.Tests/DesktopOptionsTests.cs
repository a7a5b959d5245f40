/*
 * Checks how command-line words become DesktopOptions, and what the user is told when they cannot.
 * Good lines go through Parse and then a predicate on the result; bad ones must throw
 * OptionsException with a telling piece of text. One test goes a level higher, through
 * DesktopProgram.Run with its output captured, to check the exit code and the usage text. The last
 * builds a single CommandOption and applies it directly, without the parser.
 */
using Nightmarsh.Desktop.Hosting;

namespace Nightmarsh.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Each row holds the arguments, a predicate on the parsed options and a label for the failure
    /// message. Values may follow an option as the next word or after an equals sign. The fractions
    /// used, 2.5 and 0.75, are exact in binary, so comparing with == is sound. With
    /// --screenshot-on, a --screenshot-at of 3 is accepted beside --seconds 2, while the same times
    /// without it are rejected in the table of bad lines. The empty command line comes back in
    /// several rows, each checking other defaults.
    /// </summary>
    public static TheoryData<string[], Func<DesktopOptions, bool>, string> GoodCommandLines => new()
    {
        { Array.Empty<string>(), o => !o.Headless && !o.Unpaced && o.Seconds is null && o.Frames is null && o.ScreenshotPath is null && o.PrefsPath is null && o.LogPath is null, "defaults" },
        { new[] { "--headless" }, o => o.Headless, "headless" },
        { new[] { "--unpaced" }, o => o.Unpaced, "unpaced" },
        { new[] { "--seconds", "2.5" }, o => o.Seconds == 2.5, "seconds" },
        { new[] { "--seconds=3" }, o => o.Seconds == 3, "seconds with =" },
        { new[] { "--frames", "120" }, o => o.Frames == 120, "frames" },
        { new[] { "--screenshot", "out/a.png", "--screenshot-at", "0" }, o => o.ScreenshotPath == "out/a.png" && o.ScreenshotAt == 0, "screenshot at 0" },
        { new[] { "--screenshot", "a.png" }, o => o.ScreenshotPath == "a.png" && o.ScreenshotAt == 1.0, "screenshot default time" },
        { new[] { "--seconds", "2", "--screenshot", "a.png", "--screenshot-on", "Skill check at", "--screenshot-at", "3" },
            o => o.ScreenshotOnLog == "Skill check at" && o.ScreenshotAt == 3, "screenshot after a log line" },
        { new[] { "--prefs", "/tmp/p.json", "--log", "/tmp/n.log" }, o => o.PrefsPath == "/tmp/p.json" && o.LogPath == "/tmp/n.log", "files" },
        { new[] { "--headless", "--unpaced", "--frames", "5", "--seconds", "9" }, o => o.Headless && o.Unpaced && o.Frames == 5 && o.Seconds == 9, "combined" },
        { new[] { "--help" }, o => o.ShowHelp, "help" },
        { Array.Empty<string>(), o => o.RenderScale == Nightmarsh.Desktop.Platform.WindowFrontEnd.DefaultRenderScale, "default render scale" },
        { new[] { "--render-scale", "0.75" }, o => o.RenderScale == 0.75f, "render scale" },
        { new[] { "--render-scale=1" }, o => o.RenderScale == 1f, "full-size scene" },
        { new[] { "--autoplay", "survivor", "--vs-computer", "--computer-level", "hard" },
            o => o.VsComputer && o.ComputerLevel == Nightmarsh.Game.Killer.Computer.ComputerLevel.Hard, "a scripted survivor against the hard computer killer" },
        { new[] { "--autoplay", "survivor", "--autoplay-match" }, o => o.AutoplayMatchOnly && !o.VsComputer, "a scripted survivor in the match only" },
        { new[] { "--autoplay", "survivor", "--friends-room", "Back Porch", "--friends", "3" },
            o => o.FriendsRoom == "Back Porch" && o.FriendsToStart == 3, "a scripted survivor creating or joining a friends' room" },
        { new[] { "--autoplay", "survivor", "--friends-room=Back Porch" }, o => o.FriendsRoom == "Back Porch" && o.FriendsToStart == 0, "a friends' room joiner" },
        { Array.Empty<string>(), o => !o.VsComputer && !o.AutoplayMatchOnly && o.ComputerLevel == Nightmarsh.Game.Killer.Computer.ComputerLevel.Normal, "the computer killer's default level" },
        { new[] { "--database", "sqlite:/tmp/r.db" }, o => o.Database == "sqlite:/tmp/r.db", "the records in a file of one's choice" },
        { new[] { "--database", "postgres://nm:pw@db:5432/records" }, o => o.Database == "postgres://nm:pw@db:5432/records", "the records on a PostgreSQL server" },
        { Array.Empty<string>(), o => o.Database is null, "the records in the state folder by default" },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Parses_good_command_lines(string[] args, Func<DesktopOptions, bool> check, string what)
    {
        var options = DesktopOptions.Parse(args);
        // The label goes into the message because a failed predicate by itself would say only that
        // true was expected.
        Assert.True(check(options), $"options for '{what}' were not as expected");
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the expected message, so the rest of the
    /// wording can change freely. NaN has its own rows because it compares false with every bound:
    /// a check such as "less than or equal to 0" would let it pass. In the --screenshot --headless
    /// row the next option must not be swallowed as the path. Many later rows have well-formed
    /// words and fail on the combination, such as an option given without the one it depends on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "Unknown option")]
    [InlineData(new[] { "headless" }, "Unknown option")]
    [InlineData(new[] { "--seconds" }, "needs a value")]
    [InlineData(new[] { "--seconds", "soon" }, "not a number")]
    [InlineData(new[] { "--seconds", "0" }, "more than zero")]
    [InlineData(new[] { "--seconds", "-1" }, "more than zero")]
    [InlineData(new[] { "--seconds", "NaN" }, "not a number")]
    [InlineData(new[] { "--frames", "1.5" }, "whole number")]
    [InlineData(new[] { "--frames", "0" }, "whole number")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--screenshot", "--headless" }, "not a path")]
    [InlineData(new[] { "--screenshot-at", "2" }, "needs --screenshot")]
    [InlineData(new[] { "--screenshot-on", "Go" }, "needs --screenshot")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--seconds", "2", "--screenshot", "a.png", "--screenshot-at", "3" }, "the run would end first")]
    [InlineData(new[] { "--unpaced=yes" }, "takes no value")]
    [InlineData(new[] { "--render-scale", "0.1" }, "from 0.25 to 1")]
    [InlineData(new[] { "--render-scale", "2" }, "from 0.25 to 1")]
    [InlineData(new[] { "--render-scale", "half" }, "not a number")]
    [InlineData(new[] { "--render-scale", "NaN" }, "not a number")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "given twice")]
    [InlineData(new[] { "--vs-computer" }, "needs --autoplay survivor")]
    [InlineData(new[] { "--autoplay", "killer", "--vs-computer" }, "needs --autoplay survivor")]
    [InlineData(new[] { "--autoplay-match" }, "needs --autoplay")]
    [InlineData(new[] { "--autoplay", "survivor", "--vs-computer", "--autoplay-match" }, "use one of them")]
    [InlineData(new[] { "--computer-level", "brutal" }, "not a computer-killer level")]
    [InlineData(new[] { "--friends-room", "Back Porch" }, "--friends-room needs --autoplay survivor")]
    [InlineData(new[] { "--autoplay", "killer", "--friends-room", "Back Porch" }, "--friends-room needs --autoplay survivor")]
    [InlineData(new[] { "--autoplay", "survivor", "--friends", "3" }, "--friends needs --friends-room")]
    [InlineData(new[] { "--autoplay", "survivor", "--friends-room", "Back Porch", "--friends", "5" }, "from 1 to 4")]
    [InlineData(new[] { "--autoplay", "survivor", "--friends-room", "Back Porch", "--friends", "two" }, "from 1 to 4")]
    [InlineData(new[] { "--autoplay", "survivor", "--friends-room", "" }, "1 to 64 characters")]
    [InlineData(new[] { "--autoplay", "survivor", "--friends-room", "Back Porch", "--vs-computer" }, "cannot be used with")]
    [InlineData(new[] { "--database", "records.db" }, "sqlite:PATH or postgres://")]
    [InlineData(new[] { "--database", "sqlite:" }, "needs a file path")]
    [InlineData(new[] { "--server", "10.0.0.5:5055", "--database", "sqlite:/tmp/r.db" }, "room service inside the program")]
    public void Rejects_bad_command_lines(string[] args, string message)
    {
        // Assert.Throws wants exactly OptionsException; another type, even a derived one, fails
        // the test. A plain FormatException from reading a number must therefore not reach the
        // caller of Parse.
        var ex = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_bad_command_line_prints_usage_and_exits_with_code_2()
    {
        // The writers take the place of the console, so the test can read what the program printed
        // without starting a process.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run hands the exit code back as its result, so the test process lives on to check it.
        int code = DesktopProgram.Run(new[] { "--bogus" }, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains("Unknown option '--bogus'", stderr.ToString());
        Assert.Contains("Usage:", stderr.ToString());
        // The usage text is held against the option table itself, so an option added to the table
        // but missing from the usage fails here without this test being edited.
        foreach (var option in DesktopOptions.OptionTable) Assert.Contains(option.Name, stderr.ToString());
    }

    [Fact]
    public void A_choice_option_takes_only_its_words()
    {
        string? picked = null;
        // The setter ignores the options object and stores the word in a local, which shows what
        // Choice passes on without needing a real option to receive it.
        var option = CommandOption.Choice("--side", new[] { "left", "right" }, "which side", (_, v) => picked = v);
        // The value name shown for the option is derived from the allowed words, joined with a
        // bar.
        Assert.Equal("left|right", option.ValueName);
        option.Apply(new DesktopOptions(), "right");
        Assert.Equal("right", picked);
        // Apply reports a bad word as FormatException, not as the OptionsException that callers of
        // Parse see.
        var ex = Assert.Throws<FormatException>(() => option.Apply(new DesktopOptions(), "up"));
        Assert.Contains("not one of left, right", ex.Message);
    }
}
