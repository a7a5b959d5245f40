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

    // The conditions' parameter slots in the controller last asked about, found once instead of by name every frame.
    // One object replaced whole, so animators on several threads never see a half-written pair.
    private sealed record ResolvedSlots(AnimatorController Controller, int ParameterCount, int[] Slots);
    private ResolvedSlots? resolved;

    /// <summary>The slot of each condition's parameter in <paramref name="controller"/> (-1 for an undeclared one).</summary>
    internal int[] SlotsIn(AnimatorController controller)
    {
        var r = resolved;
        if (r is not null && r.Controller == controller && r.ParameterCount == controller.ParameterCount) return r.Slots;
        var slots = new int[Conditions.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = controller.SlotOf(Conditions[i].Parameter);
        resolved = new ResolvedSlots(controller, controller.ParameterCount, slots);
        return slots;
    }

    public override string ToString() => $"-> {Target} when {string.Join(" && ", Conditions)}";
}
