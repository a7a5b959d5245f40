using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Looks;

/// <summary>
/// The material sets of one model: the plain set it was built with and an outlined copy of it, for
/// every mesh renderer below this object. Swapping sets and fading the body ("_Amount") act on all
/// parts at once, so a body made of many primitives behaves like one skin.
/// </summary>
public sealed class BodyLook : Component
{
    private readonly List<(MeshRenderer Renderer, Material Original, Material Outline)> slots = new();
    private readonly Dictionary<Material, Material> outlineOf = new(ReferenceEqualityComparer.Instance);
    private Color outlineColor = OutlineColors.Avatar;

    public Color OutlineColor
    {
        get => outlineColor;
        set
        {
            outlineColor = value;
            foreach (var m in outlineOf.Values) m.OutlineColor = value;
        }
    }

    public bool IsOutlined { get; private set; }
    public int SlotCount => slots.Count;

    /// <summary>Takes the current materials of every renderer below as the plain set. Called by the builders.</summary>
    public void Capture()
    {
        slots.Clear();
        outlineOf.Clear();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!outlineOf.TryGetValue(r.Material, out var outline))
            {
                outline = Materials.Outlined(r.Material, outlineColor);
                outlineOf[r.Material] = outline;
            }
            slots.Add((r, r.Material, outline));
        }
        IsOutlined = false;
    }

    /// <summary>The plain materials, one per distinct material (what a fade writes to).</summary>
    public IEnumerable<Material> OriginalMaterials => outlineOf.Keys;
    public IEnumerable<Material> OutlineMaterials => outlineOf.Values;
    public IReadOnlyList<MeshRenderer> Renderers => slots.Select(s => s.Renderer).ToList();
    /// <summary>Per renderer slot, in <see cref="Renderers"/> order: the plain material and its outlined copy.</summary>
    public IReadOnlyList<Material> SlotOriginals => slots.Select(s => s.Original).ToList();
    public IReadOnlyList<Material> SlotOutlines => slots.Select(s => s.Outline).ToList();

    public void ShowOutline() => Swap(outline: true);
    public void ShowOriginal() => Swap(outline: false);

    /// <summary>Writes the fade value into both sets, so the body fades whichever set it shows.</summary>
    public void SetDissolve(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        foreach (var (orig, outline) in outlineOf)
        {
            orig.Dissolve = outline.Dissolve = true;
            orig.SetFloat(Materials.DissolveAmount, amount);
            outline.SetFloat(Materials.DissolveAmount, amount);
        }
    }

    private void Swap(bool outline)
    {
        if (slots.Count == 0) Capture();
        foreach (var (r, orig, outl) in slots) r.Material = outline ? outl : orig;
        IsOutlined = outline;
    }
}
