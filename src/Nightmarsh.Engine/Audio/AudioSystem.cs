namespace Nightmarsh.Engine.Audio;

/// <summary>Audio of one instance: the backend, the listener and the global pause.</summary>
public sealed class AudioSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; private set; }

    /// <summary>The global pause: while set, every source of every scene stays silent.</summary>
    public bool Paused { get; private set; }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Backend.SetPaused(paused);
    }
}
