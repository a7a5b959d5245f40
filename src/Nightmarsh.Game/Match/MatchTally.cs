using Nightmarsh.Engine.Core;
using Nightmarsh.Records;

namespace Nightmarsh.Game.Match;

/// <summary>
/// What this client counted of the places it runs during a match: its own player, and (master client) the bots and
/// the computer killer. Each client counts only what it decides, so the report it sends is its own to give.
/// </summary>
public sealed class MatchTally
{
    public enum Count { Generator, Hook, Rescue, Revive }

    private readonly Dictionary<(PlaceKind Kind, int Number), PlaceCounts> _counts = new();

    public PlaceCounts Of(PlaceKind kind, int number) => _counts.TryGetValue((kind, number), out var c) ? c : default;

    public void Add(PlaceKind kind, int number, Count what)
    {
        var c = Of(kind, number);
        _counts[(kind, number)] = what switch
        {
            Count.Generator => c with { Generators = c.Generators + 1 },
            Count.Hook => c with { Hooks = c.Hooks + 1 },
            Count.Rescue => c with { Rescues = c.Rescues + 1 },
            _ => c with { Revives = c.Revives + 1 },
        };
    }

    /// <summary>Counts for this client's own player.</summary>
    public static void Mine(Count what)
    {
        if (GameSetup.GS is { } gs && Platform.RoomService.Client.InRoom) gs.Tally.Add(PlaceKind.Player, Platform.RoomService.LocalPlayer.ActorNumber, what);
    }

    /// <summary>Counts for a bot this client runs.</summary>
    public static void Bot(GameObject bot, Count what)
    {
        if (GameSetup.GS is { } gs && gs.AllBots.IndexOf(bot) is var i and >= 0) gs.Tally.Add(PlaceKind.Bot, i, what);
    }

    /// <summary>Counts for the computer killer this client runs.</summary>
    public static void Computer(Count what) => GameSetup.GS?.Tally.Add(PlaceKind.ComputerKiller, 0, what);
}
