using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// A bot survivor: a survivor body without a person behind it. It carries the same states, remote
/// calls and raised events as the human survivor's controller, so the killer and the world objects
/// treat both alike. It has no input: <see cref="setpoint"/> walks it, the world's trigger volumes
/// start its actions. The master client owns it and is the only client where it is switched on and
/// decides; every copy applies the remote calls.
/// </summary>
public sealed partial class AIPlayer : MatchEventListener, IGeneratorRepairer, ISurvivorBody, IGateOpener, IFreedFromHook
{
    public enum StatesOfAnimation { NormalAnim = 0, CrouchAnim = 1, JumpAnim = 2, ReviveAnim = 3 }

    public readonly byte Event_ReviveProcess = EventCodes.ReviveProcess;
    public readonly byte Event_CancelReviveProcess = EventCodes.CancelReviveProcess;
    public readonly byte Event_CompleteReviveProcess = EventCodes.CompleteReviveProcess;
    public readonly byte Event_InjuredControllerSize = EventCodes.InjuredControllerSize;
    public readonly byte Event_Generator_startRepair = EventCodes.GeneratorStartRepair;
    public readonly byte Event_Surviver_PlayerHitted = EventCodes.SurvivorPlayerHitted;

    public StatesOfPlayer PlayerState = StatesOfPlayer.Normal;
    public StatesOfAnimation AIPlayerAnimation = StatesOfAnimation.NormalAnim;
    public StatesOfAnimation LastAnimationState;

    public string BotName = "";
    public bool ismale = true;
    public bool PlayerisonHook;
    public bool isSound_Afterhook;
    public bool isEscaped;
    public bool isReviveplayer;
    public bool isOpenningGate { get; set; }
    public bool isPlayerCanHit = true;
    public float Wiggle_value;

    public AudioSource? Aud_PlayerAfterHook, Aud_ScreamSoundPlay, Aud_PlayerTired, Aud_GenRepair, Aud_ReviveSound, Aud_Playerhurt;
    public AudioClip? Sound_GeneratorRepair, Sound_TiredBreath, Sound_ReviveSound;
    public IReadOnlyList<AudioClip> Male_Sound_playerHurt = Array.Empty<AudioClip>();
    public IReadOnlyList<AudioClip> Female_Sound_playerHurt = Array.Empty<AudioClip>();

    public AIPlayerLocoMotionScirpt? _PlayerLocoScript;
    public setpoint? _setpoint;
    public NavAgent? _nv;
    public Rigidbody? _rbody;
    /// <summary>The trigger through which team-mates revive this bot; on while it can be revived.</summary>
    public GameObject? ReviveCollider;
    /// <summary>The low box a downed bot lies in (event 7 switches it on every copy).</summary>
    public BoxCollider? DownedBodyCollider;
    /// <summary>The stream of this bot's position and animation to the other clients.</summary>
    public Behaviour? PositionSynchronizer;
    /// <summary>Where a body freed from a hook by this bot is put down.</summary>
    public Transform? PlayerPositionAfterHook;
    /// <summary>The gate in reach (the gate's device volume sets and clears it).</summary>
    public Gate? GateObj { get; set; }

    private NetView? netView;
    public NetView? PV { get => netView is { IsDestroyed: false } ? netView : netView = GetComponent<NetView>(); set => netView = value; }

    private bool firstEnabled;
    private DownedBodyListener? downedBodyListener;

    /// <summary>True on the client that owns (runs) this bot: the master client.</summary>
    public bool IsMine => PV is { IsMine: true };

    /// <summary>How the log names this bot.</summary>
    public string Who => $"Bot {GameObject.Name} ({BotName})";

