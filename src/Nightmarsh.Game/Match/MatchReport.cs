/*
 * Turns a finished or abandoned match into the rows sent to the records. Build reads the local
 * player's properties, the outcome, tally and fates held by GameSetup, and the room's properties;
 * OutcomeOf and FateOf translate two different sources of outcome, and Place fits each row to the
 * record's field sizes. With no current room, bots get fallback names and the computer killer gets
 * no row.
 */
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Records;

namespace Nightmarsh.Game.Match;

/// <summary>
/// How this client saw its match end, for the room service's records: its own place with its counts, the other
/// players' places as they ended here (no counts: those are theirs to give), and on the master client the bots and the
/// computer killer it ran.
/// </summary>
public static class MatchReport
{
    /// <summary>The outcome numbers of the result screen as the records name them.</summary>
    public static PlaceOutcome OutcomeOf(int outcome) => outcome switch
    {
        0 => PlaceOutcome.Died,
        1 => PlaceOutcome.Escaped,
        2 or 3 => PlaceOutcome.KillerWon,
        4 => PlaceOutcome.Survived,
        5 => PlaceOutcome.KillerLost,
        _ => PlaceOutcome.Unknown,
    };

    /// <summary>
    /// Case is ignored, and an unlisted word gives Unknown; fate must not be null.
    /// </summary>
    public static PlaceOutcome FateOf(string fate) => fate.ToLowerInvariant() switch
    {
        "escaped" => PlaceOutcome.Escaped,
        "dead" => PlaceOutcome.Died,
        "left" => PlaceOutcome.Left,
        _ => PlaceOutcome.Unknown,
    };

    public static ReportedPlace[] Build(GameSetup gs, bool leavingUnfinished)
    {
        var client = RoomService.Client;
        var me = client.LocalPlayer;
        var places = new List<ReportedPlace>();
        // The property is accepted as text or as a number; if neither reads as 1, the player is
        // reported as a survivor.
        bool killer = PropertyValues.AsText(me.CustomProperties[PlayerKeys.IsKiller]) == "1" || PropertyValues.AsInt(me.CustomProperties[PlayerKeys.IsKiller], -1) == 1;
        var role = killer ? PlayerRole.Killer : PlayerRole.Survivor;
        // Left applies only while the outcome is still negative: leaving with outcome 1 already
        // set still reports Escaped.
        var own = leavingUnfinished && gs.Outcome < 0 ? PlaceOutcome.Left : OutcomeOf(gs.Outcome);
        var counts = gs.Tally.Of(PlaceKind.Player, me.ActorNumber);
        // Added first, so the cap at the end cannot drop this player's own row.
        places.Add(Place(PlaceKind.Player, me.ActorNumber, role, CharacterOf(me.CustomProperties), me.NickName, "", own, counts));

        var fates = gs.PlaceFates();
        foreach (var (actor, fate) in fates.Humans)
            if (actor != me.ActorNumber) places.Add(Place(PlaceKind.Player, actor, PlayerRole.Survivor, "", "", "", FateOf(fate), default));
        if (client.IsMasterClient)
        {
            var botNames = PropertyValues.AsList(client.CurrentRoom?.CustomProperties[RoomKeys.BotsName]);
            // The index must match the bot's position in AllBots, under which MatchTally.Bot
            // counts, or counts land on the wrong bot. With two names stored, i = 2 becomes "Bot
            // 3".
            for (int i = 0; i < fates.Bots.Count; i++)
                places.Add(Place(PlaceKind.Bot, i, PlayerRole.Survivor, "Fps" + i, i < botNames.Length ? botNames[i] : $"Bot {i + 1}", Levels.Bot,
                    FateOf(fates.Bots[i]), gs.Tally.Of(PlaceKind.Bot, i)));
            // Number 0 is the key MatchTally.Computer counts under.
            if (client.CurrentRoom is { } room && ComputerLevels.OfRoom(room.CustomProperties) is { } level)
                places.Add(Place(PlaceKind.ComputerKiller, 0, PlayerRole.Killer, PlayerKeys.KillerCharacterName, "computer", ComputerLevels.Name(level),
                    PlaceOutcome.Unknown, gs.Tally.Of(PlaceKind.ComputerKiller, 0)));
        }
        // Rows beyond eight are cut from the end, so the computer killer, added last, goes first.
        return places.Take(8).ToArray();
    }

    /// <summary>
    /// Counts are capped before the cast because a short would wrap above 32767; 1200 is stored as
    /// 1000.
    /// </summary>
    private static ReportedPlace Place(PlaceKind kind, int number, PlayerRole role, string character, string name, string level, PlaceOutcome outcome, PlaceCounts c) =>
        new((byte)kind, number, (byte)role, Cut(character), Cut(name), level, (byte)outcome,
            (short)Math.Min(c.Generators, 1000), (short)Math.Min(c.Hooks, 1000), (short)Math.Min(c.Rescues, 1000), (short)Math.Min(c.Revives, 1000));

    private static string Cut(string s) => s.Length <= 32 ? s : s[..32];

    /// <summary>
    /// The number is appended only when it is stored as an int: "Fps" with 2 gives "Fps2", and no
    /// name gives just the number.
    /// </summary>
    private static string CharacterOf(PropertyTable props) =>
        (PropertyValues.AsText(props[PlayerKeys.CharacterName]) ?? "") + (props[PlayerKeys.CharacterNumber] is int n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

    /// <summary>"Survivor rating 1500 -> 1532 (+32)" for the result screen.</summary>
    public static string RatingLine(MatchRecordedMsg m) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(m.Role == (byte)PlayerRole.Killer ? "Killer" : "Survivor")} rating {m.Before:0} -> {m.After:0} ({m.After - m.Before:+0;-0;0})");

    public const string TextRatingWaiting = "Rating: being recorded";
    public const string TextNoRecords = "Rating: this room service keeps no records";
}
