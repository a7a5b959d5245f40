using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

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

    /// <summary>The hook that holds the body now, if any.</summary>
    public static World.Hooks? HoldingHook(Component body) =>
        body.Transform.Parent is null ? null : body.GameObject.GetComponentInParent<World.Hooks>();
}
