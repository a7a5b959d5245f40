using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Audio;

/// <summary>
/// Plays clips from a game object. A spatial source fades linearly with its distance from the listener,
/// to silence at <see cref="MaxDistance"/>, and pans towards the listener's side it is on; a flat one
/// plays at its volume wherever it is. A disabled, hidden or destroyed source stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float maxDistance = 500f;
    internal AudioVoice? Main;
    internal readonly List<AudioVoice> OneShots = new();

    /// <summary>The main clip. Changing it to another clip stops the main sound.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (Main is not null) Instance.Audio.StopVoice(Main);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed, 0.05..4; a higher pitch also ends the clip sooner.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.05f, 4f); }

    /// <summary>Read when a sound starts; a running sound keeps the loop flag it started with.</summary>
    public bool Loop { get; set; }
    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Which volume setting the source follows besides the master volume: music or effects.</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }
    /// <summary>3D sound: fades with distance and pans. Off: plays flat at its volume.</summary>
    public bool Spatial { get; set; }

    /// <summary>Distance at which a spatial source falls silent.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = float.IsNaN(value) ? 0 : Math.Max(0f, value); }

    /// <summary>The main clip is playing (a paused one is not; the global pause does not change this).</summary>
    public bool IsPlaying => Main is { Stopped: false, Paused: false };
    /// <summary>The main clip is paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => Main is { Stopped: false, Paused: true };
    /// <summary>Seconds into the main clip; 0 when nothing plays.</summary>
    public float Time => Main is { Stopped: false } m ? m.Elapsed : 0f;
    /// <summary>The gain sent to the sound device last frame for the main clip (volume, fall-off and mute).</summary>
    public float Gain => Main is { Stopped: false } m ? m.Gain : 0f;
    /// <summary>The pan sent last frame, -1 left .. 1 right.</summary>
    public float Pan => Main is { Stopped: false } m ? m.Pan : 0f;
    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count(v => !v.Stopped);

    /// <summary>Plays the clip from its start (stopping the main sound first). Does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        if (Main is not null) Instance.Audio.StopVoice(Main);
        Main = Instance.Audio.StartVoice(this, clip, 1f, Loop, oneShot: false);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop() => Instance.Audio.StopAll(this);

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() => Instance.Audio.SetSourcePaused(this, true);

    public void UnPause() => Instance.Audio.SetSourcePaused(this, false);

    /// <summary>Plays a clip once over whatever the source is playing, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        float scale = float.IsNaN(volumeScale) ? 0 : Math.Clamp(volumeScale, 0f, 1f);
        OneShots.Add(Instance.Audio.StartVoice(this, oneShot, scale, loop: false, oneShot: true));
    }

    protected internal override void Awake() => Instance.Audio.Register(this);

    private protected override void OnEnabledChanged(bool nowEnabled)
    {
        if (!nowEnabled) Instance.Audio.StopAll(this);
        else if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy()
    {
        Instance.Audio.StopAll(this);
        Instance.Audio.Unregister(this);
    }
}

/// <summary>The two volume groups the player sets apart: music and every other sound.</summary>
public enum AudioChannel { Effects, Music }
