using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

public enum HairStyle { Short, Long, Cap, Ponytail, Bald }

/// <summary>
/// The build and colours of one humanoid. Lengths are in metres for a body of <see cref="Height"/>;
/// a survivor is told apart by height and width, hair and the colour of the top.
/// </summary>
public sealed record BodyStyle(
    string Name,
    bool IsMale,
    float Height,
    float ShoulderWidth,
    float HipWidth,
    float LimbThickness,
    Color Skin,
    Color Hair,
    HairStyle HairStyle,
    Color Top,
    Color Pants,
    Color Shoes,
    Color Accent,
    bool Beard = false);
