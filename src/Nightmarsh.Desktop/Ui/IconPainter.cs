/*
 * Turns an icon value or a sprite name into a picture built from circles, triangles, lines and
 * rectangles, with no texture. Draw settles which icon is meant and how much of it is filled, then
 * calls DrawShape once for a full picture or twice for a partial one, faint first and then at full
 * strength. The second pass runs inside a limit on the clip stack, so each push here must be
 * matched by a pop before Draw returns.
 */
using System.Numerics;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.UI;
using Raylib_cs;
using EngineColor = Nightmarsh.Engine.Rendering.Color;

namespace Nightmarsh.Desktop.Ui;

/// <summary>
/// The UI's pictures, drawn from shapes. A named sprite is drawn as the icon of the same name
/// ("heart", "skull", ...); an unknown name draws as a tinted tile.
/// </summary>
internal sealed class IconPainter
{
    /// <summary>
    /// Handed in rather than created, so a cut made here is narrowed further by whatever limits the
    /// stack already holds.
    /// </summary>
    private readonly ClipStack clips;

    public IconPainter(ClipStack clips) => this.clips = clips;

    public void Draw(UiIcon icon, string sprite, UiRect r, EngineColor color, float fill, FillMethod method)
    {
        // The name counts only when no icon was given. A failed parse overwrites icon, hence the
        // explicit return to None.
        if (icon == UiIcon.None && sprite.Length > 0 && !Enum.TryParse(sprite, ignoreCase: true, out icon)) icon = UiIcon.None;
        // The small tolerance lets a fill that rounding left just under 1 take the single pass.
        if (fill >= 0.999f)
        {
            DrawShape(icon, r, color);
            return;
        }
        // Partly filled: a faint full picture with the filled part on top.
        DrawShape(icon, r, color.WithAlpha(color.A * 0.28f));
        if (method == FillMethod.Radial)
        {
            // Slightly more than half a square's diagonal (28.8 against 28.3 for a side of 40), so
            // the sector reaches the corners. Angles run clockwise from the right, with -90 at the
            // top: a fill of 0.25 shades 0 to 270 and leaves the top right quarter bright.
            float radius = MathF.Max(r.Width, r.Height) * 0.72f;
            clips.Push(r);
            DrawShape(icon, r, color);
            clips.Pop();
            // Cover the unfilled sweep with the faint version's backdrop colour.
            Raylib.DrawCircleSector(r.Center, radius, -90 + 360 * fill, 270, 48, new Raylib_cs.Color(0, 0, 0, 110));
            return;
        }
        // Horizontal grows from the left edge, every other method left here from the bottom. With
        // Y 100, height 40 and fill 0.25 the cut starts at 130 and is 10 high.
        var cut = method == FillMethod.Horizontal
            ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
            : new Rectangle(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill);
        // The shape is still drawn at its full size and only clipped, so the bright part lines up
        // exactly with the faint one.
        clips.Push(new UiRect(cut.X, cut.Y, cut.Width, cut.Height));
        DrawShape(icon, r, color);
        clips.Pop();
    }

