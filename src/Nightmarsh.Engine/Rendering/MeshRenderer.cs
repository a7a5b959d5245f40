using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new("default", Color.Gray);
    public bool CastsShadow { get; set; } = true;
    /// <summary>Drawn after the scene in a depth range of its own, so nothing of the scene can cover it (the killer's own arms).</summary>
    public bool DrawnInFront { get; set; }
}
