using System.Collections;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// The controller of the menu scene: connection to the room service in the chosen region (with a
/// retry 2 seconds after every disconnect while the menu is shown), the display name, the sound
/// switch, the region buttons, the ping readout and the short coloured notification. Quick match,
/// the room browser and character selection are in the other parts of this class.
/// </summary>
public sealed partial class NetLobby : Behaviour, IRoomListener
{
    /// <summary>The menu scene's lobby of the current game instance (the newest one created).</summary>
    public static NetLobby? lobby => GameInstance.CurrentOrNull?.GetService<NetLobby>();

    public GameObject? Panel_MainMenu;
    public GameObject? Panel_Wait;
    public Label? Panel_Wait_Text;
    public GameObject? Panel_Notification;
    public Label? Panel_NotifcationText;
    public Label? Txt_PlayerName;
    public TextInput? inputfield_Playername;
    public Toggle? ToggleSound;
    /// <summary>Its children are the region buttons; child i selects region i.</summary>
    public GameObject? RegionButtons;
    /// <summary>True between a region change and the next arrival on the master server.</summary>
    public bool isregion;
    public Label? Txt_Pings;
    /// <summary>The loading image filled with the scene-loading progress while the match loads.</summary>
    public Image? img_Eye;

    public const string TextConnecting = "Connecting";
    public const string TextTryingToConnect = "Trying To Connect";
    public const string TextPleaseWait = "Please Wait";
    public const float RetryDelaySeconds = 2f;
    public const int PingRedAbove = 150;

