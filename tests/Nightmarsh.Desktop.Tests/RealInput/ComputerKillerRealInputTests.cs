namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// A survivor reaches a match against the computer killer from the menu by real X clicks, with no other
/// program running: through a friends' room, and through the offer beside a quick match without a killer.
/// The match itself is played by the program's scripted survivor (--autoplay-match leaves the menu to the
/// clicks), since a whole match by hand would need a route planner in the test; the whole match is opt-in.
/// </summary>
[Collection(WindowCollection.Name)]
public class ComputerKillerRealInputTests
{
    [NeedsRealInputFact]
    public void A_friends_room_made_by_clicks_and_typing_starts_a_match_against_the_chosen_computer_killer()
    {
        using var s = new WindowSession("--autoplay", "survivor", "--autoplay-match");
        s.WaitFor("Connected to the master server");
        s.Click(Spots.CustomRoomsSurvivor);
        s.WaitFor("joined the lobby");

        s.Click(Spots.RoomNameBox);
        s.Input.Type("Back Porch");
        s.Click(Spots.ComputerLevel); // normal, the default, to hard
        s.Click(Spots.CreateFriendsRoom);
        s.WaitFor("Creating the friends' room \"Back Porch\" against the hard computer killer");
        s.WaitFor("Player Joins the Room");

        s.Click(Spots.StartFriends);
        s.WaitFor("The friends' room starts its match against the computer killer");
        s.WaitFor("Computer killer (hard) spawned", seconds: 120);
        s.WaitFor("Match started: 1 players, 3 bots", seconds: 60);
        s.WaitFor("Computer killer: ", seconds: 60); // its hunt is under way

        // The pause menu by hand leads back to the menu.
        LeaveByThePauseMenuAndQuit(s);
    }

    /// <summary>Esc, Leave match, back in the menu (past a house ad), Quit: the program ends cleanly.</summary>
    private static void LeaveByThePauseMenuAndQuit(WindowSession s)
    {
        s.Input.Tap("Escape");
        s.WaitFor("Pause menu opened");
        s.Click(Spots.LeaveMatch);
        s.WaitFor("Leaving the match");
        s.WaitFor("Connected to the master server", count: 2, seconds: 60);
        CloseHouseAdIfShown(s);
        s.Click(Spots.Quit);
        Assert.Equal(0, s.WaitForExit());
        Assert.Empty(s.Errors);
    }

    /// <summary>A house ad over the menu after a match takes the first click: it is closed by hand, as a person would.</summary>
    private static void CloseHouseAdIfShown(WindowSession s)
    {
        if (!s.Lines.Any(l => l.Contains("House ad shown", StringComparison.Ordinal))) return;
        s.WaitFor("House ad: the close button shows");
        s.Click(Spots.HouseAdClose);
        s.WaitFor("HandleAdClosed event received");
    }

    [NeedsRealInputFact]
    public void A_quick_match_without_a_killer_offers_the_computer_killer_and_the_pause_menu_leads_back_from_its_match()
    {
        using var s = OfferedMatch();
        s.WaitFor("Computer killer: ", seconds: 60); // its hunt is under way

        LeaveByThePauseMenuAndQuit(s);
    }

    /// <summary>
    /// The whole match from the menu: reached by clicks, played to its end by the scripted survivor, back
    /// in the menu, quit by a click. Opt-in: see <see cref="NeedsRealInputWholeMatchFactAttribute"/>.
    /// </summary>
    [NeedsRealInputWholeMatchFact]
    public void A_quick_match_without_a_killer_offers_the_computer_killer_and_the_match_plays_to_its_end_and_back_to_the_menu()
    {
        using var s = OfferedMatch();
        // The scripted survivor plays on until its own match is over: escaped or dead.
        var outcome = s.WaitFor("Match outcome ", seconds: 1800);
        Assert.Matches(@"Match outcome [01]: ", outcome);
        s.WaitFor("Leaving the room for the menu (after the result)", seconds: 60);
        s.WaitFor("Connected to the master server", count: 2, seconds: 60);
        CloseHouseAdIfShown(s);
        s.Click(Spots.Quit);
        Assert.Equal(0, s.WaitForExit());
        Assert.Empty(s.Errors);
    }

    /// <summary>Survivor's quick match by click, the full wait for a killer, the offer clicked, the match running.</summary>
    private static WindowSession OfferedMatch()
    {
        var s = new WindowSession("--autoplay", "survivor", "--autoplay-match");
        try
        {
            s.WaitFor("Connected to the master server");
            s.Click(Spots.QuickMatchSurvivor);
            s.WaitFor("joined the lobby");
            // The offer shows after the full wait for a killer; nothing shortens it here.
            s.WaitFor("No killer for a while: offering a match against the computer killer", seconds: 60);
            s.Click(Spots.PlayVsComputer);
            s.WaitFor("Playing against the normal computer killer");
            s.WaitFor("Computer killer (normal) spawned", seconds: 120);
            s.WaitFor("Match started: 1 players, 3 bots", seconds: 60);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }
}
