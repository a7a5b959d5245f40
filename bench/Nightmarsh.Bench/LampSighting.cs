using Nightmarsh.Desktop.Platform;

namespace Nightmarsh.Bench;

/// <summary>
/// Whether a picture shows a lamp's light plainly: the same view drawn with the lamps lit and with them
/// out, compared pixel by pixel. A pixel counts when the lamps raise its brightness by at least
/// <see cref="LeastStep"/> levels of 255 and by at least <see cref="LeastContrast"/> of what it is
/// without them; the view shows the light when at least <see cref="LeastPixels"/> pixels count.
/// </summary>
/// <remarks>
/// A night-adapted eye picks out far smaller differences on a quiet background, but a newcomer is
/// looking round a busy scene on an ordinary screen in a lit room: a step of 20 levels survives the
/// screen's dark end and the room's reflections, a brightness half again over the surroundings stands
/// out from the moonlit grass, and 16 pixels (a 4 by 4 spot in a 1280 by 720 picture, about a third of
/// a degree of the view) is larger than a single bright pixel that the eye takes for noise.
/// </remarks>
public static class LampSighting
{
    public const float LeastStep = 20f;
    public const float LeastContrast = 0.5f;
    public const int LeastPixels = 16;

    public readonly record struct Reading(int Pixels, float PeakContrast, float PeakStep)
    {
        public bool Shows => Pixels >= LeastPixels;
    }

    public static Reading Read(ScreenPixels lit, ScreenPixels dark)
    {
        if (lit.Width != dark.Width || lit.Height != dark.Height)
            throw new ArgumentException($"The two pictures differ in size ({lit.Width}x{lit.Height} and {dark.Width}x{dark.Height}).");
        int count = 0;
        float peakContrast = 0, peakStep = 0;
        for (int y = 0; y < lit.Height; y++)
            for (int x = 0; x < lit.Width; x++)
            {
                float on = lit.Luma(x, y), off = dark.Luma(x, y);
                float step = on - off;
                if (step <= 0) continue;
                float contrast = step / MathF.Max(off, 1f);
                if (step >= LeastStep && contrast >= LeastContrast)
                {
                    count++;
                    peakContrast = MathF.Max(peakContrast, contrast);
                    peakStep = MathF.Max(peakStep, step);
                }
            }
        return new Reading(count, peakContrast, peakStep);
    }
}
