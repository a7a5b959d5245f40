using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Match;

/// <summary>Switches an avatar's body between its plain look and a bright rim seen through walls.</summary>
public sealed class AvatarOutline : Behaviour
{
    public Color OutlineColor = new(0.95f, 0.2f, 0.15f, 0.9f);
    public float OutlineWidth = 0.05f;

    public bool IsOutlined { get; private set; }

    public void ChangeInoutlineMat() => Set(true);
    public void ChangeInOriginalMat() => Set(false);

    private void Set(bool on)
    {
        if (IsOutlined == on) return;
        IsOutlined = on;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.Material.OutlineEnabled = on;
            r.Material.OutlineColor = OutlineColor;
            r.Material.OutlineWidth = OutlineWidth;
        }
    }
}
