/*
 * Checks when GameLoop stops, which frame gets the screenshot and how FramePacer times frames,
 * with no window and no real clock. The loop tests run a GameInstance against RecordingFrontEnd,
 * with small behaviours that quit or log on a chosen frame, and parse their options as the command
 * line would. The pacer tests pass in their own clock and wait functions, so time moves only as
 * the test says and the results are exact.
 */
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Tests;

public class GameLoopTests
{
    /// <summary>A front end that draws nothing and remembers when it was asked for a screenshot.</summary>
    private sealed class RecordingFrontEnd : IFrontEnd
    {
        public int Presented;
        public readonly List<(int Frame, string Path)> Screenshots = new();
        public bool CloseRequested { get; set; }
        public void FeedInput(GameInstance instance) { }
        public void Present(GameInstance instance, string? screenshotPath)
        {
            Presented++;
            // A null path means no screenshot is wanted this frame; the frame number is kept so
            // tests can check the timing as well as the count.
            if (screenshotPath is not null) Screenshots.Add((instance.Clock.FrameCount, screenshotPath));
        }
        public void Dispose() { }
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            // Counts down before the test, so Frames = 4 asks to quit in the fourth update, and
            // that frame still counts.
            if (--Frames <= 0) Instance.QuitRequested = true;
        }
    }

    /// <summary>
    /// Unpaced frames last 1/60 s, so 0.5 s is 30 frames; in the last case one second would need 60
    /// frames, so the limit of 12 is met first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--unpaced", "--frames", "10" }, StopReason.FramesReached, 10)]
    [InlineData(new[] { "--unpaced", "--seconds", "0.5" }, StopReason.SecondsReached, 30)]
    [InlineData(new[] { "--unpaced", "--seconds", "1", "--frames", "12" }, StopReason.FramesReached, 12)]
    public void Stops_at_the_frame_or_time_limit(string[] args, StopReason reason, int frames)
    {
        var instance = new GameInstance("loop test");
        var front = new RecordingFrontEnd();
        var loop = new GameLoop(instance, front, DesktopOptions.Parse(args));
        Assert.Equal(reason, loop.Run());
        Assert.Equal(frames, loop.Frames);
        Assert.Equal(frames, front.Presented);
        Assert.Equal(frames, instance.Clock.FrameCount);
    }

    [Fact]
    public void Stops_when_the_game_asks_to_quit_or_the_window_closes()
    {
        var instance = new GameInstance("quit test");
        instance.Run(() => new GameObject("quitter").AddComponent<QuitAfter>().Frames = 4);
        var loop = new GameLoop(instance, new RecordingFrontEnd(), DesktopOptions.Parse(new[] { "--unpaced", "--frames", "100" }));
        Assert.Equal(StopReason.QuitRequested, loop.Run());
        Assert.Equal(4, loop.Frames);

        // The close request is already set before Run, so the loop must notice it before its first
        // frame: zero frames, not one.
        var closed = new GameLoop(new GameInstance("closed"), new RecordingFrontEnd { CloseRequested = true }, DesktopOptions.Parse(new[] { "--unpaced" }));
        Assert.Equal(StopReason.WindowClosed, closed.Run());
        Assert.Equal(0, closed.Frames);
    }

    [Fact]
    public void Asks_for_one_screenshot_once_its_time_has_come()
    {
        var front = new RecordingFrontEnd();
        // The run goes on for 30 frames after the shot is due, so a loop that asked again on later
        // frames would fail Assert.Single.
        var options = DesktopOptions.Parse(new[] { "--unpaced", "--frames", "60", "--screenshot", "x.png", "--screenshot-at", "0.5" });
        new GameLoop(new GameInstance("shot"), front, options).Run();
        var shot = Assert.Single(front.Screenshots);
        Assert.Equal("x.png", shot.Path);
        Assert.Equal(30, shot.Frame); // 30 frames of 1/60 s make half a second
    }

    private sealed class SaysAfter : Behaviour
    {
        public int Frames;
        private int seen;
        /// <summary>
        /// Equality, not "at least", makes the line appear once; repeated lines would blur which
        /// one the screenshot delay counts from.
        /// </summary>
        protected override void Update() { if (++seen == Frames) Instance.Log.Info("Skill check at Generator1"); }
    }

    [Fact]
    public void A_screenshot_on_a_log_line_counts_its_time_from_that_line()
    {
        var front = new RecordingFrontEnd();
        var instance = new GameInstance("shot on line");
        instance.Run(() => new GameObject("speaker").AddComponent<SaysAfter>().Frames = 20);
        var options = DesktopOptions.Parse(new[] { "--unpaced", "--frames", "60", "--screenshot", "x.png", "--screenshot-on", "Skill check", "--screenshot-at", "0.1" });
        new GameLoop(instance, front, options).Run();
        var shot = Assert.Single(front.Screenshots);
        Assert.Equal(25, shot.Frame); // the line comes during frame 20 (19/60 s in); a tenth of a second later is frame 25
    }

    [Fact]
    public void Unpaced_frames_last_one_sixtieth_and_never_wait()
    {
        int waits = 0;
        // The clock stands still at 0, so the 1/60 s reported cannot have been measured; the wait
        // function only counts its calls.
        var unpaced = new FramePacer(60, paced: false, () => 0, _ => waits++);
        for (int i = 0; i < 5; i++) Assert.Equal(1f / 60f, unpaced.WaitForNextFrame(), 5);
        Assert.Equal(0, waits);
    }

    /// <summary>A clock that only moves when the pacer waits or the test says the frame's work took time.</summary>
    private sealed class HandClock
    {
        public double Now;
        public readonly List<double> WaitedUntil = new();
        /// <summary>
        /// Max keeps the clock from running backwards when the asked time has already passed.
        /// </summary>
        public void WaitUntil(double t) { WaitedUntil.Add(t); Now = Math.Max(Now, t); }
    }

    [Fact]
    public void Paced_frames_wait_for_their_beat_and_report_real_time()
    {
        var clock = new HandClock();
        var pacer = new FramePacer(60, paced: true, () => clock.Now, clock.WaitUntil);
        // The first call sets the starting beat at time 0; the frames after it are measured from
        // there.
        pacer.WaitForNextFrame();
        // Quick frames: each waits for the next sixtieth and is told it lasted one sixtieth.
        for (int i = 1; i <= 5; i++)
        {
            // Work ends at 0.004 s in the first round and the wait moves the clock on to 1/60 s;
            // the work is absorbed, not added, so round 5 ends at 5/60 s.
            clock.Now += 0.004; // the frame's own work
            Assert.Equal(1 / 60.0, pacer.WaitForNextFrame(), 4);
            Assert.Equal(i / 60.0, clock.Now, 6);
        }
        // A slow frame is not waited for, and reports the time it really took.
        clock.Now += 0.05;
        // The clock stands at about 0.133 s, past the beat due at 0.1 s, so there is nothing left
        // to wait for.
        int waitsBefore = clock.WaitedUntil.Count;
        Assert.Equal(0.05, pacer.WaitForNextFrame(), 4);
        Assert.Equal(waitsBefore, clock.WaitedUntil.Count);
    }

    [Fact]
    public void A_long_stall_is_capped_and_the_beat_starts_again()
    {
        var clock = new HandClock();
        var pacer = new FramePacer(60, paced: true, () => clock.Now, clock.WaitUntil);
        pacer.WaitForNextFrame();
        // Two seconds hold 120 beats; if the old schedule were kept, the following frames would
        // all be late and run without waiting.
        clock.Now += 2.0; // the machine stalled
        Assert.Equal((float)FramePacer.MaxDelta, pacer.WaitForNextFrame(), 5);
        double afterStall = clock.Now;
        // No burst of catch-up frames: the next one waits a full period from the stall.
        Assert.Equal(1 / 60.0, pacer.WaitForNextFrame(), 4);
        Assert.Equal(afterStall + 1 / 60.0, clock.Now, 6);
    }
}
