/*
 * Checks how the render benchmark's command line is turned into options: defaults, scene names, a
 * full set of options, refusals and screenshot names. Each test passes its own argument array to
 * Parse and inspects either the returned options or the exception, so the tests share no state and
 * need no order.
 */
using Nightmarsh.Bench;
using Nightmarsh.Desktop.Platform;

namespace Nightmarsh.Desktop.Tests;

public class RenderBenchOptionsTests
{
    [Fact]
    public void Without_options_the_match_is_drawn_at_the_default_scale()
    {
        var options = RenderBenchOptions.Parse(Array.Empty<string>());
        Assert.Equal(new[] { RenderBenchScene.Match }, options.Scenes);
        // Compared with the window's own constant, so a new default scale there needs no edit
        // here, while the 600 frames below are a literal that does.
        Assert.Equal(WindowFrontEnd.DefaultRenderScale, options.RenderScale);
        Assert.Equal(600, options.Frames);
        Assert.Null(options.Size);
        Assert.Null(options.Screenshot);
        Assert.False(options.Stages);
    }

    /// <summary>
    /// The arrays are compared element by element, so "all" must give match, menu, roster in that
    /// order.
    /// </summary>
    [Theory]
    [InlineData("match", new[] { RenderBenchScene.Match })]
    [InlineData("menu", new[] { RenderBenchScene.Menu })]
    [InlineData("roster", new[] { RenderBenchScene.Roster })]
    [InlineData("all", new[] { RenderBenchScene.Match, RenderBenchScene.Menu, RenderBenchScene.Roster })]
    public void Scene_names_choose_the_scenes(string name, RenderBenchScene[] expected) =>
        Assert.Equal(expected, RenderBenchOptions.Parse(new[] { "--scene", name }).Scenes);

    [Fact]
    public void Every_option_is_read_together()
    {
        var options = RenderBenchOptions.Parse(new[] { "--render-scale", "1", "--scene", "roster", "--frames", "120", "--size", "640x360", "--screenshot", "r.png", "--stages", "on" });
        Assert.Equal(new[] { RenderBenchScene.Roster }, options.Scenes);
        Assert.Equal(1f, options.RenderScale);
        Assert.Equal(120, options.Frames);
        Assert.Equal((640, 360), options.Size);
        Assert.Equal("r.png", options.Screenshot);
        Assert.True(options.Stages);
    }

    [Theory]
    [InlineData("--scene lobby", "lobby")]
    [InlineData("--scene", "--scene")]
    [InlineData("--render-scale 2", "--render-scale")]
    [InlineData("--render-scale half", "--render-scale")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 1280x", "--size")]
    [InlineData("--seed 3", "--seed")]
    [InlineData("--stages yes", "--stages")]
    public void Bad_options_are_refused_by_name(string line, string named)
    {
        // Splitting on spaces turns "--scene" into a single argument, which tests an option with
        // its value missing. Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail.
        var error = Assert.Throws<ArgumentException>(() => RenderBenchOptions.Parse(line.Split(' ')));
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// A single scene keeps the path as given. With "all", a dash and the lower-case scene name go
    /// before the extension, or at the end when there is none: "frame" becomes "frame-menu".
    /// </summary>
    [Theory]
    [InlineData("match", "shots/frame.png", RenderBenchScene.Match, "shots/frame.png")]
    [InlineData("all", "shots/frame.png", RenderBenchScene.Match, "shots/frame-match.png")]
    [InlineData("all", "shots/frame.png", RenderBenchScene.Roster, "shots/frame-roster.png")]
    [InlineData("all", "frame", RenderBenchScene.Menu, "frame-menu")]
    public void With_several_scenes_each_screenshot_is_named_after_its_scene(string scenes, string path, RenderBenchScene scene, string expected) =>
        Assert.Equal(expected, RenderBenchOptions.Parse(new[] { "--scene", scenes, "--screenshot", path }).ScreenshotFor(scene));
}
