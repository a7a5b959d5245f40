using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Room;

/// <summary>
/// Carries a client from joining a room to the loaded match scene and back: the joining player's
/// role, readiness and spawn number, the room's counters, the roster start, the start countdown,
/// and on the master client the match layout and the scene load for the whole room. It lives for
/// the whole run and also handles leavers and lost connections during the match.
/// </summary>
public sealed class NetRoom : Behaviour, IRoomListener
{
    public static NetRoom? room => GameInstance.CurrentOrNull?.GetService<NetRoom>();

    public const int GeneratorPlaces = 15;
    public const int GeneratorsPlaced = 8;
    public const int SpawnGroups = 6;
    public const float CountdownSeconds = 5f;
    public const string TextLoading = "Loading";
    public const string TextGameStartingIn = "Game Starting in ";
    /// <summary>A client whose countdown ended first waits this long for the master client's start, then goes back to the roster.</summary>
    public const float WaitForMasterStartSeconds = 8f;

    /// <summary>True from the moment this client starts the match until the next arrival on the master server.</summary>
    public bool isGameLoaded;
    public bool readyToStart;
    public float startingTime = CountdownSeconds;
    public float timeToStart;
    public int playerInRoom;
    public List<int> Genepositionlist = new();
    /// <summary>The generator-place list built at the last start.</summary>
    public string s = "";
    public bool killerExits = true;
    public bool surviverteamExits = true;

    protected override void Awake()
    {
        if (Instance.GetService<NetRoom>() is { IsDestroyed: false })
        {
            GameObject.DontDestroyOnLoad();
            GameObject.Destroy();
            return;
        }
        Instance.SetService(this);
        GameObject.DontDestroyOnLoad();
        ResetCandidates();
        Instance.Scenes.SceneLoaded += OnSceneLoaded;
    }

    // A client can follow the master client into the match before its own countdown ends; in the
    // match it counts as started all the same (no roster, no room counters).
    private void OnSceneLoaded(int buildIndex)
    {
        if (IsDestroyed) return;
        if (buildIndex >= (Settings?.MultiPlayerScene ?? 1)) isGameLoaded = true;
    }

    protected override void OnDestroy()
    {
        Instance.Scenes.SceneLoaded -= OnSceneLoaded;
        if (Instance.GetService<NetRoom>() == this) Instance.SetService<NetRoom>(null);
    }

    protected override void OnEnable() => RoomService.AddCallbackTarget(this);
    protected override void OnDisable() => RoomService.RemoveCallbackTarget(this);

    protected override void Start()
    {
        readyToStart = false;
        timeToStart = startingTime;
    }

    public void RestartTimer()
    {
        readyToStart = false;
        timeToStart = startingTime;
        ResetCandidates();
    }

    private void ResetCandidates()
    {
        Genepositionlist.Clear();
        for (int i = 0; i < GeneratorPlaces; i++) Genepositionlist.Add(i);
    }

    private static MultiplayerSettings? Settings => MultiplayerSettings.multiplayerSettings;
    private static bool DelayStart => Settings?.delayStart ?? true;
    private int ActiveScene => Instance.Scenes.ActiveSceneIndex;

    // ---------------------------------------------------------------- room service callbacks

