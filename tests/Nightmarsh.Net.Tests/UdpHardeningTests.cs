/*
 * Checks over real loopback sockets that room passwords stay off the wire, that wrong guesses
 * bring a wait and that one address is held to a connection limit and can be banned. StartServer
 * comes first, because it binds port 0 and the clients need the port the system chose. Client
 * enters each client in _clients, and the tests put raw peers in _raws; WaitFor drives just those
 * two lists. Dispose closes both kinds before it stops the server, then prints the server's log.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

/// <summary>The password road and the per-address limits over real UDP on 127.0.0.1.</summary>
[Collection("udp")]
public class UdpHardeningTests(ITestOutputHelper output) : IDisposable
{
    private const string Secret = "marsh-gate-7731";
    // No test here waits for a timeout: a long one keeps a starved machine's stalls from dropping healthy connections.
    private static readonly UdpOptions Steady = new() { DisconnectTimeoutMs = 15000, PingIntervalMs = 200 };
    private readonly List<RoomClient> _clients = new();
    private readonly List<(RoomClient, RecordingListener)> _recs = new();
    private readonly List<RawPeer> _raws = new();
    /// <summary>
    /// Touched only under a lock on the list itself, because the server's log callback can add
    /// lines while the test reads them.
    /// </summary>
    private readonly List<string> _log = new();
    private RoomServer? _server;

    private RoomServer StartServer()
    {
        _server = RoomServer.StartUdp(0, new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            Udp = Steady,
            Log = l => { lock (_log) _log.Add(l); },
        });
        return _server;
    }

    private RoomClient Client(string nick, int port)
    {
        var settings = new ClientSettings { FixedRegion = "eu", DefaultAddress = "127.0.0.1:" + port, PingIntervalMs = 200, PasswordIterations = 20_000 };
        var c = RoomClient.CreateUdp(settings, Steady);
        c.NickName = nick;
        var r = new RecordingListener();
        c.AddListener(r);
        // The client must be listed before the wait below, since WaitFor services only listed
        // clients and the connection would otherwise make no progress.
        _clients.Add(c);
        _recs.Add((c, r));
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, nick + " connects");
        return c;
    }

    /// <summary>
    /// Works only for clients made by Client; for another one First finds no pair and throws.
    /// </summary>
    private RecordingListener Rec(RoomClient c) => _recs.First(x => x.Item1 == c).Item2;

    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // ToArray takes a snapshot, so a callback that adds a client or peer during the pass
            // does not break the loop.
            foreach (var c in _clients.ToArray()) c.Service();
            foreach (var r in _raws.ToArray()) r.Poll();
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"after {timeoutMs} ms still waiting until: {what}");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var r in _raws) r.Link.Dispose();
        _server?.Stop();
        lock (_log) foreach (var l in _log) output.WriteLine(l);
    }

    private static bool Contains(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public void The_password_is_in_no_datagram_of_creation_or_join_and_the_right_one_still_joins()
    {
        var server = StartServer();
        // Clients are given the relay's port, not the server's, so their traffic passes through it
        // and is captured.
        using var relay = new UdpRelay(server.Port);
        var host = Client("host", relay.Port);
        // Listing the password key for the lobby as well gives the secret one more way out, which
        // the search below then covers.
        host.CreateRoom("locked", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["password"] = Secret }, LobbyListedKeys = new[] { "password" } });
        WaitFor(() => host.InRoom, "locked room created");
        Assert.True(host.CurrentRoom!.HasPassword);

        var wrong = Client("wrong", relay.Port);
        wrong.JoinRoom("locked", Secret + "x");
        WaitFor(() => Rec(wrong).Failures.Count == 1, "a wrong password is refused");
        Assert.Equal(ReturnCode.WrongPassword, Rec(wrong).Failures[0].Code);

        var guest = Client("guest", relay.Port);
        guest.JoinRoom("locked", Secret);
        WaitFor(() => guest.InRoom, "the right password joins");
        host.SetRoomProperties(new PropertyTable { ["password"] = Secret + "-later" });
        // Members are told that a password is set through the constant marker, not through the new
        // text.
        WaitFor(() => guest.CurrentRoom!.CustomProperties["password"] is RoomServer.PasswordMarker, "a later password change arrives as the marker");

        var captured = relay.Captured;
        // Guards the search below: with nothing captured it would pass without proving anything.
        Assert.True(captured.Length > 20, "the relay saw the traffic");
        // Three texts in two encodings make six searches over every captured datagram. Each text
        // must match what was used above, or its search proves nothing.
        foreach (var text in new[] { Secret, Secret + "x", Secret + "-later" })
            foreach (var enc in new[] { Encoding.UTF8, Encoding.Unicode })
                Assert.DoesNotContain(captured, d => Contains(d, enc.GetBytes(text)));
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains(Secret));
    }

    [Fact]
    public void The_sixth_wrong_guess_waits_and_the_server_counts_the_guesses()
    {
        var server = StartServer();
        var host = Client("host", server.Port);
        host.CreateRoom("locked", new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["password"] = Secret } });
        WaitFor(() => host.InRoom, "locked room created");
        var guesser = Client("guesser", server.Port);
        // The i-th wrong guess adds entry i - 1 to Failures. The lines after the loop are written
        // for five free guesses (the count 6, index 5 and the text "5 wrong"), so a change of
        // FreePasswordGuesses means changing them too.
        for (int i = 1; i <= NetLimits.FreePasswordGuesses; i++)
        {
            guesser.JoinRoom("locked", "guess" + i);
            WaitFor(() => Rec(guesser).Failures.Count == i, $"guess {i} answered");
            Assert.Equal(ReturnCode.WrongPassword, Rec(guesser).Failures[i - 1].Code);
        }
        guesser.JoinRoom("locked", "guess6");
        WaitFor(() => Rec(guesser).Failures.Count == 6, "the sixth guess is answered");
        Assert.Equal(ReturnCode.TryLater, Rec(guesser).Failures[5].Code);
        Assert.Contains("try again in", Rec(guesser).Failures[5].Message);
        // A guess from a fresh connection of the same address waits too.
        var again = Client("again", server.Port);
        // This is the right password, so TryLater shows that the wait goes with the address and
        // comes before any verdict on the password.
        again.JoinRoom("locked", Secret);
        WaitFor(() => Rec(again).Failures.Count == 1, "the same address waits");
        Assert.Equal(ReturnCode.TryLater, Rec(again).Failures[0].Code);
        Assert.Equal(NetLimits.FreePasswordGuesses, server.WrongPasswordGuesses);
        // The two are guess6 and the join from the second connection. Neither adds to
        // WrongPasswordGuesses, which stays at the five that were really checked.
        Assert.Equal(2, server.GuessesRefusedWhileWaiting);
        Assert.Contains("5 wrong password guesses", server.StatusLine());
    }

    [Fact]
    public void One_address_gets_a_limited_number_of_connections_and_a_kicked_one_is_banned()
    {
        var server = StartServer();
        var factory = new UdpLinkFactory(Steady);
        for (int i = 0; i < NetLimits.MaxConnectionsPerAddress; i++) _raws.Add(new RawPeer(factory, "127.0.0.1:" + server.Port));
        WaitFor(() => _raws.All(r => r.Connected), "the allowed connections are up");
        // A peer can see itself connected before the server's count is read, so both sides are
        // awaited before the extra peer tries.
        WaitFor(() => server.PeerCount == NetLimits.MaxConnectionsPerAddress, "the server has them all");
        var extra = new RawPeer(factory, "127.0.0.1:" + server.Port);
        _raws.Add(extra);
        WaitFor(() => extra.Dropped, "the connection past the limit is dropped");
        Assert.Equal(DropCodes.Kicked, extra.DropCode);
        Assert.Equal(1, server.RefusedConnections);

        // Malformed packets get one connection kicked; its address is then banned for a while.
        var bad = _raws[0];
        // The loop sends exactly as many malformed packets as the limit allows strikes, so the
        // last one must bring the kick.
        for (int i = 0; i < NetLimits.MaxMalformedStrikes; i++) bad.SendBytes(new byte[] { 250, 1, 2 });
        WaitFor(() => bad.Dropped, "the bad peer is kicked");
        Assert.Equal(1, server.Bans);
        // The kick has freed a place under the connection limit, so it is the ban and not the
        // limit that turns this peer away.
        var back = new RawPeer(factory, "127.0.0.1:" + server.Port);
        _raws.Add(back);
        WaitFor(() => back.Dropped, "the kicked address cannot come straight back");
        lock (_log) Assert.Contains(_log, l => l.Contains("banned for"));
    }
}