    private static void DrawShape(UiIcon icon, UiRect r, EngineColor engineColor)
    {
        var c = engineColor.ToRaylib();
        var center = r.Center;
        // The shorter side sets the scale, so icons keep their proportions in an oblong rectangle;
        // only the None tile stretches to fill it.
        float s = MathF.Min(r.Width, r.Height);
        float line = MathF.Max(2f, s * 0.1f);
        // Y points down, so negative y is up: with the centre at (50, 50) and s 40, P(0.18, -0.12)
        // is (57.2, 45.2).
        Vector2 P(float x, float y) => center + new Vector2(x, y) * s; // x, y in -0.5..0.5
        // A value without a case draws nothing, so a new icon needs one here.
        switch (icon)
        {
            case UiIcon.None:
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.2f, 6, c);
                break;
            case UiIcon.Circle:
                Raylib.DrawCircleV(center, s * 0.45f, c);
                break;
            case UiIcon.Heart:
                Raylib.DrawCircleV(P(-0.18f, -0.12f), s * 0.22f, c);
                Raylib.DrawCircleV(P(0.18f, -0.12f), s * 0.22f, c);
                // Raylib wants triangle corners counter-clockwise on screen and culls the others;
                // all triangles below keep that order.
                Raylib.DrawTriangle(P(-0.39f, -0.04f), P(0f, 0.42f), P(0.39f, -0.04f), c);
                break;
            case UiIcon.Skull:
                Raylib.DrawCircleV(P(0, -0.08f), s * 0.36f, c);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.2f, 0.1f).X, P(0, 0.1f).Y, s * 0.4f, s * 0.3f), c);
                Raylib.DrawCircleV(P(-0.14f, -0.06f), s * 0.09f, Raylib_cs.Color.Black);
                Raylib.DrawCircleV(P(0.14f, -0.06f), s * 0.09f, Raylib_cs.Color.Black);
                Raylib.DrawTriangle(P(0, 0.04f), P(-0.04f, 0.12f), P(0.04f, 0.12f), Raylib_cs.Color.Black);
                break;
            case UiIcon.Hook:
                Raylib.DrawLineEx(P(0, -0.45f), P(0, 0.1f), line, c);
                // 0 to 180 is the lower half of the ring; it starts at the shaft's foot and ends
                // at x -0.24, where the barb sits.
                Raylib.DrawRing(P(-0.12f, 0.1f), s * 0.12f - line / 2, s * 0.12f + line / 2, 0, 180, 16, c);
                Raylib.DrawTriangle(P(-0.24f, 0.1f), P(-0.18f, -0.02f), P(-0.3f, -0.02f), c);
                break;
            case UiIcon.Cross:
                Raylib.DrawLineEx(P(-0.35f, -0.35f), P(0.35f, 0.35f), line * 1.3f, c);
                Raylib.DrawLineEx(P(0.35f, -0.35f), P(-0.35f, 0.35f), line * 1.3f, c);
                break;
            case UiIcon.Check:
                Raylib.DrawLineEx(P(-0.38f, 0.02f), P(-0.1f, 0.3f), line * 1.3f, c);
                Raylib.DrawLineEx(P(-0.1f, 0.3f), P(0.4f, -0.3f), line * 1.3f, c);
                break;
            case UiIcon.Lock:
            case UiIcon.Unlock:
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.3f, -0.02f), new Vector2(s * 0.6f, s * 0.44f)), 0.2f, 4, c);
                // Unlocking raises the shackle by a tenth of the size; its left leg stretches down
                // to the body and the right one is left out.
                float lift = icon == UiIcon.Unlock ? -0.1f : 0f;
                Raylib.DrawRing(P(0, -0.12f + lift), s * 0.17f - line / 2, s * 0.17f + line / 2, 180, 360, 16, c);
                Raylib.DrawLineEx(P(-0.17f, -0.12f + lift), P(-0.17f, -0.02f), line, c);
                if (icon == UiIcon.Lock) Raylib.DrawLineEx(P(0.17f, -0.12f), P(0.17f, -0.02f), line, c);
                break;
            case UiIcon.Eye:
                Raylib.DrawEllipse((int)center.X, (int)center.Y, s * 0.45f, s * 0.25f, c);
                Raylib.DrawCircleV(center, s * 0.15f, Raylib_cs.Color.Black);
                Raylib.DrawCircleV(center, s * 0.07f, c);
                break;
            case UiIcon.Person:
                Raylib.DrawCircleV(P(0, -0.25f), s * 0.16f, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.28f, -0.04f), new Vector2(s * 0.56f, s * 0.48f)), 0.5f, 8, c);
                break;
            case UiIcon.Bolt:
                Raylib.DrawTriangle(P(0.1f, -0.45f), P(-0.25f, 0.08f), P(0.05f, 0.05f), c);
                Raylib.DrawTriangle(P(-0.05f, -0.05f), P(-0.1f, 0.45f), P(0.25f, -0.08f), c);
                break;
            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(center + d * s * 0.2f, center + d * s * 0.45f, line * 1.4f, c);
                }
                // Drawn over the inner ends of the teeth, which start at 0.2, inside the ring's
                // 0.16 to 0.34, so the hole stays open.
                Raylib.DrawRing(center, s * 0.16f, s * 0.34f, 0, 360, 24, c);
                break;
            case UiIcon.Door:
                Raylib.DrawRectangleLinesEx(new Rectangle(P(-0.28f, -0.45f), new Vector2(s * 0.56f, s * 0.9f)), line, c);
                Raylib.DrawCircleV(P(0.14f, 0.02f), line * 0.8f, c);
                break;
            case UiIcon.Arrow:
                Raylib.DrawLineEx(P(-0.4f, 0), P(0.2f, 0), line * 1.3f, c);
                Raylib.DrawTriangle(P(0.42f, 0), P(0.12f, -0.25f), P(0.12f, 0.25f), c);
                break;
        }
    }
}
