namespace Nightmarsh.Net.Directory;

/// <summary>A random join that prefers rooms of like skill: the joiner's rating in its role and how long it has been looking.</summary>
public readonly record struct RatedJoin(double Rating, double WaitedSeconds);

public enum RatedPick { Room, WaitForWiderRange, NoRoom }

/// <summary>The choice: a room (by its index among the candidates), or wait while the range widens, or no room at all.</summary>
public readonly record struct RatedChoice(RatedPick Pick, int Index = -1);

/// <summary>
/// The quick match's rule for rooms of like skill: among the joinable rooms (oldest first, each with its players' mean
/// rating, or none when no one in it is rated) it takes the one nearest the joiner's rating within a range that widens
/// the longer the joiner waits; past <see cref="RatingMatchTuning.AnyRoomAfterSeconds"/> any room will do. A room with
/// no rated player counts as a new player's rating. Ties go to the older room.
/// </summary>
public sealed class RatedRoomChoice
{
    public static double RangeAfter(double waitedSeconds) =>
        waitedSeconds >= RatingMatchTuning.AnyRoomAfterSeconds ? double.PositiveInfinity
        : RatingMatchTuning.StartRange + RatingMatchTuning.RangeGrowthPerSecond * Math.Max(0, waitedSeconds);

    public RatedChoice Choose(IReadOnlyList<double?> roomRatings, RatedJoin joiner)
    {
        if (roomRatings.Count == 0) return new RatedChoice(RatedPick.NoRoom);
        double range = RangeAfter(joiner.WaitedSeconds);
        int best = -1;
        double bestGap = double.PositiveInfinity;
        for (int i = 0; i < roomRatings.Count; i++)
        {
            double gap = Math.Abs((roomRatings[i] ?? RatingMatchTuning.UnratedRoom) - joiner.Rating);
            if (gap <= range && gap < bestGap) { best = i; bestGap = gap; }
        }
        return best >= 0 ? new RatedChoice(RatedPick.Room, best) : new RatedChoice(RatedPick.WaitForWiderRange);
    }
}

/// <summary>The quick match's rating range, in one place.</summary>
public static class RatingMatchTuning
{
    /// <summary>Rating points either side of the joiner's a room may be at first.</summary>
    public const double StartRange = 100;
    /// <summary>Points the range widens by each second of waiting.</summary>
    public const double RangeGrowthPerSecond = 50;
    /// <summary>After this wait any joinable room will do.</summary>
    public const double AnyRoomAfterSeconds = 10;
    /// <summary>A room where no one is rated counts as this rating (a new player's).</summary>
    public const double UnratedRoom = 1500;
    /// <summary>A search the joiner has not renewed for this long starts again from the narrow range.</summary>
    public const double SearchLapsesAfterSeconds = 15;
    /// <summary>The room property the server writes with its players' rating band ("1450-1620"); no client writes it.</summary>
    public const string BandKey = "RatingBand";
}
