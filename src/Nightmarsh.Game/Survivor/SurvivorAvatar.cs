using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Rig;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Puts the survivor's controller parts on a survivor template: the jointed body posed from the
/// animator, capsule and downed-body box, sight (heartbeat), audio, clips, the companion, the
/// controller and the desktop keys. Controller, companion, sight and keys are left disabled; the
/// spawner enables them on the owning client.
/// </summary>
public static class SurvivorAvatar
{
    /// <summary>The template's movement factor and repair speed (the numbers live in <see cref="MatchTuning"/>).</summary>
    public const float TemplateSpeed = MatchTuning.SurvivorSpeedFactor;
    public const float TemplateRepairSpeed = MatchTuning.RepairSpeed;

    // Marks the controllers look up on the avatar.
    public const string CameraMark = "Targetposition_Camera";
    public const string WallSensorMark = "WallSensorPoint";
    public const string ReviveMark = Templates.MatchTemplates.ReviveVolume;
    public const string FootstepMark = "Aud_MoveMent";

    /// <summary>The survivor's animation parameters that travel with its position stream, so every copy shows them.</summary>
    public static readonly Net.StreamLayout StreamLayout = new(
        new[] { AnimationParameters.Ver, AnimationParameters.Hor, AnimationParameters.Struggle },
        new[]
        {
            AnimationParameters.IsCrouch, AnimationParameters.IsJump, AnimationParameters.IsInjured, AnimationParameters.IsCrawling,
            AnimationParameters.IsPickUp, AnimationParameters.IsHang, AnimationParameters.IsHangFinal, AnimationParameters.IsDeath,
            AnimationParameters.IsRepair, AnimationParameters.IsGenBlast, AnimationParameters.IsReviving, AnimationParameters.Reviving,
            AnimationParameters.ReviveProcess0, AnimationParameters.OpeningGate, AnimationParameters.FreeHook,
        });

    public static ThirdPersonCharacterController AddControllers(GameObject avatar)
    {
        bool wasActive = avatar.ActiveSelf;
        avatar.SetActive(false); // nothing starts while the parts go on
        avatar.Tag = "Player";
        avatar.Layer = AvatarLayers.Survivor;
        var vitals = avatar.GetComponent<SurvivorVitals>();
        bool isMale = vitals?.ismale ?? true;

        JointedBody(avatar, vitals?.CharacterNumber ?? 0);

        var capsule = avatar.GetComponent<CharacterController>();
        if (capsule is null)
        {
            capsule = avatar.AddComponent<CharacterController>();
            capsule.Height = 2;
            capsule.Center = new Vector3(0, 1, 0);
            capsule.Radius = 0.4f;
        }
        var box = avatar.GetComponent<BoxCollider>();
        if (box is null)
        {
            box = avatar.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.7f, 0.5f, 1.6f);
            box.Center = new Vector3(0, 0.25f, 0);
        }
        box.Enabled = false;

        var loco = avatar.AddComponent<PlayerLocoMotionScirpt>();
        loco.Enabled = false;
        var tps = avatar.AddComponent<ThirdPersonCharacterController>();
        tps.Enabled = false;
        tps.ismale = isMale;
        tps.Speed = TemplateSpeed;
        tps.GeneratorRepairSpeed = TemplateRepairSpeed;
        tps._PlayerLocoScript = loco;
        tps.controller = capsule;
        tps.DownedBodyCollider = box;
        tps.WallSensorPoint = avatar.Transform.FindDeep(ModelMarks.Sensor) ?? Mark(avatar, WallSensorMark, new Vector3(0, 0.6f, 0.35f));
        tps.Targetposition_Camera = Mark(avatar, CameraMark, new Vector3(0, 1.6f, 0));
        tps.Targetposition_Camera1 = tps.Targetposition_Camera;
        tps.ReviveCollider = avatar.Transform.Find(ReviveMark)?.GameObject;
        // The volume's offers and cancels run on every copy, so it is not a controller: it stays on.
        if (tps.ReviveCollider is { } volume) volume.AddComponent<Revive>()._tps = tps;
        tps.PositionSynchronizer = avatar.GetComponent<NetTransformView>();
        if (tps.PositionSynchronizer is NetTransformView stream) stream.Layout = StreamLayout;

