using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Ambience;

/// <summary>
/// Sits on every survivor and bot avatar and swaps the whole material set of the body between the
/// plain set and the outline set (a bright rim drawn through walls). The match controller's
/// highlight checks decide when. One slot per mesh renderer of the body.
/// </summary>
public sealed class OutLineShader : Behaviour
{
    /// <summary>The body's material slots, found on the avatar's first child.</summary>
    public BodyLook? _skin;
    public Material[] Original_Mats = Array.Empty<Material>();
    public Material[] OutLine_Mats = Array.Empty<Material>();
    private IReadOnlyList<MeshRenderer> renderers = Array.Empty<MeshRenderer>();

    public bool IsOutlined { get; private set; }

    protected override void Start() => FindSkin();

    private void FindSkin()
    {
        if (_skin is not null) return;
        _skin = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<BodyLook>() : null;
        _skin ??= GameObject.GetComponentInChildren<BodyLook>(includeInactive: true);
        if (_skin is null) return;
        if (_skin.SlotCount == 0) _skin.Capture();
        renderers = _skin.Renderers;
        if (Original_Mats.Length == 0) Original_Mats = _skin.SlotOriginals.ToArray();
        if (OutLine_Mats.Length == 0) OutLine_Mats = _skin.SlotOutlines.ToArray();
    }

    public void ChangeInoutlineMat()
    {
        FindSkin();
        Swap(OutLine_Mats);
        IsOutlined = true;
    }

    public void ChangeInOriginalMat()
    {
        FindSkin();
        Swap(Original_Mats);
        IsOutlined = false;
    }

    /// <summary>Slot i takes entry i; a shorter set leaves the remaining slots as they were.</summary>
    private void Swap(Material[] set)
    {
        for (int i = 0; i < renderers.Count && i < set.Length; i++)
            if (!renderers[i].IsDestroyed) renderers[i].Material = set[i];
    }
}
