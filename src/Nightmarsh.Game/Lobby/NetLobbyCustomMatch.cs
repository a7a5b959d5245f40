using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// The plain lobby of the custom-match flow: connects on its first frame, lists every room with its
/// size, and creates a room from a typed name and size without any of the game's room properties.
/// </summary>
public sealed class NetLobbyCustomMatch : Behaviour, IRoomListener
{
    public static NetLobbyCustomMatch? lobbbycustom => GameInstance.CurrentOrNull?.GetService<NetLobbyCustomMatch>();

    public GameObject? roomsPanel;
    public RoomEntryTemplate? RoomEntry;
    public string roomName = "";
    public int roomSize;

    private readonly List<RoomButton> entries = new();

    public IReadOnlyList<RoomButton> RoomEntries => entries;

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<NetLobbyCustomMatch>() == this) Instance.SetService<NetLobbyCustomMatch>(null);
    }

    protected override void OnEnable() => RoomService.AddCallbackTarget(this);
    protected override void OnDisable() => RoomService.RemoveCallbackTarget(this);

    protected override void Start()
    {
        if (!RoomService.IsConnected) RoomService.Client.Connect();
    }

    void IRoomListener.OnArrivedOnMaster()
    {
        Instance.Log.Info("Connected to the master server in region " + RoomService.Client.CurrentRegion);
        RoomService.Client.FollowMasterScene = true;
        RoomService.NickName = "Player" + "\t" + Instance.Random.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void JoinLobbyOnClick()
    {
        if (!RoomService.Client.InLobby) RoomService.Client.JoinLobby();
    }

    void IRoomListener.OnRoomListChanged(IReadOnlyList<RoomListing> rooms)
    {
        entries.Clear();
        if (roomsPanel is not null)
        {
            var children = roomsPanel.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.Destroy();
        }
        if (roomsPanel is null || RoomEntry is null) return;
        foreach (var room in rooms)
        {
            Instance.Log.Info(room.IsOpen + "\t" + "True"); // every listed room is a visible one
            var entry = RoomEntry(roomsPanel.Transform, entries.Count);
            entry.roomName = room.Name;
            entry.roomSize = room.MaxPlayers;
            entries.Add(entry);
            entry.SetRoom();
        }
    }

    public void OnRoomNameChanged(string nameIn) => roomName = nameIn;

    /// <summary>The size input; text that is not a number leaves the size as it was.</summary>
    public void OnRoomSizeChanged(string sizeIn)
    {
        if (int.TryParse(sizeIn, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) roomSize = n;
    }

    public void CreateRoom()
    {
        var setup = new RoomSetup { IsVisible = true, IsOpen = true, MaxPlayers = (byte)Math.Clamp(roomSize, 0, byte.MaxValue) };
        RoomService.Client.CreateRoom(roomName, setup);
    }

    void IRoomListener.OnRoomCreateFailed(ReturnCode code, string message) => Instance.Log.Info("tried to create new room but faild");
}
