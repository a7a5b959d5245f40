using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// Sight and proximity, chosen by the carrier's tag. On the killer: the survivors inside the view
/// cone (the swing's target list, kept only on the killer) and the pick-up button while a crawling one is in view. On a human
/// survivor (its own client): the heartbeat bands of the HUD icon and the heartbeat loudness from
/// the killer's distance. On a bot (its owner): the start of its flight. Sight ignores obstacles.
/// </summary>
public sealed class FieldOfView : Behaviour
{
    public const string Near = "Near", Far = "Far", ToFar = "ToFar", Idle = "Idle";

    public float viewRadius = 12f;
    public float viewAngle = 110f;
    /// <summary>Survivor bodies; bodies tagged "Player" on the default layer (bots) are seen too.</summary>
    public LayerMask targetMask = LayerMask.FromLayers(AvatarLayers.Survivor, LayerMask.DefaultLayer);
    public LayerMask JsontargetMask = AvatarLayers.Killers;
    public readonly List<Transform> visibleTargets = new();
    public readonly List<Transform> JsonObject = new();
    public readonly List<Transform> PlayerObjects = new();
    public FirstPersonCharacterController? _FpsController;
    public ThirdPersonCharacterController? _TpsController;
    public AudioHandler? Aud_Handler;
    public NetView? Pv;
    public Animator? _anim_heartBeat;

    /// <summary>The bot's flight hook: called when the killer comes within reach of a bot this client owns.</summary>
    public Action? BotSeesKiller;

    private readonly List<Collider> found = new();

    protected override void Start()
    {
        Pv = GetComponent<NetView>();
        _FpsController ??= GetComponent<FirstPersonCharacterController>();
        if (GameObject.Tag == "Player")
        {
            _TpsController = GetComponent<ThirdPersonCharacterController>();
            _anim_heartBeat ??= HeartbeatAnimator();
            Aud_Handler ??= Instance.FindObjectOfType<AudioHandler>();
        }
    }

    protected override void Update() => FindVisibleTargets();

    /// <summary>The horizontal direction of an angle; with <paramref name="angleIsGlobal"/> false the object's yaw is added.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        float a = angleInDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        JsonObject.Clear();
        PlayerObjects.Clear();
        var here = Transform.Position;

        // The view cone is the killer's (its swing's targets and the pick-up button); a survivor's sight is only its
        // heartbeat, so on every client the survivors' bodies skip this query.
        bool killer = GameObject.Tag == "Killer";
        if (killer)
        {
            PhysicsQuery.OverlapSphere(here, viewRadius, found, targetMask, QueryTriggers.Ignore);
            foreach (var c in found)
            {
                if (c.GameObject == GameObject) continue;
                if (c.GameObject.Layer != AvatarLayers.Survivor && c.GameObject.Tag != "Player") continue; // the world itself
                var dir = c.Transform.Position - here;
                if (dir.LengthSquared() < 1e-8f || MathUtil.Angle(Transform.Forward, dir) < viewAngle / 2f) visibleTargets.Add(c.Transform);
            }
        }

        bool mine = Pv is { IsMine: true };
        if (GameObject.Tag == "Player" && mine && _TpsController is not null) Heartbeat(here);
        else if (GameObject.Tag == "Player" && mine && BotSeesKiller is not null)
        {
            PhysicsQuery.OverlapSphere(here, viewRadius, found, JsontargetMask, QueryTriggers.Ignore);
            if (found.Count > 0) BotSeesKiller();
        }

        if (killer && _FpsController is not null)
        {
            int crawling = 0;
            foreach (var t in visibleTargets)
                if (t.GameObject.Tag == "Player" && Vector3.Distance(t.Position, here) < viewRadius && StateOf(t.GameObject) == StatesOfPlayer.Crawling)
                    crawling++;
            _FpsController.PickUp_BtnPlayer_Status(crawling >= 1 && _FpsController.JsonAnimation != FirstPersonCharacterController.StatesOfAnimation.PickAnim);
        }
    }

    private static StatesOfPlayer? StateOf(GameObject go) =>
        go.GetComponent<ISurvivorBody>()?.PlayerState;

    private void Heartbeat(Vector3 here)
    {
        if (_TpsController!.PlayerState is StatesOfPlayer.Dead or StatesOfPlayer.Picked or StatesOfPlayer.Hanged)
        {
            Aud_Handler?.RevertSound();
            return;
        }
        PhysicsQuery.OverlapSphere(here, viewRadius / 2f, found, JsontargetMask, QueryTriggers.Ignore);
        foreach (var c in found) JsonObject.Add(c.Transform);
        if (JsonObject.Count == 0)
        {
            SetBand(Idle);
            Aud_Handler?.RevertSound();
            return;
        }
        float r = viewRadius;
        foreach (var killer in JsonObject)
        {
            float d = Vector3.Distance(killer.Position, here);
            SetBand(BandFor(d, r));
            Aud_Handler?.SetHeartBeatSound(4f / MathF.Max(d, 1e-3f));
        }
    }

    /// <summary>The heartbeat band of a killer at distance <paramref name="d"/> for a view radius <paramref name="r"/>.</summary>
    public static string BandFor(float d, float r) =>
        d < r / 5f ? Near : d < r / 4.5f ? Far : d < r / 2f ? ToFar : Idle;

    private void SetBand(string band)
    {
        var a = _anim_heartBeat;
        if (a is null || !a.IsActiveAndEnabled) return;
        foreach (var name in new[] { Near, Far, ToFar, Idle }) a.SetBool(name, name == band);
    }

    /// <summary>The HUD heartbeat icon's animator; the icon gets one with the four band flags when it has none.</summary>
    private Animator? HeartbeatAnimator()
    {
        if (HudControls.Find(HudControls.Img_HeartBeat) is not { } icon) return null;
        var a = icon.GetComponent<Animator>();
        if (a is null)
        {
            a = icon.AddComponent<Animator>();
            var c = new AnimatorController("Heartbeat").AddBool(Near).AddBool(Far).AddBool(ToFar).AddBool(Idle, true);
            c.AddState("Beat", "Beat", 1f, loop: true);
            c.DefaultState = "Beat";
            a.Controller = c;
            if (icon.GetComponent<HeartbeatPulse>() is null) icon.AddComponent<HeartbeatPulse>();
        }
        return a;
    }
}
