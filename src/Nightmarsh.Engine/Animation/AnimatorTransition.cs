namespace Nightmarsh.Engine.Animation;

/// <summary>Moves the animator to <see cref="Target"/> as soon as every condition holds.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string target, IEnumerable<AnimatorCondition> conditions)
    {
        if (string.IsNullOrWhiteSpace(target)) throw new ArgumentException("A transition needs a target state.", nameof(target));
        Target = target;
        Conditions = conditions.ToArray();
    }

    public string Target { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public override string ToString() => $"-> {Target} when {string.Join(" && ", Conditions)}";
}
