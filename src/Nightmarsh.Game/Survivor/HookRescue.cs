using System.Numerics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Survivor;

/// <summary>The end of a hook rescue on every copy of the rescuer, the same whether a human or a bot freed the body.</summary>
public static class HookRescue
{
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
