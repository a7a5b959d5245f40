using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// Whether this client has to keep a finished match running for the others: it runs the computer
/// killer (and with it the bots), and another human of the room is still in the match. Leaving then
/// would take the killer away from them and end their match as a killer who left.
/// </summary>
public static class FriendsStillPlaying
{
    /// <summary>The other humans of the room whose match is still on: in the match, not dead, not escaped, not gone.</summary>
    public static int Count(GameSetup gs) =>
        RoomService.PlayerList.Count(p => !p.IsLocal
            && Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller])
            && gs.bufferedplayer.Any(b => b.ActorNumber == p.ActorNumber)
            && RoomConnection.RecordOf(p) is { isDead: false, isEscaped: false, isleftgame: false });

    /// <summary>This client leaving now would end somebody else's match.</summary>
    public static bool HoldsTheMatch(GameSetup gs) => ComputerKillerSpawn.RunsHere(gs.Instance) && Count(gs) > 0;
}
