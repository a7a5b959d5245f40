using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Rig;

/// <summary>
/// Moves the killer's first-person arms and axe to match the body's animator (<see cref="Source"/>):
/// a bob while walking, the overhead chop while swinging, the left arm up while carrying, both hands
/// to the face while stunned. Angles are added to the arms' rest pose, which points them forward.
/// </summary>
public sealed class FirstPersonArmsRig : Behaviour
{
    private readonly Dictionary<string, (Transform Bone, Quaternion RestRotation)> arms = new();
    private Vector3 restPosition;
    private float bob;

    /// <summary>The killer body's animator; when null, the animator on this object, if any.</summary>
    public Animator? Source { get; set; }
    public float Sharpness { get; set; } = 18f;

    protected override void Start()
    {
        restPosition = Transform.LocalPosition;
        foreach (var name in new[] { "ArmL", "ArmR", "ForearmL", "ForearmR" })
            if (Transform.FindDeep(name) is { } t) arms[name] = (t, t.LocalRotation);
    }

    protected override void LateUpdate() => Apply(Instance.Clock.DeltaTime);

    public void Apply(float dt)
    {
        var a = Source ?? GetComponent<Animator>();
        if (a?.CurrentState is not { } state || arms.Count == 0) return;
        float t = a.NormalizedTime;
        float speed = Math.Clamp(new Vector2(a.GetFloat(AnimationParameters.Ver), a.GetFloat(AnimationParameters.Hor)).Length(), 0f, 1f);
        bob += dt * (1.6f + 1.2f * speed) * MathF.PI * 2f;

        // Pitch, yaw offsets in degrees: (upper right, forearm right, upper left, forearm left).
        (float ur, float fr, float ul, float fl, float yaw) = state switch
        {
            States.Swing => Chop(t),
            States.FollowThrough => (25f * (1f - t), -10f, 0f, 0f, -20f * (1f - t)),
            States.Carry => (0f, 0f, -70f, -60f, 0f),
            States.Pick => (20f * MathF.Sin(MathF.PI * t), 0f, 40f * MathF.Sin(MathF.PI * t) - 70f * t, -60f * t, 0f),
            States.Hang => (-60f * MathF.Sin(MathF.PI * t), 0f, -60f * MathF.Sin(MathF.PI * t), -20f, 0f),
            States.Stunned => (-70f, -80f, -70f, -80f, 10f * MathF.Sin(t * MathF.PI * 2f)),
            _ => (0f, 0f, 0f, 0f, 0f),
        };
        float k = dt <= 0f ? 1f : 1f - MathF.Exp(-Sharpness * dt);
        Turn("ArmR", ur, yaw, k);
        Turn("ForearmR", fr, 0f, k);
        Turn("ArmL", ul, 0f, k);
        Turn("ForearmL", fl, 0f, k);
        Transform.LocalPosition = restPosition + new Vector3(MathF.Sin(bob) * 0.012f, MathF.Abs(MathF.Cos(bob)) * 0.018f * speed, 0);
    }

    /// <summary>Raise the axe above and behind, bring it down hard, let it hang, recover.</summary>
    private static (float, float, float, float, float) Chop(float t)
    {
        if (t < 0.28f) { float u = t / 0.28f; return (-95f * u, -60f * u, 10f * u, 0f, 15f * u); }
        if (t < 0.42f) { float u = (t - 0.28f) / 0.14f; return (-95f + 130f * u, -60f + 55f * u, 10f, 0f, 15f - 35f * u); }
        float r = (t - 0.42f) / 0.58f;
        return (35f * (1f - r), -5f * (1f - r), 10f * (1f - r), 0f, -20f * (1f - r));
    }

    private void Turn(string name, float pitch, float yaw, float k)
    {
        if (!arms.TryGetValue(name, out var a)) return;
        var target = a.RestRotation * MathUtil.FromEulerDegrees(pitch, yaw, 0f);
        a.Bone.LocalRotation = Quaternion.Slerp(a.Bone.LocalRotation, target, k);
    }
}
