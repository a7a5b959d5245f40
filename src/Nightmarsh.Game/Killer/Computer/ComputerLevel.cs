using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>How well the computer killer plays.</summary>
public enum ComputerLevel { Easy, Normal, Hard }

/// <summary>What a level changes: reaction, view, decision speed and aim, and how long it watches a fresh hook.</summary>
public sealed record ComputerLevelTuning(
    float ReactionSeconds, float ViewRadius, float ViewAngle, float DecideSeconds, float AimDegrees, float SwingReach,
    float TurnDegreesPerSecond, float HearingRadius, float BlastHearingRadius, float LastSeenMemorySeconds, float GuardSeconds);

public static class ComputerLevels
{
    /// <summary>Reads "easy", "normal" or "hard" (any case); anything else is a clear error.</summary>
    public static ComputerLevel Parse(string text) => TryParse(text) ??
        throw new FormatException($"'{text}' is not a computer-killer level; use easy, normal or hard");

    public static ComputerLevel? TryParse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "easy" => ComputerLevel.Easy,
        "normal" => ComputerLevel.Normal,
        "hard" => ComputerLevel.Hard,
        _ => null,
    };

    public static string Name(ComputerLevel level) => level.ToString().ToLowerInvariant();

    public static ComputerLevelTuning Tuning(ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => MatchTuning.ComputerEasy,
        ComputerLevel.Hard => MatchTuning.ComputerHard,
        _ => MatchTuning.ComputerNormal,
    };

    /// <summary>The level a room was made with; null for a room without the computer killer.</summary>
    public static ComputerLevel? OfRoom(PropertyTable props) =>
        props.ContainsKey(RoomKeys.ComputerKiller) ? TryParse(PropertyValues.AsText(props[RoomKeys.ComputerKiller])) : null;
}
