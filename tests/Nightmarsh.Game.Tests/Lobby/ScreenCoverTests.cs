/*
 * Builds the settings or help screen under a bare canvas and checks the ScreenCover attached to
 * it: its place in the drawing order, its size and opacity, and that it follows the screen's
 * active state.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Scenes;

namespace Nightmarsh.Game.Tests.Lobby;

public class ScreenCoverTests
{
    // which screen
    [Theory]
    [InlineData("settings")]
    [InlineData("help")]
    public void A_modal_screen_has_a_whole_window_cover_under_it_that_shows_and_hides_with_it(string which)
    {
        var game = new GameInstance("cover-test", seed: 1);
        game.Run(() =>
        {
            var root = new GameObject("UI");
            root.AddComponent<Canvas>();
            // Stands for menu content built before the screen; the cover must get a higher sibling
            // index than this.
            var earlier = new GameObject("Name box", root.Transform).AddComponent<Panel>();
            GameObject screen = which == "settings"
                ? SettingsScreen.Build(root.Transform).GameObject
                : HelpScreen.Build(root.Transform, () => { }).GameObject;
            var cover = screen.GetComponent<ScreenCover>()!.Cover!;
            var coverPanel = cover.GetComponent<Panel>()!;
            // Drawn after what was there before and before the screen, over the whole window.
            Assert.True(earlier.Transform.SiblingIndex < cover.Transform.SiblingIndex);
            Assert.True(cover.Transform.SiblingIndex < screen.Transform.SiblingIndex);
            // Anchors from (0,0) to (1,1) stretch the cover over its whole parent.
            Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1)), (coverPanel.AnchorMin, coverPanel.AnchorMax));
            Assert.True(coverPanel.BackgroundColor.A > 0.9f && coverPanel.BlocksPointer);
            // The cover is a sibling, not a child, so it does not inherit the screen's state; its
            // own ActiveSelf has to change both ways.
            screen.SetActive(true);
            Assert.True(cover.ActiveSelf);
            screen.SetActive(false);
            Assert.False(cover.ActiveSelf);
        });
    }
}
