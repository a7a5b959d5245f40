using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Room;

/// <summary>One row of the friends' room name list; its first child holds the name text.</summary>
public delegate GameObject NameRowTemplate(Transform parent, int index, string nickName);

/// <summary>
/// The friends' room: a simpler room controller for rooms played against the computer killer. It
/// shows the names of the players in the room, makes every joiner a survivor, counts down (pausing,
/// not restarting) while the roster reports readiness and balance, and on the host's start hands out
/// spawn numbers, fixes the layout and loads the match scene. Once every client has loaded the match
/// it has each client spawn its per-player object; the host then adds the bots and the computer killer.
/// It handles only rooms that carry a computer-killer level; <see cref="NetRoom"/> handles the rest.
/// </summary>
public sealed class NetRoomCustommatch : Behaviour, IRoomListener
{
    public static NetRoomCustommatch? room => GameInstance.CurrentOrNull?.GetService<NetRoomCustommatch>();

    /// <summary>Fixed view id of this object's networked identity (a room object that survives scene loads).</summary>
    public const int ViewIdInScene = 5;
    public const float CountdownSeconds = 5f;
    public const string TextGameStartingIn = "Game Starting in";

    public NetView? PV;
    public bool isGameLoaded;
    public int CurrentScene;
    public int playerInRoom;
    public int playerInGame;
    public bool readyToStart;
    public float startingTime = CountdownSeconds;
    public float atMaxPlayer;
    public float timeToStart;
    public GameObject? lobbyGo, roomGO;
    public Transform? playersPanel;
    public NameRowTemplate? NameRow;
    public GameObject? startButton;
    /// <summary>Shows the room's computer-killer level to everyone in it.</summary>
    public Label? Txt_Level;
    /// <summary>When set, the host starts at once on joining (a match against the computer alone).</summary>
    public bool StartWhenAlone;
    /// <summary>The host only watches: it takes no survivor place and the bots take all four (for measurements).</summary>
    public bool HostWatches;

    /// <summary>True when this client is in a room this controller handles.</summary>
    public static bool HandlesCurrentRoom(GameInstance instance) =>
        instance.GetService<RoomConnection>()?.Client.CurrentRoom is { } r && ComputerLevels.OfRoom(r.CustomProperties) is not null;

    private bool Handles => HandlesCurrentRoom(Instance);

    protected override void Awake()
    {
        if (Instance.GetService<NetRoomCustommatch>() is { IsDestroyed: false } other && other != this) other.GameObject.Destroy();
        Instance.SetService(this);
        GameObject.DontDestroyOnLoad();
        Instance.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Instance.Scenes.SceneLoaded -= OnSceneLoaded;
        if (Instance.GetService<NetRoomCustommatch>() == this) Instance.SetService<NetRoomCustommatch>(null);
    }

    protected override void OnEnable() => RoomService.AddCallbackTarget(this);
    protected override void OnDisable() => RoomService.RemoveCallbackTarget(this);

    protected override void Start()
    {
        PV ??= GetComponent<NetView>();
        readyToStart = false;
        atMaxPlayer = CountdownSeconds;
        timeToStart = startingTime;
    }

    private static MultiplayerSettings? Settings => MultiplayerSettings.multiplayerSettings;
    private static bool DelayStart => Settings?.delayStart ?? true;
    private static int MaxPlayers => RoomService.CurrentRoom?.MaxPlayers ?? 0;

    // ---------------------------------------------------------------- room service callbacks

    void IRoomListener.OnArrivedOnMaster()
    {
        isGameLoaded = false;
        readyToStart = false;
        atMaxPlayer = CountdownSeconds;
        timeToStart = startingTime;
        ResetHandshake();
        roomGO?.SetActive(false);
    }

