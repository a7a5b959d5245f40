namespace Nightmarsh.Engine.Timing;

/// <summary>Frame and physics clocks of one game instance. Time only moves when the host steps a frame.</summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in seconds (50 steps a second).</summary>
    public const float FixedDelta = 0.02f;

    private float frameDelta;

    /// <summary>Seconds since the instance started, at the start of the current frame.</summary>
    public float Time { get; private set; }
    /// <summary>Duration of the current frame; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDelta : frameDelta;
    public float FrameDelta => frameDelta;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }
    public float FixedTime { get; private set; }

    internal void BeginFrame(float delta)
    {
        if (delta < 0 || float.IsNaN(delta)) delta = 0;
        frameDelta = delta;
        Time += delta;
        FrameCount++;
    }

    internal void BeginFixedStep() => InFixedStep = true;

    internal void EndFixedStep()
    {
        InFixedStep = false;
        FixedTime += FixedDelta;
    }
}
