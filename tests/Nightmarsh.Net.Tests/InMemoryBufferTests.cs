using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Tests;

/// <summary>
/// The in-memory network keeps the buffers messages wait in and reuses them: a receiver still sees exactly the bytes
/// that were sent (no more, no fewer, none of an earlier message's), a message waiting out a latency keeps its bytes
/// while others come and go, and a steady flow allocates nothing.
/// </summary>
public class InMemoryBufferTests
{
    /// <summary>Keeps a copy of every message it hears (a receiver that keeps bytes must copy them).</summary>
    private sealed class Keeper : IServerLinkSink, IClientLinkSink
    {
        public readonly List<byte[]> Heard = new();
        public readonly List<int> Peers = new();
        public void OnPeerConnected(int peer) => Peers.Add(peer);
        public void OnData(int peer, ReadOnlySpan<byte> data, Channel channel) => Heard.Add(data.ToArray());
        public void OnPeerDisconnected(int peer, LinkDrop drop) { }
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, Channel channel) => Heard.Add(data.ToArray());
        public void OnDisconnected(LinkDrop drop, byte remoteCode) { }
    }

    /// <summary>Message <paramref name="n"/> of a run: lengths that share and cross buffer sizes, contents that differ every time.</summary>
    private static byte[] Message(int n)
    {
        int[] lengths = { 1, 16, 17, 7, 300, 5000, 2, 64, 65, 0, 4096 };
        var m = new byte[lengths[n % lengths.Length]];
        for (int i = 0; i < m.Length; i++) m[i] = (byte)(n * 31 + i * 7 + 1);
        return m;
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.0, true)]
    [InlineData(50.0, false)] // three frames of messages in flight while earlier ones are delivered
    [InlineData(50.0, true)]
    public void Every_message_arrives_with_exactly_its_own_bytes_in_both_directions(double latencyMs, bool clientsOnThreads)
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(clock) { ClientsOnThreads = clientsOnThreads };
        net.SetLatency("mem://hub", latencyMs);
        using var server = net.Listen("mem://hub");
        using var client = net.CreateLink();
        client.Connect("mem://hub");
        var atServer = new Keeper();
        var atClient = new Keeper();
        var sentUp = new List<byte[]>();
        var sentDown = new List<byte[]>();
        int n = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            server.Poll(atServer);
            foreach (var peer in atServer.Peers)
                for (int k = 0; k < 3; k++) { var m = Message(n++); sentDown.Add(m); server.Send(peer, m, Channel.Reliable); }
            client.Poll(atClient);
            for (int k = 0; k < 1 + frame % 4; k++) { var m = Message(n++); sentUp.Add(m); client.Send(m, k % 2 == 0 ? Channel.Stream : Channel.Reliable); }
            clock.Advance(1000.0 / 60);
        }
        for (int i = 0; i < 10; i++) { server.Poll(atServer); client.Poll(atClient); clock.Advance(1000.0 / 60); }
        Assert.Equal(0, net.PendingCount);
        Assert.Equal(sentUp.Count, atServer.Heard.Count);
        for (int i = 0; i < sentUp.Count; i++) Assert.True(sentUp[i].AsSpan().SequenceEqual(atServer.Heard[i]), $"message {i} to the server");
        Assert.Equal(sentDown.Count, atClient.Heard.Count);
        for (int i = 0; i < sentDown.Count; i++) Assert.True(sentDown[i].AsSpan().SequenceEqual(atClient.Heard[i]), $"message {i} to the client");
    }

    /// <summary>A relay that sends each message on to the other peers and keeps nothing, counting what it heard.</summary>
    private sealed class Relay(IServerLink server) : IServerLinkSink
    {
        public readonly List<int> Peers = new();
        public long Heard, Sum;
        public void OnPeerConnected(int peer) => Peers.Add(peer);
        public void OnData(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            Heard++;
            Sum += data[^1];
            foreach (var other in Peers) if (other != peer) server.Send(other, data, channel);
        }
        public void OnPeerDisconnected(int peer, LinkDrop drop) { }
    }

    private sealed class Counter : IClientLinkSink
    {
        public long Heard, Bytes;
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, Channel channel) { Heard++; Bytes += data.Length; }
        public void OnDisconnected(LinkDrop drop, byte remoteCode) { }
    }

    [Fact]
    public void A_steady_relay_of_samples_and_events_allocates_nothing_after_the_first_frames()
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(clock);
        using var server = net.Listen("mem://hub");
        var links = Enumerable.Range(0, 4).Select(_ => net.CreateLink()).ToArray();
        var counters = links.Select(_ => new Counter()).ToArray();
        foreach (var l in links) l.Connect("mem://hub");
        var relay = new Relay(server);
        var sample = new byte[40];
        var ev = new byte[12];
        void Frame(int f)
        {
            server.Poll(relay);
            for (int i = 0; i < links.Length; i++)
            {
                links[i].Poll(counters[i]);
                sample[^1] = (byte)(f + i);
                links[i].Send(sample, Channel.Stream);
                if (f % 3 == i % 3) links[i].Send(ev, Channel.Reliable);
            }
            clock.Advance(1000.0 / 60);
        }
        for (int f = 0; f < 100; f++) Frame(f);
        long heard = relay.Heard, before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 100; f < 600; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(relay.Heard - heard >= 500 * links.Length, "the server heard every sample");
        Assert.All(counters, c => Assert.True(c.Heard > 500 * (links.Length - 1), "each link heard the others' samples"));
        Assert.Equal(0, bytes);
    }
}
