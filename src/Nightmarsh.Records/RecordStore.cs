/*
 * Stores and reads player verifiers, ratings per role and finished matches over one connection,
 * which Open migrates before handing out a store and Dispose closes. Statements are built by
 * Command; enum values and times are written as text by Word and Stamp and read back by Parse and
 * ParseStamp. RecordMatch is the central write: it drops ids that are not registered, has
 * MatchRating work out the changes, then writes the match, its places and the new ratings in one
 * transaction. History reads those rows back through PlacesOf, and Profile adds totals on top of
 * History. Statements run inside a transaction must carry it, so RecordMatch uses Known and
 * RatingIn, which take one.
 */
using System.Data.Common;
using System.Globalization;

namespace Nightmarsh.Records;

/// <summary>
/// The room service's records in one SQL database (SQLite or PostgreSQL): players and their verifiers,
/// finished matches with their places, and each player's rating per role. Every statement is parameterised.
/// One instance is used from one thread at a time; it keeps one open connection.
/// </summary>
public sealed class RecordStore : IDisposable
{
    private readonly DbConnection _db;
    public DatabaseUrl Url { get; }

    /// <summary>
    /// Private so that a store can only come from Open, after the migrations have run on its
    /// connection.
    /// </summary>
    private RecordStore(DatabaseUrl url, DbConnection db) { Url = url; _db = db; }

    /// <summary>Opens the database and brings its schema up to date.</summary>
    public static RecordStore Open(DatabaseUrl url)
    {
        var db = url.Open();
        try
        {
            Migrations.Migrate(db, url.Dialect);
            return new RecordStore(url, db);
        }
        catch
        {
            // No store owns the connection yet when a migration fails, so it is closed here before
            // the exception goes on to the caller.
            db.Dispose();
            throw;
        }
    }

    public static RecordStore Open(string url) => Open(DatabaseUrl.Parse(url));

    public void Dispose() => _db.Dispose();

    // ---------------------------------------------------------------- players

