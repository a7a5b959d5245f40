using System.Numerics;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>The line test the killers (scripted and computer-run) use to tell whether the world hides a body.</summary>
public static class SightLine
{
    private static readonly Vector3 ChestHeight = new(0, 1f, 0);

    /// <summary>Nothing of the world stands between the two points at chest height; bodies and the killer do not count.</summary>
    public static bool IsClear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        float length = d.Length();
        if (length < 1e-3f) return true;
        foreach (var hit in Engine.Physics.Physics.RaycastAll(from + ChestHeight, d / length, length, LayerMask.FromLayers(LayerMask.DefaultLayer), QueryTriggers.Ignore))
        {
            var root = hit.Transform;
            while (root.Parent is not null && root.GameObject.Tag is not ("Player" or "Killer")) root = root.Parent;
            if (root.GameObject.Tag is "Player" or "Killer") continue;
            return false;
        }
        return true;
    }
}
