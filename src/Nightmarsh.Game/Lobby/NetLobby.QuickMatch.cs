using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>Quick match: the killer's random join (else a new room), the survivor's browser, the battle button, cancel.</summary>
public sealed partial class NetLobby
{
    /// <summary>The role choice 0 to 3 of the last menu entry used.</summary>
    public int Btn_numberClicked;
    public GameObject? Panel_CreateOrFindRoom;
    public GameObject? Panel_PlayerList;

    /// <summary>Creations that fail in a row before the lobby gives up and says so.</summary>
    public const int MaxCreateAttemptsInARow = 5;
    public const string TextCreateGaveUp = "Could not create a room, please try again";

    private int createFailuresInARow;

    /// <summary>Quick match: 1 opens the room browser, 2 joins a room without killer (or creates one).</summary>
    public void WithAnyOne(int BtnClicked)
    {
        Btn_numberClicked = BtnClicked;
        createFailuresInARow = 0;
        pendingCustomRoom = null;
        if (BtnClicked == Roles.SurvivorWithAnyOne)
        {
            Panel_CreateOrFindRoom?.SetActive(true);
            RoomService.Client.JoinLobby();
        }
        else if (BtnClicked == Roles.KillerWithAnyOne)
        {
            var expected = new PropertyTable { [RoomKeys.IsKiller] = 0 };
            ShowWait(TextPleaseWait);
            Panel_MainMenu?.SetActive(false);
            RoomService.Client.JoinRandomRoom(expected, 0);
        }
    }

    /// <summary>The killer's quick match asks again while the wait panel still shows (cancelled otherwise).</summary>
    public void RetryRatedQuickMatch()
    {
        if (Btn_numberClicked != Roles.KillerWithAnyOne || RoomService.InRoom || !RoomService.IsConnectedAndReady) return;
        RoomService.Client.JoinRandomRoom(new PropertyTable { [RoomKeys.IsKiller] = 0 }, 0);
    }

    /// <summary>Custom rooms: the create-or-find panel for any role choice.</summary>
    public void WithFriends(int BtnClicked)
    {
        Btn_numberClicked = BtnClicked;
        createFailuresInARow = 0;
        pendingCustomRoom = null;
        Panel_CreateOrFindRoom?.SetActive(true);
        Panel_MainMenu?.SetActive(false);
        RoomService.Client.JoinLobby();
    }

    /// <summary>Joins any open room; the role choice stays what it was.</summary>
    public void OnBattleButtonClicked()
    {
        createFailuresInARow = 0;
        pendingCustomRoom = null;
        Panel_MainMenu?.SetActive(false);
        RoomService.Client.JoinRandomRoom();
    }

    /// <summary>Seconds between two asks while the room service widens the rating range of a quick match.</summary>
    public const float RatedRetrySeconds = 1f;

    void IRoomListener.OnRandomJoinFailed(ReturnCode code, string message)
    {
        Instance.Log.Info("RandomRoom Joind Failes" + (short)code + "\t" + message);
        if (code == ReturnCode.NoRatedMatchYet)
        {
            // Rooms are open, none near this player's rating yet: the range widens while the player waits.
            Invoke(nameof(RetryRatedQuickMatch), RatedRetrySeconds);
            return;
        }
        pendingCustomRoom = null;
        if (Btn_numberClicked == Roles.SurvivorWithAnyOne) Panel_Wait?.SetActive(false);
        CreateRoom();
    }

    /// <summary>Creates a quick-match room named after the nickname and a random number.</summary>
    public void CreateRoom()
    {
        int number = Instance.Random.Range(0, RoomRecipe.MaxNameNumber + 1);
        var name = RoomRecipe.QuickMatchName(RoomService.NickName, number);
        var settings = MultiplayerSettings.multiplayerSettings;
        var options = RoomRecipe.Options(Btn_numberClicked, "", settings?.maxplayers ?? 5);
        RoomService.Client.SetLocalPlayerProperties(RoomRecipe.CreatorProperties(Btn_numberClicked));
        if (!RoomService.Client.CreateRoom(name, options))
            Instance.Log.Warn("Room creation could not be sent (not on the master server)");
    }

    void IRoomListener.OnRoomCreateFailed(ReturnCode code, string message)
    {
        Instance.Log.Info("tried tp create new room but faild");
        // A new name usually fixes a clash; a failure that repeats is not going to clear by itself.
        createFailuresInARow++;
        if (createFailuresInARow >= MaxCreateAttemptsInARow)
        {
            Instance.Log.Warn($"Room creation failed {createFailuresInARow} times in a row ({code}: {message}); giving up");
            createFailuresInARow = 0;
            pendingCustomRoom = null;
            Panel_Wait?.SetActive(false);
            Panel_MainMenu?.SetActive(true);
            Notifcation(TextCreateGaveUp, 3f, MenuColours.Warning);
            return;
        }
        // A custom room stays the room that was asked for, locked with its password; only its name changes.
        if (pendingCustomRoom is not null) RetryCustomRoom();
        else CreateRoom();
    }

    /// <summary>Leaves the room from the roster and goes back to the main menu.</summary>
    public void OnCancelButtonClicked()
    {
        RoomService.Client.LeaveRoom();
        RoomMenuController.roomController?._CancelPlayerList();
        Panel_CreateOrFindRoom?.SetActive(false);
        Panel_PlayerList?.SetActive(false);
        Panel_MainMenu?.SetActive(true);
        if (LobbyCharacters.lobbyCharacters is { } stage)
        {
            stage.HideRosterSlots();
            stage.OnOffCharacter(LobbyCharacters.NoModel);
        }
    }
}
