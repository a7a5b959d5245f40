using System.Numerics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>A survivor the computer killer sees this moment, and its walk over the last moments (zero when not known).</summary>
public readonly record struct SeenSurvivor(int Id, Vector3 Position, StatesOfPlayer State, bool OnHook, bool Carried, Vector3 Velocity = default);

/// <summary>A noise it heard: generator repair or a blast.</summary>
public readonly record struct HeardNoise(Vector3 Position, float Time, bool Blast);

/// <summary>An unrepaired generator and its repair progress (the killer's view outlines it by progress).</summary>
public readonly record struct OpenGenerator(Vector3 Position, float Health);

/// <summary>A free hook and the place the killer stands to hang on it.</summary>
public readonly record struct FreeHook(int Id, Vector3 Stand);

/// <summary>What the computer killer knows at one moment of the match.</summary>
public sealed class HuntView
{
    public float Now;
    public Vector3 Position;
    public bool Carrying;
    /// <summary>A hook volume offers the hang now, and which hook (0 when not known).</summary>
    public bool HangOffered;
    public int HangHookId;
    public IReadOnlyList<SeenSurvivor> Visible = Array.Empty<SeenSurvivor>();
    public IReadOnlyList<HeardNoise> Heard = Array.Empty<HeardNoise>();
    public IReadOnlyList<OpenGenerator> UnrepairedGenerators = Array.Empty<OpenGenerator>();
    public IReadOnlyList<FreeHook> FreeHooks = Array.Empty<FreeHook>();
    /// <summary>The exit gates' devices: where the survivors go once the generators are done.</summary>
    public IReadOnlyList<Vector3> Gates = Array.Empty<Vector3>();
    /// <summary>Where the survivors start this match (always across the map from the killer, as every player learns); null when not known.</summary>
    public Vector3? SurvivorStart;
    /// <summary>The devices of the gates already opened, in the order of the gate list.</summary>
    public IReadOnlyList<Vector3> OpenedGates = Array.Empty<Vector3>();
    /// <summary>Enough generators are done: the gates can be opened.</summary>
    public bool GatesActive;
    /// <summary>
    /// The first stretch of every way a survivor standing at a place can run for cover: for each
    /// flee point of the map, the point a few units along the walkable route there.
    /// </summary>
    public Func<Vector3, IReadOnlyList<Vector3>> FleeWays = _ => Array.Empty<Vector3>();
    /// <summary>Walkable route length between two points; null when there is no route.</summary>
    public Func<Vector3, Vector3, float?> RouteLength = (a, b) => Vector3.Distance(a, b);
}

public enum HuntAction { Idle, Patrol, Listen, Chase, LastSeen, Swing, PickUp, Carry, Hang, Guard, Stalk, Watch, Glimpse }

/// <summary>One choice: what to do, where, and about whom (0 for nobody); <c>Lead</c>: the goal is ahead of the target, not on it.</summary>
public readonly record struct HuntOrder(HuntAction Action, Vector3 Goal, int TargetId = 0, int HookId = 0, bool Lead = false);

/// <summary>
/// The computer killer's choices, apart from any body or scene: carry a downed survivor to the
/// nearest free hook by route; go for a survivor it has seen long enough to react (swing in reach,
/// pick up the downed); go to the last place it saw one; answer the newest noise it heard (a blast
/// first); otherwise patrol between unrepaired generators. Hooked and carried survivors are left alone.
/// </summary>
public sealed class HuntBrain
{
    private readonly ComputerLevelTuning tuning;
    private readonly Dictionary<int, float> inViewSince = new();
    private readonly HashSet<Vector3> patrolled = new();
    private Vector3? lastSeen;
    private float lastSeenAt;
    private HeardNoise? noise;
    /// <summary>Places gone to for a noise, and when: noise from there is spent for a while.</summary>
    private readonly Dictionary<Vector3, float> spent = new();
    private Vector3? patrolGoal;
    /// <summary>Where and when each survivor still on its feet was last seen.</summary>
    private readonly Dictionary<int, (Vector3 At, float Time)> sightings = new();
    private Vector3? watchedGate;
    private readonly HashSet<Vector3> watchedRound = new();
    private float watchSince = -1;
    private bool openingDone;
    private int chasing;
    private Vector3 heading;
    private int ambushFor;
    private Vector3 ambushAt, ambushSpot;
    private bool ambushReached;
    private int guardHook;
    private float guardSince;
    private Vector3 guardAt;

    private static Vector3 Lead(Vector3 velocity, float seconds, float cap)
    {
        var lead = velocity * seconds;
        float length = lead.Length();
        return length > cap && length > 0 ? lead * (cap / length) : lead;
    }

