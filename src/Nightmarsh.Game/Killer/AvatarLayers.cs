using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>The physics layers of the avatars: what the killer's sight, the heartbeat and the swing look for.</summary>
public static class AvatarLayers
{
    public const int Survivor = 8;
    public const int Killer = 9;

    /// <summary>Survivor and bot bodies.</summary>
    public static LayerMask Survivors => LayerMask.FromLayers(Survivor);
    /// <summary>The killer's body.</summary>
    public static LayerMask Killers => LayerMask.FromLayers(Killer);
    /// <summary>What the swing's ray stops at: the world and survivor bodies (never the killer himself).</summary>
    public static LayerMask SwingBlockers => LayerMask.FromLayers(LayerMask.DefaultLayer, Survivor);
}
