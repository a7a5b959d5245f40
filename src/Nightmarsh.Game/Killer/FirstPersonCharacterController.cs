using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The killer's avatar controller. On the killer's own client it moves the body from the joystick
/// (forward and back first, sideways at half speed, a ±0.5 dead zone), plays footsteps by surface and
/// vaults over half walls it walks into; on every client it mirrors the animation state announced with
/// "_changeStates" and takes part in the attack and the carry.
/// </summary>
public sealed partial class FirstPersonCharacterController : Behaviour, IRoomListener
{
    /// <summary>
    /// The computer's hands on this killer, on the client that runs it; null for a human killer.
    /// With a pilot the stick comes from it and nothing reaches for this client's HUD or camera.
    /// </summary>
    public IKillerPilot? Pilot;

    /// <summary>A person plays this killer on this client (its HUD and camera are the killer's).</summary>
    public bool IsPlayerRun => IsMine && Pilot is null;

    public enum StatesOfAnimation { NormalAnim = 0, CrouchAnim = 1, JumpAnim = 2, PickAnim = 3 }

    public readonly byte Event_FpsSetCaminHead = EventCodes.FpsSetCaminHead;

    public float Speed = 4f;
    public float tmpspeed;
    public StatesOfAnimation JsonAnimation = StatesOfAnimation.NormalAnim;
    public float gravity = 9.8f;
    public CharacterController? controller;
    public bool isjumpvalueset;
    public bool IsDigAnim;
    public bool IsPlayerPickUpPlayed;
    public float hor, ver;
    public Transform? WallSensor;
    public GameObject? _Axe;
    public GameObject? PickedPlayer;
    public Transform? Targetposition_Camera;
    public MeshRenderer? Head_Renderer;
    private NetView? netView;
    /// <summary>This avatar's networked object (found on first use: the room service adds it after the template).</summary>
    public NetView? PV { get => netView is { IsDestroyed: false } ? netView : netView = GetComponent<NetView>(); set => netView = value; }
    public Transform? OppositePerson, PlayerHoldingPosition;
    public PlayerLocoMotionScirpt? _PlayerLocoScript;
    public bool ishit;
    public bool ispickUp { get; set; }
    public AudioSource? Aud_MoveMent;
    public AudioSource? Aud_other;
    public float Aud_MoveMentVolume = 1f;
    public AudioClip? Sound_Runnning, Sound_Walk;
    public FootstepClips Footsteps = new();
    public ThirdPersonCameraController? _Tcam;
    public Transform? _tcam_parent;
    public Camera? TopHead;
    public bool DontWiggle;
    public bool isSpeedLow;
    public Transform? _hook;
    /// <summary>The component that streams the killer's position and rotation to the other clients.</summary>
    public Behaviour? PositionSynchronizer;

    /// <summary>How far a walking, grounded killer is pressed onto the floor each step.</summary>
    public float GroundPress = 0.01f;

    /// <summary>The displacement of the last movement step, before it was turned into world axes.</summary>
    public Vector3 LastLocalDisplacement { get; private set; }

    private bool firstEnabled;
    private bool listening;

    protected override void Awake()
    {
        controller ??= GetComponent<CharacterController>();
        _PlayerLocoScript ??= GetComponent<PlayerLocoMotionScirpt>();
    }

