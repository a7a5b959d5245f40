/*
 * Tests the pause of the whole game's audio, as opposed to the pause of one source. While it is
 * on, voices stay active but inaudible and their time stands still, whether they were started
 * before or during it. Both tests step an AudioScene in frames of 0.125 s through a pause and then
 * check that clips go on from where they were.
 */
using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Audio;

public class GlobalPauseTests
{
    [Fact]
    public void The_global_pause_silences_every_source_of_every_scene_and_resume_continues_them()
    {
        using var s = new AudioScene();
        // Filled in when scene 1 is built, so it is null until then.
        AudioSource? matchSource = null;
        s.Game.Scenes.Register(0, _ => { });
        s.Game.Scenes.Register(1, _ =>
        {
            matchSource = s.Source("Aud_Ambience", Vector3.Zero, AudioScene.Clip("wind", 1), spatial: false);
            matchSource.Loop = true;
            matchSource.PlayOnAwake = true;
            matchSource.Play();
        });
        s.Game.Scenes.LoadScene(0);
        var settingsObject = new GameObject("MultiplayerSettings");
        // Keeps the menu music alive when scene 1 replaces scene 0; otherwise its voice would stop
        // with its object.
        settingsObject.DontDestroyOnLoad();
        var menuMusic = settingsObject.AddComponent<AudioSource>();
        menuMusic.Clip = AudioScene.Clip("menu", 2);
        menuMusic.Play();
        s.Step(2);

        s.Game.Audio.SetPaused(true); // sound switched off in the menu
        s.Game.Scenes.LoadScene(1);   // and the match comes up paused too
        s.Step(20);

        Assert.NotNull(matchSource);
        Assert.True(s.Backend.Paused);
        Assert.All(s.Backend.ActiveVoices, v => Assert.False(s.Backend.IsAudible(v.Handle), v.ToString()));
        Assert.Equal(2, s.Backend.ActiveVoices.Count());
        Assert.Equal(0.125f, menuMusic.Time);   // nothing lost while paused
        Assert.Equal(0f, matchSource!.Time);
        Assert.True(menuMusic.IsPlaying && matchSource.IsPlaying);

        s.Game.Audio.SetPaused(false);
        s.Step(2);

        Assert.All(s.Backend.ActiveVoices, v => Assert.True(s.Backend.IsAudible(v.Handle), v.ToString()));
        // 0.125 s from before the pause plus two frames; a voice that was already running has no
        // second start frame.
        Assert.Equal(0.375f, menuMusic.Time);
        Assert.Equal(0.125f, matchSource.Time); // its start frame, then one frame
    }

    [Fact]
    public void A_source_started_while_paused_waits_silently_and_one_shots_do_not_end_during_the_pause()
    {
        using var s = new AudioScene();
        s.Game.Audio.SetPaused(true);
        var source = s.Source("Aud_Hurt", Vector3.Zero, AudioScene.Clip("groan", 0.25f));
        source.Play();
        source.PlayOneShot(AudioScene.Clip("cry", 0.25f));
        s.Step(10);

        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);
        Assert.False(s.Backend.IsAudible(s.VoiceOf("groan").Handle));

        s.Game.Audio.SetPaused(false);
        // The start frame waited for the pause to end; two more frames make 0.25 s, the length of
        // both clips.
        s.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
    }
}
