using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Room;

/// <summary>
/// The roster of a waiting room, refreshed ten times a second: on the master client it decides the
/// bots after its wait and keeps the room's counts for the room list; on every client it draws the
/// five slots and judges readiness (all humans ready) and balance (one killer, four survivors).
/// </summary>
public sealed class RoomMenuController : Behaviour
{
    public static RoomMenuController? roomController => GameInstance.CurrentOrNull?.GetService<RoomMenuController>();

    public const float RefreshSeconds = 0.1f;
    /// <summary>Frame time the master client sums (once per refresh) before it decides the bots.</summary>
    public const float BotWait = 2.0f;
    public const int SurvivorPlaces = 4;
    public const string TextReady = "Ready";
    public const string TextNotReady = "Not Ready";

    public Button? Btn_ReadyNotReady;
    public Label? Txt_TimeToStart;
    public bool allReady;
    public bool teamBalance;
    public float waitforplayer;
    public bool isbotpropertyset;
    public bool isbotadded;
    public int BotsReady;

    private readonly List<PlayerLobbyInformation> botEntriesDrawn = new();
    /// <summary>Bots standing on the roster's stage now.</summary>
    public int BotsOnStage => botEntriesDrawn.Count(e => e.isAI);

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<RoomMenuController>() == this) Instance.SetService<RoomMenuController>(null);
    }

    /// <summary>Starts the refresh at once and then every 0.1 seconds.</summary>
    public void _PlayerList()
    {
        CancelInvoke(nameof(CreatePlayerList));
        InvokeRepeating(nameof(CreatePlayerList), 0f, RefreshSeconds);
    }

    public void _CancelPlayerList() => CancelInvoke(nameof(CreatePlayerList));

    /// <summary>One roster refresh.</summary>
    public void CreatePlayerList()
    {
        if (NetRoom.room is { isGameLoaded: true }) return;
        if (!RoomService.InRoom) return;
        NetLobby.lobby?.Panel_PlayerList?.SetActive(true);
        if (RoomService.IsMasterClient) DecideBotsAndCount();
        if (!Draw()) return; // a player's properties have not all arrived; the next refresh tries again
        CheckPlayer();
        TeamBalanceCheck();
        CheckReadyStatus();
    }

    // ---------------------------------------------------------------- master client: bots and counts

    private void DecideBotsAndCount()
    {
        var players = RosterMembers();
        int k = players.Count(p => Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]));
        int s = players.Count(p => Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]));
        if (!isbotpropertyset)
        {
            waitforplayer += Instance.Clock.FrameDelta;
            if (waitforplayer > BotWait)
            {
                isbotadded = true;
                if (k == 1 && s is >= 0 and <= 3) DecideBots(s);
            }
        }
        // Each human is counted once, bots included among the survivors.
        var room = RoomService.CurrentRoom!.CustomProperties;
        int survivers = PropertyValues.AsInt(room[RoomKeys.NumberofBots]) + s;
        if (PropertyValues.AsInt(room[RoomKeys.Killers], -1) != k || PropertyValues.AsInt(room[RoomKeys.Survivers], -1) != survivers)
            RoomService.Client.SetRoomProperties(new PropertyTable { [RoomKeys.Killers] = k, [RoomKeys.Survivers] = survivers });
    }

    /// <summary>Fills the survivor places the humans leave with named bots (the room's bot properties).</summary>
    public void DecideBots(int humanSurvivors)
    {
        isbotpropertyset = true;
        int b = SurvivorPlaces - humanSurvivors;
        // The bots are different people: characters the humans do not wear first, no name twice.
        var humans = RoomService.PlayerList.Where(p => Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller])).ToList();
        var bots = BotCast.Draw(b,
            humans.Select(p => PropertyValues.AsInt(p.CustomProperties[PlayerKeys.CharacterNumber], -1)),
            RoomService.PlayerList.Select(p => p.NickName),
            Instance.Random);
        var names = bots.Select(x => x.Name).ToList();
        RoomService.Client.SetRoomProperties(new PropertyTable
        {
            [RoomKeys.NumberofBots] = b.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [RoomKeys.BotGenders] = PropertyValues.JoinList(bots.Select(x => x.CharacterNumber.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            [RoomKeys.BotsName] = PropertyValues.JoinListTerminated(names),
        });
        Instance.Log.Info($"Bots decided: {b} ({string.Join(", ", bots.Select(x => $"{x.Name} as character {x.CharacterNumber}"))})");
    }

    // ---------------------------------------------------------------- every client: the stage

    /// <summary>Draws the slots; false when a player's properties are still missing.</summary>
    private bool Draw()
    {
        var stage = LobbyCharacters.lobbyCharacters;
        var players = RosterMembers();
        RoomPlayer? killer = null;
        var others = new List<RoomPlayer>();
        foreach (var p in players)
        {
            if (PropertyValues.AsText(p.CustomProperties[PlayerKeys.CharacterName]) is not { } name) return false;
            if (name == PlayerKeys.KillerCharacterName) killer = p; else others.Add(p);
        }
        botEntriesDrawn.Clear();
        var slots = stage?._lobbyPlayers ?? new List<GameObject>();
        int drawn = 0;
        foreach (var p in others)
        {
            var number = p.CustomProperties[PlayerKeys.CharacterNumber];
            var ready = p.CustomProperties[PlayerKeys.IsReady];
            if (number is null || ready is null) return false;
            if (drawn < slots.Count && ShowModel(slots[drawn], TemplateNames.KnownCharacterOrFirst(PropertyValues.AsInt(number))) is { } entry)
            {
                entry._playerNickName = p.NickName;
                entry.isPlayerReady = PropertyValues.AsText(ready) != "False";
                entry.SetPlayer();
            }
            drawn++;
        }

        var room = RoomService.CurrentRoom!.CustomProperties;
        int n = PropertyValues.AsInt(room[RoomKeys.NumberofBots]);
        if (n > 0)
        {
            var genders = PropertyValues.AsList(room[RoomKeys.BotGenders]);
            var names = PropertyValues.AsList(room[RoomKeys.BotsName]);
            for (int j = drawn; j <= others.Count + n - 1; j++)
            {
                int bot = j - others.Count;
                if (j >= slots.Count || bot >= genders.Length) break;
                int gender = TemplateNames.KnownCharacterOrFirst(PropertyValues.AsInt(genders[bot]));
                if (ShowModel(slots[j], gender) is { } entry)
                {
                    entry._playerNickName = bot < names.Length ? names[bot] : "";
                    entry.isAI = true;
                    entry.SetPlayer();
                    botEntriesDrawn.Add(entry);
                }
                drawn = j + 1;
            }
        }
        // A slot left over from an earlier picture (someone left) is cleared.
        for (int j = drawn; j < slots.Count; j++) slots[j].SetActive(false);

        if (stage?._lobbbyKillers is { } killerSlot)
        {
            if (killer is not null)
            {
                killerSlot.SetActive(true);
                if (killerSlot.GetComponent<PlayerLobbyInformation>() is { } entry)
                {
                    entry._playerNickName = killer.NickName;
                    entry.isPlayerReady = PropertyValues.AsText(killer.CustomProperties[PlayerKeys.IsReady]) != "False";
                    entry.SetPlayer();
                }
            }
            else killerSlot.SetActive(false);
        }
        return true;
    }

    /// <summary>Shows the slot and only its child <paramref name="index"/>; returns that child's entry.</summary>
    private static PlayerLobbyInformation? ShowModel(GameObject slot, int index)
    {
        slot.SetActive(true);
        var children = slot.Transform.Children;
        PlayerLobbyInformation? shown = null;
        for (int i = 0; i < children.Count; i++)
        {
            bool on = i == index;
            children[i].GameObject.SetActive(on);
            if (on) shown = children[i].GameObject.GetComponent<PlayerLobbyInformation>();
        }
        return shown;
    }

    // ---------------------------------------------------------------- readiness and balance

    /// <summary>The ready button's label.</summary>
    public void CheckPlayer()
    {
        if (Btn_ReadyNotReady is null) return;
        bool notReady = PropertyValues.AsText(RoomService.LocalPlayer.CustomProperties[PlayerKeys.IsReady]) == "False";
        Btn_ReadyNotReady.Label = notReady ? TextReady : TextNotReady;
    }

    /// <summary>The ready button: toggles the local player's readiness.</summary>
    public void ChangeTeam()
    {
        bool notReady = PropertyValues.AsText(RoomService.LocalPlayer.CustomProperties[PlayerKeys.IsReady]) == "False";
        RoomService.Client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.IsReady] = notReady });
        CheckPlayer();
    }

    public void TeamBalanceCheck()
    {
        var players = RosterMembers();
        int killers = players.Count(p => Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]));
        int survivors = players.Count - killers;
        int n = PropertyValues.AsInt(RoomService.CurrentRoom?.CustomProperties[RoomKeys.NumberofBots]);
        if (n > 0)
        {
            // The bots on the stage now; one shown again keeps the readiness it had.
            BotsReady = botEntriesDrawn.Count(e => e.isAI && e.isPlayerReady);
            if (BotsReady == n) survivors += n;
        }
        // With bots decided, the sides are complete only once every bot stands ready; a bot left
        // without a slot (a human joined after the decision) never does, so that room waits.
        teamBalance = killers == 1 && survivors == SurvivorPlaces && (n == 0 || BotsReady == n);
    }

    /// <summary>
    /// The members the roster counts: a member with no player property at all has said nothing since
    /// it joined (every client's join carries its own), so it is neither drawn nor waited for; the
    /// room service removes it after its grace.
    /// </summary>
    public static List<RoomPlayer> RosterMembers() => RoomService.PlayerList.Where(p => p.CustomProperties.Count > 0).ToList();

    public void CheckReadyStatus()
    {
        var players = RosterMembers();
        int r = players.Count(p => PropertyValues.AsBool(p.CustomProperties[PlayerKeys.IsReady]));
        if (r != players.Count) allReady = false;
        else if (r != 0) allReady = true;
    }
}
