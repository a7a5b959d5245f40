/*
 * Runs the menu's connect and retry path over real sockets: a server starts, the game reaches the
 * menu, the server stops and a new one takes its port. Game time moves only through the local
 * RunUntil, which pauses briefly after each step so that packets can arrive.
 */
using System.Net;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Game.Tests.Lobby;

/// <summary>The lobby's reconnect loop over real UDP on 127.0.0.1 against a server that stops and starts again.</summary>
public class LobbyUdpTests
{
    [Fact]
    public void The_menu_comes_back_when_a_stopped_udp_server_starts_again()
    {
        var options = new ServerOptions { BindAddress = IPAddress.Loopback };
        // Port 0 lets the system pick a free port. The number is read back and used again for the
        // restart, because the client keeps retrying the address it was given.
        var server = RoomServer.StartUdp(0, options);
        int port = server.Port;
        var client = RoomClient.CreateUdp(new ClientSettings { DefaultAddress = "127.0.0.1:" + port });
        var game = new GameInstance("udp player", seed: 7);
        try
        {
            // The connection is attached to the game before the start, since the menu begins to
            // connect when it comes up.
            _ = new RoomConnection(game, client, new TemplateRegistry());
            NightmarshGame.Start(game);
            RunUntil(game, () => game.MenuShown(), "the menu shows over UDP");
            Assert.Equal("asia", client.CurrentRegion);

            server.Stop();
            RunUntil(game, () => game.Lobby().Panel_Wait.Shows() && !client.IsConnected, "the client sees the server go");
            Assert.False(game.Lobby().Panel_MainMenu.Shows());

            server = RoomServer.StartUdp(port, options);
            RunUntil(game, () => game.MenuShown() && client.IsConnectedAndReady, "the menu is back after the server restarts");
            Assert.Contains(game.Log.Lines, l => l.Text == "You Are Disconnected");
        }
        finally
        {
            client.Dispose();
            server.Stop();
        }
    }

    /// <summary>Steps the game at 60 frames per game second while real time passes for the sockets.</summary>
    private static void RunUntil(GameInstance game, Func<bool> condition, string description, int maxTicks = 1500)
    {
        // The condition is tested once more after the last step, so success on the final tick
        // still counts. 1500 ticks are 25 game seconds.
        for (int i = 0; i <= maxTicks; i++)
        {
            if (condition()) return;
            game.Step(1f / 60f);
            Thread.Sleep(5);
        }
        throw new RigTimeoutException($"timed out after {maxTicks} ticks waiting until: {description}");
    }
}
