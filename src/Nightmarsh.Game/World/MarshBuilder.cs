using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.World;

/// <summary>
/// Builds the static marsh of the match scene from <see cref="MapLayout"/>: the night sky and fog,
/// the ground with its footstep zones, ponds with reeds, the fence around the map, buildings with
/// wooden or concrete floors, loops of tall walls with half walls to vault, trees, rocks and lamps.
/// </summary>
public static class MarshBuilder
{
    /// <summary>
    /// Goes on whatever counts as open ground: the ground plane, zone patches, mud banks and rocks.
    /// Walls and floors carry the wood or concrete tag instead, chosen by the plan's Wooden flag.
    /// </summary>
    public const string SurfaceTag = "Surface";
    public const string WoodTag = "Wood";
    public const string ConcreteTag = "Concrete";
    /// <summary>
    /// Takes the place of the wood or concrete tag on a half wall, so the tag tells that it can be
    /// vaulted but not what it is made of.
    /// </summary>
    public const string HalfWallTag = "HalfWall";

    /// <summary>
    /// Shared by building walls and loop walls. It must stay above 2.5, where the lintel over a
    /// doorway begins, or that piece gets no height.
    /// </summary>
    public const float WallHeight = 3.6f;
    /// <summary>
    /// Sizes only the collider here; the model builder receives the length alone, so changing this
    /// value calls for a look at the model too.
    /// </summary>
    public const float HalfWallHeight = 1.05f;

    /// <summary>
    /// The night settings land on the instance itself, not under the returned root, so they are not
    /// part of the object tree the caller receives.
    /// </summary>
    public static GameObject Build(GameInstance instance)
    {
        SetNight(instance);
        var root = new GameObject("Marsh");
        Ground(root.Transform);
        Ponds(root.Transform);
        Fence(root.Transform);
        foreach (var b in MapLayout.Buildings) Building(root.Transform, b);
        foreach (var l in MapLayout.Loops) Loop(root.Transform, l);
        Vegetation(root.Transform);
        Moon(root.Transform);
        return root;
    }

    /// <summary>The shared night look, opened up a little: in a 240-unit marsh players must read the ground and the walls.</summary>
    public static void SetNight(GameInstance instance)
    {
        var env = instance.Environment;
        NightLook.Apply(env);
        // Multiplies the ambient colour in place after NightLook.Apply, so the boost has to follow
        // that call. The fog values below are set after it for the same reason: the match's own
        // values must win.
        env.Ambient = env.Ambient.Scale(MatchTuning.AmbientBoost);
        env.FogColor = new Color(0.06f, 0.075f, 0.095f);
        env.FogEnd = MatchTuning.FogEnd;
    }

    private static void Moon(Transform parent)
    {
        var moon = NightLook.CreateMoon(parent);
        // If the moon object has no Light, it simply keeps the look it was created with.
        if (moon.GetComponent<Light>() is { } light) light.Intensity = MatchTuning.MoonIntensity;
    }

    // ---- ground and footstep zones ----

    /// <summary>The footstep zones painted on the ground: x and z ranges and their look.</summary>
    private static readonly (float X0, float X1, float Z0, float Z1, Func<Material> Look)[] Zones =
    {
        (0, 120, 0, 120, WorldLooks.Leaves),
        (0, 120, 120, 240, WorldLooks.Grass),
        (120, 160, 0, 180, WorldLooks.Dirt),
        (160, 240, 0, 180, WorldLooks.Grass),
        (160, 240, 180, 240, WorldLooks.Dirt),
    };

    private static void Ground(Transform parent)
    {
        float s = MatchTuning.MapSize;
        // The ground reaches past the fence so the fog, not an edge, ends the world.
        var ground = WorldLooks.Shape(Mesh.Plane, "Ground", new Vector3(s / 2, 0, s / 2), new Vector3(s + 120, 1, s + 120), WorldLooks.Ground(), parent);
        ground.Tag = SurfaceTag;
        // The box is 0.4 thick and centred 0.2 below the plane, which puts its top face at y = 0.
        // Its width and depth of 1 are in the units of the scaled plane, so it covers the whole
        // ground.
        WorldBlocks.Solid(ground, new Vector3(1, 0.4f, 1), new Vector3(0, -0.2f, 0));
        int i = 0;
        foreach (var z in Zones)
        {
            // Each range becomes a centre and a size: x 120 to 160 and z 0 to 180 give a patch at
            // (140, 90) measuring 40 by 180. The height of 0.01 keeps it from lying in the same
            // plane as the ground.
            var patch = WorldLooks.Shape(Mesh.Plane, $"Zone{i++}", new Vector3((z.X0 + z.X1) / 2, 0.01f, (z.Z0 + z.Z1) / 2),
                new Vector3(z.X1 - z.X0, 1, z.Z1 - z.Z0), z.Look(), parent);
            patch.Tag = SurfaceTag;
        }
    }

