using System.Diagnostics;
using System.Net;
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The swing's road over real UDP on 127.0.0.1: the killer's client injures the survivor's avatar.</summary>
public class HitRoadUdpTests : IDisposable
{
    private readonly RoomServer server = RoomServer.StartUdp(0, new ServerOptions { BindAddress = IPAddress.Loopback });
    private readonly List<(GameInstance Game, RoomClient Client)> clients = new();
    private readonly TemplateRegistry templates = new();

    public HitRoadUdpTests() => MatchTemplates.Register(templates);

    private GameInstance Add(string name)
    {
        var game = new GameInstance(name, seed: 70 + clients.Count);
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
    public void A_swing_on_the_killers_client_injures_the_survivor_of_the_other_client()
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
        kc.CreateRoom("udp hit", new RoomSetup { MaxPlayers = 5, CustomProperties = MatchRig.RoomProperties(new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 })) });
        WaitFor(() => kc.InRoom, "the killer's room stands");
        sc.JoinRoom("udp hit");
        WaitFor(() => sc.InRoom, "the survivor joins");
        kc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag), (PlayerKeys.Spawn, 0)));
        sc.SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.SurvivorFlag), (PlayerKeys.Spawn, 0)));
        WaitFor(() => clients.All(x => x.Client.CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)), "every client sees both roles");
        killer.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        GameSetup? Gs(GameInstance g) => g.Run(() => GameSetup.GS);
        WaitFor(() => clients.All(x => Gs(x.Game) is { isGameOn: true }), "both matches run", timeoutMs: 40000);

        var gsK = Gs(killer)!;
        var fps = gsK._Player!.GetComponent<FirstPersonCharacterController>()!;
        var tps = Gs(survivor)!._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var at = gsK.JsonSpawnPoint[2].Position;
        killer.Run(() =>
        {
            fps.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            ThirdPersonCameraController.TPS_Camera!.mouseX = 0;
        });
        survivor.Run(() => tps.Transform.Position = at + new Vector3(0, 0, 2f));
        var onKiller = killer.Connection().Find(tps.PV!.ViewId)!.GetComponent<ThirdPersonCharacterController>()!;
        WaitFor(() => Vector3.Distance(onKiller.Transform.Position, at + new Vector3(0, 0, 2f)) < 0.05f, "the killer's client sees the survivor in reach");
        WaitFor(() => killer.Run(() => fps.GetComponent<FieldOfView>()!.visibleTargets.Count > 0), "the killer sees the survivor");

        killer.Run(gsK.HitPlayer);
        WaitFor(() => tps.PlayerState == StatesOfPlayer.Injured && onKiller.PlayerState == StatesOfPlayer.Injured, "the survivor is injured on both clients");
        Assert.False(gsK.KillerMoving);
        Assert.Empty(killer.Log.Errors);
        Assert.Empty(survivor.Log.Errors);
    }

    public void Dispose()
    {
        foreach (var (_, c) in clients) c.Dispose();
        server.Stop();
    }
}