    public HuntBrain(ComputerLevelTuning tuning) => this.tuning = tuning;

    public ComputerLevelTuning Tuning => tuning;
    public HuntOrder Last { get; private set; }

    public HuntOrder Decide(HuntView view) => Last = Choose(view);

    /// <summary>The current goal cannot be reached: drop it and choose something else next time.</summary>
    public void GiveUpGoal()
    {
        if (Last.Action == HuntAction.LastSeen) lastSeen = null;
        else if (Last.Action == HuntAction.Listen && noise is { } n) { spent[n.Position] = n.Time; noise = null; }
        else if (Last.Action == HuntAction.Patrol && patrolGoal is { } g) { patrolled.Add(g); patrolGoal = null; }
    }

    private HuntOrder Choose(HuntView view)
    {
        if (view.Carrying) return CarryChoice(view);
        var guard = GuardSpot(view);

        // Only survivors still in play count; one on a hook or a shoulder is left alone.
        var prey = view.Visible.Where(s => !s.OnHook && !s.Carried
            && s.State is StatesOfPlayer.Normal or StatesOfPlayer.Injured or StatesOfPlayer.Crawling).ToList();
        foreach (var id in inViewSince.Keys.Where(id => prey.All(s => s.Id != id)).ToList()) inViewSince.Remove(id);
        foreach (var s in prey) inViewSince.TryAdd(s.Id, view.Now);
        foreach (var s in view.Visible)
            if (s.State is StatesOfPlayer.Normal or StatesOfPlayer.Injured && !s.OnHook && !s.Carried) sightings[s.Id] = (s.Position, view.Now);
            else sightings.Remove(s.Id);
        // Guarding a hook, only those who come near it count.
        var noticed = prey.Where(s => s.Id == chasing || view.Now - inViewSince[s.Id] >= tuning.ReactionSeconds)
            .Where(s => guard is not { } g || Flat(s.Position - g).Length() <= MatchTuning.ComputerGuardLeash)
            .Select(s => (Survivor: s, Velocity: VelocityOf(view, s)))
            .ToList();
        // One running off out of reach is let go, and not looked for where it went.
        if (noticed.FirstOrDefault(x => x.Survivor.Id == chasing && Hopeless(view, x.Survivor, x.Velocity)) is { Survivor.Id: not 0 })
        {
            lastSeen = null;
            heading = Vector3.Zero;
        }
        noticed = noticed.Where(x => !Hopeless(view, x.Survivor, x.Velocity)).OrderBy(x => TargetCost(view, x.Survivor)).ToList();
        if (noticed.Count > 0)
        {
            var (target, velocity) = noticed[0];
            chasing = target.Id;
            lastSeen = target.Position;
            lastSeenAt = view.Now;
            heading = velocity;
            noise = null;
            float distance = Flat(target.Position - view.Position).Length();
            if (target.State == StatesOfPlayer.Crawling)
                return new HuntOrder(distance <= MatchTuning.ComputerPickDistance ? HuntAction.PickUp : HuntAction.Chase, target.Position, target.Id);
            // A survivor at work is come at from the side it will most likely run past.
            if (Ambush(view, target, velocity, distance) is { } from) return new HuntOrder(HuntAction.Stalk, from, target.Id, Lead: true);
            var ahead = target.Position + Lead(Intercept(view.Position, target.Position, velocity) ?? velocity * MatchTuning.ComputerChaseLeadSeconds, 1f, distance / 2);
            if (distance <= tuning.SwingReach) return new HuntOrder(HuntAction.Swing, ahead, target.Id, Lead: velocity != Vector3.Zero);
            return new HuntOrder(HuntAction.Chase, ahead, target.Id, Lead: true);
        }
        chasing = 0;

        // Someone in view it has not yet reacted to: it turns toward them rather than walking its
        // way and losing them.
        if (prey.Where(s => guard is not { } g || Flat(s.Position - g).Length() <= MatchTuning.ComputerGuardLeash)
                .Where(s => !Hopeless(view, s, VelocityOf(view, s)))
                .OrderBy(s => Flat(s.Position - view.Position).Length()).Cast<SeenSurvivor?>().FirstOrDefault() is { } glimpsed)
            return new HuntOrder(HuntAction.Glimpse, glimpsed.Position, glimpsed.Id, Lead: true);

        if (lastSeen is { } seen)
        {
            // Going round a still survivor to come at it from the chosen side, it goes on even
            // though it has turned its eyes away.
            if (ambushFor != 0 && !ambushReached && heading.Length() <= MatchTuning.ComputerStillSpeed && view.Now - lastSeenAt <= tuning.LastSeenMemorySeconds)
            {
                if (Flat(ambushSpot - view.Position).Length() > MatchTuning.ComputerArrive) return new HuntOrder(HuntAction.Stalk, ambushSpot, ambushFor, Lead: true);
                ambushReached = true;
            }
            // Where it was going when it went out of sight.
            var goal = seen + Lead(heading, MatchTuning.ComputerChaseLeadSeconds, MatchTuning.ComputerLastSeenLeadMax);
            bool nearGuard = guard is not { } gs || Flat(goal - gs).Length() <= MatchTuning.ComputerGuardLeash;
            if (nearGuard && view.Now - lastSeenAt <= tuning.LastSeenMemorySeconds && Flat(goal - view.Position).Length() > MatchTuning.ComputerArrive)
                return new HuntOrder(HuntAction.LastSeen, goal);
            lastSeen = null;
            heading = Vector3.Zero;
        }

        // A fresh hook is watched for its time: noise elsewhere waits.
        if (guard is { } spot) return new HuntOrder(HuntAction.Guard, spot, 0, guardHook);

        // Of the noises in memory, the one that promises a survivor soonest: the place to go (for a
        // blast, where the survivors thrown off it go on working) near, and the noise fresh. The
        // one gone for is kept unless another is clearly better. A noise already gone to is spent.
        foreach (var place in spent.Where(kv => view.Now - kv.Value > MatchTuning.ComputerNoiseMemorySeconds).Select(kv => kv.Key).ToList()) spent.Remove(place);
        var heard = BestNoise(view);
        if (heard is { } h && (noise is not { } current || !Fresh(view, current)
            || NoiseCost(view, h) + MatchTuning.ComputerNoiseSwitchMargin < NoiseCost(view, current))) noise = h;
        while (noise is { } n2)
        {
            var goal = NoiseGoal(view, n2);
            if (view.Now - n2.Time <= MatchTuning.ComputerNoiseMemorySeconds && Flat(goal - view.Position).Length() > MatchTuning.ComputerArrive * 2)
                return new HuntOrder(HuntAction.Listen, goal);
            spent[n2.Position] = n2.Time;
            noise = BestNoise(view);
        }

        return PatrolChoice(view);
    }

