using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the named parameters, moves between
/// states when transition conditions hold, advances the clip time and makes the clips' timed calls
/// (by method name, on the object's behaviours) exactly once per pass, also when one frame jumps
/// over several of them. With <see cref="ApplyRootMotion"/> on, a state's root motion moves the object.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxPassesPerFrame = 16;

    // The parameters' values by their controller slot.
    private float[] values = Array.Empty<float>();
    private readonly HashSet<string> raisedSinceLastCheck = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimatorState? current;
    private float stateTime;
    private int nextEvent;
    private int stateVersion;

    /// <summary>Setting a controller resets the parameters to their defaults and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = Array.Empty<float>();
            raisedSinceLastCheck.Clear();
            current = null;
            PreviousState = null;
            if (value is null) return;
            values = new float[value.ParameterCount];
            FillDefaults(0);
            if (value.DefaultState is not null) Enter(value.GetState(value.DefaultState));
        }
    }

    /// <summary>Playback rate of every clip; 0 pauses.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>When on, the playing state's root motion moves this object.</summary>
    public bool ApplyRootMotion { get; set; }

    public string? CurrentState => current?.Name;
    public AnimatorState? CurrentStateDefinition => current;
    public string? PreviousState { get; private set; }
    /// <summary>Progress of the current pass, 0..1 (a looping clip starts again at 0 each pass).</summary>
    public float NormalizedTime => current is null ? 0f : Math.Clamp(stateTime / current.Length, 0f, 1f);
    /// <summary>Seconds (scaled by <see cref="Speed"/>) since the current state was entered.</summary>
    public float TimeInState { get; private set; }
    /// <summary>Completed passes of the current looping clip.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Raised after a state is entered, with its name.</summary>
    public event Action<string>? StateEntered;
    /// <summary>Raised after a clip event has been delivered.</summary>
    public event Action<AnimationEvent>? EventFired;

    // ---- parameters ----

    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger) > 0.5f;
    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);
    public bool HasParameter(string name) => controller?.Parameters.ContainsKey(name) ?? false;

    public void SetBool(string name, bool value)
    {
        int slot = WritableSlot(name, AnimatorParameterType.Bool);
        if (slot < 0) return;
        if (value && values[slot] < 0.5f) raisedSinceLastCheck.Add(name);
        values[slot] = value ? 1f : 0f;
    }

    public void SetFloat(string name, float value)
    {
        int slot = WritableSlot(name, AnimatorParameterType.Float);
        if (slot < 0) return;
        if (!float.IsFinite(value)) { WarnOnce("nan:" + name, $"Animator on '{GameObject.Name}': '{name}' cannot take {value}."); return; }
        values[slot] = value;
    }

    public void SetInteger(string name, int value)
    {
        int slot = WritableSlot(name, AnimatorParameterType.Int);
        if (slot >= 0) values[slot] = value;
    }

    public void SetTrigger(string name)
    {
        int slot = WritableSlot(name, AnimatorParameterType.Trigger);
        if (slot < 0) return;
        values[slot] = 1f;
        raisedSinceLastCheck.Add(name);
    }

    public void ResetTrigger(string name)
    {
        int slot = WritableSlot(name, AnimatorParameterType.Trigger);
        if (slot >= 0) values[slot] = 0f;
    }

    // ---- playback ----

    /// <summary>Enters the named state from its start. Returns false (and changes nothing) for an unknown name.</summary>
    public bool Play(string stateName)
    {
        if (controller is null || !controller.States.TryGetValue(stateName, out var state))
        {
            WarnOnce("play:" + stateName, $"Animator on '{GameObject.Name}' has no state '{stateName}'.");
            return false;
        }
        Enter(state);
        return true;
    }

    public bool IsInState(string stateName) => current?.Name == stateName;

    protected internal override void Update() => Evaluate(Instance.Clock.DeltaTime);

    /// <summary>One animation step: transitions first, then clip time, events and root motion.</summary>
    public void Evaluate(float deltaSeconds)
    {
        if (controller is null || current is null) return;
        CheckTransitions();
        Advance(Math.Max(0f, deltaSeconds) * Math.Max(0f, Speed));
    }

    private void CheckTransitions()
    {
        var next = FirstPassing(controller!.AnyStateTransitions) ?? FirstPassing(current!.Transitions);
        raisedSinceLastCheck.Clear();
        if (next is null) return;
        var slots = next.SlotsIn(controller);
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] >= 0 && controller.ParameterAt(slots[i]).Type == AnimatorParameterType.Trigger) values[slots[i]] = 0f;
        Enter(controller.GetState(next.Target));
    }

    /// <summary>
    /// The first transition of the list whose conditions hold. Lists are in priority order: a
    /// satisfied transition to the playing state keeps it and ends the search of that list, so a
    /// lower-priority flag cannot pull the body out of a state a higher one still holds.
    /// </summary>
    private AnimatorTransition? FirstPassing(IReadOnlyList<AnimatorTransition> list)
    {
        // Index loops: this runs for every animator every frame and must not allocate.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!AllHold(t)) continue;
            // Re-entering the playing state needs a fresh rise of one of its flags, so a bool that
            // stays set does not restart the clip every frame, while false-then-true does.
            if (t.Target == current!.Name && !AnyRaised(t.Conditions))
                return null;
            return t;
        }
        return null;
    }

    private bool AllHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        var slots = t.SlotsIn(controller!);
        if (controller!.ParameterCount > values.Length) GrowValues();
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i], slots[i])) return false;
        return true;
    }

    private bool AnyRaised(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == ConditionMode.If && raisedSinceLastCheck.Contains(conditions[i].Parameter)) return true;
        return false;
    }

    private bool Holds(AnimatorCondition c, int slot)
    {
        if (slot < 0) return false;
        float v = values[slot];
        return c.Mode switch
        {
            ConditionMode.If => v > 0.5f,
            ConditionMode.IfNot => v <= 0.5f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => (int)v == (int)c.Threshold,
            ConditionMode.NotEqual => (int)v != (int)c.Threshold,
            _ => false,
        };
    }

    private void Advance(float dt)
    {
        var state = current!;
        int version = stateVersion;
        TimeInState += dt;
        float before = stateTime;
        stateTime += dt;

        if (!state.Loop)
        {
            float clamped = Math.Min(stateTime, state.Length);
            MoveByRootMotion(state, (clamped - Math.Min(before, state.Length)) / state.Length);
            stateTime = clamped;
            if (!FireUpTo(state, clamped / state.Length, version)) return;
            if (clamped >= state.Length && state.ExitTo is not null) Enter(controller!.GetState(state.ExitTo));
            return;
        }

        MoveByRootMotion(state, dt / state.Length);
        for (int pass = 0; stateTime >= state.Length && pass < MaxPassesPerFrame; pass++)
        {
            if (!FireUpTo(state, 1f, version)) return;
            stateTime -= state.Length;
            nextEvent = 0;
            LoopCount++;
        }
        if (stateTime >= state.Length) stateTime %= state.Length; // a huge step: drop the passes beyond the cap
        FireUpTo(state, stateTime / state.Length, version);
    }

    /// <summary>Fires the not yet fired events of this pass up to <paramref name="normalized"/>; false when an event changed the state.</summary>
    private bool FireUpTo(AnimatorState state, float normalized, int version)
    {
        while (nextEvent < state.Events.Count && state.Events[nextEvent].Time <= normalized + 1e-6f)
        {
            var e = state.Events[nextEvent++];
            Deliver(e);
            if (stateVersion != version || IsDestroyed) return false;
        }
        return true;
    }

    private void Deliver(AnimationEvent e)
    {
        bool received = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed || ReferenceEquals(b, this)) continue;
            try
            {
                received |= MethodCache.TryInvoke(b, e.Method, e.Argument);
            }
            catch (Exception ex)
            {
                received = true;
                Instance.Log.Error($"Animation event '{e.Method}' on '{GameObject.Name}' threw: {(ex.InnerException ?? ex).Message}");
            }
        }
        // A listener of EventFired (a body relaying its clips' calls to its avatar) counts as the receiver.
        if (!received && EventFired is null) WarnOnce("event:" + e.Method, $"Animation event '{e.Method}' on '{GameObject.Name}' found no receiver.");
        EventFired?.Invoke(e);
    }

    private void MoveByRootMotion(AnimatorState state, float fraction)
    {
        if (!ApplyRootMotion || fraction <= 0f || state.RootMotion == Vector3.Zero) return;
        Transform.Position += Transform.TransformDirection(state.RootMotion * fraction);
    }

    private void Enter(AnimatorState state)
    {
        PreviousState = current?.Name;
        current = state;
        stateTime = 0f;
        TimeInState = 0f;
        LoopCount = 0;
        nextEvent = 0;
        stateVersion++;
        StateEntered?.Invoke(state.Name);
    }

    private float Read(string name, AnimatorParameterType type) => Read(name, type, type);

    private float Read(string name, AnimatorParameterType type, AnimatorParameterType alsoType)
    {
        if (controller is null) return 0f;
        int slot = controller.SlotOf(name);
        if (slot < 0) return 0f;
        var p = controller.ParameterAt(slot);
        if (p.Type != type && p.Type != alsoType) return 0f;
        if (slot >= values.Length) GrowValues();
        return values[slot];
    }

    /// <summary>The slot to write a parameter of this kind into, or -1 (with a warning, once) when there is none.</summary>
    private int WritableSlot(string name, AnimatorParameterType type)
    {
        if (controller is null)
        {
            WarnOnce("nocontroller", $"Animator on '{GameObject.Name}' has no controller; parameter '{name}' ignored.");
            return -1;
        }
        int slot = controller.SlotOf(name);
        if (slot < 0)
        {
            WarnOnce("param:" + name, $"Animator '{controller.Name}' on '{GameObject.Name}' has no parameter '{name}'.");
            return -1;
        }
        var p = controller.ParameterAt(slot);
        if (p.Type != type)
        {
            WarnOnce("type:" + name, $"Animator parameter '{name}' is a {p.Type}, not a {type}.");
            return -1;
        }
        if (slot >= values.Length) GrowValues();
        return slot;
    }

    /// <summary>Makes room for parameters declared after the controller was set, at their defaults.</summary>
    private void GrowValues()
    {
        int had = values.Length;
        Array.Resize(ref values, controller!.ParameterCount);
        FillDefaults(had);
    }

    private void FillDefaults(int fromSlot)
    {
        for (int slot = fromSlot; slot < values.Length; slot++) values[slot] = controller!.ParameterAt(slot).DefaultValue;
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Instance.Log.Warn(message);
    }
}
