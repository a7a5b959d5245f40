using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// A survivor body (human or bot) that has left the match is gone from the play space on every
/// client, not only on the one that moves it: its capsule, downed-body box and revive volume stop
/// existing for the physics world, so it blocks nobody walking through where it stood, the killer's
/// sight, swing and pick-up no longer meet it, and team-mates cannot reach it. Each copy applies it
/// when it takes the state from the owner; nothing has to travel for it.
/// </summary>
public static class BodyOutOfPlay
{
    /// <summary>The states after which a body takes no further part in the match.</summary>
    public static bool IsOut(StatesOfPlayer state) => state is StatesOfPlayer.Escaped or StatesOfPlayer.Dead;

    /// <summary>
    /// The body took <paramref name="state"/> on this client: an escaped or dead body leaves the play
    /// space (it walked out of the marsh or its dissolve is over), and is no longer drawn or heard.
    /// </summary>
    public static void Apply(GameObject body, StatesOfPlayer state)
    {
        if (!IsOut(state) || body.IsDestroyed) return;
        bool wasThere = StopBlocking(body);
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        // A tired breath or a repair loop would otherwise go on where nobody is any more.
        foreach (var a in body.GetComponentsInChildren<AudioSource>(includeInactive: true)) a.Stop();
        if (wasThere) body.Instance.Log.Info($"Body {body.Name} view {body.GetComponent<Platform.NetView>()?.ViewId} left the play space ({state})");
    }

    /// <summary>
    /// Switches off every collider of the body (solid ones and its volumes). Returns whether any was
    /// still on. A dissolved body whose removal has not reached this client yet calls this too, so the
    /// invisible body blocks nothing meanwhile.
    /// </summary>
    public static bool StopBlocking(GameObject body)
    {
        bool any = false;
        foreach (var c in body.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.Enabled) continue;
            c.Enabled = false;
            any = true;
        }
        return any;
    }
}
