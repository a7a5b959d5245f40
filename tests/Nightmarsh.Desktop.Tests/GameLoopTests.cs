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
            if (screenshotPath is not null) Screenshots.Add((instance.Clock.FrameCount, screenshotPath));
        }
        public void Dispose() { }
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            if (--Frames <= 0) Instance.QuitRequested = true;
        }
    }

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

        var closed = new GameLoop(new GameInstance("closed"), new RecordingFrontEnd { CloseRequested = true }, DesktopOptions.Parse(new[] { "--unpaced" }));
        Assert.Equal(StopReason.WindowClosed, closed.Run());
        Assert.Equal(0, closed.Frames);
    }

    [Fact]
    public void Asks_for_one_screenshot_once_its_time_has_come()
    {
        var front = new RecordingFrontEnd();
        var options = DesktopOptions.Parse(new[] { "--unpaced", "--frames", "60", "--screenshot", "x.png", "--screenshot-at", "0.5" });
        new GameLoop(new GameInstance("shot"), front, options).Run();
        var shot = Assert.Single(front.Screenshots);
        Assert.Equal("x.png", shot.Path);
        Assert.Equal(30, shot.Frame); // 30 frames of 1/60 s make half a second
    }

    [Fact]
    public void Unpaced_frames_last_one_sixtieth_and_paced_ones_follow_real_time()
    {
        var unpaced = new FramePacer(60, paced: false);
        for (int i = 0; i < 5; i++) Assert.Equal(1f / 60f, unpaced.WaitForNextFrame(), 5);

        var paced = new FramePacer(60, paced: true);
        paced.WaitForNextFrame();
        double start = paced.RealTime;
        float total = 0;
        for (int i = 0; i < 6; i++) total += paced.WaitForNextFrame();
        // Six paced frames take at least five frame periods of real time, and the deltas add up to it.
        double elapsed = paced.RealTime - start;
        Assert.True(elapsed >= 5 / 60.0, $"six paced frames took only {elapsed:0.000} s");
        Assert.InRange(total, (float)(elapsed - 0.02), (float)(elapsed + 1 / 60.0 + 0.02));
    }
}
