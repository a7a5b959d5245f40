/*
 * Converts engine colours and matrices to the forms Raylib takes; the vector forms pass channels
 * through unclamped.
 */
using System.Numerics;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Rendering;

internal static class Conversions
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(this EngineColor c) => new(c.R, c.G, c.B);
    public static Vector4 Rgba(this EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and so 128, while 1.2 gives 306, held to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A System.Numerics matrix (row vectors) as Raylib expects it (column vectors).
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);
}