    void IRoomListener.OnRoomJoined()
    {
        if (!Handles) return;
        Instance.Log.Info("Player Joins the Room");
        isGameLoaded = false;
        ResetHandshake();
        atMaxPlayer = CountdownSeconds;
        timeToStart = startingTime;
        // The main roster's flags belong to the last main room; this room has no killer to balance.
        if (RoomMenuController.roomController is { } roster) { roster.allReady = false; roster.teamBalance = false; }
        lobbyGo?.SetActive(false);
        roomGO?.SetActive(true);
        startButton?.SetActive(RoomService.IsMasterClient);
        if (Txt_Level is not null && ComputerLevels.OfRoom(RoomService.CurrentRoom!.CustomProperties) is { } level)
            Txt_Level.Text = "Computer killer: " + ComputerLevels.Name(level);
        ListPlayers();
        playerInRoom = RoomService.PlayerList.Count;
        if (DelayStart)
        {
            RoomService.Client.SetLocalPlayerProperties(new PropertyTable
            {
                [PlayerKeys.IsKiller] = 0,
                [PlayerKeys.IsReady] = false,
                [PlayerKeys.Spawn] = playerInRoom,
                [PlayerKeys.CharacterName] = PlayerKeys.SurvivorCharacterPrefix + (playerInRoom - 1),
            });
        }
        if (RoomService.IsMasterClient) CountSurvivors();
        if (StartWhenAlone && RoomService.IsMasterClient && playerInRoom == 1)
        {
            StartWhenAlone = false;
            StartGame();
        }
    }

    void IRoomListener.OnPlayerEntered(RoomPlayer player)
    {
        if (!Handles) return;
        Instance.Log.Info("A New Palyer has joined the Room");
        ListPlayers();
        playerInRoom++;
        if (DelayStart)
            Instance.Log.Info("Display players in room out of max Possible (" + playerInRoom + ":" + MaxPlayers + ")");
        if (RoomService.IsMasterClient)
        {
            CountSurvivors();
            if (playerInRoom >= MaxPlayers && MaxPlayers > 0)
            {
                RoomService.Client.SetRoomOpen(false);
                Instance.Log.Info("The friends' room is full and closed for joining");
            }
        }
    }

