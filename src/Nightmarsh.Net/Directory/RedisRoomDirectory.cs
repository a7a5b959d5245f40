using System.Globalization;
using Nightmarsh.Net.Protocol;
using StackExchange.Redis;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// The directory in a Redis server shared by every room-server process of a region (or of several). Reservations,
/// name claims and placements are Lua scripts, so they are atomic across processes; a process's registration
/// expires unless its heartbeat renews it, and any process then sweeps the dead one's rooms away. Lists are fetched
/// again only when a publish/subscribe notice says a region changed, at most once per
/// <see cref="DirectoryTuning.SharedListIntervalMs"/>. Every call waits for its answer; a failed room write is
/// logged and leaves the server's own rooms as they are.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    public const string DefaultPrefix = "nightmarsh:";

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly string[] _regions;
    private readonly Dictionary<string, RegionList> _lists = new(StringComparer.Ordinal);
    private Func<ProcessLoad>? _load;
    private Action<string> _log = _ => { };
    private Thread? _thread;
    private volatile bool _stopping;
    private bool _disposed;
    private int _errorLogs;

    private sealed class RegionList
    {
        public volatile IReadOnlyList<RoomListing> Rooms = Array.Empty<RoomListing>();
        public long Version;
        public volatile bool Dirty = true;
        public long NextFetchAt;
    }

    /// <param name="endpoint">"host:port" of the Redis server.</param>
    public RedisRoomDirectory(string endpoint, string publicAddress, IReadOnlyCollection<string> regions, string prefix = DefaultPrefix, string? processId = null)
    {
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = DirectoryTuning.CommandTimeoutMs,
            SyncTimeout = DirectoryTuning.CommandTimeoutMs,
            AsyncTimeout = DirectoryTuning.CommandTimeoutMs,
            ClientName = "nightmarsh-room-server",
        };
        config.EndPoints.Add(endpoint);
        _redis = ConnectionMultiplexer.Connect(config);
        _db = _redis.GetDatabase();
        _prefix = prefix;
        _regions = regions.ToArray();
        foreach (var r in _regions) _lists[r] = new RegionList();
        PublicAddress = publicAddress;
        ProcessId = processId ?? Guid.NewGuid().ToString("N")[..12];
    }

    /// <summary>Reads "redis://HOST:PORT" (or plain "HOST:PORT"); throws <see cref="ArgumentException"/> for anything else.</summary>
    public static string ParseEndpoint(string url)
    {
        var text = url.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) ? url["redis://".Length..] : url;
        text = text.TrimEnd('/');
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
            || text[..colon].Any(c => char.IsWhiteSpace(c) || c is '/' or '@'))
            throw new ArgumentException($"expected redis://HOST:PORT, got '{url}'");
        return text;
    }

    public string ProcessId { get; }
    public string PublicAddress { get; }
    public double ListIntervalMs => DirectoryTuning.SharedListIntervalMs;

    private RedisValue[] Args(params RedisValue[] rest)
    {
        var all = new RedisValue[rest.Length + 1];
        all[0] = _prefix;
        rest.CopyTo(all, 1);
        return all;
    }

    private RedisResult Run(string script, RedisValue[] args) => _db.ScriptEvaluate(script, null, args);
    /// <summary>A write whose failure must not break the server's own state: logged, and the next write or sweep mends it. -1 on failure.</summary>
    private long Write(string script, RedisValue[] args)
    {
        try { return (long)_db.ScriptEvaluate(script, null, args); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (_errorLogs++ < 20) _log("directory error: " + e.GetType().Name + ": " + e.Message);
            return -1;
        }
    }

    private void Send(string script, RedisValue[] args) => Write(script, args);

    public void Start(Func<ProcessLoad> load, Action<string> log)
    {
        _load = load;
        _log = log;
        Beat(0, DateTime.UtcNow);
        var sub = _redis.GetSubscriber();
        foreach (var region in _regions)
        {
            var list = _lists[region];
            sub.Subscribe(RedisChannel.Literal(_prefix + "list:" + region), (_, _) => list.Dirty = true);
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = "nightmarsh-directory" };
        _thread.Start();
        _log($"directory: process {ProcessId} at {PublicAddress} registered");
    }

    /// <summary>The directory's own thread: heartbeat and sweep once per beat, list fetches when notified.</summary>
    private void Loop()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long nextBeat = DirectoryTuning.HeartbeatMs;
        long lastMessages = 0, lastBeatAt = 0;
        while (!_stopping)
        {
            try
            {
                long now = clock.ElapsedMilliseconds;
                if (now >= nextBeat)
                {
                    nextBeat = now + DirectoryTuning.HeartbeatMs;
                    var load = _load!();
                    double rate = now > lastBeatAt ? (load.Messages - lastMessages) * 1000.0 / (now - lastBeatAt) : 0;
                    lastMessages = load.Messages; lastBeatAt = now;
                    Beat(rate, DateTime.UtcNow);
                    var swept = (long)Run(RedisScripts.Sweep, Args());
                    if (swept > 0) _log($"directory: removed {swept} rooms of processes whose heartbeat ran out");
                }
                foreach (var region in _regions)
                {
                    var list = _lists[region];
                    if (!list.Dirty || now < list.NextFetchAt) continue;
                    list.Dirty = false;
                    list.NextFetchAt = now + DirectoryTuning.SharedListIntervalMs;
                    list.Rooms = Fetch(region);
                    Interlocked.Increment(ref list.Version);
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException or InvalidCastException)
            {
                if (_errorLogs++ < 20) _log("directory error: " + e.GetType().Name + ": " + e.Message);
            }
            Thread.Sleep(DirectoryTuning.WatchTickMs);
        }
    }

    private void Beat(double messagesPerSecond, DateTime utc)
    {
        var load = _load?.Invoke() ?? new ProcessLoad(0, 0, 0);
        Run(RedisScripts.Beat, Args(ProcessId, PublicAddress, load.Rooms, load.Peers,
            messagesPerSecond.ToString("F0", CultureInfo.InvariantCulture), new DateTimeOffset(utc).ToUnixTimeMilliseconds(), DirectoryTuning.ProcessTtlMs));
    }

    private IReadOnlyList<RoomListing> Fetch(string region)
    {
        var r = (RedisResult[])Run(RedisScripts.List, Args(region))!;
        var rooms = new List<RoomListing>(r.Length / 5);
        for (int i = 0; i + 4 < r.Length; i += 5)
        {
            var props = ListedProps.Decode((string?)r[i + 4] ?? "");
            if (props is null) continue; // unreadable record: leave it out rather than fail the whole list
            rooms.Add(new RoomListing((string)r[i]!, (int)r[i + 1], (int)r[i + 2], (string?)r[i + 3] == "1", props));
        }
        return rooms;
    }

    public bool TryClaimName(string region, string name) => (long)Run(RedisScripts.Claim, Args(region, name, ProcessId, PublicAddress)) == 1;

    public void Publish(string region, DirectoryRoom room, bool listChanged, string? seatDigest)
    {
        var args = new List<RedisValue>
        {
            _prefix, region, room.Name, ProcessId, room.PlayerCount, (int)room.MaxPlayers, Flag(room.Open), Flag(room.Visible), Flag(room.HasPassword),
            ListedProps.Encode(room.ListedProps), Flag(listChanged), seatDigest ?? "",
        };
        foreach (var kv in room.Props)
        {
            if (kv.Value is null) continue;
            args.Add(kv.Key);
            args.Add(PropertyText.Encode(kv.Value));
        }
        var values = args.ToArray();
        // 0: the record is gone, swept while this process looked dead (a stall longer than the registration lasts).
        // The room is alive here, so it takes its name back unless a live room has it meanwhile.
        if (Write(RedisScripts.Put, values) == 0 && Write(RedisScripts.Claim, Args(region, room.Name, ProcessId, PublicAddress)) == 1)
        {
            _log($"directory: room '{room.Name}' published again after this process was taken for dead");
            Write(RedisScripts.Put, values);
        }
    }

    private static RedisValue Flag(bool b) => b ? "1" : "0";

    public void Remove(string region, string name) => Send(RedisScripts.Remove, Args(region, name, ProcessId));

    public SeatOffer ReserveByName(string region, string name, bool passwordChecked)
    {
        var (token, digest) = SeatTokens.New();
        return Offer((RedisResult[])Run(RedisScripts.ReserveByName, Args(region, name, digest, DirectoryTuning.SeatTokenMs, Flag(passwordChecked)))!, token, digest);
    }

    /// <remarks>The shared index does not weigh ratings yet: <paramref name="rated"/> is not used, and the oldest matching room is taken.</remarks>
    public SeatOffer ReserveRandom(string region, PropertyTable expected, byte expectedMaxPlayers, RatedJoin? rated = null)
    {
        var (token, digest) = SeatTokens.New();
        var args = new List<RedisValue> { _prefix, region, digest, DirectoryTuning.SeatTokenMs, (int)expectedMaxPlayers };
        foreach (var kv in expected) { args.Add(kv.Key); args.Add(PropertyText.Encode(kv.Value)); }
        return Offer((RedisResult[])Run(RedisScripts.ReserveRandom, args.ToArray())!, token, digest);
    }

    private static SeatOffer Offer(RedisResult[] r, string token, string digest) => (string?)r[0] switch
    {
        "ok" => new SeatOffer(SeatStatus.Reserved, (string)r[3]!, (string)r[1]!, (string)r[2]!, token, digest),
        "password" => new SeatOffer(SeatStatus.PasswordAtHost, (string)r[3]!, (string)r[1]!, (string)r[2]!),
        "closed" => SeatOffer.Failed(SeatStatus.Closed),
        "full" => SeatOffer.Failed(SeatStatus.Full),
        "nomatch" => SeatOffer.Failed(SeatStatus.NoMatch),
        _ => SeatOffer.Failed(SeatStatus.NotFound),
    };

    public void ReleaseSeat(string region, string name, string digest) => Send(RedisScripts.Release, Args(region, name, digest));

    public RedeemedSeat? RedeemSeat(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > SeatTokens.MaxTokenLength) return null;
        var digest = SeatTokens.Digest(token);
        var v = (string?)Run(RedisScripts.Redeem, Args(digest));
        if (v is null) return null;
        var parts = v.Split('\n');
        return parts.Length == 3 ? new RedeemedSeat(parts[0], parts[1], parts[2], digest) : null;
    }

    public ProcessPlace PlaceNewRoom()
    {
        var r = (RedisResult[])Run(RedisScripts.Place, Args(ProcessId))!;
        return new ProcessPlace((string)r[0]!, (string)r[1]!);
    }

    public long ListVersion(string region) => _lists.TryGetValue(region, out var l) ? Interlocked.Read(ref l.Version) : 0;
    public IReadOnlyList<RoomListing> Listings(string region) => _lists.TryGetValue(region, out var l) ? l.Rooms : Array.Empty<RoomListing>();

    public IReadOnlyList<ProcessStatus> LiveProcesses() => ReadProcesses(_db, _prefix);

    /// <summary>Every live process of the directory at <paramref name="db"/> (the operator's status view).</summary>
    public static IReadOnlyList<ProcessStatus> ReadProcesses(IDatabase db, string prefix)
    {
        var list = new List<ProcessStatus>();
        foreach (var id in db.SetMembers(prefix + "procs"))
        {
            var h = db.HashGetAll(prefix + "proc:" + id);
            if (h.Length == 0) continue; // expired: not live
            var f = h.ToDictionary(e => (string)e.Name!, e => (string?)e.Value ?? "");
            int I(string k) => int.TryParse(f.GetValueOrDefault(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            double.TryParse(f.GetValueOrDefault("msgs"), NumberStyles.Float, CultureInfo.InvariantCulture, out var msgs);
            long.TryParse(f.GetValueOrDefault("beat"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var beat);
            list.Add(new ProcessStatus((string)id!, f.GetValueOrDefault("addr") ?? "", I("rooms"), I("peers"), msgs, DateTimeOffset.FromUnixTimeMilliseconds(beat).UtcDateTime));
        }
        return list.OrderBy(p => p.Address, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Connects just to read the live processes (for <c>--status</c>).</summary>
    public static IReadOnlyList<ProcessStatus> ReadProcesses(string endpoint, string prefix = DefaultPrefix)
    {
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = DirectoryTuning.CommandTimeoutMs, SyncTimeout = DirectoryTuning.CommandTimeoutMs };
        config.EndPoints.Add(endpoint);
        using var redis = ConnectionMultiplexer.Connect(config);
        return ReadProcesses(redis.GetDatabase(), prefix);
    }

    /// <summary>Stops the heartbeat. <paramref name="retire"/>: take this process and its rooms out now (a clean stop); without it they lapse with the registration, as after a crash.</summary>
    public void Close(bool retire)
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        if (_thread is not null && Thread.CurrentThread != _thread) _thread.Join();
        try
        {
            if (retire) Run(RedisScripts.Leave, Args(ProcessId));
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { _log("directory error on leaving: " + e.Message); }
        _redis.Dispose();
    }

    public void Dispose() => Close(retire: true);
}

/// <summary>Lobby-listed properties as one text for the directory (the wire's own property encoding, in base64).</summary>
internal static class ListedProps
{
    public static string Encode(PropertyTable t)
    {
        var w = new WireWriter(256);
        w.Props(t);
        return Convert.ToBase64String(w.Span);
    }

    public static PropertyTable? Decode(string text)
    {
        if (text.Length == 0) return new PropertyTable();
        try
        {
            var bytes = Convert.FromBase64String(text);
            var r = new WireReader(bytes);
            var t = r.Props();
            return r.AtEnd ? t : null;
        }
        catch (Exception e) when (e is FormatException or WireFormatException or ArgumentException) { return null; }
    }
}
