/*
 * Runs the operator commands over stored matches, history and forget, against a SQLite database
 * made for the test, and checks their exit codes and printed text. Records are first written
 * through a RecordStore, which is closed before the commands open the same database by its
 * address. Output and errors go to writers that the test passes in.
 */
using Nightmarsh.Records;
using Nightmarsh.Records.Testing;
using Nightmarsh.Server;

namespace Nightmarsh.Net.Tests;

public class RecordCommandsTests
{
    /// <summary>
    /// Builds a match of a computer killer against one human survivor. The killer's outcome follows
    /// from the survivor's: Escaped gives KillerLost, anything else KillerWon.
    /// </summary>
    private static MatchRecord Match(string id, PlaceOutcome outcome) => new(new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc), 125, "1:2|3", RoomKind.Computer, "eu", "solo",
        new List<PlaceRecord>
        {
            new(0, PlaceKind.ComputerKiller, null, "computer", "easy", PlayerRole.Killer, "JSON", outcome == PlaceOutcome.Escaped ? PlaceOutcome.KillerLost : PlaceOutcome.KillerWon, default),
            new(1, PlaceKind.Player, id, id.StartsWith("reed") ? "Reed" : "Moss", "", PlayerRole.Survivor, "Fps1", outcome, default),
        });

    [Fact]
    public void History_prints_one_line_per_match_for_a_player_by_name_or_id_and_forget_removes_them()
    {
        using var db = TestPostgres.NewSqlite();
        using (var store = RecordStore.Open(db.Url))
        {
            store.RegisterPlayer("reed-0001", "Reed", new byte[16], new byte[32]);
            store.RegisterPlayer("moss-0002", "Moss", new byte[16], new byte[32]);
            store.RecordMatch(Match("reed-0001", PlaceOutcome.Escaped));
            store.RecordMatch(Match("moss-0002", PlaceOutcome.Died));
            store.RecordMatch(Match("reed-0001", PlaceOutcome.Died));
        }
        var output = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(0, RecordCommands.History(db.Url, "Reed", 20, output, err));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Newest comes first: Reed played in matches 1 and 3 of the three recorded, so #3 leads.
        Assert.StartsWith("#3 ", lines[0]);
        Assert.Contains("Reed [reed-0001] survivor died 1", lines[0]);
        Assert.Contains("computer killer (easy) killer won 1200 fixed", lines[0]);

        output = new StringWriter();
        // With null for the player the history covers everyone, and the limit of 1 cuts three
        // matches to one line.
        Assert.Equal(0, RecordCommands.History(db.Url, null, 1, output, err));
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(1, RecordCommands.History(db.Url, "Nobody", 20, new StringWriter(), err));
        Assert.Contains("no player has the id or name 'Nobody'", err.ToString());

        output = new StringWriter();
        Assert.Equal(0, RecordCommands.Forget(db.Url, "reed-0001", output, err));
        // Two places, one for each match Reed played in.
        Assert.Contains("forgot player reed-0001: 2 places", output.ToString());
        output = new StringWriter();
        RecordCommands.History(db.Url, null, 20, output, err);
        Assert.DoesNotContain("Reed", output.ToString());
        Assert.Contains("Moss", output.ToString());
    }

    [Fact]
    public void A_bad_database_address_stops_the_command_with_the_reason()
    {
        // The address is rejected while opening, and the message names the option to correct.
        var e = Assert.Throws<UsageException>(() => RecordCommands.Open("ftp://x"));
        Assert.Contains("--database: the database is sqlite:PATH", e.Message);
    }
}
