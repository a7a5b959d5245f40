using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// Rooms against the computer killer: the friends' room a survivor creates from the browser (with a
/// password if wanted, at the level chosen there), and the offer to play against the computer when a
/// survivor's quick match has shown no room with a killer for a while.
/// </summary>
public sealed partial class NetLobby
{
    public const string TextPlayVsComputer = "Play against the computer killer";
    /// <summary>Room size of a friends' room: the four survivor places (the killer is the computer).</summary>
    public const int FriendsRoomPlayers = 4;

    /// <summary>The level a friends' room or a match against the computer is made with.</summary>
    public ComputerLevel FriendsRoomLevel = ComputerLevel.Normal;
    public Engine.UI.Button? Btn_ComputerLevel;
    /// <summary>The offer beside waiting on, shown after the wait without a killer.</summary>
    public GameObject? Btn_PlayVsComputer;
    /// <summary>Seconds the survivor's quick match shows no killer before the offer appears.</summary>
    public float OfferComputerAfterSeconds = Match.MatchTuning.OfferComputerAfterSeconds;

    private float noKillerSince = -1f;

    /// <summary>The level button: easy, normal, hard in turn.</summary>
    public void CycleComputerLevel()
    {
        FriendsRoomLevel = (ComputerLevel)(((int)FriendsRoomLevel + 1) % 3);
        ShowComputerLevel();
    }

    private void ShowComputerLevel()
    {
        if (Btn_ComputerLevel is not null) Btn_ComputerLevel.Label = "Computer: " + ComputerLevels.Name(FriendsRoomLevel);
    }

    /// <summary>The browser's friends' room button: a room under the typed name (and password) where the computer is the killer.</summary>
    public void CreateFriendsRoom()
    {
        if (!TryReadRoomForm(out var name, out var password)) return;
        Btn_numberClicked = Roles.SurvivorWithFriends;
        createFailuresInARow = 0;
        // A friends' room waits for its host's start, whatever an earlier solo attempt left behind.
        if (NetRoomCustommatch.room is { } friends) friends.StartWhenAlone = false;
        pendingCustomRoom = new CustomRoomRequest(name, password) { Computer = FriendsRoomLevel };
        Instance.Log.Info($"Creating the friends' room \"{name}\" against the {ComputerLevels.Name(FriendsRoomLevel)} computer killer");
        SendCustomRoom(name);
    }

    /// <summary>
    /// A match alone against the computer killer: an unlisted room of this survivor's own that starts
    /// as soon as it is joined; the bots take the other survivor places.
    /// </summary>
    public void PlayAgainstComputer()
    {
        Btn_PlayVsComputer?.SetActive(false);
        noKillerSince = -1f;
        if (RoomService.Client.InLobby) RoomService.Client.LeaveLobby();
        Panel_CreateOrFindRoom?.SetActive(false);
        Panel_MainMenu?.SetActive(false);
        ShowWait(TextPleaseWait);
        Btn_numberClicked = Roles.SurvivorWithAnyOne;
        createFailuresInARow = 0;
        if (NetRoomCustommatch.room is { } friends) friends.StartWhenAlone = true;
        int number = Instance.Random.Range(0, RoomRecipe.MaxNameNumber + 1);
        var name = RoomRecipe.QuickMatchName(RoomService.NickName, number);
        pendingCustomRoom = new CustomRoomRequest(name, "") { Computer = FriendsRoomLevel, Listed = false };
        Instance.Log.Info($"Playing against the {ComputerLevels.Name(FriendsRoomLevel)} computer killer");
        SendCustomRoom(name);
    }

    /// <summary>The room options of a request: a friends' room carries the level and holds four survivors.</summary>
    private RoomSetup CustomRoomOptions(CustomRoomRequest request)
    {
        var options = RoomRecipe.Options(Btn_numberClicked, request.Password, MultiplayerSettings.multiplayerSettings?.maxplayers ?? 5);
        if (request.Computer is not { } level) return options;
        options.CustomProperties[RoomKeys.ComputerKiller] = ComputerLevels.Name(level);
        options.CustomProperties[RoomKeys.IsKiller] = 0;
        options.CustomProperties[RoomKeys.IsPlayer] = 1;
        options.MaxPlayers = FriendsRoomPlayers;
        options.IsVisible = request.Listed;
        options.LobbyListedKeys = RoomKeys.LobbyListed.Append(RoomKeys.ComputerKiller).ToArray();
        return options;
    }

    /// <summary>
    /// While the survivor's quick-match browser is open, counts how long no listed room has a killer
    /// (a friends' room does not count); after the wait the offer shows beside the list.
    /// </summary>
    private void WatchForKiller(IReadOnlyList<RoomListing> rooms)
    {
        bool killerListed = rooms.Any(r => !r.Properties.ContainsKey(RoomKeys.ComputerKiller)
            && (PropertyValues.AsInt(r.Properties[RoomKeys.Killers]) > 0 || PropertyValues.AsInt(r.Properties[RoomKeys.IsKiller]) > 0));
        if (killerListed)
        {
            noKillerSince = -1f;
            Btn_PlayVsComputer?.SetActive(false);
        }
        else if (noKillerSince < 0) noKillerSince = Instance.Clock.Time;
    }

    private void UpdateComputerOffer()
    {
        bool browsing = Btn_numberClicked == Roles.SurvivorWithAnyOne && Panel_CreateOrFindRoom is { ActiveInHierarchy: true } && !RoomService.InRoom;
        if (!browsing)
        {
            if (Btn_PlayVsComputer is { ActiveSelf: true }) Btn_PlayVsComputer.SetActive(false);
            if (!RoomService.Client.InLobby) noKillerSince = -1f;
            return;
        }
        if (noKillerSince < 0 && RoomService.Client.InLobby && entries.Count == 0) noKillerSince = Instance.Clock.Time;
        if (noKillerSince >= 0 && Instance.Clock.Time - noKillerSince >= OfferComputerAfterSeconds && Btn_PlayVsComputer is { ActiveSelf: false })
        {
            Btn_PlayVsComputer.SetActive(true);
            Instance.Log.Info("No killer for a while: offering a match against the computer killer");
        }
    }
}
