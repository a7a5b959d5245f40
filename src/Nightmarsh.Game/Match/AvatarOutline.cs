using Nightmarsh.Content.Looks;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Match;

/// <summary>Switches an avatar's body between its plain look and a bright rim seen through walls.</summary>
public sealed class AvatarOutline : Behaviour
{
    public bool IsOutlined { get; private set; }

    public void ChangeInoutlineMat() => Set(true);
    public void ChangeInOriginalMat() => Set(false);

    private void Set(bool on)
    {
        if (IsOutlined == on) return;
        IsOutlined = on;
        foreach (var look in GameObject.GetComponentsInChildren<BodyLook>(includeInactive: true))
        {
            if (on) look.ShowOutline();
            else look.ShowOriginal();
        }
    }
}
