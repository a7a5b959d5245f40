/*
 * Paints one frame of UI by walking the draw list in order, so later items cover earlier ones. For
 * each item, Draw pushes its clip, applies any rotation, lets DrawItem pick a painter by Kind,
 * then undoes rotation and clip in reverse order. Wherever text appears it ends in DrawTextLine,
 * which places a single line; DrawText sits above it and splits longer text. The clip stack is
 * shared with the icon painter and used by text inputs as well, so every push here needs its pop.
 * Drawing must happen while a Raylib frame is open.
 */
using System.Numerics;
using Nightmarsh.Desktop.Rendering;
using Nightmarsh.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nightmarsh.Desktop.Ui;

/// <summary>Draws the UI system's draw list over the scene, in order.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly UiFonts fonts = new();
    private readonly ClipStack clips = new();
    private readonly IconPainter icons;

    /// <summary>
    /// A field initializer cannot read another instance field, so the icon painter is built here,
    /// where clips already exists. Both must hold the same stack for icons to obey the clips pushed
    /// in Draw.
    /// </summary>
    public UiPainter() => icons = new IconPainter(clips);

    public void Draw(UiSystem ui, float time)
    {
        foreach (var item in ui.DrawList())
        {
            if (item.Clip is { } clip) clips.Push(clip);
            // Rotation is in degrees; turns of 0.01 or less count as none and skip the matrix work
            // and both batch flushes.
            bool turned = MathF.Abs(item.Rotation) > 0.01f;
            if (turned)
            {
                // Turn everything this item draws about its pivot (dials, spinning icons).
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                // These calls act on a point in reverse order: the last one moves the pivot to the
                // origin, the rotation turns around it, and this one moves it back. With a pivot
                // of (100, 50), that point goes to (0, 0), stays there and returns to (100, 50),
                // so only the rest of the item turns.
                Rlgl.Translatef(item.PivotPoint.X, item.PivotPoint.Y, 0);
                Rlgl.Rotatef(item.Rotation, 0, 0, 1);
                Rlgl.Translatef(-item.PivotPoint.X, -item.PivotPoint.Y, 0);
            }
            DrawItem(item, time);
            if (turned)
            {
                // Submits the turned item's vertices before the earlier matrix is restored, so
                // they form a batch of their own.
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
            if (item.Clip is not null) clips.Pop();
        }
    }

    /// <summary>The frame-rate readout, at the top centre of the window over everything else.</summary>
    public void DrawFrameRate(string text, int screenWidth)
    {
        var rect = new UiRect(screenWidth / 2f - 110, 6, 220, 26);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0.4f, 6, new RlColor(0, 0, 0, 150));
        DrawTextLine(text, rect, 18, TextAlign.Center, VerticalAlign.Middle, new Nightmarsh.Engine.Rendering.Color(0.86f, 0.82f, 0.72f));
    }

    /// <summary>
    /// A kind without a case draws nothing. Only the text input uses time, for its blinking caret.
    /// </summary>
    private void DrawItem(UiDrawItem item, float time)
    {
        {
            switch (item.Kind)
            {
                case UiDrawKind.Panel: DrawPanel(item); break;
                case UiDrawKind.Label: DrawText(item, item.Rect, item.Text, item.TextColor); break;
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Slider: DrawSlider(item); break;
                case UiDrawKind.Toggle: DrawToggle(item); break;
                case UiDrawKind.TextInput: DrawTextInput(item, time); break;
                case UiDrawKind.Button: DrawButton(item); break;
                case UiDrawKind.Joystick: DrawJoystick(item); break;
                case UiDrawKind.TouchPad: DrawTouchPad(item); break;
            }
        }
    }

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Border(UiRect r, float width, Nightmarsh.Engine.Rendering.Color color, float roundness = 0)
    {
        if (width <= 0 || color.A <= 0) return;
        if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(R(r), roundness, 6, width, color.ToRaylib());
        else Raylib.DrawRectangleLinesEx(R(r), width, color.ToRaylib());
    }

    private static void DrawPanel(UiDrawItem item)
    {
        if (item.Color.A > 0) Raylib.DrawRectangleRec(R(item.Rect), item.Color.ToRaylib());
        Border(item.Rect, item.BorderWidth, item.BorderColor);
    }

    private void DrawImage(UiDrawItem item)
    {
        var r = item.Rect;
        if (item.Fill <= 0 || item.Color.A <= 0) return;
        // An icon or sprite takes precedence over the plain shapes below; fill amount and method
        // go along so it can be partly filled too.
        if (item.Icon != UiIcon.None || item.Sprite.Length > 0)
        {
            icons.Draw(item.Icon, item.Sprite, r, item.Color, item.Fill, item.FillMethod);
            return;
        }
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * item.Fill, r.Height), item.Color.ToRaylib());
                break;
            case FillMethod.Vertical:
                // Grows upward from the bottom edge: with Y 20, height 100 and fill 0.3, the bar
                // starts at 120 - 30 = 90 and is 30 high.
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Bottom - r.Height * item.Fill, r.Width, r.Height * item.Fill), item.Color.ToRaylib());
                break;
            case FillMethod.Radial:
                // Half the shorter side, so the circle fits a rectangle of either shape. A fill of
                // 0.25 sweeps from -90 to 0 degrees, the top-right quarter.
                float radius = MathF.Min(r.Width, r.Height) / 2f;
                // Raylib's angles run clockwise from +x on screen; the fill starts at the top.
                Raylib.DrawCircleSector(r.Center, radius, -90, -90 + 360 * item.Fill, 48, item.Color.ToRaylib());
                break;
        }
    }

    private static void DrawSlider(UiDrawItem item)
    {
        var r = item.Rect;
        float round = 0.5f;
        Raylib.DrawRectangleRounded(R(r), round, 8, item.Color.ToRaylib());
        // The filled part is never narrower than the track is high: at 200 by 20, a fill of 0.05
        // gives 10 and is widened to 20. Raylib scales corner rounding by the shorter side, so
        // this keeps the corners equal to the track's. A fill of 0 draws no bar.
        if (item.Fill > 0)
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * item.Fill), r.Height), round, 8, item.AccentColor.ToRaylib());
        if (item.KnobRadius > 0)
        {
            // Drawn first and 1.5 larger, so a dark rim remains around the knob.
            Raylib.DrawCircleV(item.Knob, item.KnobRadius + 1.5f, new RlColor(0, 0, 0, 120));
            Raylib.DrawCircleV(item.Knob, item.KnobRadius, item.BorderColor.ToRaylib());
        }
    }

    private void DrawToggle(UiDrawItem item)
    {
        var r = item.Rect;
        // The box is a square on the shorter side, at the left and centred vertically. A 160 by 24
        // toggle gets a 24 box and a label starting 32.4 in, with 127.6 left for it.
        float box = MathF.Min(r.Height, r.Width);
        var boxRect = new UiRect(r.X, r.Y + (r.Height - box) / 2, box, box);
        Raylib.DrawRectangleRounded(R(boxRect), 0.25f, 6, item.Color.ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(R(boxRect), 0.25f, 6, MathF.Max(1, box * 0.06f), item.AccentColor.WithAlpha(0.6f).ToRaylib());
        if (item.IsOn) icons.Draw(UiIcon.Check, "", Inset(boxRect, box * 0.18f), item.AccentColor, 1, FillMethod.Horizontal);
        if (item.Text.Length > 0)
        {
            var textRect = new UiRect(r.X + box * 1.35f, r.Y, MathF.Max(0, r.Width - box * 1.35f), r.Height);
            DrawText(item, textRect, item.Text, item.Interactable ? item.TextColor : item.TextColor.WithAlpha(item.TextColor.A * 0.5f));
        }
    }

    private void DrawTextInput(UiDrawItem item, float time)
    {
        var r = item.Rect;
        Raylib.DrawRectangleRec(R(r), item.Color.ToRaylib());
        Border(r, item.BorderWidth, item.BorderColor);
        float pad = MathF.Max(6, item.FontSize * 0.4f);
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        // Pushed after the face and border, so it limits only text and caret. It covers the whole
        // field rather than the inner area, so scrolled text may run into the padding but not
        // beyond the field.
        clips.Push(r);
        // Keep the caret in view: long text scrolls left.
        float caretX = item.Focused ? Measure(item.Text[..Math.Clamp(item.Caret, 0, item.Text.Length)], item.FontSize).X : 0;
        // With an inner width of 100 and the caret 130 into the text, the shift is 30 and the
        // caret lands on the inner right edge. Without focus caretX is 0, so the text shows from
        // its start.
        float shift = MathF.Max(0, caretX - inner.Width);
        var shifted = inner with { X = inner.X - shift, Width = inner.Width + shift };
        DrawTextLine(item.Text, shifted, item.FontSize, TextAlign.Left, VerticalAlign.Middle, item.TextColor);
        // The caret cycles once per unit of time and shows for the first 0.65 of it.
        if (item.Focused && (time * 2f) % 2f < 1.3f)
        {
            float x = inner.X + caretX - shift;
            float h = item.FontSize * 1.1f;
            Raylib.DrawRectangleRec(new Rectangle(x, r.Center.Y - h / 2, MathF.Max(1.5f, item.FontSize * 0.07f), h), item.AccentColor.ToRaylib());
        }
        clips.Pop();
    }

    private void DrawButton(UiDrawItem item)
    {
        var r = item.Rect;
        // Roundness is a share of the shorter side, so dividing by that side keeps the corner
        // radius at about 6 pixels: a side of 40 gives 0.3, a side of 100 gives 0.12. Small
        // buttons stop at 0.35, and the inner Max prevents division by zero.
        float round = MathF.Min(0.35f, 12f / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        // The face colour already says pressed, hovered or disabled.
        Raylib.DrawRectangleRounded(R(r), round, 8, item.Color.ToRaylib());
        Border(r, item.BorderWidth, item.BorderColor, round);
        var content = r;
        if (item.Icon != UiIcon.None)
        {
            float size = MathF.Min(r.Height * 0.6f, r.Width * 0.6f);
            var iconRect = item.Text.Length == 0
                ? new UiRect(r.Center.X - size / 2, r.Center.Y - size / 2, size, size)
                : new UiRect(r.X + r.Height * 0.2f, r.Center.Y - size / 2, size, size);
            icons.Draw(item.Icon, "", iconRect, item.TextColor, 1, FillMethod.Horizontal);
            // The label is aligned in the space right of the icon, not in the whole button. At 200
            // by 40 the icon spans 8 to 32, leaving 168 for text.
            if (item.Text.Length > 0) content = new UiRect(iconRect.Right, r.Y, MathF.Max(0, r.Right - iconRect.Right), r.Height);
        }
        if (item.Text.Length > 0) DrawText(item, content, item.Text, item.TextColor);
        if (item.KeyHint.Length > 0) DrawKeyHint(item.KeyHint, r, item.FontSize, item.Interactable);
    }

    /// <summary>A small key cap on the button's top-right corner.</summary>
    private void DrawKeyHint(string hint, UiRect r, float fontSize, bool active)
    {
        float size = MathF.Max(12, fontSize * 0.62f);
        var m = Measure(hint, size);
        // The minimum width of 1.5 times the text size keeps a one-letter hint from shrinking to a
        // sliver.
        float w = MathF.Max(m.X + size * 0.7f, size * 1.5f), h = size * 1.45f;
        // A quarter of the cap's width sticks out past the right edge and 30% of its height above
        // the top.
        var cap = new UiRect(r.Right - w * 0.75f, r.Y - h * 0.3f, w, h);
        byte a = (byte)(active ? 235 : 120);
        Raylib.DrawRectangleRounded(R(cap), 0.3f, 6, new RlColor((byte)18, (byte)20, (byte)24, a));
        Raylib.DrawRectangleRoundedLinesEx(R(cap), 0.3f, 6, 1.5f, new RlColor((byte)220, (byte)214, (byte)196, a));
        DrawTextLine(hint, cap, size, TextAlign.Center, VerticalAlign.Middle, new Nightmarsh.Engine.Rendering.Color(0.95f, 0.92f, 0.85f, a / 255f));
    }

    private static void DrawJoystick(UiDrawItem item)
    {
        var r = item.Rect;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleV(r.Center, radius, item.Color.ToRaylib());
        Raylib.DrawCircleLinesV(r.Center, radius, item.AccentColor.WithAlpha(item.AccentColor.A * 0.6f).ToRaylib());
        Raylib.DrawCircleV(item.Knob, item.KnobRadius, item.AccentColor.ToRaylib());
    }

    private static void DrawTouchPad(UiDrawItem item)
    {
        if (item.Color.A <= 0) return;
        Raylib.DrawRectangleRec(R(item.Rect), item.Color.ToRaylib());
    }

    /// <summary>
    /// Too large an inset collapses the size to 0 instead of turning it negative.
    /// </summary>
    private static UiRect Inset(UiRect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private Vector2 Measure(string text, float size)
    {
        // Empty text has no width but keeps its height, which gives a caret at position 0 a valid
        // offset.
        if (text.Length == 0) return new Vector2(0, size);
        fonts.Cover(text);
        // Font, size and spacing must match those DrawTextLine draws with, or alignment, wrapping
        // and the caret drift from the visible glyphs.
        return Raylib.MeasureTextEx(fonts.For(size), text, size, fonts.Spacing(size));
    }

    private void DrawText(UiDrawItem item, UiRect rect, string text, Nightmarsh.Engine.Rendering.Color color)
    {
        if (text.Length == 0 || color.A <= 0) return;
        float size = item.FontSize > 0 ? item.FontSize : 20;
        var lines = item.Wrap ? WrapLines(text, size, rect.Width) : text.Split('\n');
        float lineHeight = size * 1.2f;
        float total = lineHeight * lines.Count;
        // Three lines at size 20 take 3 * 24 = 72, so centred in a height of 100 they start 14
        // down. A block taller than its rectangle is not cut here: centred text spills over both
        // ends.
        float top = item.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Center.Y - total / 2,
        };
        for (int i = 0; i < lines.Count; i++)
            DrawTextLine(lines[i], new UiRect(rect.X, top + i * lineHeight, rect.Width, lineHeight), size, item.Align, VerticalAlign.Middle, color);
    }

    private void DrawTextLine(string text, UiRect rect, float size, TextAlign align, VerticalAlign valign, Nightmarsh.Engine.Rendering.Color color)
    {
        if (text.Length == 0) return;
        var m = Measure(text, size);
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - m.X,
            _ => rect.Center.X - m.X / 2,
        };
        float y = valign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - m.Y,
            _ => rect.Center.Y - m.Y / 2,
        };
        fonts.Cover(text);
        var font = fonts.For(size);
        // Centring often yields fractions; whole pixels keep the glyphs crisp.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        // A soft shadow keeps text readable over the bright lamps and the fog.
        Raylib.DrawTextEx(font, text, pos + new Vector2(1, 1.5f), size, fonts.Spacing(size), new RlColor(0, 0, 0, (int)(150 * color.A)));
        Raylib.DrawTextEx(font, text, pos, size, fonts.Spacing(size), color.ToRaylib());
    }

    private IReadOnlyList<string> WrapLines(string text, float size, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word that is too wide by itself stays whole on its own line and overflows,
                // since a break needs something already on the line.
                if (line.Length > 0 && Measure(candidate, size).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // Runs for empty paragraphs too, so a blank line in the text keeps its height in
            // DrawText.
            result.Add(line);
        }
        return result;
    }

    public void Dispose() => fonts.Dispose();
}
