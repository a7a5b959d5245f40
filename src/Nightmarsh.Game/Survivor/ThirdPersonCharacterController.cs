using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The human survivor's avatar controller. The owning client alone decides every life-state change
/// and announces it with "_changeStates"; every copy applies it and writes the owner's room player
/// record. It runs (movement, buttons, events) only where it is enabled, normally on the owner.
/// </summary>
public sealed partial class ThirdPersonCharacterController : Behaviour, IRoomListener
{
    public enum StatesOfAnimation { NormalAnim = 0, CrouchAnim = 1, JumpAnim = 2, ReviveAnim = 3 }

    public readonly byte Event_ReviveProcess = EventCodes.ReviveProcess;
    public readonly byte Event_CancelReviveProcess = EventCodes.CancelReviveProcess;
    public readonly byte Event_CompleteReviveProcess = EventCodes.CompleteReviveProcess;
    public readonly byte Event_InjuredControllerSize = EventCodes.InjuredControllerSize;
    public readonly byte Event_Generator_startRepair = EventCodes.GeneratorStartRepair;
    public readonly byte Event_Surviver_PlayerHitted = EventCodes.SurvivorPlayerHitted;
    public readonly byte Event_Generator_StopCircle = EventCodes.GeneratorStopCircle;
    public readonly byte Event_Generator_MissedSafeArea = EventCodes.GeneratorMissedSafeArea;

    public StatesOfPlayer PlayerState = StatesOfPlayer.Normal;
    public StatesOfAnimation PlayerAnimation = StatesOfAnimation.NormalAnim;
    public StatesOfAnimation LastAnimationState;

    public bool isPlayerCanHit = true;
    public bool isPlayerhitted;
    public bool isFreeplayer;
    public int hittedid, hittedst;
    public float _health;
    public float Health = MatchTuning.ReviveHealth;
    public bool PlayerisonHook;
    public bool ismale = true;

    /// <summary>Set while reviving or being revived; a hit cancels the revive.</summary>
    public bool isReviveplayer;
    /// <summary>Set while opening an exit gate; a hit or walking off stops it.</summary>
    public bool isOpenningGate;
    public float Wiggle_value;

    public GameObject? ReviveCollider;
    public Transform? Targetposition_Camera, Targetposition_Camera1;
    public ThirdPersonCameraController? _Tcam;
    private NetView? netView;
    /// <summary>This avatar's networked object (found on first use: the room service adds it after the template).</summary>
    public NetView? PV { get => netView is { IsDestroyed: false } ? netView : netView = GetComponent<NetView>(); set => netView = value; }
    public PlayerLocoMotionScirpt? _PlayerLocoScript;
    public AudioSource? Aud_Playerhurt, Aud_PlayerTired;
    public AudioClip? Sound_TiredBreath;
    public IReadOnlyList<AudioClip> Male_Sound_playerHurt = Array.Empty<AudioClip>();
    public IReadOnlyList<AudioClip> Female_Sound_playerHurt = Array.Empty<AudioClip>();

    /// <summary>The body box that stands for a downed survivor (enabled from going down until freed or revived).</summary>
    public BoxCollider? DownedBodyCollider;
    /// <summary>The component that streams this avatar's position and rotation to the other clients.</summary>
    public Behaviour? PositionSynchronizer;

    private bool firstEnabled;
    private bool listening;

    private DownedBodyListener? downedBodyListener;

    protected override void Awake()
    {
        if (Instance.GetService<RoomConnection>() is { } room)
        {
            downedBodyListener = new DownedBodyListener(this, nameof(ThirdPersonCharacterController), () => PV, () => DownedBodyCollider);
            room.Client.AddListener(downedBodyListener);
        }
        _PlayerLocoScript ??= GetComponent<PlayerLocoMotionScirpt>();
        controller ??= GetComponent<CharacterController>();
        DownedBodyCollider ??= GetComponent<BoxCollider>();
    }

    protected override void OnEnable()
    {
        if (Instance.GetService<RoomConnection>() is { } c)
        {
            c.Client.AddListener(this);
            listening = true;
        }
        if (!firstEnabled)
        {
            firstEnabled = true;
            FirstEnabling();
        }
    }

    protected override void OnDisable()
    {
        if (listening) Instance.GetService<RoomConnection>()?.Client.RemoveListener(this);
        listening = false;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (downedBodyListener is not null) Instance.GetService<RoomConnection>()?.Client.RemoveListener(downedBodyListener);
    }

    private JoinedRoom? CurrentRoom => Instance.GetService<RoomConnection>()?.Client.CurrentRoom;

    /// <summary>True on the client that owns this avatar.</summary>
    public bool IsMine => PV is { IsMine: true };

