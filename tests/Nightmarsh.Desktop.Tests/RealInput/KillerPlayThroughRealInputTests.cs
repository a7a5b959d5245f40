namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// The killer's side of a match played by hand with real X input: a survivor found, struck twice, picked up, carried
/// to a hook and hung. The practice option stands the bots still and starts the killer on open ground in front of a
/// hook with one bot ahead, so the test needs no route planner; the swing, the freeze after a hit, the pick-up, the
/// carry and the hang are the match's own.
/// </summary>
[Collection(WindowCollection.Name)]
public class KillerPlayThroughRealInputTests
{
    [NeedsRealInputFact]
    public void As_the_killer_a_survivor_is_found_struck_twice_picked_up_carried_to_a_hook_and_hung_by_hand()
    {
        using var s = new WindowSession("--killer-practice");
        s.WaitFor("Connected to the master server");
        s.Click(Spots.QuickMatchKiller);
        s.WaitFor("Player Joins the Room");
        s.Click(Spots.Ready);
        s.WaitFor("Match started", seconds: 120);
        s.WaitFor("Mouse captured for looking around");
        var practice = s.WaitFor("units ahead;", seconds: 30);
        Assert.Contains(" is ", practice); // a hook lies ahead

        // Up behind the survivor, then a left click: the first hit.
        s.Input.Hold("w", 500);
        s.Until("hit by view", 6, () => { s.Input.ClickHere(); Thread.Sleep(1200); }, "the first swing");
        Assert.Contains(s.Lines, l => l.Contains("(seen Normal", StringComparison.Ordinal));
        // A landed hit holds the killer for four seconds; clicks in that time are refused. Then the second hit.
        s.Until("hit by view", 12, () => { Thread.Sleep(700); s.Input.ClickHere(); }, "the second swing", count: 2);
        s.WaitFor("-> Crawling", seconds: 10);

        // Pick it up with the use key, carry it forward to the hook and hang it there with the same key.
        s.Until("Killer carries view", 15, () => { s.Input.Tap("e"); Thread.Sleep(600); }, "the pick-up");
        s.Until("Killer hangs view", 80, () => { s.Input.Hold("w", 300); s.Input.Tap("e"); }, "the carry to the hook");
        s.WaitFor("holds view", seconds: 15);
        Assert.DoesNotContain(s.Lines, l => l.Contains("struggles free", StringComparison.Ordinal));
        Assert.Empty(s.Errors);
    }
}
