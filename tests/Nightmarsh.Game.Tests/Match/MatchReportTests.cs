/*
 * Checks how a finished match is turned into records: outcome numbers and fate texts become
 * PlaceOutcome values, a rating change becomes one line of text, and the player identity is kept
 * in the settings. The conversions are pure calls checked by example, while the identity test
 * passes one in-memory store through several loads.
 */
using Nightmarsh.Engine.Settings;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Records;

namespace Nightmarsh.Game.Tests.Match;

public class MatchReportTests
{
    /// <summary>
    /// Two killer wins, 2 and 3, share one record value. Numbers without a result, such as -1
    /// before the match has ended, become Unknown instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, PlaceOutcome.Died)]
    [InlineData(1, PlaceOutcome.Escaped)]
    [InlineData(2, PlaceOutcome.KillerWon)]
    [InlineData(3, PlaceOutcome.KillerWon)]
    [InlineData(4, PlaceOutcome.Survived)]
    [InlineData(5, PlaceOutcome.KillerLost)]
    [InlineData(-1, PlaceOutcome.Unknown)]
    [InlineData(9, PlaceOutcome.Unknown)]
    public void Each_result_screen_outcome_is_reported_as_its_record_word(int outcome, PlaceOutcome expected) =>
        Assert.Equal(expected, MatchReport.OutcomeOf(outcome));

    /// <summary>
    /// Only the part after the name is passed in. The comparison covers the exact texts of the
    /// result screen, and a survivor still in play has no final fate, so the value is Unknown.
    /// </summary>
    [Theory]
    [InlineData("escaped", PlaceOutcome.Escaped)]
    [InlineData("dead", PlaceOutcome.Died)]
    [InlineData("Left", PlaceOutcome.Left)]
    [InlineData("still in the marsh (Injured)", PlaceOutcome.Unknown)]
    public void A_fate_on_the_result_screen_is_reported_as_its_record_word(string fate, PlaceOutcome expected) =>
        Assert.Equal(expected, MatchReport.FateOf(fate));

    [Fact]
    public void The_identity_is_made_once_kept_in_two_new_keys_and_a_damaged_one_is_replaced()
    {
        var store = SettingsStore.InMemory();
        var lines = new List<string>();
        var first = IdentityKeys.LoadOrCreate(store, lines.Add);
        var again = IdentityKeys.LoadOrCreate(store, lines.Add);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(first.Secret, again.Secret);
        Assert.Equal(first.PlayerId, store.GetString(IdentityKeys.PlayerId));
        Assert.Equal(Convert.ToBase64String(first.Secret), store.GetString(IdentityKeys.PlayerKey));
        // The key is never in a log line.
        Assert.DoesNotContain(lines, l => l.Contains(store.GetString(IdentityKeys.PlayerKey)));

        // The exclamation mark is not a base64 character, so decoding fails. The player id goes
        // with the unreadable key, because a new pair is made rather than a new key for the old
        // id.
        store.SetString(IdentityKeys.PlayerKey, "not base64!");
        var made = IdentityKeys.LoadOrCreate(store, lines.Add);
        Assert.NotEqual(first.PlayerId, made.PlayerId);
        Assert.Contains(lines, l => l.Contains("damaged"));
    }

    [Fact]
    public void The_rating_line_of_the_result_screen_names_the_role_and_the_change()
    {
        // The second argument picks the role, 0 for survivor and 1 for killer. Ratings are shown
        // as whole numbers: 1532.4 becomes 1532 and the change reads +32.
        Assert.Equal("Survivor rating 1500 -> 1532 (+32)", MatchReport.RatingLine(new Net.Protocol.MatchRecordedMsg(1, 0, 1500, 1532.4f, 200)));
        Assert.Equal("Killer rating 1610 -> 1588 (-22)", MatchReport.RatingLine(new Net.Protocol.MatchRecordedMsg(2, 1, 1610, 1588, 90)));
    }
}
