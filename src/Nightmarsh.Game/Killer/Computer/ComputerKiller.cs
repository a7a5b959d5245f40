using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>
/// The computer killer's body work on the host that owns it: it gathers what the killer sees and
/// hears, lets <see cref="HuntBrain"/> choose at the level's pace, and carries the choice out through
/// the killer controller's own operations: the stick and the facing (move, look), the swing with its
/// cooldown, pick up, hang. Every other client sees it through the avatar stream like a human killer.
/// </summary>
public sealed class ComputerKiller : Behaviour, IKillerPilot
{
    /// <summary>Where the killer stands to hang: this far in front of the hook, inside its volume.</summary>
    public const float HangStandOff = 1.3f;
    /// <summary>Facing error below which it walks on while it turns (the body walks where it faces).</summary>
    public const float WalkWithinDegrees = 60f;
    public const float PickPatience = 3f;
    public const float StuckSeconds = 2.5f, StuckDistance = 0.5f;

    public ComputerLevel Level = ComputerLevel.Normal;
    public Vector2 Stick { get; private set; }

    private HuntBrain brain = new(MatchTuning.ComputerNormal);
    private FirstPersonCharacterController? fps;
    private float nextDecision, lastPress = -10f, pickSince = -1f;
    private bool wasCarrying;
    private readonly Dictionary<Generator, float> lastHealth = new();
    private readonly HashSet<Generator> blasting = new(), repaired = new();
    private readonly List<HeardNoise> heard = new();

    public HuntBrain Brain => brain;

    public void Configure(ComputerLevel level)
    {
        Level = level;
        brain = new HuntBrain(ComputerLevels.Tuning(level));
    }

    protected override void Awake()
    {
        fps = GetComponent<FirstPersonCharacterController>();
        if (fps is not null) fps.Pilot = this;
    }

    protected override void Update()
    {
        Stick = Vector2.Zero;
        if (fps is not { IsMine: true } k || GameSetup.GS is not { WorldRuns: true } gs) return;
        float now = Instance.Clock.Time;
        Listen(gs, now);
        Track(now);
        bool picking = k.IsPlayerPickUpPlayed && !k.ispickUp;
        if (!picking) pickSince = -1;
        else if (pickSince < 0) pickSince = now;
        if (k.IsDigAnim || picking && now - pickSince < PickPatience || k.tmpspeed <= 0
            || k.JsonAnimation == FirstPersonCharacterController.StatesOfAnimation.JumpAnim) return;
        if (now >= nextDecision || k.ispickUp != wasCarrying)
        {
            wasCarrying = k.ispickUp;
            var before = brain.Last.Action;
            var order = brain.Decide(See(gs, k, now));
            nextDecision = now + brain.Tuning.DecideSeconds;
            if (order.Action != before) Instance.Log.Info($"Computer killer: {order.Action.ToString().ToLowerInvariant()}" + (order.TargetId != 0 ? $" view {order.TargetId}" : ""));
        }
        walkedThisFrame = false;
        Act(gs, k, brain.Last, now);
        if (now - reportedAt >= ReportSeconds)
        {
            reportedAt = now;
            Instance.Log.Info($"Computer killer: still {brain.Last.Action.ToString().ToLowerInvariant()} at {Transform.Position:0.0} toward {brain.Last.Goal:0.0}, stick {Stick.Y:0}");
        }
        // Progress is only judged over frames of unbroken walking that the match lets move.
        if (!walkedThisFrame || !gs.KillerMoving || k.isSpeedLow) progressSince = -1f;
    }

    private bool walkedThisFrame;
    private float nextLookAt, lookYaw;
    private float reportedAt;
    /// <summary>Seconds between two progress lines in the log.</summary>
    public const float ReportSeconds = 10f;

    // ---------------------------------------------------------------- senses

