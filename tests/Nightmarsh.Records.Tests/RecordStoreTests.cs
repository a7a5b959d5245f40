using Microsoft.Data.Sqlite;
using Nightmarsh.Records.Testing;

namespace Nightmarsh.Records.Tests;

public class RecordStoreTests
{
    internal static MatchRecord VsComputer(string playerId, PlaceOutcome outcome, string level = "normal") => new(
        new DateTime(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc), 184.5, "2:1|4|6|8|9|11|12|13", RoomKind.Computer, "eu", "Reed42",
        new List<PlaceRecord>
        {
            new(0, PlaceKind.ComputerKiller, null, "computer", level, PlayerRole.Killer, "JSON",
                outcome is PlaceOutcome.Escaped ? PlaceOutcome.KillerLost : PlaceOutcome.KillerWon, new PlaceCounts(0, 3, 0, 0)),
            new(1, PlaceKind.Player, playerId, "Reed", "", PlayerRole.Survivor, "Fps2", outcome, new PlaceCounts(2, 0, 1, 1)),
            new(2, PlaceKind.Bot, null, "Ash", Levels.Bot, PlayerRole.Survivor, "Fps0", PlaceOutcome.Died, new PlaceCounts(1, 0, 0, 0)),
            new(3, PlaceKind.Bot, null, "Moss", Levels.Bot, PlayerRole.Survivor, "Fps1", PlaceOutcome.Died, default),
            new(4, PlaceKind.Bot, null, "Fern", Levels.Bot, PlayerRole.Survivor, "Fps3", PlaceOutcome.Escaped, default),
        });

    private static void RegisterReed(RecordStore store, string id = "p-reed") =>
        Assert.True(store.RegisterPlayer(id, "Reed", new byte[16], new byte[32]));

    private static void OneRowPerPlaceWithItsOutcome(string url)
    {
        using var store = RecordStore.Open(url);
        RegisterReed(store);
        var stored = store.RecordMatch(VsComputer("p-reed", PlaceOutcome.Escaped));
        var back = Assert.Single(store.History(null, 10));
        Assert.Equal(stored.Id, back.Id);
        Assert.Equal(5, back.Places.Count);
        Assert.Equal(new[] { PlaceOutcome.KillerLost, PlaceOutcome.Escaped, PlaceOutcome.Died, PlaceOutcome.Died, PlaceOutcome.Escaped },
            back.Places.Select(p => p.Place.Outcome));
        Assert.Equal(new[] { PlaceKind.ComputerKiller, PlaceKind.Player, PlaceKind.Bot, PlaceKind.Bot, PlaceKind.Bot }, back.Places.Select(p => p.Place.Kind));
        Assert.Equal("normal", back.Places[0].Place.Level);
        Assert.Equal(new PlaceCounts(2, 0, 1, 1), back.Places[1].Place.Counts);
        Assert.Equal(184.5, back.Match.LengthSeconds);
        Assert.Equal("2:1|4|6|8|9|11|12|13", back.Match.MapSeed);
        Assert.Equal(RoomKind.Computer, back.Match.Kind);
        var change = back.Places[1].Change!.Value;
        Assert.Equal(1500, change.Before.Value);
        Assert.True(change.After.Value > 1500);
        Assert.Null(back.Places[0].Change);
        Assert.Equal(change.After.Value, store.RatingOf("p-reed", PlayerRole.Survivor).Value, 6);
        Assert.Equal(Rating.Initial, store.RatingOf("p-reed", PlayerRole.Killer));
    }

    [Fact] public void A_match_keeps_one_row_per_place_with_its_outcome_on_sqlite() { using var db = TestPostgres.NewSqlite(); OneRowPerPlaceWithItsOutcome(db.Url); }
    [NeedsPostgresFact] public void A_match_keeps_one_row_per_place_with_its_outcome_on_postgres() { using var db = TestPostgres.NewDatabase(); OneRowPerPlaceWithItsOutcome(db.Url); }

    private static void ProfileSumsAndForgetRemoves(string url)
    {
        using var store = RecordStore.Open(url);
        RegisterReed(store);
        RegisterReed(store, "p-other");
        foreach (var o in new[] { PlaceOutcome.Escaped, PlaceOutcome.Died, PlaceOutcome.Escaped }) store.RecordMatch(VsComputer("p-reed", o));
        store.RecordMatch(VsComputer("p-other", PlaceOutcome.Died));
        // An unregistered id is kept as a guest place: no one can write a record for an id the service does not know.
        var guest = store.RecordMatch(VsComputer("p-nobody", PlaceOutcome.Escaped));
        Assert.Null(guest.Places[1].Place.PlayerId);

        var profile = store.Profile("p-reed")!;
        Assert.Equal(3, profile.SurvivorMatches);
        Assert.Equal(0, profile.KillerMatches);
        Assert.Equal(2, profile.Escapes);
        Assert.Equal(new PlaceCounts(6, 0, 3, 3), profile.Counts);
        Assert.Equal(3, profile.Recent.Count);
        Assert.True(profile.Recent[0].Id > profile.Recent[2].Id, "newest first");
        Assert.Equal(2, store.FindPlayers("Reed").Count);
        Assert.Equal(new[] { "p-other" }, store.FindPlayers("p-other"));

        Assert.Equal(3, store.Forget("p-reed"));
        Assert.Null(store.Profile("p-reed"));
        Assert.Null(store.FindVerifier("p-reed"));
        Assert.Equal(5, store.History(null, 10).Count);
        Assert.Single(store.History("p-other", 10));
    }

