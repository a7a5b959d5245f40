using System.Numerics;

namespace Nightmarsh.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop's sound device, or nowhere (tests, headless runs).
/// The audio system has already applied distance fall-off and the global pause; the backend
/// only plays what it is told at the gain and pan it is given.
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
    /// <summary>Called once per frame.</summary>
    void Tick() { }
}

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int nextVoice = 1;
    private readonly List<PlayedSound> played = new();

    public IReadOnlyList<PlayedSound> Played => played;
    public bool Paused { get; private set; }

    public int Start(AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        played.Add(new PlayedSound(clip.Name, gain, pan, pitch, loop));
        return nextVoice++;
    }

    public void Update(int voice, float gain, float pan, float pitch) { }
    public void Stop(int voice) { }
    public void SetPaused(bool paused) => Paused = paused;
}

public readonly record struct PlayedSound(string Clip, float Gain, float Pan, float Pitch, bool Loop);

/// <summary>Where the listener stands (the active camera, normally).</summary>
public readonly record struct ListenerPose(Vector3 Position, Vector3 Forward, Vector3 Right);
