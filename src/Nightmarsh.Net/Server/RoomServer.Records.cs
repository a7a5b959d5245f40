/*
 * Runs players' proof of identity, profile requests and the life of a match, with the database
 * reached through _records.Ask. Its first delegate runs on the records thread; the answer runs on
 * the server thread at a later Poll, so answers about one peer first check that it is still
 * connected. Identify leaves a one-use challenge on the peer, and IdentityAnswer consumes it and
 * sets PlayerId, which SendProfile requires. StartMatch puts a RoomMatch on the room, MatchReport
 * fills it, and FinishMatch takes it off, stores it and hands changed ratings to connected
 * players.
 */
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server.Records;
using Nightmarsh.Records;

namespace Nightmarsh.Net.Server;

/// <summary>Players' identities, the record of each finished match and the profile a player asks for.</summary>
public sealed partial class RoomServer
{
    /// <summary>Places a report may name, and the largest count it may give for one place.</summary>
    private const int MaxReportedPlaces = 8, MaxReportedCount = 1000, MaxReportedText = 32;

    // ---------------------------------------------------------------- identity

    private void Identify(Peer p, IdentifyMsg m)
    {
        if (_records is null) { Reject(p, m.Type, ReturnCode.NoRecords, "this room service keeps no records"); return; }
        if (!PlayerKey.ValidId(m.PlayerId)) { Reject(p, m.Type, ReturnCode.InvalidRequest, "bad player id"); return; }
        if (p.PlayerId is not null) { Reject(p, m.Type, ReturnCode.WrongState, "already identified"); return; }
        var id = m.PlayerId;
        // PlayerId stays null until the proof is accepted, so a second Identify can pass the
        // checks above while this lookup runs. The later answer overwrites p.Identity, and only
        // the newest nonce counts.
        _records.Ask(s => s.FindVerifier(id), known =>
        {
            if (!_peers.ContainsKey(p.Id) || p.PlayerId is not null) return; // gone, or proven meanwhile
            // A known player gets the salt stored with its verifier; an unknown id gets a fresh
            // one, which IdentityAnswer registers together with the verifier the client sends.
            var salt = known?.Salt ?? PlayerKey.NewSalt();
            p.Identity = new PendingIdentity(id, PlayerKey.NewNonce(), salt, known, _options.Clock.NowMs);
            Send(p, new IdentityChallengeMsg(id, salt, p.Identity.Nonce, known is not null));
        }, () => { if (_peers.ContainsKey(p.Id)) Reject(p, MsgType.Identify, ReturnCode.NoRecords, "the records cannot be reached"); });
    }

    private void IdentityAnswer(Peer p, IdentityAnswerMsg m)
    {
        var pending = p.Identity;
        p.Identity = null; // one use, right or wrong
        if (pending is null || _records is null) { Reject(p, MsgType.Identify, ReturnCode.WrongState, "no identity challenge open"); return; }
        if (_options.Clock.NowMs - pending.IssuedAt > NetLimits.ChallengeLifetimeMs) { Reject(p, MsgType.Identify, ReturnCode.WrongState, "the identity challenge expired"); return; }
        // For a known player the stored verifier wins and the one in the message is ignored. Only
        // a new id is checked against its own, hence the length check below.
        var verifier = pending.Known?.Verifier ?? m.Verifier;
        if (pending.Known is null && m.Verifier.Length != PlayerKey.VerifierBytes) { Reject(p, MsgType.Identify, ReturnCode.InvalidRequest, "a new player sends its verifier"); return; }
        if (!PlayerKey.Verify(verifier, pending.Nonce, pending.PlayerId, m.Proof))
        {
            Log($"peer {p.Id} failed the identity challenge for player {pending.PlayerId}");
            Reject(p, MsgType.Identify, ReturnCode.WrongKey, "wrong player key");
            return;
        }
        var id = pending.PlayerId;
        // Read here on the server thread, because the job runs on the records thread while the
        // peer's nickname may change.
        var name = p.NickName;
        _records.Ask(s =>
        {
            // A known player skips RegisterPlayer. For a new id, a false return becomes null
            // ratings, which the answer below turns into WrongKey.
            bool ok = pending.Known is not null || s.RegisterPlayer(id, name, pending.Salt, verifier);
            if (!ok) return ((Rating, Rating)?)null; // registered by another connection between the two steps
            s.RenamePlayer(id, name);
            return (s.RatingOf(id, PlayerRole.Killer), s.RatingOf(id, PlayerRole.Survivor));
        }, ratings =>
        {
            if (!_peers.ContainsKey(p.Id)) return;
            if (ratings is not var (killer, survivor)) { Reject(p, MsgType.Identify, ReturnCode.WrongKey, "the player id was taken meanwhile"); return; }
            p.PlayerId = id;
            p.KillerRating = killer;
            p.SurvivorRating = survivor;
            Log($"peer {p.Id} is player {id}{(pending.Known is null ? " (new)" : "")}");
            Send(p, new IdentifiedMsg(id, (float)killer.Value, (float)killer.Deviation, (float)survivor.Value, (float)survivor.Deviation));
            // The room's rating band counts only members with a PlayerId, so proving one can
            // change what the lobby lists.
            if (p.Room is { } room) PublishRoom(room, listChanged: true);
        });
    }