    private bool created;

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<NetLobby>() == this) Instance.SetService<NetLobby>(null);
    }

    // The scene wires the panels while the object is still inactive; the creation steps run when
    // it is first switched on, so they see the wired fields.
    protected override void OnEnable()
    {
        RoomService.AddCallbackTarget(this);
        if (created) return;
        created = true;
        var settings = Instance.Settings;
        var name = settings.GetOrInit(StoredKeys.PlayerName, StoredKeys.DefaultPlayerName);
        if (StoredKeys.WithoutControlCharacters(name) is var clean && clean != name)
        {
            // Control characters no entry could type (an edited file): removed, and kept so; the log never sees them.
            name = clean.Length > 0 ? clean : StoredKeys.DefaultPlayerName;
            settings.SetString(StoredKeys.PlayerName, name);
            Instance.Log.Warn("The stored name held control characters; they are removed");
        }
        if (name.Length > StoredKeys.MaxPlayerNameLength)
        {
            // A name the entry could never have typed (an edited file): cut to what the game allows, and kept so.
            name = name[..StoredKeys.MaxPlayerNameLength];
            settings.SetString(StoredKeys.PlayerName, name);
            Instance.Log.Warn($"The stored name was longer than {StoredKeys.MaxPlayerNameLength} characters; cut to \"{name}\"");
        }
        if (Txt_PlayerName is not null) Txt_PlayerName.Text = name;
        RoomService.NickName = name;
        // Made on the first run and kept: the room service learns the player by it, whatever the display name.
        RoomService.Client.Settings.Identity ??= IdentityKeys.LoadOrCreate(settings, Instance.Log.Info);
        inputfield_Playername?.SetTextWithoutNotify(name);
        SoundSetup();
    }

    protected override void OnDisable() => RoomService.RemoveCallbackTarget(this);

    // ---------------------------------------------------------------- sound

    /// <summary>Applies the stored sound setting; a first start only stores "On".</summary>
    public void SoundSetup()
    {
        var settings = Instance.Settings;
        if (!settings.HasKey(StoredKeys.Sound))
        {
            settings.SetString(StoredKeys.Sound, StoredKeys.SoundOn);
            return;
        }
        bool on = settings.GetString(StoredKeys.Sound) == StoredKeys.SoundOn;
        ToggleSound?.SetIsOnWithoutNotify(on);
        // The pause is global: every source of every scene stays silent while it holds.
        Instance.Audio.SetPaused(!on);
    }

    /// <summary>The sound toggle: stores its state and applies it.</summary>
    public void SoundOnOff()
    {
        bool on = ToggleSound?.IsOn ?? true;
        Instance.Settings.SetString(StoredKeys.Sound, on ? StoredKeys.SoundOn : StoredKeys.SoundOff);
        SoundSetup();
    }

    // ---------------------------------------------------------------- connection

    protected override void Start()
    {
        FriendsRoomLevel = MultiplayerSettings.multiplayerSettings?.computerLevel ?? FriendsRoomLevel;
        ShowComputerLevel();
        // The desktop window never sleeps while it runs; there is no screen timeout to hold off.
        var settings = Instance.Settings;
        if (RoomService.IsConnected)
        {
            // Back in the menu after a match: still connected.
            Animatetit(settings.GetInt(StoredKeys.Region));
            return;
        }
        int region = settings.GetInt(StoredKeys.Region);
        if (region == 0)
        {
            RoomService.Client.Settings.FixedRegion = RegionCodes.Codes[0];
            settings.SetInt(StoredKeys.Region, 0);
        }
        else
        {
            RoomService.Client.Settings.FixedRegion = RegionCodes.CodeOf(region);
        }
        Connect();
    }

    /// <summary>Connects with the configured settings unless already connected.</summary>
    public void Connect()
    {
        var client = RoomService.Client;
        if (client.IsOfflineMode || client.IsConnected) return;
        ShowWait(TextConnecting);
        Animatetit(Instance.Settings.GetInt(StoredKeys.Region));
        if (!client.Connect()) Instance.Log.Info("A connection attempt is already under way");
    }

    /// <summary>Shows the wait panel and tries again in 2 seconds (once).</summary>
    public void TryToConnect()
    {
        ShowWait(TextConnecting);
        Invoke(nameof(ConnectToService), RetryDelaySeconds);
    }

    public void ConnectToService()
    {
        ShowWait(TextTryingToConnect);
        Connect();
    }

    void IRoomListener.OnArrivedOnMaster()
    {
        Instance.Log.Info("Connected to the master server in region " + RoomService.Client.CurrentRegion);
        RoomService.Client.FollowMasterScene = true;
        if (isregion) isregion = false;
        else Panel_MainMenu?.SetActive(true);
        if (NetRoom.room is { } room)
        {
            room.isGameLoaded = false;
            room.readyToStart = false;
            room.RestartTimer();
        }
        Panel_Wait?.SetActive(false);
    }

    void IRoomListener.OnLobbyJoined()
    {
        Panel_Wait?.SetActive(false);
        Instance.Log.Info("Room browser: joined the lobby");
    }

    /// <summary>Switches to region <paramref name="regionIndex"/>: stores it and reconnects there.</summary>
    public void ChangeRegion(int regionIndex)
    {
        isregion = true;
        if (regionIndex is >= 0 and < 4) RoomService.Client.Settings.FixedRegion = RegionCodes.Codes[regionIndex];
        Instance.Settings.SetInt(StoredKeys.Region, regionIndex);
        // The disconnect handler hides the menu and reconnects 2 seconds later.
        RoomService.Client.Disconnect();
    }

    /// <summary>Marks region button <paramref name="j"/> as the current one: every other one is clickable.</summary>
    public void Animatetit(int j)
    {
        if (RegionButtons is null) return;
        var children = RegionButtons.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<Button>() is { } b) b.Interactable = i != j;
    }

    // ---------------------------------------------------------------- name

    /// <summary>The name entry: an empty entry restores the stored name, anything else is stored.</summary>
    public void setName()
    {
        if (inputfield_Playername is null) return;
        var settings = Instance.Settings;
        if (inputfield_Playername.Text.Length == 0)
        {
            var stored = settings.GetString(StoredKeys.PlayerName, StoredKeys.DefaultPlayerName);
            inputfield_Playername.SetTextWithoutNotify(stored);
            RoomService.NickName = stored;
            return;
        }
        var name = StoredKeys.WithoutControlCharacters(inputfield_Playername.Text);
        if (name.Length == 0) return;
        RoomService.NickName = name;
        if (Txt_PlayerName is not null) Txt_PlayerName.Text = name;
        settings.SetString(StoredKeys.PlayerName, name);
    }

    // ---------------------------------------------------------------- readout and notification

    protected override void Update()
    {
        UpdateComputerOffer();
        if (Txt_Pings is null) return;
        if (RoomService.IsConnectedAndReady)
        {
            int ping = RoomService.Ping;
            Txt_Pings.Text = ping + "ms";
            Txt_Pings.Color = PingColour(ping);
        }
        else
        {
            Txt_Pings.Text = "N/A";
            Txt_Pings.Color = Color.White;
        }
    }

    /// <summary>White up to 150 ms, red above (the readout and the room entries).</summary>
    public static Color PingColour(int ping) => ping > PingRedAbove ? MenuColours.Warning : Color.White;

    /// <summary>Shows <paramref name="txt"/> in colour <paramref name="c"/> for <paramref name="time"/> seconds.</summary>
    public void Notifcation(string txt, float time, Color c)
    {
        Panel_Notification?.SetActive(true);
        if (Panel_NotifcationText is not null)
        {
            Panel_NotifcationText.Text = txt;
            Panel_NotifcationText.Color = c;
        }
        // A later notification replaces the text; this one still hides the panel when its time is up.
        StartCoroutine(HideNotificationAfter(time));
    }

    private IEnumerator HideNotificationAfter(float time)
    {
        yield return Wait.Seconds(time);
        Panel_Notification?.SetActive(false);
    }

    internal void ShowWait(string text)
    {
        Panel_Wait?.SetActive(true);
        if (Panel_Wait_Text is not null) Panel_Wait_Text.Text = text;
    }
}

/// <summary>The menu's signal colours.</summary>
public static class MenuColours
{
    /// <summary>Red of warnings: a high ping, a full room, a refused join.</summary>
    public static readonly Color Warning = new(0.92f, 0.18f, 0.15f);
    /// <summary>Grey of captions and quiet counts.</summary>
    public static readonly Color Dim = new(0.62f, 0.62f, 0.62f);
}
