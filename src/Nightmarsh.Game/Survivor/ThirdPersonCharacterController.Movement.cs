/*
 * Turns the owning player's stick into walking, footsteps, crouching and vaults over low walls.
 * FixedUpdate drives it: it reads the stick, sets animation and sound, probes for a wall, moves
 * the body, then applies the repair position and the vault time limit. PlayerAnimation ties the
 * steps together, since it decides the walking pace, whether a wall is offered and whether a vault
 * can time out. CharcterJump must have stored a wall in JumpCollider before Jump does anything,
 * and stopJump must follow Jump, because Jump hides the controls and disables the character
 * controller.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Survivor;

/// <summary>Movement from the joystick, crouch, the low-wall vault and footsteps by surface (owning client).</summary>
public sealed partial class ThirdPersonCharacterController
{
    public float Speed = 5f;
    public float hor, ver;
    public bool isController1;
    public CharacterController? controller;
    public Transform? WallSensorPoint;
    public LayerMask IgnoreRay = LayerMask.DefaultRaycastLayers;
    /// <summary>
    /// The wall now on offer for a vault, written by CharcterJump; while it is null, Jump returns
    /// at once.
    /// </summary>
    public GameObject? JumpCollider;
    public AudioSource? Aud_MoveMent;
    public float Aud_MoveMentVolume = 1f;
    public AudioClip? Sound_Runnning, Sound_Walk;
    public FootstepClips Footsteps = new();
    public float Last_Radius_controller = 0.5f;

    /// <summary>Longest a vault may last if its animation never reports its end.</summary>
    public float VaultTimeout = 2.5f;

    /// <summary>The velocity the last movement step handed to the character controller (zero when idle).</summary>
    public Vector3 LastMoveVelocity { get; private set; }

    /// <summary>
    /// Clock time at which the running vault began; -1 means no vault is being timed, which keeps
    /// the time limit in FixedUpdate from firing.
    /// </summary>
    private float vaultStartedAt = -1;

    /// <summary>
    /// A finger resting at the centre still counts as held, so it ends a repair even though the
    /// axes are zero and the body does not move.
    /// </summary>
    private static bool IsStickHeld(Engine.UI.Joystick? stick) => stick is not null && (stick.IsDragging || stick.Axes != Vector2.Zero);

    protected override void FixedUpdate()
    {
        if (!IsMine || OwnMatchOver) return;
        var stick = HudControls.Joystick;
        hor = stick?.Horizontal ?? 0;
        ver = stick?.Vertical ?? 0;
        // The axes above stay current while this is set, but everything below is skipped,
        // including the wall probe, the repair snap and the vault time limit.
        if (isController1) return;

        if (IsStickHeld(stick))
        {
            // Forward suits any stick direction, because the body is turned to face the way it
            // walks instead of stepping sideways.
            Moving(0);
            SurvivorActions.Perform(this, SurvivorAction.StopRepair);
            other_SetSelfReviveProcessFalse();
            FootStep_RunSoundPlay(false);
        }
        else
        {
            Moving(4);
            if (Aud_MoveMent is { IsPlaying: true })
            {
                Aud_MoveMent.Loop = false;
                Aud_MoveMent.Stop();
            }
        }

        // Called even with the stick at rest, because StateSpeedFactor also switches the crawl's
        // health loss to match the current state.
        var d = new Vector3(hor, 0, ver) * StateSpeedFactor();

        if (controller is { IsGrounded: true }) CharcterJump();

        LastMoveVelocity = Vector3.Zero;
        bool freeRotate = ThirdPersonCameraController.TPS_Camera?.FreeRotateCamera ?? false;
        if (d != Vector3.Zero && !freeRotate && controller is not null)
        {
            var world = CameraRelative(d);
            // The zero test matters because normalizing a zero vector yields NaN, which would
            // spoil the rotation.
            if (world != Vector3.Zero) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(world), new Vector3(0, 1, 0));
            // Speed enters twice, here and through StateSpeedFactor. At the default 5 a full stick
            // gives 5 * 5 = 25 times FixedDelta standing and 12.5 times crouched, so doubling
            // Speed quadruples the result.
            LastMoveVelocity = world * Speed * Engine.Timing.GameClock.FixedDelta;
            controller.SimpleMove(LastMoveVelocity);
        }
        // Runs after the move so that the repair position has the last word while a repair is on.
        SnapToRepairSlot();

        if (PlayerAnimation == StatesOfAnimation.JumpAnim && vaultStartedAt >= 0 && Instance.Clock.Time - vaultStartedAt > VaultTimeout)
            stopJump();
    }

    /// <summary>Crouched half, crawling a sixth, otherwise the full factor; switches the crawl bleed-out on and off.</summary>
    private float StateSpeedFactor()
    {
        // Crouching is tested first and so wins over Crawling. Each DecreaseHeath call is guarded
        // by the current DecreaseHealth flag, so it is made when the flag disagrees with the state
        // and not on each physics step.
        var loco = _PlayerLocoScript;
        if (PlayerAnimation == StatesOfAnimation.CrouchAnim)
        {
            if (loco is { DecreaseHealth: true }) loco.DecreaseHeath(false, "Crawling");
            return Speed * 0.5f;
        }
        if (PlayerState == StatesOfPlayer.Crawling)
        {
            if (loco is { DecreaseHealth: false }) loco.DecreaseHeath(true, "Crawling");
            return Speed / 6f;
        }
        if (loco is { DecreaseHealth: true }) loco.DecreaseHeath(false, "Crawling");
        return Speed;
    }

    /// <summary>Turns a stick direction into the world by the main camera's heading.</summary>
    private Vector3 CameraRelative(Vector3 d)
    {
        var cam = Camera.Of(Instance);
        if (cam is null) return d;
        var forward = cam.Transform.Forward;
        forward.Y = 0;
        // A camera looking straight up or down has no heading once Y is dropped, so the stick
        // direction is used as world axes.
        if (forward.LengthSquared() < 1e-6f) return d;
        forward = Vector3.Normalize(forward);
        // Forward turned a quarter to the right on the ground: heading (0, 0, 1) gives (1, 0, 0),
        // so pushing the stick right walks toward +X.
        var right = new Vector3(forward.Z, 0, -forward.X);
        return right * d.X + forward * d.Z;
    }

    /// <summary>Drives "Ver" and "Hor": 0 forward, 1 back, 2 right, 3 left, 4 still.</summary>
    public void Moving(int number)
    {
        var a = _PlayerLocoScript?.m_animator;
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

    // ---- footsteps ----

    public void FootStep_RunSoundPlay(bool lowsound) => PlayFootstep(Sound_Runnning, lowsound);

    public void FootStep_WalkSoundPlay(bool lowsound) => PlayFootstep(Sound_Walk, lowsound);

    private void PlayFootstep(AudioClip? clip, bool lowsound)
    {
        if (Aud_MoveMent is null || clip is null) return;
        // The held stick asks for this sound every physics step; without this return the clip
        // would restart each time. A new lowsound value therefore has no effect until the clip
        // changes or stops.
        if (Aud_MoveMent.IsPlaying && Aud_MoveMent.Clip == clip) return;
        Aud_MoveMent.Clip = clip;
        Aud_MoveMent.Volume = lowsound ? Aud_MoveMentVolume / 2f : Aud_MoveMentVolume;
        Aud_MoveMent.Loop = true;
        Aud_MoveMent.Play();
    }

    protected override void OnControllerColliderHit(ControllerHit hit)
    {
        if (!IsMine) return;
        var p = Transform.Position;
        // A surface that is not recognised keeps the current pair of clips.
        if (FootstepSurfaces.SurfaceFor(hit.GameObject.Tag, p.X, p.Z) is not { } surface) return;
        var pair = Footsteps.PairOf(surface);
        if (Sound_Runnning == pair.Run) return;
        if (Sound_Walk != pair.Walk)
        {
            // Silences the old surface at once; the next physics step with the stick held starts
            // the new running clip.
            Aud_MoveMent?.Stop();
            Sound_Runnning = pair.Run;
            Sound_Walk = pair.Walk;
        }
    }

    // ---- crouch ----

    /// <summary>The crouch button: toggles between crouched (height 1) and standing (height 2).</summary>
    public void CharacterCrouch()
    {
        if (PlayerAnimation != StatesOfAnimation.CrouchAnim)
        {
            ChangeAnimStates("CrouchAnim");
            // The centre is half the height in both poses (0.5 for 1, 1 for 2), which keeps the
            // bottom of the capsule at the body's feet.
            if (controller is not null) { controller.Height = 1; controller.Center = new Vector3(0, 0.5f, 0); }
            LocalPalyer_LocoScript(SurvivorAnimationCodes.CrouchOn);
        }
        else
        {
            ChangeAnimStates("NormalAnim");
            if (controller is not null) { controller.Height = 2; controller.Center = new Vector3(0, 1, 0); }
            LocalPalyer_LocoScript(SurvivorAnimationCodes.CrouchOff);
        }
    }

    // ---- low-wall probe and vault ----

    /// <summary>Looks ahead for a half wall within 2 units and offers the vault button for it.</summary>
    public void CharcterJump()
    {
        var origin = (WallSensorPoint ?? Transform).Position;
        if (!PhysicsQuery.Raycast(origin, Transform.Forward, out var hit, 100f, IgnoreRay, QueryTriggers.Ignore)) return;
        var wall = hit.GameObject;
        // The distance runs to the wall object's own position, not to the point the ray struck, so
        // a wide wall may be touched and still be too far. The ray reaches well past 2 units, so
        // hitting something farther off withdraws the offer.
        bool counts = PlayerAnimation != StatesOfAnimation.JumpAnim
                      && PlayerState != StatesOfPlayer.Crawling
                      && wall.Tag == "HalfWall"
                      && Vector3.Distance(wall.Transform.Position, Transform.Position) < 2f;
        JumpCollider = counts ? wall : null;
        HudControls.Show(HudControls.Btn_Jump, counts);
    }

    /// <summary>The vault button: stands at the wall's start point and lets the vault animation carry the body over.</summary>
    public void Jump()
    {
        // A body out of the match does not vault: the vault's end would switch its capsule on again.
        if (!IsMine || JumpCollider is null || Match.BodyOutOfPlay.IsOut(PlayerState)) return;
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        HudControls.Show(HudControls.JoyStick_MovePlayer, false);
        // The wall's first child marks where the vault begins and which way it faces; a wall with
        // no children is vaulted from where the body stands.
        if (JumpCollider.Transform.ChildCount > 0)
        {
            var start = JumpCollider.Transform.GetChild(0);
            Transform.SetPositionAndRotation(start.Position, start.Rotation);
        }
        _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.VaultStart);
        LocalPalyer_LocoScript(SurvivorAnimationCodes.VaultStart);
        // Disabled so that the capsule does not hold the body back while the animation carries it
        // over the wall.
        if (controller is not null) controller.Enabled = false;
        ChangeAnimStates("JumpAnim");
        vaultStartedAt = Instance.Clock.Time;
    }

    /// <summary>End of the vault animation.</summary>
    public void stopJump()
    {
        if (!IsMine) return;
        // Cleared first so that the time limit cannot end the same vault again, whether the
        // animation or FixedUpdate made this call.
        vaultStartedAt = -1;
        _PlayerLocoScript?.TakeBackRootMotion();
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        HudControls.Show(HudControls.JoyStick_MovePlayer, true);
        if (controller is not null) controller.Enabled = true;
        if (_PlayerLocoScript?.m_animator is { } a) a.ApplyRootMotion = false;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.VaultEnd);
        // JumpAnim has replaced the earlier pose in PlayerAnimation, so the animator's crouch flag
        // tells which one to return to. The vault leaves the capsule's height alone, so a crouched
        // body is still at height 1. With no animator the result is NormalAnim.
        ChangeAnimStates(_PlayerLocoScript?.m_animator?.GetBool(AnimationParameters.IsCrouch) == true ? "CrouchAnim" : "NormalAnim");
    }

    /// <summary>The revive companion: walking away ends a self-revive wait.</summary>
    partial void OtherSetSelfReviveProcessFalse();

    private void other_SetSelfReviveProcessFalse() => OtherSetSelfReviveProcessFalse();
}
