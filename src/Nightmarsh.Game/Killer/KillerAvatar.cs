/*
 * Fits a killer avatar in one pass: it switches the avatar off, reuses the parts its model already
 * carries, creates the missing ones, wires them together and restores the earlier active state.
 * The controller is the hub: sight, weapon, reach cue and trail each hold a reference to it, and
 * the weapon also reads the sight's target list. Controller, body companion, key bindings, cue and
 * trail stay disabled until something enables them.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// Puts the killer's controller parts on the killer template: capsule, head camera, weapon with its
/// hit test, sight, audio, clips, the body companion, the controller and the desktop keys (all
/// behaviours left disabled except the weapon's test, which a swing switches on).
/// </summary>
public static class KillerAvatar
{
    // The numbers live in MatchTuning.
    public const float TemplateSpeed = Match.MatchTuning.KillerSpeed;
    public const float TemplateViewRadius = Match.MatchTuning.KillerViewRadius;
    public const float TemplateViewAngle = Match.MatchTuning.KillerViewAngle;

    /// <summary>
    /// Names the mark created in front of the face when the model has no eye mark.
    /// </summary>
    public const string CameraMark = "Targetposition_Camera";
    /// <summary>
    /// Second name searched for the weapon, and the name of the empty object created if both
    /// searches fail.
    /// </summary>
    public const string WeaponMark = "Axe";
    public const string HeadCameraMark = "TopHead";
    public const string WallSensorMark = "WallSensor";
    public const string HoldingMark = "HoldingPosition";
    public const string LookatMark = "Lookat";

    /// <summary>The killer's animation parameters that travel with its position stream.</summary>
    public static readonly Net.StreamLayout StreamLayout = new(
        new[] { AnimationParameters.Ver, AnimationParameters.Hor },
        new[]
        {
            AnimationParameters.IsHit, AnimationParameters.IsTouch, AnimationParameters.IsPick, AnimationParameters.IsHang,
            AnimationParameters.IsWiggled, AnimationParameters.IsJump, AnimationParameters.IsCrouch,
        });

    /// <summary>
    /// Call it once per avatar: most components are added without checking for an existing one, so
    /// a second call would duplicate them.
    /// </summary>
    public static FirstPersonCharacterController AddControllers(GameObject avatar)
    {
        // Wiring happens while the avatar is inactive, so enable handlers don't meet half-filled
        // fields.
        bool wasActive = avatar.ActiveSelf;
        avatar.SetActive(false);
        avatar.Tag = "Killer";
        avatar.Layer = AvatarLayers.Killer;

        // The avatar is inactive by now, so the search must include inactive objects to find the
        // model's animator. A controller already set on it is kept.
        var animator = avatar.GetComponentInChildren<Animator>(includeInactive: true) ?? avatar.AddComponent<Animator>();
        animator.Controller ??= AnimationControllers.Killer();

        var capsule = avatar.GetComponent<CharacterController>();
        // A capsule the avatar already has keeps its dimensions. The new one has its centre at
        // half its height, 1.1 of 2.2, so its bottom sits at the avatar's origin.
        if (capsule is null)
        {
            capsule = avatar.AddComponent<CharacterController>();
            capsule.Height = 2.2f;
            capsule.Center = new Vector3(0, 1.1f, 0);
            capsule.Radius = 0.45f;
        }

        var loco = avatar.AddComponent<PlayerLocoMotionScirpt>();
        loco.Enabled = false;
        var fps = avatar.AddComponent<FirstPersonCharacterController>();
        fps.Enabled = false;
        // Must be set before the controller is first enabled: that is when it copies Speed into
        // tmpspeed, which the movement uses.
        fps.Speed = TemplateSpeed;
        fps.controller = capsule;
        fps._PlayerLocoScript = loco;
        fps.Targetposition_Camera = avatar.Transform.FindDeep(ModelMarks.Eye) ?? SurvivorAvatar.Mark(avatar, CameraMark, new Vector3(0, 2.05f, 0.3f));
        fps.WallSensor = SurvivorAvatar.Mark(avatar, ModelMarks.WallSensor, new Vector3(0, 0.8f, 1.2f));
        fps.PlayerHoldingPosition = SurvivorAvatar.Mark(avatar, ModelMarks.PlayerHoldingPosition, new Vector3(0.38f, 1.95f, 0.05f));
        // Without its own mark, this shares the holding position's transform, so moving one moves
        // both.
        fps.OppositePerson = avatar.Transform.FindDeep(ModelMarks.OppositePerson) ?? fps.PlayerHoldingPosition;
        fps.Head_Renderer = avatar.Transform.FindDeep(HumanoidBones.Head)?.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        fps.PositionSynchronizer = avatar.GetComponent<NetTransformView>();
        // An avatar without a NetTransformView gets no layout, and PositionSynchronizer stays
        // null.
        if (fps.PositionSynchronizer is NetTransformView stream) stream.Layout = StreamLayout;

        var head = SurvivorAvatar.Mark(avatar, ModelMarks.TopHead, new Vector3(0, 2.25f, 0.05f));
        head.LocalRotation = MathUtil.FromEulerDegrees(30, 0, 0); // looking down at the struck survivor
        fps.TopHead = head.GameObject.GetComponent<Camera>() ?? head.GameObject.AddComponent<Camera>();
        fps.TopHead.Depth = 10;
        fps.TopHead.FieldOfView = 70;
        // Stays off until SetcaminHead turns it on, which turns the main camera off in the same
        // call.
        fps.TopHead.Enabled = false;

        // Sight runs on every copy: each client's swing tests against its own view of the targets.
        var sight = avatar.AddComponent<FieldOfView>();
        // The weapon passes this radius to its swing cone too, so changing it alters both sight
        // and the reach of a swing.
        sight.viewRadius = TemplateViewRadius;
        sight.viewAngle = TemplateViewAngle;
        sight._FpsController = fps;

        var weapon = (avatar.Transform.FindDeep(HumanoidBones.Weapon) ?? avatar.Transform.FindDeep(WeaponMark))?.GameObject
                     ?? new GameObject(WeaponMark, avatar.Transform);
        fps._Axe = weapon;
        var axe = weapon.AddComponent<JsonAxe>();
        axe.Enabled = false;
        // The hit test ends after the miss sound if either the sight or the controller is missing.
        axe._FOV = sight;
        axe.fps = fps;
        // The aim marker sits on the avatar itself, so the body's swing does not turn the ray.
        axe.Lookat = SurvivorAvatar.Mark(avatar, "AxeAim", new Vector3(0, 1.9f, 0.25f));
        axe.Aud = weapon.GetComponent<AudioSource>() ?? weapon.AddComponent<AudioSource>();
        axe.Aud.Spatial = true;
        axe.Aud.MaxDistance = 30;
        // A null clip is tolerated: the weapon checks each sound before playing it.
        axe.Sound_Smash_miss = Clip(SoundId.AxeSwing);
        axe.Sound_Smash_hit = Clip(SoundId.AxeHit);

        avatar.AddComponent<AvatarKeyBindings>().Enabled = false;
        var cue = avatar.AddComponent<ReachCue>();
        cue.Enabled = false;
        cue.Killer = fps;
        cue.Sight = sight;
        var trail = avatar.AddComponent<TrailMarks>();
        trail.Enabled = false;
        trail.Killer = fps;

        var audio = new GameObject("Audio", avatar.Transform);
        // Prefers the footstep child's source, then one on the avatar, then a new one. Its volume
        // when the controller is first enabled becomes the full footstep level, halved for quiet
        // steps.
        fps.Aud_MoveMent = avatar.Transform.Find(SurvivorAvatar.FootstepMark)?.GameObject.GetComponent<AudioSource>()
                           ?? avatar.GetComponent<AudioSource>() ?? SurvivorAvatar.Source(audio, SurvivorAvatar.FootstepMark, 0.8f);
        fps.Aud_other = SurvivorAvatar.Source(audio, "Aud_other", 1f);
        // Starting with the leaves pair gives the first steps a sound before any touched surface
        // has selected another pair.
        fps.Footsteps = FootstepClips.Generated();
        (fps.Sound_Runnning, fps.Sound_Walk) = fps.Footsteps.PairOf(Surface.Leaves);

        avatar.SetActive(wasActive);
        return fps;
    }

    private static AudioClip? Clip(SoundId id) => Enum.IsDefined(id) ? SoundLibrary.Get(id) : null;
}
