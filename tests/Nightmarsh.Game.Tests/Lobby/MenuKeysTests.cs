using Nightmarsh.Engine.Input;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Lobby;

/// <summary>The key printed on a menu button presses it; typing into a focused box does not.</summary>
public class MenuKeysTests
{
    [Fact]
    public void The_key_hint_presses_the_button_and_typing_into_a_box_does_not()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("keys");
        rig.WaitForMenu(g);

        // Typing a name that contains "g" does not open the region panel.
        using (g.Enter()) g.Lobby().inputfield_Playername!.Focus();
        g.Input.KeyDown(Key.G);
        g.Input.TypeText("g");
        rig.Step();
        g.Input.KeyUp(Key.G);
        var region = g.Objects.First(o => o.Name == "Panel_Region");
        Assert.False(region.Shows());
        using (g.Enter()) g.Ui.EndEdit();

        g.Input.KeyDown(Key.G);
        rig.Step();
        g.Input.KeyUp(Key.G);
        Assert.True(region.Shows());
        Assert.False(g.Lobby().Panel_MainMenu.Shows());

        // Esc goes back: only the topmost button with that key is pressed.
        g.Input.KeyDown(Key.Escape);
        rig.Step();
        g.Input.KeyUp(Key.Escape);
        Assert.False(region.Shows());
        Assert.True(g.Lobby().Panel_MainMenu.Shows());

        g.Input.KeyDown(Key.D1); // quick match as the killer
        rig.Step();
        g.Input.KeyUp(Key.D1);
        rig.RunUntil(() => g.Client().InRoom, "the killer's quick match ran from its key");
    }
}