    protected override void OnEnable()
    {
        if (Instance.GetService<RoomConnection>() is { } c) { c.Client.AddListener(this); listening = true; }
        if (firstEnabled) return;
        firstEnabled = true;
        controller ??= GetComponent<CharacterController>();
        _PlayerLocoScript ??= GetComponent<PlayerLocoMotionScirpt>();
        // The killer does not see its own head.
        if (IsPlayerRun && Head_Renderer?.Transform.Parent is { } head)
            foreach (var r in head.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        Aud_MoveMentVolume = Aud_MoveMent?.Volume ?? 1f;
        tmpspeed = Speed;
        if (IsPlayerRun && _Tcam is null && Targetposition_Camera is not null)
            _Tcam = ThirdPersonCameraController.AttachTo(Instance, Transform, Targetposition_Camera, firstPerson: true);
    }

    protected override void OnDisable()
    {
        if (listening) Instance.GetService<RoomConnection>()?.Client.RemoveListener(this);
        listening = false;
    }

    protected override void OnDestroy() => OnDisable();

    public bool IsMine => PV is { IsMine: true };

    /// <summary>Whether the match lets the killer move and swing (false while a landed hit holds it still).</summary>
    private bool KillerMoving => Instance.GetService<IMatchLink>()?.KillerMoving ?? true;

    private Animator? BodyAnimator => _PlayerLocoScript?.m_animator;

    // ---- state ----

    public void ChangeAnimStates(string StatesName) => PV?.Rpc("_changeStates", CallTarget.All, StatesName);

    [RemoteCall(OwnerOnly = true)]
    private void _changeStates(string s)
    {
        if (Enum.TryParse<StatesOfAnimation>(s, ignoreCase: false, out var state) && Enum.IsDefined(state) && !int.TryParse(s, out _))
            JsonAnimation = state;
    }

    public void Moving(int number)
    {
        var a = BodyAnimator;
        if (a is null) return;
        switch (number)
        {
            case 0: a.SetFloat(AnimationParameters.Ver, 1); a.SetFloat(AnimationParameters.Hor, 0); break;
            case 1: a.SetFloat(AnimationParameters.Ver, -1); a.SetFloat(AnimationParameters.Hor, 0); break;
            case 2: a.SetFloat(AnimationParameters.Hor, 1); a.SetFloat(AnimationParameters.Ver, 0); break;
            case 3: a.SetFloat(AnimationParameters.Hor, -1); a.SetFloat(AnimationParameters.Ver, 0); break;
            case 4: a.SetFloat(AnimationParameters.Ver, 0); a.SetFloat(AnimationParameters.Hor, 0); break;
        }
    }

    // ---- movement ----

    protected override void FixedUpdate()
    {
        if (!IsMine) return;
        if (JsonAnimation == StatesOfAnimation.JumpAnim) isjumpvalueset = true;
        float dt = Instance.Clock.DeltaTime;
        if (Pilot is { } pilot)
        {
            hor = pilot.Stick.X;
            ver = pilot.Stick.Y;
        }
        else
        {
            var stick = HudControls.Joystick;
            hor = stick?.Horizontal ?? 0;
            ver = stick?.Vertical ?? 0;
        }
        var move = Vector3.Zero;

        if (ver > 0.5f || ver < -0.5f)
        {
            if (KillerMoving && JsonAnimation is not (StatesOfAnimation.CrouchAnim or StatesOfAnimation.JumpAnim))
            {
                float speed = isSpeedLow ? tmpspeed / 2f : tmpspeed;
                move = new Vector3(0, 0, ver) * speed * dt;
                Moving(ver > 0 ? 0 : 1);
                FootStep_RunSoundPlay(false);
            }
        }
        else if (hor > 0.5f || hor < -0.5f)
        {
            if (KillerMoving)
            {
                float speed = isSpeedLow ? tmpspeed / 4f : tmpspeed / 2f;
                move = new Vector3(hor, 0, 0) * speed * dt;
                if (JsonAnimation != StatesOfAnimation.JumpAnim)
                {
                    Moving(hor > 0 ? 2 : 3);
                    FootStep_WalkSoundPlay(JsonAnimation == StatesOfAnimation.CrouchAnim);
                }
            }
        }
        else
        {
            if (JsonAnimation != StatesOfAnimation.JumpAnim
                && (!IsDigAnim || (JsonAnimation == StatesOfAnimation.PickAnim && !IsPlayerPickUpPlayed && PickedPlayer is not null)))
                Moving(4);
            if (Aud_MoveMent is { IsPlaying: true })
            {
                Aud_MoveMent.Loop = false;
                Aud_MoveMent.Stop();
            }
        }

        if (controller is not null && !controller.IsGrounded) move.Y -= gravity * dt;
        // A grounded capsule is pressed lightly onto the floor so that walking keeps touching it
        // (the footstep surface is read from those touches); the push-out leaves it where it was.
        else if (move != Vector3.Zero) move.Y -= GroundPress;
        LastLocalDisplacement = move;
        if (JsonAnimation != StatesOfAnimation.JumpAnim && controller is not null)
            controller.Move(Transform.TransformDirection(move));
        KeepOutOfEscapeAreas();
    }

    private List<World.Gate>? gates;

    /// <summary>The killer never walks out through an open gate: the escape area behind it is the survivors'.</summary>
    private void KeepOutOfEscapeAreas()
    {
        gates ??= Instance.FindObjectsOfType<World.Gate>().ToList();
        float radius = controller?.Radius ?? Match.MatchTuning.KillerRadius;
        foreach (var gate in gates)
        {
            if (gate.IsDestroyed) continue;
            var kept = gate.KeptInside(Transform.Position, radius);
            if (kept != Transform.Position) Transform.Position = kept;
        }
    }

    // ---- footsteps ----

    public void FootStep_RunSoundPlay(bool lowsound) => PlayFootstep(Sound_Runnning, lowsound);

    public void FootStep_WalkSoundPlay(bool lowsound) => PlayFootstep(Sound_Walk, lowsound);

    private void PlayFootstep(AudioClip? clip, bool lowsound)
    {
        if (Aud_MoveMent is null || clip is null) return;
        if (Aud_MoveMent.IsPlaying && Aud_MoveMent.Clip == clip) return;
        Aud_MoveMent.Clip = clip;
        Aud_MoveMent.Loop = true;
        Aud_MoveMent.Volume = lowsound ? Aud_MoveMentVolume / 2f : Aud_MoveMentVolume;
        Aud_MoveMent.Play();
    }

    /// <summary>Touches while moving: footstep clips by surface, then the automatic vault over a half wall.</summary>
    protected override void OnControllerColliderHit(ControllerHit hit)
    {
        if (!IsMine) return;
        var p = Transform.Position;
        if (FootstepSurfaces.SurfaceFor(hit.GameObject.Tag, p.X, p.Z, dirtStripFrom180: false) is { } surface)
        {
            var pair = Footsteps.PairOf(surface);
            if (Sound_Runnning != pair.Run && Sound_Walk != pair.Walk)
            {
                Aud_MoveMent?.Stop();
                Sound_Runnning = pair.Run;
                Sound_Walk = pair.Walk;
            }
        }
        if (!ispickUp && JsonAnimation != StatesOfAnimation.JumpAnim && hit.GameObject.Tag == "HalfWall")
        {
            _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.VaultStart);
            if (controller is not null) controller.Enabled = false;
            ChangeAnimStates("JumpAnim");
            // Until the announcement returns, the local state already blocks a second vault.
            JsonAnimation = StatesOfAnimation.JumpAnim;
            vaultStartedAt = Instance.Clock.Time;
        }
    }

