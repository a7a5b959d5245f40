using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>Builds one room entry under the given parent.</summary>
public delegate RoomButton RoomEntryTemplate(Transform parent, int index);

/// <summary>The create-or-find panel: the create form with its lock switch, the room list, the join pop-up, the password prompt.</summary>
public sealed partial class NetLobby
{
    public TextInput? InputField_RoomName;
    public TextInput? InputField_Password;
    /// <summary>The create form's lock switch.</summary>
    public bool isPassword;
    public Image? Img_BtnPassword;
    public UiIcon Sprite_Lock = UiIcon.Lock;
    public UiIcon Sprite_UnLock = UiIcon.Unlock;
    public GameObject? roomsPanel;
    public RoomEntryTemplate? RoomEntry;
    public Label? Txt_NoKillerAvailable;
    public GameObject? Panel_JoinRoomPopUp;
    public string ClickedRoomName = "";
    public RoomButton? RBbutton;
    public GameObject? Panel_Password;
    public TextInput? Inputfield_RoomPassword;
    public string _roomPassword = "";
    public string _roomName = "";

    public const string TextNoKillerAvailable = "No Killer Available";
    public const string TextJoinFailed = "Could not join the room";

    /// <summary>True while a join by name with a typed password is on its way.</summary>
    private bool passwordJoinPending;
    private readonly List<RoomButton> entries = new();

    /// <summary>The lock switch: off empties and locks the password input.</summary>
    public void IsPasswordOnRoom()
    {
        if (InputField_Password is null) return;
        if (!InputField_Password.ReadOnly)
        {
            InputField_Password.ReadOnly = true;
            if (Img_BtnPassword is not null) Img_BtnPassword.Icon = Sprite_UnLock;
            InputField_Password.Text = "";
            isPassword = false;
        }
        else
        {
            InputField_Password.ReadOnly = false;
            if (Img_BtnPassword is not null) Img_BtnPassword.Icon = Sprite_Lock;
            isPassword = true;
        }
    }

    /// <summary>The create form's name and password (empty unless the lock is on); false, with the form's log line, when one is missing.</summary>
    private bool TryReadRoomForm(out string name, out string password)
    {
        name = InputField_RoomName?.Text ?? "";
        password = InputField_Password?.Text ?? "";
        if (name.Length == 0)
        {
            Instance.Log.Info("Enter Room Name" + "\t" + " !");
            return false;
        }
        if (isPassword && password.Length == 0)
        {
            Instance.Log.Info("Enter Password" + "\t" + " !");
            return false;
        }
        if (!isPassword) password = "";
        return true;
    }

    /// <summary>The create button: a room under the typed name, with the typed password when the lock is on.</summary>
    public void CreateCustomRoom()
    {
        if (!TryReadRoomForm(out var name, out var password)) return;
        createFailuresInARow = 0;
        pendingCustomRoom = new CustomRoomRequest(name, password);
        SendCustomRoom(name);
    }

    /// <summary>A custom room asked for and not yet created: a taken name is retried with its password kept.</summary>
    private sealed record CustomRoomRequest(string Name, string Password)
    {
        public int NextSuffix = 2;
        /// <summary>The computer killer's level for a friends' room; null for a room with a human killer.</summary>
        public Killer.Computer.ComputerLevel? Computer;
        /// <summary>Shown in the room lists (a match alone against the computer is not).</summary>
        public bool Listed = true;
    }

    private CustomRoomRequest? pendingCustomRoom;
    private readonly HashSet<string> listedRoomNames = new(StringComparer.Ordinal);

    private void SendCustomRoom(string name)
    {
        var request = pendingCustomRoom!;
        var options = CustomRoomOptions(request);
        RoomService.Client.SetLocalPlayerProperties(RoomRecipe.CreatorProperties(Btn_numberClicked));
        if (!RoomService.Client.CreateRoom(name, options))
            Instance.Log.Warn("Room creation could not be sent (not on the master server)");
    }

    /// <summary>
    /// The custom room's creation failed (its name is usually taken): the same room again, locked with
    /// the same password, under the name with the first number after it that the room list does not show.
    /// </summary>
    private void RetryCustomRoom()
    {
        var request = pendingCustomRoom!;
        string name;
        do name = $"{request.Name} {request.NextSuffix++}";
        while (listedRoomNames.Contains(name));
        Instance.Log.Info($"Room name \"{request.Name}\" is taken; creating it as \"{name}\"");
        SendCustomRoom(name);
    }