    /// <summary>
    /// Used both as the name of each water surface and as the name the water group searches for;
    /// the two must stay equal.
    /// </summary>
    public const string PondName = "Pond";

    private static void Ponds(Transform parent)
    {
        // One generator serves all ponds in turn, so adding a pond in the middle of the list, or
        // one more draw per reed, moves the reeds of the ponds after it.
        var rng = new Random(11);
        // One water group scrolls every pond surface.
        var ponds = new GameObject("Ponds", parent);
        var group = ponds.AddComponent<Ambience.WaterGroup>();
        group.nameToFind = PondName;
        foreach (var (x, z, rx, rz) in MapLayout.Ponds)
        {
            // The plan holds radii while the shape takes full widths, hence the doubling. Water
            // sits at 0.03, above the bank at 0.02 and the zone patches at 0.01, so each layer
            // shows over the one below.
            WorldLooks.Shape(Mesh.Cylinder, PondName, new Vector3(x, 0.03f, z), new Vector3(rx * 2, 0.02f, rz * 2), WorldLooks.Water(), ponds.Transform);
            // The extra 2.5 in width leaves a rim of 1.25 around the water, inside the 1.5 that
            // KeepClear adds to a pond's larger radius.
            var bank = WorldLooks.Shape(Mesh.Cylinder, "Mud bank", new Vector3(x, 0.02f, z), new Vector3(rx * 2 + 2.5f, 0.02f, rz * 2 + 2.5f), WorldLooks.Dirt(), parent);
            bank.Tag = SurfaceTag;
            for (int i = 0; i < 9; i++)
            {
                // Picks a random angle and a factor from 1 to 1.12, so reeds stand on the
                // waterline or just outside it. For the pond at (72, 112) with radii 13 and 9,
                // angle 0 and factor 1.06 give x = 85.78, z = 112.
                float a = (float)(rng.NextDouble() * MathF.Tau);
                float k = 1f + (float)rng.NextDouble() * 0.12f;
                var reeds = SceneryModels.BuildReeds(rng.Next(), parent);
                reeds.Transform.Position = new Vector3(x + MathF.Cos(a) * rx * k, 0, z + MathF.Sin(a) * rz * k);
            }
        }
    }

    private static void Fence(Transform parent)
    {
        float s = MatchTuning.MapSize;
        var planks = WorldLooks.OldPlanks();
        const float gap = 4.2f; // the gate's door width
        var gates = MapLayout.Gates;
        // South and north edges have the gate openings; west and east are closed.
        FenceRun(parent, new Vector3(0, 0, 0), new Vector3(s, 0, 0), gates.Where(g => g.Z == 0).Select(g => g.X).ToArray(), gap, planks);
        // Gates are matched to an edge by exact comparison of Z, so a gate even slightly off 0 or
        // the map size gets no opening.
        FenceRun(parent, new Vector3(0, 0, s), new Vector3(s, 0, s), gates.Where(g => g.Z == s).Select(g => g.X).ToArray(), gap, planks);
        FenceRun(parent, new Vector3(0, 0, 0), new Vector3(0, 0, s), Array.Empty<float>(), gap, planks);
        FenceRun(parent, new Vector3(s, 0, 0), new Vector3(s, 0, s), Array.Empty<float>(), gap, planks);
    }

    /// <summary>A tall plank fence from a to b, leaving openings of width <paramref name="gap"/> centred on the given coordinates.</summary>
    private static void FenceRun(Transform parent, Vector3 a, Vector3 b, float[] openings, float gap, Material look)
    {
        // A run must follow the x or z axis and go from the lower to the higher coordinate; the
        // other coordinate is taken from a alone.
        bool alongX = MathF.Abs(b.X - a.X) > 0.1f;
        float start = alongX ? a.X : a.Z, end = alongX ? b.X : b.Z;
        var cuts = new List<(float, float)>();
        float cursor = start;
        // Walks the openings in ascending order and records the solid stretch before each. With an
        // opening at 70 and a gap of 4.2 on a 240 edge, the stretches are 0 to 67.9 and 72.1 to
        // 240.
        foreach (var o in openings.OrderBy(o => o))
        {
            cuts.Add((cursor, o - gap / 2));
            cursor = o + gap / 2;
        }
        cuts.Add((cursor, end));
        foreach (var (c0, c1) in cuts)
        {
            // Drops slivers, and also the negative lengths that arise when openings overlap or lie
            // at a corner.
            if (c1 - c0 < 0.5f) continue;
            float mid = (c0 + c1) / 2, len = c1 - c0;
            var pos = alongX ? new Vector3(mid, 2.5f, a.Z) : new Vector3(a.X, 2.5f, mid);
            var size = alongX ? new Vector3(len, 5f, 0.5f) : new Vector3(0.5f, 5f, len);
            var wall = WorldLooks.Box("Fence", pos, size, look, parent);
            wall.Tag = WoodTag;
            WorldBlocks.Solid(wall);
        }
    }

