namespace Nightmarsh.Engine.Animation;

/// <summary>A declared parameter with its kind and starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>
/// The definition an <see cref="Animator"/> runs: parameters, states with their clips and events,
/// per-state transitions and "any state" transitions. Shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameter> parameters = new(StringComparer.Ordinal);
    // Each parameter's place in an animator's value array, in declaration order.
    private readonly Dictionary<string, int> slots = new(StringComparer.Ordinal);
    private readonly List<AnimatorParameter> bySlot = new();
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyState = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    /// <summary>The state entered at start; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyDictionary<string, AnimatorParameter> Parameters => parameters;
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    /// <summary>Checked before the current state's own transitions, from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new(name, AnimatorParameterType.Bool, value ? 1f : 0f));
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new(name, AnimatorParameterType.Float, value));
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new(name, AnimatorParameterType.Int, value));
    public AnimatorController AddTrigger(string name) => AddParameter(new(name, AnimatorParameterType.Trigger));

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        if (string.IsNullOrWhiteSpace(parameter.Name)) throw new ArgumentException("A parameter needs a name.", nameof(parameter));
        if (!parameters.TryAdd(parameter.Name, parameter))
            throw new ArgumentException($"Parameter '{parameter.Name}' is declared twice in '{Name}'.", nameof(parameter));
        slots.Add(parameter.Name, bySlot.Count);
        bySlot.Add(parameter);
        return this;
    }

    /// <summary>How many parameters are declared; their slots are 0 to this minus one.</summary>
    internal int ParameterCount => bySlot.Count;

    /// <summary>The slot of a declared parameter, or -1.</summary>
    internal int SlotOf(string name) => slots.TryGetValue(name, out int slot) ? slot : -1;

    internal AnimatorParameter ParameterAt(int slot) => bySlot[slot];

    public AnimatorState AddState(string name, string clip, float length, bool loop)
    {
        var state = new AnimatorState(name, clip, length, loop);
        if (!states.TryAdd(name, state)) throw new ArgumentException($"State '{name}' is declared twice in '{Name}'.", nameof(name));
        DefaultState ??= name;
        return state;
    }

    public AnimatorController AddAnyStateTransition(string target, params AnimatorCondition[] conditions)
    {
        anyState.Add(new AnimatorTransition(target, conditions));
        return this;
    }

    public AnimatorState GetState(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"'{Name}' has no state '{name}'.");

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Throws with every dangling state or parameter name listed; call once after building.</summary>
    public AnimatorController Validate()
    {
        var problems = new List<string>();
        if (states.Count == 0) problems.Add("no states");
        if (DefaultState is not null && !states.ContainsKey(DefaultState)) problems.Add($"default state '{DefaultState}' is missing");
        void CheckTransition(string from, AnimatorTransition t)
        {
            if (!states.ContainsKey(t.Target)) problems.Add($"{from} goes to missing state '{t.Target}'");
            foreach (var c in t.Conditions)
            {
                if (!parameters.TryGetValue(c.Parameter, out var p)) { problems.Add($"{from} tests missing parameter '{c.Parameter}'"); continue; }
                bool boolish = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
                bool boolMode = c.Mode is ConditionMode.If or ConditionMode.IfNot;
                if (boolish != boolMode) problems.Add($"{from} tests '{c.Parameter}' ({p.Type}) with {c.Mode}");
            }
        }
        foreach (var s in states.Values)
        {
            if (s.ExitTo is not null && !states.ContainsKey(s.ExitTo)) problems.Add($"{s.Name} exits to missing state '{s.ExitTo}'");
            foreach (var t in s.Transitions) CheckTransition(s.Name, t);
        }
        foreach (var t in anyState) CheckTransition("any state", t);
        if (problems.Count > 0) throw new InvalidOperationException($"Animation controller '{Name}' is inconsistent: {string.Join("; ", problems)}.");
        return this;
    }
}
