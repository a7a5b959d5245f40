/*
 * Holds fixed colour values that the look and model builders read, so a shade is changed here once
 * rather than in each builder. Materials pairs many of them with a surface pattern, NightLook
 * copies the sky, fog and moon values into the scene, and OutlineColors forwards the outline group
 * under names that carry a meaning. Every field is built from literal numbers and none reads
 * another, so their order is free and a related shade does not follow when its neighbour is
 * changed.
 */
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Looks;

/// <summary>
/// Every colour of the night marsh in one place. Values are linear RGB, tuned for a dark scene lit
/// by a cold moon and warm generator lamps: keep surfaces dim and desaturated so that lamps,
/// outlines and blood read clearly against them.
/// </summary>
public static class Palette
{
    // Values are linear: the renderer converts to screen colour, so 0.15 already reads as mid-grey.

    // ---- sky, fog and light ----
    public static readonly Color NightSky = new(0.015f, 0.022f, 0.045f);
    public static readonly Color Ambient = new(0.13f, 0.15f, 0.21f);
    /// <summary>
    /// NightLook blends to this between 8 and 60 units of distance, while the sky behind keeps its
    /// own value, so shift the two together or far shapes stand out against the sky.
    /// </summary>
    public static readonly Color Fog = new(0.035f, 0.045f, 0.060f);
    public static readonly Color Moonlight = new(0.55f, 0.62f, 0.80f);
    public static readonly Color LampLight = new(1.00f, 0.68f, 0.32f);
    /// <summary>
    /// Materials.LampOn scales this twice: by 0.8 for the surface, giving (0.80, 0.64, 0.36), and
    /// by 0.3 for the emission, giving (0.30, 0.24, 0.135).
    /// </summary>
    public static readonly Color LampBulb = new(1.00f, 0.80f, 0.45f);
    public static readonly Color LampOff = new(0.18f, 0.15f, 0.12f);

    // ---- ground zones ----
    public static readonly Color Leaves = new(0.22f, 0.13f, 0.06f);
    public static readonly Color Grass = new(0.10f, 0.17f, 0.07f);
    public static readonly Color Dirt = new(0.17f, 0.13f, 0.09f);
    public static readonly Color Mud = new(0.09f, 0.08f, 0.06f);
    public static readonly Color Water = new(0.05f, 0.10f, 0.12f);
    public static readonly Color Reed = new(0.26f, 0.27f, 0.12f);
    public static readonly Color ReedTip = new(0.30f, 0.18f, 0.08f);

    // ---- built things ----
    public static readonly Color Wood = new(0.28f, 0.18f, 0.10f);
    public static readonly Color WoodDark = new(0.15f, 0.10f, 0.06f);
    public static readonly Color Concrete = new(0.15f, 0.15f, 0.145f);
    public static readonly Color ConcreteDark = new(0.09f, 0.09f, 0.085f);
    public static readonly Color Bark = new(0.20f, 0.17f, 0.14f);
    public static readonly Color Rock = new(0.12f, 0.12f, 0.115f);
    public static readonly Color Metal = new(0.15f, 0.16f, 0.17f);
    public static readonly Color Rust = new(0.17f, 0.085f, 0.05f);
    public static readonly Color GeneratorBody = new(0.30f, 0.24f, 0.10f);
    public static readonly Color HookSteel = new(0.42f, 0.40f, 0.38f);
    public static readonly Color GateSteel = new(0.26f, 0.27f, 0.28f);
    public static readonly Color WarningStripe = new(0.75f, 0.55f, 0.05f);
    public static readonly Color LeverRed = new(0.60f, 0.06f, 0.04f);

    // ---- people ----
    public static readonly Color SkinLight = new(0.80f, 0.62f, 0.50f);
    public static readonly Color SkinMedium = new(0.62f, 0.44f, 0.32f);
    public static readonly Color SkinDark = new(0.36f, 0.24f, 0.17f);
    public static readonly Color SkinTan = new(0.70f, 0.52f, 0.38f);
    public static readonly Color KillerSkin = new(0.45f, 0.40f, 0.36f);
    public static readonly Color KillerCoat = new(0.12f, 0.10f, 0.09f);
    public static readonly Color KillerApron = new(0.28f, 0.22f, 0.16f);
    public static readonly Color KillerMask = new(0.78f, 0.74f, 0.64f);
    /// <summary>
    /// Also the colour of the eyes of every body made by HumanoidBuilder.BuildBody, so a change
    /// here reaches survivors as well as the mask.
    /// </summary>
    public static readonly Color MaskHoles = new(0.02f, 0.02f, 0.02f);
    public static readonly Color AxeHead = new(0.55f, 0.56f, 0.58f);
    public static readonly Color AxeHandle = new(0.32f, 0.20f, 0.10f);
    /// <summary>
    /// Shared by the survivors' injury marks, the stain on the killer's apron and the axe, so old
    /// and fresh blood match.
    /// </summary>
    public static readonly Color Blood = new(0.45f, 0.02f, 0.02f);
    public static readonly Color EyeWhite = new(0.78f, 0.76f, 0.7f);
    public static readonly Color Mouth = new(0.3f, 0.1f, 0.1f);
    public static readonly Color AxeGrip = new(0.12f, 0.08f, 0.06f);

    // ---- outlines (bright rims drawn through walls) ----
    public static readonly Color OutlineRed = new(1.00f, 0.12f, 0.10f);
    public static readonly Color OutlineYellow = new(1.00f, 0.85f, 0.10f);
    public static readonly Color OutlineGreen = new(0.20f, 1.00f, 0.30f);
    public static readonly Color OutlineGate = new(0.30f, 0.75f, 1.00f);
    public static readonly Color OutlineHook = new(1.00f, 0.30f, 0.85f);
    /// <summary>
    /// BodyLook starts with this colour, through OutlineColors.Avatar, until its OutlineColor is
    /// set.
    /// </summary>
    public static readonly Color OutlineAvatar = new(1.00f, 0.55f, 0.10f);

    // ---- effects ----
    public static readonly Color Spark = new(1.00f, 0.85f, 0.40f);
    public static readonly Color SparkHot = new(1.00f, 1.00f, 0.85f);
    public static readonly Color Smoke = new(0.30f, 0.30f, 0.31f, 0.45f);
    public static readonly Color SnapFlash = new(0.85f, 0.90f, 1.00f);
    public static readonly Color HitFlash = new(0.85f, 0.02f, 0.02f, 0.8f);
    /// <summary>
    /// Materials.Body splits this into three material floats, one per channel, when a material is
    /// made.
    /// </summary>
    public static readonly Color DissolveEdge = new(1.00f, 0.35f, 0.05f);
}
