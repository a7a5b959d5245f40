namespace Nightmarsh.Engine.Audio;

/// <summary>One sound playing from a source: the main clip or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, int handle, float volumeScale, bool loop, bool oneShot)
    {
        Source = source;
        Clip = clip;
        Handle = handle;
        VolumeScale = volumeScale;
        Loop = loop;
        OneShot = oneShot;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public int Handle { get; }
    public float VolumeScale { get; }
    public bool Loop { get; }
    public bool OneShot { get; }
    /// <summary>Seconds of the clip played so far (pitch included); for a loop, of the current turn.</summary>
    public float Elapsed { get; set; }
    /// <summary>Started this frame: the clock starts counting from the next frame.</summary>
    public bool Fresh { get; set; } = true;
    public bool Paused { get; set; }
    public bool Stopped { get; set; }
    public float Gain { get; set; }
    public float Pan { get; set; }
}
