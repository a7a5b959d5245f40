/*
 * Steps a game instance through the whole gallery without a window and judges the run by its log,
 * object counts and played sounds, then checks how the command line picks the first showcase. The
 * long test installs the gallery before it loads the scene by build index, then steps until the
 * last showcase has logged its start. The parsing tests accept 0 and 15 and expect an
 * OptionsException for 16, -1 and a word.
 */
using Nightmarsh.Desktop.Gallery;
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Diagnostics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Tests;

public class GalleryTests
{
    [Fact]
    public void Every_showcase_builds_runs_and_hands_over_to_the_next_without_errors()
    {
        var audio = new NullAudioBackend();
        var instance = new GameInstance("gallery test", audio: audio);
        GalleryScene.Install(instance, new DesktopOptions { Gallery = true });
        instance.Scenes.LoadScene(GalleryScene.BuildIndex);
        float total = GalleryItems.All.Sum(i => i.Seconds);
        // Steps needed at 0.05 s each plus 200 spare, so a gallery that gets stuck fails the
        // assert below instead of looping forever.
        int shown = 0, frames = 0, limit = (int)(total / 0.05f) + 200;
        // Showcases count from 0; the slash ends the number, so "Gallery 1/" cannot match "Gallery
        // 15/".
        while (frames < limit && !instance.Log.Contains($"Gallery {GalleryItems.All.Count - 1}/"))
        {
            instance.Step(0.05f);
            frames++;
            shown = Math.Max(shown, instance.FindObjectsOfType<MeshRenderer>().Count);
        }
        Assert.True(instance.Log.Contains($"Gallery {GalleryItems.All.Count - 1}/"), $"the last showcase did not start within {frames} frames");
        Assert.DoesNotContain(instance.Log.Lines, l => l.Level >= LogLevel.Error);
        Assert.True(shown > 100, "the showcases draw something");
        Assert.True(instance.Objects.Count < 2000, "each showcase removes the one before");
        Assert.NotEmpty(audio.Played);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("15", 15)]
    public void The_first_showcase_can_be_chosen(string value, int expected)
    {
        var options = DesktopOptions.Parse(new[] { "--gallery-item", value });
        Assert.True(options.Gallery);
        Assert.Equal(expected, options.GalleryItem);
    }

    [Theory]
    [InlineData("16")]
    [InlineData("-1")]
    [InlineData("two")]
    public void A_showcase_number_out_of_range_is_refused(string value) =>
        Assert.Throws<OptionsException>(() => DesktopOptions.Parse(new[] { "--gallery-item", value }));
}
