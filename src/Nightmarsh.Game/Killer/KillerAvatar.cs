using System.Numerics;
using Nightmarsh.Content.Models;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// Puts the killer's controller parts on the killer body (a model whose root carries the animator):
/// capsule, head camera, audio, clips, marks, the body companion and the controller (left disabled;
/// the spawner enables it on the killer's client).
/// </summary>
public static class KillerAvatar
{
    public const float TemplateSpeed = 4.4f;

    public static FirstPersonCharacterController AddControllers(GameObject avatar)
    {
        bool wasActive = avatar.ActiveSelf;
        avatar.SetActive(false);
        avatar.Tag = "Killer";

        var capsule = avatar.GetComponent<CharacterController>() ?? avatar.AddComponent<CharacterController>();
        capsule.Height = 2.2f;
        capsule.Center = new Vector3(0, 1.1f, 0);
        capsule.Radius = 0.45f;

        var loco = avatar.AddComponent<PlayerLocoMotionScirpt>();
        loco.Enabled = false;
        var fps = avatar.AddComponent<FirstPersonCharacterController>();
        fps.Enabled = false;
        fps.Speed = TemplateSpeed;
        fps.controller = capsule;
        fps._PlayerLocoScript = loco;
        fps.WallSensor = avatar.Transform.FindDeep(ModelMarks.WallSensor);
        fps.Targetposition_Camera = avatar.Transform.FindDeep(ModelMarks.Eye) ?? avatar.Transform.FindDeep(ModelMarks.TargetpositionCamera);
        fps.OppositePerson = avatar.Transform.FindDeep(ModelMarks.OppositePerson);
        fps.PlayerHoldingPosition = avatar.Transform.FindDeep(ModelMarks.PlayerHoldingPosition);
        fps._Axe = avatar.Transform.FindDeep("Weapon")?.GameObject;
        fps.Head_Renderer = avatar.Transform.FindDeep("Head")?.GameObject.GetComponent<MeshRenderer>();
        if (avatar.Transform.FindDeep(ModelMarks.TopHead) is { } top)
        {
            fps.TopHead = top.GameObject.AddComponent<Camera>();
            fps.TopHead.Depth = 10;
            fps.TopHead.Enabled = false;
        }

        var audio = new GameObject("Audio", avatar.Transform);
        fps.Aud_MoveMent = Source(audio, "Aud_MoveMent", 0.8f);
        fps.Aud_other = Source(audio, "Aud_other", 1f);
        fps.Footsteps = FootstepClips.Generated();
        (fps.Sound_Runnning, fps.Sound_Walk) = fps.Footsteps.PairOf(Surface.Leaves);

        avatar.SetActive(wasActive);
        return fps;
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