    private void SendProfile(Peer p, ProfileRequestMsg m)
    {
        if (_records is null) { Reject(p, m.Type, ReturnCode.NoRecords, "this room service keeps no records"); return; }
        if (p.PlayerId is not { } id) { Reject(p, m.Type, ReturnCode.WrongState, "identify first"); return; }
        // Asking for 0 matches gives 1, asking for 50 gives 20.
        int last = Math.Clamp((int)m.Last, 1, 20);
        _records.Ask(s => s.Profile(id, last), profile =>
        {
            if (!_peers.ContainsKey(p.Id)) return;
            if (profile is null) { Reject(p, m.Type, ReturnCode.WrongState, "no profile"); return; }
            Send(p, ProfileLines.Message(profile));
        });
    }

    // ---------------------------------------------------------------- matches

    private static PlayerRole? RoleOf(PropertyTable props) => props["isKiller"] switch
    {
        1 or "1" => PlayerRole.Killer,
        0 or "0" => PlayerRole.Survivor,
        _ => null,
    };

    /// <summary>
    /// "Ash" with number 2 gives "Ash2"; a number that is not an int is left off, and without a
    /// text name the result is empty.
    /// </summary>
    private static string CharacterOf(PropertyTable props) =>
        props["CharacterName"] is string name ? (props["CharacterNumber"] is int n ? name + n : name) : "";

    private void StartMatch(Room room)
    {
        if (_records is null) return;
        // A match still open when the master loads the match scene again is closed with the
        // reports it has, before its place is taken.
        if (room.Match is not null) FinishMatch(room);
        // Fixed at the start: someone who joins later is no participant, so MatchReport refuses
        // their reports.
        var participants = room.Members.Values.Select(m => new MatchParticipant(m.Actor, m.PlayerId, m.NickName,
            RoleOf(m.Props) ?? PlayerRole.Survivor, CharacterOf(m.Props))).ToList();
        var seed = $"{room.Props["SpawnGroup"]}:{room.Props["GenPos"]}";
        // A text ComputerKiller property decides first, whatever the key: Friends if the room is
        // visible, Computer if hidden. Otherwise a password means Friends and none means Quick.
        var kind = room.Props["ComputerKiller"] is string ? (room.Visible ? RoomKind.Friends : RoomKind.Computer)
            : room.Key is not null ? RoomKind.Friends : RoomKind.Quick;
        // UtcNow only dates the record; the length comes from the options' clock, which Decide
        // reads again at the end.
        room.Match = new RoomMatch(DateTime.UtcNow, _options.Clock.NowMs, seed, kind, room.Master, participants);
        Log($"match started in room '{room.Name}' with {participants.Count} players");
    }

    private void MatchReport(Peer p, Room room, MatchReportMsg m)
    {
        if (room.Match is not { } match || !match.Has(p.Actor)) { Reject(p, m.Type, ReturnCode.WrongState, "no match of yours is running"); return; }
        // Both the room's present master and the one noted at the match's start may report bots;
        // Decide looks for the latter's report first.
        if (ReportProblem(m, p.Actor, room.Master == p.Actor || match.Master == p.Actor) is { } why) { Reject(p, m.Type, ReturnCode.InvalidRequest, why); return; }
        // Replaces the actor's earlier report whole, so places missing from the new one are
        // forgotten.
        match.Reports[p.Actor] = m.Places;
        if (match.AllDone) FinishMatch(room);
    }

    /// <summary>A report names only places the reporter may speak for, with known words and sane counts.</summary>
    private static string? ReportProblem(MatchReportMsg m, int reporter, bool master)
    {
        if (m.Places.Length > MaxReportedPlaces) return $"more than {MaxReportedPlaces} places";
        foreach (var x in m.Places)
        {
            // Bytes above these enum values are refused, so a value added after them must raise
            // the limit here.
            if (x.Kind > MatchVerdict.KindComputer || x.Role > (byte)PlayerRole.Killer || x.Outcome > (byte)PlaceOutcome.Survived) return "unknown place kind, role or outcome";
            if (x.Kind != MatchVerdict.KindPlayer && !master) return "only the master client reports bots and the computer killer";
            // Bot numbers run from 0 to 7.
            if (x.Kind == MatchVerdict.KindBot && x.Number is < 0 or >= MaxReportedPlaces) return "bad bot number";
            if (x.Character.Length > MaxReportedText || x.Name.Length > MaxReportedText || x.Level.Length > MaxReportedText) return "text too long";
            if (x.Name.Any(char.IsControl) || x.Character.Any(char.IsControl) || x.Level.Any(char.IsControl)) return "control characters";
            if (Bad(x.Generators) || Bad(x.Hooks) || Bad(x.Rescues) || Bad(x.Revives)) return "count out of range";
            // Another player's place may be reported as seen from here, but its counts are that player's own to give.
            if (x.Kind == MatchVerdict.KindPlayer && x.Number != reporter && (x.Generators != 0 || x.Hooks != 0 || x.Rescues != 0 || x.Revives != 0)) return "counts of another player's place";
        }
        return null;
        static bool Bad(short n) => n is < 0 or > MaxReportedCount;
    }

