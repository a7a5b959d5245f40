using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Ambience;

namespace Nightmarsh.Game.Survivor;

/// <summary>What the human survivor's and the bot's body companions do alike.</summary>
public static class BodyCompanions
{
    /// <summary>
    /// A body animator under the avatar makes its clips' calls (the vault's "stopJump", the rescue's "_freeplayer")
    /// on the body; they are passed on to the avatar's own behaviours. Every copy relays, as every copy animates.
    /// </summary>
    public static void RelayClipCalls(Behaviour companion, Animator animator)
    {
        animator.EventFired += e =>
        {
            if (companion.IsDestroyed) return;
            foreach (var behaviour in companion.GameObject.GetComponents<Behaviour>().ToArray())
                if (!behaviour.IsDestroyed) MethodCache.TryInvoke(behaviour, e.Method, e.Argument);
        };
    }

    // The clips come from the match's sound manager; a scene without one (a bare test room) uses the library.

    /// <summary>A random scream of the on-hook set for the body's gender.</summary>
    public static AudioClip? OnHookClip(Behaviour companion, bool isMale) =>
        SoundManager.sound_manager is { } sm ? sm.RandomOnHook(isMale) : PickRandom(companion, SoundLibrary.Screams(isMale));

    /// <summary>A random track of the after-hook set for the body's gender.</summary>
    public static AudioClip? AfterHookClip(Behaviour companion, bool isMale) =>
        SoundManager.sound_manager is { } sm ? sm.RandomAfterHook(isMale) : PickRandom(companion, SoundLibrary.AfterHook(isMale));

    private static AudioClip? PickRandom(Behaviour companion, IReadOnlyList<AudioClip> clips) =>
        clips.Count == 0 ? null : clips[companion.Instance.Random.Range(0, clips.Count)];

    /// <summary>The hook that holds the body now, if any.</summary>
    public static World.Hooks? HoldingHook(Component body) =>
        body.Transform.Parent is null ? null : body.GameObject.GetComponentInParent<World.Hooks>();
}
