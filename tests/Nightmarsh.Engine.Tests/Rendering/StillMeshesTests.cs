/*
 * Checks that StillMeshes.Join merges still parts under a root into one mesh without changing what
 * is drawn, and leaves alone the parts that cannot share a mesh. Part and Bark build small
 * coloured pieces, and Corners flattens a renderer into world-space triangle corners. The first
 * test compares those corners before and after joining, then again once the root has moved. The
 * second changes one property of one part in a pair and expects no join at all.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Engine.Tests;

public class StillMeshesTests
{
    /// <summary>A small bent strip of two triangles, coloured, not centred on its origin.</summary>
    private static Mesh Strip() => Mesh.Custom(
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0.5f), new Vector3(1, 1, 0) },
        new[] { new Vector3(0, 0, -1), new Vector3(0, 0, -1), Vector3.Normalize(new Vector3(0, 1, -1)), new Vector3(1, 0, 0) },
        new[] { 0, 1, 2, 1, 3, 2 },
        new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 1) });

    /// <summary>
    /// Position, angles and scale are local to the root, so moving the root carries the part along.
    /// Without a mesh argument the part gets a new Strip, which is a custom mesh and not a built-in
    /// primitive.
    /// </summary>
    private static MeshRenderer Part(Transform root, string name, Vector3 at, Vector3 euler, Vector3 scale, Material material, Mesh? mesh = null)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Strip();
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Makes a new material on each call, so a test can alter one part's material without touching
    /// the other's. Parts built from separate calls can be joined only if materials are compared by
    /// look and not by reference.
    /// </summary>
    private static Material Bark() { var m = new Material("bark", new Color(0.4f, 0.3f, 0.2f)) { Pattern = SurfacePattern.Bark }; m.SetFloat("_Scale", 0.5f); return m; }

    /// <summary>Every triangle's corners in world space, with their normals and colours, in the order drawn.</summary>
    private static List<(Vector3 P, Vector3 N, Color C)> Corners(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        Matrix4x4.Invert(world, out var inverse);
        // Normals need the inverse transpose of the world matrix: under an uneven scale such as
        // (1, 2, 1) the plain matrix would tilt them off the surface.
        var normal = Matrix4x4.Transpose(inverse);
        return r.Mesh.Triangles.Select(i => (Vector3.Transform(r.Mesh.Vertices[i], world),
            Vector3.Normalize(Vector3.TransformNormal(r.Mesh.Normals[i], normal)), r.Mesh.VertexColors?[i] ?? Color.White)).ToList();
    }

    /// <summary>
    /// The tolerance absorbs float rounding, since joined corners pass through a different chain of
    /// transforms than the parts' own.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Joined_parts_keep_every_triangle_where_it_was_and_move_with_the_root()
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            var root = new GameObject("Scenery").Transform;
            root.Position = new Vector3(3, 0, -2);
            root.LocalEulerAngles = new Vector3(0, 30, 0);
            var a = Part(root, "A", new Vector3(1, 0, 2), new Vector3(10, 40, 0), new Vector3(1, 2, 1), Bark());
            var b = Part(root, "B", new Vector3(4, 0.5f, 4), new Vector3(0, -75, 5), new Vector3(0.5f, 1, 1.5f), Bark());
            a.GameObject.AddComponent<BoxCollider>();
            // Taken before the join, in the order A then B. Each strip has 6 indices, so the list
            // holds 12 corners, and the loop below also relies on the joined mesh keeping this
            // order.
            var expected = Corners(a).Concat(Corners(b)).ToList();

            // The result counts the parts that were merged, not the meshes made.
            Assert.Equal(2, StillMeshes.Join(root));

            Assert.False(a.Enabled);
            Assert.False(b.Enabled);
            // Only the drawing moves to the joined mesh; the part's object stays and keeps its
            // collider.
            Assert.NotNull(a.GameObject.GetComponent<BoxCollider>());
            var joined = Assert.Single(root.GameObject.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
            Assert.Equal(StillMeshes.JoinedName, joined.GameObject.Name);
            Assert.True(joined.CastsShadow);
            Assert.True(joined.Material.LooksLike(Bark()));
            var actual = Corners(joined);
            Assert.Equal(expected.Count, actual.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Near(expected[i].P, actual[i].P);
                Near(expected[i].N, actual[i].N);
                Assert.Equal(expected[i].C, actual[i].C);
            }

            // The root moves and turns: the joined mesh goes with it as the parts would have.
            root.Position += new Vector3(5, 1, 0);
            root.LocalEulerAngles = new Vector3(0, 100, 0);
            // The switched-off parts still have their transforms and meshes, so they can tell
            // where their corners would be after the move.
            var movedExpected = Corners(a).Concat(Corners(b)).ToList();
            var movedActual = Corners(joined);
            for (int i = 0; i < movedExpected.Count; i++) Near(movedExpected[i].P, movedActual[i].P);
        });
    }

    public static TheoryData<string> Apart => new() { "wind", "outlined", "see-through", "dissolve", "in front", "primitive", "other look", "no shadow", "other cell", "switched off" };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Parts_that_must_draw_on_their_own_are_left_apart(string kind)
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            var root = new GameObject("Scenery").Transform;
            // A and B start out joinable, with equal looks and nearby positions, so the single
            // change made to B below is what keeps them apart.
            var a = Part(root, "A", new Vector3(1, 0, 1), Vector3.Zero, Vector3.One, Bark());
            var b = Part(root, "B", new Vector3(2, 0, 2), Vector3.Zero, Vector3.One, Bark());
            switch (kind)
            {
                case "wind": b.Material.Wind = true; break;
                case "outlined": b.Material.OutlineEnabled = true; break;
                case "see-through": b.Material.Color = b.Material.Color with { A = 0.5f }; break;
                case "dissolve": b.Material.Dissolve = true; break;
                case "in front": b.DrawnInFront = true; break;
                case "primitive": b.Mesh = Mesh.Cube; break;
                // Bark sets _Scale to 0.5, so 1 makes the two materials look different.
                case "other look": b.Material.SetFloat("_Scale", 1f); break;
                case "no shadow": b.CastsShadow = false; break;
                // A stands at x = 1 and B goes to CellSize + 1 with the same z, exactly one cell
                // width away, so the two can never share a cell.
                case "other cell": b.Transform.LocalPosition = new Vector3(StillMeshes.CellSize + 1, 0, 1); break;
                case "switched off": b.Enabled = false; break;
            }
            // Remembered because one case turns B off itself: the join must leave B as it found
            // it, not switch it on.
            bool bWasOn = b.Enabled;
            // With B excluded, A is alone in its group, and a single part is not worth a joined
            // mesh, so the count is 0 and A stays enabled.
            Assert.Equal(0, StillMeshes.Join(root));
            Assert.True(a.Enabled);
            Assert.Equal(bWasOn, b.Enabled);
            Assert.DoesNotContain(root.GameObject.GetComponentsInChildren<MeshRenderer>(), r => r.GameObject.Name == StillMeshes.JoinedName);
        });
    }
}
