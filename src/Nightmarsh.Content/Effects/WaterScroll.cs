using System.Numerics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Effects;

/// <summary>
/// Scrolls the surface pattern of the water renderers on this object and below it: the texture
/// offset is (time × <see cref="Speed"/>) along <see cref="Direction"/>, growing without bound
/// (the renderer wraps it).
/// </summary>
public sealed class WaterScroll : Nightmarsh.Engine.Core.Behaviour
{
    private List<MeshRenderer> surfaces = new();

    public float Speed { get; set; } = 0.05f;
    public Vector2 Direction { get; set; } = new(1f, 0.3f);

    protected override void Start() =>
        surfaces = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Material.Pattern == SurfacePattern.Water).ToList();

    protected override void LateUpdate() => ScrollTo(Instance.Clock.Time);

    public int SurfaceCount => surfaces.Count;

    public void ScrollTo(float seconds)
    {
        var offset = Direction * (seconds * Speed);
        foreach (var r in surfaces)
            if (!r.IsDestroyed) r.Material.TextureOffset = offset;
    }
}
