/*
 * Steps iterators as coroutines, where each yielded value decides when the next step may run.
 * Advance first checks the pending wait, awaited sequence or frame mark, at most one of which is
 * set, and returns while it still blocks. Otherwise it steps the iterator on top of the stack
 * until a yield blocks or the stack empties, which sets IsDone.
 */
using System.Collections;

namespace Nightmarsh.Engine.Timing;

/// <summary>What a timed sequence may yield to wait.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Frames(int frames) => new WaitFrames(frames);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract void Begin(GameClock clock);
    internal abstract bool IsOver(GameClock clock);

    private sealed class WaitSeconds(float seconds) : Wait
    {
        private float until;
        /// <summary>
        /// The deadline is set when the sequence reaches the yield, not when the wait is created,
        /// so one object can serve successive waits but not two running at once.
        /// </summary>
        internal override void Begin(GameClock clock) => until = clock.Time + seconds;
        internal override bool IsOver(GameClock clock) => clock.Time + 1e-5f >= until;
    }

    private sealed class WaitFrames(int frames) : Wait
    {
        private int untilFrame;
        /// <summary>
        /// Zero or negative counts still wait one frame: Frames(0) begun in frame 7 ends in frame
        /// 8.
        /// </summary>
        internal override void Begin(GameClock clock) => untilFrame = clock.FrameCount + Math.Max(1, frames);
        internal override bool IsOver(GameClock clock) => clock.FrameCount >= untilFrame;
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override void Begin(GameClock clock) { }
        internal override bool IsOver(GameClock clock) => condition();
    }
}

/// <summary>A running timed sequence (an iterator that yields waits). Nested iterators run inline.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly GameClock clock;
    private Wait? waiting;
    private Sequence? awaited;
    private int frameWaitingFrom = -1;

    internal Sequence(IEnumerator routine, GameClock clock)
    {
        this.clock = clock;
        stack.Push(routine);
    }

    public bool IsDone { get; private set; }

    internal void Stop() { IsDone = true; stack.Clear(); }

    internal void Advance()
    {
        if (IsDone) return;
        if (waiting is not null && !waiting.IsOver(clock)) return;
        if (awaited is not null && !awaited.IsDone) return;
        // A second Advance within the same frame does not resume a sequence that yielded null.
        if (frameWaitingFrom >= 0 && clock.FrameCount <= frameWaitingFrom) return;
        waiting = null; awaited = null; frameWaitingFrom = -1;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            // The step may have stopped this very sequence (its object switched off, a stop of all sequences):
            // nothing of it runs on, and the stack it cleared is left alone.
            if (IsDone) return;
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    frameWaitingFrom = clock.FrameCount;
                    return;
                case Wait w:
                    w.Begin(clock);
                    // A wait that is already over, such as Seconds(0), costs no frame; the loop
                    // steps on at once.
                    if (w.IsOver(clock)) continue;
                    waiting = w;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts within this same call, and its parent resumes
                    // once it has finished and been popped.
                    stack.Push(nested);
                    continue;
                case Sequence other:
                    if (other.IsDone) continue;
                    awaited = other;
                    return;
                default:
                    frameWaitingFrom = clock.FrameCount;
                    return;
            }
        }
        IsDone = true;
    }
}
