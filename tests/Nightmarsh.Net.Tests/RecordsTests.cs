/*
 * Checks the path from a signed-in player to stored match records: identity by key, match reports
 * from the clients, the stored outcome, the rating change, and rooms chosen by rating. Start opens
 * a database and a server over it, and Setup holds both and signs players in. StartMatch then
 * brings a killer and a survivor into a running match, and the tests send reports built by Own,
 * Seen and Bot. The server writes records in the background, so tests wait for a count or a client
 * message, or use Setup.Read, before looking at the database.
 */
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Records;
using Nightmarsh.Records.Testing;

namespace Nightmarsh.Net.Tests;

/// <summary>A test of the records over PostgreSQL; it skips, saying why, when no test server is up (.ci/run starts one).</summary>
public sealed class NeedsPostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test while Skip is null, so it is set only when there is no server, and the
    /// reason then shows in the results.
    /// </summary>
    public NeedsPostgresFactAttribute()
    {
        if (TestPostgres.Url is null) Skip = "needs a PostgreSQL server: " + TestPostgres.Reason;
    }
}

public class RecordsTests
{
    private sealed class Setup(TestDatabase db, NetTestRig rig, RoomServer server) : IDisposable
    {
        public TestDatabase Db { get; } = db;
        public NetTestRig Rig { get; } = rig;
        public RoomServer Server { get; } = server;

        /// <summary>
        /// The identity has to be in the settings before Connect, which uses it to sign in. The
        /// wait ends on acceptance or refusal, so a caller that expects one of them must check
        /// which it got. Without an identity the player gets a fresh id and key.
        /// </summary>
        public RoomClient Player(string nick, PlayerIdentity? identity = null)
        {
            var c = Rig.CreateClient(nick);
            c.Settings.Identity = identity ?? new PlayerIdentity(PlayerKey.NewPlayerId(), PlayerKey.NewSecret());
            c.Connect();
            Rig.RunUntil(() => c.Identified is not null || c.IdentityRefused is not null, $"{nick} is identified or refused");
            return c;
        }

        /// <summary>Waits for the database thread, then reads what it kept through a connection of the test's own.</summary>
        public T Read<T>(Func<RecordStore, T> read)
        {
            Rig.RunUntil(() => Server.RecordJobsPending == 0, "the records are written");
            using var store = RecordStore.Open(Db.Url);
            return read(store);
        }

        /// <summary>
        /// The rig goes first because its server works on the database; the database can be removed
        /// only after that.
        /// </summary>
        public void Dispose() { Rig.Dispose(); Db.Dispose(); }
    }

    /// <summary>
    /// The kind is passed on to TestPostgres.New; the tests here use "sqlite" and "postgres". The
    /// database comes first because the server needs a store opened on its address.
    /// </summary>
    private static Setup Start(string kind)
    {
        var db = TestPostgres.New(kind);
        var rig = new NetTestRig();
        var server = rig.StartServer(records: RecordStore.Open(db.Url));
        return new Setup(db, rig, server);
    }

    [Fact]
    public void A_new_player_is_learnt_once_and_a_wrong_key_is_refused_ever_after()
    {
        using var s = Start("sqlite");
        var me = new PlayerIdentity(PlayerKey.NewPlayerId(), PlayerKey.NewSecret());
        var first = s.Player("Reed", me);
        Assert.NotNull(first.Identified);
        // 1500 is the rating a player starts with; later tests compare against it.
        Assert.Equal(1500, first.Identified!.SurvivorRating);
        first.Disconnect();

        // A different nick with the same id and key is still the same player: the id and key
        // decide, not the name.
        var again = s.Player("Reed again", me);
        Assert.Equal(me.PlayerId, again.Identified!.PlayerId);

        // Same id, other key: this is what must fail with WrongKey, since the id was bound to the
        // first key when it was learnt.
        var impostor = s.Player("Impostor", me with { Secret = PlayerKey.NewSecret() });
        Assert.Null(impostor.Identified);
        Assert.Equal(ReturnCode.WrongKey, s.Rig.Recorder(impostor).Failures.Single().Code);

        // The key never travels and is never logged: not as bytes, not as text.
        var keyText = Convert.ToBase64String(me.Secret);
        var keyHex = Convert.ToHexString(me.Secret);
        // Hex may be printed in either case, so it is compared without case; in Base64 the case
        // carries meaning, so that text is compared exactly.
        Assert.DoesNotContain(s.Rig.ServerLog, l => l.Contains(keyText) || l.Contains(keyHex, StringComparison.OrdinalIgnoreCase));
        var verifier = s.Read(st => st.FindVerifier(me.PlayerId))!;
        // What is stored only serves to check the key; finding the secret itself in the database
        // would fail here.
        Assert.NotEqual(me.Secret, verifier.Verifier);
        Assert.Empty(s.Rig.ServerErrors);
    }

