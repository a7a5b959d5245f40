/*
 * Tests one AudioSource against the null backend: gain and pan from its position, the time its
 * clips take, one-shots, pause, mute, and what starts or stops its voices. Each test opens an
 * AudioScene, which makes a game current and puts a listener at the origin, then plays a source
 * and steps the game in frames of 0.125 s. The frame after Play is the start frame and adds no
 * clip time, so n steps give n - 1 frames of sound. Results are read from the source and from the
 * backend's record of voices, which is looked up by clip name.
 */
using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(5f, 1f, 0.75f)]
    [InlineData(10f, 1f, 0.5f)]
    [InlineData(20f, 1f, 0f)]
    [InlineData(35f, 1f, 0f)]
    [InlineData(10f, 0.5f, 0.25f)]
    public void A_spatial_source_fades_linearly_to_silence_at_its_maximum_distance(float distance, float volume, float expectedGain)
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_Scream", new Vector3(0, 0, distance), maxDistance: 20);
        source.Volume = volume;
        // Gain is volume times (1 - distance / maximum distance), not below 0: 5 of 20 gives 0.75,
        // and 10 of 20 at volume 0.5 gives 0.25.
        source.Play();

        Assert.Equal(expectedGain, s.VoiceOf("Aud_Scream-clip").Gain, 5); // at start
        s.Step();
        Assert.Equal(expectedGain, s.VoiceOf("Aud_Scream-clip").Gain, 5); // each frame
        Assert.Equal(expectedGain, source.Gain, 5);
        // Out of range means silent, not stopped, so the source can be heard again when it comes
        // closer.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Gain_follows_the_source_as_it_moves_and_a_flat_source_ignores_distance()
    {
        using var s = new AudioScene();
        var moving = s.Source("moving", new Vector3(0, 0, 2), maxDistance: 10);
        var flat = s.Source("flat", new Vector3(0, 0, 500), spatial: false);
        flat.Volume = 0.6f;
        moving.Loop = true;
        moving.Play();
        flat.Play();

        // Moved after Play: the gain must change from 0.8 at distance 2 to 0.5 at distance 5 of
        // 10.
        moving.Transform.Position = new Vector3(0, 0, 5);
        s.Step();

        Assert.Equal(0.5f, moving.Gain, 5);
        Assert.Equal((0.6f, 0f), (flat.Gain, flat.Pan));
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f)]    // to the listener's right
    [InlineData(-5f, 0f, 0f, 0f, -1f)]  // left
    [InlineData(0f, 0f, 5f, 0f, 0f)]    // ahead
    [InlineData(5f, 0f, 5f, 0f, 0.70710677f)]
    [InlineData(5f, 0f, 0f, 180f, -1f)] // listener turned round: right becomes left
    [InlineData(0f, 0f, 0f, 0f, 0f)]    // on the listener
    public void Pan_comes_from_the_listeners_right_axis(float x, float y, float z, float listenerYaw, float expectedPan)
    {
        using var s = new AudioScene();
        s.Listener.Transform.EulerAngles = new Vector3(0, listenerYaw, 0);
        var source = s.Source("Aud_Step", new Vector3(x, y, z));
        source.Play();
        s.Step();
        // Pan is the sideways part of the unit direction to the source, as the listener is turned:
        // (5, 0, 5) gives 5 / 7.071 = 0.7071. A source on the listener has no direction and gets
        // 0.
        Assert.Equal(expectedPan, source.Pan, 4);
    }

    [Fact]
    public void Without_a_listener_the_shown_camera_hears()
    {
        using var s = new AudioScene();
        s.Listener.Enabled = false;
        // The source is 10 from this camera and 20 from the origin, so a gain of 0.5 can only come
        // from the camera; heard from the disabled listener it would be 0.
        var cam = new GameObject("cam") { Position = new Vector3(0, 0, 10) };
        cam.AddComponent<Rendering.Camera>();
        var source = s.Source("Aud_Gate", new Vector3(0, 0, 20), maxDistance: 20);
        source.Play();
        s.Step();
        Assert.Equal(0.5f, source.Gain, 5);
    }

    /// <summary>Clips run out on the game clock; frames are 0.125 s and the start frame does not count.</summary>
    [Theory]
    [InlineData(0.5f, 1f, 4)]
    [InlineData(0.5f, 2f, 2)]
    [InlineData(0.5f, 0.5f, 8)]
    [InlineData(1f, 1f, 8)]
    public void IsPlaying_ends_when_the_clip_length_over_pitch_has_passed(float length, float pitch, int framesAfterStart)
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_Hit", Vector3.Zero, AudioScene.Clip("hit", length));
        source.Pitch = pitch;
        source.Play();
        s.Step(); // the start frame

        // Half a second at pitch 2 lasts 0.25 s, two frames; at pitch 0.5 it lasts 1 s, eight
        // frames.
        int frames = 0;
        while (source.IsPlaying)
        {
            Assert.True(frames < 100, "the clip never stopped");
            s.Step();
            frames++;
        }

        Assert.Equal(framesAfterStart, frames);
        // Running out stops the backend voice as well and sets the time back to 0, as if the
        // source had not been played.
        Assert.True(s.VoiceOf("hit").Stopped);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_MoveMent", Vector3.Zero, AudioScene.Clip("run", 0.5f));
        source.Loop = true;
        source.Play();
        s.Step(11); // start frame + 10 frames = 1.25 s
        Assert.True(source.IsPlaying);
        // 1.25 s into a clip of 0.5 s is two full passes and 0.25 s.
        Assert.Equal(0.25f, source.Time, 5);
        // Looping goes on in the same voice; it does not start a new one per pass.
        Assert.Single(s.Backend.Played);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_at_their_volume_scale_and_end_on_their_own()
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_Body", Vector3.Zero, AudioScene.Clip("breath", 2f), spatial: false);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(AudioScene.Clip("hurt", 0.25f), 0.5f);
        source.PlayOneShot(AudioScene.Clip("scream", 0.5f));
        // A null clip is skipped: it is neither played nor counted below.
        source.PlayOneShot(null);

        // A one-shot's gain is the source's volume times its own scale, 0.8 x 0.5 = 0.4. Rounding
        // takes out the float error before the exact comparison.
        Assert.Equal(new[] { ("breath", 0.8f), ("hurt", 0.4f), ("scream", 0.8f) },
            s.Backend.Played.Select(p => (p.Clip, MathF.Round(p.Gain, 5))));
        // The main clip is not part of this count.
        Assert.Equal(2, source.OneShotCount);

        s.Step(3); // start frame + 0.25 s: the short one is done
        Assert.Equal(1, source.OneShotCount);
        Assert.True(s.VoiceOf("hurt").Stopped);
        // Two more frames reach 0.5 s, the length of the second one-shot, while the main clip of 2
        // s plays on.
        s.Step(2);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Pausing_a_source_holds_its_place_and_silences_it()
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_HeartBeat", Vector3.Zero, AudioScene.Clip("beat", 1f), spatial: false);
        source.Play();
        s.Step(3);
        source.Pause();
        s.Step(10);

        // Three steps before the pause made 0.25 s, and the ten steps after it added nothing.
        Assert.Equal((false, true, 0.25f), (source.IsPlaying, source.IsPaused, source.Time));
        Assert.False(s.Backend.IsAudible(s.VoiceOf("beat").Handle));

        source.UnPause();
        s.Step();
        // Resuming has no start frame, so the first step already adds 0.125 s.
        Assert.Equal((true, 0.375f), (source.IsPlaying, source.Time));
        Assert.True(s.Backend.IsAudible(s.VoiceOf("beat").Handle));
    }

    [Fact]
    public void Mute_silences_without_stopping_and_play_restarts_the_clip()
    {
        using var s = new AudioScene();
        var source = s.Source("Aud_Repair", Vector3.Zero, spatial: false);
        source.Play();
        s.Step(3);
        source.Mute = true;
        s.Step();
        Assert.Equal((true, 0f), (source.IsPlaying, source.Gain));

        source.Play();
        Assert.Equal(0f, source.Time);
        // Play on a playing source starts a second voice and stops the first, so two starts are on
        // record but one voice is active.
        Assert.Equal(2, s.Backend.Played.Count);
        Assert.Single(s.Backend.ActiveVoices);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_setting_the_same_clip_keeps_it()
    {
        using var s = new AudioScene();
        var walk = AudioScene.Clip("walk", 1);
        var source = s.Source("Aud_MoveMent", Vector3.Zero, walk);
        source.Play();
        source.Clip = walk;
        Assert.True(source.IsPlaying);
        // A different clip stops the playing one and does not start by itself; it needs a new
        // Play.
        source.Clip = AudioScene.Clip("run", 1);
        Assert.False(source.IsPlaying);
        Assert.True(s.VoiceOf("walk").Stopped);
    }

    /// <summary>
    /// Each name is matched by a case of the switch below; a name without a case would remove
    /// nothing and fail the test.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy object", "destroy component", "disable component", "hide object", "hide parent", "scene load" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_destroyed_disabled_or_hidden_source_stops_its_voices(string removal)
    {
        using var s = new AudioScene();
        // An empty scene, there only so that the "scene load" case has something to load.
        s.Game.Scenes.Register(1, _ => { });
        var parent = new GameObject("avatar");
        var source = s.Source("Aud_Scream", Vector3.Zero);
        source.Transform.SetParent(parent.Transform);
        // The loop and the one-shot of 3 s cannot end within the two steps of this test, so
        // silence afterwards comes from the removal.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(AudioScene.Clip("hurt", 3));
        s.Step();

        switch (removal)
        {
            case "destroy object": source.GameObject.Destroy(); break;
            case "destroy component": source.Destroy(); break;
            case "disable component": source.Enabled = false; break;
            case "hide object": source.GameObject.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            // The load is spread over one frame, which the step after the switch provides.
            case "scene load": s.Game.Scenes.LoadSceneAsync(1, frames: 1); break;
        }
        s.Step();

        Assert.Empty(s.Backend.ActiveVoices);
        // The game's own audio system must let go of the voices too, not only the backend.
        Assert.Equal(0, s.Game.Audio.VoiceCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_is_enabled()
    {
        using var s = new AudioScene();
        var go = new GameObject("water");
        // Hidden before the component is added, so that the source is not enabled until its clip
        // and PlayOnAwake are set.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioScene.Clip("water", 1);
        source.Loop = true;
        source.PlayOnAwake = true;
        Assert.Empty(s.Backend.Played);

        go.SetActive(true);
        Assert.True(source.IsPlaying);
        go.SetActive(false);
        go.SetActive(true);
        // Hiding stopped the first voice, so showing the object again starts a second and leaves
        // one active.
        Assert.Equal(2, s.Backend.Played.Count);
        Assert.Single(s.Backend.ActiveVoices);
    }

    [Fact]
    public void Play_does_nothing_without_a_clip_or_while_disabled()
    {
        using var s = new AudioScene();
        var source = new GameObject("empty").AddComponent<AudioSource>();
        source.Play();
        // The Play without a clip is not remembered: giving the source a clip later does not start
        // it.
        source.Clip = AudioScene.Clip("x", 1);
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(AudioScene.Clip("y", 1));
        Assert.Empty(s.Backend.Played);
        Assert.False(source.IsPlaying);
    }
}
