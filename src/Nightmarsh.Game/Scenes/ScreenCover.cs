using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// A full screen of near-black behind a modal screen (settings, how to play), shown and hidden with it,
/// so that nothing of the menu or the HUD under it shows round its edges.
/// </summary>
public sealed class ScreenCover : Behaviour
{
    public static readonly Color CoverColor = new(0.01f, 0.012f, 0.016f, 0.94f);

    public GameObject? Cover;

    /// <summary>
    /// Makes the cover under <paramref name="parent"/>: call it just before making the screen, so the cover is
    /// drawn under the screen and over everything made earlier. Then <see cref="Link"/> it to the screen.
    /// </summary>
    public static GameObject Make(Transform parent, string screenName)
    {
        var cover = new GameObject(screenName + " cover", parent).AddComponent<Panel>();
        cover.Stretch();
        cover.BackgroundColor = CoverColor;
        cover.BorderWidth = 0;
        cover.BlocksPointer = true;
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    /// <summary>The cover shows and hides with <paramref name="screen"/>.</summary>
    public static ScreenCover Link(GameObject screen, GameObject cover)
    {
        var link = screen.AddComponent<ScreenCover>();
        link.Cover = cover;
        cover.SetActive(screen.ActiveInHierarchy);
        return link;
    }

    protected override void OnEnable() => Cover?.SetActive(true);
    protected override void OnDisable() => Cover?.SetActive(false);
}
