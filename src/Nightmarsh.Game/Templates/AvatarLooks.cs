using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Templates;

/// <summary>The colours and build of one survivor character.</summary>
public readonly record struct SurvivorStyle(string Name, bool Male, float Build, float Height, Color Jacket, Color Trousers, Color Skin, Color Hair);

/// <summary>
/// The bodies of the avatars, made of primitives under the body node (the avatar's first child).
/// Each builder only adds renderers, so a finer model replaces one method here.
/// </summary>
public static class AvatarLooks
{
    /// <summary>Characters 0 to 3: 0 and 2 male, 1 and 3 female, told apart by build and colours.</summary>
    public static readonly SurvivorStyle[] Survivors =
    {
        new("Mason", true, 1.15f, 1.0f, new Color(0.12f, 0.32f, 0.42f), new Color(0.2f, 0.2f, 0.24f), new Color(0.78f, 0.6f, 0.48f), new Color(0.16f, 0.11f, 0.07f)),
        new("Ivy", false, 0.88f, 0.94f, new Color(0.62f, 0.12f, 0.12f), new Color(0.16f, 0.16f, 0.2f), new Color(0.86f, 0.68f, 0.56f), new Color(0.42f, 0.2f, 0.08f)),
        new("Cole", true, 1.0f, 1.06f, new Color(0.3f, 0.36f, 0.16f), new Color(0.28f, 0.22f, 0.16f), new Color(0.5f, 0.35f, 0.25f), new Color(0.06f, 0.05f, 0.05f)),
        new("Wren", false, 0.92f, 0.98f, new Color(0.74f, 0.56f, 0.14f), new Color(0.12f, 0.18f, 0.3f), new Color(0.7f, 0.52f, 0.4f), new Color(0.85f, 0.75f, 0.5f)),
    };

    public static SurvivorStyle StyleOf(int characterNumber) => Survivors[Math.Clamp(characterNumber, 0, Survivors.Length - 1)];

    private static Material Cloth(string name, Color c) => new(name, c);

    /// <summary>A survivor of about 1.8 units standing on y = 0.</summary>
    public static void SurvivorBody(Transform body, SurvivorStyle s)
    {
        float w = s.Build, h = s.Height;
        var jacket = Cloth("jacket", s.Jacket);
        var trousers = Cloth("trousers", s.Trousers);
        var skin = Cloth("skin", s.Skin);
        var hair = Cloth("hair", s.Hair);
        WorldLooks.Shape(Mesh.Capsule, "Torso", new Vector3(0, 1.2f * h, 0), new Vector3(0.48f * w, 0.72f * h, 0.3f * w), jacket, body);
        WorldLooks.Shape(Mesh.Capsule, "Leg L", new Vector3(-0.12f * w, 0.45f * h, 0), new Vector3(0.17f * w, 0.9f * h, 0.17f * w), trousers, body);
        WorldLooks.Shape(Mesh.Capsule, "Leg R", new Vector3(0.12f * w, 0.45f * h, 0), new Vector3(0.17f * w, 0.9f * h, 0.17f * w), trousers, body);
        WorldLooks.Shape(Mesh.Capsule, "Arm L", new Vector3(-0.31f * w, 1.15f * h, 0), new Vector3(0.13f, 0.68f * h, 0.13f), jacket, body);
        WorldLooks.Shape(Mesh.Capsule, "Arm R", new Vector3(0.31f * w, 1.15f * h, 0), new Vector3(0.13f, 0.68f * h, 0.13f), jacket, body);
        WorldLooks.Shape(Mesh.Sphere, "Head", new Vector3(0, 1.68f * h, 0), new Vector3(0.25f, 0.28f, 0.26f), skin, body);
        if (s.Male)
            WorldLooks.Shape(Mesh.Sphere, "Hair", new Vector3(0, 1.76f * h, -0.02f), new Vector3(0.26f, 0.14f, 0.26f), hair, body);
        else
        {
            WorldLooks.Shape(Mesh.Sphere, "Hair", new Vector3(0, 1.74f * h, -0.04f), new Vector3(0.29f, 0.2f, 0.3f), hair, body);
            WorldLooks.Shape(Mesh.Capsule, "Ponytail", new Vector3(0, 1.55f * h, -0.16f), new Vector3(0.1f, 0.3f, 0.1f), hair, body);
        }
        // A torch at the belt: a small warm point of colour that reads from afar.
        WorldLooks.Shape(Mesh.Cylinder, "Torch", new Vector3(0.24f * w, 0.95f * h, 0.12f), new Vector3(0.05f, 0.16f, 0.05f), WorldLooks.LampGlass(), body);
    }

    /// <summary>The killer: a tall hunched figure in a long coat with a pale mask.</summary>
    public static void KillerBody(Transform body)
    {
        var coat = Cloth("coat", new Color(0.1f, 0.09f, 0.09f));
        var apron = Cloth("leather apron", new Color(0.28f, 0.16f, 0.1f));
        var mask = new Material("bone mask", new Color(0.82f, 0.78f, 0.68f));
        var eye = new Material("mask eyes", new Color(0.02f, 0.0f, 0.0f));
        WorldLooks.Shape(Mesh.Capsule, "Coat", new Vector3(0, 1.1f, 0), new Vector3(0.8f, 1.8f, 0.5f), coat, body);
        WorldLooks.Box("Apron", new Vector3(0, 1.05f, 0.22f), new Vector3(0.5f, 0.9f, 0.06f), apron, body);
        WorldLooks.Shape(Mesh.Capsule, "Arm L", new Vector3(-0.48f, 1.45f, 0.05f), new Vector3(0.2f, 0.95f, 0.2f), coat, body);
        WorldLooks.Shape(Mesh.Capsule, "Arm R", new Vector3(0.48f, 1.45f, 0.05f), new Vector3(0.2f, 0.95f, 0.2f), coat, body);
        WorldLooks.Shape(Mesh.Sphere, "Head", new Vector3(0, 2.12f, 0.02f), new Vector3(0.34f, 0.4f, 0.34f), mask, body);
        WorldLooks.Box("Eye L", new Vector3(-0.07f, 2.16f, 0.17f), new Vector3(0.06f, 0.04f, 0.02f), eye, body);
        WorldLooks.Box("Eye R", new Vector3(0.07f, 2.16f, 0.17f), new Vector3(0.06f, 0.04f, 0.02f), eye, body);
    }

    /// <summary>The killer's axe, built under the hand so that it swings with it.</summary>
    public static void Axe(Transform hand)
    {
        var haft = new Material("axe haft", new Color(0.3f, 0.2f, 0.12f)) { Pattern = SurfacePattern.Wood };
        var blade = new Material("axe blade", new Color(0.5f, 0.5f, 0.52f)) { Pattern = SurfacePattern.Metal };
        var blood = new Material("old blood", new Color(0.35f, 0.03f, 0.03f));
        WorldLooks.Shape(Mesh.Cylinder, "Haft", new Vector3(0, 0.35f, 0), new Vector3(0.06f, 0.95f, 0.06f), haft, hand);
        WorldLooks.Box("Blade", new Vector3(0.0f, 0.78f, 0.13f), new Vector3(0.04f, 0.22f, 0.26f), blade, hand);
        WorldLooks.Box("Edge", new Vector3(0.0f, 0.78f, 0.27f), new Vector3(0.045f, 0.24f, 0.03f), blood, hand);
    }
}
