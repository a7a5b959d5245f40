/*
 * Builds the humanoid, world and scenery models and checks what other code relies on: child names,
 * child order, tags, parents, survivor styles and seeded shapes. Building happens inside
 * GameInstance.Run, and one table of factories feeds the general test, which also steps a frame
 * and reads the log. A second class checks MeshBuilder on its own, since merging shapes needs no
 * running instance.
 */
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Tests;

public sealed class ModelTests
{
    /// <summary>
    /// Each row holds a label for failure messages, a factory, and the names that must exist
    /// somewhere below the root. A model may have more children than its row lists; renaming or
    /// removing a listed one fails the test.
    /// </summary>
    public static TheoryData<string, Func<GameObject>, string[]> Models => new()
    {
        { "survivor 0", () => HumanoidBuilder.BuildSurvivor(0), HumanoidBones.All.Concat(new[] { "HandPosition", "PlayerPositionAfterHook", "Targetposition_Camera", "Sensor", "SnapEffect", "HitFlash" }).ToArray() },
        { "survivor 3", () => HumanoidBuilder.BuildSurvivor(3), HumanoidBones.All },
        { "killer", () => HumanoidBuilder.BuildKiller(), HumanoidBones.All.Concat(new[] { "Weapon", "OppositePerson", "PlayerHoldingPosition", "TopHead", "WallSensor", "Eye", "Lookat", "Mask" }).ToArray() },
        { "first-person arms", () => HumanoidBuilder.BuildFirstPersonArms(), new[] { "ArmL", "ArmR", "ForearmL", "ForearmR", "HandL", "HandR", "Weapon" } },
        { "generator", () => WorldModels.BuildGenerator(), new[] { "Housing", "Engine", "Piston1", "Piston2", "Piston3", "Piston4", "Lamp", "Sparks", "Smoke", "StandPoint1", "StandPoint2" } },
        { "hook", () => WorldModels.BuildHook(), new[] { "Frame", "HangPoint", "RescuePoint", "Pole", "HookShank", "SnapEffect" } },
        { "gate", () => WorldModels.BuildExitGate(), new[] { "Door", "PillarL", "PillarR", "Device", "Lever", "DeviceOnPosition", "EscapePoint" } },
        { "half wall", () => SceneryModels.BuildHalfWall(), new[] { "VaultStart", "VaultStartBack", "Planks" } },
        { "wall", () => SceneryModels.BuildWall(), new[] { "Mesh" } },
        { "water", () => SceneryModels.BuildWater(), new[] { "WaterPlane" } },
        { "tree", () => SceneryModels.BuildDeadTree(7), new[] { "Trunk" } },
        { "rock", () => SceneryModels.BuildRock(3), new[] { "Stone" } },
        { "reeds", () => SceneryModels.BuildReeds(5), new[] { "Stems" } },
        { "ground", () => SceneryModels.BuildGroundTile(SurfaceZone.Leaves), new[] { "Surface" } },
        { "wood floor", () => SceneryModels.BuildWoodFloor(), new[] { "Surface" } },
        { "concrete floor", () => SceneryModels.BuildConcreteFloor(), new[] { "Surface" } },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Models_build_with_their_documented_children_and_something_to_draw(string what, Func<GameObject> build, string[] names)
    {
        var instance = new GameInstance(what);
        var root = instance.Run(build);
        foreach (var n in names) Assert.True(root.Transform.FindDeep(n) is not null, $"{what} lacks '{n}'");
        // Inactive parts count here, so a model whose visible pieces start switched off still
        // passes.
        Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        instance.Step(1f / 60f); // its behaviours start and run one frame without errors
        // Errors are looked for in the log, so one that is logged while Step returns normally
        // still fails the test.
        Assert.DoesNotContain(instance.Log.Lines, l => l.Level >= Nightmarsh.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Positional_children_the_game_reaches_by_index_are_where_it_looks()
    {
        var instance = new GameInstance("index");
        instance.Run(() =>
        {
            var survivor = HumanoidBuilder.BuildSurvivor(2);
            Assert.Equal(HumanoidBones.Body, survivor.Transform.GetChild(0).GameObject.Name);
            var hook = WorldModels.BuildHook();
            // The rescue point is the second child of the hook's first child. Inserting a sibling
            // ahead of it would shift the index and break lookups by position, even though a
            // search by name would still work.
            Assert.Equal(ModelMarks.RescuePoint, hook.Transform.GetChild(0).GetChild(1).GameObject.Name);
            var halfWall = SceneryModels.BuildHalfWall();
            Assert.Equal(ModelMarks.VaultStart, halfWall.Transform.GetChild(0).GameObject.Name);
            Assert.Equal(SceneryModels.HalfWallTag, halfWall.Tag);
        });
    }

    [Fact]
    public void The_four_survivors_differ_in_build_hair_and_top_and_two_are_male()
    {
        var styles = SurvivorStyles.All;
        Assert.Equal(4, styles.Length);
        Assert.Equal(2, styles.Count(s => s.IsMale));
        Assert.Equal(4, styles.Select(s => s.Top).Distinct().Count());
        Assert.Equal(4, styles.Select(s => s.HairStyle).Distinct().Count());
        Assert.Equal(4, styles.Select(s => s.Height).Distinct().Count());
        // The killer must stand more than 0.25 above the tallest survivor, so raising one
        // survivor's height can fail this line.
        Assert.True(SurvivorStyles.Killer.Height > styles.Max(s => s.Height) + 0.25f);
        // Indices wrap around the four styles: 5 gives 1, and -1 gives 3. The negative case needs
        // care, because in C# -1 % 4 is -1 and not 3.
        Assert.Equal(SurvivorStyles.For(1), SurvivorStyles.For(5));
        Assert.Equal(SurvivorStyles.For(3), SurvivorStyles.For(-1));
    }

    [Fact]
    public void The_axe_is_held_in_the_right_hand_and_the_lamp_is_a_point_light()
    {
        var instance = new GameInstance("parts");
        instance.Run(() =>
        {
            var killer = HumanoidBuilder.BuildKiller();
            // The direct parent is checked, not just presence below the body, because the weapon
            // moves with the hand only while it hangs from that bone.
            Assert.Equal(HumanoidBones.HandR, killer.Transform.FindDeep(HumanoidBones.Weapon)!.Parent!.GameObject.Name);
            var gen = WorldModels.BuildGenerator();
            var light = gen.Transform.FindDeep(ModelMarks.Lamp)!.GameObject.GetComponent<Light>();
            Assert.Equal(LightKind.Point, light!.Kind);
        });
    }

    [Fact]
    public void Seeded_scenery_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        var instance = new GameInstance("seed");
        instance.Run(() =>
        {
            // Describes a model as text: world position, scale and the first 40 vertices of each
            // renderer. Colours and later vertices are left out, so a difference there goes
            // unnoticed. Both trees are built at the same place, which lets world positions be
            // compared directly.
            string Shape(GameObject g) => string.Join(";", g.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform.Position.ToString() + r.Transform.LossyScale + string.Join(",", r.Mesh.Vertices.Take(40))));
            Assert.Equal(Shape(SceneryModels.BuildDeadTree(11)), Shape(SceneryModels.BuildDeadTree(11)));
            Assert.NotEqual(Shape(SceneryModels.BuildDeadTree(11)), Shape(SceneryModels.BuildDeadTree(12)));
        });
    }
}

/// <summary>
/// Merges a box and a cylinder into one mesh and checks vertex count, placement, colour and facing.
/// The checks rely on shapes being appended in call order with three vertices per triangle, so the
/// box owns the first 36 vertices.
/// </summary>
public sealed class MeshBuilderTests
{
    [Fact]
    public void Merged_shapes_keep_their_placement_colour_and_outward_faces()
    {
        var mesh = new MeshBuilder()
            .Box(MeshBuilder.Place(new System.Numerics.Vector3(2, 0, 0), default, new System.Numerics.Vector3(1, 2, 1)), Color.Red)
            .Cylinder(MeshBuilder.Place(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0, 0, 90), System.Numerics.Vector3.One), Color.Blue, sides: 6)
            .ToMesh();
        Assert.Equal(PrimitiveShape.Custom, mesh.Shape);
        // The box has 6 faces of 2 triangles, the cylinder 6 sides of 2 triangles; each gives 12 ×
        // 3 = 36 vertices. The total leaves no room for end caps on the cylinder.
        Assert.Equal(36 + 36, mesh.Vertices.Length); // 12 box triangles, 12 side triangles
        // The box is scaled to a height of 2, so highest minus lowest Y is 2, and the added 1
        // makes the expected 3.
        Assert.Equal(3f, mesh.Vertices.Take(36).Max(v => v.Y) - mesh.Vertices.Take(36).Min(v => v.Y) + 1f, 3);
        Assert.All(mesh.VertexColors!.Take(36), c => Assert.Equal(Color.Red, c));
        for (int i = 0; i < 36; i += 3)
        {
            var centre = (mesh.Vertices[i] + mesh.Vertices[i + 1] + mesh.Vertices[i + 2]) / 3f;
            // The box is centred at (2, 0, 0). A normal with a positive dot product with the line
            // from there to the triangle's centre points outward; a flipped face would give a
            // negative one.
            Assert.True(System.Numerics.Vector3.Dot(mesh.Normals[i], centre - new System.Numerics.Vector3(2, 0, 0)) > 0f);
        }
        // Two sides enclose no volume, so the builder has to refuse them.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().Cylinder(System.Numerics.Matrix4x4.Identity, Color.White, sides: 2));
    }
}
