using System.Globalization;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Server;

/// <summary>
/// One process's room service on every core it has: K shards, each a whole <see cref="RoomServer"/> with its own UDP
/// socket and port (the first port, then the next ones), LiteNetLib threads and room loop. The shards meet only in the
/// directory: in memory (one <see cref="LocalDirectoryHub"/>) or a shared one across processes, where each shard is a
/// process of its own. A new room goes to the least-loaded shard and its clients move there with the usual redirect
/// and seat token; clients reach the process through the first shard's port.
/// </summary>
public sealed class RoomShards : IDisposable
{
    private readonly RoomServer[] _shards;

    private RoomShards(RoomServer[] shards) => _shards = shards;

    /// <summary>The default shard count: one per two cores this process may run on (at least one).</summary>
    public static int DefaultCount => Math.Max(1, Environment.ProcessorCount / 2);

    public IReadOnlyList<RoomServer> Shards => _shards;
    /// <summary>The first shard's port: where clients connect.</summary>
    public int Port => _shards[0].Port;
    public int RoomCount => _shards.Sum(s => s.RoomCount);
    public int PeerCount => _shards.Sum(s => s.PeerCount);
    public long MessagesIn => _shards.Sum(s => s.MessagesIn);
    public long MessagesOut => _shards.Sum(s => s.MessagesOut);

    /// <summary>
    /// Starts <paramref name="count"/> shards on <paramref name="port"/>, port + 1, ... (port 0: any free ports).
    /// <paramref name="directoryFor"/> gives shard i (its index and actual port) its view of a shared directory; null:
    /// the shards share one in memory and send clients between them as ":PORT" (the host the client already uses).
    /// </summary>
    /// <paramref name="recordsFor"/> gives shard i its own connection to the records (a store serves one thread at a time).
    public static RoomShards StartUdp(int port, int count, ServerOptions options, Func<int, int, IRoomDirectory>? directoryFor = null,
        Func<int, Nightmarsh.Records.RecordStore?>? recordsFor = null)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "at least one shard");
        var hub = directoryFor is null ? new LocalDirectoryHub(options.Clock) : null;
        var started = new List<RoomServer>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                int shardPort = port == 0 ? 0 : port + i;
                UdpServerLink link;
                try { link = new UdpServerLink(shardPort, options.Udp, options.BindAddress); }
                catch (System.Net.Sockets.SocketException e) { throw new ShardPortException(shardPort, e); }
                IRoomDirectory directory;
                try
                {
                    directory = directoryFor?.Invoke(i, link.Port)
                        ?? new LocalRoomDirectory(hub!, "shard" + i.ToString(CultureInfo.InvariantCulture), ":" + link.Port.ToString(CultureInfo.InvariantCulture));
                }
                catch { link.Dispose(); throw; }
                var log = options.Log;
                started.Add(RoomServer.StartUdp(link, new ServerOptions
                {
                    Regions = options.Regions, Udp = options.Udp, BindAddress = options.BindAddress, Clock = options.Clock,
                    MaxRejectLogsPerPeer = options.MaxRejectLogsPerPeer, Limits = options.Limits, Records = recordsFor is null ? (i == 0 ? options.Records : null) : recordsFor(i),
                    MatchSceneIndex = options.MatchSceneIndex, OnLoopThreadStarted = options.OnLoopThreadStarted,
                    Directory = directory,
                    ThreadName = "nightmarsh-room-shard-" + i.ToString(CultureInfo.InvariantCulture),
                    Log = log is null || count == 1 ? log : line => log($"[shard {i}] {line}"),
                }));
            }
        }
        catch
        {
            foreach (var s in started) s.Stop();
            throw;
        }
        return new RoomShards(started.ToArray());
    }

    /// <summary>One status line for the whole process, then one per shard when there are several.</summary>
    public IEnumerable<string> StatusLines()
    {
        var s = _shards;
        yield return $"status: {PeerCount} peers, {RoomCount} rooms, {MessagesIn} in, {MessagesOut} out, {s.Sum(x => x.Rejected)} rejected, " +
            $"{s.Sum(x => x.WrongPasswordGuesses)} wrong password guesses, {s.Sum(x => x.GuessesRefusedWhileWaiting)} guesses made to wait, " +
            $"{s.Sum(x => x.RefusedConnections)} connections refused, {s.Sum(x => x.Bans)} bans, {s.Sum(x => x.SilentMembersRemoved)} silent members removed";
        if (s.Length == 1) yield break;
        for (int i = 0; i < s.Length; i++)
            yield return $"shard {i} on port {s[i].Port}: {s[i].PeerCount} peers, {s[i].RoomCount} rooms";
    }

    public void Stop()
    {
        foreach (var s in _shards) s.Stop();
    }

    public void Dispose() => Stop();
}

/// <summary>A shard's UDP port could not be taken (in use, or not available).</summary>
public sealed class ShardPortException(int port, Exception inner) : Exception($"UDP port {port} is not available", inner)
{
    public int Port { get; } = port;
}
