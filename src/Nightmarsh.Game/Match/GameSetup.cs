using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>One status icon of the player-status panel.</summary>
public readonly record struct StatusSprite(string Name, UiIcon Icon, Color Color);

/// <summary>
/// The match controller, one per loaded match scene and present on every client: the loading
/// handshake with the master client, the avatar spawners and the bots, generator placement, the
/// survivor lists and the "3", "2", "1", "Go" countdown, the generator counter, the killer's hit
/// cooldown and the HUD's handlers. Every client runs it on its own copy of the match state.
/// </summary>
public sealed partial class GameSetup : MatchEventListener, IMatchLink
{
    /// <summary>The live controller of the current game instance.</summary>
    public static GameSetup? GS => GameInstance.CurrentOrNull?.GetService<GameSetup>() is { IsDestroyed: false } g ? g : null;

    /// <summary>The controller's fixed view id (a room object).</summary>
    public const int ViewIdInScene = 1;

    // ---- scene values ----
    public Transform[] SpawnPoint = Array.Empty<Transform>();
    public Transform[] JsonSpawnPoint = Array.Empty<Transform>();
    public TouchPad? TouchPad_CameraMovement1, TouchPad_CameraMovement2;
    public Joystick? JoyStick_MovePlayer;
    public GameObject? _Player;
    public Button? Btn_TpsOpenGateOpen, Btn_FPSHitPlayer, Btn_TPSCrouchPlayer, Btn_TPSFreePlayer, Btn_FPSPickPlayer, Btn_FPSHangPlayer, Btn_TpsReviewPlayer, Btn_Jump;
    public GameObject? Btn_TpsWigglePanel;
    public Slider? Slider_Wiggle;
    public GameObject? Panel_GateOpenMenu, Panel_SliderMenu, Panel_RepairMenu, Panel_ControlMenu;
    public Image? Img_Circle, Img_Arrow;
    public Slider? OpenGate_Slider_Fill, Gen_Slider_Fill;
    public GameObject? Btn_Repair, Btn_StopArrow;
    public Label? Txt_GenratorRepair;
    public int TotalGen = MatchTuning.TotalGen;
    public Generator[] _Generators = Array.Empty<Generator>();
    public Hooks[] _Hooks = Array.Empty<Hooks>();
    public Transform? Panel_PlayerInfo;
    public Image? Img_HeartBeat;
    public AudioClip[] Audio_HeartBeat = Array.Empty<AudioClip>();
    public AudioSource? Aud;
    public AudioClip[] audioSource = Array.Empty<AudioClip>();
    public int RandomIndex;
    public GameObject? Panel_Revive;
    public Slider? Slider_Revive;
    public GameObject? Panel_Wait;
    public Label? Txt_Wait;
    public GameObject? Panel_GameOver;
    public Label? Txt_GameOver, Txt_Winloss;
    public List<Transform> GeneratorPoint = new();
    public Gate[] Gates = Array.Empty<Gate>();
    public Transform? BotsPositionParent;
    public StatusSprite[] Sprite_SurviverStatus = Array.Empty<StatusSprite>();
    public float TimeLeft = MatchTuning.MatchEndLeaveSeconds;
    public Label? LobbyLoadingText;
    public Label? Txt_Pings;
    public GameObject? Panel_Wait_LeaveRoom;
    public Label? Panel_Wait_LeaveRoomText;

    // ---- match state ----
    public List<GameObject?> AllPlayers = new();
    public List<GameObject?> AllBots = new();
    public List<int> AllPlayerActorNumber = new();
    public List<RoomPlayer> bufferedplayer = new();
    public int AllPlayerIn;
    public float cooldowntime;
    public bool KillerMoving = true;
    public bool canKillermove;
    public NetView? Pv;
    public bool isGameOn;
    public int PlayerDeadinGame;
    public bool bottothegate;
    public int Numberofbots;
    public bool isGameOver;
    public int playerInGame;

    public readonly byte Event_Player_Wiggle = EventCodes.PlayerWiggle;
    public readonly byte Event_ChangeHookShader_Outline = EventCodes.ChangeHookShaderOutline;
    public readonly byte Event_ChangeHookShader_Normal = EventCodes.ChangeHookShaderNormal;
    public readonly byte Event_Dissolve_Shader = EventCodes.DissolveShader;
    public readonly byte Event_FpsWiggle_Anim_false = EventCodes.FpsWiggleAnimFalse;

