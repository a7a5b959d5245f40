using System.Numerics;
using Nightmarsh.Desktop.Rendering;
using EngineMesh = Nightmarsh.Engine.Rendering.Mesh;

namespace Nightmarsh.Desktop.Tests;

public class DrawBoundsTests
{
    [Fact]
    public void A_ground_tile_box_is_flat_so_a_lamp_high_above_its_corner_misses_it()
    {
        // A 10 x 10 tile at the origin; a lamp 4 units up over a point 6 units out along both axes, reaching 5.
        var tile = WorldBox.Of(EngineMesh.Plane, Matrix4x4.CreateScale(10, 1, 10));
        Assert.Equal(new Vector3(5, 0, 5), tile.HalfSize);
        var lamp = new Vector3(6, 4, 6);
        Assert.False(tile.Touches(lamp, 4.1f)); // nearest point of the tile (5, 0, 5) is sqrt(18) away
        Assert.True(tile.Touches(lamp, 4.3f));
        // The tile's bounding sphere (radius 7.07) would have taken the lamp in either way.
        Assert.True(Vector3.Distance(lamp, Vector3.Zero) < 7.07f + 4.1f);
    }

    [Fact]
    public void A_turned_box_is_held_by_its_world_box()
    {
        // A unit cube stretched to 4 x 1 x 1, turned a quarter round y and moved: it now runs along z.
        var world = Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, -3);
        var box = WorldBox.Of(EngineMesh.Cube, world);
        Assert.Equal(10f, box.Centre.X, 4);
        Assert.Equal(-3f, box.Centre.Z, 4);
        Assert.Equal(0.5f, box.HalfSize.X, 4);
        Assert.Equal(2f, box.HalfSize.Z, 4);
    }

    [Fact]
    public void A_built_mesh_box_follows_its_vertices()
    {
        var up = new Vector3(0, 1, 0);
        var mesh = EngineMesh.Custom(new[] { new Vector3(-1, 0, 0), new Vector3(3, 2, 0), new Vector3(0, 0, 5) }, new[] { up, up, up }, new[] { 0, 1, 2 });
        var box = WorldBox.Of(mesh, Matrix4x4.CreateTranslation(0, 10, 0));
        Assert.Equal(new Vector3(1, 11, 2.5f), box.Centre);
        Assert.Equal(new Vector3(2, 1, 2.5f), box.HalfSize);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 1f)]
    [InlineData(1280f, 720f, 1f, -1f)]
    [InlineData(640f, 360f, 0f, 0f)]
    public void The_sky_behind_the_meshes_is_placed_in_window_pixels_at_the_far_end_of_depth(float x, float y, float clipX, float clipY)
    {
        var clip = Vector4.Transform(new Vector4(x, y, 0.3f, 1f), SceneRenderer.FarPlaneOrtho(1280, 720));
        Assert.Equal(clipX, clip.X / clip.W, 4);
        Assert.Equal(clipY, clip.Y / clip.W, 4);
        Assert.Equal(1f, clip.Z / clip.W); // depth 1 exactly: only pixels nothing was drawn on still hold it
    }
}

public class RoundnessTests
{
    // The roster camera's: 720 pixels high, 60 degrees of view.
    private static readonly float PixelsPerUnitAtOneMetre = 360f / MathF.Tan(MathF.PI / 6);

    [Theory]
    // A thigh on the roster's jetty, 6.6 units away: a few pixels across, however long.
    [InlineData(0.094f, 0.42f, 6.6f, true)]
    // The same limb right in front of the eye: its round section is large.
    [InlineData(0.094f, 0.42f, 0.5f, false)]
    // A fat short capsule (a barrel) near by.
    [InlineData(0.8f, 1.0f, 5f, false)]
    public void A_capsule_is_coarse_by_its_round_section(float width, float length, float distance, bool coarse)
    {
        var scale = new System.Numerics.Vector3(width, length, width);
        float pixels = SceneRenderer.RoundnessInPixels(Nightmarsh.Engine.Rendering.PrimitiveShape.Capsule, scale, 0.87f * length, distance, PixelsPerUnitAtOneMetre);
        Assert.Equal(coarse, pixels < SceneRenderer.CoarseBelowPixels);
    }

    [Theory]
    // A finger on the roster's jetty: a pixel or two across.
    [InlineData(0.02f, 0.07f, 6.6f, true)]
    // The thigh there keeps its coarse form.
    [InlineData(0.094f, 0.42f, 6.6f, false)]
    public void A_capsule_only_a_few_pixels_wide_takes_the_fewest_sided_form(float width, float length, float distance, bool least)
    {
        var scale = new System.Numerics.Vector3(width, length, width);
        float pixels = SceneRenderer.RoundnessInPixels(Nightmarsh.Engine.Rendering.PrimitiveShape.Capsule, scale, 0.87f * length, distance, PixelsPerUnitAtOneMetre);
        Assert.Equal(least, pixels < SceneRenderer.LeastBelowPixels);
        Assert.True(pixels < SceneRenderer.CoarseBelowPixels);
    }

    [Fact]
    public void A_sphere_is_judged_by_its_bounding_radius_at_its_centre()
    {
        float pixels = SceneRenderer.RoundnessInPixels(Nightmarsh.Engine.Rendering.PrimitiveShape.Sphere, new System.Numerics.Vector3(0.2f), 0.87f * 0.2f, 4f, PixelsPerUnitAtOneMetre);
        Assert.Equal(0.87f * 0.2f * PixelsPerUnitAtOneMetre / 4f, pixels, 3);
    }
}
