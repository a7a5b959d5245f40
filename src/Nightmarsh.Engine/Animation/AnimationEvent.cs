namespace Nightmarsh.Engine.Animation;

/// <summary>
/// A call made by a clip: when the state's normalised time (0 start, 1 end) passes <see cref="Time"/>,
/// the method <see cref="Method"/> is called by name on the behaviours of the animated object.
/// </summary>
public sealed record AnimationEvent(float Time, string Method, object? Argument = null)
{
    public float Time { get; } = Time is >= 0f and <= 1f
        ? Time
        : throw new ArgumentOutOfRangeException(nameof(Time), Time, "An animation event's time is normalised: 0 to 1.");

    public string Method { get; } = string.IsNullOrWhiteSpace(Method)
        ? throw new ArgumentException("An animation event needs a method name.", nameof(Method))
        : Method;
}
