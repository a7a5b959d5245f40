using System.Numerics;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Puts the survivor's controller parts on an avatar body (a model whose root carries the animator):
/// capsule, downed-body box, audio sources, clips, marks, the companion and the controller. The
/// controller and companion are left disabled; the spawner enables them on the owning client.
/// </summary>
public static class SurvivorAvatar
{
    public const float TemplateSpeed = 14f;

    public static ThirdPersonCharacterController AddControllers(GameObject avatar, bool isMale)
    {
        bool wasActive = avatar.ActiveSelf;
        avatar.SetActive(false); // nothing starts while the parts go on
        avatar.Tag = "Player";

        var capsule = avatar.GetComponent<CharacterController>() ?? avatar.AddComponent<CharacterController>();
        capsule.Height = 2;
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Radius = 0.4f;
        var box = avatar.GetComponent<BoxCollider>() ?? avatar.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 0.5f, 1.6f);
        box.Center = new Vector3(0, 0.25f, 0);
        box.Enabled = false;

        var loco = avatar.AddComponent<PlayerLocoMotionScirpt>();
        loco.Enabled = false;
        var tps = avatar.AddComponent<ThirdPersonCharacterController>();
        tps.Enabled = false;
        tps.ismale = isMale;
        tps.Speed = TemplateSpeed;
        tps._PlayerLocoScript = loco;
        tps.controller = capsule;
        tps.DownedBodyCollider = box;
        tps.WallSensorPoint = avatar.Transform.FindDeep(ModelMarks.Sensor);
        tps.Targetposition_Camera = avatar.Transform.FindDeep(ModelMarks.TargetpositionCamera);
        tps.Targetposition_Camera1 = tps.Targetposition_Camera;
        tps.ReviveCollider = avatar.Transform.FindDeep("Revive")?.GameObject;

        var audio = new GameObject("Audio", avatar.Transform);
        tps.Aud_Playerhurt = Source(audio, "Aud_Playerhurt", 1f);
        tps.Aud_PlayerTired = Source(audio, "Aud_PlayerTired", 0.6f);
        tps.Aud_MoveMent = Source(audio, "Aud_MoveMent", 0.7f);
        tps.Aud_GenRepair = Source(audio, "Aud_GenRepair", 0.8f);
        loco.Aud_PlayerAfterHook = Source(audio, "Aud_PlayerAfterHook", 0.7f);
        loco.Aud_ScreamSoundPlay = Source(audio, "Aud_ScreamSoundPlay", 1f);

        tps.Male_Sound_playerHurt = SoundLibrary.Hurt(true);
        tps.Female_Sound_playerHurt = SoundLibrary.Hurt(false);
        tps.Sound_TiredBreath = SoundLibrary.Get(SoundId.TiredBreath);
        tps.Sound_GeneratorRepair = SoundLibrary.GeneratorRepair.Count > 0 ? SoundLibrary.GeneratorRepair[0] : null;
        tps.Footsteps = FootstepClips.Generated();
        (tps.Sound_Runnning, tps.Sound_Walk) = tps.Footsteps.PairOf(Surface.Leaves);

        avatar.SetActive(wasActive);
        return tps;
    }

    private static AudioSource Source(GameObject parent, string name, float volume)
    {
        var go = new GameObject(name, parent.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Volume = volume;
        s.Spatial = true;
        s.MaxDistance = 40;
        return s;
    }
}
