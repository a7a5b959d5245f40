namespace Nightmarsh.Records;

public enum PlayerRole : byte { Survivor = 0, Killer = 1 }

/// <summary>Who held a place: a player with an id, a bot the master client ran, or the computer killer.</summary>
public enum PlaceKind : byte { Player = 0, Bot = 1, ComputerKiller = 2 }

/// <summary>How a match ended for one place. <see cref="Unknown"/>: the reporter did not see the end of that place.</summary>
public enum PlaceOutcome : byte
{
    Unknown = 0,
    Escaped = 1,
    Died = 2,
    Left = 3,
    KillerWon = 4,
    KillerLost = 5,
    /// <summary>A survivor still in the match when the killer left.</summary>
    Survived = 6,
}

public enum RoomKind : byte { Quick = 0, Friends = 1, Computer = 2 }

/// <summary>The computer killer's and the bots' levels as the records keep them.</summary>
public static class Levels
{
    public const string Bot = "bot";
    public static readonly string[] Computer = { "easy", "normal", "hard" };
}

/// <summary>The running totals a place reports about itself.</summary>
public readonly record struct PlaceCounts(int Generators, int Hooks, int Rescues, int Revives)
{
    public PlaceCounts Plus(PlaceCounts o) => new(Generators + o.Generators, Hooks + o.Hooks, Rescues + o.Rescues, Revives + o.Revives);
}

/// <summary>One place of a finished match as it is kept.</summary>
public sealed record PlaceRecord(int Seat, PlaceKind Kind, string? PlayerId, string Name, string Level, PlayerRole Role, string Character,
    PlaceOutcome Outcome, PlaceCounts Counts, bool Contradicted = false);

/// <summary>A finished match as the room service saw and was told it.</summary>
public sealed record MatchRecord(DateTime StartedUtc, double LengthSeconds, string MapSeed, RoomKind Kind, string Region, string RoomName,
    IReadOnlyList<PlaceRecord> Places, bool Flagged = false, string FlagNote = "");

/// <summary>A skill rating with its uncertainty, on the usual 1500 scale.</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    public static readonly Rating Initial = new(1500, 350, 0.06);
    public override string ToString() => $"{Value:0}±{Deviation:0}";
}

/// <summary>A place's rating before and after the match (human places only).</summary>
public readonly record struct RatingChange(Rating Before, Rating After)
{
    public double Delta => After.Value - Before.Value;
}

/// <summary>A kept place, with its rating change when it was a player.</summary>
public sealed record StoredPlace(PlaceRecord Place, RatingChange? Change);

/// <summary>A kept match.</summary>
public sealed record StoredMatch(long Id, MatchRecord Match, IReadOnlyList<StoredPlace> Places);

/// <summary>What the Profile screen shows of one player.</summary>
public sealed record PlayerProfile(string PlayerId, string Name, Rating Killer, Rating Survivor, int KillerMatches, int SurvivorMatches,
    int Escapes, int Kills, PlaceCounts Counts, IReadOnlyList<StoredMatch> Recent);

/// <summary>What the room service keeps to recognise a player: the salt and the verifier derived from the player's key.</summary>
public sealed record PlayerVerifier(string PlayerId, byte[] Salt, byte[] Verifier);
