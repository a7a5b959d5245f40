using System.Diagnostics;
using System.Net;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>The match start over real UDP on 127.0.0.1: a killer and a survivor with three bots reach play.</summary>
public class MatchUdpTests : IDisposable
{
    private readonly RoomServer server = RoomServer.StartUdp(0, new ServerOptions { BindAddress = IPAddress.Loopback });
    private readonly List<(GameInstance Game, RoomClient Client)> clients = new();
    private readonly TemplateRegistry templates = new();

    public MatchUdpTests() => MatchTemplates.Register(templates);

    private GameInstance Add(string name)
    {
        var game = new GameInstance(name, seed: 50 + clients.Count);
        var client = RoomClient.CreateUdp(new ClientSettings { FixedRegion = "eu", DefaultAddress = "127.0.0.1:" + server.Port },
            new UdpOptions { DisconnectTimeoutMs = 3000 });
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
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"after {timeoutMs} ms still waiting until: {what}");
            foreach (var (g, _) in clients) g.Step(GameRig.Frame);
            Thread.Yield();
        }
    }

    [Fact]
    public void A_killer_and_a_survivor_with_three_bots_reach_play_with_the_same_lists()
    {
        var killer = Add("killer");
        var survivor = Add("survivor");
        foreach (var (g, c) in clients)
        {
            c.Connect();
            WaitFor(() => c.IsConnectedAndReady, $"{g.Name} connects");
        }
        var kc = clients[0].Client;
        var sc = clients[1].Client;
        kc.CreateRoom("udp match", new RoomSetup { MaxPlayers = 5, CustomProperties = MatchRig.RoomProperties(new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 })) });
        WaitFor(() => kc.InRoom, "the killer's room stands");
        sc.JoinRoom("udp match");
        WaitFor(() => sc.InRoom, "the survivor joins");
        kc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag), (PlayerKeys.Spawn, 0)));
        sc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.SurvivorFlag), (PlayerKeys.Spawn, 0)));
        WaitFor(() => clients.All(x => x.Client.CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)), "every client sees both roles");

        killer.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        GameSetup? Gs(GameInstance g) => g.Run(() => GameSetup.GS);
        WaitFor(() => clients.All(x => Gs(x.Game) is { isGameOn: true }), "both matches run", timeoutMs: 40000);

        var a = Gs(killer)!;
        var b = Gs(survivor)!;
        Assert.Equal(a.AllPlayers.Select(p => p!.GetComponent<NetView>()!.ViewId), b.AllPlayers.Select(p => p!.GetComponent<NetView>()!.ViewId));
        Assert.Equal(a.AllBots.Select(p => p!.GetComponent<NetView>()!.ViewId), b.AllBots.Select(p => p!.GetComponent<NetView>()!.ViewId));
        Assert.Equal(3, a.AllBots.Count);
        Assert.Empty(killer.Log.Errors);
        Assert.Empty(survivor.Log.Errors);
    }

    public void Dispose()
    {
        foreach (var (_, c) in clients) c.Dispose();
        server.Stop();
    }
}
