using System.Numerics;

namespace Nightmarsh.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop's sound device, or nowhere (tests, headless runs).
/// The audio system has already applied distance fall-off and pan; the backend only plays what it
/// is told at the gain and pan it is given. A voice is audible only while neither the global pause
/// (<see cref="SetPaused"/>) nor its own pause (<see cref="SetVoicePaused"/>) holds; a voice started
/// while paused waits silently for the resume. The audio system stops non-looping voices itself
/// when their clip has run out on the game clock; a backend may also let them end on their own.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle.</summary>
    int Start(AudioClip clip, float gain, float pan, float pitch, bool loop);
    /// <summary>Changes a running voice.</summary>
    void Update(int voice, float gain, float pan, float pitch);
    void Stop(int voice);
    /// <summary>Pauses or resumes every voice.</summary>
    void SetPaused(bool paused);
    /// <summary>
    /// Pauses or resumes one voice, keeping its place. The audio system also sends the voice a gain of 0
    /// while it is paused, so a backend that cannot hold a voice still keeps it silent.
    /// </summary>
    void SetVoicePaused(int voice, bool paused) { }
    /// <summary>Called once per frame.</summary>
    void Tick() { }
}

/// <summary>Plays nothing and remembers what it was asked to play, and the state of every voice.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int nextVoice = 1;
    private readonly List<PlayedSound> played = new();
    private readonly Dictionary<int, NullVoice> voices = new();

    /// <summary>Every start, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => played;
    /// <summary>Every voice ever started, by handle, with its latest state.</summary>
    public IReadOnlyDictionary<int, NullVoice> Voices => voices;
    /// <summary>Voices started and not stopped.</summary>
    public IEnumerable<NullVoice> ActiveVoices => voices.Values.Where(v => !v.Stopped);
    public bool Paused { get; private set; }
    public int Ticks { get; private set; }

    /// <summary>Whether the voice would be heard now: running, not paused, with some gain.</summary>
    public bool IsAudible(int voice) =>
        voices.TryGetValue(voice, out var v) && !v.Stopped && !v.Paused && !Paused && v.Gain > 0;

    public int Start(AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        played.Add(new PlayedSound(clip.Name, gain, pan, pitch, loop));
        int handle = nextVoice++;
        voices[handle] = new NullVoice(handle, clip.Name, loop) { Gain = gain, Pan = pan, Pitch = pitch };
        return handle;
    }

    public void Update(int voice, float gain, float pan, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Stopped) return;
        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) v.Stopped = true;
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void SetVoicePaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void Tick() => Ticks++;
}

/// <summary>What the null backend knows about one voice.</summary>
public sealed class NullVoice
{
    internal NullVoice(int handle, string clip, bool loop)
    {
        Handle = handle;
        Clip = clip;
        Loop = loop;
    }

    public int Handle { get; }
    public string Clip { get; }
    public bool Loop { get; }
    public float Gain { get; internal set; }
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Stopped { get; internal set; }

    public override string ToString() => $"voice {Handle} {Clip} gain {Gain:0.###} pan {Pan:0.###}{(Stopped ? " stopped" : "")}{(Paused ? " paused" : "")}";
}

public readonly record struct PlayedSound(string Clip, float Gain, float Pan, float Pitch, bool Loop);

/// <summary>Where the listener stands (the active camera, normally).</summary>
public readonly record struct ListenerPose(Vector3 Position, Vector3 Forward, Vector3 Right)
{
    public static readonly ListenerPose Origin = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
}
