/*
 * Called by wiggle after the killer's controller has handled its own side, on each client's copy
 * of the survivor.
 */
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Match;

/// <summary>The survivor side of a struggle-free, on every client.</summary>
public sealed partial class GameSetup
{
    partial void ReleaseCarriedSurvivor(int id)
    {
        if (Instance.GetService<RoomConnection>()?.Find(id)?.GameObject.GetComponent<ThirdPersonCharacterController>() is not { } survivor) return;
        var killer = Instance.FindWithTag(MatchTemplates.KillerTag);
        // Without a killer in the scene, the survivor's own position stands in.
        survivor.ReleasedFromCarry(killer?.Transform.Position ?? survivor.Transform.Position);
    }
}