    private HeardNoise? BestNoise(HuntView view) =>
        view.Heard.Where(n => Fresh(view, n)).OrderBy(n => NoiseCost(view, n)).Cast<HeardNoise?>().FirstOrDefault();

    /// <summary>Where a noise sends the killer: repair noise to its generator, a blast on to the next work place.</summary>
    private static Vector3 NoiseGoal(HuntView view, HeardNoise n) => n.Position;

    /// <summary>The walk to a noise's goal, and its age as the walk the killer could have made since.</summary>
    private static float NoiseCost(HuntView view, HeardNoise n) =>
        Flat(NoiseGoal(view, n) - view.Position).Length() + (view.Now - n.Time) * MatchTuning.KillerSpeed;

    /// <summary>
    /// Where the survivors thrown off a blown generator go on working: the nearest other unrepaired
    /// generator (they do not take up the one that just blew); the blown one when there is no other.
    /// </summary>
    public static Vector3 NextWorkPlace(HuntView view, Vector3 blown) =>
        view.UnrepairedGenerators.Select(g => g.Position).Where(p => Flat(p - blown).Length() > 1f)
            .OrderBy(p => Flat(p - blown).Length()).Cast<Vector3?>().FirstOrDefault() ?? blown;

    /// <summary>
    /// The place to come at a still survivor from: on a ring just outside its notice around it, on
    /// the killer's side, where most of its ways for cover run past. Null once that place is
    /// reached, for a walking survivor, or when no place is better than coming straight at it.
    /// </summary>
    private Vector3? Ambush(HuntView view, SeenSurvivor target, Vector3 velocity, float distance)
    {
        if (target.State == StatesOfPlayer.Crawling || velocity.Length() > MatchTuning.ComputerStillSpeed) { ambushFor = 0; return null; }
        if (ambushFor == target.Id && Flat(ambushAt - target.Position).Length() < 1f)
        {
            if (ambushReached) return null;
            if (Flat(ambushSpot - view.Position).Length() <= MatchTuning.ComputerArrive) { ambushReached = true; return null; }
            return ambushSpot;
        }
        if (distance <= MatchTuning.ComputerAmbushRadius + 1f) return null;
        ambushFor = target.Id;
        ambushAt = target.Position;
        ambushReached = true;
        var ways = view.FleeWays(target.Position);
        if (ways.Count == 0) return null;
        var from = Flat(view.Position - target.Position);
        float fromAngle = MathF.Atan2(from.X, from.Z);
        float bestScore = -1, straightScore = 0;
        Vector3 best = default;
        for (int i = 0; i < 16; i++)
        {
            float a = fromAngle + (i < 8 ? i : i - 16) * MathF.PI / 8f;
            if (MathF.Abs((i < 8 ? i : i - 16) * 180f / 8f) > MatchTuning.ComputerAmbushMaxTurnDegrees) continue;
            var spot = target.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * MatchTuning.ComputerAmbushRadius;
            float score = ways.Count(w => Flat(w - spot).Length() <= MatchTuning.ComputerAmbushCatch);
            if (i == 0) straightScore = score;
            if (score > bestScore) { bestScore = score; best = spot; }
        }
        if (bestScore <= straightScore) return null;
        ambushSpot = best;
        ambushReached = false;
        return best;
    }