    private HuntView See(GameSetup gs, FirstPersonCharacterController k, float now)
    {
        var t = brain.Tuning;
        var here = Transform.Position;
        var visible = new List<SeenSurvivor>();
        foreach (var go in Instance.FindObjectsWithTag(MatchTemplates.SurvivorTag))
        {
            if (go.GetComponent<ISurvivorBody>() is not { } body || go.GetComponent<NetView>() is not { } view) continue;
            var at = body.Transform.Position;
            var to = Flat(at - here);
            float d = to.Length();
            bool close = d <= MatchTuning.ComputerCloseSense;
            bool inView = d <= t.ViewRadius && (d < 1e-3f || MathUtil.Angle(Transform.Forward, to) <= t.ViewAngle / 2f) && ClearLine(here, at);
            if (!close && !inView) continue;
            visible.Add(new SeenSurvivor(view.ViewId, at, body.PlayerState, body.PlayerisonHook, body.Transform.Parent is not null,
                walks.TryGetValue(view.ViewId, out var walk) ? walk.Velocity : Vector3.Zero));
        }
        var nav = NavSurface.Of(Instance);
        return new HuntView
        {
            Now = now,
            Position = here,
            Carrying = k.ispickUp,
            HangOffered = k._hook?.GameObject.GetComponent<Hooks>() is { isHookFree: true },
            HangHookId = k._hook?.GameObject.GetComponent<NetView>()?.ViewId ?? 0,
            Visible = visible,
            Heard = heard.ToList(),
            UnrepairedGenerators = gs._Generators.Where(g => g.GameObject.ActiveInHierarchy && !g.isGenerateRepaired)
                .Select(g => new OpenGenerator(g.Transform.Position, g.Health)).ToList(),
            Gates = gs.Gates.Select(g => (g.DeviceOnPosition ?? g.Transform).Position).ToList(),
            SurvivorStart = SurvivorStart(),
            OpenedGates = gs.Gates.Where(g => g.isOpend).Select(g => (g.DeviceOnPosition ?? g.Transform).Position).ToList(),
            GatesActive = gs.bottothegate || gs.Gates.Any(g => g.isAllowedtoOpen),
            FreeHooks = gs._Hooks.Where(h => h.isHookFree).Select(h => new FreeHook(h.GetComponent<NetView>()?.ViewId ?? 0, StandPoint(h))).ToList(),
            FleeWays = at => FleeWays(gs, nav, at),
            RouteLength = (a, b) =>
            {
                if (nav is null) return Vector3.Distance(a, b);
                var route = nav.FindPath(a, b, snapDistance: 3f);
                return route.Status == NavPathStatus.Invalid ? null : route.Length;
            },
        };
    }

    private readonly Dictionary<(int, int), List<Vector3>> fleeWays = new();

