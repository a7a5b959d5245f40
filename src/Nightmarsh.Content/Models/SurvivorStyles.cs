using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

/// <summary>
/// The four survivor characters by character number: 0 and 2 are men, 1 and 3 women.
/// Each has its own silhouette (tall and broad, slim with long hair, stocky with a cap, small with a
/// ponytail) and its own strong top colour, so that they read apart under fog and moonlight.
/// </summary>
public static class SurvivorStyles
{
    public const int Count = 4;

    public static readonly BodyStyle[] All =
    {
        new("Survivor0", IsMale: true, Height: 1.86f, ShoulderWidth: 0.50f, HipWidth: 0.33f, LimbThickness: 0.13f,
            Skin: Palette.SkinMedium, Hair: new Color(0.10f, 0.07f, 0.05f), HairStyle.Short,
            Top: new Color(0.26f, 0.34f, 0.14f), Pants: new Color(0.12f, 0.16f, 0.30f), Shoes: new Color(0.22f, 0.13f, 0.07f),
            Accent: new Color(0.55f, 0.45f, 0.30f)),
        new("Survivor1", IsMale: false, Height: 1.70f, ShoulderWidth: 0.40f, HipWidth: 0.34f, LimbThickness: 0.10f,
            Skin: Palette.SkinLight, Hair: new Color(0.55f, 0.17f, 0.06f), HairStyle.Long,
            Top: new Color(0.05f, 0.45f, 0.48f), Pants: new Color(0.16f, 0.16f, 0.18f), Shoes: new Color(0.80f, 0.80f, 0.76f),
            Accent: new Color(0.85f, 0.85f, 0.80f)),
        new("Survivor2", IsMale: true, Height: 1.76f, ShoulderWidth: 0.54f, HipWidth: 0.38f, LimbThickness: 0.145f,
            Skin: Palette.SkinDark, Hair: new Color(0.06f, 0.05f, 0.04f), HairStyle.Cap,
            Top: new Color(0.58f, 0.10f, 0.08f), Pants: new Color(0.42f, 0.36f, 0.22f), Shoes: new Color(0.10f, 0.09f, 0.08f),
            Accent: new Color(0.90f, 0.60f, 0.10f), Beard: true),
        new("Survivor3", IsMale: false, Height: 1.60f, ShoulderWidth: 0.38f, HipWidth: 0.32f, LimbThickness: 0.095f,
            Skin: Palette.SkinTan, Hair: new Color(0.85f, 0.70f, 0.35f), HairStyle.Ponytail,
            Top: new Color(0.36f, 0.16f, 0.50f), Pants: new Color(0.06f, 0.06f, 0.07f), Shoes: new Color(0.55f, 0.12f, 0.30f),
            Accent: new Color(0.95f, 0.95f, 0.95f)),
    };

    /// <summary>The style of a character number; numbers outside 0..3 wrap, so every number has a body.</summary>
    public static BodyStyle For(int characterNumber) => All[((characterNumber % Count) + Count) % Count];

    public static bool IsMale(int characterNumber) => For(characterNumber).IsMale;

    /// <summary>The killer: far taller and heavier than anyone else, in a long dark coat.</summary>
    public static readonly BodyStyle Killer = new("Killer", IsMale: true, Height: 2.20f, ShoulderWidth: 0.68f, HipWidth: 0.44f,
        LimbThickness: 0.19f, Skin: Palette.KillerSkin, Hair: Palette.KillerCoat, HairStyle.Bald,
        Top: Palette.KillerCoat, Pants: new Color(0.10f, 0.09f, 0.08f), Shoes: new Color(0.06f, 0.05f, 0.05f),
        Accent: Palette.KillerApron);
}
