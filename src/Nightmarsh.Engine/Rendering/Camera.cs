using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Rendering;

/// <summary>A view into the scene. The enabled camera with the highest depth is the one shown.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 250f;
    public int Depth { get; set; }
    public Color Background { get; set; } = new(0.02f, 0.03f, 0.05f);

    /// <summary>The camera the current instance shows, or null.</summary>
    public static Camera? Main => Of(GameInstance.Current);

    public static Camera? Of(GameInstance instance)
    {
        // Read every frame by the survivors' controllers: a walk over the kept list of cameras, no new list.
        Camera? best = null;
        foreach (var component in instance.AllOfType<Camera>())
        {
            if (!GameInstance.IsFindable(component)) continue;
            var c = (Camera)component;
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c; // the first of equal depths, as a stable sort gives
        }
        return best;
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
}
