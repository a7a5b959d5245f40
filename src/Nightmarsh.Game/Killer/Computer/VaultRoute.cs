using System.Numerics;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>A half wall as the computer killer weighs it: its two vault start points, one on each side.</summary>
public readonly record struct HalfWallSides(int Index, Vector3 SideA, Vector3 SideB);

/// <summary>The way over a half wall: walk to <c>Near</c>, face <c>Far</c> and walk into the wall.</summary>
public readonly record struct VaultWay(int Index, Vector3 Near, Vector3 Far, float Length);

/// <summary>
/// Whether a half wall is the shorter way to a goal: the walk to its start point on this side, the
/// crossing, and the walk on from the far side, against the walkable route around, which must be
/// longer by a clear margin (the vault itself takes time).
/// </summary>
public static class VaultRoute
{
    public static VaultWay? Choose(Vector3 here, Vector3 goal, IEnumerable<HalfWallSides> walls, Func<Vector3, Vector3, float?> routeLength)
    {
        float around = routeLength(here, goal) ?? float.MaxValue;
        VaultWay? best = null;
        float bestLength = around - MatchTuning.ComputerVaultGain;
        foreach (var wall in walls)
        {
            var (near, far) = Flat(wall.SideA - here).Length() <= Flat(wall.SideB - here).Length() ? (wall.SideA, wall.SideB) : (wall.SideB, wall.SideA);
            // A goal on this side of the wall is never worth a crossing.
            if (Flat(goal - far).Length() >= Flat(goal - near).Length()) continue;
            if (routeLength(here, near) is not { } toWall || routeLength(far, goal) is not { } onward) continue;
            float length = toWall + Flat(far - near).Length() + onward;
            if (length >= bestLength) continue;
            bestLength = length;
            best = new VaultWay(wall.Index, near, far, length);
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
