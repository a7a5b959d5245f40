using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Game.World;

/// <summary>
/// Makes map pieces solid: bodies cannot walk through them, they block sight and the navigation
/// surface is baked around them. Pieces are unit primitives scaled to size, so a unit box fits.
/// </summary>
public static class WorldBlocks
{
    /// <summary>
    /// The layer of the exit gates' doors: solid for bodies, left out of the navigation surface, so
    /// that bots can plan through a gate once it has opened.
    /// </summary>
    public const int GateDoorLayer = 10;

    /// <summary>The layers the navigation surface is baked from: all but the gate doors.</summary>
    public static int NavigationLayers => ~(1 << GateDoorLayer);

    /// <summary>Gives a piece a box collider of its own size (or of <paramref name="size"/> in its local units).</summary>
    public static BoxCollider Solid(GameObject piece, Vector3? size = null, Vector3? center = null)
    {
        var box = piece.GetComponent<BoxCollider>() ?? piece.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.Center = center ?? Vector3.Zero;
        return box;
    }

    /// <summary>A trigger volume on a node: a box of <paramref name="size"/> world units.</summary>
    public static BoxCollider TriggerBox(GameObject node, Vector3 size, Vector3? center = null)
    {
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center ?? Vector3.Zero;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Every solid piece (a collider that is not a trigger) of the instance.</summary>
    public static int CountSolids(GameInstance instance) =>
        instance.FindObjectsOfType<Collider>().Count(c => !c.IsTrigger);
}