    /// <summary>The survivor's walk: as seen by the body, else from this brain's own last two sightings of its target.</summary>
    private Vector3 VelocityOf(HuntView view, SeenSurvivor s)
    {
        if (s.Velocity != Vector3.Zero) return Flat(s.Velocity);
        if (chasing == s.Id && view.Now - lastSeenAt is > 0.05f and < 2f && lastSeen is { } before)
            return Flat(s.Position - before) / (view.Now - lastSeenAt);
        return Vector3.Zero;
    }

    /// <summary>
    /// How far ahead of a walking survivor the killer meets it within swinging distance, walking
    /// straight there: the survivor's walk over the earliest moment that works; null when no
    /// moment within the horizon does (it is faster and walking away).
    /// </summary>
    public Vector3? Intercept(Vector3 from, Vector3 at, Vector3 velocity)
    {
        if (velocity == Vector3.Zero) return Vector3.Zero;
        float reach = tuning.SwingReach * 0.8f;
        for (float t = 0; t <= MatchTuning.ComputerInterceptHorizon; t += 0.1f)
            if (Flat(at + velocity * t - from).Length() <= MatchTuning.KillerSpeed * t + reach) return velocity * t;
        return null;
    }

    /// <summary>A healthy survivor running off faster than the killer walks, beyond any meeting: not worth the walk.</summary>
    private bool Hopeless(HuntView view, SeenSurvivor s, Vector3 velocity) =>
        s.State == StatesOfPlayer.Normal
        && Flat(s.Position - view.Position).Length() > MatchTuning.ComputerHopelessDistance
        && velocity.Length() > MatchTuning.KillerSpeed && Vector3.Dot(velocity, Flat(s.Position - view.Position)) > 0
        && Intercept(view.Position, s.Position, velocity) is null;

    /// <summary>Which noticed survivor to go for: the nearest, counting the one already chased, one in reach and a wounded one as nearer.</summary>
    private float TargetCost(HuntView view, SeenSurvivor s)
    {
        float d = Flat(s.Position - view.Position).Length();
        float cost = d;
        if (s.Id == chasing) cost -= MatchTuning.ComputerKeepTargetPull;
        if (s.State == StatesOfPlayer.Injured) cost -= MatchTuning.ComputerInjuredPull;
        if (s.State != StatesOfPlayer.Crawling && d <= tuning.SwingReach) cost -= MatchTuning.ComputerInReachPull;
        return cost;
    }

    /// <summary>
    /// Where the killer stands watch over the survivor it hung last, while the level's guard time
    /// lasts and the survivor still hangs there; null when there is nothing to guard.
    /// </summary>
    private Vector3? GuardSpot(HuntView view)
    {
        if (guardHook == 0) return null;
        if (view.Now - guardSince > tuning.GuardSeconds || view.FreeHooks.Any(h => h.Id == guardHook))
        {
            guardHook = 0;
            return null;
        }
        return guardAt;
    }

    /// <summary>
    /// A noise still in memory and not from a place just gone to; a place keeps making noise while a
    /// repair goes on there, so it is worth going back only once the memory of the visit has faded.
    /// </summary>
    private bool Fresh(HuntView view, HeardNoise n) =>
        view.Now - n.Time <= MatchTuning.ComputerNoiseMemorySeconds
        && !(spent.TryGetValue(n.Position, out var at) && n.Time - at < MatchTuning.ComputerNoiseMemorySeconds / 2);

