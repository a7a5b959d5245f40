namespace Nightmarsh.Content.Rig;

public enum RigKind { Survivor, Killer }

/// <summary>What a pose is computed from in one frame.</summary>
public readonly record struct RigInput(
    string State,
    string? PreviousState,
    float Normalized,
    float TimeInState,
    float Time,
    /// <summary>0 standing still, 0.5 walking, 1 running.</summary>
    float Gait,
    /// <summary>Step cycle, 0..1 per two steps.</summary>
    float Phase,
    bool Crouch,
    bool Injured,
    float Struggle,
    /// <summary>Rest height of the hips above the feet, metres.</summary>
    float HipHeight);
