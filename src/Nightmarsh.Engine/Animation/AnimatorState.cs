using System.Numerics;

namespace Nightmarsh.Engine.Animation;

/// <summary>
/// One state of a controller: the clip it plays (name, length, loop), the calls the clip makes at
/// given normalised times, where it goes when a non-looping clip ends, and its outgoing transitions.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> events = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, string clip, float length, bool loop)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        Name = name;
        Clip = string.IsNullOrWhiteSpace(clip) ? name : clip;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public string Clip { get; }
    /// <summary>Clip length in seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>State to enter when a non-looping clip reaches its end; null holds the last pose.</summary>
    public string? ExitTo { get; set; }
    /// <summary>Local displacement of the object over one whole pass, applied while root motion is on.</summary>
    public Vector3 RootMotion { get; set; }

    /// <summary>Events sorted by time (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState AddEvent(AnimationEvent e)
    {
        int i = events.FindLastIndex(x => x.Time <= e.Time);
        events.Insert(i + 1, e);
        return this;
    }

    public AnimatorState AddEvent(float time, string method, object? argument = null) => AddEvent(new AnimationEvent(time, method, argument));

    public AnimatorState AddTransition(string target, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(target, conditions));
        return this;
    }

    public override string ToString() => $"State({Name}, {Clip}, {Length}s{(Loop ? ", loop" : "")})";
}
