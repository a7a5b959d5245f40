using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The limit on the loading handshake: a member that has not reported the loaded match some time after the first
/// report is taken out of the room by the master client, and a survivor who leaves before the match starts (taken
/// out or gone of its own accord) leaves its place to a bot, so the others start without waiting for good.
/// </summary>
public sealed partial class GameSetup : IRoomListener
{
    private readonly LoadingWatch loadingWatch = new();
    /// <summary>A leave before the start: the master looks again whether everyone left has loaded.</summary>
    private bool startCheckDue;
    /// <summary>This client's avatar spawner has been asked for ("RPC_CreatePlayer"): the match has started here.</summary>
    private bool spawnerAsked;

    /// <summary>Master client, every frame until the players are created: takes out the members past the limit.</summary>
    private void WatchLoading()
    {
        if (playersCreated || Net is not { IsMasterClient: true } net || Room is not { } room) return;
        if (startCheckDue)
        {
            startCheckDue = false;
            StartIfAllLoaded(room);
            if (playersCreated) return;
        }
        loadingWatch.TakeOutOverdue(net, room, loaded.Has, Instance.Log);
    }

    void IRoomListener.OnPlayerLeft(RoomPlayer p)
    {
        // A friends' room asks for the spawners through its own room controller: a body that announced itself
        // here shows the spawning has begun there too.
        if (spawnerAsked || playersCreated || AllPlayerIn > 0) return;
        NoteMasterLeavingBeforeStart(p);
        bool killer = PropertyValues.AsText(p.CustomProperties[PlayerKeys.IsKiller]) == Roles.KillerFlag;
        Instance.Log.Info($"Player {LogText.Clean(p.NickName)} (actor {p.ActorNumber}) left before the match started; "
            + (killer ? "the match goes on without that killer" : "a bot takes the place"));
        if (Net is not { IsMasterClient: true } || Room is not { } room) return;
        if (!killer) AddBotInPlaceOf(p, room);
        startCheckDue = true;
    }

    /// <summary>Master client: one more bot in the room's bot lists, of the leaver's character, with a name not yet taken.</summary>
    private void AddBotInPlaceOf(RoomPlayer p, JoinedRoom room)
    {
        var props = room.CustomProperties;
        int n = Math.Max(0, PropertyValues.AsInt(props[RoomKeys.NumberofBots]));
        if (n >= MatchTuning.SurvivorsPerMatch) return;
        var names = PropertyValues.AsList(props[RoomKeys.BotsName]).Take(n).ToList();
        var genders = PropertyValues.AsList(props[RoomKeys.BotGenders]).Take(n).ToList();
        int character = TemplateNames.KnownCharacterOrFirst(PropertyValues.AsInt(p.CustomProperties[PlayerKeys.CharacterNumber]));
        var free = BotsInfo.NamesFor(character).Where(x => !names.Contains(x)).ToList();
        names.Add(free.Count > 0 ? free[Instance.Random.Range(0, free.Count)] : BotsInfo.NamesFor(character)[0]);
        genders.Add(character.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Numberofbots = n + 1;
        Net!.SetRoomProperties(new PropertyTable
        {
            [RoomKeys.NumberofBots] = Numberofbots.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [RoomKeys.BotsName] = PropertyValues.JoinListTerminated(names),
            [RoomKeys.BotGenders] = PropertyValues.JoinList(genders),
        });
        Instance.Log.Info($"Bot {names[^1]} takes the place of actor {p.ActorNumber}");
    }
}
