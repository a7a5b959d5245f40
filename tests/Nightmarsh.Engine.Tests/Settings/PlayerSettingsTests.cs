/*
 * Checks that player settings are kept in a settings store, come back within their allowed ranges
 * and reach the audio as gains. The file tests write through one store and read through a second
 * one opened on the same path, so a value has to have reached the disk to be seen. Other tests put
 * raw numbers under the setting keys, which imitates a file edited by hand. The last test applies
 * volumes to a running game and reads the gain of its sources.
 */
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Engine.Tests.Settings;

public class PlayerSettingsTests
{
    [Fact]
    public void Values_are_kept_in_the_settings_file_and_read_back_inside_their_ranges()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("nm-player-").FullName, "settings.json");
        // Four values lie outside their ranges: 140 must come back as 100, -5 as 0, 1000 as the
        // largest sensitivity and 10 as the smallest render scale.
        var s = new PlayerSettings(SettingsStore.Open(path)) { MasterVolume = 140, MusicVolume = -5, MouseSensitivity = 1000, RenderScale = 10, InvertY = true };
        s.WindowSize = (1600, 900);
        var again = new PlayerSettings(SettingsStore.Open(path));
        Assert.Equal(100, again.MasterVolume);
        Assert.Equal(0, again.MusicVolume);
        Assert.Equal(PlayerSettings.MaxSensitivity, again.MouseSensitivity);
        Assert.Equal(PlayerSettings.MinRenderScale, again.RenderScale);
        Assert.True(again.InvertY);
        Assert.False(again.Fullscreen);
        Assert.Equal((1600, 900), again.WindowSize);
    }

    [Theory]
    [InlineData(null, PictureQuality.Medium)] // nothing stored: the default
    [InlineData(0, PictureQuality.Low)]
    [InlineData(2, PictureQuality.High)]
    [InlineData(7, PictureQuality.High)]     // a hand-edited file cannot go past the ends
    [InlineData(-3, PictureQuality.Low)]
    public void The_picture_quality_is_read_back_from_the_file_inside_its_range(int? stored, PictureQuality expected)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("nm-player-").FullName, "settings.json");
        var store = SettingsStore.Open(path);
        // Written under the key directly, so a number such as 7 gets into the file without passing
        // the Quality property. For null nothing is written and the default applies.
        if (stored is { } v) store.SetInt(PlayerSettings.QualityKey, v);
        Assert.Equal(expected, new PlayerSettings(SettingsStore.Open(path)).Quality);
    }

    [Fact]
    public void A_chosen_picture_quality_is_kept_in_the_file_at_once()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("nm-player-").FullName, "settings.json");
        var store = SettingsStore.Open(path);
        // The version is noted before the change, because the check is that it grows and not that
        // it has a certain value.
        int version = store.Version;
        new PlayerSettings(store).Quality = PictureQuality.Low;
        Assert.True(store.Version > version, "the store should say it changed, so the window follows");
        Assert.Equal(PictureQuality.Low, new PlayerSettings(SettingsStore.Open(path)).Quality);
    }

    [Theory]
    [InlineData(100, 300)]
    [InlineData(20000, 900)]
    [InlineData(-1280, 720)]
    public void A_window_size_that_cannot_be_used_is_not_remembered(int width, int height)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(PlayerSettings.WindowWidthKey, width);
        store.SetInt(PlayerSettings.WindowHeightKey, height);
        // An unusable stored size reads as null as a whole: 20000 x 900 is refused although its
        // height alone would do, and is not cut down to fit.
        Assert.Null(new PlayerSettings(store).WindowSize);
    }

    [Fact]
    public void Music_follows_the_music_volume_and_every_other_sound_the_effects_volume_both_under_the_master()
    {
        var game = new GameInstance("volumes");
        AudioSource music = null!, step = null!;
        // 44100 samples at 22050 a second make 2 seconds of silence, looped below so that both
        // sources are still playing when the gains are read.
        var clip = new AudioClip("tone", new float[44100], 22050);
        game.Run(() =>
        {
            music = new GameObject("music").AddComponent<AudioSource>();
            music.Channel = AudioChannel.Music;
            // No channel is set here, so this source shows that a sound follows the effects volume
            // by default.
            step = new GameObject("step").AddComponent<AudioSource>();
            foreach (var src in new[] { music, step }) { src.Clip = clip; src.Loop = true; src.Play(); }
        });
        new PlayerSettings(game.Settings) { MasterVolume = 50, MusicVolume = 40, EffectsVolume = 100 }.ApplySound(game.Audio);
        // The gains are read after a step, once the game has updated its sources with the new
        // volumes.
        game.Step(1 / 60f);
        // Master 50 and music 40 give 0.5 * 0.4 = 0.2; the step sound has effects at 100, so only
        // the master's 0.5 remains.
        Assert.Equal(0.5f * 0.4f, music.Gain, 3);
        Assert.Equal(0.5f, step.Gain, 3);
    }
}
