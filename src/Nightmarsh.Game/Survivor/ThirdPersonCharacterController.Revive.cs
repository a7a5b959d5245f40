using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Reviving a wounded team-mate and being revived. The reviver stands in the team-mate's revive
/// volume and presses Revive; the revived survivor's own client fills its revive health every 0.1
/// seconds and announces it ("hlt"), the reviver's client shows it. The two clients agree through
/// the revive events (start, cancel, complete), which go only to those two clients.
///
/// The start names the reviver and, in a further slot, the survivor being revived: on a client that
/// runs several survivor controllers (the master with its bots, a client after a hook rescue) only
/// that survivor takes the revived side. A start without that slot is taken by the client's own
/// survivor only.
/// </summary>
public sealed partial class ThirdPersonCharacterController : IReviveTarget
{
    /// <summary>As a (potential) reviver: the survivor whose revive volume this one stands in.</summary>
    public GameObject? _otherPlayerRevive;
    /// <summary>As the revived survivor: its reviver (cleared when this survivor drags its joystick).</summary>
    public GameObject? _Pl;
    /// <summary>Revive health added per 0.1 seconds when this survivor revives someone.</summary>
    public float ReviveSpeed = MatchTuning.ReviveSpeed;
    /// <summary>As the revived survivor: the reviver's speed, from the start event.</summary>
    public float _improvehealthspeed;
    public AudioSource? Aud_ReviveSound;
    public AudioClip? Sound_ReviveSound;

    /// <summary>
    /// As the revived survivor: the view id of the reviver, kept for the whole revive even when
    /// <see cref="_Pl"/> is cleared, so the completion still reaches the reviver; 0 otherwise.
    /// </summary>
    public int ReviverViewId { get; private set; }

    /// <summary>Fills of the revive health in the current revive (the revived side).</summary>
    public int ReviveFills { get; private set; }

    // ---- as a revive target ----

    GameObject IReviveTarget.GameObject => GameObject;
    StatesOfPlayer IReviveTarget.PlayerState => PlayerState;
    /// <summary>
    /// The owner knows; another client's copy sees the reviving or being-revived pose that the
    /// owner's animation stream carries (its own flag is set only where the revive runs).
    /// </summary>
    bool IReviveTarget.InRevive => isReviveplayer || (!IsMine && _PlayerLocoScript?.m_animator is { } a && (a.GetBool(AnimationParameters.ReviveProcess0) || a.GetBool(AnimationParameters.Reviving)));
    bool IReviveTarget.IsRepairing => isPlayerRepairGenerator;
    float IReviveTarget.ReviveHealth => _health;
    float IReviveTarget.FullReviveHealth => Health;
    IHookHealth? IReviveTarget.HookHealth => _PlayerLocoScript;

    /// <summary>This survivor is the one being revived (not the reviver).</summary>
    public bool IsBeingRevived => ReviverViewId != 0;

    // ---- the offer ----

    /// <summary>The revive volume offers (true) or withdraws the revive button; owner's HUD only.</summary>
    public void isActiveReviveButton(bool b)
    {
        if (IsMine) HudControls.Show(HudControls.Btn_TpsReviewPlayer, b);
    }

    // ---- starting, on the reviver ----

