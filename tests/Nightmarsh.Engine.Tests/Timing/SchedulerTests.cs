/*
 * Checks when delayed calls and coroutine sequences run, measured in frames of a GameInstance that
 * is stepped by hand. Small behaviours log what ran, some with the frame number, and the tests
 * compare those logs with hand-computed frames. Make leaves the clock at 0.1 in frame 1, so with
 * steps of 0.1 s frame n stands at n * 0.1 s. Work is scheduled inside game.Run and advances when
 * the game is stepped. The later tests cover stopping: from outside, from another sequence in the
 * same pass, and from within the sequence itself.
 */
using System.Collections;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Engine.Tests.Timing;

public class SchedulerTests
{
    private sealed class Caller : Behaviour
    {
        public readonly List<(string what, int frame)> Calls = new();
        /// <summary>
        /// Reached by name through Invoke and InvokeRepeating, so renaming one of these private
        /// methods means changing the strings in the tests too.
        /// </summary>
        private void Ping() => Calls.Add(("Ping", Instance.Clock.FrameCount));
        private void Tick() => Calls.Add(("Tick", Instance.Clock.FrameCount));
        /// <summary>
        /// Logs before cancelling, so a count of 1 shows that it ran once and that the cancel took
        /// effect during its own call.
        /// </summary>
        private void CancelSelf() { Calls.Add(("CancelSelf", Instance.Clock.FrameCount)); CancelInvoke("CancelSelf"); }

        public IEnumerator Steps()
        {
            Calls.Add(("seq start", Instance.Clock.FrameCount));
            yield return Wait.Seconds(0.5f);
            Calls.Add(("after 0.5 s", Instance.Clock.FrameCount));
            yield return null;
            Calls.Add(("next frame", Instance.Clock.FrameCount));
            // Yielding another enumerator suspends this one until the inner one has finished.
            yield return Inner();
            Calls.Add(("after inner", Instance.Clock.FrameCount));
        }

        private IEnumerator Inner()
        {
            yield return Wait.Frames(2);
            Calls.Add(("inner done", Instance.Clock.FrameCount));
        }
    }

    private static (GameInstance, Caller) Make()
    {
        var game = new GameInstance();
        var c = game.Run(() => new GameObject("c").AddComponent<Caller>());
        game.Step(0.1f); // frame 1 starts everything
        return (game, c);
    }

    private static void StepFrames(GameInstance g, int n, float dt = 0.1f) { for (int i = 0; i < n; i++) g.Step(dt); }

    [Fact]
    public void Delayed_call_runs_once_at_its_time_and_repeating_call_keeps_its_period()
    {
        var (game, c) = Make();
        game.Run(() => { c.Invoke("Ping", 0.3f); c.InvokeRepeating("Tick", 0.2f, 0.2f); });
        StepFrames(game, 7); // frames 2..8, clock 0.2..0.8

        // Scheduled at clock 0.1, so Ping is due at 0.1 + 0.3 = 0.4, frame 4. Tick is due at 0.3,
        // 0.5 and 0.7, frames 3, 5 and 7; its next turn at 0.9 lies past the last frame.
        Assert.Equal(new[] { 4 }, c.Calls.Where(x => x.what == "Ping").Select(x => x.frame));
        Assert.Equal(new[] { 3, 5, 7 }, c.Calls.Where(x => x.what == "Tick").Select(x => x.frame));
        Assert.True(c.IsInvoking("Tick"));
        Assert.False(c.IsInvoking("Ping"));
    }

