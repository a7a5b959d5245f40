using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Rig;

/// <summary>Who plays in a rig room: the role flag and the chosen survivor character of each human.</summary>
public sealed record MatchPlayer(string Name, bool Killer, int Character = 0);

/// <summary>The room properties the room flow sets before it loads the match.</summary>
public sealed record MatchRoomSetup(string GenPos = "3|7|1|12|0|9|5|14", int SpawnGroup = 2, string[]? BotNames = null, int[]? BotGenders = null)
{
    public string[] Bots => BotNames ?? Array.Empty<string>();
    public int[] Genders => BotGenders ?? Array.Empty<int>();
}

/// <summary>
/// Puts several clients into one room with the full set of match properties, the way the room
/// flow leaves them before it loads the match scene, then loads the match for the whole room.
/// The first player creates the room and is its master client.
/// </summary>
public sealed class MatchRig : IDisposable
{
    public GameRig Rig { get; }
    public List<GameInstance> Games { get; } = new();

    public MatchRig()
    {
        Rig = new GameRig();
        MatchTemplates.Register(Rig.Templates);
    }

    public GameInstance Master => Games[0];

    public GameSetup GS(GameInstance g) => g.Run(() => GameSetup.GS) ?? throw new InvalidOperationException($"{g.Name} has no match controller");

    /// <summary>A client with the menu placeholder scene 0, the match scene 1 and the settings object.</summary>
    public GameInstance AddClient(string name) => Rig.AddGame(name, install: g => g.Run(() =>
    {
        g.Scenes.Register(0, _ => new GameObject("menu"));
        MatchScene.Register(g);
        new GameObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
        g.Scenes.LoadScene(0);
    }));

    /// <summary>Connects every player into one room with the properties set, without loading the match.</summary>
    public void IntoRoom(IReadOnlyList<MatchPlayer> players, MatchRoomSetup setup)
    {
        foreach (var p in players) Games.Add(AddClient(p.Name));
        for (int i = 0; i < players.Count; i++)
        {
            var g = Games[i];
            var c = g.Client();
            c.FollowMasterScene = true;
            c.Connect();
            Rig.RunUntil(() => c.IsConnectedAndReady, $"{g.Name} connects");
            RoomConnection.RecordOf(c.LocalPlayer).CharacterNumber = players[i].Character;
            if (i == 0)
            {
                c.CreateRoom("match", new RoomSetup { MaxPlayers = 5, CustomProperties = RoomProperties(setup), LobbyListedKeys = RoomKeys.LobbyListed });
            }
            else c.JoinRoom("match");
            Rig.RunUntil(() => c.InRoom, $"{g.Name} is in the room");
        }
        // The master fixes the spawn numbers: 0 for the killer, 0, 1, 2, … for the others in actor order.
        var master = Master.Client();
        int next = 0;
        foreach (var player in master.CurrentRoom!.Players.OrderBy(p => p.ActorNumber))
        {
            int index = Games.FindIndex(g => g.Client().LocalPlayer.ActorNumber == player.ActorNumber);
            bool killer = players[index].Killer;
            var own = Games[index].Client();
            own.SetLocalPlayerProperties(RoomService.Props(
                (PlayerKeys.IsKiller, killer ? Roles.KillerFlag : Roles.SurvivorFlag),
                (PlayerKeys.IsReady, true),
                (PlayerKeys.CharacterNumber, players[index].Character),
                (PlayerKeys.Spawn, killer ? 0 : next++)));
        }
        Rig.RunUntil(() => Games.All(g => g.Client().CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)),
            "every client sees every player's spawn number");
    }

    public static PropertyTable RoomProperties(MatchRoomSetup s)
    {
        var t = new PropertyTable();
        t[RoomKeys.IsKiller] = 1;
        t[RoomKeys.IsPlayer] = 0;
        t[RoomKeys.Password] = "";
        t[RoomKeys.Ping] = 0;
        t[RoomKeys.IsGameStart] = RoomKeys.GameStartedYes;
        t[RoomKeys.Killers] = 1;
        t[RoomKeys.Survivers] = 4;
        t[RoomKeys.BotsName] = s.Bots.Length == 0 ? 0 : PropertyValues.JoinListTerminated(s.Bots);
        t[RoomKeys.NumberofBots] = s.Bots.Length == 0 ? 0 : s.Bots.Length.ToString();
        t[RoomKeys.BotGenders] = PropertyValues.JoinList(s.Genders.Select(x => x.ToString()));
        t[RoomKeys.GenPos] = s.GenPos;
        t[RoomKeys.SpawnGroup] = s.SpawnGroup;
        return t;
    }

    /// <summary>The master loads the match scene for the whole room; waits until every client stands in it.</summary>
    public void LoadMatch()
    {
        Master.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        Rig.RunUntil(() => Games.All(g => g.Scenes.ActiveSceneIndex == MatchScene.BuildIndex && g.Run(() => GameSetup.GS) is not null),
            "every client has loaded the match scene", maxTicks: 1200);
    }

    /// <summary>Steps until every client's match is running.</summary>
    public void RunUntilGameOn(int maxTicks = 1200)
    {
        try
        {
            Rig.RunUntil(() => Games.All(g => GS(g).isGameOn), "every client's match is running", maxTicks);
        }
        catch (Net.Testing.RigTimeoutException ex)
        {
            throw new Xunit.Sdk.XunitException(ex.Message + "\n" + Describe());
        }
    }

    /// <summary>Each client's survivor count and its last log lines, for a failure message.</summary>
    public string Describe() => string.Join("\n", Games.Select(g =>
        $"{g.Name}: announced {g.Run(() => GameSetup.GS)?.AllPlayerIn}, bots {g.Run(() => GameSetup.GS)?.AllBots.Count}\n    " +
        string.Join("\n    ", g.Log.Lines.TakeLast(12).Select(l => l.ToString()))));

    /// <summary>An honest match refuses nothing: no client refused a remote call or a raised event, nor logged one.</summary>
    public void AssertNoRefusals()
    {
        foreach (var g in Games)
        {
            var refusals = g.Log.Lines.Where(l => l.Text.Contains(" refused")).Select(l => l.ToString()).ToList();
            var c = g.Connection();
            Assert.True(refusals.Count == 0 && c.Calls.Refused == 0 && c.EventsRefused == 0,
                $"{g.Name} refused {c.Calls.Refused} calls and {c.EventsRefused} events:\n" + string.Join("\n", refusals));
        }
    }

    public void Dispose() => Rig.Dispose();
}
