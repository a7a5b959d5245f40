using Nightmarsh.Content.Effects;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Survivor;

/// <summary>The spray of blood a struck body shows on every client when its hurt cry plays.</summary>
public static class HitBlood
{
    public static void Show(GameObject body)
    {
        if (body.GetComponentInChildren<HitFlashEffect>(includeInactive: true) is { } flash) flash.Flash();
    }
}