    // ---- buildings ----

    private static void Building(Transform parent, BuildingPlan b)
    {
        var house = new GameObject(b.Name, parent);
        // Everything below is placed relative to this centre, and door sides follow the building's
        // own axes, so a yaw turns the doors along with the walls.
        house.Transform.Position = new Vector3(b.X, 0, b.Z);
        house.Transform.Rotation = WorldLooks.Yaw(b.Yaw);
        var wallLook = b.Wooden ? WorldLooks.Planks() : WorldLooks.Concrete();
        var floorLook = b.Wooden ? WorldLooks.OldPlanks() : WorldLooks.Concrete();
        string tag = b.Wooden ? WoodTag : ConcreteTag;

        var floor = WorldLooks.Box("Floor", new Vector3(0, 0.08f, 0), new Vector3(b.Width, 0.16f, b.Depth), floorLook, house.Transform);
        floor.Tag = tag;
        WorldBlocks.Solid(floor);

        float hw = b.Width / 2, hd = b.Depth / 2;
        const float t = 0.4f, door = 2.6f;
        // A second doorway opposite the first keeps the building from being a dead end.
        var back = b.Door switch { DoorSide.North => DoorSide.South, DoorSide.South => DoorSide.North, DoorSide.East => DoorSide.West, _ => DoorSide.East };
        // True for two opposite sides: a south door opens south and north and leaves east and west
        // solid.
        bool Open(DoorSide side) => side == b.Door || side == back;
        Wall(house.Transform, new Vector3(-hw, 0, hd), new Vector3(hw, 0, hd), Open(DoorSide.North), door, t, wallLook, tag);
        Wall(house.Transform, new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd), Open(DoorSide.South), door, t, wallLook, tag);
        Wall(house.Transform, new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd), Open(DoorSide.East), door, t, wallLook, tag);
        Wall(house.Transform, new Vector3(-hw, 0, -hd), new Vector3(-hw, 0, hd), Open(DoorSide.West), door, t, wallLook, tag);

        // Inner crates and a shelf give cover inside.
        WorldLooks.Box("Crate", new Vector3(hw * 0.5f, 0.6f, hd * 0.4f), new Vector3(1.2f, 1.2f, 1.2f), WorldLooks.Planks(), house.Transform).Tag = WoodTag;
        WorldLooks.Box("Crate", new Vector3(-hw * 0.55f, 0.5f, -hd * 0.45f), new Vector3(1f, 1f, 1.4f), WorldLooks.Planks(), house.Transform).Tag = WoodTag;
        Lamp(house.Transform, new Vector3(0, 0, 0), 2.9f, 9f, hanging: true);
        Lamp(house.Transform, DoorOffset(b, hw, hd) * 1.0f + DoorNormal(b) * 1.6f + new Vector3(1.8f, 0, 0), 2.8f, 8f, hanging: false);
    }

    /// <summary>
    /// Middle of the door's wall on the ground, in local coordinates. The last arm stands for West
    /// and would also catch any side added to the enum.
    /// </summary>
    private static Vector3 DoorOffset(BuildingPlan b, float hw, float hd) => b.Door switch
    {
        DoorSide.North => new Vector3(0, 0, hd), DoorSide.South => new Vector3(0, 0, -hd),
        DoorSide.East => new Vector3(hw, 0, 0), _ => new Vector3(-hw, 0, 0),
    };

    private static Vector3 DoorNormal(BuildingPlan b) => b.Door switch
    {
        DoorSide.North => Vector3.UnitZ, DoorSide.South => -Vector3.UnitZ, DoorSide.East => Vector3.UnitX, _ => -Vector3.UnitX,
    };

    /// <summary>A wall from a to b (local, on the ground), with a doorway in its middle when asked.</summary>
    private static void Wall(Transform parent, Vector3 a, Vector3 b, bool doorway, float door, float thickness, Material look, string tag)
    {
        // The two ends must differ, since the direction is divided by the length.
        var dir = b - a;
        float len = dir.Length();
        var unit = dir / len;
        // A box is long along its own x axis, while Atan2 measures the heading from z, hence the
        // 90 degrees taken off. A wall along +x gets 90 - 90 = 0, one along +z gets -90.
        float yaw = MathF.Atan2(unit.X, unit.Z) * MathUtil.Rad2Deg - 90f;
        void Piece(float from, float to, float y0, float y1)
        {
            // From and to are distances along the wall from a. A doorway as wide as the wall
            // leaves nothing beside it, and those pieces are skipped here.
            if (to - from < 0.05f) return;
            var mid = a + unit * ((from + to) / 2);
            var w = WorldLooks.Box("Wall", mid + new Vector3(0, (y0 + y1) / 2, 0), new Vector3(to - from, y1 - y0, thickness), look, parent, WorldLooks.Yaw(yaw));
            w.Tag = tag;
            WorldBlocks.Solid(w);
        }
        // A 10-unit wall with a 2.6 doorway becomes pieces from 0 to 3.7 and 6.3 to 10, plus the
        // lintel from 3.7 to 6.3 above a height of 2.5.
        if (!doorway) { Piece(0, len, 0, WallHeight); return; }
        Piece(0, len / 2 - door / 2, 0, WallHeight);
        Piece(len / 2 + door / 2, len, 0, WallHeight);
        Piece(len / 2 - door / 2, len / 2 + door / 2, 2.5f, WallHeight); // lintel
    }

    // ---- loops ----

    private static void Loop(Transform parent, LoopPlan plan)
    {
        var loop = new GameObject(plan.Name, parent);
        loop.Transform.Position = new Vector3(plan.X, 0, plan.Z);
        loop.Transform.Rotation = WorldLooks.Yaw(plan.Yaw);
        var look = plan.Wooden ? WorldLooks.Planks() : WorldLooks.Concrete();
        string tag = plan.Wooden ? WoodTag : ConcreteTag;
        // An L of tall wall to run around...
        var a = WorldLooks.Box("Loop wall", new Vector3(0, WallHeight / 2, 3.2f), new Vector3(9f, WallHeight, 0.45f), look, loop.Transform);
        // Runs from z = -4 to 3.4, so its end lies within the thickness of the first wall at z =
        // 3.2 and the corner has no gap.
        var b = WorldLooks.Box("Loop wall", new Vector3(-4.3f, WallHeight / 2, -0.3f), new Vector3(0.45f, WallHeight, 7.4f), look, loop.Transform);
        a.Tag = b.Tag = tag;
        WorldBlocks.Solid(a);
        WorldBlocks.Solid(b);
        // ...and a half wall across the open corner to vault.
        HalfWall(loop.Transform, new Vector3(2.4f, 0, -2.6f), 90f, look);
        // A pallet stack as cover on the far side.
        WorldLooks.Box("Pallets", new Vector3(5.6f, 0.6f, 1.2f), new Vector3(1.4f, 1.2f, 1.1f), WorldLooks.OldPlanks(), loop.Transform).Tag = WoodTag;
    }

    /// <summary>A half wall; its first child is the vault start point on one side, facing across.</summary>
    public static GameObject HalfWall(Transform parent, Vector3 local, float yaw, Material look)
    {
        const float length = 3.2f;
        var wall = SceneryModels.BuildHalfWall(length, parent); // first child: the vault start point
        wall.Transform.LocalPosition = local;
        wall.Transform.LocalRotation = WorldLooks.Yaw(yaw);
        wall.Tag = HalfWallTag;
        // The collider is raised by half its height so that it stands on the wall's base instead
        // of being centred on it.
        WorldBlocks.Solid(wall, new Vector3(length, HalfWallHeight, 0.3f), new Vector3(0, HalfWallHeight / 2, 0));
        return wall;
    }

    // ---- trees, rocks, lamps ----

    private static void Vegetation(Transform parent)
    {
        var rng = new Random(2026);
        // A private list, because each plant placed below is added to it and keeps later ones
        // away.
        var clear = MapLayout.KeepClear().ToList();
        int trees = 0, rocks = 0, tries = 0;
        // Aims for 160 trees and 45 rocks; the cap on tries ends the loop when the free space runs
        // out, so fewer may be placed.
        while ((trees < 160 || rocks < 45) && tries++ < 20000)
        {
            var p = new Vector2(4 + (float)rng.NextDouble() * (MatchTuning.MapSize - 8), 4 + (float)rng.NextDouble() * (MatchTuning.MapSize - 8));
            // Adds 1.5 to each radius for the plant's own size: a generator place with radius 4.5
            // keeps plants 6 away, and an earlier tree with 2.2 keeps them 3.7 away.
            if (clear.Any(c => Vector2.Distance(c.At, p) < c.Radius + 1.5f)) continue;
            // While both kinds are short, about one in four is a rock. Once one quota is full the
            // other kind is taken without a draw, so neither goes over its number.
            bool rock = rocks < 45 && (trees >= 160 || rng.NextDouble() < 0.25);
            if (rock) { Rock(parent, p, rng); rocks++; }
            else { Tree(parent, p, rng); trees++; }
            clear.Add((p, rock ? 1.5f : 2.2f));
        }
        // A thick dark tree line just outside the fence.
        for (int i = 0; i < 90; i++)
        {
            float a = i / 90f * MathF.Tau;
            // The corners of a 240 map lie about 169.7 from its centre, so a radius of at least
            // 182 clears them. The radius and the centre of 120 are literals and must be adapted
            // if the map size changes.
            float r = 182f + (float)rng.NextDouble() * 14f;
            var p = new Vector2(120 + MathF.Cos(a) * r, 120 + MathF.Sin(a) * r);
            Pine(parent, p, rng);
        }
    }

    private static void Tree(Transform parent, Vector2 at, Random rng)
    {
        // About 65 percent become pines; the rest are dead trees. The Y of the 2D point is the
        // map's z throughout the planting code.
        if (rng.NextDouble() >= 0.35) { Pine(parent, at, rng); return; }
        // A dead marsh tree, bare and leaning.
        var dead = SceneryModels.BuildDeadTree(rng.Next(), parent);
        dead.Transform.Position = new Vector3(at.X, 0, at.Y);
        WorldBlocks.Solid(dead, new Vector3(0.5f, 6f, 0.5f), new Vector3(0, 3f, 0));
    }

    private static void Pine(Transform parent, Vector2 at, Random rng)
    {
        // Heights run from 5 to 11. The crowns' heights and positions scale with it while their
        // widths stay fixed, so tall pines look slimmer.
        float h = 5f + (float)rng.NextDouble() * 6f;
        var basePos = new Vector3(at.X, 0, at.Y);
        var trunk = WorldLooks.Shape(Mesh.Cylinder, "Tree", basePos + new Vector3(0, h / 2, 0), new Vector3(0.45f, h, 0.45f), WorldLooks.Bark(), parent);
        // Only the trunk is made solid here; the crowns are looks alone.
        WorldBlocks.Solid(trunk);
        var pine = WorldLooks.Pine();
        WorldLooks.Shape(Mesh.Cone, "Crown", basePos + new Vector3(0, h * 0.62f, 0), new Vector3(3.4f, h * 0.55f, 3.4f), pine, parent);
        WorldLooks.Shape(Mesh.Cone, "Crown", basePos + new Vector3(0, h * 0.9f, 0), new Vector3(2.4f, h * 0.45f, 2.4f), pine, parent);
    }

    private static void Rock(Transform parent, Vector2 at, Random rng)
    {
        float s = 0.9f + (float)rng.NextDouble() * 1.6f;
        var rock = SceneryModels.BuildRock(rng.Next(), s, parent);
        rock.Transform.Position = new Vector3(at.X, 0, at.Y);
        rock.Tag = SurfaceTag;
        // The box reaches from 0.05 s below the ground to 0.65 s above it, so no gap opens under
        // the rock.
        WorldBlocks.Solid(rock, new Vector3(s * 1.2f, s * 0.7f, s), new Vector3(0, s * 0.3f, 0));
    }

    /// <summary>A warm lamp: on a post, or hanging from a ceiling beam.</summary>
    public static GameObject Lamp(Transform parent, Vector3 local, float height, float range, bool hanging)
    {
        // A standing lamp's post is solid: bodies walk round it and the survivor's camera pulls in before it.
        if (!hanging)
            WorldBlocks.Solid(WorldLooks.Shape(Mesh.Cylinder, "Lamp post", local + new Vector3(0, height / 2, 0), new Vector3(0.12f, height, 0.12f), WorldLooks.Rust(), parent));
        var head = WorldLooks.Shape(Mesh.Sphere, "Lamp", local + new Vector3(0, height, 0), new Vector3(0.3f, 0.3f, 0.3f), WorldLooks.LampGlass(), parent);
        var light = head.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.68f, 0.34f);
        light.Intensity = 1.4f;
        light.Range = range;
        head.AddComponent<LampFlicker>();
        return head;
    }
}