        // Sight runs on every copy; the heartbeat part acts on the owner only.
        avatar.AddComponent<FieldOfView>().viewRadius = MatchTuning.SurvivorSenseRadius;
        avatar.AddComponent<AvatarKeyBindings>().Enabled = false;

        var audio = new GameObject("Audio", avatar.Transform);
        tps.Aud_MoveMent = avatar.Transform.Find(FootstepMark)?.GameObject.GetComponent<AudioSource>()
                           ?? avatar.GetComponent<AudioSource>() ?? Source(audio, FootstepMark, 0.7f);
        tps.Aud_Playerhurt = Source(audio, "Aud_Playerhurt", 1f);
        tps.Aud_PlayerTired = Source(audio, "Aud_PlayerTired", 0.6f);
        tps.Aud_GenRepair = Source(audio, "Aud_GenRepair", 0.8f);
        tps.Aud_ReviveSound = Source(audio, "Aud_ReviveSound", 0.7f);
        loco.Aud_PlayerAfterHook = Source(audio, "Aud_PlayerAfterHook", 0.7f);
        loco.Aud_ScreamSoundPlay = Source(audio, "Aud_ScreamSoundPlay", 1f);

        tps.Male_Sound_playerHurt = SoundLibrary.Hurt(true);
        tps.Female_Sound_playerHurt = SoundLibrary.Hurt(false);
        tps.Sound_TiredBreath = SoundLibrary.Get(SoundId.TiredBreath);
        tps.Sound_ReviveSound = SoundLibrary.Get(SoundId.ReviveLoop);
        tps.Sound_GeneratorRepair = SoundLibrary.GeneratorRepair.Count > 0 ? SoundLibrary.GeneratorRepair[0] : null;
        tps.Footsteps = FootstepClips.Generated();
        (tps.Sound_Runnning, tps.Sound_Walk) = tps.Footsteps.PairOf(Surface.Leaves);

        avatar.SetActive(wasActive);
        return tps;
    }

    /// <summary>
    /// Replaces a still body under the first child with the jointed one, and lets the rig pose it from
    /// the avatar's animator, so every copy shows the controller's animation parameters.
    /// </summary>
    internal static void JointedBody(GameObject avatar, int characterNumber)
    {
        var animator = avatar.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is not null && avatar.Transform.FindDeep(HumanoidBones.Hips) is not null)
        {
            animator.Controller ??= AnimationControllers.Survivor();
            return; // the template already carries the jointed body
        }
        animator ??= avatar.AddComponent<Animator>();
        animator.Controller ??= AnimationControllers.Survivor();
        if (avatar.Transform.ChildCount > 0)
        {
            var body = avatar.Transform.GetChild(0);
            foreach (var part in body.Children.ToArray())
            {
                if (part.GameObject.GetComponents<Behaviour>().Any()) continue; // keep timers and effects
                part.SetParent(null);
                part.GameObject.Destroy();
            }
            HumanoidBuilder.BuildBody(body, SurvivorStyles.For(characterNumber), dissolving: true);
        }
        else HumanoidBuilder.BuildBody(avatar.Transform, SurvivorStyles.For(characterNumber), dissolving: true);
        avatar.AddComponent<HumanoidRig>().Kind = RigKind.Survivor;
    }

    internal static Transform Mark(GameObject avatar, string name, Vector3 local)
    {
        if (avatar.Transform.FindDeep(name) is { } t) return t;
        var go = new GameObject(name, avatar.Transform);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    internal static AudioSource Source(GameObject parent, string name, float volume)
    {
        var go = new GameObject(name, parent.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Volume = volume;
        s.Spatial = true;
        s.MaxDistance = 40;
        return s;
    }
}
