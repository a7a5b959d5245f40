using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// A body other than the human survivor's (the bot's) that a rescuer takes down from a hook: on every
/// copy it gets its controller back, its after-hook music stops and its owner returns it to play.
/// </summary>
public interface IFreedFromHook
{
    void FreedFromHook();
}

/// <summary>
/// The survivor's struggle on the killer's shoulder, freeing a hooked team-mate (the rescue clip
/// calls <see cref="_freeplayer"/> and <see cref="_freeplayer_Parent"/>), and the return to play of a
/// survivor taken down from a hook or struggled free.
/// </summary>
public sealed partial class ThirdPersonCharacterController
{
    public float TotalWiggle = MatchTuning.WiggleTotal;
    public float WiggleSpeed = MatchTuning.WiggleStep;
    /// <summary>Where a freed survivor is held during the rescue clip, and where it is put down.</summary>
    public Transform? HandPosition, PlayerPositionAfterHook;

    private Transform? Mark(ref Transform? field, string name) => field ??= Transform.FindDeep(name);

    // ---- struggle ----

    /// <summary>The struggle button (owner): the bar grows each press; a press on a full bar breaks free.</summary>
    partial void WiggleStep()
    {
        if (!IsMine || PlayerState != StatesOfPlayer.Picked || PV is null) return;
        var slider = HudControls.Widget<Slider>(HudControls.Slider_Wiggle);
        if (Wiggle_value < TotalWiggle)
        {
            if (Wiggle_value == 0) Instance.Log.Info($"Survivor {GameObject.Name} struggles on the killer's shoulder");
            Wiggle_value += WiggleSpeed;
            if (slider is not null)
            {
                slider.MaxValue = TotalWiggle;
                slider.Value = Wiggle_value;
            }
            return;
        }
        HudControls.Show(HudControls.Btn_TpsWigglePanel, false);
        if (slider is not null) slider.Value = 0;
        Wiggle_value = 0;
        Instance.Log.Info($"Survivor {GameObject.Name} struggles free");
        GameSetup.GS?.WiggleRaise(PV.ViewId, true);
    }

    /// <summary>
    /// Every copy, when a struggle frees this survivor: off the killer's shoulder at the killer's
    /// place, controller and position stream on, control back on the owner, which announces Injured.
    /// </summary>
    public void ReleasedFromCarry(Vector3 killerPosition)
    {
        Transform.SetParent(null);
        if (PositionSynchronizer is not null) PositionSynchronizer.Enabled = true;
        Enabled = true;
        Btn_off(true);
        Transform.Position = killerPosition;
        if (_Tcam is not null && Targetposition_Camera is not null) _Tcam.CameraTargetPosition = Targetposition_Camera;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.OffHookAndShoulder);
        ChangePlayerStates("Injured", 3);
        if (_PlayerLocoScript is { } loco) loco.DecreaseHealth = false;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsInjured, true);
        Instance.Log.Info($"Survivor {GameObject.Name} is free of the killer at {killerPosition}");
    }

    // ---- freeing a hooked team-mate (rescuer side) ----

    /// <summary>The free button (owner): the rescue clip starts.</summary>
    partial void FreePlayerStep()
    {
        bool freeing = isFreeplayer || _PlayerLocoScript?.m_animator?.GetBool(AnimationParameters.FreeHook) == true;
        if (!HookRescue.MayStart(new RescueView(IsMine, _hook is not null, PlayerState, freeing))) return;
        HudControls.Show(HudControls.Btn_TPSFreePlayer, false);
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.FreeHook, true);
        Instance.Log.Info($"Survivor {GameObject.Name} starts freeing the body on {_hook!.Name}");
    }

    private static Transform? RescuePoint(GameObject hook) => hook.Transform.FindDeep(ModelMarks.RescuePoint);

    private void StandAtRescuePoint()
    {
        if (_hook is not { IsDestroyed: false } hook || RescuePoint(hook) is not { } at) return;
        Transform.SetPositionAndRotation(at.Position, at.Rotation);
    }

    /// <summary>Rescue clip, first call (every copy): the rescuer is busy; the owner takes the body off the hook.</summary>
    public void _freeplayer()
    {
        isFreeplayer = true;
        StandAtRescuePoint();
        if (IsMine) PV?.Rpc(RpcNames.MFreePlayer, CallTarget.All);
    }

    /// <summary>Remote call "M_FreePlayer": where the hook is known (the owner), the body goes from the hook into the rescuer's hand.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void M_FreePlayer()
    {
        if (_hook?.GetComponent<Hooks>() is not { } hook) return;
        StandAtRescuePoint();
        if (hook._player is not { IsDestroyed: false } body) return;
        var hand = Mark(ref HandPosition, Templates.MatchTemplates.HandPosition) ?? Transform;
        body.Transform.SetParent(hand);
        body.Transform.SetPositionAndRotation(hand.Position, hand.Rotation);
    }

    /// <summary>Rescue clip, second call (owner): every copy puts the freed body down and frees the hook.</summary>
    public void _freeplayer_Parent()
    {
        if (!IsMine || PV is null) return;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.FreeHook, false);
        if (HookRescue.Targets(_hook) is not (var bodyId, var hookId))
        {
            ApplyHeldHit();
            return;
        }
        PV.Rpc(RpcNames.FreePlayerParent, CallTarget.All, bodyId, hookId);
    }

    /// <summary>Remote call "FreePlayer_parent", every copy of the rescuer: the freed body is put down and returns to play.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void FreePlayer_parent(int playerid, int hookid)
    {
        var drop = Mark(ref PlayerPositionAfterHook, Templates.MatchTemplates.DropPoint) ?? Transform;
        var (hook, freedHuman) = HookRescue.PutDown(Instance.GetService<RoomConnection>(), playerid, hookid, drop.Position, IsMine);
        if (freedHuman) Instance.Log.Info($"Survivor {GameObject.Name} freed view {playerid} from {hook?.GameObject.Name}");
        if (IsMine && hook is not null) Match.MatchTally.Mine(Match.MatchTally.Count.Rescue);
        _hook = null;
        ApplyHeldHit();
    }

    // ---- back in play after a hook ----

    /// <summary>The after-hook music stops; the tired breath starts.</summary>
    public void StopSong()
    {
        if (_PlayerLocoScript is { } loco)
        {
            loco.isSound_Afterhook = false;
            loco.Aud_PlayerAfterHook?.Stop();
        }
        InjuredBreathSoundPlayPlay(true);
    }

    /// <summary>Owner: announces the return to play to every copy.</summary>
    public void PlayeronHook()
    {
        if (IsMine) PV?.Rpc(RpcNames.PlayeronHook, CallTarget.All);
    }

    /// <summary>Remote call "_PlayeronHook", every copy: back in play as Injured, control back on the owner.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void _PlayeronHook()
    {
        if (IsMine) ChangePlayerStates("Injured", 1);
        ReviveCollider?.SetActive(true);
        if (_Tcam is not null && Targetposition_Camera is not null) _Tcam.CameraTargetPosition = Targetposition_Camera;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.OffHookAndShoulder);
        if (_PlayerLocoScript is { } loco) loco.DecreaseHealth = false;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.Injured);
        Btn_off(true);
        // Announced by the owner alone (every copy runs this call).
        if (IsMine && PV is not null && RoomService.InRoom) RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(PV.ViewId, false).ToContent());
        PlayerisonHook = false;
    }
}
