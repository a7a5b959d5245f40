using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.Audio;

/// <summary>
/// Audio of one instance: the backend, the listener, every sounding voice and the global pause.
/// Once a frame (after the late per-frame work) it recomputes each voice's gain and pan from its
/// source and the listener, advances the voices on the game clock and stops the ones whose clip
/// has run out, so whether a source is playing is the same in a window and headless.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private GameInstance? owner;

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; private set; }

    /// <summary>The global pause: while set, every source of every scene stays silent and keeps its place.</summary>
    public bool Paused { get; private set; }

    /// <summary>Every live source of this instance, enabled or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Voices sounding now (main clips and one-shots).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The player's master volume, 0..1, over every sound.</summary>
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>The player's music volume, 0..1.</summary>
    public float MusicVolume { get; private set; } = 1f;
    /// <summary>The player's effects volume, 0..1 (every sound that is not music).</summary>
    public float EffectsVolume { get; private set; } = 1f;

    /// <summary>Sets the player's volumes (each 0..1); sounding voices follow at the next frame.</summary>
    public void SetVolumes(float master, float music, float effects)
    {
        static float Clean(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        MasterVolume = Clean(master);
        MusicVolume = Clean(music);
        EffectsVolume = Clean(effects);
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Backend.SetPaused(paused);
    }

    /// <summary>Gain of a spatial sound at a distance: 1 at the listener, falling linearly to 0 at <paramref name="maxDistance"/>.</summary>
    public static float DistanceGain(float distance, float maxDistance)
    {
        if (maxDistance <= 0) return distance <= 0 ? 1f : 0f;
        return Math.Clamp(1f - distance / maxDistance, 0f, 1f);
    }

    /// <summary>Pan of a sound: -1 fully left of the listener, 1 fully right, 0 ahead, behind or on top.</summary>
    public static float PanFor(Vector3 soundPosition, ListenerPose listener)
    {
        var toSound = soundPosition - listener.Position;
        float len = toSound.Length();
        if (len < 1e-4f || listener.Right.LengthSquared() < 1e-8f) return 0f;
        return Math.Clamp(Vector3.Dot(toSound / len, Vector3.Normalize(listener.Right)), -1f, 1f);
    }

    /// <summary>Where sounds are heard from: the last enabled listener, else the shown camera, else the origin.</summary>
    public ListenerPose Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i].IsActiveAndEnabled) return listeners[i].Pose;
            if (owner is not null && Camera.Of(owner) is { } cam)
                return new ListenerPose(cam.Transform.Position, cam.Transform.Forward, cam.Transform.Right);
            return ListenerPose.Origin;
        }
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        var listener = Listener;
        var (gain, pan) = Mix(source, volumeScale, listener, paused: false);
        int handle = Backend.Start(clip, gain, pan, source.Pitch, loop);
        var voice = new AudioVoice(source, clip, handle, volumeScale, loop, oneShot) { Gain = gain, Pan = pan };
        voices.Add(voice);
        return voice;
    }

    internal void StopVoice(AudioVoice voice)
    {
        if (voice.Stopped) return;
        voice.Stopped = true;
        voices.Remove(voice);
        voice.Source.OneShots.Remove(voice);
        Backend.Stop(voice.Handle);
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var v in voices.Where(v => v.Source == source).ToList()) StopVoice(v);
    }

    internal void SetSourcePaused(AudioSource source, bool paused)
    {
        foreach (var v in voices.Where(v => v.Source == source && v.Paused != paused))
        {
            v.Paused = paused;
            Backend.SetVoicePaused(v.Handle, paused);
            if (paused) Backend.Update(v.Handle, 0f, v.Pan, source.Pitch);
        }
    }

    /// <summary>Gain and pan of a voice of <paramref name="source"/> for this listener.</summary>
    private (float Gain, float Pan) Mix(AudioSource source, float volumeScale, ListenerPose listener, bool paused)
    {
        if (paused || source.Mute) return (0f, 0f);
        float channel = source.Channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
        float gain = source.Volume * volumeScale * MasterVolume * channel;
        float pan = 0f;
        if (source.Spatial)
        {
            var position = source.Transform.Position;
            gain *= DistanceGain(Vector3.Distance(position, listener.Position), source.MaxDistance);
            pan = PanFor(position, listener);
        }
        return (gain, pan);
    }

    /// <summary>Once per frame, right after the late per-frame work.</summary>
    internal void Tick()
    {
        float dt = owner?.Clock.FrameDelta ?? 0f;
        var listener = Listener;
        // Walked in place (no copy per frame): only the voice at hand can stop here, and a stopped voice leaves its
        // slot to the next one.
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var source = v.Source;
            if (source.IsDestroyed || !source.IsActiveAndEnabled) { Stop(v, ref i); continue; }
            if (!Paused && !v.Paused)
            {
                if (v.Fresh) v.Fresh = false;
                else v.Elapsed += dt * source.Pitch;
                float length = v.Clip.Length;
                if (v.Elapsed >= length)
                {
                    if (!v.Loop || length <= 0) { Stop(v, ref i); continue; }
                    v.Elapsed %= length;
                }
            }
            var (gain, pan) = Mix(source, v.VolumeScale, listener, v.Paused);
            v.Gain = gain;
            v.Pan = pan;
            Backend.Update(v.Handle, gain, pan, source.Pitch);
        }
        Backend.Tick();
    }

    /// <summary>Stops a voice met while walking the list at <paramref name="i"/>, so the walk goes on at the one after it.</summary>
    private void Stop(AudioVoice v, ref int i)
    {
        StopVoice(v);
        if (i >= voices.Count || voices[i] != v) i--;
    }

    internal void Register(AudioSource source)
    {
        owner ??= source.Instance;
        sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void Register(AudioListener listener)
    {
        owner ??= listener.Instance;
        listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => listeners.Remove(listener);
}
