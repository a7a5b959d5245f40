using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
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
/// The bot's generator repair, gate opening and what the world's trigger volumes ask of it. The bot
/// adds repair once per physics step and never passes a skill check: after its first seconds of repair,
/// and then every drawn interval (<see cref="RepairCadence.Bot"/>), the generator blasts and the bot goes
/// elsewhere. How a repair ends is shared with the human survivor (<see cref="RepairEnd"/>); this part
/// adds the bot's log lines and its next target.
/// </summary>
public sealed partial class AIPlayer : IRepairer
{
    public int GenePositionNumber;
    public bool player_startRepair, player_StartRotate;
    public Generator? _TmpGenerator;
    public bool isPlayerRepairGenerator;
    public float GeneratorRepairSpeed = MatchTuning.BotRepairSpeed;
    /// <summary>Repair seconds since the last blast check, and the repair seconds until the next one.</summary>
    public float elapsed, timerSpeed = MatchTuning.BotFirstBlastSeconds;
    /// <summary>Held back after a blast.</summary>
    public bool blsthpn;

    private readonly RepairStepRule repairRule = new();

    // ---- what the repair positions and generators read ----

    StatesOfPlayer IGeneratorRepairer.PlayerState => PlayerState;
    StatesOfPlayer IGateOpener.PlayerState => PlayerState;
    bool IGeneratorRepairer.IsInRevive => isReviveplayer;
    bool IGeneratorRepairer.IsBlastPaused => blsthpn;
    bool IGeneratorRepairer.IsRepairing => isPlayerRepairGenerator;
    int IGeneratorRepairer.RepairPositionNumber { get => GenePositionNumber; set => GenePositionNumber = value; }
    Generator? IGeneratorRepairer.TmpGenerator { get => _TmpGenerator; set => _TmpGenerator = value; }

    // ---- what the end of a repair changes ----

    Behaviour IRepairer.Self => this;
    Animator? IRepairer.RepairPose => _PlayerLocoScript?.m_animator;
    AudioSource? IRepairer.RepairAudio => Aud_GenRepair;
    Generator? IRepairer.RepairTarget { get => _TmpGenerator; set => _TmpGenerator = value; }
    bool IRepairer.RepairRuns { get => player_startRepair; set => player_startRepair = value; }
    bool IRepairer.CheckTurns { get => player_StartRotate; set => player_StartRotate = value; }
    bool IRepairer.BlastHeld { get => blsthpn; set => blsthpn = value; }
    float IRepairer.CheckAfterSeconds { get => timerSpeed; set => timerSpeed = value; }
    void IRepairer.CountRepairedGenerator() => Match.MatchTally.Bot(GameObject, Match.MatchTally.Count.Generator);
    void IRepairer.BlastHoldBackOver() { }

    // ---- each physics step ----

    protected override void FixedUpdate()
    {
        if (!GameOn) return;
        if (IsMine && player_startRepair && _TmpGenerator is { } gen) RepairStep(gen);
        BleedOutSwitch();
        HoldAtRepairSpot();
    }