    [Fact]
    public void Cancel_by_name_stops_only_that_call_and_a_call_may_cancel_itself()
    {
        var (game, c) = Make();
        game.Run(() =>
        {
            c.InvokeRepeating("Tick", 0.1f, 0.1f);
            c.InvokeRepeating("CancelSelf", 0.1f, 0.1f);
            c.Invoke("Ping", 0.5f);
        });
        StepFrames(game, 2);
        // By now frames 2 and 3 have run, giving the two ticks expected below. Ping, due at 0.6,
        // is still pending and must outlive this cancel.
        c.CancelInvoke("Tick");
        StepFrames(game, 5);

        Assert.Equal(2, c.Calls.Count(x => x.what == "Tick"));
        Assert.Equal(1, c.Calls.Count(x => x.what == "CancelSelf"));
        Assert.Equal(1, c.Calls.Count(x => x.what == "Ping"));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void A_long_frame_catches_up_repeating_calls_one_period_at_a_time()
    {
        var (game, c) = Make();
        game.Run(() => c.InvokeRepeating("Tick", 0f, 0.1f));
        game.Step(0.35f);
        Assert.Equal(4, c.Calls.Count(x => x.what == "Tick")); // due at 0.1, 0.2, 0.3, 0.4 (clock 0.45)
    }

    [Fact]
    public void Timed_sequence_waits_seconds_frames_and_runs_nested_sequences()
    {
        var (game, c) = Make();
        game.Run(() => c.StartCoroutine(c.Steps()));
        StepFrames(game, 12);

        // ToDictionary throws on a duplicate key, so this also proves that each step was logged
        // once.
        var frames = c.Calls.ToDictionary(x => x.what, x => x.frame);
        // Frame 1, the frame in which it was started: StartCoroutine runs the body up to its first
        // yield at once.
        Assert.Equal(1, frames["seq start"]);
        Assert.Equal(6, frames["after 0.5 s"]);  // clock 0.6 >= 0.1 + 0.5
        Assert.Equal(7, frames["next frame"]);
        // Inner begins in frame 7 and waits two frames, 7 + 2 = 9. The outer sequence goes on in
        // that same frame, without losing one on the return.
        Assert.Equal(9, frames["inner done"]);
        Assert.Equal(9, frames["after inner"]);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_and_destroying_it_cancels_its_calls()
    {
        var (game, c) = Make();
        game.Run(() => { c.StartCoroutine(c.Steps()); c.InvokeRepeating("Tick", 0.1f, 0.1f); });
        game.Run(() => c.GameObject.SetActive(false));
        StepFrames(game, 10);
        Assert.DoesNotContain(c.Calls, x => x.what == "after 0.5 s");
        Assert.True(c.Calls.Count(x => x.what == "Tick") > 0); // delayed calls do not depend on activity

        game.Run(() => c.GameObject.Destroy());
        game.Step(0.1f);
        // The baseline is taken one frame after Destroy and covers the whole log, so any later
        // call at all would show as a difference.
        int ticks = c.Calls.Count;
        StepFrames(game, 5);
        Assert.Equal(ticks, c.Calls.Count);
    }

    private sealed class Juggler : Behaviour
    {
        public readonly List<string> Calls = new();
        public Sequence? VictimRun;

        public IEnumerator Stopper()
        {
            // Gives the test time to store VictimRun, which is assigned after this sequence has
            // been started.
            yield return null;
            Calls.Add("stopper stops the victim and starts a newcomer");
            StopCoroutine(VictimRun);
            StartCoroutine(Newcomer());
        }

        public IEnumerator Victim()
        {
            while (true)
            {
                yield return null;
                Calls.Add("victim");
            }
        }

        private IEnumerator Newcomer()
        {
            Calls.Add("newcomer starts");
            yield return null;
            Calls.Add("newcomer next frame");
        }
    }

    [Fact]
    public void A_sequence_stopped_or_started_during_a_pass_is_skipped_or_waits_for_the_next_pass()
    {
        var game = new GameInstance();
        var j = game.Run(() => new GameObject("j").AddComponent<Juggler>());
        game.Step(0.1f);
        game.Run(() =>
        {
            // Order matters: the stopper is started first and so resumes first in the next pass,
            // stopping the victim before its turn. The log therefore holds no "victim" at all.
            j.StartCoroutine(j.Stopper());
            j.VictimRun = j.StartCoroutine(j.Victim());
        });
        StepFrames(game, 3);
        // "newcomer starts" comes at once, from inside StartCoroutine, while the rest waits for a
        // later pass.
        Assert.Equal(new[] { "stopper stops the victim and starts a newcomer", "newcomer starts", "newcomer next frame" }, j.Calls);
    }

    private sealed class SelfStopper : Behaviour
    {
        public readonly List<string> Calls = new();
        public bool SwitchOff;

        public IEnumerator Ends()
        {
            yield return Wait.Seconds(0.05f);
            Calls.Add("stopping itself");
            // Both branches end the running sequence from inside its own last step; deactivating
            // the object stops its sequences just as the direct call does.
            if (SwitchOff) GameObject.SetActive(false); else StopAllCoroutines();
        }

        public IEnumerator GoesOn()
        {
            yield return null;
            Calls.Add("stopping itself");
            StopAllCoroutines();
            // The stop above must win over this yield: the sequence may run up to here but must
            // not be resumed.
            yield return null;
            Calls.Add("ran after its stop");
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_sequence_that_stops_itself_from_its_own_step_ends_there(bool switchOff, bool yieldsAfterStop)
    {
        var game = new GameInstance();
        var s = game.Run(() => new GameObject("s").AddComponent<SelfStopper>());
        s.SwitchOff = switchOff;
        game.Step(0.1f);
        Sequence run = null!;
        game.Run(() => run = s.StartCoroutine(yieldsAfterStop ? s.GoesOn() : s.Ends()));
        StepFrames(game, 4);
        Assert.Empty(game.Log.Errors); // "Stack empty" when the step that stopped the sequence was its last
        Assert.Equal(new[] { "stopping itself" }, s.Calls);
        Assert.True(run.IsDone);
    }
}
