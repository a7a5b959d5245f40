using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// Pulls the main camera in towards its pivot when something stands between them, and lets it
/// ease back out to <see cref="maxdistacne"/>. For the killer the camera sits on the pivot itself.
/// </summary>
public sealed class CameraCollision : Behaviour
{
    /// <summary>The current instance's camera pull-in.</summary>
    public static CameraCollision? _camCollision => GameInstance.Current.GetService<CameraCollision>();

    public float minDistance = 1f;
    public float maxdistacne = 4f;
    public float smooth = 10f;
    public Vector3 dollyDir;
    public Vector3 dollyDirAdjusted;
    public float distance;
    /// <summary>Layers that block the camera.</summary>
    public int BlockingLayers = Engine.Physics.LayerMask.DefaultRaycastLayers;

    protected override void Awake()
    {
        Instance.SetService(this);
        var local = Transform.LocalPosition;
        dollyDir = local == Vector3.Zero ? -Vector3.UnitZ : Vector3.Normalize(local);
        distance = local.Length();
        if (Instance.GetService<RoomConnection>()?.Client is { } client
            && Roles.IsKillerFlag(client.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]))
            maxdistacne = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance.GetService<CameraCollision>() == this) Instance.SetService<CameraCollision>(null);
    }

    /// <summary>Radius of the ball swept from the head to the camera: a post or a trunk this near the line of sight pulls it in.</summary>
    public float CastRadius = Match.MatchTuning.CameraCastRadius;
    /// <summary>How fast the camera eases back out once the way is clear (it comes in at <see cref="smooth"/>).</summary>
    public float easeOut = Match.MatchTuning.CameraEaseOutSpeed;

    /// <summary>Bodies never hide the survivor from its camera: only the world does.</summary>
    private int SweptLayers => BlockingLayers & ~(1 << AvatarLayers.Survivor) & ~(1 << AvatarLayers.Killer);

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var desired = parent.TransformPoint(dollyDir * maxdistacne);
        // The sweep starts at the survivor's head (the pivot follows it) and runs to where the camera wants to be.
        var from = parent.Position;
        var way = desired - from;
        float length = way.Length();
        if (maxdistacne > 0 && length > 1e-4f
            && PhysicsQuery.SphereCast(from, CastRadius, way / length, out var hit, length, SweptLayers, Engine.Physics.QueryTriggers.Ignore)
            && !BelongsToPlayer(hit.Transform))
            distance = Math.Clamp(hit.Distance, minDistance, maxdistacne);
        else
            distance = maxdistacne;
        // In at once, so scenery never stands in front of the survivor; out gently, so the view does not jump.
        bool pullingIn = distance < Transform.LocalPosition.Length();
        float k = Math.Clamp(Instance.Clock.DeltaTime * (pullingIn ? smooth : easeOut), 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, dollyDir * distance, k);
    }

    private bool BelongsToPlayer(Transform t)
    {
        if (Player is null) return false;
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p == Player.Transform) return true;
        return false;
    }

    /// <summary>The local avatar, whose own colliders never block its camera.</summary>
    public GameObject? Player;
}