    void IRoomListener.OnRoomListChanged(IReadOnlyList<RoomListing> rooms)
    {
        listedRoomNames.Clear();
        foreach (var room in rooms) listedRoomNames.Add(room.Name);
        WatchForKiller(rooms);
        ClearRoomEntries();
        var shown = rooms.Where(PassesFilter).ToList();
        if (shown.Count == 0)
        {
            if (Txt_NoKillerAvailable is not null)
            {
                Txt_NoKillerAvailable.Text = TextNoKillerAvailable;
                Txt_NoKillerAvailable.GameObject.SetActive(true);
            }
            return;
        }
        Txt_NoKillerAvailable?.GameObject.SetActive(false);
        foreach (var room in shown) ListRoom(room);
    }

    private bool PassesFilter(RoomListing room) => Btn_numberClicked switch
    {
        Roles.SurvivorWithFriends or Roles.SurvivorWithAnyOne => true,
        Roles.KillerWithFriends => room.Properties.ContainsKey(RoomKeys.IsKiller) && PropertyValues.AsInt(room.Properties[RoomKeys.IsKiller], -1) == 0,
        _ => false,
    };

    /// <summary>Builds one entry; rooms without a survivor count were not made by this lobby and are not shown.</summary>
    public void ListRoom(RoomListing room)
    {
        if (roomsPanel is null || RoomEntry is null) return;
        var entry = RoomEntry(roomsPanel.Transform, entries.Count);
        entry.roomName = room.Name;
        var p = room.Properties;
        if (!p.ContainsKey(RoomKeys.Survivers))
        {
            entry.GameObject.Destroy();
            return;
        }
        entry.surviverNumber = PropertyValues.AsInt(p[RoomKeys.Survivers]);
        entry.Ping = PropertyValues.AsInt(p[RoomKeys.Ping]);
        entry.GameStatus = PropertyValues.AsText(p[RoomKeys.IsGameStart]) ?? "";
        entry.roomPassword = PropertyValues.AsText(p[RoomKeys.Password]) ?? "";
        entry.ratingBand = PropertyValues.AsText(p[Net.Directory.RatingMatchTuning.BandKey]) ?? "";
        entries.Add(entry);
        entry.SetRoom();
    }

    /// <summary>The entries currently listed.</summary>
    public IReadOnlyList<RoomButton> RoomEntries => entries;

    private void ClearRoomEntries()
    {
        entries.Clear();
        if (roomsPanel is null) return;
        var children = roomsPanel.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.Destroy();
    }

    void IRoomListener.OnLobbyLeft() => ClearRoomEntries();

    /// <summary>The join pop-up's confirm button.</summary>
    public void JoinRoom()
    {
        Panel_JoinRoomPopUp?.SetActive(false);
        // The entry kept is the one last built for a clicked room; it only speaks for the room just confirmed.
        if (RBbutton is { IsDestroyed: false, isFull: true } shown && shown.roomName == ClickedRoomName) return;
        Panel_CreateOrFindRoom?.SetActive(false);
        ShowWait(TextPleaseWait);
        RoomService.Client.JoinRoom(ClickedRoomName);
    }

    public void PasswordComparePropertySet(string password, string roomname)
    {
        _roomPassword = password;
        _roomName = roomname;
    }

    /// <summary>
    /// The password prompt's confirm button. The room service holds the password and checks it, so
    /// the typed text goes with the join; a wrong one comes back as a failed join.
    /// </summary>
    public void PasswordCompare()
    {
        var typed = Inputfield_RoomPassword?.Text ?? "";
        if (typed.Length == 0)
        {
            Instance.Log.Info("Enter passwrod !!");
            return;
        }
        passwordJoinPending = RoomService.Client.JoinRoom(_roomName, typed);
    }

    void IRoomListener.OnRoomJoinFailed(ReturnCode code, string message)
    {
        bool byPassword = passwordJoinPending;
        passwordJoinPending = false;
        if (byPassword && code == ReturnCode.WrongPassword)
        {
            Inputfield_RoomPassword?.SetTextWithoutNotify("");
            Instance.Log.Info("Wrong passwrod !!");
            return;
        }
        // Nothing else would take the wait panel away: back to the list with the reason.
        Panel_Wait?.SetActive(false);
        Panel_Password?.SetActive(false);
        Panel_CreateOrFindRoom?.SetActive(true);
        Notifcation(TextJoinFailed, 2f, MenuColours.Warning);
    }

    void IRoomListener.OnRoomJoined()
    {
        passwordJoinPending = false;
        createFailuresInARow = 0;
        pendingCustomRoom = null;
        Panel_Password?.SetActive(false);
        Panel_JoinRoomPopUp?.SetActive(false);
    }
}
