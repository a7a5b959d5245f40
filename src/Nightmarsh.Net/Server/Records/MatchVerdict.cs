using Nightmarsh.Net.Protocol;
using Nightmarsh.Records;

namespace Nightmarsh.Net.Server.Records;

/// <summary>A person in the room when its match started, as the server saw them.</summary>
public sealed record MatchParticipant(int Actor, string? PlayerId, string Name, PlayerRole Role, string Character);

/// <summary>
/// Decides what is kept of a finished match from what the server saw (who was in it, who left during it) and what
/// the clients reported. Each place is taken from the client that decides it: a player's own place from that player,
/// the bots and the computer killer from the master client. The killer's result follows from the survivors' results.
/// Anything other reports contradict is kept the server's way and flagged.
/// </summary>
public static class MatchVerdict
{
    public const byte KindPlayer = (byte)PlaceKind.Player, KindBot = (byte)PlaceKind.Bot, KindComputer = (byte)PlaceKind.ComputerKiller;

    public static MatchRecord Decide(MatchHeader header, IReadOnlyList<MatchParticipant> participants, IReadOnlySet<int> leftDuring,
        IReadOnlyDictionary<int, ReportedPlace[]> reports, int master)
    {
        var notes = new List<string>();
        var places = new List<PlaceRecord>();
        int seat = 0;

        foreach (var p in participants.OrderBy(p => p.Role == PlayerRole.Killer ? 0 : 1).ThenBy(p => p.Actor))
        {
            var own = Find(reports, p.Actor, KindPlayer, p.Actor);
            var outcome = own is null ? PlaceOutcome.Unknown : (PlaceOutcome)own.Outcome;
            if (leftDuring.Contains(p.Actor) && !Final(outcome)) outcome = PlaceOutcome.Left;
            if (!Final(outcome))
            {
                outcome = Majority(Others(reports, p.Actor, KindPlayer, p.Actor)) ?? PlaceOutcome.Left;
                notes.Add($"{p.Name} did not report an end");
            }
            places.Add(new PlaceRecord(seat++, PlaceKind.Player, p.PlayerId, p.Name, "", p.Role, p.Character, outcome, Counts(own),
                Contradicted(reports, p.Actor, KindPlayer, p.Actor, outcome)));
        }

        // Bots and the computer killer: the master client's report, else (it left) whoever reported them.
        var masterReport = reports.TryGetValue(master, out var mr) ? mr : reports.Values.FirstOrDefault(r => r.Any(x => x.Kind != KindPlayer));
        foreach (var x in (masterReport ?? Array.Empty<ReportedPlace>()).Where(x => x.Kind is KindBot or KindComputer).OrderBy(x => x.Kind == KindComputer ? 0 : 1).ThenBy(x => x.Number))
        {
            var kind = (PlaceKind)x.Kind;
            var role = kind == PlaceKind.ComputerKiller ? PlayerRole.Killer : PlayerRole.Survivor;
            var level = kind == PlaceKind.ComputerKiller ? (Levels.Computer.Contains(x.Level) ? x.Level : "normal") : Levels.Bot;
            var outcome = (PlaceOutcome)x.Outcome;
            places.Insert(kind == PlaceKind.ComputerKiller ? 0 : places.Count, new PlaceRecord(0, kind, null, x.Name, level, role, x.Character, outcome,
                Counts(x), Contradicted(reports, -1, x.Kind, x.Number, outcome)));
        }
        if (masterReport is not null && !reports.ContainsKey(master)) notes.Add("the master client did not report its bots");

        // The killer's result is what the survivors' results make it.
        int killerIndex = places.FindIndex(p => p.Role == PlayerRole.Killer);
        if (killerIndex >= 0)
        {
            var k = places[killerIndex];
            bool anyOut = places.Any(p => p.Role == PlayerRole.Survivor && p.Outcome is PlaceOutcome.Escaped or PlaceOutcome.Survived);
            var derived = k.Outcome == PlaceOutcome.Left ? PlaceOutcome.Left : anyOut ? PlaceOutcome.KillerLost : PlaceOutcome.KillerWon;
            if (derived != k.Outcome)
            {
                bool claimed = Final(k.Outcome);
                if (claimed) notes.Add($"the killer's report ({RecordStore.Word(k.Outcome)}) disagrees with the survivors' results");
                places[killerIndex] = k with { Outcome = derived, Contradicted = k.Contradicted || claimed };
            }
        }
        if (places.Any(p => p.Contradicted) && !notes.Any(n => n.Contains("disagrees"))) notes.Add("reports contradict each other");
        for (int i = 0; i < places.Count; i++) places[i] = places[i] with { Seat = i };
        bool flagged = places.Any(p => p.Contradicted) || notes.Count > 0;
        return new MatchRecord(header.StartedUtc, header.LengthSeconds, header.MapSeed, header.Kind, header.Region, header.RoomName, places,
            flagged, string.Join("; ", notes));
    }

    private static bool Final(PlaceOutcome o) => o != PlaceOutcome.Unknown;

    private static ReportedPlace? Find(IReadOnlyDictionary<int, ReportedPlace[]> reports, int reporter, byte kind, int number) =>
        reports.TryGetValue(reporter, out var r) ? r.FirstOrDefault(x => x.Kind == kind && x.Number == number) : null;

    private static IEnumerable<PlaceOutcome> Others(IReadOnlyDictionary<int, ReportedPlace[]> reports, int owner, byte kind, int number) =>
        reports.Where(kv => kv.Key != owner).SelectMany(kv => kv.Value).Where(x => x.Kind == kind && x.Number == number)
            .Select(x => (PlaceOutcome)x.Outcome).Where(Final);

    private static PlaceOutcome? Majority(IEnumerable<PlaceOutcome> seen) =>
        seen.GroupBy(o => o).OrderByDescending(g => g.Count()).Select(g => (PlaceOutcome?)g.Key).FirstOrDefault();

    private static bool Contradicted(IReadOnlyDictionary<int, ReportedPlace[]> reports, int owner, byte kind, int number, PlaceOutcome kept) =>
        Others(reports, owner, kind, number).Any(o => o != kept && !(kind == KindComputer || (kept == PlaceOutcome.Left)));

    private static PlaceCounts Counts(ReportedPlace? x) => x is null ? default : new(x.Generators, x.Hooks, x.Rescues, x.Revives);
}

/// <summary>What the server knows of a match apart from its places.</summary>
public sealed record MatchHeader(DateTime StartedUtc, double LengthSeconds, string MapSeed, RoomKind Kind, string Region, string RoomName);