    private void RepairStep(Generator gen)
    {
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsRepair, true);
        RepairSeat.Work(gen, GenePositionNumber, GeneratorRepairSpeed);
        RepairSound.Keep(Aud_GenRepair, Sound_GeneratorRepair, looped: true);
        // Close to the end the check is skipped: the last points are repaired without a blast.
        var order = repairRule.Decide(new RepairView(gen.Health, elapsed, timerSpeed, CheckAnnounced: false, GameClock.FixedDelta));
        if (order.Finished)
        {
            FinishRepair(gen);
            return;
        }
        if (order.Counted)
        {
            elapsed = order.Elapsed;
            if (order.CheckDue)
            {
                elapsed = 0;
                player_startRepair = false;
                player_StartRotate = true;
                MissedSafeArea();
            }
        }
    }

    private void FinishRepair(Generator gen)
    {
        RepairEnd.Finish(this, gen);
        Instance.Log.Info($"{Who} finished repairing {gen.GameObject.Name}");
        StartCoroutine(NewTargetSoon());
    }

    /// <summary>The failed check: the generator blasts, the bot is held back and gives up its claim on it.</summary>
    public void MissedSafeArea()
    {
        var gen = _TmpGenerator;
        Instance.Log.Info($"{Who} blasts {gen?.GameObject.Name} at health {gen?.Health:0.0}");
        RepairEnd.Blast(this, RepairCadence.Bot);
        // Its claim on the generator is gone: it chooses again (that generator being its last target).
        if (_setpoint is not null) _setpoint.isPointset = false;
    }

    /// <summary>The blast clip's call for the repair camera; a bot has none.</summary>
    public void FailedCamVar() { }

    private void StopRepairSound() => RepairSound.Stop(Aud_GenRepair);

    /// <summary>Unless hanging: a crawling bot bleeds out, and the count stops when it stands again.</summary>
    private void BleedOutSwitch()
    {
        // A count that has run out is not started again: the body is fading out.
        if (!IsMine || PlayerState == StatesOfPlayer.Hanged || _PlayerLocoScript is not { RanOut: false } loco) return;
        if (PlayerState == StatesOfPlayer.Crawling && !loco.DecreaseHealth) loco.DecreaseHeath(true, "Crawling");
        else if (PlayerState != StatesOfPlayer.Crawling && loco.DecreaseHealth) loco.DecreaseHeath(false, "Crawling");
    }

    /// <summary>While repairing the bot stands exactly at its generator's spot for its position.</summary>
    private void HoldAtRepairSpot()
    {
        if (!player_startRepair || _TmpGenerator is not { } gen) return;
        if (GenePositionNumber < 0 || GenePositionNumber >= gen.Playerpositions.Length) return;
        var slot = gen.Playerpositions[GenePositionNumber];
        Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
    }

    // ---- repair start and end ----

    /// <summary>
    /// A repair position offers its generator (false), or the bot left a position (true). A bot in
    /// flight from the killer does not stop to repair.
    /// </summary>
    public void AssignGenerator(int id, bool b)
    {
        var offer = RepairSeat.Decide(new RepairOfferView(IsMine, isPlayerRepairGenerator, b, blsthpn, player_startRepair, player_StartRotate,
            HandsFree: _setpoint is not { isWander: true }));
        if (offer == RepairOffer.Take)
        {
            _TmpGenerator = RoomService.Find(id)?.GetComponent<Generator>();
            if (_TmpGenerator is { isGenerateRepaired: false } gen)
            {
                var position = GenePositionNumber == 1 ? gen.Gen_Position1 : gen.Gen_Position0;
                if (_setpoint is not null && position is not null) _setpoint.target = position.Transform;
                PV!.Rpc(RpcNames.PlayerGenVariable, CallTarget.All, true);
                Instance.Log.Info($"{Who} starts repairing {gen.GameObject.Name} at position {GenePositionNumber} (health {gen.Health:0.0})");
            }
        }
        else if (offer == RepairOffer.Withdraw) player_startRepair = false;
    }

    /// <summary>The repair position lets the bot go, or a hit: the repair ends without a blast.</summary>
    public void StopRepair()
    {
        if (!IsMine) return;
        var gen = _TmpGenerator;
        RepairEnd.Stop(this);
        Instance.Log.Info($"{Who} stops repairing {gen?.GameObject.Name}");
    }

    /// <summary>
    /// The bot leaves a repair (a flight begins): its reservation is released on every client. Not
    /// repairing, it stops opening a gate instead.
    /// </summary>
    public void StopRepairing_WalkPressed()
    {
        if (!isPlayerRepairGenerator)
        {
            if (isOpenningGate && IsMine) PV!.Rpc(RpcNames.StopOpenAnim, CallTarget.All);
            return;
        }
        player_startRepair = false;
        player_StartRotate = false;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsRepair, false);
        StopRepairSound();
        if (_TmpGenerator is { } gen)
        {
            RepairSeat.Leave(gen, GenePositionNumber);
            if (IsMine) gen.ReserveVariable(GenePositionNumber, false);
            Instance.Log.Info($"{Who} leaves {gen.GameObject.Name} at health {gen.Health:0.0}");
        }
        _TmpGenerator = null;
        isPlayerRepairGenerator = false;
        if (IsMine) PV!.Rpc(RpcNames.PlayerGenVariable, CallTarget.All, false);
    }

    /// <summary>A flight begins: the bot stops repairing or opening, and a revive of it is called off.</summary>
    public void StopProcess()
    {
        SurvivorActions.Perform(this, SurvivorAction.StopRepair);
        if (_Pl is not null) Fun_CancelReviveProcess();
    }

    [RemoteCall(OwnerOnly = true)]
    public void PlayerGenVariable(bool b)
    {
        isPlayerRepairGenerator = b;
        player_startRepair = b;
    }

    [RemoteCall(OwnerOnly = true)]
    public void _startgen(bool b) => player_startRepair = b;

    [RemoteCall(OwnerOnly = true)]
    public void _startrot() => player_StartRotate = false;

    [RemoteCall(OwnerOnly = true)]
    public void _stopgen()
    {
        player_startRepair = false;
        player_StartRotate = false;
    }

    // ---- gates ----

    /// <summary>The gate's trigger: the bot at a gate device starts opening it.</summary>
    public void OpenGates()
    {
        if (!IsMine || isOpenningGate) return;
        PV!.Rpc(RpcNames.Open, CallTarget.All);
    }

    // A bot's opening is stopped and taken up again as it re-chooses its gate; the log says it once per gate.
    private Gate? _lastOpenedGate;

    [RemoteCall(OwnerOnly = true)]
    public void Open()
    {
        isOpenningGate = true;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.OpeningGate, true);
        if (GateObj is null) return;
        GateLever.Hold(GateObj, Transform);
        if (IsMine && _lastOpenedGate != GateObj) Instance.Log.Info($"{Who} opens {GateObj.GameObject.Name}");
        _lastOpenedGate = GateObj;
    }

    [RemoteCall(OwnerOnly = true)]
    public void StopOpenAnim()
    {
        isOpenningGate = false;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.OpeningGate, false);
        GateLever.LetGo(GateObj);
    }

    /// <summary>The gate this bot opened is open: it heads for the gate's escape point.</summary>
    public void GateOpenningAfter(Transform? g)
    {
        isOpenningGate = false;
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.OpeningGate, false);
        GateLever.LetGo(GateObj);
        if (_setpoint is null || g is null) return;
        _setpoint.isEscapedpoint = true;
        _setpoint.Escapedpoint = g;
        _setpoint.isPointset = false;
    }
}