    void IRoomListener.OnConnected()
    {
        int chosen = LobbyCharacters.StoredCharacter(Instance);
        if (LobbyCharacters.lobbyCharacters is { } stage) stage.SelectCharcterNumber = chosen;
        RoomConnection.RecordOf(RoomService.LocalPlayer).CharacterNumber = chosen;
        RoomService.Client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.CharacterNumber] = chosen });
        Instance.Log.Info("Player Connected");
    }

    /// <summary>A friends' room is carried by <see cref="NetRoomCustommatch"/> until its match scene.</summary>
    private bool FriendsRoom => NetRoomCustommatch.HandlesCurrentRoom(Instance);

    void IRoomListener.OnRoomJoined()
    {
        if (FriendsRoom) { Instance.GetService<Lobby.NetLobby>()?.Panel_Wait?.SetActive(false); return; }
        Instance.Log.Info("Player Joins the Room");
        var lobby = NetLobby.lobby;
        lobby?.Panel_Wait?.SetActive(false);
        playerInRoom = RoomService.PlayerList.Count;
        LobbyCharacters.lobbyCharacters?.OnOffCharacter(LobbyCharacters.NoModel);
        int choice = lobby?.Btn_numberClicked ?? -1;
        if (choice is >= 0 and <= 3)
            RoomService.Client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.IsKiller] = Roles.FlagFor(choice) });
        if (DelayStart) _room();
        else StartGame();
    }

    /// <summary>The delayed-start entry: readiness, spawn number, the roster, and the room's counters.</summary>
    public void _room()
    {
        var lobby = NetLobby.lobby;
        lobby?.Panel_MainMenu?.SetActive(false);
        lobby?.Panel_CreateOrFindRoom?.SetActive(false);
        RoomService.Client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.IsReady] = false, [PlayerKeys.Spawn] = playerInRoom });
        if (RoomMenuController.roomController is { } roster)
        {
            roster.waitforplayer = 0;
            roster.isbotpropertyset = false;
            roster._PlayerList();
        }
        if (RoomService.IsMasterClient) return;

        var props = RoomService.CurrentRoom!.CustomProperties;
        int a = PropertyValues.AsInt(props[RoomKeys.IsPlayer]);
        int b = PropertyValues.AsInt(props[RoomKeys.IsKiller]);
        _ = PropertyValues.AsInt(props[RoomKeys.NumberofBots]);
        var mine = new PropertyTable();
        if (Roles.IsSurvivorFlag(RoomService.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]))
        {
            mine[PlayerKeys.CharacterName] = PlayerKeys.SurvivorCharacterPrefix + a;
            a++;
        }
        else
        {
            mine[PlayerKeys.CharacterName] = PlayerKeys.KillerCharacterName;
            b++;
        }
        RoomService.Client.SetLocalPlayerProperties(mine);
        RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.IsKiller] = b, [RoomKeys.IsPlayer] = a });
    }

    void IRoomListener.OnRoomJoinFailed(ReturnCode code, string message) =>
        Instance.Log.Info("FAiled" + (short)code + "\t" + message);

    void IRoomListener.OnPlayerEntered(RoomPlayer player)
    {
        if (FriendsRoom) return;
        Instance.Log.Info("A New Palyer has joined the Room");
        if (DelayStart)
            Instance.Log.Info("Display players in room out of max Possible (" + RoomService.PlayerList.Count + ":" + (Settings?.maxplayers ?? 5) + ")");
    }

    /// <summary>The room's owner hears how many wrong passwords the room has had (the server keeps the count).</summary>
    void IRoomListener.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (changed[Net.Server.RoomServer.WrongPasswordsKey] is { } n && RoomService.IsMasterClient)
            Instance.Log.Warn($"Room status: {n} wrong password guesses at this room");
    }

    void IRoomListener.OnPlayerLeft(RoomPlayer p)
    {
        if (!isGameLoaded && !FriendsRoom)
        {
            // When the master client itself leaves, the service names the next one just after; that
            // one writes the counts then, so the leaver's place is not lost.
            if (RoomService.IsMasterClient) CountLeaver(p);
            else if (p.IsMasterClient) leftBeforeMasterSwitch = p;
        }
        if (!FriendsRoom) Instance.Log.Info(p.NickName + " is left the game");
        if (RoomMenuController.roomController is { } roster) roster.isbotpropertyset = false;
        playerInRoom--;
        if (ActiveScene >= 1)
        {
            foreach (var seen in GameSetup.GS?.bufferedplayer ?? new List<RoomPlayer>())
            {
                if (seen != p) continue;
                var record = RoomConnection.RecordOf(p);
                if (!record.isDead && !record.isEscaped) record.isleftgame = true;
            }
            TeamExistCheck();
        }
    }

    private RoomPlayer? leftBeforeMasterSwitch;

    void IRoomListener.OnMasterChanged(RoomPlayer newMaster)
    {
        var leaver = leftBeforeMasterSwitch;
        leftBeforeMasterSwitch = null;
        if (leaver is not null && newMaster.IsLocal && !isGameLoaded) CountLeaver(leaver);
    }

    private static void CountLeaver(RoomPlayer p)
    {
        var props = RoomService.CurrentRoom!.CustomProperties;
        if (Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]))
            RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.IsPlayer] = Math.Max(0, PropertyValues.AsInt(props[RoomKeys.IsPlayer]) - 1) });
        else
            RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.IsKiller] = 0 });
    }

    void IRoomListener.OnDisconnected(DisconnectCause cause)
    {
        Instance.Log.Info("You Are Disconnected");
        if (ActiveScene == 0)
        {
            RoomMenuController.roomController?._CancelPlayerList();
            if (NetLobby.lobby is { } lobby)
            {
                lobby.Panel_MainMenu?.SetActive(false);
                lobby.Panel_PlayerList?.SetActive(false);
                lobby.Panel_CreateOrFindRoom?.SetActive(false);
                lobby.TryToConnect();
            }
        }
        else
        {
            RoomService.LoadLevel(Settings?.MenuScene ?? 0);
        }
        Instance.Log.Info(cause.ToString());
    }

    // ---------------------------------------------------------------- countdown and start

    private float loadingSince;

    protected override void Update()
    {
        var lobby = NetLobby.lobby;
        if (isGameLoaded && RoomService.InRoom && lobby?.img_Eye is { } eye) eye.FillAmount = RoomService.LevelLoadingProgress;
        if (isGameLoaded) GiveUpWaitingForMaster(lobby);
        if (!DelayStart || isGameLoaded) return;
        if (!RoomService.InRoom || FriendsRoom) return; // nothing to count down for outside a room
        var roster = RoomMenuController.roomController;
        if (roster is { allReady: true, teamBalance: true })
        {
            readyToStart = true;
            if (roster.Txt_TimeToStart is { } t) t.Text = TextGameStartingIn + (int)MathF.Ceiling(timeToStart);
        }
        else
        {
            readyToStart = false;
            timeToStart = CountdownSeconds;
            if (roster?.Txt_TimeToStart is { } t) t.Text = "";
        }
        if (readyToStart) timeToStart -= Instance.Clock.DeltaTime;
        if (timeToStart <= 0) StartGame();
    }

    /// <summary>Starts the match: the master client closes the room, fixes the layout and loads the match scene for everyone.</summary>
    public void StartGame()
    {
        isGameLoaded = true;
        loadingSince = Instance.Clock.Time;
        var lobby = NetLobby.lobby;
        lobby?.ShowWait(TextLoading);
        lobby?.Panel_PlayerList?.SetActive(false);
        if (!RoomService.IsMasterClient) return;

        var client = RoomService.Client;
        if (DelayStart)
        {
            client.SetRoomOpen(false);
            int c = 0;
            foreach (var player in RoomService.PlayerList)
            {
                int spawn = Roles.IsKillerFlag(player.CustomProperties[PlayerKeys.IsKiller]) ? 0 : c++;
                client.SetPlayerProperties(player, new PropertyTable { [PlayerKeys.Spawn] = spawn });
            }
        }
        client.SetRoomProperties(new PropertyTable { [RoomKeys.IsGameStart] = RoomKeys.GameStartedYes });
        SetGeneNumber();
        SetSpawnPoint();
        RoomService.LoadLevel(Settings?.MultiPlayerScene ?? 1);
    }

    /// <summary>
    /// Each client counts down from its own view, so one may reach zero while the master client's
    /// countdown has been reset (someone dropped their readiness). Without this it would show
    /// "Loading" for ever; it goes back to the roster unless the master client has started.
    /// </summary>
    private void GiveUpWaitingForMaster(NetLobby? lobby)
    {
        if (ActiveScene != 0 || !RoomService.InRoom || RoomService.IsMasterClient) return;
        if (Instance.Clock.Time - loadingSince < WaitForMasterStartSeconds) return;
        if (PropertyValues.AsText(RoomService.CurrentRoom!.CustomProperties[RoomKeys.IsGameStart]) == RoomKeys.GameStartedYes) return;
        Instance.Log.Info("The match did not start; back to the roster");
        isGameLoaded = false;
        readyToStart = false;
        timeToStart = CountdownSeconds;
        lobby?.Panel_Wait?.SetActive(false);
    }

    /// <summary>Draws 8 distinct generator places out of 0 to 14 into "GenPos".</summary>
    public void SetGeneNumber()
    {
        // Every start draws from the full set, also for the second and later matches of a run.
        ResetCandidates();
        var picked = new List<string>(GeneratorsPlaced);
        for (int i = 0; i < GeneratorsPlaced; i++)
        {
            int index = Instance.Random.Range(0, Genepositionlist.Count);
            picked.Add(Genepositionlist[index].ToString(System.Globalization.CultureInfo.InvariantCulture));
            Genepositionlist.RemoveAt(index);
        }
        s = PropertyValues.JoinList(picked);
        RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.GenPos] = s });
    }

    public void SetSpawnPoint() =>
        RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.SpawnGroup] = Instance.Random.Range(0, SpawnGroups) });

    // ---------------------------------------------------------------- during the match

    /// <summary>Ends the match for the survivors when they remain and the killer has gone.</summary>
    public void TeamExistCheck()
    {
        var players = RoomService.PlayerList;
        killerExits = players.Any(p => Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]));
        // The computer killer has no player of its own: its avatar standing in the match is its presence.
        surviverteamExits = players.Any(p => Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]))
                            || Killer.Computer.ComputerKillerSpawn.InMatch(Instance);
        if (killerExits && !surviverteamExits) GameSetup.GS?.GameOver(4);
    }

    /// <summary>Sends the bots to the gates and activates every gate, once (the match controller does both).</summary>
    public void GateOpen() => GameSetup.GS?.GateOpen();
}
