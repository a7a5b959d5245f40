using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Game.Shared;

/// <summary>The wounded survivor's breath, human or bot: one looping clip on the body's tired-breath source.</summary>
public static class TiredBreath
{
    public static void Set(AudioSource? source, AudioClip? clip, bool on)
    {
        if (source is null) return;
        if (on)
        {
            source.Clip = clip;
            source.Loop = true;
            source.Play();
        }
        else source.Stop();
    }
}
