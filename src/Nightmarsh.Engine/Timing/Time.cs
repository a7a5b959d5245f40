/*
 * Static shortcuts that forward each read to the clock or random source of GameInstance.Current,
 * so the result depends on which instance is current at the moment of the call; only
 * FixedDeltaTime is a constant that needs no instance.
 */
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Timing;

/// <summary>The current instance's clock.</summary>
public static class Time
{
    public static float DeltaTime => GameInstance.Current.Clock.DeltaTime;
    public static float FixedDeltaTime => GameClock.FixedDelta;
    public static float Now => GameInstance.Current.Clock.Time;
    public static int FrameCount => GameInstance.Current.Clock.FrameCount;
}

/// <summary>The current instance's random source.</summary>
public static class Rng
{
    /// <summary>Uniform integer from [min, max).</summary>
    public static int Range(int min, int max) => GameInstance.Current.Random.Range(min, max);
    public static float Range(float min, float max) => GameInstance.Current.Random.Range(min, max);
    public static float Value => GameInstance.Current.Random.Value;
}
