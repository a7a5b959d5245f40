using System.Diagnostics;
using System.Net;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Game.Tests.Rig;

/// <summary>
/// A real UDP room server on 127.0.0.1 and game instances that reach it through real sockets.
/// Clients are stepped a frame at a time; waits are conditions with a wall-clock limit, since
/// the network runs on its own time here.
/// </summary>
public sealed class UdpMatchRig : IDisposable
{
    // Long timeouts: no test here waits for one, and a starved machine can stall the network threads for seconds.
    private static readonly UdpOptions Steady = new() { DisconnectTimeoutMs = 15000 };
    private readonly RoomServer server = RoomServer.StartUdp(0, new ServerOptions { BindAddress = IPAddress.Loopback, Udp = Steady });
    private readonly List<(GameInstance Game, RoomClient Client)> clients = new();
    private readonly TemplateRegistry templates = new();
    private readonly int seedBase;

    public UdpMatchRig(int seedBase)
    {
        this.seedBase = seedBase;
        MatchTemplates.Register(templates);
    }

    public IReadOnlyList<(GameInstance Game, RoomClient Client)> Clients => clients;

    public GameInstance Add(string name)
    {
        var game = new GameInstance(name, seed: seedBase + clients.Count);
        var client = RoomClient.CreateUdp(new ClientSettings { FixedRegion = "eu", DefaultAddress = "127.0.0.1:" + server.Port },
            Steady);
        client.NickName = name;
        client.FollowMasterScene = true;
        _ = new RoomConnection(game, client, templates);
        game.Run(() =>
        {
            game.Scenes.Register(0, _ => new GameObject("menu"));
            MatchScene.Register(game);
            new GameObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
            game.Scenes.LoadScene(0);
        });
        clients.Add((game, client));
        return game;
    }

    /// <summary>Steps every client a frame at a time until the condition holds, or fails after the time limit.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"after {timeoutMs} ms still waiting until: {what}");
            foreach (var (g, _) in clients) g.Step(GameRig.Frame);
            Thread.Yield();
        }
    }

    public static GameSetup? Gs(GameInstance g) => g.Run(() => GameSetup.GS);

    /// <summary>A killer's room with a survivor and three bots, stepped until both matches run.</summary>
    public (GameInstance Killer, GameInstance Survivor) StartKillerAndSurvivorMatch(string roomName)
    {
        var killer = Add("killer");
        var survivor = Add("survivor");
        foreach (var (g, c) in clients)
        {
            c.Connect();
            // A handshake lost on a busy machine ends in a disconnect; try again, as the lobby does.
            WaitFor(() =>
            {
                if (c.Phase == ConnectionPhase.Disconnected) c.Connect();
                return c.IsConnectedAndReady;
            }, $"{g.Name} connects");
        }
        var kc = clients[0].Client;
        var sc = clients[1].Client;
        kc.CreateRoom(roomName, new RoomSetup { MaxPlayers = 5, CustomProperties = MatchRig.RoomProperties(new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 })) });
        WaitFor(() => kc.InRoom, "the killer's room stands");
        sc.JoinRoom(roomName);
        WaitFor(() => sc.InRoom, "the survivor joins");
        kc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag), (PlayerKeys.Spawn, 0)));
        sc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.SurvivorFlag), (PlayerKeys.Spawn, 0)));
        WaitFor(() => clients.All(x => x.Client.CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)), "every client sees both roles");

        killer.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        WaitFor(() => clients.All(x => Gs(x.Game) is { isGameOn: true }), "both matches run", timeoutMs: 40000);
        return (killer, survivor);
    }

    public void Dispose()
    {
        foreach (var (_, c) in clients) c.Dispose();
        server.Stop();
    }
}
