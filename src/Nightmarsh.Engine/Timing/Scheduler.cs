/*
 * Holds timed calls in an unsorted list and runs those whose due time the clock has reached.
 * RunDue searches the whole list again before each call, so an action may schedule or cancel
 * entries during the pass. Owners are matched by reference, names by text.
 */
namespace Nightmarsh.Engine.Timing;

/// <summary>Delayed and repeating calls keyed by (owner, name), run once per frame in due order.</summary>
public sealed class Scheduler
{
    private readonly GameClock clock;
    private readonly List<Entry> entries = new();
    private long sequenceNumber;

    public Scheduler(GameClock clock) => this.clock = clock;

    public int Count => entries.Count;

    public void Schedule(object owner, string name, float delay, float period, Action action) =>
        entries.Add(new Entry(owner, name, clock.Time + Math.Max(0, delay), period, action, sequenceNumber++));

    public void Cancel(object owner, string name) => entries.RemoveAll(e => e.Owner == owner && e.Name == name);

    public void CancelAll(object owner) => entries.RemoveAll(e => e.Owner == owner);

    public bool IsScheduled(object owner, string? name) =>
        entries.Any(e => e.Owner == owner && (name is null || e.Name == name));

    /// <summary>Runs every call that is due by now; repeating calls catch up one period at a time.</summary>
    public void RunDue()
    {
        // Caps one pass at 10,000 calls, so an action that keeps rescheduling itself with no delay
        // cannot hang the frame; entries still due wait for the next RunDue.
        for (int guard = 0; guard < 10_000; guard++)
        {
            Entry? next = null;
            foreach (var e in entries)
                if (e.Due <= clock.Time + 1e-5f && (next is null || e.Due < next.Due || (e.Due == next.Due && e.Order < next.Order)))
                    next = e;
            if (next is null) return;
            // The entry is updated before its action runs, so the action can cancel itself. With
            // period 0.5, due 1.0 and clock 2.1, it runs for 1.0, 1.5 and 2.0, then waits for 2.5.
            if (next.Period > 0) next.Due += next.Period;
            else entries.Remove(next);
            next.Action();
        }
    }

    private sealed class Entry(object owner, string name, float due, float period, Action action, long order)
    {
        public object Owner { get; } = owner;
        public string Name { get; } = name;
        public float Due { get; set; } = due;
        public float Period { get; } = period;
        public Action Action { get; } = action;
        public long Order { get; } = order;
    }
}