    /// <summary>
    /// For a place, the point a few units along the walkable route to each flee point (the map's
    /// hiding places every player learns); kept per place, as survivors work at fixed places.
    /// </summary>
    private List<Vector3> FleeWays(GameSetup gs, NavSurface? nav, Vector3 at)
    {
        var key = ((int)MathF.Round(at.X), (int)MathF.Round(at.Z));
        if (fleeWays.TryGetValue(key, out var known)) return known;
        var ways = new List<Vector3>();
        if (nav is not null && gs.BotsPositionParent is { } parent)
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var route = nav.FindPath(at, parent.GetChild(i).Position, snapDistance: 3f);
                if (route.Status == NavPathStatus.Invalid) continue;
                if (PointAlong(at, route.Corners, MatchTuning.ComputerFleeWayLength) is { } p) ways.Add(p);
            }
        fleeWays[key] = ways;
        return ways;
    }

    private static Vector3? PointAlong(Vector3 from, IEnumerable<Vector3> corners, float length)
    {
        var here = from;
        foreach (var c in corners)
        {
            float d = Flat(c - here).Length();
            if (d < 1e-4f) continue;
            if (d >= length) return here + (c - here) * (length / d);
            length -= d;
            here = c;
        }
        return here == from ? null : here;
    }

    /// <summary>The survivors' start of this match: the spawn group across the map from the killer's.</summary>
    private static Vector3? SurvivorStart()
    {
        if (RoomService.CurrentRoom?.CustomProperties is not { } props || !props.ContainsKey(RoomKeys.SpawnGroup)) return null;
        int g = PropertyValues.AsInt(props[RoomKeys.SpawnGroup]);
        return g >= 0 && g < MapLayout.SurvivorGroups.Length ? MapLayout.SurvivorGroups[g].Position : null;
    }

    /// <summary>Repair noise from a generator whose health rose, and a blast, within hearing.</summary>
    private void Listen(GameSetup gs, float now)
    {
        var here = Transform.Position;
        float hearing = brain.Tuning.HearingRadius;
        foreach (var g in gs._Generators)
        {
            if (!g.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(g.Transform.Position, here);
            bool rose = lastHealth.TryGetValue(g, out var before) && g.Health > before && !g.isGenerateRepaired;
            lastHealth[g] = g.Health;
            if (rose && d <= hearing) Remember(new HeardNoise(g.Transform.Position, now, Blast: false));
            // A blast and a generator starting up after its repair make the same bang.
            if (g.isBlastHappen && blasting.Add(g) && d <= brain.Tuning.BlastHearingRadius)
            {
                Remember(new HeardNoise(g.Transform.Position, now, Blast: true));
                Instance.Log.Info($"Computer killer hears a blast at {g.GameObject.Name}");
            }
            if (!g.isBlastHappen) blasting.Remove(g);
            if (g.isGenerateRepaired && repaired.Add(g) && d <= brain.Tuning.BlastHearingRadius)
            {
                Remember(new HeardNoise(g.Transform.Position, now, Blast: true));
                Instance.Log.Info($"Computer killer hears {g.GameObject.Name} start up");
            }
        }
        heard.RemoveAll(n => now - n.Time > MatchTuning.ComputerNoiseMemorySeconds);
    }

    private readonly Dictionary<int, (Vector3 At, float Time, Vector3 Velocity)> walks = new();

    /// <summary>Follows every survivor's walk from frame to frame (what an eye on it sees), smoothed over a few frames.</summary>
    private void Track(float now)
    {
        foreach (var go in Instance.FindObjectsWithTag(MatchTemplates.SurvivorTag))
        {
            if (go.GetComponent<ISurvivorBody>() is not { } body || go.GetComponent<NetView>() is not { } view) continue;
            var at = body.Transform.Position;
            if (walks.TryGetValue(view.ViewId, out var w) && now - w.Time is > 1e-4f and < 0.5f)
            {
                var v = Flat(at - w.At) / (now - w.Time);
                // Faster than anyone walks is a jump (a body put somewhere), not a walk.
                walks[view.ViewId] = (at, now, v.Length() > MatchTuning.ComputerWalkMaxSpeed ? Vector3.Zero : Vector3.Lerp(w.Velocity, v, MatchTuning.ComputerWalkSmoothing));
            }
            else walks[view.ViewId] = (at, now, Vector3.Zero);
        }
    }

    private void Remember(HeardNoise n)
    {
        heard.RemoveAll(x => x.Blast == n.Blast && Vector3.DistanceSquared(x.Position, n.Position) < 0.01f);
        heard.Add(n);
    }

    private static bool ClearLine(Vector3 from, Vector3 to) => SightLine.IsClear(from, to);

    // ---------------------------------------------------------------- acting

    private void Act(GameSetup gs, FirstPersonCharacterController k, HuntOrder order, float now)
    {
        // Between choices a target's own place is followed live, a lead goal as chosen.
        var goal = order.TargetId != 0 && !order.Lead && RoomService.Find(order.TargetId) is { } target ? target.Transform.Position : order.Goal;
        float distance = Flat(goal - Transform.Position).Length();
        var t = brain.Tuning;
        switch (order.Action)
        {
            case HuntAction.Idle:
                return;
            case HuntAction.Glimpse:
                // It turns toward what it glimpsed, walking on when it already faces that way.
                WalkTo(order.Goal, MatchTuning.ComputerArrive);
                return;
            case HuntAction.Swing:
            {
                // Walk on to where it will be; the swing is aimed at where it is.
                var live = order.TargetId != 0 && RoomService.Find(order.TargetId) is { } prey ? prey.Transform.Position : goal;
                // The weapon strikes straight ahead: it faces the survivor itself and closes in while it turns.
                float left = Turn(live);
                float liveDistance = Flat(live - Transform.Position).Length();
                Stick = liveDistance > 1.2f && MathF.Abs(left) <= WalkWithinDegrees ? new Vector2(0, 1) : Vector2.Zero;
                if (MathF.Abs(YawError(live)) <= t.AimDegrees && Flat(live - Transform.Position).Length() <= t.SwingReach
                    && now - lastPress > 0.3f && gs.SwingFor(k)) lastPress = now;
                return;
            }
            case HuntAction.Guard or HuntAction.Watch:
                if (distance > MatchTuning.ComputerArrive) { WalkTo(goal, MatchTuning.ComputerArrive * 0.6f); return; }
                // At the hook it looks round for whoever comes to free the body: a quarter turn at a
                // time, holding each look long enough to notice someone there.
                if (now >= nextLookAt)
                {
                    nextLookAt = now + MatchTuning.ComputerGuardLookSeconds;
                    lookYaw = MathUtil.ToEulerDegrees(Transform.Rotation).Y + MatchTuning.ComputerGuardLookStep;
                }
                Turn(Transform.Position + new Vector3(MathF.Sin(lookYaw * MathF.PI / 180f), 0, MathF.Cos(lookYaw * MathF.PI / 180f)));
                return;
            case HuntAction.PickUp:
                if (distance > MatchTuning.ComputerPickDistance * 0.8f) { WalkTo(goal, MatchTuning.ComputerPickDistance * 0.7f); return; }
                Turn(goal);
                if (MathF.Abs(YawError(goal)) < 25f && now - lastPress > 0.5f) { lastPress = now; KillerActions.Perform(k, KillerAction.PickUp); }
                return;
            case HuntAction.Hang:
                if (now - lastPress > 0.5f) { lastPress = now; KillerActions.Perform(k, KillerAction.Hang); }
                return;
            case HuntAction.Chase:
                WalkTo(goal, 0.8f);
                SwingIfLinedUp(gs, k, order, now);
                return;
            default:
                WalkTo(goal, MatchTuning.ComputerArrive * 0.6f);
                return;
        }
    }

    /// <summary>A chased survivor that comes into reach straight ahead between two choices is struck at once.</summary>
    private void SwingIfLinedUp(GameSetup gs, FirstPersonCharacterController k, HuntOrder order, float now)
    {
        if (order.TargetId == 0 || RoomService.Find(order.TargetId) is not { } prey
            || prey.GameObject.GetComponent<ISurvivorBody>() is not { PlayerState: StatesOfPlayer.Normal or StatesOfPlayer.Injured }) return;
        var live = prey.Transform.Position;
        if (Flat(live - Transform.Position).Length() <= brain.Tuning.SwingReach && MathF.Abs(YawError(live)) <= brain.Tuning.AimDegrees
            && now - lastPress > 0.3f && gs.SwingFor(k)) lastPress = now;
    }

    private NavPath? route;
    private Vector3 routeGoal;
    private float routeAt = -10f;
    private Vector3 progressFrom;
    private float progressSince = -1f;

    /// <summary>A half wall to take on the way: the start point on this side and the landing side.</summary>
    private sealed record VaultPlan(GameObject Wall, Vector3 Near, Vector3 Far, Vector3 Goal);
    private VaultPlan? vault;
    private float vaultPlannedAt = -10f;
    private List<GameObject>? halfWalls;

    /// <summary>
    /// Walks toward a goal: over a half wall when that is clearly the shorter way (it walks to the
    /// wall's start point, faces across and walks into it, and the controller's own vault carries
    /// it over), else along the walkable route.
    /// </summary>
    private void WalkTo(Vector3 goal, float stopWithin)
    {
        var here = Transform.Position;
        float now = Instance.Clock.Time;
        if (fps is { ispickUp: false } && Flat(goal - here).Length() > stopWithin)
        {
            if (vault is null || Vector3.Distance(vault.Goal, goal) > 1f ? now - vaultPlannedAt > 0.5f : false)
            {
                vaultPlannedAt = now;
                var before = vault?.Wall;
                vault = PlanVault(here, goal);
                if (vault is not null && vault.Wall != before) Instance.Log.Info($"Computer killer: takes the half wall at {vault.Near:0.0} on the way");
            }
            if (vault is { } plan)
            {
                // Landed on the far side (or the plan went stale): walk on as usual.
                if (Flat(here - plan.Far).Length() < Flat(here - plan.Near).Length() - 0.3f || Vector3.Distance(plan.Goal, goal) > 3f) vault = null;
                else
                {
                    if (Flat(plan.Near - here).Length() > MatchTuning.ComputerVaultStartReach) { WalkRoute(plan.Near, 0f); return; }
                    float error = Turn(plan.Far);
                    bool walk = MathF.Abs(error) <= MatchTuning.ComputerVaultFacingDegrees;
                    Stick = walk ? new Vector2(0, 1) : Vector2.Zero;
                    walkedThisFrame = walk;
                    NoticeStuck(walk, here, now);
                    return;
                }
            }
        }
        WalkRoute(goal, stopWithin);
    }

    /// <summary>
    /// The half wall within reach whose crossing makes the way to the goal shorter by a clear
    /// margin than the walkable route around; null when none does.
    /// </summary>
    private VaultPlan? PlanVault(Vector3 here, Vector3 goal)
    {
        if (NavSurface.Of(Instance) is not { } nav) return null;
        halfWalls ??= Instance.FindObjectsWithTag(World.MarshBuilder.HalfWallTag).Where(w => w.Transform.ChildCount >= 2).ToList();
        var near = Enumerable.Range(0, halfWalls.Count)
            .Where(i => !halfWalls[i].IsDestroyed && Flat(halfWalls[i].Transform.Position - here).Length() <= MatchTuning.ComputerVaultLookRadius)
            .Select(i => new HalfWallSides(i, halfWalls[i].Transform.GetChild(0).Position, halfWalls[i].Transform.GetChild(1).Position)).ToList();
        if (near.Count == 0) return null;
        var way = VaultRoute.Choose(here, goal, near, (a, b) =>
        {
            var route = nav.FindPath(a, b, snapDistance: 3f);
            return route.Status == NavPathStatus.Invalid ? null : route.Length;
        });
        return way is { } w ? new VaultPlan(halfWalls[w.Index], w.Near, w.Far, goal) : null;
    }

    /// <summary>Turns toward the next corner of a walkable route and walks once facing it.</summary>
    private void WalkRoute(Vector3 goal, float stopWithin)
    {
        var here = Transform.Position;
        float now = Instance.Clock.Time;
        var waypoint = goal;
        if (NavSurface.Of(Instance) is { } nav)
        {
            if (route is null || now - routeAt > 0.5f || Vector3.Distance(goal, routeGoal) > 1f)
            {
                route = nav.FindPath(here, goal, snapDistance: 3f);
                routeGoal = goal;
                routeAt = now;
            }
            // The farthest of the next few corners in a straight clear line: the walk cuts the
            // route's small corners instead of stopping to turn at each.
            bool first = true;
            int looked = 0;
            foreach (var corner in route.Corners)
            {
                if (Flat(corner - here).Length() <= 1.2f) continue;
                if (first) { waypoint = corner; first = false; }
                else if (ClearLine(here, corner) && ClearLine(here + Side(corner - here, 0.45f), corner) && ClearLine(here - Side(corner - here, 0.45f), corner)) waypoint = corner;
                else break;
                if (++looked >= 5) break;
            }
        }
        float error = Turn(waypoint);
        bool walk = Flat(goal - here).Length() > stopWithin && MathF.Abs(error) <= WalkWithinDegrees;
        Stick = walk ? new Vector2(0, 1) : Vector2.Zero;
        walkedThisFrame = walk;
        NoticeStuck(walk, here, now);
    }

    private void NoticeStuck(bool walking, Vector3 here, float now)
    {
        if (!walking || progressSince < 0 || Flat(here - progressFrom).Length() > StuckDistance)
        {
            progressFrom = here;
            progressSince = now;
            return;
        }
        if (now - progressSince < StuckSeconds) return;
        progressSince = -1f;
        Instance.Log.Info($"Computer killer: stuck on the way ({brain.Last.Action.ToString().ToLowerInvariant()}); choosing again");
        brain.GiveUpGoal();
        nextDecision = now;
    }

    /// <summary>Turns the body toward a point by at most the level's turn speed this frame; returns the error left.</summary>
    private float Turn(Vector3 point)
    {
        float error = YawError(point);
        float step = brain.Tuning.TurnDegreesPerSecond * Instance.Clock.DeltaTime;
        float turn = Math.Clamp(error, -step, step);
        var yaw = MathUtil.ToEulerDegrees(Transform.Rotation).Y + turn;
        Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        return error - turn;
    }

    private float YawError(Vector3 point)
    {
        var flat = Flat(point - Transform.Position);
        if (flat.LengthSquared() < 1e-6f) return 0;
        var f = Transform.Forward;
        float want = MathF.Atan2(flat.X, flat.Z), have = MathF.Atan2(f.X, f.Z);
        float d = (want - have) * 180f / MathF.PI;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    /// <summary>A sideways offset of the given length across a flat direction.</summary>
    private static Vector3 Side(Vector3 direction, float length)
    {
        var flat = Flat(direction);
        if (flat.LengthSquared() < 1e-6f) return Vector3.Zero;
        flat = Vector3.Normalize(flat);
        return new Vector3(flat.Z, 0, -flat.X) * length;
    }

    public static Vector3 StandPoint(Hooks hook) => hook.Transform.TransformPoint(new Vector3(0, 0, HangStandOff));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
