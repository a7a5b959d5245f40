using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The match scene's camera rig on the main camera. The avatar spawner points it at the local
/// avatar: a survivor is followed from behind and above, the killer is seen through his eyes.
/// The third-person camera controller (drag to turn, pull-in behind walls) builds on these fields.
/// </summary>
public sealed class MatchCamera : Behaviour
{
    /// <summary>The mark the camera looks at (third person) or sits on (first person).</summary>
    public Transform? CameraTargetPosition;
    public GameObject? Player;
    /// <summary>True for the killer's first-person view.</summary>
    public bool isFirstController;

    public float Distance = 5.5f;
    public float Height = 1.6f;
    /// <summary>Extra yaw and the pitch of the view, degrees.</summary>
    public float Yaw, Pitch = 8f;

    protected override void LateUpdate()
    {
        if (CameraTargetPosition is null || Player is null || Player.IsDestroyed) return;
        var yaw = Player.Transform.EulerAngles.Y + Yaw;
        if (isFirstController)
        {
            Transform.SetPositionAndRotation(CameraTargetPosition.Position, MathUtil.FromEulerDegrees(Pitch, yaw, 0));
            return;
        }
        var look = MathUtil.FromEulerDegrees(Pitch + 12f, yaw, 0);
        var focus = CameraTargetPosition.Position;
        var back = Vector3.Transform(-Vector3.UnitZ, look);
        Transform.Position = focus + back * Distance + new Vector3(0, Height * 0.35f, 0);
        Transform.LookAt(focus + new Vector3(0, 0.2f, 0));
    }
}
