using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Bots;

#pragma warning disable CS8981 // the component's name is part of the shared vocabulary
/// <summary>
/// Where a bot walks: to a free repair position of an unrepaired generator; once the gates may be
/// opened, to the nearest gate and through an opened gate's escape point; and, while the killer is
/// near, from flee point to flee point. Runs where the bot is steered (its owner); the bot's
/// actions at its targets are started by the world's trigger volumes.
/// </summary>
public sealed class setpoint : Behaviour
#pragma warning restore CS8981
{
    public const string GenePositionTag = MatchObjectsBuilder.GenePositionTag;
    public const string GateDeviceTag = MatchObjectsBuilder.GateDeviceTag;

    public NavAgent? _nv;
    public AIPlayer? _ai;
    public Rigidbody? _rbody;
    public AIRevive? _airevive;

    /// <summary>Where the bot is going; valid while <see cref="isPointset"/>.</summary>
    public Transform? target;
    public bool isPointset;
    public float StopDistnace_Generator = MatchTuning.BotGeneratorStopDistance;
    public float stopDistance_Player = MatchTuning.BotStoppingDistance;
    public float wanderRadius = MatchTuning.BotWanderRadius;
    /// <summary>Length of a flight from the killer, and the time spent in the current one.</summary>
    public float wanderTimer = MatchTuning.BotFleeSeconds;
    public float timer;
    public bool isWander;
    public bool KillerInRange;
    /// <summary>The generator chosen last time, and the flee point chosen last time: neither is chosen again next time.</summary>
    public Transform? LastTarget, LastPoint;
    public bool isEscapedpoint;
    public Transform? Escapedpoint;
    public List<Transform> GenePositionForbots = new();
    public Transform? _Gen;

    /// <summary>A choice that found nothing is tried again after this long.</summary>
    public const float RetrySeconds = 0.5f;
    private float retryAt;
    private string lastWait = "";
    // The gate targets are chosen again every frame near a gate; the log names a target only when it changes.
    private string lastHeading = "";

    protected override void Awake()
    {
        _nv ??= GetComponent<NavAgent>();
        _ai ??= GetComponent<AIPlayer>();
        _rbody ??= GetComponent<Rigidbody>();
        _airevive ??= GameObject.GetComponentInChildren<AIRevive>(includeInactive: true);
        // The first flight after creation ends at once.
        timer = wanderTimer;
    }

    private string Who => _ai?.Who ?? $"Bot {GameObject.Name}";

    // ---- target choice ----

    /// <summary>Chooses a new target and sends the agent there; with nothing to choose it tries again a little later.</summary>
    public void SetTarget()
    {
        isPointset = true;
        var gs = GameSetup.GS;
        if (gs is null || _nv is null) { isPointset = false; return; }
        Transform? chosen;
        string what;
        var hooked = HookToFree(gs);
        if (hooked is not null && !gs.Gates.Any(g => g.isOpend))
        {
            chosen = hooked.Transform;
            what = $"the body on {hooked.GameObject.Name}";
        }
        else if (gs.bottothegate)
        {
            var gates = GatesWorthTrying(gs);
            var opened = gates.LastOrDefault(g => g.isOpend && g.Escapedpoint is not null);
            if (opened is not null)
            {
                chosen = opened.Escapedpoint;
                what = $"the escape point of {opened.GameObject.Name}";
            }
            else
            {
                chosen = GetClosestEnenmy(gates.Select(DeviceOf).OfType<Transform>().ToArray());
                what = chosen is null ? "" : $"the device of {chosen.GameObject.GetComponentInParent<Gate>()?.GameObject.Name}";
            }
        }
        else
        {
            var candidates = GeneratorCandidates(gs, out bool onlyLastTarget);
            var position = GetClosestEnenmy(candidates.ToArray());
            if (position is null && onlyLastTarget)
            {
                // The one free generator left is the last one chosen: waiting for another would never end.
                LastTarget = null;
                candidates = GeneratorCandidates(gs, out _);
                position = GetClosestEnenmy(candidates.ToArray());
            }
            chosen = position;
            var gen = position?.GameObject.GetComponent<GeneratorPosition>()?.Gen;
            if (gen is not null) LastTarget = gen.Transform;
            what = gen is null ? "" : $"{gen.GameObject.Name} position {position!.GameObject.GetComponent<GeneratorPosition>()!.PositionNumber}";
        }
        AgentEnableDisable(false);
        // The detector listens again after every choice, so a bot on its way revives a wounded human it meets.
        if (_airevive is not null) _airevive.isDetect = true;
        if (chosen is null)
        {
            WaitAndRetry("no target to choose; waiting");
            return;
        }
        target = chosen;
        if (chosen.GameObject.GetComponentInParent<Generator>() is not null) _nv.StoppingDistance = StopDistnace_Generator;
        else _nv.StoppingDistance = stopDistance_Player;
        if (ReachablePoint(WalkPoint(chosen)) is not { } point || !_nv.SetDestination(point))
        {
            WaitAndRetry($"no walkable route to {what}; waiting");
            return;
        }
        lastWait = "";
        if (what != lastHeading) Instance.Log.Info($"{Who} heads for {what}");
        lastHeading = what;
    }

    /// <summary>No target now: the bot stands and chooses again after <see cref="RetrySeconds"/>; the reason is logged once.</summary>
    private void WaitAndRetry(string why)
    {
        isPointset = false;
        retryAt = Instance.Clock.Time + RetrySeconds;
        _nv?.ResetPath();
        if (why != lastWait) Instance.Log.Info($"{Who}: {why}");
        lastWait = why;
    }

    /// <summary>
    /// The free repair position of each unrepaired generator (position 0 before 1), leaving out the
    /// generator chosen last time and positions every bot is already heading for.
    /// </summary>
    private List<Transform> GeneratorCandidates(GameSetup gs, out bool onlyLastTarget)
    {
        var list = new List<Transform>();
        onlyLastTarget = false;
        foreach (var gen in gs._Generators)
        {
            if (gen.isGenerateRepaired || !gen.GameObject.ActiveInHierarchy) continue;
            GeneratorPosition? taken = gen.Gen_Position0 is { isBooked: false } p0 ? p0 : gen.Gen_Position1 is { isBooked: false } p1 ? p1 : null;
            if (taken is null) continue;
            bool someoneElse = gs.AllBots.Count == 0 || gs.AllBots.Any(b => b?.GetComponent<setpoint>()?.target != taken.Transform);
            if (!someoneElse) continue;
            if (gen.Transform == LastTarget) { onlyLastTarget = true; continue; }
            list.Add(taken.Transform);
        }
        if (list.Count > 0) onlyLastTarget = false;
        return list;
    }

    /// <summary>
    /// The nearest hook holding a living team-mate that no other bot is on its way to free, or none:
    /// a standing bot goes to free it before anything else (once a gate is open it leaves instead).
    /// </summary>
    private Hooks? HookToFree(GameSetup gs)
    {
        if (_ai is not { PlayerState: StatesOfPlayer.Normal or StatesOfPlayer.Injured }) return null;
        Hooks? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var hook in gs._Hooks)
        {
            if (hook.isHookFree || hook._player is not { IsDestroyed: false } body || body == GameObject) continue;
            if (body.GetComponent<Survivor.ISurvivorBody>()?.HookHealth is not { } meter || meter.CurrentHealth >= meter.TotalHealth) continue;
            if (gs.AllBots.Any(b => b is { IsDestroyed: false } && b != GameObject && b.GetComponent<setpoint>()?.target == hook.Transform)) continue;
            float d = Vector3.Distance(hook.Transform.Position, Transform.Position);
            if (d < bestDistance) { best = hook; bestDistance = d; }
        }
        return best;
    }

    private readonly Dictionary<Gate, int> gateTries = new();

    /// <summary>
    /// The gates this bot still tries: after <see cref="MatchTuning.BotGateTriesBeforeOther"/> flights from
    /// the killer on its way to one gate it goes for the other; once both have failed it starts counting again.
    /// </summary>
    private List<Gate> GatesWorthTrying(GameSetup gs)
    {
        var fresh = gs.Gates.Where(g => gateTries.GetValueOrDefault(g) < MatchTuning.BotGateTriesBeforeOther).ToList();
        if (fresh.Count > 0) return fresh;
        gateTries.Clear();
        return gs.Gates.ToList();
    }

    private static Gate? GateOf(Transform? t) =>
        t is null ? null : t.GameObject.GetComponentInParent<Gate>();

    /// <summary>In front of a hook, inside the volume where a team-mate frees its body.</summary>
    public const float RescueStandOff = 1.2f;

    private static Transform? DeviceOf(Gate gate) =>
        gate.Transform.FindDeep(Content.Models.ModelMarks.Device) is { } d && d.GameObject.Tag == GateDeviceTag ? d : gate.Transform;

    /// <summary>Where the agent walks for a target: a gate's device is reached at the opener's place.</summary>
    private static Vector3 WalkPoint(Transform t)
    {
        if (t.GameObject.Tag == GateDeviceTag && t.GameObject.GetComponentInParent<Gate>()?.DeviceOnPosition is { } spot) return spot.Position;
        if (t.GameObject.GetComponent<Hooks>() is not null) return t.TransformPoint(new Vector3(0, 0, RescueStandOff));
        return new Vector3(t.Position.X, t.Position.Y, t.Position.Z);
    }

    /// <summary>
    /// The goal itself when a complete route leads there, else the nearest point around it that one
    /// does (a stand point beside a generator can snap to a walled-in pocket of the surface); none
    /// when nothing near it can be reached.
    /// </summary>
    public Vector3? ReachablePoint(Vector3 goal)
    {
        if (NavSurface.Of(Instance) is not { } nav) return null;
        var from = Transform.Position;
        float snap = _nv?.SampleDistance ?? 3f;
        if (nav.FindPath(from, goal, snap).Status == NavPathStatus.Complete) return goal;
        foreach (float r in ReachRings)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                var p = goal + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (nav.SamplePosition(p, 0.3f, out var on) && nav.FindPath(from, on, snap).Status == NavPathStatus.Complete) return on;
            }
        return null;
    }

    /// <summary>Distances around a goal tried for a reachable point (inside a repair position's volume first).</summary>
    private static readonly float[] ReachRings = { 0.5f, 0.8f, 1.2f };

    /// <summary>Of the given nodes, the one nearest to the bot (strictly nearer wins, so of equals the first); nothing for none.</summary>
    public Transform? GetClosestEnenmy(Transform[] enmies)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var e in enmies)
        {
            float d = Vector3.Distance(e.Position, here);
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The rigid body's rotation lock.</summary>
    public void AgentEnableDisable(bool b)
    {
        if (_rbody is not null) _rbody.FreezeRotation = b;
    }

    // ---- flight from the killer ----

    /// <summary>The bot's sight saw the killer: a flight starts unless one is under way.</summary>
    public void KillerSeen()
    {
        if (!IsActiveAndEnabled || isWander || _ai is null || GameSetup.GS is not { WorldRuns: true }) return;
        if (_ai.PlayerState is StatesOfPlayer.Dead or StatesOfPlayer.Picked or StatesOfPlayer.Hanged or StatesOfPlayer.Escaped) return;
        KillerInRange = true;
        if (GateOf(target) is { } gate) gateTries[gate] = gateTries.GetValueOrDefault(gate) + 1;
        Instance.Log.Info($"{Who} sees the killer and flees");
        setNewPosition();
    }

    /// <summary>Starts or continues a flight: the bot drops what it is doing and runs to another flee point.</summary>
    public void setNewPosition()
    {
        isWander = true;
        _ai?.StopProcess();
        var parent = GameSetup.GS?.BotsPositionParent;
        var point = parent is null ? null : NextFleePoint(parent, LastPoint, Instance.Random);
        if (point is null)
        {
            // Nowhere to run: the flight is over at once.
            isWander = false;
            KillerInRange = false;
            isPointset = false;
            return;
        }
        target = point;
        LastPoint = point;
        _nv?.SetDestination(point.Position);
        Instance.Log.Info($"{Who} flees to {point.GameObject.Name}");
    }

    /// <summary>
    /// A flee point other than <paramref name="last"/>, uniformly among the others; a single point is
    /// taken even when it was the last one, so a short list never loops.
    /// </summary>
    public static Transform? NextFleePoint(Transform parent, Transform? last, Engine.Timing.GameRandom random)
    {
        int n = parent.ChildCount;
        if (n == 0) return null;
        if (n == 1) return parent.GetChild(0);
        int lastIndex = -1;
        for (int i = 0; i < n; i++) if (parent.GetChild(i) == last) lastIndex = i;
        if (lastIndex < 0) return parent.GetChild(random.Range(0, n));
        int k = random.Range(0, n - 1);
        if (k >= lastIndex) k++;
        return parent.GetChild(k);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (GameSetup.GS is not { WorldRuns: true } || _nv is null || _ai is null) return;
        if (KillerInRange)
        {
            if (!isWander) return;
            timer += Instance.Clock.DeltaTime;
            if (timer > wanderTimer)
            {
                isWander = false;
                KillerInRange = false;
                isPointset = false;
                timer = 0;
                Instance.Log.Info($"{Who} ends its flight");
                return;
            }
            if (Arrived())
            {
                setNewPosition();
                _nv.Speed = 0;
                _ai.Moving(4);
                return;
            }
            Walk();
            return;
        }

        if (WorldChanged()) isPointset = false;
        if (!isPointset)
        {
            if (Instance.Clock.Time < retryAt) { Idle(); return; }
            SetTarget();
        }
        if (!_nv.HasPath || target is null) { Idle(); return; }
        // A bot being revived, or freeing a hooked body, holds still until that ends.
        if (_ai.isReviveplayer || _ai.isuprooted) { Idle(); return; }
        if (Arrived())
        {
            if (TargetInvalid(arrived: true)) isPointset = false;
            _nv.Speed = 0;
            AgentEnableDisable(true);
            _ai.Moving(4);
            return;
        }
        if (TargetInvalid(arrived: false)) isPointset = false;
        Walk();
    }

    private (bool ToGates, int OpenGates) seenWorld;

    /// <summary>
    /// The gates became openable or a gate opened: whatever the bot was heading for, it chooses
    /// again (a repair is left: once the gates may be opened they are what counts).
    /// </summary>
    private bool WorldChanged()
    {
        var gs = GameSetup.GS!;
        var now = (gs.bottothegate, gs.Gates.Count(g => g.isOpend));
        if (now == seenWorld) return false;
        seenWorld = now;
        if (_ai is { isPlayerRepairGenerator: true } ai) SurvivorActions.Perform(ai, SurvivorAction.StopRepair);
        return true;
    }

    private void Idle()
    {
        if (_nv is not null) _nv.Speed = 0;
        _ai?.Moving(4);
    }

    /// <summary>
    /// Closer to the target than the stopping distance (on the ground), or at the end of the route
    /// when the target itself lies off the walkable surface (beside a generator's housing).
    /// </summary>
    private bool Arrived()
    {
        if (target is null || _nv is null) return false;
        var d = target.Position - Transform.Position;
        if (new Vector2(d.X, d.Z).Length() < _nv.StoppingDistance) return true;
        // The end of a step aside is not the end of the route.
        return !IsSteppingAside && _nv.HasPath && _nv.RemainingDistance <= _nv.StoppingDistance + 0.05f;
    }

    /// <summary>A repair position someone else took or whose generator is done; a gate being opened or open (unless this bot opens it).</summary>
    private bool TargetInvalid(bool arrived)
    {
        if (target is null || _ai is null) return true;
        if (target.GameObject.Tag == GenePositionTag && target.GameObject.GetComponent<GeneratorPosition>() is { Gen: { } gen } position)
            return _ai._TmpGenerator != gen && (gen.isGenerateRepaired || position.isBooked);
        if (target.GameObject.Tag == GateDeviceTag && target.GameObject.GetComponentInParent<Gate>() is { } gate)
            return (gate.isOpening || gate.isOpend) && !(arrived && _ai.isOpenningGate);
        // A hook whose body is free or gone is no longer worth the walk.
        if (target.GameObject.GetComponent<Hooks>() is { } hook) return hook.isHookFree && !_ai.isuprooted;
        return false;
    }

    /// <summary>Walking: the speed follows the bot's state (the other states keep the last speed).</summary>
    private void Walk()
    {
        if (_nv is null || _ai is null) return;
        _nv.Speed = SpeedFor(_ai.PlayerState, _nv.Speed);
        _ai.Moving(0);
        Unstick();
    }

    // ---- getting unstuck ----

    private readonly StuckWatch stuck = new();
    private float sidestepUntil = float.NaN;
    private int sidestepSide = 1;

    /// <summary>The bot is stepping aside from something it ran into, and walks on to its target afterwards.</summary>
    public bool IsSteppingAside => !float.IsNaN(sidestepUntil);

    /// <summary>
    /// A bot that makes no headway for a second (a pillar's corner, a body in the way) steps sideways,
    /// the other side each time, then takes its route again.
    /// </summary>
    private void Unstick()
    {
        float now = Instance.Clock.Time;
        if (IsSteppingAside)
        {
            var left = _nv!.HasPath ? _nv.RemainingDistance : 0f;
            if (now < sidestepUntil && left > 0.2f) return;
            sidestepUntil = float.NaN;
            stuck.Reset();
            if (target is not null) _nv.SetDestination(isWander ? target.Position : ReachablePoint(WalkPoint(target)) ?? target.Position);
            return;
        }
        if (!stuck.IsStuck(Transform.Position, now, _nv!.HasPath && _nv.Speed > 0.5f && _nv.RemainingDistance > _nv.StoppingDistance + 0.3f)) return;
        var ahead = _nv.SteeringTarget - Transform.Position;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-4f) ahead = Transform.Forward;
        ahead = Vector3.Normalize(ahead);
        var side = Vector3.Cross(new Vector3(0, 1, 0), ahead) * sidestepSide;
        sidestepSide = -sidestepSide;
        var to = Transform.Position + side * MatchTuning.BotSidestepLength - ahead * 0.4f;
        if (NavSurface.Of(Instance) is not { } nav || !nav.SamplePosition(to, 1f, out var on) || !_nv.SetDestination(on)) return;
        sidestepUntil = now + MatchTuning.BotSidestepSeconds;
        Instance.Log.Info($"{Who} is stuck and steps aside");
    }

    /// <summary>Agent speed by state (a survivor's run while Normal or Injured, a crawl while Crawling); other states keep <paramref name="current"/>.</summary>
    public static float SpeedFor(StatesOfPlayer state, float current) => state switch
    {
        StatesOfPlayer.Normal => MatchTuning.BotNormalSpeed,
        StatesOfPlayer.Injured => MatchTuning.BotInjuredSpeed,
        StatesOfPlayer.Crawling => MatchTuning.BotCrawlingSpeed,
        _ => current,
    };
}