    /// <summary>This client plays the killer ("isKiller" reads "1").</summary>
    public static bool LocalIsKiller => Net is { InRoom: true } c && Roles.IsKillerFlag(c.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]);

    /// <summary>This instance's room service client, or null for a scene built without one.</summary>
    private static RoomClient? Net => GameInstance.CurrentOrNull?.GetService<RoomConnection>()?.Client;

    private static JoinedRoom? Room => Net?.CurrentRoom;

    // ---- enable-time setup ----

    protected override void OnEnable()
    {
        base.OnEnable(); // registers the raised-event handler while enabled
        Pv = GetComponent<NetView>();
        // Registered first: on a master client alone in its room the handshake completes inside
        // FinishedLoading, and the bots it creates announce themselves to this controller at once.
        if (GS is null)
        {
            Instance.SetService(this);
            Instance.SetService<IMatchLink>(this);
        }
        Numberofbots = PropertyValues.AsInt(Room?.CustomProperties[RoomKeys.NumberofBots]);
        setGene();
        Aud = GetComponent<AudioSource>();

        bool killer = LocalIsKiller;
        if (killer)
        {
            Hide(TouchPad_CameraMovement2?.GameObject, Btn_TPSCrouchPlayer?.GameObject, Btn_TPSFreePlayer?.GameObject, Btn_FPSHangPlayer?.GameObject,
                Btn_FPSPickPlayer?.GameObject, Btn_TpsReviewPlayer?.GameObject, Btn_TpsOpenGateOpen?.GameObject, Btn_TpsWigglePanel, Btn_Jump?.GameObject);
            Btn_FPSHitPlayer?.GameObject.SetActive(true);
            if (Img_HeartBeat is not null) Img_HeartBeat.Enabled = false;
            foreach (var g in _Generators) g.ChangeInoutlineMat(false);
            InvokeRepeating(nameof(PlayerHangMaterialForKiller), 0f, MatchTuning.RefreshPeriod);
        }
        else
        {
            Hide(Btn_FPSHitPlayer?.GameObject, Btn_FPSHangPlayer?.GameObject, Btn_FPSPickPlayer?.GameObject, Btn_TPSFreePlayer?.GameObject,
                Btn_TpsReviewPlayer?.GameObject, Btn_TpsOpenGateOpen?.GameObject, Btn_TpsWigglePanel, Btn_Jump?.GameObject);
            Btn_TPSCrouchPlayer?.GameObject.SetActive(true);
            if (Img_HeartBeat is not null) Img_HeartBeat.Enabled = true;
        }
        CheckGenerator();
        RequestInterstitial();
        InvokeRepeating(nameof(PlayerInfo), 0f, MatchTuning.RefreshPeriod);
        InvokeRepeating(nameof(GeneMaterials), 0f, MatchTuning.RefreshPeriod);
    }

    /// <summary>
    /// The loading handshake starts once the scene stands: objects spawned while it is still being
    /// built would wait for it, and on a master client alone in its room the count completes at once.
    /// </summary>
    protected override void Start()
    {
        recordedBefore = Net?.LastMatchRecorded;
        FinishedLoading();
    }

    protected override void OnDestroy()
    {
        ads?.Dispose();
        if (Instance.GetService<GameSetup>() == this) Instance.SetService<GameSetup>(null);
        if (Instance.GetService<IMatchLink>() == this) Instance.SetService<IMatchLink>(null);
    }

    private static void Hide(params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    /// <summary>Client side of the loading handshake: wait for the others and tell the master client.</summary>
    public void FinishedLoading()
    {
        if (MultiplayerSettings.multiplayerSettings is not { delayStart: true }) return;
        Panel_Wait?.SetActive(true);
        if (Txt_Wait is not null) Txt_Wait.Text = "Waiting For Players";
        // A friends' room runs its own loading handshake (the room controller of that flow).
        if (Nightmarsh.Game.Room.NetRoomCustommatch.HandlesCurrentRoom(Instance)) return;
        Pv?.Rpc(RpcNames.LoadedGameScene, CallTarget.MasterClient);
    }

    /// <summary>Generator i takes the place that part i of "GenPos" names and is switched on.</summary>
    public void setGene()
    {
        var parts = PropertyValues.AsList(Room?.CustomProperties[RoomKeys.GenPos]);
        for (int i = 0; i < _Generators.Length; i++)
        {
            if (i >= parts.Length || !int.TryParse(parts[i], out var k) || k < 0 || k >= GeneratorPoint.Count) continue;
            var place = GeneratorPoint[k];
            _Generators[i].Transform.SetPositionAndRotation(place.Position, place.Rotation);
            _Generators[i].GameObject.SetActive(true);
        }
    }

    // ---- loading handshake, master side ----

    private readonly Nightmarsh.Game.Room.LoadedReports loaded = new();
    private bool playersCreated;

    /// <summary>
    /// Remote call "RPC_LoadedGameScene", on the master client: each player of the room counts once,
    /// so a client that reports twice cannot start the spawning before the others have loaded.
    /// </summary>
    [RemoteCall(Sender = CallSender.AnyMember, Reason = "each member reports its own loading; the report counts its sender, once")]
    public void RPC_LoadedGameScene(RemoteCallSender from)
    {
        if (Room is not { } room || playersCreated) return;
        if (loaded.Record(from.ActorNumber, room) is { } why)
        {
            Instance.Log.Warn($"Loaded-match report from actor {from.ActorNumber} ignored: {why}");
            return;
        }
        if (Net is { } net) loadingWatch.Reported(net);
        StartIfAllLoaded(room);
    }

    /// <summary>Master client: once every player now in the room has reported, every client spawns and the bots are made.</summary>
    private void StartIfAllLoaded(JoinedRoom room)
    {
        playerInGame = loaded.CountIn(room);
        if (playersCreated || !loaded.AllIn(room)) return;
        playersCreated = true;
        Instance.Log.Info($"Every client has loaded the match ({playerInGame}); creating players");
        Pv?.Rpc(RpcNames.CreatePlayer, CallTarget.All);
        if (Net?.IsMasterClient == true) GenerateBots();
    }

    /// <summary>Remote call "RPC_CreatePlayer": this client's avatar spawner.</summary>
    [RemoteCall(Sender = CallSender.Master)]
    public void RPC_CreatePlayer()
    {
        spawnerAsked = true;
        RoomService.Instantiate(TemplateNames.NetworkPlayer, Transform.Position, Quaternion.Identity);
    }

    /// <summary>
    /// The master client creates the bots on the points of the spawn group that no human survivor takes;
    /// when there are more bots than free points, the rest stand side by side beside the last one.
    /// </summary>
    public void GenerateBots()
    {
        if (Room is not { } room) return;
        int s = PropertyValues.AsInt(Net!.LocalPlayer.CustomProperties[PlayerKeys.Spawn]);
        int n = PropertyValues.AsInt(room.CustomProperties[RoomKeys.NumberofBots]);
        int g = PropertyValues.AsInt(room.CustomProperties[RoomKeys.SpawnGroup]);
        var genders = PropertyValues.AsList(room.CustomProperties[RoomKeys.BotGenders]);
        var names = PropertyValues.AsList(room.CustomProperties[RoomKeys.BotsName]);
        if (n <= 0) return;
        if (!TrySpawnPlace(g, s, out var fallback) && !TrySpawnPlace(g, 0, out fallback))
        {
            Instance.Log.Error($"No survivor spawn point {s} in group {g}; no bots created");
            return;
        }
        var humanPoints = room.Players.Where(p => Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]))
            .Select(p => PropertyValues.AsInt(p.CustomProperties[PlayerKeys.Spawn])).ToHashSet();
        var free = Enumerable.Range(0, SpawnPoint[g].ChildCount).Where(p => !humanPoints.Contains(p)).ToList();
        for (int i = 0; i < n; i++)
        {
            int character = i < genders.Length && int.TryParse(genders[i], out var c) ? TemplateNames.KnownCharacterOrFirst(c) : 0;
            Transform place;
            Vector3 at;
            if (i < free.Count)
            {
                place = SpawnPoint[g].GetChild(free[i]);
                at = place.Position;
            }
            else
            {
                place = free.Count > 0 ? SpawnPoint[g].GetChild(free[^1]) : fallback;
                at = place.Position + place.Right * ((i - free.Count + 1) * MatchTuning.BotSpawnSpacing);
            }
            var bot = RoomService.Instantiate(TemplateNames.Bot(character), at, place.Rotation, handOver: true);
            if (bot is null) continue;
            if (bot.GetComponent<SurvivorVitals>() is { } vitals) vitals.BotName = i < names.Length ? names[i] : "";
            bot.Name = "AI" + i;
            MatchTemplates.EnableBotControllers(bot);
            MatchTemplates.SetBotStart(bot, i * MatchTuning.BotStartStagger);
            Pv?.Rpc(RpcNames.Add, CallTarget.All, bot.GetComponent<NetView>()!.ViewId);
        }
    }

    /// <summary>Child <paramref name="point"/> of survivor spawn group <paramref name="group"/>.</summary>
    public bool TrySpawnPlace(int group, int point, out Transform place)
    {
        place = null!;
        if (group < 0 || group >= SpawnPoint.Length || point < 0 || point >= SpawnPoint[group].ChildCount) return false;
        place = SpawnPoint[group].GetChild(point);
        return true;
    }

    /// <summary>Remote call "Add": the bot joins this client's bot list.</summary>
    [RemoteCall(Sender = CallSender.Master)]
    public void Add(int id)
    {
        if (Instance.GetService<RoomConnection>()?.Find(id) is { } view) AllBots.Add(view.GameObject);
    }

    // ---- survivor count and start of play ----

    /// <summary>One survivor body announced itself on this client; the fourth one builds the lists.</summary>
    public void SurvivorAnnounced()
    {
        AllPlayerIn += 1;
        if (AllPlayerIn == MatchTuning.SurvivorsPerMatch) UpdatePlayersList();
    }

    public void UpdatePlayersList()
    {
        foreach (var v in Instance.FindObjectsOfType<SurvivorVitals>())
            if (!v.IsBot && !AllPlayers.Contains(v.GameObject)) AllPlayers.Add(v.GameObject);
        AllPlayers.Sort((a, b) => ViewIdOf(a).CompareTo(ViewIdOf(b)));
        foreach (var p in AllPlayers)
        {
            var actor = p?.GetComponent<NetView>()?.OwnerActor ?? 0;
            if (!AllPlayerActorNumber.Contains(actor)) AllPlayerActorNumber.Add(actor);
        }
        foreach (var p in AllPlayers)
        {
            if (p?.GetComponent<SurvivorVitals>() is not { IsBot: false }) continue;
            var owner = Room?.GetPlayer(p.GetComponent<NetView>()?.OwnerActor ?? 0);
            if (owner is not null) bufferedplayer.Add(owner);
        }
        foreach (var r in bufferedplayer) RoomConnection.RecordOf(r).isleftgame = false;
        ResetHumanRowStateTexts();
        InvokeRepeating(nameof(Event_ChangeMats_other), 0f, MatchTuning.RefreshPeriod);
        StartCoroutine(wait());
    }

    /// <summary>
    /// Human rows keep the state text the scene gave them (none); a row that showed a bot before the
    /// lists were built gets that back, so it does not go on showing the bot's old state.
    /// </summary>
    private void ResetHumanRowStateTexts()
    {
        if (Panel_PlayerInfo is not { } panel) return;
        for (int k = 0; k < AllPlayers.Count && k < panel.ChildCount; k++)
        {
            var row = panel.GetChild(k);
            if (row.ChildCount > 1 && row.GetChild(1).GameObject.GetComponent<Label>() is { } state) state.Text = "";
        }
    }

    private static int ViewIdOf(GameObject? go) => go?.GetComponent<NetView>()?.ViewId ?? int.MaxValue;

    /// <summary>The countdown: "3", "2", "1", "Go", half a second each, then play.</summary>
    public System.Collections.IEnumerator wait()
    {
        foreach (var step in new[] { "3", "2", "1", "Go" })
        {
            if (Txt_Wait is not null) Txt_Wait.Text = step;
            yield return Engine.Timing.Wait.Seconds(MatchTuning.CountdownStep);
        }
        Panel_Wait?.SetActive(false);
        Panel_ControlMenu?.SetActive(true);
        isGameOn = true;
        MatchStartedAt = Instance.Clock.Time;
        Instance.Log.Info($"Match started: {AllPlayers.Count} players, {AllBots.Count} bots");
    }

    // ---- generator counter ----

    public void CheckGenerator()
    {
        int r = _Generators.Count(g => g.isGenerateRepaired);
        if (Txt_GenratorRepair is not null) Txt_GenratorRepair.Text = $"{r}/{TotalGen}";
        if (r != TotalGen) return;
        foreach (var g in _Generators.Where(g => g.isGenerateRepaired))
        {
            g.Gen_Position0?.GameObject.SetActive(false);
            g.Gen_Position1?.GameObject.SetActive(false);
        }
        GateOpen();
    }

    /// <summary>
    /// Activates the exit gates (also when all survivors but one are gone) and sends the bots to them.
    /// The room controller's gate opening arrives here.
    /// </summary>
    public void GateOpen()
    {
        bottothegate = true;
        if (Gates.Length == 0 || Gates[0].isAllowedtoOpen) return;
        foreach (var gate in Gates) gate.GateOnEffect();
    }

    // ---- per frame: hit cooldown and the delay label ----

    private Engine.Settings.SettingsStore? hitKeyStore;
    private int hitKeyVersion;
    private Engine.Input.Key hitKey;

    /// <summary>The bound hit key, read again only when the settings changed (reading builds every binding).</summary>
    private Engine.Input.Key HitKey()
    {
        var store = Instance.Settings;
        if (store != hitKeyStore || store.Version != hitKeyVersion)
        {
            hitKey = Survivor.ControlBindings.KeyOf(store, Survivor.PlayerAction.Hit);
            hitKeyStore = store;
            hitKeyVersion = store.Version;
        }
        return hitKey;
    }

    protected override void Update()
    {
        // The hit key (H unless rebound) is a press: holding it swings once, like one tap of the Hit
        // button. Idle while the pause menu is open or a text box has the keyboard.
        if (!PauseMenu.IsOpen(Instance) && !Instance.Ui.WantsKeyboard
            && Instance.Input.GetKeyDown(HitKey())) Act(KillerAction.Hit);
        if (cooldowntime > 0)
        {
            if (canKillermove) KillerMoving = false;
            cooldowntime -= Engine.Timing.Time.DeltaTime;
        }
        else
        {
            KillerMoving = true;
            canKillermove = false;
        }
        UpdatePingLabel();
        WatchLoading();
        EndCountdown();
        WatchFriends();
    }

    /// <summary>A hit landed: the killer stands still for the freeze time.</summary>
    public void HitLanded()
    {
        canKillermove = true;
        cooldowntime = MatchTuning.LandedHitFreeze;
    }

    private int? shownPing;

    private void UpdatePingLabel()
    {
        if (Txt_Pings is null) return;
        if (Net is { IsConnectedAndReady: true } c)
        {
            int d = c.Ping;
            Txt_Pings.Color = d > MatchTuning.HighPingMs ? Color.Red : Color.White;
            // The text is made again only when the reading changes, not every frame.
            if (d != shownPing) Txt_Pings.Text = $"{d}ms";
            shownPing = d;
        }
        else
        {
            Txt_Pings.Text = "N/A";
            shownPing = null;
        }
    }

    /// <summary>The local killer's controller, when the local avatar is the killer.</summary>
    private FirstPersonCharacterController? Killer => _Player is { IsDestroyed: false } p ? p.GetComponent<FirstPersonCharacterController>() : null;

    // ---- the local player's actions: the touch buttons, the keys and the scripted player ----

    /// <summary>The local player asks for an action of its avatar (the action's button shows).</summary>
    public void Act(HudAction action)
    {
        if (action.Survivor is { } s) Act(s);
        else if (action.Killer is { } k) Act(k);
    }

    /// <summary>A survivor action of the local avatar.</summary>
    public void Act(SurvivorAction action)
    {
        if (_Player is not { IsDestroyed: false } p) return;
        if (!SurvivorActions.Perform(p, action)) Instance.Log.Warn($"The avatar {p.Name} takes no survivor action {action}");
    }

    /// <summary>A killer action of the local avatar.</summary>
    public void Act(KillerAction action)
    {
        // One swing per swing cooldown: a press while the last swing cools down does nothing.
        if (action == KillerAction.Hit)
        {
            if (!KillerMoving || cooldowntime > 0 || Killer is not { ispickUp: false }) return;
            cooldowntime = MatchTuning.SwingCooldown;
        }
        if (_Player is not { IsDestroyed: false } p) return;
        if (Killer is { } killer) KillerActions.Perform(killer, action);
        else Instance.Log.Warn($"The avatar {p.Name} takes no killer action {action}");
    }

    // ---- touch-button handlers ----

    public void HitPlayer() => Act(KillerAction.Hit);

    /// <summary>
    /// The same swing for a killer this client runs without its HUD (the computer killer): one swing
    /// per cooldown, none while a landed hit holds it still or while it carries. True when it swung.
    /// </summary>
    public bool SwingFor(FirstPersonCharacterController killer)
    {
        if (!KillerMoving || cooldowntime > 0 || killer.ispickUp || !killer.IsMine) return false;
        cooldowntime = MatchTuning.SwingCooldown;
        KillerActions.Perform(killer, KillerAction.Hit);
        return true;
    }

    public void PickupPlayer() => Act(KillerAction.PickUp);
    public void HangPlayer() => Act(KillerAction.Hang);
    public void ChracterCrouch() => Act(SurvivorAction.Crouch);
    public void Jump() => Act(SurvivorAction.Vault);
    public void Btn_Wiggle() => Act(SurvivorAction.Struggle);
    public void FreePlayer() => Act(SurvivorAction.FreeTeamMate);
    public void RevievPlayer() => Act(SurvivorAction.Revive);
    public void OpenGate() => Act(SurvivorAction.OpenGate);
    public void Generator_Repair() => Act(SurvivorAction.Repair);
    public void StopArrow() => Act(SurvivorAction.SkillCheckStop);

    bool IMatchLink.KillerMoving => KillerMoving;

    // ---- raised events of the match controller ----

    protected override void OnMatchEvent(byte code, object?[] content, int senderActor)
    {
        if (code == Event_ChangeHookShader_Outline)
        {
            foreach (var h in _Hooks) h.ChangeInOutlineMat();
        }
        else if (code == Event_ChangeHookShader_Normal)
        {
            foreach (var h in _Hooks) h.ChangeInOriginalMat();
        }
        else if (code == Event_Dissolve_Shader)
        {
            if (!EventContent.TryInt(content, 0, out var id) || !EventContent.TryString(content, 1, out var dest)) return;
            if (Instance.GetService<RoomConnection>()?.Find(id) is not { } view || view.Transform.ChildCount == 0) return;
            if (view.Transform.GetChild(0).GameObject.GetComponent<Timed>() is not { } timed) return;
            timed.Dest = dest;
            timed.Enabled = true;
        }
        else if (code == Event_Player_Wiggle)
        {
            if (EventContent.TryInt(content, 0, out var id) && EventContent.TryBool(content, 1, out var b)) wiggle(id, b);
        }
        else if (code == Event_FpsWiggle_Anim_false)
        {
            if (EventContent.TryInt(content, 0, out var id)) FalseWiggleAnim_fps(id);
        }
    }

    /// <summary>
    /// Event 12 on every client: a carried body struggled free (b true) or the killer's pick found
    /// nobody (b false). Nothing at all happens while the killer's hang has blocked struggling.
    /// </summary>
    public void wiggle(int id, bool b)
    {
        if (Instance.FindWithTag(MatchTemplates.KillerTag)?.GetComponent<FirstPersonCharacterController>() is not { } killer) return;
        if (killer.DontWiggle)
        {
            Instance.Log.Info($"Struggle of view {id} ignored: the hang is under way");
            return;
        }
        // A struggle that arrives after the hang completed, or for a body the killer no longer carries, frees nobody.
        if (b && !killer.Carries(id))
        {
            Instance.Log.Info($"Struggle of view {id} ignored: the killer does not carry it");
            return;
        }
        killer.StruggledFree();
        if (!b) return;
        ReleaseCarriedSurvivor(id);
    }

    /// <summary>The survivor side of a struggle-free: the body is let go and returns to play.</summary>
    partial void ReleaseCarriedSurvivor(int id);

    /// <summary>End of the killer's stun: body-animation code 15 on the object with this view id.</summary>
    public void FalseWiggleAnim_fps(int id)
    {
        if (Instance.GetService<RoomConnection>()?.Find(id) is { } view)
            view.GameObject.GetComponent<PlayerLocoMotionScirpt>()?.PlayerAnimation(BodyAnimationCodes.CarryOver);
    }

    public void WiggleRaise(int id, bool b) => RoomService.RaiseEvent(Event_Player_Wiggle, new object?[] { id, b });
    public void ChangeHookShader_Outline(int actornumber) => RoomService.RaiseEvent(Event_ChangeHookShader_Outline, null, new[] { actornumber });
    public void ChangeHookShader_Normal(int actornumber) => RoomService.RaiseEvent(Event_ChangeHookShader_Normal, null, new[] { actornumber });
    public void Event_DissolveShader(int id, string Dest) => RoomService.RaiseEvent(Event_Dissolve_Shader, new object?[] { id, Dest });
    public void FpsWiggleAnimfalse(int id) => RoomService.RaiseEvent(Event_FpsWiggle_Anim_false, new object?[] { id });
}