    /// <summary>
    /// The rows are too short, in upper case, and with characters that could alter a query. They
    /// fail as InvalidRequest rather than WrongKey, so the form of the id is judged before any key.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("UPPER-CASE-IS-NOT-MADE")]
    [InlineData("x'; DROP TABLE players; --")]
    public void A_malformed_player_id_is_refused_before_the_database(string id)
    {
        using var s = Start("sqlite");
        var c = s.Player("odd", new PlayerIdentity(id, PlayerKey.NewSecret()));
        Assert.Null(c.Identified);
        Assert.Equal(ReturnCode.InvalidRequest, s.Rig.Recorder(c).Failures.Single().Code);
    }

    [Fact]
    public void Without_a_database_players_are_told_no_records_are_kept()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.CreateClient("Reed");
        c.Settings.Identity = new PlayerIdentity(PlayerKey.NewPlayerId(), PlayerKey.NewSecret());
        c.Connect();
        rig.RunUntil(() => c.IdentityRefused is not null, "refused");
        Assert.Equal(ReturnCode.NoRecords, c.IdentityRefused);
        Assert.Empty(rig.Recorder(c).Failures); // not this client's fault: the listeners hear nothing
    }

    /// <summary>
    /// What a client says about itself. Only here do the character and the counts of a human place
    /// come in, because the server refuses counts sent for someone else's place.
    /// </summary>
    private static ReportedPlace Own(RoomClient c, PlaceOutcome o, PlayerRole role, short generators = 0, short hooks = 0) =>
        new((byte)PlaceKind.Player, c.LocalPlayer.ActorNumber, (byte)role, role == PlayerRole.Killer ? "JSON" : "Fps1", c.NickName, "", (byte)o, generators, hooks, 0, 0);

    /// <summary>
    /// What a client says about another human: the role and outcome it saw, with no character and
    /// with all counts at zero.
    /// </summary>
    private static ReportedPlace Seen(RoomClient c, PlaceOutcome o, PlayerRole role) =>
        new((byte)PlaceKind.Player, c.LocalPlayer.ActorNumber, (byte)role, "", c.NickName, "", (byte)o, 0, 0, 0, 0);

    /// <summary>
    /// A bot has no client to speak for it, so its place comes in the killer's report; the same
    /// place from a survivor is refused.
    /// </summary>
    private static ReportedPlace Bot(int i, PlaceOutcome o) => new((byte)PlaceKind.Bot, i, (byte)PlayerRole.Survivor, "Fps" + i, "Bot" + i, "", (byte)o, 1, 0, 0, 0);

    /// <summary>A human killer (the master) and one human survivor start a match in "marsh".</summary>
    private static (RoomClient Killer, RoomClient Survivor) StartMatch(Setup s)
    {
        var killer = s.Player("Hunter");
        var survivor = s.Player("Reed");
        killer.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = 1, ["CharacterName"] = "JSON" });
        // These two values come back in the record as the map seed, "2:1|4|6".
        killer.CreateRoom("marsh", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["SpawnGroup"] = 2, ["GenPos"] = "1|4|6" } });
        s.Rig.RunUntil(() => killer.InRoom, "killer in room");
        survivor.JoinRoom("marsh");
        s.Rig.RunUntil(() => survivor.InRoom, "survivor in room");
        survivor.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = 0, ["CharacterName"] = "Fps", ["CharacterNumber"] = 1 });
        // The role is set after joining, so the test waits until it has gone through the server to
        // the killer. Loading the scene earlier could start the match before the role is known.
        s.Rig.RunUntil(() => killer.CurrentRoom!.GetPlayer(survivor.LocalPlayer.ActorNumber)?.CustomProperties["isKiller"] is 0, "the survivor's role is known");
        killer.LoadScene(1);
        // The wait depends on the wording of this log line; changing that text in the server makes
        // each test that uses StartMatch time out.
        s.Rig.RunUntil(() => s.Rig.ServerLog.Any(l => l.Contains("match started in room 'marsh'")), "the match starts");
        return (killer, survivor);
    }

    /// <summary>
    /// Shared by the two facts below, so that both databases are held to the same expectations.
    /// </summary>
    private static void WritesOneRowPerPlace(string kind)
    {
        using var s = Start(kind);
        var (killer, survivor) = StartMatch(s);
        survivor.ReportMatch(new[] { Own(survivor, PlaceOutcome.Escaped, PlayerRole.Survivor, generators: 2) });
        // Lets the survivor's report arrive and be handled; without it the check for zero below
        // would hold simply because nothing had been delivered.
        s.Rig.RunUntilIdle();
        Assert.Equal(0, s.Server.MatchesFinished); // the killer has not reported yet
        // The killer fills in the whole match: itself, the survivor as seen, and three bots. That
        // makes five places, in the order the record is expected to keep.
        killer.ReportMatch(new[]
        {
            Own(killer, PlaceOutcome.KillerLost, PlayerRole.Killer, hooks: 3), Seen(survivor, PlaceOutcome.Escaped, PlayerRole.Survivor),
            Bot(0, PlaceOutcome.Died), Bot(1, PlaceOutcome.Died), Bot(2, PlaceOutcome.Escaped),
        });
        s.Rig.RunUntil(() => killer.LastMatchRecorded is not null && survivor.LastMatchRecorded is not null, "both players hear their rating change");

        var m = s.Read(st => st.History(null, 5)).Single();
        // The flag note is the message, so a failure says what the server objected to.
        Assert.False(m.Match.Flagged, m.Match.FlagNote);
        Assert.Equal(RoomKind.Quick, m.Match.Kind);
        Assert.Equal("2:1|4|6", m.Match.MapSeed);
        Assert.Equal(new[] { PlayerRole.Killer, PlayerRole.Survivor, PlayerRole.Survivor, PlayerRole.Survivor, PlayerRole.Survivor }, m.Places.Select(p => p.Place.Role));
        // Two of the four survivors escaped and the killer reported a loss; the reports agree, so
        // the outcomes are kept as sent and the match is not flagged.
        Assert.Equal(new[] { PlaceOutcome.KillerLost, PlaceOutcome.Escaped, PlaceOutcome.Died, PlaceOutcome.Died, PlaceOutcome.Escaped }, m.Places.Select(p => p.Place.Outcome));
        Assert.Equal(new[] { PlaceKind.Player, PlaceKind.Player, PlaceKind.Bot, PlaceKind.Bot, PlaceKind.Bot }, m.Places.Select(p => p.Place.Kind));
        Assert.Equal(killer.Settings.Identity!.PlayerId, m.Places[0].Place.PlayerId);
        Assert.Equal(3, m.Places[0].Place.Counts.Hooks);
        // The 2 comes from the survivor's own report, although the killer's later report listed
        // that place with zero.
        Assert.Equal(2, m.Places[1].Place.Counts.Generators);
        Assert.Equal("Fps1", m.Places[1].Place.Character);
        Assert.True(survivor.LastMatchRecorded!.After > survivor.LastMatchRecorded.Before, "an escape raises the survivor");
        Assert.True(killer.LastMatchRecorded!.After < killer.LastMatchRecorded.Before, "a lost match lowers the killer");
        // The stored rating is narrowed to float before comparing, so that it equals the value the
        // client was sent.
        Assert.Equal(survivor.LastMatchRecorded.After, (float)s.Read(st => st.RatingOf(survivor.Settings.Identity!.PlayerId, PlayerRole.Survivor)).Value);
        Assert.Empty(s.Rig.ServerErrors);
    }

    [Fact] public void A_finished_match_writes_one_row_per_place_with_the_right_outcomes_on_sqlite() => WritesOneRowPerPlace("sqlite");
    [NeedsPostgresFact] public void A_finished_match_writes_one_row_per_place_with_the_right_outcomes_on_postgres() => WritesOneRowPerPlace("postgres");

    [Fact]
    public void A_killer_claiming_a_win_the_survivors_contradict_is_kept_as_a_loss_and_flagged()
    {
        using var s = Start("sqlite");
        var (killer, survivor) = StartMatch(s);
        survivor.ReportMatch(new[] { Own(survivor, PlaceOutcome.Escaped, PlayerRole.Survivor) });
        // The two reports contradict each other twice: on who won, and on whether the survivor
        // died.
        killer.ReportMatch(new[] { Own(killer, PlaceOutcome.KillerWon, PlayerRole.Killer), Seen(survivor, PlaceOutcome.Died, PlayerRole.Survivor) });
        s.Rig.RunUntil(() => s.Server.MatchesRecorded == 1, "recorded");
        var m = s.Read(st => st.History(null, 1)).Single();
        Assert.True(m.Match.Flagged);
        // The survivor's escape outweighs the killer's claim, so the reported KillerWon is stored
        // as KillerLost and the place is marked.
        Assert.Equal(PlaceOutcome.KillerLost, m.Places[0].Place.Outcome);
        Assert.True(m.Places[0].Place.Contradicted);
        Assert.Equal(PlaceOutcome.Escaped, m.Places[1].Place.Outcome);
        // The mark does not mean that the outcome was changed: the survivor's own Escaped stands,
        // and only the disagreement is noted.
        Assert.True(m.Places[1].Place.Contradicted, "the killer saw the survivor die");
    }

    [Fact]
    public void A_player_who_leaves_during_the_match_is_kept_as_left_whatever_others_say()
    {
        using var s = Start("sqlite");
        var (killer, survivor) = StartMatch(s);
        survivor.LeaveRoom();
        // The departure has to be handled before the killer reports, so that the server knows the
        // survivor as gone when it settles the match.
        s.Rig.RunUntil(() => killer.CurrentRoom!.PlayerCount == 1, "the survivor is gone");
        // This one report is enough to finish the match: a player who left is not waited for, and
        // the place is stored as Left although no report mentions it.
        killer.ReportMatch(new[] { Own(killer, PlaceOutcome.KillerWon, PlayerRole.Killer) });
        s.Rig.RunUntil(() => s.Server.MatchesRecorded == 1, "recorded");
        var m = s.Read(st => st.History(null, 1)).Single();
        Assert.Equal(new[] { PlaceOutcome.KillerWon, PlaceOutcome.Left }, m.Places.Select(p => p.Place.Outcome));
        Assert.True(m.Places[1].Change!.Value.Delta < 0, "leaving counts as a loss");
    }

    [Fact]
    public void No_client_writes_the_rating_band_the_service_lists()
    {
        using var s = Start("sqlite");
        var (killer, _) = StartMatch(s);
        // The killer created the room, so even its creator may not write this key.
        killer.SetRoomProperties(new PropertyTable { ["RatingBand"] = "3000" });
        s.Rig.RunUntil(() => s.Rig.Recorder(killer).Failures.Count > 0, "refused");
        Assert.Equal(ReturnCode.NotAllowed, s.Rig.Recorder(killer).Failures[0].Code);
        Assert.Contains("only the room service writes 'RatingBand'", s.Rig.Recorder(killer).Failures[0].Message);
    }

    /// <summary>
    /// Each row is sent by the survivor, who is actor 2 in StartMatch. The second row therefore
    /// speaks of actor 1, the killer, and adds 5 hooks to it. The last two concern the sender's own
    /// place and fail on a single value, the outcome 99 or the 30000 generators.
    /// </summary>
    public static TheoryData<string, ReportedPlace> BadReports => new()
    {
        { "a survivor reports bots", Bot(0, PlaceOutcome.Died) },
        { "counts for another's place", new((byte)PlaceKind.Player, 1, 1, "", "", "", (byte)PlaceOutcome.KillerWon, 0, 5, 0, 0) },
        { "an unknown outcome", new((byte)PlaceKind.Player, 2, 0, "", "", "", 99, 0, 0, 0, 0) },
        { "a count out of range", new((byte)PlaceKind.Player, 2, 0, "", "", "", (byte)PlaceOutcome.Died, 30000, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public void A_report_beyond_what_its_sender_may_say_is_refused(string what, ReportedPlace place)
    {
        using var s = Start("sqlite");
        var (_, survivor) = StartMatch(s);
        survivor.ReportMatch(new[] { place });
        s.Rig.RunUntil(() => s.Rig.Recorder(survivor).Failures.Count > 0, what + " is refused");
        Assert.Equal(ReturnCode.InvalidRequest, s.Rig.Recorder(survivor).Failures[0].Code);
        Assert.Equal(0, s.Server.MatchesFinished);
    }

    [Fact]
    public void The_profile_brings_ratings_counts_and_recent_matches()
    {
        using var s = Start("sqlite");
        var (killer, survivor) = StartMatch(s);
        survivor.ReportMatch(new[] { Own(survivor, PlaceOutcome.Died, PlayerRole.Survivor, generators: 1) });
        killer.ReportMatch(new[] { Own(killer, PlaceOutcome.KillerWon, PlayerRole.Killer) });
        s.Rig.RunUntil(() => survivor.LastMatchRecorded is not null, "recorded");
        var rec = new ProfileCatcher();
        // The listener is added before the request, so it cannot miss the answer.
        survivor.AddListener(rec);
        Assert.True(survivor.RequestProfile());
        s.Rig.RunUntil(() => rec.Profile is not null, "profile arrives");
        Assert.Equal("Reed", rec.Profile!.Name);
        Assert.Equal(1, rec.Profile.SurvivorMatches);
        Assert.Equal(1, rec.Profile.Generators);
        // The only match was a death as survivor, so the rating must have dropped below its
        // starting 1500.
        Assert.True(rec.Profile.SurvivorRating < 1500);
        var line = Assert.Single(rec.Profile.Recent);
        Assert.StartsWith("died | survivor | ", line);
        Assert.Contains("Hunter", line);
    }

    /// <summary>
    /// Keeps the last profile received. Profile stays null until one arrives, which is what the
    /// test waits on.
    /// </summary>
    private sealed class ProfileCatcher : IRoomListener
    {
        public ProfileMsg? Profile;
        public void OnProfile(ProfileMsg profile) => Profile = profile;
    }

    [Fact]
    public void Quick_match_takes_the_nearer_rated_room_and_a_far_one_only_after_waiting()
    {
        using var s = Start("sqlite");
        var ids = new[] { "aaaaaaaa-low", "bbbbbbbb-mid", "cccccccc-hi" };
        // The keys are kept because the same three players sign in twice; a new key for a known id
        // would be refused.
        var keys = ids.Select(_ => PlayerKey.NewSecret()).ToArray();
        // Register the three, then give them ratings before they come back.
        var first = ids.Select((id, i) => s.Player("p" + i, new PlayerIdentity(id, keys[i]))).ToList();
        foreach (var c in first) c.Disconnect();
        s.Rig.RunUntilIdle();
        // Ratings are written straight to the database while the players are away, so they are in
        // place when the players sign in again.
        using (var st = RecordStore.Open(s.Db.Url))
        {
            st.PutRating(ids[0], PlayerRole.Survivor, new Rating(1100, 60, 0.06));
            st.PutRating(ids[1], PlayerRole.Survivor, new Rating(1450, 60, 0.06));
            st.PutRating(ids[2], PlayerRole.Killer, new Rating(1900, 60, 0.06));
        }
        // Signs player i in again with the same key and opens a room. isKiller is listed with the
        // value 0 so that the filter in the random joins below matches it.
        RoomClient Host(int i, string room)
        {
            var c = s.Player("p" + i, new PlayerIdentity(ids[i], keys[i]));
            c.SetLocalPlayerProperties(new PropertyTable { ["isKiller"] = 0 });
            c.CreateRoom(room, new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["isKiller"] = 0 }, LobbyListedKeys = new[] { "isKiller" } });
            s.Rig.RunUntil(() => c.InRoom, room + " made");
            return c;
        }
        Host(0, "low");
        Host(1, "mid");
        var browser = s.Player("browser");
        browser.JoinLobby();
        // Both rooms can be listed before their bands are, so the wait also asks for the text.
        // RatingBand is not among the keys the host listed; the service adds it.
        s.Rig.RunUntil(() => browser.RoomList.Count == 2 && browser.RoomList.All(r => r.Properties["RatingBand"] is string), "bands listed");
        Assert.Equal(new[] { "1100", "1450" }, browser.RoomList.Select(r => (string)r.Properties["RatingBand"]!));

        var killer = s.Player("p2", new PlayerIdentity(ids[2], keys[2]));
        // The killer is rated 1900, so "mid" is 450 away and "low" is 800, both outside the first
        // range of 100.
        killer.JoinRandomRoom(new PropertyTable { ["isKiller"] = 0 });
        s.Rig.RunUntil(() => s.Rig.Recorder(killer).Failures.Count == 1, "nothing near 1900 at first");
        Assert.Equal(ReturnCode.NoRatedMatchYet, s.Rig.Recorder(killer).Failures[0].Code);
        // 1450 is 450 away: in range once 100 + 50 per second reaches it, after 7 seconds.
        s.Rig.RunUntil(() =>
        {
            if (killer.InRoom) return true;
            // Asks again once every 60 ticks, and only while the client is on the master, so a
            // join still in progress is not doubled.
            if (killer.Phase == ConnectionPhase.OnMaster && s.Rig.Ticks % 60 == 0) killer.JoinRandomRoom(new PropertyTable { ["isKiller"] = 0 });
            return false;
        }, "the widened range reaches a room", maxTicks: 60 * 12);
        // At 800 away, "low" would come into range only after 14 seconds, or after 10 when any
        // room will do, so a join soon after the seventh second must land in "mid".
        Assert.Equal("mid", killer.CurrentRoom!.Name);
        // The slack of 120 frames equals two retry intervals, so the check catches a join that
        // comes far too early without depending on the exact tick.
        Assert.True(s.Rig.Clock.NowMs >= 7000 - 2 * NetTestRig.FrameMs * 60, "not before the range reached it");
    }
}
