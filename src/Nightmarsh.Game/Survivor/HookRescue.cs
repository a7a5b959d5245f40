using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Survivor;

/// <summary>What a rescuer is doing when it asks to start freeing the body on a hook.</summary>
/// <param name="Owner">This client owns the rescuer.</param>
/// <param name="HookInReach">A hook's volume has offered its body.</param>
/// <param name="State">The rescuer's life state.</param>
/// <param name="Freeing">A freeing is already under way (its clip runs).</param>
public readonly record struct RescueView(bool Owner, bool HookInReach, StatesOfPlayer State, bool Freeing);

/// <summary>A hook rescue, the same whether a human or a bot frees the body: may it start, whom does it free, and its end on every copy of the rescuer.</summary>
public static class HookRescue
{
    /// <summary>The rescue clip may start: the owner of a standing rescuer at a hook, not already freeing.</summary>
    public static bool MayStart(RescueView v) =>
        v.Owner && v.HookInReach && v.State is StatesOfPlayer.Normal or StatesOfPlayer.Injured && !v.Freeing;

    /// <summary>The rescue clip's second call: the views of the body to put down and of its hook, or none when the hook holds nobody any more.</summary>
    public static (int Body, int Hook)? Targets(GameObject? hookObject)
    {
        var hook = hookObject?.GetComponent<Hooks>();
        int body = hook?._player?.GetComponent<NetView>()?.ViewId ?? 0;
        int id = hook?.pv?.ViewId ?? 0;
        return body == 0 || id == 0 ? null : (body, id);
    }

    /// <summary>
    /// Puts the freed body down at <paramref name="dropAt"/>, frees the hook (asked for by the rescuer's owner only)
    /// and hands the body back to play. Returns the hook and whether the freed body is a human survivor.
    /// </summary>
    public static (Hooks? Hook, bool FreedHuman) PutDown(RoomConnection? room, int playerid, int hookid, Vector3 dropAt, bool rescuerIsMine)
    {
        var body = room?.Find(playerid)?.GameObject;
        var hook = room?.Find(hookid)?.GameObject.GetComponent<Hooks>();
        if (body is not null)
        {
            body.Transform.SetParent(null);
            body.Transform.Position = dropAt;
        }
        if (hook is not null)
        {
            // Every copy of the rescuer asks; the hook ends free either way.
            if (rescuerIsMine) hook.Var_Hook(true);
            hook._player = null;
        }
        if (body?.GetComponent<ThirdPersonCharacterController>() is { } human)
        {
            human.Enabled = true;
            human.StopSong();
            if (human._Tcam is not null) human.PlayeronHook();
            return (hook, true);
        }
        body?.GetComponent<IFreedFromHook>()?.FreedFromHook();
        return (hook, false);
    }
}
