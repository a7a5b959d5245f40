/*
 * Checks the camera matrices, the generated capsule, cylinder and cone meshes, and the view culler
 * against known numbers. The camera and culler tests get their combined matrix from
 * ViewProjection, which makes a camera inside a GameInstance. The mesh tests call the geometry
 * builders directly and examine the returned vertices, normals and triangle indices. Each test
 * builds its own data, so none depends on another.
 */
using System.Numerics;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Tests;

public class RenderingMathTests
{
    /// <summary>
    /// Puts a camera at the position, turned towards lookAt, and returns its matrix for a 16:9
    /// picture.
    /// </summary>
    private static Matrix4x4 ViewProjection(GameInstance instance, Vector3 position, Vector3 lookAt, out Camera camera)
    {
        Camera? made = null;
        // The camera leaves the lambda through a local because C# does not let a lambda capture an
        // out parameter. The code after it relies on Run having called the lambda before
        // returning.
        instance.Run(() =>
        {
            var go = new GameObject("eye");
            go.Transform.Position = position;
            go.Transform.LookAt(lookAt);
            made = go.AddComponent<Camera>();
        });
        camera = made!;
        // System.Numerics multiplies row vectors from the left, so the view has to stand before
        // the projection.
        return CameraMatrices.View(camera) * CameraMatrices.Projection(camera, 16f / 9f);
    }

    public static TheoryData<Vector3, Vector3, string> Facings => new()
    {
        { new Vector3(0, 1, -5), new Vector3(0, 1, 0), "looking along +z" },
        { new Vector3(3, 2, 3), new Vector3(-2, 0.5f, -1), "looking down and to the side" },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void The_cameras_right_up_and_forward_land_where_a_player_expects(Vector3 position, Vector3 lookAt, string what)
    {
        var vp = ViewProjection(new GameInstance(what), position, lookAt, out var camera);
        var t = camera.Transform;
        var ahead = t.Position + t.Forward * 10;
        // A point straight ahead must land in the middle of the 1280x720 picture, at (640, 360),
        // give or take a pixel.
        var centre = CameraMatrices.ToScreen(vp, ahead, 1280, 720)!.Value;
        Assert.InRange(centre.X, 639f, 641f);
        Assert.InRange(centre.Y, 359f, 361f);
        // The transform's right is the screen's right, its up the screen's top.
        Assert.True(CameraMatrices.ToScreen(vp, ahead + t.Right, 1280, 720)!.Value.X > 700, $"{what}: right is not on the right");
        // Screen y grows downwards, so a point above the centre has a y smaller than 360.
        Assert.True(CameraMatrices.ToScreen(vp, ahead + t.Up, 1280, 720)!.Value.Y < 300, $"{what}: up is not at the top");
        // A point behind the eye has no place on the screen. Dividing by its negative w would give
        // a mirrored point that looks valid, so null is expected.
        Assert.Null(CameraMatrices.ToScreen(vp, t.Position - t.Forward * 10, 1280, 720));
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_depth_range()
    {
        var vp = ViewProjection(new GameInstance("depth"), Vector3.Zero, Vector3.UnitZ, out var camera);
        // The eye is at the origin facing +z, so a point's distance is simply its z. The division
        // by w turns clip depth into the final depth.
        float Depth(float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), vp);
            return clip.Z / clip.W;
        }
        // The range is OpenGL's, -1 at the near plane to 1 at the far one, not the 0 to 1 of
        // System.Numerics' own projection helpers. The last argument is the number of decimals
        // compared.
        Assert.Equal(-1f, Depth(camera.NearClip), 3);
        Assert.Equal(1f, Depth(camera.FarClip), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.6f)]
    [InlineData(8f)]
    public void A_capsule_is_as_tall_as_asked_with_round_caps(float height)
    {
        // The radius is 0.5 at any of these heights, so height 1 is the limit case: the two caps
        // meet with no straight wall between them.
        var (vertices, normals, triangles) = CapsuleGeometry.Build(height, 20, 8);
        Assert.Equal(height / 2, vertices.Max(v => v.Y), 3);
        Assert.Equal(-height / 2, vertices.Min(v => v.Y), 3);
        Assert.Equal(0.5f, vertices.Max(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z)), 3);
        Assert.All(normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(0, triangles.Length % 3);
        Assert.All(triangles, i => Assert.InRange(i, 0, vertices.Length - 1));
        // Outward-facing: each triangle's winding agrees with the normals at its corners.
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]]; var b = vertices[triangles[i + 1]]; var c = vertices[triangles[i + 2]];
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area. Swapping two corners would flip it and fail the dot
            // product below.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the slivers at the poles
            Assert.True(Vector3.Dot(face, normals[triangles[i]] + normals[triangles[i + 1]] + normals[triangles[i + 2]]) > 0);
        }
    }

    [Theory]
    [InlineData(0.5f)] // cylinder
    [InlineData(0f)]   // cone
    public void Cylinders_and_cones_are_centred_unit_shapes_facing_outwards(float topRadius)
    {
        var (vertices, normals, triangles) = TaperedGeometry.Build(topRadius, 20);
        Assert.Equal(0.5f, vertices.Max(v => v.Y), 3);
        Assert.Equal(-0.5f, vertices.Min(v => v.Y), 3);
        Assert.Equal(0.5f, vertices.Max(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z)), 3);
        // Picks out the top rim, which lies at y 0.5. For the cone its radius must come out as 0,
        // while the widest radius, checked above, is still 0.5 at the base.
        Assert.Equal(topRadius, vertices.Where(v => v.Y > 0.49f).Max(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z)), 3);
        Assert.All(normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(triangles, i => Assert.InRange(i, 0, vertices.Length - 1));
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]]; var b = vertices[triangles[i + 1]]; var c = vertices[triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Stricter than the capsule test, which skips collapsed triangles. A cone's side built
            // from quads would have one triangle of each pair with two corners at the tip and no
            // area, so such triangles must be left out.
            Assert.True(face.LengthSquared() > 1e-12f, "no empty triangles");
            Assert.True(Vector3.Dot(face, normals[triangles[i]] + normals[triangles[i + 1]] + normals[triangles[i + 2]]) > 0);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 1f, -10f, 0.5f, false)]   // behind the eye
    [InlineData(40f, 1f, 10f, 0.5f, false)]   // far off to the side
    [InlineData(40f, 1f, 10f, 80f, true)]     // off to the side but big enough to reach into view
    [InlineData(0f, 1f, 100f, 1f, false)]     // wholly beyond the fog
    public void The_culler_skips_only_what_cannot_be_seen(float x, float y, float z, float scale, bool visible)
    {
        var vp = ViewProjection(new GameInstance("culling"), new Vector3(0, 1, 0), new Vector3(0, 1, 5), out _);
        var culler = new ViewCuller();
        // Begin supplies the matrix, eye and distance limit, so it comes before the question
        // below. At z 100 a sphere of scale 1 lies wholly past the limit of 60, though it is
        // straight ahead.
        culler.Begin(vp, new Vector3(0, 1, 0), maxDistance: 60f);
        Assert.Equal(visible, culler.MayBeVisible(Mesh.Sphere, new Vector3(x, y, z), new Vector3(scale)));
    }
}
