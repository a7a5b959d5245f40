using System.Globalization;

namespace Nightmarsh.Records;

/// <summary>The operator's history: one line per match with each place's result and rating.</summary>
public static class HistoryText
{
    public static string Line(StoredMatch m)
    {
        var c = CultureInfo.InvariantCulture;
        var length = TimeSpan.FromSeconds(Math.Max(0, m.Match.LengthSeconds));
        var places = string.Join("; ", m.Places.Select(Place));
        var flag = m.Match.Flagged ? $" [flagged: {m.Match.FlagNote}]" : "";
        return string.Create(c, $"#{m.Id} {m.Match.StartedUtc:yyyy-MM-dd HH:mm} {RecordStore.Word(m.Match.Kind)} {m.Match.Region}/{m.Match.RoomName} " +
                                $"{(int)length.TotalMinutes}:{length.Seconds:00} map {m.Match.MapSeed} | {places}{flag}");
    }

    public static string Place(StoredPlace s)
    {
        var p = s.Place;
        var c = CultureInfo.InvariantCulture;
        string who = p.Kind switch
        {
            PlaceKind.Bot => $"{p.Name} (bot)",
            PlaceKind.ComputerKiller => $"computer killer ({p.Level})",
            _ => p.PlayerId is null ? $"{p.Name} (guest)" : $"{p.Name} [{p.PlayerId}]",
        };
        string rating = s.Change is { } ch
            ? string.Create(c, $" {ch.Before.Value:0}->{ch.After.Value:0} ({ch.Delta:+0;-0;0})")
            : p.Kind == PlaceKind.ComputerKiller ? string.Create(c, $" {RatingTuning.ComputerKiller(p.Level).Value:0} fixed")
            : p.Kind == PlaceKind.Bot ? string.Create(c, $" {RatingTuning.Bot.Value:0} fixed") : "";
        return $"{who} {RecordStore.Word(p.Role)} {Outcome(p.Outcome)}{rating}{(p.Contradicted ? " (contradicted)" : "")}";
    }

    public static string Outcome(PlaceOutcome o) => o switch
    {
        PlaceOutcome.KillerWon => "won",
        PlaceOutcome.KillerLost => "lost",
        PlaceOutcome.Died => "died",
        PlaceOutcome.Escaped => "escaped",
        PlaceOutcome.Left => "left",
        PlaceOutcome.Survived => "survived (killer left)",
        _ => "still in at the end",
    };
}