    public PlayerVerifier? FindVerifier(string playerId)
    {
        // An id that is not registered gives null, not an exception.
        using var cmd = Command("SELECT salt, verifier FROM players WHERE id = @id", ("id", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerVerifier(playerId, (byte[])r[0], (byte[])r[1]) : null;
    }

    /// <summary>Keeps a new player's verifier; false when the id is taken already.</summary>
    public bool RegisterPlayer(string playerId, string name, byte[] salt, byte[] verifier)
    {
        // The insert itself tests whether the id is free, so there is no gap between a check and a
        // write. On a conflict no row is touched: the count is 0, the result false, and the
        // verifier already kept stays.
        using var cmd = Command("INSERT INTO players (id, name, salt, verifier, created_at) VALUES (@id, @name, @salt, @verifier, @at) ON CONFLICT (id) DO NOTHING",
            ("id", playerId), ("name", name), ("salt", salt), ("verifier", verifier), ("at", Stamp(DateTime.UtcNow)));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>The display name the player last used (shown by the history).</summary>
    public void RenamePlayer(string playerId, string name)
    {
        // An unknown id matches no row, so the call then does nothing and reports nothing.
        using var cmd = Command("UPDATE players SET name = @name WHERE id = @id", ("id", playerId), ("name", name));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A player without a row for the role gets Rating.Initial (1500±350). That default is only
    /// returned, not written; a row appears with the first rated match or PutRating.
    /// </summary>
    public Rating RatingOf(string playerId, PlayerRole role)
    {
        using var cmd = Command("SELECT rating, deviation, volatility FROM ratings WHERE player_id = @id AND role = @role", ("id", playerId), ("role", Word(role)));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Rating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)) : Rating.Initial;
    }

    /// <summary>Sets a player's rating in a role (carrying ratings over from elsewhere; the tests' starting points).</summary>
    public void PutRating(string playerId, PlayerRole role, Rating rating)
    {
        // The pair of player and role is the key, so setting the killer rating leaves the survivor
        // rating alone. All three numbers are replaced together.
        using var cmd = Command("INSERT INTO ratings (player_id, role, rating, deviation, volatility) VALUES (@id, @role, @r, @d, @v) " +
                                "ON CONFLICT (player_id, role) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation, volatility = excluded.volatility",
            ("id", playerId), ("role", Word(role)), ("r", rating.Value), ("d", rating.Deviation), ("v", rating.Volatility));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Ids of the players whose id or last display name is <paramref name="nameOrId"/>.</summary>
    public IReadOnlyList<string> FindPlayers(string nameOrId)
    {
        // One player's id may equal another's name, so the caller must be ready for several ids,
        // or for an empty list.
        using var cmd = Command("SELECT id FROM players WHERE id = @q OR name = @q ORDER BY id", ("q", nameOrId));
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Removes the player, its ratings and its places (the matches stay, without the place); the number of places removed.</summary>
    public int Forget(string playerId)
    {
        // Disposing the transaction without Commit rolls it back, so a failure in any of the three
        // deletes leaves the player whole.
        using var tx = _db.BeginTransaction();
        using var places = Command("DELETE FROM places WHERE player_id = @id", ("id", playerId));
        places.Transaction = tx;
        // Only this count is returned, so 0 can mean an unknown player or one with no kept places.
        // Profile counts kills from survivors' places, so removing a survivor who died also lowers
        // the killer's total.
        int n = places.ExecuteNonQuery();
        using var ratings = Command("DELETE FROM ratings WHERE player_id = @id", ("id", playerId));
        ratings.Transaction = tx;
        ratings.ExecuteNonQuery();
        using var player = Command("DELETE FROM players WHERE id = @id", ("id", playerId));
        player.Transaction = tx;
        player.ExecuteNonQuery();
        tx.Commit();
        return n;
    }

    // ---------------------------------------------------------------- matches

    /// <summary>
    /// Keeps a finished match and moves its players' ratings, in one transaction: the ratings read are the ones the
    /// update replaces. Places of players not registered here are kept without an id.
    /// </summary>
    public StoredMatch RecordMatch(MatchRecord match)
    {
        // Opened before the first read, so that the registration checks, the ratings read and the
        // writes belong together; leaving early by an exception rolls everything back.
        using var tx = _db.BeginTransaction();
        // Only a registered player keeps its id. A bot, a computer killer or an unknown player is
        // copied with a null id, and the match passed in is not changed.
        var places = match.Places.Select(p => p.Kind == PlaceKind.Player && p.PlayerId is { } id && Known(id, tx) ? p : p with { PlayerId = null }).ToList();
        // Players without an id are left out of the rating altogether, also as opponents. With a
        // registered killer and four survivors, one of them unregistered, the killer is rated on
        // three games; if the killer is the unregistered one, Rate finds no killer and nobody's
        // rating moves. Rate calls the lambda for player places only, so the id is not null there.
        // The flagged and contradicted marks are stored but do not affect this.
        var changes = MatchRating.Rate(places.Where(p => p.Kind != PlaceKind.Player || p.PlayerId is not null).ToList(),
            p => RatingIn(p.PlayerId!, p.Role, tx));
        using var m = Command("INSERT INTO matches (started_at, length_s, map_seed, room_kind, region, room_name, flagged, flag_note) " +
                              "VALUES (@at, @len, @seed, @kind, @region, @room, @flagged, @note) RETURNING id",
            ("at", Stamp(match.StartedUtc)), ("len", match.LengthSeconds), ("seed", match.MapSeed), ("kind", Word(match.Kind)),
            ("region", match.Region), ("room", match.RoomName), ("flagged", match.Flagged ? 1 : 0), ("note", match.FlagNote));
        m.Transaction = tx;
        // RETURNING makes the insert yield the new id as its scalar, which the place rows below
        // need as match_id.
        long matchId = Convert.ToInt64(m.ExecuteScalar(), CultureInfo.InvariantCulture);
        var stored = new List<StoredPlace>();
        foreach (var p in places)
        {
            // Changes are looked up by seat, so seats must be unique within a match. Bots, the
            // computer killer and unregistered players have none, and their three rating columns
            // get null.
            RatingChange? change = changes.TryGetValue(p.Seat, out var c) ? c : null;
            using var ins = Command("INSERT INTO places (match_id, seat, kind, player_id, name, level, role, character_name, outcome, generators, hooks, rescues, revives, contradicted, rating_before, rating_after, deviation_after) " +
                                    "VALUES (@m, @seat, @kind, @pid, @name, @level, @role, @ch, @out, @gen, @hooks, @res, @rev, @con, @rb, @ra, @da)",
                ("m", matchId), ("seat", p.Seat), ("kind", Word(p.Kind)), ("pid", p.PlayerId), ("name", p.Name), ("level", p.Level), ("role", Word(p.Role)),
                ("ch", p.Character), ("out", Word(p.Outcome)), ("gen", p.Counts.Generators), ("hooks", p.Counts.Hooks), ("res", p.Counts.Rescues),
                ("rev", p.Counts.Revives), ("con", p.Contradicted ? 1 : 0), ("rb", change?.Before.Value), ("ra", change?.After.Value), ("da", change?.After.Deviation));
            ins.Transaction = tx;
            ins.ExecuteNonQuery();
            if (change is { } ch && p.PlayerId is { } pid)
            {
                // The volatility is kept only here; the place row holds just the rating before and
                // after and the deviation after.
                using var up = Command("INSERT INTO ratings (player_id, role, rating, deviation, volatility) VALUES (@id, @role, @r, @d, @v) " +
                                       "ON CONFLICT (player_id, role) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation, volatility = excluded.volatility",
                    ("id", pid), ("role", Word(p.Role)), ("r", ch.After.Value), ("d", ch.After.Deviation), ("v", ch.After.Volatility));
                up.Transaction = tx;
                up.ExecuteNonQuery();
            }
            stored.Add(new StoredPlace(p, change));
        }
        tx.Commit();
        // The returned match carries the places as stored, with unregistered ids already removed,
        // not the list the caller passed.
        return new StoredMatch(matchId, match with { Places = places }, stored);
    }

    /// <summary>The newest matches (of one player, when given), newest first.</summary>
    public IReadOnlyList<StoredMatch> History(string? playerId, int last)
    {
        // Newest means last recorded: the order is by id, not by start time. The IN subquery
        // yields a match once even if the player held several places in it.
        var sql = playerId is null
            ? "SELECT id, started_at, length_s, map_seed, room_kind, region, room_name, flagged, flag_note FROM matches ORDER BY id DESC LIMIT @n"
            : "SELECT id, started_at, length_s, map_seed, room_kind, region, room_name, flagged, flag_note FROM matches WHERE id IN (SELECT match_id FROM places WHERE player_id = @pid) ORDER BY id DESC LIMIT @n";
        using var cmd = Command(sql, ("n", last), ("pid", playerId));
        // The heads are read to the end and the reader closed before PlacesOf runs its own query
        // for each match, because Npgsql allows only one open reader on a connection.
        var heads = new List<(long Id, MatchRecord M)>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                heads.Add((r.GetInt64(0), new MatchRecord(ParseStamp(r.GetString(1)), r.GetDouble(2), r.GetString(3), Parse<RoomKind>(r.GetString(4)),
                    r.GetString(5), r.GetString(6), Array.Empty<PlaceRecord>(), Convert.ToInt32(r[7]) != 0, r.GetString(8))));
        var result = new List<StoredMatch>();
        foreach (var (id, m) in heads)
        {
            var places = PlacesOf(id);
            result.Add(new StoredMatch(id, m with { Places = places.Select(p => p.Place).ToList() }, places));
        }
        return result;
    }

    /// <summary>
    /// Null when the player is not registered. The totals cover all kept matches; the limit applies
    /// only to the recent list.
    /// </summary>
    public PlayerProfile? Profile(string playerId, int last = 20)
    {
        string? name;
        using (var cmd = Command("SELECT name FROM players WHERE id = @id", ("id", playerId)))
            name = cmd.ExecuteScalar() as string;
        if (name is null) return null;
        int killerMatches = 0, survivorMatches = 0, escapes = 0, kills = 0;
        var counts = new PlaceCounts();
        // Each row stands for a group of matches, so its count is added, not 1. Rows of
        // killer/killerwon 4, survivor/escaped 2 and survivor/died 3 give 4 killer matches, 5
        // survivor matches and 2 escapes.
        using (var cmd = Command("SELECT role, outcome, COUNT(*), SUM(generators), SUM(hooks), SUM(rescues), SUM(revives) FROM places WHERE player_id = @id GROUP BY role, outcome", ("id", playerId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var role = Parse<PlayerRole>(r.GetString(0));
                var outcome = Parse<PlaceOutcome>(r.GetString(1));
                int n = Convert.ToInt32(r[2]);
                if (role == PlayerRole.Killer) killerMatches += n; else survivorMatches += n;
                // Survived is not counted as an escape here, although MatchRating scores it as a
                // win.
                if (role == PlayerRole.Survivor && outcome == PlaceOutcome.Escaped) escapes += n;
                counts = counts.Plus(new PlaceCounts(Convert.ToInt32(r[3]), Convert.ToInt32(r[4]), Convert.ToInt32(r[5]), Convert.ToInt32(r[6])));
            }
        // Kills: survivors who died in the matches this player was the killer of.
        using (var cmd = Command("SELECT COUNT(*) FROM places s JOIN places k ON k.match_id = s.match_id WHERE k.player_id = @id AND k.role = 'killer' AND s.role = 'survivor' AND s.outcome = 'died'", ("id", playerId)))
            kills = Convert.ToInt32(cmd.ExecuteScalar());
        return new PlayerProfile(playerId, name, RatingOf(playerId, PlayerRole.Killer), RatingOf(playerId, PlayerRole.Survivor),
            killerMatches, survivorMatches, escapes, kills, counts, History(playerId, last));
    }

    private List<StoredPlace> PlacesOf(long matchId)
    {
        using var cmd = Command("SELECT seat, kind, player_id, name, level, role, character_name, outcome, generators, hooks, rescues, revives, contradicted, rating_before, rating_after, deviation_after " +
                                "FROM places WHERE match_id = @m ORDER BY seat", ("m", matchId));
        using var r = cmd.ExecuteReader();
        var list = new List<StoredPlace>();
        while (r.Read())
        {
            var place = new PlaceRecord(Convert.ToInt32(r[0]), Parse<PlaceKind>(r.GetString(1)), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetString(4),
                Parse<PlayerRole>(r.GetString(5)), r.GetString(6), Parse<PlaceOutcome>(r.GetString(7)),
                new PlaceCounts(Convert.ToInt32(r[8]), Convert.ToInt32(r[9]), Convert.ToInt32(r[10]), Convert.ToInt32(r[11])), Convert.ToInt32(r[12]) != 0);
            // A change needs both ratings; otherwise the place was not rated. The deviation before
            // and both volatilities are not stored and read as 0, so this change serves for
            // showing values and Delta (1500 to 1520 gives 20), not as input to a new rating.
            RatingChange? change = r.IsDBNull(13) || r.IsDBNull(14) ? null
                : new RatingChange(new Rating(r.GetDouble(13), 0, 0), new Rating(r.GetDouble(14), r.IsDBNull(15) ? 0 : r.GetDouble(15), 0));
            list.Add(new StoredPlace(place, change));
        }
        return list;
    }

    /// <summary>
    /// The command must carry the transaction: Microsoft.Data.Sqlite refuses one without it while a
    /// transaction is open on the connection.
    /// </summary>
    private bool Known(string playerId, DbTransaction tx)
    {
        using var cmd = Command("SELECT 1 FROM players WHERE id = @id", ("id", playerId));
        cmd.Transaction = tx;
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Same query and default as RatingOf, but run inside the caller's transaction, so it reads
    /// what RecordMatch is about to replace.
    /// </summary>
    private Rating RatingIn(string playerId, PlayerRole role, DbTransaction tx)
    {
        using var cmd = Command("SELECT rating, deviation, volatility FROM ratings WHERE player_id = @id AND role = @role", ("id", playerId), ("role", Word(role)));
        cmd.Transaction = tx;
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Rating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)) : Rating.Initial;
    }

    // ---------------------------------------------------------------- helpers

    private DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
            if (sql.Contains("@" + n, StringComparison.Ordinal)) Migrations.Param(cmd, n, v);
        return cmd;
    }

    /// <summary>The lower-case word an enum value is kept as ("killer", "escaped", "computerkiller").</summary>
    public static string Word<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    /// <summary>
    /// An unknown word becomes the enum's zero value: Unknown for an outcome, but Survivor for a
    /// role and Player for a place kind. Renaming an enum member therefore changes how rows already
    /// kept are read, and the words written out in Profile's kill query must match too.
    /// </summary>
    private static T Parse<T>(string word) where T : struct, Enum => Enum.TryParse<T>(word, ignoreCase: true, out var v) ? v : default;

    /// <summary>
    /// ToUniversalTime takes a time of unspecified kind as local, so callers should pass UTC kinds.
    /// Anything finer than a millisecond is cut off.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text that cannot be read gives DateTime.MinValue instead of an exception, so one bad stamp
    /// does not stop a whole history from loading.
    /// </summary>
    private static DateTime ParseStamp(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
}
