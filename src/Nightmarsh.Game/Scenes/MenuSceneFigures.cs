using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Scenes;

/// <summary>The survivor and killer models of the menu's stages, turned to face the menu camera.</summary>
internal static class MenuSceneFigures
{
    public static int SurvivorCount => SurvivorStyles.All.Length;

    /// <summary>The names the character stage shows (0 and 2 are men, 1 and 3 women).</summary>
    private static readonly string[] Names = { "Walt", "Maude", "Eli", "Greta" };

    public static string NameOf(int characterNumber) =>
        characterNumber >= 0 && characterNumber < Names.Length ? Names[characterNumber] : SurvivorStyles.For(characterNumber).Name;

    /// <summary>A survivor of character number <paramref name="number"/> standing at the parent's origin.</summary>
    public static GameObject Survivor(int number, Transform parent, string name)
    {
        var body = HumanoidBuilder.BuildSurvivor(number, parent);
        body.Name = name;
        FaceCamera(body);
        return body;
    }

    /// <summary>The killer, masked, with the axe.</summary>
    public static GameObject Killer(Transform? parent, string name)
    {
        var body = HumanoidBuilder.BuildKiller(parent);
        body.Name = name;
        FaceCamera(body);
        return body;
    }

    // Models face +z; the menu camera looks along +z at them.
    private static void FaceCamera(GameObject body) => body.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
}