    /// <summary>The Revive button: the revive pose and loop start and both clients are told.</summary>
    partial void ReviveStep()
    {
        if (!IsMine || PV is null || isReviveplayer) return;
        if (ReviveRules.Of(_otherPlayerRevive) is not { PV: { } other } x || !ReviveRules.CanBeRevived(x)) return;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.Reviving);
        PV.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, true);
        // Taken at once, so a second press before the start comes back cannot start a second fill.
        isReviveplayer = true;
        RoomService.RaiseEvent(Event_ReviveProcess, new ReviveStart(PV.ViewId, ReviveSpeed, other.ViewId).ToContent(), ReviveRules.Owners(PV, other));
        Instance.Log.Info($"Survivor {GameObject.Name} starts reviving view {other.ViewId} ({x.PlayerState})");
    }

    private void OnReviveEvent(RaisedEvent ev)
    {
        // The owner's copy decides; a copy enabled here after a rescue is another client's survivor.
        if (!IsMine || PV is null) return;
        int me = PV.ViewId;
        if (ev.Code == Event_ReviveProcess)
        {
            if (!ReviveStart.TryRead(ev.Content, out var start)) return;
            if (start.Reviver == me) StartAsReviver();
            else if (start.Revived is not { } revived || revived == me) StartAsRevived(start.Reviver, start.Speed);
        }
        else if (ev.Code == Event_CancelReviveProcess)
        {
            if (ReviveCancel.TryRead(ev.Content, out var cancel) && ReviveRules.CancelCounts(cancel, me, ReviverViewId)) CancelReviveProcess();
        }
        else if (ev.Code == Event_CompleteReviveProcess)
        {
            if (!ReviveComplete.TryRead(ev.Content, out var done)) return;
            if (done.Revived == me) FinishAsRevived();
            else if (done.Reviver == me) FinishAsReviver();
        }
    }

    private void StartAsReviver()
    {
        isReviveplayer = true;
        ResetReviveSlider();
        HudControls.Show(HudControls.Panel_Revive, true);
        CancelInvoke(nameof(DisplayReviveHealth));
        InvokeRepeating(nameof(DisplayReviveHealth), 0f, MatchTuning.ReviveStepSeconds);
    }

    private void StartAsRevived(int reviver, float speed)
    {
        if (!ReviveRules.CanBeRevived(this) || IsInvoking(nameof(FillHealth)) || (isReviveplayer && !IsBeingRevived))
        {
            // Not revivable (any more), already being revived by someone else, or reviving someone
            // itself: that reviver stops.
            if (reviver != ReviverViewId) RefuseRevive(reviver);
            return;
        }
        isReviveplayer = true;
        _Pl ??= RoomService.Find(reviver)?.GameObject;
        ReviverViewId = reviver;
        ReviveFills = 0;
        _health = 0;
        ResetReviveSlider();
        HudControls.Show(HudControls.Panel_Revive, true);
        _improvehealthspeed = speed;
        Instance.Log.Info($"Survivor {GameObject.Name} is being revived by view {reviver} (speed {speed:0.##})");
        InvokeRepeating(nameof(FillHealth), 0f, MatchTuning.ReviveStepSeconds);
    }

    private void RefuseRevive(int reviver)
    {
        var other = RoomService.Find(reviver);
        RoomService.RaiseEvent(Event_CancelReviveProcess, new ReviveCancel(reviver, PV!.ViewId).ToContent(), ReviveRules.Owners(PV, other));
    }

    private static void ResetReviveSlider()
    {
        if (HudControls.Widget<Slider>(HudControls.Slider_Revive) is { } s) s.Value = 0;
    }

    // ---- the two repeating calls ----

    /// <summary>On the reviver, every 0.1 seconds: shows the revived survivor's progress.</summary>
    public void DisplayReviveHealth()
    {
        if (ReviveRules.Of(_otherPlayerRevive) is { } x && HudControls.Widget<Slider>(HudControls.Slider_Revive) is { } s)
        {
            s.MaxValue = x.FullReviveHealth;
            if (s.Value != x.ReviveHealth && x.ReviveHealth > 0)
                Instance.Log.Info($"Revive progress of view {x.PV?.ViewId}: {x.ReviveHealth:0.0} of {x.FullReviveHealth:0}");
            s.Value = x.ReviveHealth;
        }
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
    }

    /// <summary>On the revived survivor, every 0.1 seconds (the first at once): one step of revive health.</summary>
    public void FillHealth()
    {
        _health = ReviveRules.Filled(_health, _improvehealthspeed);
        ReviveFills++;
        if (HudControls.Widget<Slider>(HudControls.Slider_Revive) is { } s)
        {
            s.MaxValue = Health;
            s.Value = _health;
        }
        Instance.Log.Info($"Revive fill {ReviveFills} of {GameObject.Name}: {_health:0.0} of {Health:0}");
        if (IsMine)
        {
            PV!.Rpc(RpcNames.Hlt, CallTarget.All, _health);
            HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        }
        if (_PlayerLocoScript?.m_animator is { } a && !a.GetBool(AnimationParameters.ReviveProcess0))
        {
            PV!.Rpc(RpcNames.SetReviveProcess, CallTarget.All, true);
            LastAnimationState = PlayerAnimation;
            ChangeAnimStates("ReviveAnim");
        }
        if (!ReviveRules.Complete(_health, Health) || PV is null) return;
        // Complete: one completion is sent; the repeating call ends here rather than after the
        // completion's round trip, so it is not sent again.
        CancelInvoke(nameof(FillHealth));
        int reviver = _Pl?.GetComponent<NetView>()?.ViewId ?? ReviverViewId;
        RoomService.RaiseEvent(Event_CompleteReviveProcess, new ReviveComplete(PV.ViewId, reviver).ToContent(), ReviveRules.Owners(PV, RoomService.Find(reviver)));
        RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(PV.ViewId, false).ToContent());
        Instance.Log.Info($"Survivor {GameObject.Name} revive complete after {ReviveFills} fills (health {_health:0.##} of {Health:0.##}), reviver view {reviver}");
    }

    // ---- remote calls ----

    /// <summary>Remote call "hlt": the revived survivor's owner announces its revive health.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void hlt(float hel) => _health = hel;

    /// <summary>Remote call "ReviveSoundisPlay": the reviver's loop on (if not already playing) or off.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void ReviveSoundisPlay(bool b)
    {
        if (Aud_ReviveSound is null) return;
        if (b)
        {
            Aud_ReviveSound.Clip = Sound_ReviveSound;
            if (Aud_ReviveSound.IsPlaying) return;
            Aud_ReviveSound.Loop = true;
            Aud_ReviveSound.Play();
        }
        else
        {
            Aud_ReviveSound.Loop = false;
            Aud_ReviveSound.Stop();
        }
    }

    /// <summary>Remote call "SetReviveProcess": the being-revived pose on (true) or off, revive sound off.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void SetReviveProcess(bool b)
    {
        ReviveSoundisPlay(false);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.BeingRevived);
        LocalPalyer_LocoScript(b ? SurvivorAnimationCodes.BeingRevived : SurvivorAnimationCodes.ReviveOff);
    }

    /// <summary>Remote call "ChangeState": the revived survivor stands up as Normal.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void ChangeState()
    {
        ChangePlayerStates("Normal", 0);
        InjuredBreathSoundPlayPlay(false);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.GetUp);
    }

    // ---- completion ----

    private void FinishAsRevived()
    {
        _Pl = null;
        _health = Health;
        PV!.Rpc(RpcNames.ChangeState, CallTarget.All);
        ChangeAnimStates("NormalAnim");
        CancelInvoke(nameof(FillHealth));
        ReiviverCancel();
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        _health = 0;
        ResetReviveSlider();
        if (controller is not null) controller.Radius = Last_Radius_controller;
        SetReviveProcess(false);
        Btn_off(true);
        isReviveplayer = false;
        Instance.Log.Info($"Survivor {GameObject.Name} revived by view {ReviverViewId}: Normal");
        ReviverViewId = 0;
    }

    private void FinishAsReviver()
    {
        ReiviverCancel();
        LocalPalyer_LocoScript(SurvivorAnimationCodes.RevivingOff);
        // The loop plays on the reviver's copies: it ends with the revive.
        PV!.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, false);
        isReviveplayer = false;
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        HudControls.Show(HudControls.Panel_Revive, false);
        Instance.Log.Info($"Survivor {GameObject.Name} finished reviving");
        if (IsMine) Match.MatchTally.Mine(Match.MatchTally.Count.Revive);
    }

    // ---- cancelling ----

    /// <summary>
    /// Calls the revive off on both sides: the reviver when it leaves the volume or is hit, and the
    /// survivor being revived when it is hit (it names its reviver, so the reviver stops as well).
    /// </summary>
    public void Fun_CancelReviveProcess()
    {
        if (IsMine && PV is not null
            && ReviveRules.CallOff(new ReviveCallOffView(PV.ViewId, ReviverViewId, _otherPlayerRevive?.GetComponent<NetView>()?.ViewId ?? 0)) is { } cancel)
        {
            ReviveRules.SendCancel(PV, cancel);
            Instance.Log.Info(cancel.Revived == PV.ViewId
                ? $"Survivor {GameObject.Name} calls off its revive by view {cancel.Reviver}"
                : $"Survivor {GameObject.Name} calls off reviving view {cancel.Revived}");
        }
        _otherPlayerRevive = null;
    }

    /// <summary>The cancel event on either side: everything of the revive ends and its progress is lost.</summary>
    public void CancelReviveProcess()
    {
        bool wasInRevive = isReviveplayer || IsInvoking(nameof(FillHealth)) || IsInvoking(nameof(DisplayReviveHealth));
        var state = PlayerState;
        if (!LocalIsKiller && state is StatesOfPlayer.Normal or StatesOfPlayer.Injured) HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        CancelInvoke(nameof(FillHealth));
        CancelInvoke(nameof(DisplayReviveHealth));
        ReviveRules.PosesOff(_PlayerLocoScript?.m_animator);
        HudControls.Show(HudControls.Panel_Revive, false);
        bool wasRevived = IsBeingRevived;
        _health = 0;
        ResetReviveSlider();
        isReviveplayer = false;
        SetReviveProcess(false);
        if (IsMine)
        {
            // Every copy drops the progress and the loop, not only this one.
            if (wasRevived) PV!.Rpc(RpcNames.Hlt, CallTarget.All, 0f);
            else PV!.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, false);
        }
        if (ReviveRules.StateAfterCancel(PlayerAnimation == StatesOfAnimation.ReviveAnim, LastAnimationState == StatesOfAnimation.CrouchAnim) is { } back)
            ChangeAnimStates(back);
        // A later revive, maybe by someone else, starts afresh.
        _Pl = null;
        ReviverViewId = 0;
        // A second cancel of the same revive (two reports of one hit) finds nothing left to call off.
        if (wasInRevive) Instance.Log.Info($"Survivor {GameObject.Name} revive cancelled ({(wasRevived ? "being revived" : "reviving")}), progress lost");
    }

    /// <summary>The reviver's side of an ending revive: its panel closes and the display stops.</summary>
    public void ReiviverCancel()
    {
        HudControls.Show(HudControls.Panel_Revive, false);
        CancelInvoke(nameof(DisplayReviveHealth));
        if (!LocalIsKiller) HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
    }

    /// <summary>The revive pose ends; on the owner the revive loop stops on every copy.</summary>
    public void SetSelfReviveProcessFalse()
    {
        LocalPalyer_LocoScript(SurvivorAnimationCodes.RevivingOff);
        if (IsMine) PV!.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, false);
    }

    /// <summary>
    /// Each physics step while the stick is dragged: the reviver's pose ends on this client and it is
    /// forgotten; the revive itself goes on (the completion still names the reviver).
    /// </summary>
    partial void OtherSetSelfReviveProcessFalse()
    {
        if (_Pl is null) return;
        ReviveRules.Of(_Pl)?.SetSelfReviveProcessFalse();
        _Pl = null;
    }

    /// <summary>A hit while in a revive calls it off on both sides.</summary>
    partial void CancelReviveOnHit() => Fun_CancelReviveProcess();

    // ---- animation events of the template's revive clips ----

    /// <summary>The reviving loop checks, once a pass, that the one it helps is still there.</summary>
    public void CheckPlayer()
    {
        if (PlayerAnimation == StatesOfAnimation.ReviveAnim && _otherPlayerRevive is null) SetSelfReviveProcessFalse();
    }

    /// <summary>End of the get-up clip.</summary>
    public void IsReviveFalse()
    {
        if (Instance.Scenes.ActiveSceneIndex == 1) LocalPalyer_LocoScript(SurvivorAnimationCodes.GetUpEnd);
    }
}
