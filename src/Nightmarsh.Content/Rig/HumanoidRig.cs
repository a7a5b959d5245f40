using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Rig;

/// <summary>
/// Poses a humanoid's bones every frame from its <see cref="Animator"/>: the current state and its
/// progress pick the pose, "Ver"/"Hor" and the body's own ground speed set the gait, "IsCrouch" and
/// "IsInjured" bend it. Bones ease towards the pose, so state changes blend instead of snapping.
/// A copy moved only by the network still walks, because the speed it measures moves its legs.
/// </summary>
public sealed class HumanoidRig : Behaviour
{
    /// <summary>Ground speed, m/s, that counts as a full run.</summary>
    public const float RunSpeed = 5f;

    private readonly Transform?[] bones = new Transform?[Pose.BoneCount];
    private readonly Pose target = new();
    private Animator? animator;
    private Vector3 hipsRest;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private float measuredSpeed;
    private float gait;
    private float phase;
    private bool bound;

    public RigKind Kind { get; set; } = RigKind.Survivor;
    /// <summary>How fast bones catch up with the pose, per second; higher is snappier.</summary>
    public float Sharpness { get; set; } = 14f;
    /// <summary>
    /// The last pose aimed at (for tools and tests), null before the first frame. It is this rig's own
    /// buffer, refilled every frame: it always shows the latest pose, so keep a <see cref="Pose.Clone"/>
    /// to hold one frame's pose.
    /// </summary>
    public Pose? TargetPose { get; private set; }
    public float Gait => gait;

    protected override void Start() => Bind();

    /// <summary>Finds the bones and the animator; safe to call again after a rebuild.</summary>
    public void Bind()
    {
        animator = GetComponent<Animator>();
        foreach (Bone b in Enum.GetValues<Bone>()) bones[(int)b] = Transform.FindDeep(b.ToString());
        var hips = bones[(int)Bone.Hips];
        hipsRest = hips?.LocalPosition ?? Vector3.Zero;
        bound = true;
    }

    protected override void LateUpdate() => Apply(Instance.Clock.DeltaTime);

    /// <summary>Computes this frame's pose and moves the bones towards it.</summary>
    public void Apply(float dt)
    {
        if (!bound) Bind();
        if (animator?.CurrentState is not { } state) return;
        dt = Math.Max(0f, dt);

        MeasureSpeed(dt);
        float commanded = new Vector2(animator.GetFloat(AnimationParameters.Ver), animator.GetFloat(AnimationParameters.Hor)).Length();
        float targetGait = Math.Clamp(Math.Max(commanded, measuredSpeed / RunSpeed), 0f, 1f);
        gait += (targetGait - gait) * (1f - MathF.Exp(-8f * dt));
        float cadence = state == States.Crawl ? 0.55f : (Kind == RigKind.Killer ? 0.75f : 0.85f) + 0.9f * gait;
        phase = (phase + dt * cadence * (gait > 0.02f ? 1f : 0f)) % 1f;

        var input = new RigInput(state, animator.PreviousState, animator.NormalizedTime, animator.TimeInState,
            Instance.Clock.Time, gait, phase,
            animator.GetBool(AnimationParameters.IsCrouch), animator.GetBool(AnimationParameters.IsInjured),
            animator.GetFloat(AnimationParameters.Struggle), hipsRest.Y);
        var pose = Kind == RigKind.Killer ? KillerPoses.For(input, target) : SurvivorPoses.For(input, target);
        TargetPose = pose;
        Blend(pose, dt <= 0f ? 1f : 1f - MathF.Exp(-Sharpness * dt));
    }

    /// <summary>Puts the bones exactly in the current target pose (for stills and tests).</summary>
    public void Snap()
    {
        Apply(0f);
        if (TargetPose is not null) Blend(TargetPose, 1f);
    }

    private void Blend(Pose pose, float k)
    {
        for (int i = 0; i < Pose.BoneCount; i++)
        {
            var bone = bones[i];
            if (bone is null) continue;
            var target = MathUtil.FromEulerDegrees(pose[(Bone)i]);
            bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, target, k);
        }
        if (bones[(int)Bone.Hips] is { } hips)
            hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, hipsRest + pose.HipsOffset, k);
    }

    private void MeasureSpeed(float dt)
    {
        var p = Transform.Position;
        if (hasLastPosition && dt > 1e-4f)
        {
            var d = p - lastPosition;
            float v = new Vector2(d.X, d.Z).Length() / dt;
            if (v > 20f) v = 0f; // a teleport, not a run
            measuredSpeed += (v - measuredSpeed) * (1f - MathF.Exp(-10f * dt));
        }
        lastPosition = p;
        hasLastPosition = true;
    }
}
