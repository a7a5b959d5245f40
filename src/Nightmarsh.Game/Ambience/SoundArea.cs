using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Game.Ambience;

/// <summary>The footstep clips of a survivor controller, which a sound area swaps.</summary>
public interface IFootstepClips
{
    AudioClip? Sound_Runnning { get; set; }
    AudioClip? Sound_Walk { get; set; }
    /// <summary>The footstep loop's source.</summary>
    AudioSource? Aud_MoveMent { get; }
}

/// <summary>
/// A trigger volume that gives a survivor who walks in its own running and walking clips (wet
/// reeds, creaking boards). The footstep loop stops; the next step starts the new clip.
/// </summary>
public sealed class SoundArea : Behaviour
{
    public AudioClip? Sound_Run;
    public AudioClip? Sound_Walk;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (other.GameObject.GetComponentInParent<IFootstepClips>() is not { } survivor) return;
        survivor.Sound_Runnning = Sound_Run;
        survivor.Sound_Walk = Sound_Walk;
        survivor.Aud_MoveMent?.Stop();
    }
}
