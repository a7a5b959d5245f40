using System.Numerics;

namespace Nightmarsh.Game.World;

/// <summary>A point of the map on the ground: x and z in map units, and the way it faces (degrees about y).</summary>
public readonly record struct MapPoint(float X, float Z, float Yaw = 0)
{
    public Vector3 Position => new(X, 0, Z);
}

/// <summary>A building: its centre, size, floor and the side its door opens to.</summary>
public readonly record struct BuildingPlan(string Name, float X, float Z, float Width, float Depth, bool Wooden, DoorSide Door, float Yaw = 0);

public enum DoorSide { North, South, East, West }

/// <summary>
/// A loop: a tall wall shaped like an L that a survivor can run around, with a half wall across
/// the open side to vault over.
/// </summary>
public readonly record struct LoopPlan(string Name, float X, float Z, float Yaw, bool Wooden);

/// <summary>
/// The match map as data: a 240 by 240 marsh (x and z from 0 to 240). The footstep zones follow x
/// and z: leaves in the south-west, grass in the north-west and east, dirt in the middle strip and
/// the north-east corner. Exit gates sit on the south and north edges; survivors and the killer
/// always start on opposite sides.
/// </summary>
public static class MapLayout
{
    /// <summary>The 15 places a generator can take; the room draws 8 of them.</summary>
    public static readonly MapPoint[] GeneratorPlaces =
    {
        new(30, 32, 45), new(96, 24, 0), new(172, 28, 90), new(222, 64, 180), new(24, 96, 270),
        new(82, 82, 30), new(142, 72, 200), new(206, 128, 90), new(50, 152, 120), new(124, 116, 0),
        new(176, 162, 250), new(26, 214, 90), new(92, 200, 10), new(148, 222, 180), new(214, 214, 225),
    };

    public static readonly MapPoint[] Hooks =
    {
        new(58, 50, 20), new(138, 44, 160), new(198, 40, 90), new(40, 124, 0), new(104, 142, 60),
        new(160, 124, 300), new(194, 186, 45), new(62, 186, 200), new(122, 200, 120), new(226, 168, 270),
    };

    /// <summary>Exit gates: the opening's centre on the map edge, facing into the map.</summary>
    public static readonly MapPoint[] Gates = { new(70, 0, 0), new(170, 240, 180) };

    /// <summary>Survivor spawn groups: the group's centre; its four points stand around it.</summary>
    public static readonly MapPoint[] SurvivorGroups =
    {
        new(22, 62, 90), new(120, 14, 0), new(226, 30, 300), new(224, 118, 270), new(120, 230, 180), new(26, 226, 135),
    };

    /// <summary>Killer spawn points, one per spawn group, across the map from that group.</summary>
    public static readonly MapPoint[] KillerSpawns =
    {
        new(206, 200, 225), new(128, 226, 180), new(32, 196, 135), new(20, 132, 90), new(118, 24, 0), new(214, 38, 315),
    };

    /// <summary>Offsets of the four survivor points around a group's centre.</summary>
    public static readonly Vector2[] SpawnOffsets = { new(-1.6f, -1.6f), new(1.6f, -1.6f), new(-1.6f, 1.6f), new(1.6f, 1.6f) };

    /// <summary>Where bots run to hide (children of <c>BotsPositionParent</c>).</summary>
    public static readonly MapPoint[] FleePoints =
    {
        new(46, 20), new(110, 52), new(190, 18), new(232, 92), new(12, 112), new(66, 126),
        new(118, 96), new(186, 104), new(150, 150), new(20, 170), new(88, 176), new(210, 150),
        new(52, 232), new(134, 186), new(186, 230), new(232, 232),
    };

    public static readonly BuildingPlan[] Buildings =
    {
        new("Pump hall", 120, 122, 22, 16, Wooden: false, DoorSide.South),
        new("Boathouse", 48, 100, 12, 9, Wooden: true, DoorSide.East),
        new("Barn", 192, 200, 18, 12, Wooden: true, DoorSide.West),
        new("Bunker", 186, 62, 12, 10, Wooden: false, DoorSide.North),
        new("Shack", 36, 172, 10, 8, Wooden: true, DoorSide.South),
        new("Well house", 100, 212, 8, 8, Wooden: false, DoorSide.East),
        new("Tool shed", 150, 30, 8, 6, Wooden: true, DoorSide.North),
    };

    public static readonly LoopPlan[] Loops =
    {
        new("Fence loop", 84, 58, 0, Wooden: true),
        new("Ruin loop", 160, 98, 90, Wooden: false),
        new("Mill loop", 92, 162, 180, Wooden: true),
        new("Kiln loop", 154, 186, 270, Wooden: false),
        new("Cart loop", 212, 96, 45, Wooden: true),
        new("Dock loop", 38, 74, 300, Wooden: true),
        new("Chapel loop", 60, 212, 120, Wooden: false),
        new("Silo loop", 206, 170, 200, Wooden: false),
    };

    /// <summary>Ponds: centre and the two radii of the ellipse.</summary>
    public static readonly (float X, float Z, float Rx, float Rz)[] Ponds =
    {
        (72, 112, 13, 9), (168, 140, 9, 12), (40, 40, 7, 5), (222, 226, 6, 8),
    };

    /// <summary>Places where nothing else may stand (trees and rocks keep this far away).</summary>
    public static IEnumerable<(Vector2 At, float Radius)> KeepClear()
    {
        foreach (var p in GeneratorPlaces) yield return (new(p.X, p.Z), 4.5f);
        foreach (var p in Hooks) yield return (new(p.X, p.Z), 3.5f);
        foreach (var p in Gates) yield return (new(p.X, p.Z), 10f);
        foreach (var p in SurvivorGroups) yield return (new(p.X, p.Z), 5f);
        foreach (var p in KillerSpawns) yield return (new(p.X, p.Z), 4f);
        foreach (var p in FleePoints) yield return (new(p.X, p.Z), 2.5f);
        foreach (var b in Buildings) yield return (new(b.X, b.Z), MathF.Max(b.Width, b.Depth) * 0.75f + 3f);
        foreach (var l in Loops) yield return (new(l.X, l.Z), 10f);
        foreach (var w in Ponds) yield return (new(w.X, w.Z), MathF.Max(w.Rx, w.Rz) + 1.5f);
    }
}
