/*
 * Checks that the in-memory network hands the server the same messages in the same order whether
 * its clients are stepped one after another or in parallel. Run plays a whole session, with
 * AnswerAll echoing each message and ServerRecorder turning what the server hears into lines of
 * text, and the first test compares those transcripts. The server is polled only while no client
 * is being stepped, so its recorder needs no lock. The second test leaves the threading option
 * unset and expects plain order of sending.
 */
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Tests;

/// <summary>The in-memory network with clients stepped on several threads between the server's polls.</summary>
public class InMemoryThreadsTests
{
    private sealed class ServerRecorder : IServerLinkSink
    {
        public readonly List<string> Lines = new();
        public void OnPeerConnected(int peer) => Lines.Add($"{peer} connected");
        /// <summary>
        /// Reads two bytes, so a shorter message would throw here.
        /// </summary>
        public void OnData(int peer, ReadOnlySpan<byte> data, Channel channel) => Lines.Add($"{peer} says {data[0]}.{data[1]}");
        public void OnPeerDisconnected(int peer, LinkDrop drop) => Lines.Add($"{peer} gone ({drop})");
    }

    private sealed class ClientRecorder : IClientLinkSink
    {
        public int Received;
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, Channel channel) => Received++;
        public void OnDisconnected(LinkDrop drop, byte remoteCode) { }
    }

    /// <summary>
    /// Four clients, each sending <paramref name="perFrame"/> messages a frame for 50 frames (client i its own numbers),
    /// stepped one after another or each on its own thread; the server polls between frames and answers every message.
    /// Returns what the server saw, in order.
    /// </summary>
    private static List<string> Run(bool onThreads, int perFrame)
    {
        var clock = new ManualClock();
        // Set for the sequential run as well, so that both runs follow the same ordering rule and
        // their transcripts can be compared line by line.
        var net = new InMemoryNetwork(clock) { ClientsOnThreads = true };
        using var server = net.Listen("mem://hub");
        var clients = Enumerable.Range(0, 4).Select(_ => net.CreateLink()).ToList();
        var sinks = clients.Select(_ => new ClientRecorder()).ToList();
        foreach (var c in clients) c.Connect("mem://hub");
        var seen = new ServerRecorder();
        var peers = new List<int>();
        var answering = new AnswerAll(server, seen, peers);
        for (int frame = 0; frame < 50; frame++)
        {
            server.Poll(answering);
            // Touches only client i's link and sink, so parallel calls share no recorder;
            // Parallel.For returns when they have all finished, before the clock moves and the
            // server polls again.
            void StepClient(int i)
            {
                clients[i].Poll(sinks[i]);
                // The second byte wraps at 256: with 40 messages a frame, frame 6 starts at 240
                // and its message k = 16 is numbered 0 again.
                for (int k = 0; k < perFrame; k++) clients[i].Send(new[] { (byte)i, (byte)(frame * perFrame + k) }, Channel.Reliable);
            }
            if (onThreads) Parallel.For(0, clients.Count, new ParallelOptions { MaxDegreeOfParallelism = clients.Count }, StepClient);
            else for (int i = 0; i < clients.Count; i++) StepClient(i);
            clock.Advance(1000.0 / 60);
        }
        // The last frame's messages were sent after that frame's poll, so one more poll is needed
        // to hear them before the client leaves.
        server.Poll(answering);
        clients[2].Disconnect();
        server.Poll(answering);
        Assert.All(sinks, s => Assert.True(s.Received > 0, "every client hears the server's answers"));
        return seen.Lines;
    }

    /// <summary>Records what the server hears and answers each message to its sender.</summary>
    private sealed class AnswerAll(IServerLink server, ServerRecorder recorder, List<int> peers) : IServerLinkSink
    {
        public void OnPeerConnected(int peer) { peers.Add(peer); recorder.OnPeerConnected(peer); }
        public void OnData(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            recorder.OnData(peer, data, channel);
            server.Send(peer, data, channel);
        }
        public void OnPeerDisconnected(int peer, LinkDrop drop) => recorder.OnPeerDisconnected(peer, drop);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void Clients_on_threads_reach_the_server_in_the_order_of_one_thread(int perFrame)
    {
        var oneThread = Run(onThreads: false, perFrame);
        // Four connections, four clients' messages over 50 frames and one disconnection: 205 lines
        // for 1 message a frame, 8005 for 40.
        Assert.Equal(4 + 4 * 50 * perFrame + 1, oneThread.Count);
        // Within a frame the earlier-connected client's messages come first, each client's in its own order.
        Assert.Equal("1 says 0.0", oneThread[4]);
        Assert.Equal("2 says 1.0", oneThread[4 + perFrame]);
        Assert.Equal("3 gone (Remote)", oneThread[^1]);
        // Thread timing differs from run to run, so repeating the comparison gives a wrong order
        // more chances to show.
        for (int attempt = 0; attempt < 5; attempt++)
            Assert.Equal(oneThread, Run(onThreads: true, perFrame));
    }

    [Fact]
    public void Without_clients_on_threads_the_server_hears_messages_as_they_were_sent()
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(clock);
        using var server = net.Listen("mem://hub");
        var a = net.CreateLink();
        var b = net.CreateLink();
        a.Connect("mem://hub");
        b.Connect("mem://hub");
        // b connected second but sends first, which tells order of sending apart from order of
        // connection.
        b.Send(new byte[] { 1, 0 }, Channel.Reliable);
        a.Send(new byte[] { 0, 0 }, Channel.Reliable);
        var seen = new ServerRecorder();
        server.Poll(seen);
        Assert.Equal(new[] { "1 connected", "2 connected", "2 says 1.0", "1 says 0.0" }, seen.Lines);
        a.Poll(new ClientRecorder());
        b.Poll(new ClientRecorder());
        Assert.Equal(0, net.PendingCount);
    }
}