    /// <summary>The room player who owns this avatar, on this client.</summary>
    public RoomPlayer? Owner => PV is null ? null : CurrentRoom?.GetPlayer(PV.OwnerActor);

    private void FirstEnabling()
    {
        controller ??= GetComponent<CharacterController>();
        _PlayerLocoScript ??= GetComponent<PlayerLocoMotionScirpt>();
        if (IsMine) ArrowDetection.EnsureOn(Instance);
        SaveArrowRotation();
        GenCheckTime = Instance.Random.Range(5, 10);
        if (PV is not null && CurrentRoom is not null) PV.Rpc("Update_AllPlayer_Var", CallTarget.All);
        Aud_MoveMentVolume = Aud_MoveMent?.Volume ?? 1f;
        Last_Radius_controller = controller?.Radius ?? 0.5f;
        if (IsMine && _Tcam is null && Targetposition_Camera is not null)
            _Tcam = ThirdPersonCameraController.AttachTo(Instance, Transform, Targetposition_Camera, firstPerson: false);
    }

    /// <summary>A survivor controller started on some client; this client's match controller counts it.</summary>
    [RemoteCall(Sender = CallSender.Owner)]
    private void Update_AllPlayer_Var() => SurvivorCount.Announce(Instance);

    /// <summary>This client's own match has ended: its survivor acts no more (no repairs, skill checks or blasts of its own).</summary>
    public static bool OwnMatchOver => Match.GameSetup.GS is { Outcome: >= 0 };

    protected override void Update()
    {
        if (!IsMine || OwnMatchOver) return;
        RepairStep();
        if (PlayerState is StatesOfPlayer.Crawling or StatesOfPlayer.Hanged or StatesOfPlayer.Escaped)
        {
            HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
            HudControls.Show(HudControls.Btn_Jump, false);
            HudControls.Show(HudControls.Btn_TpsReviewPlayer, false);
            HudControls.Show(HudControls.Btn_Repair, false);
        }
        // The hands are busy in a revive (either side): the repair offer goes at once, not after the position's release.
        else if (isReviveplayer) HudControls.Show(HudControls.Btn_Repair, false);
    }

    // ---- state changes ----

    /// <summary>Owner only: announces a life state to every copy.</summary>
    public void ChangePlayerStates(string StatesName, int number)
    {
        if (!IsMine) return;
        PV!.Rpc("_changeStates", CallTarget.All, StatesName, number);
    }

    /// <summary>Every copy: takes the announced state and writes the owner's room player record; an escaped or dead body leaves the play space.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void _changeStates(string s, int number)
    {
        if (!PlayerStates.TryParse(s, out var state)) return;
        PlayerState = state;
        if (Owner is { } owner)
        {
            var record = RoomConnection.RecordOf(owner);
            record.Status = (int)state.ToStatus();
            if (state == StatesOfPlayer.Dead) record.isDead = true;
            if (state == StatesOfPlayer.Escaped) record.isEscaped = true;
        }
        BodyOutOfPlay.Apply(GameObject, state);
    }

    public void ChangeAnimStates(string StatesName) => PV?.Rpc("_changeAnimStates", CallTarget.All, StatesName);

    [RemoteCall(Sender = CallSender.Owner)]
    private void _changeAnimStates(string s)
    {
        if (Enum.TryParse<StatesOfAnimation>(s, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !int.TryParse(s, out _))
            PlayerAnimation = mode;
    }

    // ---- the hit ----

    /// <summary>The killer's weapon reports a hit with its view id and the state it saw.</summary>
    public void PlayerHit(int id, int st)
    {
        if (isFreeplayer)
        {
            hittedid = id;
            hittedst = st;
            return;
        }
        if (PV is null) return;
        RoomService.RaiseEvent(Event_Surviver_PlayerHitted, new SurvivorHit(PV.ViewId, id, st).ToContent());
    }

    /// <summary>Where this controller runs: cancels what the survivor was doing and applies the damage step.</summary>
    public void Playerhitted(int id, int st)
    {
        if (player_startRepair || player_StartRotate) StopRepair();
        if (isReviveplayer) CancelReviveOnHit();
        if (isOpenningGate && IsMine)
        {
            HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
            HudControls.Show(HudControls.Panel_GateOpenMenu, false);
            PV!.Rpc("StopOpenAnim", CallTarget.All);
        }
        if (IsMine)
        {
            PV!.Rpc("HitSoundPlay", CallTarget.All);
            if (st == (int)StatesOfPlayer.Injured) _playerhitted();
            else if (st == (int)StatesOfPlayer.Normal) _MakePlayerInjured();
        }
        isPlayerhitted = false;
    }

    /// <summary>The rescue is over: a hit that arrived meanwhile is applied now, once.</summary>
    public void ApplyHeldHit()
    {
        isFreeplayer = false;
        if (hittedid == 0) return;
        int id = hittedid, st = hittedst;
        hittedid = 0;
        hittedst = 0;
        // The hit was held on the client where the weapon struck, which is not the rescuer's owner:
        // it is reported now, once, so the owner applies it.
        Instance.Log.Info($"Survivor {GameObject.Name} takes the hit held during the rescue");
        PlayerHit(id, st);
    }

    /// <summary>Normal to Injured; the hit guard stays shut for 0.1 seconds.</summary>
    public void _MakePlayerInjured()
    {
        if (PlayerState != StatesOfPlayer.Normal) return;
        ChangePlayerStates("Injured", 0);
        ChangeAnimStates("NormalAnim");
        _health = 0;
        isPlayerCanHit = false;
        if (_PlayerLocoScript?.m_animator?.GetBool(AnimationParameters.IsCrouch) == true) LocalPalyer_LocoScript(SurvivorAnimationCodes.CrouchOff);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.Injured);
        StartCoroutine(OpenHitGuard());
    }

