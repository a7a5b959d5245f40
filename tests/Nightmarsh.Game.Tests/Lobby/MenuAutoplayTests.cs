/*
 * Runs whole menu clients in one rig and lets AutoplayDriver press the lobby buttons, so the tests
 * read the result from the room each client ends up in and from the log lines the driver writes
 * per press. Each client must show the connected main menu before its driver is installed. A
 * client without a driver stays where it is, which the tests use to decide who arrives first.
 */
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Lobby;

public class MenuAutoplayTests
{
    /// <summary>
    /// Compares the whole log text, so the words after the colon must match exactly: a press logged
    /// "with 2" is not counted when "with 3" is asked for.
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
        // Still one after the join: the survivor went from the browser straight into the room and
        // did not press quick match again.
        Assert.Equal(1, Presses(survivor, "quick match as survivor"));
        rig.AssertNoErrors();
    }

    [Fact]
    public void Scripted_survivors_meet_in_a_friends_room_by_name_and_its_creator_starts_once_three_are_in()
    {
        using var rig = new GameRig();
        var creator = rig.AddMenuGame("creator");
        rig.WaitForMenu(creator);
        AutoplayDriver.Install(creator, AutoplayRole.Survivor, friendsRoom: "Back Porch", friendsToStart: 3);
        rig.RunUntil(() => creator.Client().CurrentRoom?.Name == "Back Porch", "the first one, finding no such room, creates it", maxTicks: 60 * 10);
        Assert.Equal(1, Presses(creator, "create the friends' room \"Back Porch\""));

        // Both friends wait at the menu without a driver, so the test decides when the second and
        // the third one enter.
        var friends = new[] { rig.AddMenuGame("friend1"), rig.AddMenuGame("friend2") };
        rig.WaitForMenu(friends);
        AutoplayDriver.Install(friends[0], AutoplayRole.Survivor, friendsRoom: "Back Porch");
        rig.RunUntil(() => friends[0].Client().CurrentRoom?.Name == "Back Porch", "the second one joins the listed room", maxTicks: 60 * 10);
        rig.RunFor(3f);
        // The three seconds before this give the creator time to press too early; with two in the
        // room and friendsToStart at 3 it must only log that it waits.
        Assert.Equal(0, Presses(creator, "start the friends' match with 2 in \"Back Porch\""));
        Assert.Contains(creator.Log.Lines, l => l.Text == "Autoplay waits: 2 of 3 friends in \"Back Porch\"");
        // Installed only after the wait was checked, because this third arrival is what lets the
        // creator start.
        AutoplayDriver.Install(friends[1], AutoplayRole.Survivor, friendsRoom: "Back Porch");

        var all = friends.Prepend(creator).ToArray();
        rig.RunUntil(() => all.All(g => g.GetService<Nightmarsh.Game.Match.GameSetup>() is { isGameOn: true }), "the creator starts with three and the match runs", maxTicks: 60 * 40);
        Assert.All(friends, f => Assert.Equal(1, Presses(f, "join \"Back Porch\"")));
        Assert.Equal(1, Presses(creator, "start the friends' match with 3 in \"Back Porch\""));
        Assert.Contains(creator.Log.Lines, l => l.Text == "Match started: 3 players, 1 bots");
        rig.AssertNoErrors();
    }
}