    /// <summary>Decides the finished match, hands it to the database and tells each player its rating change when it is written.</summary>
    private void FinishMatch(Room room)
    {
        if (room.Match is not { } match || _records is null) return;
        // Cleared before anything is stored, so a further call from Leave, MatchReport or
        // StartMatch cannot record the same match twice.
        room.Match = null;
        if (match.Reports.Count == 0) { Log($"match in room '{room.Name}' ended without a report; nothing kept"); return; }
        // Decided on the server thread, so the job carries a finished record and never reads the
        // live room.
        var record = match.Decide(_options.Clock.NowMs, room.Region.Name, room.Name);
        Interlocked.Increment(ref _matchesFinished);
        // No failure action is given: on a database error the desk logs it and _matchesRecorded
        // stays behind _matchesFinished.
        _records.Ask(s => s.RecordMatch(record), stored =>
        {
            Interlocked.Increment(ref _matchesRecorded);
            Log($"match {stored.Id} of room '{Clean(room.Name)}' recorded: {stored.Places.Count} places{(record.Flagged ? ", flagged: " + Clean(record.FlagNote) : "")}");
            foreach (var place in stored.Places)
            {
                if (place.Place.PlayerId is not { } id || place.Change is not { } change) continue;
                // Found by player id, not actor number, because the player may have left the room
                // or reconnected since the match.
                foreach (var peer in _peers.Values.Where(x => x.PlayerId == id))
                {
                    if (place.Place.Role == PlayerRole.Killer) peer.KillerRating = change.After; else peer.SurvivorRating = change.After;
                    Send(peer, new MatchRecordedMsg(stored.Id, (byte)place.Place.Role, (float)change.Before.Value, (float)change.After.Value, (float)change.After.Deviation));
                    // The peer's present room, which need not be the one the match was played in,
                    // shows a band built from these ratings.
                    if (peer.Room is { } r) PublishRoom(r, listChanged: true);
                }
            }
        });
    }
}

/// <summary>A profile as it travels: the totals, and one short line per recent match.</summary>
public static class ProfileLines
{
    public static ProfileMsg Message(PlayerProfile p) => new(p.Name, (float)p.Killer.Value, (float)p.Killer.Deviation, (float)p.Survivor.Value,
        (float)p.Survivor.Deviation, p.KillerMatches, p.SurvivorMatches, p.Escapes, p.Kills, p.Counts.Generators, p.Counts.Hooks, p.Counts.Rescues,
        p.Counts.Revives, p.Recent.Select(m => Line(m, p.PlayerId)).ToArray());

    /// <summary>"escaped · survivor · 3:04 · vs computer killer (normal), Ash (bot), … · +32"</summary>
    public static string Line(StoredMatch m, string playerId)
    {
        // For 184 seconds and a gain of 32, the text after the role reads "3:04 | computer
        // (normal), Ash (bot) | +32". If the player has no place in the match, the outcome is "?",
        // the role is empty and everyone is listed.
        var mine = m.Places.FirstOrDefault(x => x.Place.PlayerId == playerId);
        var length = TimeSpan.FromSeconds(Math.Max(0, m.Match.LengthSeconds));
        var others = string.Join(", ", m.Places.Where(x => x != mine).Select(x => x.Place.Kind switch
        {
            PlaceKind.ComputerKiller => $"computer ({x.Place.Level})",
            PlaceKind.Bot => x.Place.Name + " (bot)",
            _ => x.Place.Name,
        }));
        // 117 characters plus three dots keep the list at 120.
        if (others.Length > 120) others = others[..117] + "...";
        var delta = mine?.Change is { } c ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" | {c.Delta:+0;-0;0}") : "";
        return $"{(mine is null ? "?" : HistoryText.Outcome(mine.Place.Outcome))} | {(mine is null ? "" : RecordStore.Word(mine.Place.Role))} | " +
               $"{(int)length.TotalMinutes}:{length.Seconds:00} | {others}{delta}";
    }
}
