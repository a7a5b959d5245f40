using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// What the narrow sender rules of scene objects ask about a sender, answered from this client's copies:
/// which survivor bodies and which killer it owns, and where they stand.
/// </summary>
public static class SenderChecks
{
    private static RoomConnection? Connection => GameInstance.CurrentOrNull?.GetService<RoomConnection>();

    /// <summary>The owner of the networked object <paramref name="go"/> belongs to, or 0.</summary>
    public static int OwnerOf(GameObject? go) => go is { IsDestroyed: false } ? go.GetComponent<NetView>()?.OwnerActor ?? 0 : 0;

    /// <summary>The owner of view <paramref name="viewId"/> on this client, or 0 when there is no such object.</summary>
    public static int OwnerOfView(int viewId) => Connection?.Find(viewId)?.OwnerActor ?? 0;

    /// <summary>The killer's copy on this client when <paramref name="actor"/> owns it, else null.</summary>
    public static FirstPersonCharacterController? KillerOwnedBy(int actor)
    {
        if (Connection is not { } c) return null;
        foreach (var v in c.ViewTable)
            if (!v.IsDestroyed && v.Object is not null && v.OwnerActor == actor && v.GetComponent<FirstPersonCharacterController>() is { } k) return k;
        return null;
    }

    /// <summary>True when <paramref name="actor"/> owns a survivor body (human or bot) within <paramref name="reach"/> of <paramref name="at"/> that passes <paramref name="also"/>.</summary>
    public static bool OwnsSurvivorNear(int actor, Vector3 at, float reach, Func<ISurvivorBody, bool>? also = null)
    {
        if (Connection is not { } c) return false;
        foreach (var v in c.ViewTable)
        {
            if (v.IsDestroyed || v.Object is null || v.OwnerActor != actor || v.GetComponent<ISurvivorBody>() is not { } body) continue;
            if (Vector3.Distance(body.Transform.Position, at) <= reach && (also is null || also(body))) return true;
        }
        return false;
    }

    /// <summary>Whether the body is holding a gate open right now (set on every copy by its owner's "Open").</summary>
    public static bool IsOpeningAGate(ISurvivorBody body) => body switch
    {
        ThirdPersonCharacterController human => human.isOpenningGate,
        IGateOpener bot => bot.isOpenningGate,
        _ => false,
    };
}
