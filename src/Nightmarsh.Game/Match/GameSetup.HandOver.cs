using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The master client leaving while the match loads: it held the loaded reports and would have decided the bots.
/// A survivor master's place goes to a bot as any leaver's does, decided by the new master; every client that has
/// loaded and was not yet asked to create its player reports again, to the new master, which then starts the spawning.
/// </summary>
public sealed partial class GameSetup
{
    /// <summary>The master client that left before the players were created, until the new master is known.</summary>
    private RoomPlayer? masterLeftBeforeStart;

    private void NoteMasterLeavingBeforeStart(RoomPlayer p)
    {
        if (p.IsMasterClient && !spawnerAsked && !playersCreated) masterLeftBeforeStart = p;
    }

    void IRoomListener.OnMasterChanged(RoomPlayer newMaster)
    {
        var left = masterLeftBeforeStart;
        masterLeftBeforeStart = null;
        if (left is null || IsDestroyed || spawnerAsked || Room is not { } room) return;
        using var _ = Instance.Enter();
        if (newMaster.IsLocal)
        {
            loaded.Clear();
            playersCreated = false;
            if (PropertyValues.AsText(left.CustomProperties[PlayerKeys.IsKiller]) != Roles.KillerFlag) AddBotInPlaceOf(left, room);
        }
        if (MultiplayerSettings.multiplayerSettings is not { delayStart: true } || NetRoomCustommatch.HandlesCurrentRoom(Instance)) return; // that flow reports on its own
        Instance.Log.Info("The master client left while the match loaded: reporting the loaded match to the new one");
        Pv?.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
    }
}