    private HuntOrder CarryChoice(HuntView view)
    {
        chasing = 0;
        lastSeen = null;
        if (view.HangOffered)
        {
            // The watch over this hook starts with the hang; it counts only once the body hangs there.
            guardHook = tuning.GuardSeconds > 0 ? view.HangHookId : 0;
            guardSince = view.Now;
            guardAt = view.Position;
            return new HuntOrder(HuntAction.Hang, view.Position, 0, view.HangHookId);
        }
        FreeHook? best = null;
        float bestLength = float.MaxValue;
        foreach (var hook in view.FreeHooks)
        {
            if (view.RouteLength(view.Position, hook.Stand) is not { } length || length >= bestLength) continue;
            bestLength = length;
            best = hook;
        }
        return best is { } b ? new HuntOrder(HuntAction.Carry, b.Stand, 0, b.Id) : new HuntOrder(HuntAction.Idle, view.Position);
    }

    /// <summary>
    /// Once the gates can be opened the survivors make for the nearest one: it holds the gate
    /// already open, else the one nearest to where a survivor on its feet was seen last, else the
    /// nearest; it watches a gate for a while, then the other (it never holds one for ever).
    /// </summary>
    private HuntOrder GateChoice(HuntView view)
    {
        if (watchedGate is { } current && watchSince >= 0 && view.Now - watchSince > MatchTuning.ComputerGateWatchSeconds)
        {
            watchedRound.Add(current);
            watchedGate = null;
        }
        if (watchedGate is not { } goal || !view.Gates.Contains(goal))
        {
            var left = view.Gates.Where(g => !watchedRound.Contains(g)).ToList();
            if (left.Count == 0) { watchedRound.Clear(); left = view.Gates.ToList(); }
            var seen = sightings.Values.Where(x => view.Now - x.Time <= MatchTuning.ComputerGateSightingSeconds)
                .OrderByDescending(x => x.Time).Select(x => (Vector3?)x.At).FirstOrDefault();
            goal = left.FirstOrDefault(g => view.OpenedGates.Contains(g)) is var opened && view.OpenedGates.Contains(opened) ? opened
                : seen is { } at ? left.OrderBy(g => Flat(g - at).Length()).First()
                : left.OrderBy(g => Flat(g - view.Position).Length()).First();
            watchedGate = goal;
            watchSince = -1;
        }
        if (Flat(goal - view.Position).Length() > MatchTuning.ComputerArrive * 2) return new HuntOrder(HuntAction.Patrol, goal);
        if (watchSince < 0) watchSince = view.Now;
        return new HuntOrder(HuntAction.Watch, goal);
    }

    private HuntOrder PatrolChoice(HuntView view)
    {
        if ((view.GatesActive || view.UnrepairedGenerators.Count == 0) && view.Gates.Count > 0) return GateChoice(view);
        // Once the gates can be opened the survivors make for them: the patrol goes between the gates.
        var source = (view.GatesActive || view.UnrepairedGenerators.Count == 0) && view.Gates.Count > 0
            ? view.Gates.Select(g => new OpenGenerator(g, 0)).ToList()
            : view.UnrepairedGenerators;
        var open = source.Select(g => g.Position).ToList();
        var progress = source.GroupBy(g => g.Position).ToDictionary(g => g.Key, g => g.First().Health);
        if (open.Count == 0) return new HuntOrder(HuntAction.Idle, view.Position);
        if (patrolGoal is { } g && open.Contains(g))
        {
            if (Flat(g - view.Position).Length() > MatchTuning.ComputerArrive * 2) return new HuntOrder(HuntAction.Patrol, g);
            patrolled.Add(g);
        }
        if (open.All(patrolled.Contains)) patrolled.Clear();
        // At the start it makes for the work nearest to where the survivors start.
        if (view.Now <= MatchTuning.ComputerOpeningSeconds && view.SurvivorStart is { } start && !openingDone && !view.GatesActive)
        {
            openingDone = true;
            patrolGoal = open.OrderBy(x => Flat(x - start).Length()).First();
            return new HuntOrder(HuntAction.Patrol, patrolGoal.Value);
        }
        // Of the generators not visited on this round, the nearest, counting one that is well on
        // its way as nearer (that is where the survivors have been working).
        patrolGoal = open.Where(x => !patrolled.Contains(x) && Flat(x - view.Position).Length() > MatchTuning.ComputerArrive * 2)
            .OrderBy(x => Vector3.Distance(x, view.Position) - progress[x] * MatchTuning.ComputerProgressPull)
            .Cast<Vector3?>().FirstOrDefault() ?? open[0];
        return new HuntOrder(HuntAction.Patrol, patrolGoal.Value);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