    [Fact] public void Profile_sums_a_players_matches_and_forget_removes_them_on_sqlite() { using var db = TestPostgres.NewSqlite(); ProfileSumsAndForgetRemoves(db.Url); }
    [NeedsPostgresFact] public void Profile_sums_a_players_matches_and_forget_removes_them_on_postgres() { using var db = TestPostgres.NewDatabase(); ProfileSumsAndForgetRemoves(db.Url); }

    private static void RegisterOnce(string url)
    {
        using var store = RecordStore.Open(url);
        Assert.True(store.RegisterPlayer("p1", "A", new byte[] { 1 }, new byte[] { 2 }));
        Assert.False(store.RegisterPlayer("p1", "B", new byte[] { 3 }, new byte[] { 4 }));
        var v = store.FindVerifier("p1")!;
        Assert.Equal(new byte[] { 2 }, v.Verifier);
        // Text that looks like SQL is only ever a value.
        Assert.True(store.RegisterPlayer("x'); DROP TABLE players; --", "Robert'); --", new byte[1], new byte[1]));
        Assert.Equal(2, store.FindPlayers("Robert'); --").Count + store.FindPlayers("A").Count);
    }

    [Fact] public void A_player_id_is_registered_once_and_text_is_only_ever_a_value_on_sqlite() { using var db = TestPostgres.NewSqlite(); RegisterOnce(db.Url); }
    [NeedsPostgresFact] public void A_player_id_is_registered_once_and_text_is_only_ever_a_value_on_postgres() { using var db = TestPostgres.NewDatabase(); RegisterOnce(db.Url); }

    private static void MigrationKeepsOldRows(string url)
    {
        var parsed = DatabaseUrl.Parse(url);
        using (var c = parsed.Open())
        {
            Assert.Equal(1, Migrations.Migrate(c, parsed.Dialect, target: 1));
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "INSERT INTO players (id, name, salt, verifier, created_at) VALUES ('old', 'Old', @b, @b, '2026-12-01T00:00:00.000Z');" +
                "INSERT INTO matches (started_at, length_s, map_seed, room_kind, region, room_name) VALUES ('2026-12-01T00:00:00.000Z', 90, '0:1|2', 'quick', 'us', 'r1');";
            var p = cmd.CreateParameter(); p.ParameterName = "b"; p.Value = new byte[] { 9 }; cmd.Parameters.Add(p);
            cmd.ExecuteNonQuery();
            cmd.CommandText = "INSERT INTO places (match_id, seat, kind, player_id, name, level, role, character_name, outcome, generators, hooks, rescues, revives) " +
                              "SELECT id, 1, 'player', 'old', 'Old', '', 'survivor', 'Fps1', 'escaped', 1, 0, 0, 0 FROM matches";
            cmd.ExecuteNonQuery();
        }
        using var store = RecordStore.Open(url);
        using (var c = parsed.Open()) Assert.Equal(Migrations.Latest, Migrations.Version(c));
        var old = Assert.Single(store.History("old", 5));
        Assert.Equal(PlaceOutcome.Escaped, old.Places[0].Place.Outcome);
        Assert.Null(old.Places[0].Change);
        Assert.Equal(Rating.Initial, store.RatingOf("old", PlayerRole.Survivor));
        Assert.Equal(new byte[] { 9 }, store.FindVerifier("old")!.Verifier);
        // Opening again changes nothing.
        using (var c = parsed.Open()) Assert.Equal(0, Migrations.Migrate(c, parsed.Dialect));
    }

    [Fact] public void A_migration_from_the_first_version_keeps_old_rows_on_sqlite() { using var db = TestPostgres.NewSqlite(); MigrationKeepsOldRows(db.Url); }
    [NeedsPostgresFact] public void A_migration_from_the_first_version_keeps_old_rows_on_postgres() { using var db = TestPostgres.NewDatabase(); MigrationKeepsOldRows(db.Url); }

    [Theory]
    [InlineData("sqlite:", "needs a file path")]
    [InlineData("mysql://h/db", "sqlite:PATH or postgres://")]
    [InlineData("postgres://", "postgres://USER:PASSWORD@HOST")]
    public void A_bad_database_address_is_refused_with_a_clear_message(string url, string says)
    {
        var e = Assert.Throws<DatabaseUrlException>(() => DatabaseUrl.Parse(url));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void The_address_shown_never_holds_the_password()
    {
        var url = DatabaseUrl.Parse("postgres://nm:hunter2%21@db.local:6543/records");
        Assert.Equal("postgres://nm:***@db.local:6543/records", url.ToString());
        Assert.DoesNotContain("hunter2", url.ToString());
    }

    [Fact]
    public void History_lines_show_each_place_with_its_result_and_rating()
    {
        using var db = TestPostgres.NewSqlite();
        using var store = RecordStore.Open(db.Url);
        RegisterReed(store);
        var line = HistoryText.Line(store.RecordMatch(VsComputer("p-reed", PlaceOutcome.Died, "hard")));
        Assert.Contains("computer eu/Reed42 3:04", line);
        Assert.Contains("computer killer (hard) killer won 1800 fixed", line);
        Assert.Matches(@"Reed \[p-reed\] survivor died 1500->1\d\d\d \(-\d+\)", line);
        Assert.Contains("Ash (bot) survivor died 1300 fixed", line);
    }
}