    private IEnumerator OpenHitGuard()
    {
        yield return Wait.Seconds(0.1f);
        isPlayerCanHit = true;
        InjuredBreathSoundPlayPlay(true);
    }

    /// <summary>Injured to Crawling, when the hit guard is open; every client enables the body box.</summary>
    public void _playerhitted()
    {
        if (!isPlayerCanHit) return;
        ChangePlayerStates("Crawling", 0);
        _health = 0;
        if (_PlayerLocoScript?.m_animator?.GetBool(AnimationParameters.IsCrawling) == true) LocalPalyer_LocoScript(SurvivorAnimationCodes.CrawlOff);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.Crawl);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.InjuredOff);
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        // The owner announces the downed-body box (a copy enabled here after a rescue runs this as well).
        if (IsMine) RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(PV!.ViewId, true).ToContent());
    }

    /// <summary>The revive companion cancels a revive in progress when this survivor is hit.</summary>
    partial void CancelReviveOnHit();

    /// <summary>Remote call "HitSoundPlay": one random hurt clip of the sound manager's set for the gender.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void HitSoundPlay()
    {
        HitBlood.Show(GameObject);
        if (Aud_Playerhurt is null) return;
        var clip = Ambience.SoundManager.sound_manager?.RandomHurt(ismale);
        if (clip is null)
        {
            // A scene without a sound manager (a bare test room) uses the template's own lists.
            var set = ismale ? Male_Sound_playerHurt : Female_Sound_playerHurt;
            if (set.Count == 0) return;
            clip = set[Instance.Random.Range(0, set.Count)];
        }
        Aud_Playerhurt.PlayOneShot(clip);
    }

    public void InjuredBreathSoundPlayPlay(bool b) => TiredBreath.Set(Aud_PlayerTired, Sound_TiredBreath, b);

    // ---- picked up, died, escaped ----

    /// <summary>The killer's pick-up, on every copy; acts on the owner.</summary>
    public void SetPlayerAfterCrawling()
    {
        if (!IsMine) return;
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        Btn_off(false);
        if (_Tcam is not null && Targetposition_Camera1 is not null) _Tcam.CameraTargetPosition = Targetposition_Camera1;
        AfterDeath();
    }

    public void AfterDeath()
    {
        ChangePlayerStates("Picked", 0);
        _health = 0;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.CrawlOff);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.PickedUp);
        ReviveCollider?.SetActive(false);
        Aud_PlayerTired?.Stop();
        if (_PlayerLocoScript is { DecreaseHealth: true } loco) loco.DecreaseHeath(false, "Crawling");
    }

    /// <summary>The dissolve of this body finished: the owner's match ends in a loss.</summary>
    public void YouDied()
    {
        if (!IsMine) return;
        ChangePlayerStates("Dead", 0);
        MatchOutcome.GameOver(Instance, 0);
    }

    /// <summary>The exit volume took this survivor: the owner's match ends in a win.</summary>
    public void PlayerDoorEscaped()
    {
        if (!IsMine) return;
        ChangePlayerStates("Escaped", 0);
        MatchOutcome.GameOver(Instance, 1);
    }

    // ---- control hand-over ----

    /// <summary>Gives control back to the player (true) or takes it away while carried (false).</summary>
    public void Btn_off(bool b)
    {
        if (IsMine)
        {
            HudControls.Show(HudControls.JoyStick_MovePlayer, b);
            HudControls.Show(HudControls.Btn_TPSCrouchPlayer, b);
        }
        Off(b);
        // Only the owner's HUD: another client's own struggle panel is not this survivor's.
        if (IsMine) HudControls.Show(HudControls.Btn_TpsWigglePanel, !b);
        Wiggle_value = 0;
        if (HudControls.Widget<Slider>(HudControls.Slider_Wiggle) is { } slider) slider.Value = 0;
    }

    public void Off(bool b)
    {
        if (PositionSynchronizer is not null) PositionSynchronizer.Enabled = b;
        if (!b) Enabled = false;
    }

    // ---- animation codes ----

    /// <summary>Sets the fixed group of animation parameters of a code (0..17); other codes do nothing.</summary>
    public void LocalPalyer_LocoScript(int i)
    {
        var a = _PlayerLocoScript?.m_animator;
        if (a is null) return;
        switch (i)
        {
            case SurvivorAnimationCodes.VaultStart: a.ApplyRootMotion = true; a.SetBool(AnimationParameters.IsJump, true); break;
            case SurvivorAnimationCodes.GetUpEnd: a.SetBool(AnimationParameters.IsReviving, false); break;
            case SurvivorAnimationCodes.GetUp: a.SetBool(AnimationParameters.IsReviving, true); a.SetBool(AnimationParameters.IsCrawling, false); a.SetBool(AnimationParameters.IsInjured, false); break;
            case SurvivorAnimationCodes.BeingRevived: a.SetBool(AnimationParameters.ReviveProcess0, true); a.SetBool(AnimationParameters.Reviving, false); break;
            case SurvivorAnimationCodes.ReviveOff: a.SetBool(AnimationParameters.ReviveProcess0, false); a.SetBool(AnimationParameters.Reviving, false); break;
            case SurvivorAnimationCodes.Reviving: a.SetBool(AnimationParameters.Reviving, true); a.SetBool(AnimationParameters.ReviveProcess0, false); break;
            case SurvivorAnimationCodes.Injured:
                a.SetBool(AnimationParameters.IsInjured, true); a.SetBool(AnimationParameters.IsRepair, false); a.SetBool(AnimationParameters.ReviveProcess0, false);
                a.SetBool(AnimationParameters.IsJump, false); a.SetBool(AnimationParameters.IsReviving, false);
                break;
            case SurvivorAnimationCodes.OffHookAndShoulder: a.SetBool(AnimationParameters.IsHangFinal, false); a.SetBool(AnimationParameters.IsHang, false); a.SetBool(AnimationParameters.IsPickUp, false); a.SetBool(AnimationParameters.IsDeath, false); break;
            case SurvivorAnimationCodes.CrouchOff: a.SetBool(AnimationParameters.IsCrouch, false); break;
            case SurvivorAnimationCodes.InjuredOff: a.SetBool(AnimationParameters.IsInjured, false); break;
            case SurvivorAnimationCodes.Crawl:
                a.SetBool(AnimationParameters.IsCrawling, true); a.SetBool(AnimationParameters.IsInjured, false); a.SetBool(AnimationParameters.IsRepair, false);
                a.SetBool(AnimationParameters.ReviveProcess0, false); a.SetBool(AnimationParameters.IsJump, false); a.SetBool(AnimationParameters.IsReviving, false);
                break;
            case SurvivorAnimationCodes.PickedUp: a.SetBool(AnimationParameters.IsPickUp, true); break;
            case SurvivorAnimationCodes.CrawlOff: a.SetBool(AnimationParameters.IsCrawling, false); break;
            case SurvivorAnimationCodes.VaultEnd: a.SetBool(AnimationParameters.IsJump, false); break;
            case SurvivorAnimationCodes.CrouchOn: a.SetBool(AnimationParameters.IsCrouch, true); break;
            case SurvivorAnimationCodes.RevivingOff: a.SetBool(AnimationParameters.Reviving, false); a.SetBool(AnimationParameters.Reviving0, false); break;
            case SurvivorAnimationCodes.OpeningGateOn: a.SetBool(AnimationParameters.OpeningGate, true); break;
            case SurvivorAnimationCodes.OpeningGateOff: a.SetBool(AnimationParameters.OpeningGate, false); break;
        }
    }

    // ---- raised events ----

    void IRoomListener.OnEvent(RaisedEvent ev)
    {
        using var _ = Instance.Enter();
        if (!IsActiveAndEnabled || !Shared.MatchEventListener.SenderPasses(Instance, ev, nameof(ThirdPersonCharacterController))) return;
        if (ev.Code == Event_Surviver_PlayerHitted)
        {
            if (SurvivorHit.TryRead(ev.Content, out var hit) && PV is not null && hit.Survivor == PV.ViewId)
                Playerhitted(hit.Killer, hit.SeenState);
        }
        else if (ev.Code == Event_ReviveProcess || ev.Code == Event_CancelReviveProcess || ev.Code == Event_CompleteReviveProcess) OnReviveEvent(ev);
        else OnRepairEvent(ev);
    }
}
