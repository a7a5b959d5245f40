using System.Numerics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>A survivor the computer killer sees this moment.</summary>
public readonly record struct SeenSurvivor(int Id, Vector3 Position, StatesOfPlayer State, bool OnHook, bool Carried);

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
    /// <summary>A hook volume offers the hang now.</summary>
    public bool HangOffered;
    public IReadOnlyList<SeenSurvivor> Visible = Array.Empty<SeenSurvivor>();
    public IReadOnlyList<HeardNoise> Heard = Array.Empty<HeardNoise>();
    public IReadOnlyList<OpenGenerator> UnrepairedGenerators = Array.Empty<OpenGenerator>();
    public IReadOnlyList<FreeHook> FreeHooks = Array.Empty<FreeHook>();
    /// <summary>The exit gates' devices: where the survivors go once the generators are done.</summary>
    public IReadOnlyList<Vector3> Gates = Array.Empty<Vector3>();
    /// <summary>Enough generators are done: the gates can be opened.</summary>
    public bool GatesActive;
    /// <summary>Walkable route length between two points; null when there is no route.</summary>
    public Func<Vector3, Vector3, float?> RouteLength = (a, b) => Vector3.Distance(a, b);
}

public enum HuntAction { Idle, Patrol, Listen, Chase, LastSeen, Swing, PickUp, Carry, Hang }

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
    private int chasing;
    private Vector3 heading;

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

        // Only survivors still in play count; one on a hook or a shoulder is left alone.
        var prey = view.Visible.Where(s => !s.OnHook && !s.Carried
            && s.State is StatesOfPlayer.Normal or StatesOfPlayer.Injured or StatesOfPlayer.Crawling).ToList();
        foreach (var id in inViewSince.Keys.Where(id => prey.All(s => s.Id != id)).ToList()) inViewSince.Remove(id);
        foreach (var s in prey) inViewSince.TryAdd(s.Id, view.Now);
        var noticed = prey.Where(s => s.Id == chasing || view.Now - inViewSince[s.Id] >= tuning.ReactionSeconds)
            .OrderBy(s => s.Id == chasing ? 0 : 1).ThenBy(s => Vector3.Distance(s.Position, view.Position)).ToList();
        if (noticed.Count > 0)
        {
            var target = noticed[0];
            // Its walk since the last sighting: a chase heads where it is going, not where it was.
            var velocity = Vector3.Zero;
            if (chasing == target.Id && view.Now - lastSeenAt is > 0.05f and < 2f && lastSeen is { } before)
                velocity = Flat(target.Position - before) / (view.Now - lastSeenAt);
            chasing = target.Id;
            lastSeen = target.Position;
            lastSeenAt = view.Now;
            heading = velocity;
            noise = null;
            float distance = Flat(target.Position - view.Position).Length();
            if (target.State == StatesOfPlayer.Crawling)
                return new HuntOrder(distance <= MatchTuning.ComputerPickDistance ? HuntAction.PickUp : HuntAction.Chase, target.Position, target.Id);
            if (distance <= tuning.SwingReach) return new HuntOrder(HuntAction.Swing, target.Position, target.Id);
            return new HuntOrder(HuntAction.Chase, target.Position + Lead(velocity, MatchTuning.ComputerChaseLeadSeconds, distance / 2), target.Id, Lead: true);
        }
        chasing = 0;

        if (lastSeen is { } seen)
        {
            // Where it was going when it went out of sight.
            var goal = seen + Lead(heading, MatchTuning.ComputerChaseLeadSeconds, MatchTuning.ComputerLastSeenLeadMax);
            if (view.Now - lastSeenAt <= tuning.LastSeenMemorySeconds && Flat(goal - view.Position).Length() > MatchTuning.ComputerArrive)
                return new HuntOrder(HuntAction.LastSeen, goal);
            lastSeen = null;
            heading = Vector3.Zero;
        }

        // The newest noise in memory; a blast outweighs repair noise heard at the same time.
        // A noise already gone to is spent; every fresh one is worth a look.
        foreach (var place in spent.Where(kv => view.Now - kv.Value > MatchTuning.ComputerNoiseMemorySeconds).Select(kv => kv.Key).ToList()) spent.Remove(place);
        var heard = view.Heard.Where(n => Fresh(view, n))
            .OrderByDescending(n => n.Blast).ThenByDescending(n => n.Time).Cast<HeardNoise?>().FirstOrDefault();
        if (heard is { } h && (noise is null || h.Blast && !noise.Value.Blast || h.Time > noise.Value.Time)) noise = h;
        while (noise is { } n2)
        {
            if (view.Now - n2.Time <= MatchTuning.ComputerNoiseMemorySeconds && Flat(n2.Position - view.Position).Length() > MatchTuning.ComputerArrive * 2)
                return new HuntOrder(HuntAction.Listen, n2.Position);
            spent[n2.Position] = n2.Time;
            noise = view.Heard.Where(n => Fresh(view, n))
                .OrderByDescending(n => n.Blast).ThenByDescending(n => n.Time).Cast<HeardNoise?>().FirstOrDefault();
        }

        return PatrolChoice(view);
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
        if (view.HangOffered) return new HuntOrder(HuntAction.Hang, view.Position);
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

    private HuntOrder PatrolChoice(HuntView view)
    {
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
        // Of the generators not visited on this round, the nearest, counting one that is well on
        // its way as nearer (that is where the survivors have been working).
        patrolGoal = open.Where(x => !patrolled.Contains(x) && Flat(x - view.Position).Length() > MatchTuning.ComputerArrive * 2)
            .OrderBy(x => Vector3.Distance(x, view.Position) - progress[x] * MatchTuning.ComputerProgressPull)
            .Cast<Vector3?>().FirstOrDefault() ?? open[0];
        return new HuntOrder(HuntAction.Patrol, patrolGoal.Value);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
