using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The main camera's rig for the local player. A pivot (<see cref="Target"/>) follows the avatar's aim
/// point, the camera pad turns it (half speed for the killer and for a crawling survivor), and the
/// camera looks at it. For the killer the pitch is clamped to [-5, 15] degrees and the body turns with the yaw.
/// </summary>
public sealed class ThirdPersonCameraController : Behaviour
{
    /// <summary>The current instance's camera rig.</summary>
    public static ThirdPersonCameraController? TPS_Camera => GameInstance.Current.GetService<ThirdPersonCameraController>();

    public Transform? CameraTargetPosition;
    public float RotationSpeed = 1f;
    public Transform? Target;
    public Transform? Player;
    public float mouseX, mouseY;
    public TouchPad? _touch;
    public bool FreeRotateCamera;
    public bool lerpCamera;
    public bool isGenRepairCam;
    public bool isFirstController;

    /// <summary>Share of the pad's movement that turns the killer's first-person view (and a crawling survivor's).</summary>
    public const float SlowTurnFactor = 0.5f;

    protected override void Awake() => Instance.SetService(this);

    /// <summary>Survivor camera offset from the pivot: behind and a little above.</summary>
    public static readonly Vector3 ThirdPersonOffset = new(0, 0.7f, -4.2f);

    /// <summary>
    /// Connects the scene's main camera to the local avatar: the camera goes under a pivot at the
    /// avatar's aim point, with the camera pull-in; the scene's simpler follow camera is switched off.
    /// </summary>
    public static ThirdPersonCameraController? AttachTo(GameInstance instance, Transform player, Transform aim, bool firstPerson)
    {
        var rig = instance.GetService<ThirdPersonCameraController>();
        if (rig is null || rig.IsDestroyed)
        {
            var camera = Camera.Of(instance);
            if (camera is null) return null;
            var pivot = new GameObject("CameraPivot");
            pivot.Transform.Position = aim.Position;
            camera.Transform.SetParent(pivot.Transform, worldPositionStays: false);
            camera.Transform.LocalPosition = firstPerson ? Vector3.Zero : ThirdPersonOffset;
            camera.Transform.LocalRotation = Quaternion.Identity;
            rig = camera.GameObject.AddComponent<ThirdPersonCameraController>();
            rig.Target = pivot.Transform;
            if (camera.GameObject.GetComponent<Killer.CameraCollision>() is null)
                camera.GameObject.AddComponent<Killer.CameraCollision>().Player = player.GameObject;
        }
        rig.Player = player;
        rig.CameraTargetPosition = aim;
        rig.isFirstController = firstPerson;
        rig.mouseX = MathUtil.ToEulerDegrees(player.Rotation).Y;
        rig.mouseY = 0;
        return rig;
    }

    protected override void OnDestroy()
    {
        if (Instance.GetService<ThirdPersonCameraController>() == this) Instance.SetService<ThirdPersonCameraController>(null);
    }

    // After every Update, so the avatar has moved and the keys have fed the pad this frame.
    protected override void LateUpdate() => CamControl();

    public void lrpcamtrue(bool b) => lerpCamera = b;

    public void CamControl()
    {
        if (Target is null) return;
        if (CameraTargetPosition is not null) Target.Position = CameraTargetPosition.Position;
        var pad = _touch is { IsDestroyed: false } ? _touch : HudControls.CameraPad;
        float x = pad?.DeltaX ?? 0, y = pad?.DeltaY ?? 0;

        if (!lerpCamera)
        {
            if (FreeRotateCamera)
            {
                if (!isGenRepairCam) return;
                mouseX += x * RotationSpeed;
                mouseY = Math.Clamp(mouseY - y * RotationSpeed, -10f, 60f);
                Transform.LookAt(Target.Position);
                Target.Rotation = MathUtil.FromEulerDegrees(0, mouseX, 0);
                return;
            }
            if (Player is not null)
            {
                float f = isFirstController || SurvivorState() == StatesOfPlayer.Crawling ? SlowTurnFactor : 1f;
                mouseX += x * RotationSpeed * f;
                mouseY -= y * RotationSpeed * f;
            }
            if (isFirstController)
            {
                mouseY = Math.Clamp(mouseY, -5f, 15f);
                Target.Rotation = MathUtil.FromEulerDegrees(mouseY, mouseX, 0);
                // On the pivot itself there is nothing to look at: the camera looks the pivot's way.
                if (Vector3.Distance(Transform.Position, Target.Position) < 0.05f && Transform.Parent == Target)
                    Transform.LocalRotation = Quaternion.Identity;
                else Transform.LookAt(Target.Position);
            }
            else
            {
                Transform.LookAt(Target.Position);
                Target.Rotation = MathUtil.FromEulerDegrees(0, mouseX, 0);
            }
            if (isFirstController && Player is not null && !isGenRepairCam)
                Player.Rotation = MathUtil.FromEulerDegrees(0, mouseX, 0);
            return;
        }

        if (Player is null) return;
        float k = Math.Clamp(Instance.Clock.DeltaTime * 5f, 0f, 1f);
        Target.Rotation = Quaternion.Slerp(Target.Rotation, Player.Rotation, k);
        if (AngleBetween(Target.Rotation, Player.Rotation) < 0.1f)
        {
            var e = MathUtil.ToEulerDegrees(Target.Rotation);
            mouseX = e.Y;
            mouseY = MathUtil.SignedAngle(e.X);
            FreeRotateCamera = false;
            lerpCamera = false;
        }
    }

    private StatesOfPlayer? SurvivorState() => Player?.GameObject.GetComponent<ThirdPersonCharacterController>()?.PlayerState;

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
