using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

/// <summary>
/// Drives a generator's pistons from its animator: still when idle, pumping faster with each repair
/// stage ("1st" to "4th"), and shakes the engine block a little at the higher stages.
/// </summary>
public sealed class GeneratorPistons : Behaviour
{
    private readonly List<(Transform Piston, Vector3 RestPosition, float PhaseOffset)> pistons = new();
    private Transform? engine;
    private Vector3 engineRest;

    /// <summary>Piston travel in metres.</summary>
    public float Stroke { get; set; } = 0.09f;

    protected override void Start()
    {
        for (int i = 1; i <= 4; i++)
            if (Transform.FindDeep("Piston" + i) is { } p) pistons.Add((p, p.LocalPosition, i * 0.25f));
        engine = Transform.FindDeep("Engine");
        engineRest = engine?.LocalPosition ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var a = GetComponent<Animator>();
        if (a?.CurrentState is not { } state) return;
        int stage = state switch { States.Stage1 => 1, States.Stage2 => 2, States.Stage3 => 3, States.Stage4 => 4, _ => 0 };
        float t = a.NormalizedTime;
        foreach (var (piston, rest, offset) in pistons)
        {
            float lift = stage == 0 ? 0f : Stroke * (0.5f + 0.5f * MathF.Sin((t + offset) * MathF.PI * 2f));
            piston.LocalPosition = rest + new Vector3(0, lift, 0);
        }
        if (engine is not null)
        {
            float shake = stage >= 3 ? 0.006f * (stage - 2) : 0f;
            engine.LocalPosition = engineRest + new Vector3(shake * MathF.Sin(Instance.Clock.Time * 70f), 0, shake * MathF.Cos(Instance.Clock.Time * 53f));
        }
    }
}

/// <summary>Keeps a lamp's bulb glowing while its light is on, dark while it is off (the blast flicker shows on the bulb too).</summary>
public sealed class LampBulb : Behaviour
{
    private readonly Material on = Materials.LampOn();
    private readonly Material off = Materials.LampOff();

    public Light? Light { get; set; }
    public MeshRenderer? Bulb { get; set; }

    protected override void LateUpdate()
    {
        if (Light is null || Bulb is null) return;
        var want = Light.IsActiveAndEnabled ? on : off;
        if (!ReferenceEquals(Bulb.Material, want) && !Bulb.Material.OutlineEnabled) Bulb.Material = want;
    }
}

/// <summary>
/// The exit gate's opening: while enabled, the door slides by <see cref="Travel"/> over <see cref="OpenSeconds"/>
/// and stays open. It starts switched off; the gate switches it on when it has been opened.
/// </summary>
public sealed class GateDoorMotion : Behaviour
{
    private Vector3 closed;
    private bool captured;

    /// <summary>How far the door moves to open, in its parent's space.</summary>
    public Vector3 Travel { get; set; } = new(0, 3.4f, 0);
    public float OpenSeconds { get; set; } = 3f;
    /// <summary>0 closed, 1 fully open.</summary>
    public float Progress { get; private set; }

    protected override void OnEnable()
    {
        if (captured) return;
        closed = Transform.LocalPosition;
        captured = true;
    }

    /// <summary>Puts the door back down, closed (a new match, or the gallery's replay).</summary>
    public void ResetClosed()
    {
        if (captured) Transform.LocalPosition = closed;
        Progress = 0f;
    }

    protected override void Update()
    {
        Progress = Math.Min(1f, Progress + Instance.Clock.DeltaTime / OpenSeconds);
        float eased = Progress * Progress * (3f - 2f * Progress);
        Transform.LocalPosition = closed + Travel * eased;
    }
}
