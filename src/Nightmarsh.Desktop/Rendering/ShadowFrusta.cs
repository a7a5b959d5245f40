using System.Numerics;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// The moon's shadow box for one frame: an upright box along the moonlight that holds the part of the view nearer than
/// the shadow distance, plus whatever stands between it and the moon. Its size follows only the view's shape, and its
/// centre moves in whole shadow-map texels, so the shadows' edges do not crawl as the camera turns and walks.
/// </summary>
internal readonly record struct MoonShadowBox(Matrix4x4 View, Matrix4x4 Projection, Vector3 Centre, float Radius, float Behind, Vector3 Direction)
{
    /// <summary>How far towards the moon the box reaches past the view's part, for tall casters (trees, walls) off screen.</summary>
    public const float CasterReach = 40f;
    /// <summary>
    /// Share of the shadow distance the box is widened by, so it can stay put while the view drifts that far: a map of the
    /// casters that stand still then stays right over many frames (<see cref="StillCovers"/>).
    /// </summary>
    public const float SlackShare = 0.1f;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>World units one shadow-map texel covers.</summary>
    public float TexelSize(int mapSize) => 2f * Radius / mapSize;

    /// <summary>
    /// Fits the box to a camera at <paramref name="eye"/> looking along <paramref name="forward"/> (unit length) with a
    /// vertical field of view and aspect, out to <paramref name="distance"/>, for light travelling along
    /// <paramref name="lightDirection"/>, on a map of <paramref name="mapSize"/> texels a side, widened on every side by
    /// <paramref name="slack"/>.
    /// </summary>
    public static MoonShadowBox Fit(Vector3 eye, Vector3 forward, float fieldOfViewDegrees, float aspect, float distance, Vector3 lightDirection, int mapSize, float slack = 0f)
    {
        var dir = Vector3.Normalize(lightDirection);
        // The smallest sphere round the view's slice from the eye to the distance: its centre lies along the view.
        float tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        float tanDiag = tanY * MathF.Sqrt(1f + aspect * aspect);
        float farHalf = distance * tanDiag; // half the diagonal of the far end
        // Centre at c along the axis equidistant from the eye and a far corner: c^2 = (distance - c)^2 + farHalf^2.
        float along = Math.Clamp((distance * distance + farHalf * farHalf) / (2f * distance), 0f, distance);
        float radius = MathF.Sqrt((distance - along) * (distance - along) + farHalf * farHalf);
        radius = MathF.Max(radius, along) + MathF.Max(slack, 0f);
        var centre = eye + Vector3.Normalize(forward) * along;

        var up = MathF.Abs(dir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0);
        var look = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        // Snap the centre to the texel grid in the light's view, so the map's texels stay put on the ground.
        float texel = 2f * radius / mapSize;
        var inLight = Vector3.Transform(centre, look);
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        Matrix4x4.Invert(look, out var lookInverse);
        var snapped = Vector3.Transform(inLight, lookInverse);

        float behind = radius + CasterReach;
        var view = Matrix4x4.CreateLookAt(snapped - dir * behind, snapped, up);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, 0.05f, behind + radius);
        return new MoonShadowBox(view, projection, snapped, radius, behind, dir);
    }

    /// <summary>
    /// True when this box, fitted with <paramref name="slack"/>, still holds the view that <paramref name="fitted"/> (fitted
    /// now with the same slack) was fitted to: the same light and size, and the centre moved no further than the slack, so
    /// the view's sphere lies inside this box as it does in the new one.
    /// </summary>
    public bool StillCovers(MoonShadowBox fitted, float slack) =>
        MathF.Abs(fitted.Radius - Radius) <= 1e-4f * Radius && Vector3.Dot(fitted.Direction, Direction) >= 0.99999f
        && Vector3.Distance(fitted.Centre, Centre) <= slack;

    /// <summary>Where a sphere lands on the map, from -1 to 1 across and up (min x, min y, max x, max y).</summary>
    public Vector4 MapBounds(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        return new Vector4(p.X - radius, p.Y - radius, p.X + radius, p.Y + radius) / Radius;
    }

    /// <summary>True when a sphere may throw a shadow inside the box: it overlaps the box (which reaches up to the moon's side).</summary>
    public bool Holds(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        // The view looks down -z: depth runs from 0.05 to behind + radius.
        return MathF.Abs(p.X) <= Radius + radius && MathF.Abs(p.Y) <= Radius + radius
            && -p.Z >= 0.05f - radius && -p.Z <= Behind + Radius + radius;
    }
}

/// <summary>
/// A lamp's shadow frustum: a wide cone of view straight down from the lamp, out to its reach. A lamp's light that
/// matters falls below it (the pool on the ground, bodies passing under it); above the lamp nothing is shadowed.
/// </summary>
internal readonly record struct LampShadowFrustum(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, float Range)
{
    /// <summary>The cone's full angle: at a lamp 3 units up it covers the ground 8 units round its foot.</summary>
    public const float FieldOfViewDegrees = 140f;

    public Matrix4x4 ViewProjection => View * Projection;

    public static LampShadowFrustum For(Vector3 position, float range)
    {
        var view = Matrix4x4.CreateLookAt(position, position - new Vector3(0, 1, 0), new Vector3(0, 0, 1));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewDegrees * MathF.PI / 180f, 1f, 0.05f, MathF.Max(range, 0.1f));
        return new LampShadowFrustum(view, projection, position, range);
    }

    /// <summary>
    /// Where a sphere lands on the tile, from -1 to 1 across and up (min x, min y, max x, max y): the corners of the cube
    /// round it, seen from the lamp; the whole tile when the cube reaches the lamp's own plane.
    /// </summary>
    public Vector4 MapBounds(Vector3 centre, float radius)
    {
        var bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var viewProjection = ViewProjection;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = centre + radius * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            if (clip.W <= 0.05f) return new Vector4(-1, -1, 1, 1);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            bounds = new Vector4(MathF.Min(bounds.X, x), MathF.Min(bounds.Y, y), MathF.Max(bounds.Z, x), MathF.Max(bounds.W, y));
        }
        return bounds;
    }

    /// <summary>True when a sphere overlaps the cone (tested against its four side planes and its reach).</summary>
    public bool Holds(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        float depth = -p.Z;
        if (depth < -radius || depth > Range + radius) return false;
        float t = MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);
        // Each side plane through the apex: |x| <= t * depth, widened by the sphere's radius across the plane.
        float slack = radius * MathF.Sqrt(1f + t * t);
        return MathF.Abs(p.X) <= t * depth + slack && MathF.Abs(p.Y) <= t * depth + slack;
    }
}