    protected override void Awake()
    {
        _PlayerLocoScript ??= GetComponent<AIPlayerLocoMotionScirpt>();
        _setpoint ??= GetComponent<setpoint>();
        _nv ??= GetComponent<NavAgent>();
        _rbody ??= GetComponent<Rigidbody>();
        DownedBodyCollider ??= GetComponent<BoxCollider>();
        if (Instance.GetService<RoomConnection>() is { } room)
        {
            downedBodyListener = new DownedBodyListener(this, nameof(AIPlayer), () => PV, () => DownedBodyCollider);
            room.Client.AddListener(downedBodyListener);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (firstEnabled) return;
        firstEnabled = true;
        if (GetComponent<SurvivorVitals>() is { } vitals)
        {
            if (BotName.Length == 0) BotName = vitals.BotName;
            ismale = vitals.ismale;
        }
        // Counted in by every client's match controller.
        if (PV is { ViewId: > 0 } && RoomService.InRoom && !handedOver) PV.Rpc(RpcNames.UpdateAllPlayerVar, CallTarget.All);
    }

    protected override void OnDestroy()
    {
        base.OnDisable();
        if (downedBodyListener is not null) Instance.GetService<RoomConnection>()?.Client.RemoveListener(downedBodyListener);
    }

    private static bool GameOn => GameSetup.GS is { WorldRuns: true };

    /// <summary>Remote call "Update_AllPlayer_Var": one more survivor body on this client.</summary>
    [RemoteCall(Sender = CallSender.Owner)]
    public void Update_AllPlayer_Var() => GameSetup.GS?.SurvivorAnnounced();

    // ---- start ----

    /// <summary>The match controller's start delay: navigation begins after <paramref name="f"/> seconds.</summary>
    public void SetPoint(float f) => StartCoroutine(StartNavigating(f));

    private IEnumerator StartNavigating(float f)
    {
        yield return Wait.Seconds(f);
        if (_setpoint is null || PlayerState is not (StatesOfPlayer.Normal or StatesOfPlayer.Injured or StatesOfPlayer.Crawling)) yield break;
        _setpoint.isPointset = false;
        _setpoint.Enabled = true;
        Instance.Log.Info($"{Who} starts navigating");
    }

    /// <summary>After the new-target wait the bot chooses where to go again.</summary>
    private IEnumerator NewTargetSoon()
    {
        yield return Wait.Seconds(MatchTuning.BotNewTargetDelay);
        if (_setpoint is not null) _setpoint.isPointset = false;
    }

    // ---- state changes ----

    /// <summary>Owner only: announces a life state to every copy.</summary>
    public void ChangePlayerStates(string StatesName, int number)
    {
        if (!IsMine || PV is null) return;
        PV.Rpc("_changeStates", CallTarget.All, StatesName, number);
    }

    /// <summary>Every copy: takes the announced state; an escaped bot's copy leaves the play space here too.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void _changeStates(string s, int number)
    {
        if (!PlayerStates.TryParse(s, out var state)) return;
        PlayerState = state;
        BodyOutOfPlay.Apply(GameObject, state);
    }

    public void ChangeAnimStates(string StatesName) => PV?.Rpc("_changeAnimStates", CallTarget.All, StatesName);

    [RemoteCall(OwnerOnly = true)]
    public void _changeAnimStates(string s)
    {
        if (Enum.TryParse<StatesOfAnimation>(s, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !int.TryParse(s, out _))
            AIPlayerAnimation = mode;
    }

    // ---- the hit ----

    /// <summary>The killer's weapon reports a hit with its view id and the state it saw.</summary>
    public void PlayerHit(int id, int st)
    {
        if (PV is null) return;
        RoomService.RaiseEvent(Event_Surviver_PlayerHitted, new SurvivorHit(PV.ViewId, id, st).ToContent());
    }

    /// <summary>Where this controller runs (the owner): what the bot was doing ends, then the damage step.</summary>
    public void Playerhitted(int id, int st)
    {
        if (player_startRepair || player_StartRotate) StopRepair();
        if (_otherPlayerRevive is not null) Fun_CancelReviveProcess();
        if (isOpenningGate && IsMine) PV!.Rpc("StopOpenAnim", CallTarget.All);
        if (!IsMine) return;
        PV!.Rpc("HitSoundPlay", CallTarget.All);
        Instance.Log.Info($"{Who} hit by view {id} (seen {(StatesOfPlayer)st}, now {PlayerState})");
        if (st == (int)StatesOfPlayer.Injured) MakeCrawling();
        else if (st == (int)StatesOfPlayer.Normal) MakeInjured();
    }

    /// <summary>Normal to Injured; a second hit within the grace does not put the bot down.</summary>
    public void MakeInjured()
    {
        if (PlayerState != StatesOfPlayer.Normal) return;
        ChangePlayerStates("Injured", 1);
        ChangeAnimStates("NormalAnim");
        _health = 0;
        isPlayerCanHit = false;
        var a = _PlayerLocoScript?.m_animator;
        if (a?.GetBool(AnimationParameters.IsCrouch) == true) a.SetBool(AnimationParameters.IsCrouch, false);
        a?.SetBool(AnimationParameters.IsInjured, true);
        SetBools(false, AnimationParameters.IsRepair, AnimationParameters.ReviveProcess0, AnimationParameters.IsJump, AnimationParameters.IsReviving);
        StartCoroutine(InjuryGrace());
    }

    private IEnumerator InjuryGrace()
    {
        yield return Wait.Seconds(MatchTuning.BotInjuryGrace);
        isPlayerCanHit = true;
        TiredBreath(true);
    }

    /// <summary>Injured to Crawling, once the grace is over; every copy switches the downed-body box on.</summary>
    public void MakeCrawling()
    {
        if (!isPlayerCanHit || PlayerState != StatesOfPlayer.Injured) return;
        ChangePlayerStates("Crawling", 2);
        _health = 0;
        var a = _PlayerLocoScript?.m_animator;
        a?.SetBool(AnimationParameters.IsCrawling, false);
        a?.SetBool(AnimationParameters.IsCrawling, true);
        SetBools(false, AnimationParameters.IsInjured, AnimationParameters.IsRepair, AnimationParameters.ReviveProcess0, AnimationParameters.IsJump, AnimationParameters.IsReviving);
        RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(PV!.ViewId, true).ToContent());
    }

    [RemoteCall(OwnerOnly = true)]
    public void HitSoundPlay()
    {
        Survivor.HitBlood.Show(GameObject);
        var set = ismale ? Male_Sound_playerHurt : Female_Sound_playerHurt;
        if (Aud_Playerhurt is null || set.Count == 0) return;
        Aud_Playerhurt.PlayOneShot(set[Instance.Random.Range(0, set.Count)]);
    }

    private void TiredBreath(bool on) => Shared.TiredBreath.Set(Aud_PlayerTired, Sound_TiredBreath, on);

    private void SetBools(bool value, params string[] names)
    {
        if (_PlayerLocoScript?.m_animator is not { } a) return;
        foreach (var n in names) a.SetBool(n, value);
    }

    // ---- picked up, back from the hook ----

    /// <summary>The killer's pick-up (owner): the bot stops everything and is carried; a bot never struggles.</summary>
    public void SetPlayerAfterCrawling()
    {
        if (!IsMine) return;
        Off(false);
        Wiggle_value = 0;
        PV!.Rpc("w", CallTarget.All);
        ChangePlayerStates("Picked", 4);
        _health = 0;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsPickUp, true);
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsCrawling, false);
        ReviveCollider?.SetActive(false);
        TiredBreath(false);
        if (_PlayerLocoScript is { DecreaseHealth: true } loco) loco.DecreaseHeath(false, "Crawling");
        Instance.Log.Info($"{Who} picked up");
    }

    /// <summary>Position stream on or off; off also switches this controller off here (no events, no steps).</summary>
    public void Off(bool b)
    {
        if (PositionSynchronizer is not null) PositionSynchronizer.Enabled = b;
        if (!b) Enabled = false;
    }

    /// <summary>Remote call "w": the bot stops navigating.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void w()
    {
        if (_setpoint is not null) _setpoint.Enabled = false;
        if (_rbody is not null) _rbody.IsKinematic = true;
        if (_nv is not null)
        {
            _nv.ResetPath();
            _nv.Enabled = false;
        }
        Moving(4);
    }

    /// <summary>
    /// Remote call "WaitAndRun": the bot walks again, or waits 5 more seconds while it is in a revive.
    /// Only the owner steers the bot; the other copies follow its position stream.
    /// </summary>
    [RemoteCall(OwnerOnly = true)]
    public void WaitAndRun()
    {
        if (!IsMine) return;
        if (isReviveplayer)
        {
            StartCoroutine(WaitAndRunLater());
            return;
        }
        if (PlayerState is StatesOfPlayer.Dead or StatesOfPlayer.Escaped) return;
        if (_rbody is not null) _rbody.IsKinematic = false;
        if (_nv is not null) _nv.Enabled = true;
        if (_setpoint is not null)
        {
            _setpoint.isPointset = false;
            _setpoint.Enabled = true;
        }
        Instance.Log.Info($"{Who} walks again");
    }

    private IEnumerator WaitAndRunLater()
    {
        yield return Wait.Seconds(MatchTuning.BotWaitAndRun);
        if (IsMine) PV!.Rpc("WaitAndRun", CallTarget.All);
    }

    /// <summary>The after-hook song stops and the tired breathing starts (a rescuer freed this bot).</summary>
    public void StopSong()
    {
        Aud_PlayerAfterHook?.Stop();
        if (_PlayerLocoScript is { } loco) loco.isSound_Afterhook = false;
        TiredBreath(true);
    }

    /// <summary>A rescuer freed this bot from its hook: the owner announces it to every copy.</summary>
    public void PlayeronHook()
    {
        if (IsMine) PV!.Rpc("_PlayeronHook", CallTarget.All);
    }

    /// <summary>Remote call "_PlayeronHook": back from the hook as Injured; the owner lets it walk 5 seconds later.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void _PlayeronHook()
    {
        if (IsMine)
        {
            ChangePlayerStates("Injured", 1);
            StartCoroutine(WaitAndRunLater());
            RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(PV!.ViewId, false).ToContent());
            Instance.Log.Info($"{Who} is back from the hook");
        }
        ReviveCollider?.SetActive(true);
        SetBools(false, AnimationParameters.IsHangFinal, AnimationParameters.IsHang, AnimationParameters.IsPickUp, AnimationParameters.IsDeath);
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsInjured, true);
        SetBools(false, AnimationParameters.IsRepair, AnimationParameters.ReviveProcess0, AnimationParameters.IsJump, AnimationParameters.IsReviving);
        if (_PlayerLocoScript is { } loco) loco.DecreaseHealth = false;
        if (PositionSynchronizer is not null) PositionSynchronizer.Enabled = true;
        Wiggle_value = 0;
        PlayerisonHook = false;
    }

    // ---- escape ----

    /// <summary>The exit volume took this bot (owner): it has escaped and stops walking.</summary>
    public void PlayerDoorEscaped()
    {
        if (!IsMine || PlayerState == StatesOfPlayer.Escaped) return;
        ChangePlayerStates("Escaped", 6);
        isEscaped = true;
        if (_setpoint is not null) _setpoint.Enabled = false;
        if (_nv is not null) { _nv.ResetPath(); _nv.Enabled = false; }
        // Out of the match, the body no longer blocks the exit for those still coming through it (at
        // once here; every copy, this one included, follows when the state arrives).
        BodyOutOfPlay.StopBlocking(GameObject);
        Moving(4);
        Instance.Log.Info($"{Who} escaped");
    }

    /// <summary>The bot's count ran out: it walks and chooses no more while its body fades out.</summary>
    public void StopForGood()
    {
        if (player_startRepair || player_StartRotate) StopRepair();
        if (_setpoint is not null) _setpoint.Enabled = false;
        if (_nv is not null) { _nv.ResetPath(); _nv.Enabled = false; }
        Moving(4);
    }

    // ---- the body the killer carries and hooks hold ----

    StatesOfPlayer ISurvivorBody.PlayerState
    {
        get => PlayerState;
        set => PlayerState = value;
    }

    bool ISurvivorBody.PlayerisonHook
    {
        get => PlayerisonHook;
        set => PlayerisonHook = value;
    }

    public Engine.Animation.Animator? BodyAnimator => _PlayerLocoScript?.m_animator;

    public IHookHealth? HookHealth => _PlayerLocoScript;

    /// <summary>The killer's hang asks for the loud scream; the companion sends it from the owner.</summary>
    public void ScreamSoundPlay_2() => _PlayerLocoScript?.ScreamSoundPlay_2();

    // ---- walk animation ----

    /// <summary>
    /// The walk animation: 0 forward, 1 back, 2 right, 3 left, 4 idle. Forward follows the agent's
    /// speed, so an injured or crawling bot does not show the full run.
    /// </summary>
    public void Moving(int number)
    {
        var a = _PlayerLocoScript?.m_animator;
        if (a is null) return;
        switch (number)
        {
            case 0:
                float pace = _nv is { Speed: > 0 } nv ? Math.Clamp(nv.Speed / MatchTuning.BotNormalSpeed, 0f, 1f) : 1f;
                a.SetFloat(AnimationParameters.Ver, pace); a.SetFloat(AnimationParameters.Hor, 0);
                a.SetBool(AnimationParameters.FreeHook, false); a.SetBool(AnimationParameters.OpeningGate, false);
                break;
            case 1: a.SetFloat(AnimationParameters.Ver, -1); a.SetFloat(AnimationParameters.Hor, 0); break;
            case 2: a.SetFloat(AnimationParameters.Hor, 1); a.SetFloat(AnimationParameters.Ver, 0); break;
            case 3: a.SetFloat(AnimationParameters.Hor, -1); a.SetFloat(AnimationParameters.Ver, 0); break;
            case 4: a.SetFloat(AnimationParameters.Ver, 0); a.SetFloat(AnimationParameters.Hor, 0); break;
        }
    }

    // ---- raised events ----

    protected override void OnMatchEvent(byte code, object?[] content, int senderActor)
    {
        if (!IsActiveAndEnabled || PV is null) return;
        if (code == Event_Surviver_PlayerHitted)
        {
            if (SurvivorHit.TryRead(content, out var hit) && hit.Survivor == PV.ViewId) Playerhitted(hit.Killer, hit.SeenState);
        }
        else OnReviveEvent(code, content);
    }

    /// <summary>The revive part handles the revive codes (4, 5, 6).</summary>
    partial void OnReviveEvent(byte code, object?[] content);
}