    /// <summary>The room's owner hears how many wrong passwords the room has had (the server keeps the count).</summary>
    void IRoomListener.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (changed[Net.Server.RoomServer.WrongPasswordsKey] is { } n && RoomService.IsMasterClient)
            Instance.Log.Warn($"Room status: {n} wrong password guesses at this room");
    }

    void IRoomListener.OnPlayerLeft(RoomPlayer p)
    {
        if (!Handles) return;
        Instance.Log.Info(p.NickName + " is left the game");
        playerInRoom--;
        ListPlayers();
        if (RoomService.IsMasterClient && !isGameLoaded) CountSurvivors();
        // A friend who drops off while the match loads must not keep the others waiting for good. The start waits
        // for the next frame: the match controller hears of the leave too and first puts a bot in the leaver's place.
        if (RoomService.IsMasterClient && isGameLoaded && !playersCreated) startCheckDue = true;
    }

    void IRoomListener.OnMasterChanged(RoomPlayer newMaster)
    {
        if (Handles && !isGameLoaded) startButton?.SetActive(newMaster.IsLocal);
        ReportAgainToNewHost();
    }

    /// <summary>
    /// The host left while the match was loading: the loaded reports went to it. A client that has loaded the match
    /// and has not been asked to create its player reports again, to the new host, which then starts the spawning.
    /// </summary>
    private void ReportAgainToNewHost()
    {
        if (!Handles || !DelayStart || !isGameLoaded || CurrentScene != (Settings?.MultiPlayerScene ?? 1)) return;
        if (createdInScene == Instance.Scenes.ActiveSceneIndex + sceneLoads * 100 || RoomService.Connection.SceneLoading) return;
        if (RoomService.IsMasterClient) ResetHandshake();
        Instance.Log.Info("The host left while the match loaded: reporting the loaded match to the new host");
        PV?.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
    }

    /// <summary>The room list shows every joiner as a survivor (the browser reads "Survivers").</summary>
    private static void CountSurvivors() =>
        RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.Survivers] = RoomService.PlayerList.Count, [RoomKeys.Killers] = 0 });

    // ---------------------------------------------------------------- the name list

    public void ClearPlayerlisting()
    {
        if (playersPanel is null) return;
        var rows = playersPanel.Children;
        for (int i = rows.Count - 1; i >= 0; i--) rows[i].GameObject.Destroy();
    }

    public void ListPlayers()
    {
        ClearPlayerlisting();
        if (playersPanel is null || NameRow is null) return;
        int i = 0;
        foreach (var p in RoomService.PlayerList) NameRow(playersPanel, i++, p.NickName);
    }

    /// <summary>The names the list shows now, top to bottom.</summary>
    public IReadOnlyList<string> ListedNames =>
        playersPanel is null ? Array.Empty<string>() :
        playersPanel.Children.Where(r => !r.GameObject.IsDestroyed && r.ChildCount > 0)
            .Select(r => r.GetChild(0).GameObject.GetComponent<Label>()?.Text ?? "").ToList();

    // ---------------------------------------------------------------- countdown and start

    protected override void Update()
    {
        if (othersToSpawn && RoomService.IsMasterClient) SpawnOthers();
        WatchLoading();
        if (!DelayStart || isGameLoaded || !RoomService.InRoom || !Handles) return;
        var roster = RoomMenuController.roomController;
        readyToStart = roster is { allReady: true, teamBalance: true };
        // A drop in readiness pauses the count; it goes on from where it stood.
        if (readyToStart)
        {
            atMaxPlayer -= Instance.Clock.DeltaTime;
            timeToStart = atMaxPlayer;
        }
        if (roster?.Txt_TimeToStart is { } t) t.Text = TextGameStartingIn + (int)MathF.Ceiling(timeToStart);
        if (timeToStart <= 0) StartGame();
    }

    /// <summary>
    /// The host's start (the start button, or the end of the countdown): close the room, hand out the
    /// survivor spawn numbers, fill the empty survivor places with bots, fix the spawn group and the
    /// generator places as the main room flow does, and load the match scene for everyone.
    /// </summary>
    public void StartGame()
    {
        isGameLoaded = true;
        if (!RoomService.IsMasterClient) return;
        var client = RoomService.Client;
        ResetHandshake();
        if (DelayStart)
        {
            client.SetRoomOpen(false);
            int c = 0;
            foreach (var player in RoomService.PlayerList)
            {
                if (Roles.IsKillerFlag(player.CustomProperties[PlayerKeys.IsKiller]))
                {
                    client.SetPlayerProperties(player, new PropertyTable { [PlayerKeys.Spawn] = 0 });
                    continue;
                }
                client.SetPlayerProperties(player, new PropertyTable { [PlayerKeys.Spawn] = c });
                Instance.Log.Info(player.NickName + "SpawnPoint" + "\t" + (c + 1));
                c++;
            }
            int humans = Math.Min(c - (HostWatches ? 1 : 0), RoomMenuController.SurvivorPlaces);
            RoomMenuController.roomController?.DecideBots(humans);
        }
        client.SetRoomProperties(new PropertyTable { [RoomKeys.IsGameStart] = RoomKeys.GameStartedYes });
        if (NetRoom.room is { } main)
        {
            main.SetGeneNumber();
            main.SetSpawnPoint();
        }
        Instance.Log.Info("The friends' room starts its match against the computer killer");
        RoomService.LoadLevel(Settings?.MultiPlayerScene ?? 1);
    }

    // ---------------------------------------------------------------- the loading handshake

    private int sceneLoads, createdInScene = -1;

    private void OnSceneLoaded(int buildIndex)
    {
        if (IsDestroyed) return;
        CurrentScene = buildIndex;
        sceneLoads++;
        if (buildIndex != (Settings?.MultiPlayerScene ?? 1) || !Handles) return;
        isGameLoaded = true;
        PV ??= GetComponent<NetView>();
        if (DelayStart) PV?.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
        else RPC_CreatePlayer();
    }

    private readonly LoadedReports loaded = new();
    private readonly LoadingWatch loadingWatch = new();
    /// <summary>A leave while the match loads: the host looks again, next frame, whether everyone left has loaded.</summary>
    private bool startCheckDue;
    private bool playersCreated;
    private long reportsIgnored;

    private void ResetHandshake()
    {
        loaded.Clear();
        loadingWatch.Reset();
        startCheckDue = false;
        playerInGame = 0;
        playersCreated = false;
    }

    /// <summary>
    /// Remote call "RPC_LoadedGameScene", on the host: once every player of the room has loaded,
    /// everyone spawns. Each player counts once; a repeated report, one from outside the room and one
    /// before the host started the match are ignored.
    /// </summary>
    [RemoteCall(Sender = CallSender.AnyMember, Reason = "each member reports its own loading; the report counts its sender, once")]
    public void RPC_LoadedGameScene(RemoteCallSender from)
    {
        if (!RoomService.IsMasterClient || RoomService.CurrentRoom is not { } r) return;
        string? why = !isGameLoaded ? "the match has not been started"
            : playersCreated ? "the players are created already"
            : loaded.Record(from.ActorNumber, r);
        if (why is not null)
        {
            IgnoreReport(from.ActorNumber, why);
            return;
        }
        loadingWatch.Reported(RoomService.Client);
        CreatePlayersOnceAllLoaded(r);
    }

    /// <summary>
    /// Host, every frame while the match loads: a friend that has not reported the loaded match within the limit is
    /// taken out of the room like a public room's member; its leave lets the others start with a bot in its place.
    /// </summary>
    private void WatchLoading()
    {
        if (!isGameLoaded || playersCreated || !RoomService.InRoom || !RoomService.IsMasterClient || !Handles) return;
        if (RoomService.CurrentRoom is not { } r) return;
        if (startCheckDue)
        {
            startCheckDue = false;
            CreatePlayersOnceAllLoaded(r);
            if (playersCreated) return;
        }
        if (DelayStart) loadingWatch.TakeOutOverdue(RoomService.Client, r, loaded.Has, Instance.Log);
    }

    private void IgnoreReport(int actor, string why)
    {
        long n = ++reportsIgnored;
        if (n <= RemoteCallGate.FullWarnings || n % RemoteCallGate.WarnEvery == 0)
            Instance.Log.Warn($"Loaded-match report from actor {actor} ignored: {why} ({n} ignored so far)");
    }

    private void CreatePlayersOnceAllLoaded(JoinedRoom r)
    {
        playerInGame = loaded.CountIn(r);
        if (playersCreated || !loaded.AllIn(r)) return;
        playersCreated = true;
        Instance.Log.Info($"Every client has loaded the friends' match ({playerInGame}); creating players");
        PV?.Rpc(RpcNames.CreatePlayer, CallTarget.All);
        othersToSpawn = true;
        SpawnOthers();
    }

    private bool othersToSpawn;

    /// <summary>
    /// The host's share of the spawning: the bots and the computer killer, once the match controller
    /// stands (alone in the room, the handshake completes while the scene is still being set up).
    /// </summary>
    private void SpawnOthers()
    {
        if (!othersToSpawn || GameSetup.GS is not { } gs || RoomService.CurrentRoom is not { } r) return;
        // Objects spawned while the scene still loads are built later, without their controllers switched on.
        if (RoomService.Connection.SceneLoading) return;
        othersToSpawn = false;
        gs.GenerateBots();
        ComputerKillerSpawn.Spawn(gs, ComputerLevels.OfRoom(r.CustomProperties) ?? ComputerLevel.Normal);
    }

    /// <summary>Remote call "RPC_CreatePlayer" from the host: this client's per-player spawner.</summary>
    [RemoteCall(Sender = CallSender.Master)]
    public void RPC_CreatePlayer()
    {
        // One spawner per client and match, however often the call arrives.
        if (createdInScene == Instance.Scenes.ActiveSceneIndex + sceneLoads * 100) return;
        createdInScene = Instance.Scenes.ActiveSceneIndex + sceneLoads * 100;
        if (HostWatches && RoomService.IsMasterClient) return;
        Instance.Log.Info("Creating this client's player");
        RoomService.Instantiate(TemplateNames.NetworkPlayer, Transform.Position, Quaternion.Identity);
    }
}
