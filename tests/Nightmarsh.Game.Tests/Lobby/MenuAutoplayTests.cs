/*
 * Runs a scripted survivor alone in the menu for eight simulated seconds, then adds a scripted
 * killer and waits until both stand in a room of the same name. The survivor's log tells which
 * buttons its driver pressed, so the press counts show that it waited and did not press again.
 */
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Lobby;

public class MenuAutoplayTests
{
    /// <summary>
    /// Compares the whole log text, so a reworded log line makes the count 0.
    /// </summary>
    private static int Presses(Nightmarsh.Engine.Core.GameInstance g, string what) =>
        g.Log.Lines.Count(l => l.Text == "Autoplay pressed: " + what);

    [Fact]
    public void The_scripted_survivor_waits_in_the_room_browser_and_joins_the_killers_room_when_it_shows()
    {
        using var rig = new GameRig();
        var survivor = rig.AddMenuGame("survivor");
        rig.WaitForMenu(survivor);
        AutoplayDriver.Install(survivor, AutoplayRole.Survivor);

        // No room yet: one press opens the browser, and it stays there (it used to press the quick match behind the
        // browser once a second).
        rig.RunFor(8f);
        Assert.True(survivor.Lobby().Panel_CreateOrFindRoom.Shows());
        Assert.Equal(1, Presses(survivor, "quick match as survivor"));

        var killer = rig.AddMenuGame("killer");
        rig.WaitForMenu(killer);
        AutoplayDriver.Install(killer, AutoplayRole.Killer);
        rig.RunUntil(() => survivor.Client().InRoom && killer.Client().InRoom
                && survivor.Client().CurrentRoom!.Name == killer.Client().CurrentRoom!.Name,
            "the survivor joins the killer's room from the browser", maxTicks: 60 * 20);
        Assert.Equal(1, Presses(survivor, "first joinable room"));
        // Still 1 after the join: neither the wait nor the join pressed quick match a second time.
        Assert.Equal(1, Presses(survivor, "quick match as survivor"));
        rig.AssertNoErrors();
    }
}
