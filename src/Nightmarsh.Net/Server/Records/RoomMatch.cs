using Nightmarsh.Net.Protocol;
using Nightmarsh.Records;

namespace Nightmarsh.Net.Server.Records;

/// <summary>A match in progress in one room: who was in it at the start, who left, and what each client reported.</summary>
public sealed class RoomMatch(DateTime startedUtc, double startedMs, string mapSeed, RoomKind kind, int master, IReadOnlyList<MatchParticipant> participants)
{
    public DateTime StartedUtc { get; } = startedUtc;
    public double StartedMs { get; } = startedMs;
    public string MapSeed { get; } = mapSeed;
    public RoomKind Kind { get; } = kind;
    public int Master { get; set; } = master;
    public IReadOnlyList<MatchParticipant> Participants { get; } = participants;
    public HashSet<int> LeftDuring { get; } = new();
    /// <summary>The latest report of each actor.</summary>
    public Dictionary<int, ReportedPlace[]> Reports { get; } = new();

    public bool Has(int actor) => Participants.Any(p => p.Actor == actor);

    /// <summary>Every participant has reported its own end or has left.</summary>
    public bool AllDone => Participants.All(p => LeftDuring.Contains(p.Actor) ||
        (Reports.TryGetValue(p.Actor, out var r) && r.Any(x => x.Kind == MatchVerdict.KindPlayer && x.Number == p.Actor && x.Outcome != (byte)PlaceOutcome.Unknown)));

    public MatchRecord Decide(double nowMs, string region, string roomName) =>
        MatchVerdict.Decide(new MatchHeader(StartedUtc, Math.Max(0, (nowMs - StartedMs) / 1000), MapSeed, Kind, region, roomName),
            Participants, LeftDuring, Reports, Master);
}

/// <summary>The rating band a room shows: lowest to highest of its rated players, and their mean for the quick match.</summary>
public readonly record struct RatingBand(string? Text, double? Mean)
{
    public static RatingBand Of(IEnumerable<Rating> ratings)
    {
        var list = ratings.Select(r => r.Value).ToList();
        if (list.Count == 0) return new RatingBand(null, null);
        int lo = (int)Math.Round(list.Min()), hi = (int)Math.Round(list.Max());
        return new RatingBand(lo == hi ? $"{lo}" : $"{lo}-{hi}", list.Average());
    }
}
