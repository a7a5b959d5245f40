using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// The bot freeing a hooked body (human or bot) when a hook's volume offers it, and the bot's own
/// return to play when a rescuer takes it down from a hook.
/// </summary>
public sealed partial class AIPlayer
{
    /// <summary>The hook whose body this bot is freeing, and whether a freeing is under way.</summary>
    public GameObject? _hook;
    public bool isuprooted;

    /// <summary>Wait between the hook's offer and the start of the rescue clip.</summary>
    public const float RescueStartDelay = 0.2f;

    /// <summary>A hook's volume offers (true) or withdraws the freeing of its occupant; the owner acts.</summary>
    public void Button_FreePlayer(bool b, GameObject? hook)
    {
        if (!IsMine) return;
        if (!b)
        {
            if (!isuprooted) _hook = null;
            return;
        }
        _hook = hook;
        if (isuprooted) return;
        isuprooted = true;
        StartCoroutine(StartRescue());
    }

    private IEnumerator StartRescue()
    {
        yield return Wait.Seconds(RescueStartDelay);
        SurvivorActions.Perform(this, SurvivorAction.FreeTeamMate);
    }

    /// <summary>The bot starts the rescue clip at the hook it was offered, standing; else the offer lapses.</summary>
    public void Freeplayer()
    {
        if (!HookRescue.MayStart(new RescueView(IsMine, _hook is not null, PlayerState, Freeing: false)))
        {
            isuprooted = false;
            return;
        }
        if (player_startRepair || isPlayerRepairGenerator) StopRepairing_WalkPressed();
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.FreeHook, true);
        Instance.Log.Info($"{Who} starts freeing the body on {_hook!.Name}");
    }

    private static Transform? RescuePoint(GameObject hook) => hook.Transform.FindDeep(ModelMarks.RescuePoint);

    /// <summary>Rescue clip, first call: the bot steps to the hook's rescue spot.</summary>
    public void _freeplayer()
    {
        if (_hook is { IsDestroyed: false } hook && RescuePoint(hook) is { } at) Transform.SetPositionAndRotation(at.Position, at.Rotation);
    }

    /// <summary>Rescue clip, second call (owner): every copy puts the freed body down and frees the hook.</summary>
    public void _freeplayer_Parent()
    {
        if (!IsMine || PV is null) return;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.FreeHook, false);
        if (HookRescue.Targets(_hook) is not (var bodyId, var hookId))
        {
            isuprooted = false;
            return;
        }
        PV.Rpc(RpcNames.FreePlayerParent, CallTarget.All, bodyId, hookId);
    }

    /// <summary>Remote call "FreePlayer_parent", every copy of the rescuing bot: the body is put down and returns to play.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void FreePlayer_parent(int playerid, int hookid)
    {
        var (hook, _) = HookRescue.PutDown(Instance.GetService<RoomConnection>(), playerid, hookid, (PlayerPositionAfterHook ?? Transform).Position, IsMine);
        if (IsMine) Instance.Log.Info($"{Who} freed view {playerid} from {hook?.GameObject.Name}");
        if (IsMine && hook is not null) Match.MatchTally.Bot(GameObject, Match.MatchTally.Count.Rescue);
        isuprooted = false;
        _hook = null;
        if (IsMine) StartCoroutine(NewTargetSoon());
    }

    /// <summary>
    /// This bot was taken down from a hook (every copy): the after-hook song stops; on the owner the
    /// controller, the agent and the target choice go on again and it returns to play as Injured.
    /// </summary>
    public void FreedFromHook()
    {
        StopSong();
        if (!IsMine) return;
        Enabled = true;
        if (_nv is not null) _nv.Enabled = true;
        if (_setpoint is not null)
        {
            _setpoint.isPointset = false;
            _setpoint.Enabled = true;
        }
        PlayeronHook();
    }
}
