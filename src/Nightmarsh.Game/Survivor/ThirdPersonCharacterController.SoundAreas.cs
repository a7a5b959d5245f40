using Nightmarsh.Engine.Audio;
using Nightmarsh.Game.Ambience;

namespace Nightmarsh.Game.Survivor;

/// <summary>Lets a sound area hand the survivor its own running and walking clips.</summary>
public sealed partial class ThirdPersonCharacterController : IFootstepClips
{
    AudioClip? IFootstepClips.Sound_Runnning { get => Sound_Runnning; set => Sound_Runnning = value; }
    AudioClip? IFootstepClips.Sound_Walk { get => Sound_Walk; set => Sound_Walk = value; }
    AudioSource? IFootstepClips.Aud_MoveMent => Aud_MoveMent;
}
