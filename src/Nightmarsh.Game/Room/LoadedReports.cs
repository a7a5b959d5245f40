using Nightmarsh.Net;

namespace Nightmarsh.Game.Room;

/// <summary>
/// The master client's record of who has reported the loaded match scene. Each player of the room
/// counts once however often it reports; a report from someone not in the room counts not at all.
/// </summary>
public sealed class LoadedReports
{
    private readonly HashSet<int> actors = new();

    /// <summary>Players of the room who have reported (a reporter who left since no longer counts).</summary>
    public int CountIn(JoinedRoom room) => room.Players.Count(p => actors.Contains(p.ActorNumber));

    /// <summary>True once every player now in the room has reported.</summary>
    public bool AllIn(JoinedRoom room) => room.PlayerCount > 0 && room.Players.All(p => actors.Contains(p.ActorNumber));

    public void Clear() => actors.Clear();

    /// <summary>Whether this player has reported.</summary>
    public bool Has(int actor) => actors.Contains(actor);

    /// <summary>Takes one report; null when it counts, otherwise why it was ignored.</summary>
    public string? Record(int actor, JoinedRoom room)
    {
        if (room.GetPlayer(actor) is null) return "the sender is not in the room";
        if (!actors.Add(actor)) return "the sender has reported already";
        return null;
    }
}
