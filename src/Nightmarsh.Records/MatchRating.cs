namespace Nightmarsh.Records;

/// <summary>
/// Who a place played against and how it scored: a survivor plays one game against the killer, the killer one
/// game against each survivor place. Bots and the computer killer stand at their fixed ratings.
/// </summary>
public static class MatchRating
{
    /// <summary>1 when the survivor beat the killer (escaped, or was still in when the killer left).</summary>
    public static double SurvivorScore(PlaceOutcome o) => o is PlaceOutcome.Escaped or PlaceOutcome.Survived ? 1 : 0;

    /// <summary>The new ratings of the player places, by seat, given every player's rating before in its role.</summary>
    public static Dictionary<int, RatingChange> Rate(IReadOnlyList<PlaceRecord> places, Func<PlaceRecord, Rating> ratingBefore)
    {
        var before = new Dictionary<int, Rating>();
        foreach (var p in places) before[p.Seat] = p.Kind switch
        {
            PlaceKind.Bot => RatingTuning.Bot,
            PlaceKind.ComputerKiller => RatingTuning.ComputerKiller(p.Level),
            _ => ratingBefore(p),
        };
        var killer = places.FirstOrDefault(p => p.Role == PlayerRole.Killer);
        var result = new Dictionary<int, RatingChange>();
        foreach (var p in places)
        {
            if (p.Kind != PlaceKind.Player || killer is null) continue;
            var games = new List<(Rating, double)>();
            if (p.Role == PlayerRole.Survivor)
                games.Add((before[killer.Seat], SurvivorScore(p.Outcome)));
            else
                foreach (var s in places)
                    if (s.Role == PlayerRole.Survivor)
                        games.Add((before[s.Seat], p.Outcome == PlaceOutcome.Left ? 0 : 1 - SurvivorScore(s.Outcome)));
            if (games.Count == 0) continue;
            result[p.Seat] = new RatingChange(before[p.Seat], Glicko2.Update(before[p.Seat], games));
        }
        return result;
    }
}
