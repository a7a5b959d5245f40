using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Raylib_cs;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Moths round the lamps near the eye: a few pale specks each, circling the light on wandering paths and fluttering up
/// and down, lit by the lamp they circle. Each moth's path follows from its lamp's place and its number, so every
/// client draws the same flight.
/// </summary>
internal sealed class LampMoths
{
    /// <summary>Lamps further than this from the eye get no moths: they would be less than a pixel.</summary>
    public const float Reach = 22f;
    public const int PerLamp = 7;
    public const float Size = 0.035f;

    private readonly List<Light> lights = new();

    /// <summary>Where moth <paramref name="n"/> of a lamp at <paramref name="lamp"/> is at <paramref name="time"/>.</summary>
    public static Vector3 Position(Vector3 lamp, int n, float time)
    {
        float seed = lamp.X * 0.731f + lamp.Z * 0.377f + n * 1.618f;
        float radius = 0.22f + 0.45f * Fraction(seed * 3.1f);
        float speed = (1.6f + 1.4f * Fraction(seed * 5.7f)) * (n % 2 == 0 ? 1f : -1f);
        float angle = time * speed + seed * 6.2832f;
        float wobble = MathF.Sin(time * 7.3f + seed * 11f) * 0.06f;
        return lamp + new Vector3(MathF.Cos(angle) * (radius + wobble), -0.12f + 0.22f * MathF.Sin(time * 2.3f + seed * 4f), MathF.Sin(angle) * (radius + wobble));
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    public void Draw(GameInstance instance, Camera camera)
    {
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right * Size;
        var up = camera.Transform.Up * Size;
        float time = instance.Clock.Time;
        bool begun = false;
        instance.FindObjectsOfType(lights);
        foreach (var light in lights)
        {
            if (!light.Enabled || light.Kind != LightKind.Point || light.Intensity <= 0 || light.Range <= 0) continue;
            var at = light.Transform.Position;
            if (Vector3.Distance(at, eye) > Reach) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(0);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            var c = light.Color;
            byte R(float v) => (byte)Math.Clamp((int)(255f * (0.55f + 0.45f * v)), 0, 255);
            Rlgl.Color4ub(R(c.R), R(c.G), R(c.B), 210);
            for (int n = 0; n < PerLamp; n++)
            {
                var p = Position(at, n, time);
                // The wings beat: the speck narrows and widens.
                float beat = 0.45f + 0.55f * MathF.Abs(MathF.Sin(time * 31f + n * 1.7f));
                var w = right * beat;
                Rlgl.Vertex3f(p.X - w.X - up.X, p.Y - w.Y - up.Y, p.Z - w.Z - up.Z);
                Rlgl.Vertex3f(p.X + w.X - up.X, p.Y + w.Y - up.Y, p.Z + w.Z - up.Z);
                Rlgl.Vertex3f(p.X + w.X + up.X, p.Y + w.Y + up.Y, p.Z + w.Z + up.Z);
                Rlgl.Vertex3f(p.X - w.X + up.X, p.Y - w.Y + up.Y, p.Z - w.Z + up.Z);
            }
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
