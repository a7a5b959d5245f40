/*
 * Checks how MatchVerdict.Decide merges several clients' reports into one match record. Each test
 * passes the participants and a dictionary, keyed by reporting actor number, of the places that
 * actor claims. Decide also gets the master's actor number and the actors who left, and the tests
 * then read Places, Flagged and FlagNote from the result. The header and participants are shared
 * between tests and only read.
 */
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server.Records;
using Nightmarsh.Records;

namespace Nightmarsh.Net.Tests;

public class MatchVerdictTests
{
    private static readonly MatchHeader Header = new(new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc), 200, "1:2", RoomKind.Quick, "eu", "r");
    private static readonly MatchParticipant Killer = new(1, "k-id", "Hunter", PlayerRole.Killer, "JSON");
    private static readonly MatchParticipant Reed = new(2, "r-id", "Reed", PlayerRole.Survivor, "Fps1");
    private static readonly MatchParticipant Moss = new(3, "m-id", "Moss", PlayerRole.Survivor, "Fps2");

    /// <summary>
    /// Enums go in as bytes, the form a report carries. Callers pass role 1 for the killer's place
    /// and leave 0 for survivors.
    /// </summary>
    private static ReportedPlace P(int actor, PlaceOutcome o, byte role = 0) => new((byte)PlaceKind.Player, actor, role, "", "", "", (byte)o, 0, 0, 0, 0);
    private static ReportedPlace Bot(int i, PlaceOutcome o) => new((byte)PlaceKind.Bot, i, 0, "Fps0", "Bot" + i, "bot", (byte)o, 0, 0, 0, 0);
    /// <summary>
    /// The 2 is the one count set here; it comes back as Counts.Hooks, which shows that reported
    /// counts reach the record.
    /// </summary>
    private static ReportedPlace Computer(PlaceOutcome o) => new((byte)PlaceKind.ComputerKiller, 0, 1, "JSON", "computer", "hard", (byte)o, 0, 2, 0, 0);

    /// <summary>
    /// With no left argument the set of leavers is empty. The default master, 1, is the Killer
    /// participant's actor number.
    /// </summary>
    private static MatchRecord Decide(IReadOnlyList<MatchParticipant> who, Dictionary<int, ReportedPlace[]> reports, int master = 1, params int[] left) =>
        MatchVerdict.Decide(Header, who, left.ToHashSet(), reports, master);

    [Fact]
    public void Agreeing_reports_are_kept_as_they_are_and_not_flagged()
    {
        // Actor 2 reports only itself, so a report that is silent about other places does not
        // count as disagreement.
        var m = Decide(new[] { Killer, Reed }, new()
        {
            [1] = new[] { P(1, PlaceOutcome.KillerWon, 1), P(2, PlaceOutcome.Died), Bot(0, PlaceOutcome.Died) },
            [2] = new[] { P(2, PlaceOutcome.Died) },
        });
        Assert.False(m.Flagged, m.FlagNote);
        Assert.Equal(new[] { PlaceOutcome.KillerWon, PlaceOutcome.Died, PlaceOutcome.Died }, m.Places.Select(p => p.Outcome));
        Assert.Equal(new[] { 0, 1, 2 }, m.Places.Select(p => p.Seat));
    }

    [Fact]
    public void A_player_who_never_reported_takes_what_the_others_saw_and_the_match_is_flagged()
    {
        // Actor 3 has no entry, yet both other reports give it Escaped, so the outcome is settled
        // while the flag still goes up.
        var m = Decide(new[] { Killer, Reed, Moss }, new()
        {
            [1] = new[] { P(1, PlaceOutcome.KillerLost, 1), P(3, PlaceOutcome.Escaped) },
            [2] = new[] { P(2, PlaceOutcome.Escaped), P(3, PlaceOutcome.Escaped) },
        });
        Assert.Equal(PlaceOutcome.Escaped, m.Places.Single(p => p.PlayerId == "m-id").Outcome);
        Assert.True(m.Flagged);
        Assert.Contains("Moss did not report an end", m.FlagNote);
    }

    [Fact]
    public void Bots_come_from_the_master_and_the_computer_killer_follows_the_survivors_without_a_flag()
    {
        // The computer killer is reported last and as Unknown, but comes out first and as
        // KillerLost. The second bot's Unknown stays Unknown, and neither raises the flag.
        var m = Decide(new[] { Reed }, new()
        {
            [2] = new[] { P(2, PlaceOutcome.Escaped), Bot(0, PlaceOutcome.Died), Bot(1, PlaceOutcome.Unknown), Computer(PlaceOutcome.Unknown) },
        }, master: 2);
        Assert.False(m.Flagged, m.FlagNote);
        Assert.Equal(PlaceKind.ComputerKiller, m.Places[0].Kind);
        Assert.Equal(PlaceOutcome.KillerLost, m.Places[0].Outcome);
        Assert.Equal("hard", m.Places[0].Level);
        Assert.Equal(2, m.Places[0].Counts.Hooks);
        Assert.Equal(new[] { PlaceOutcome.Escaped, PlaceOutcome.Died, PlaceOutcome.Unknown }, m.Places.Skip(1).Select(p => p.Outcome));
    }

    [Fact]
    public void A_leaver_with_no_end_of_its_own_is_left_and_a_left_killer_loses_to_everyone()
    {
        // Reed claims KillerWon for actor 1, but actor 1 is in the left set and sent no report, so
        // Left wins over the claim.
        var m = Decide(new[] { Killer, Reed }, new() { [2] = new[] { P(2, PlaceOutcome.Survived), P(1, PlaceOutcome.KillerWon, 1) } }, master: 2, left: 1);
        Assert.Equal(PlaceOutcome.Left, m.Places[0].Outcome);
        Assert.Equal(PlaceOutcome.Survived, m.Places[1].Outcome);
        // Everyone starts from the same rating, so the signs of the deltas come from the outcomes.
        var ratings = MatchRating.Rate(m.Places, _ => Rating.Initial);
        Assert.True(ratings[0].Delta < 0 && ratings[1].Delta > 0);
    }
}