    /// <summary>Longest a vault may last if its animation never reports its end.</summary>
    public float VaultTimeout = 2.5f;
    private float vaultStartedAt = -1;

    protected override void Update()
    {
        DropVanishedBody();
        if (IsMine && JsonAnimation == StatesOfAnimation.JumpAnim && vaultStartedAt >= 0 && Instance.Clock.Time - vaultStartedAt > VaultTimeout)
            stopJump();
    }

    /// <summary>End of the vault animation (owning client).</summary>
    public void stopJump()
    {
        if (!IsMine) return;
        vaultStartedAt = -1;
        _PlayerLocoScript?.TakeBackRootMotion();
        if (controller is not null) controller.Enabled = true;
        _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.VaultEnd);
        ChangeAnimStates(BodyAnimator?.GetBool(AnimationParameters.IsCrouch) == true ? "CrouchAnim" : "NormalAnim");
    }

    /// <summary>No control calls this; it announces standing and swaps the capsule size.</summary>
    public void CharacterCrouch()
    {
        bool crouched = JsonAnimation == StatesOfAnimation.CrouchAnim;
        ChangeAnimStates("NormalAnim");
        if (controller is null) return;
        controller.Height = crouched ? 2 : 1;
        controller.Center = crouched ? new Vector3(0, 1, 0) : new Vector3(0, 0.5f, 0);
    }

    // ---- camera in head ----

    /// <summary>Asks the killer's own client to look through the head camera (true) or the main camera.</summary>
    public void caminhead(bool b)
    {
        if (PV is null || !RoomService.InRoom || Pilot is not null) return;
        RoomService.RaiseEvent(Event_FpsSetCaminHead, new object?[] { b }, new[] { PV.OwnerActor });
    }

    public void SetcaminHead(bool b)
    {
        var main = MainCamera();
        if (main is not null) main.Enabled = !b;
        if (TopHead is not null) TopHead.Enabled = b;
    }

    private Camera? MainCamera() => _Tcam?.GetComponent<Camera>() ?? ThirdPersonCameraController.TPS_Camera?.GetComponent<Camera>();

    void IRoomListener.OnEvent(RaisedEvent ev)
    {
        using var _ = Instance.Enter();
        if (!IsActiveAndEnabled || !Shared.MatchEventListener.SenderPasses(Instance, ev, nameof(FirstPersonCharacterController))) return;
        if (ev.Code == Event_FpsSetCaminHead)
        {
            if (ev.Content.Length >= 1 && ev.Content[0] is bool b) SetcaminHead(b);
        }
    }

    // ---- button status ----

    public void PickUp_BtnPlayer_Status(bool b)
    {
        if (IsPlayerRun) HudControls.Show(HudControls.Btn_FPSPickPlayer, b);
    }

    public void Hang_BtnPlayer_Status(bool b)
    {
        if (IsPlayerRun) HudControls.Show(HudControls.Btn_FPSHangPlayer, b);
    }
}

/// <summary>Whatever drives a killer in place of a person's controls: the movement stick it holds.</summary>
public interface IKillerPilot
{
    /// <summary>Sideways (X) and forward (Y), -1 to 1, as a joystick gives them.</summary>
    System.Numerics.Vector2 Stick { get; }
}
