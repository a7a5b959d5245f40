using System.Globalization;
using Nightmarsh.Net.Protocol;
using StackExchange.Redis;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// The directory in a Redis server shared by every room-server process of a region (or of several). Reservations,
/// name claims and placements are Lua scripts, so they are atomic across processes; a process's registration
/// expires unless its heartbeat renews it, and any process then sweeps the dead one's rooms away. Lists are fetched
/// again only when a publish/subscribe notice says a region changed, at most once per
/// <see cref="DirectoryTuning.SharedListIntervalMs"/>. Every call waits for its answer, so a room server makes them
/// off its loop (<see cref="MayStall"/>, <see cref="DirectoryCalls"/>). The process keeps its own rooms' latest records
/// (its local truth): when its registration was lost (a directory server restarted empty, or this process was taken
/// for dead) or a write failed, the next heartbeat that gets through takes every name back and writes every record again.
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
    /// <summary>Every room this process hosts, by "REGION\nNAME": its latest record, null between claim and first publication.</summary>
    private readonly Dictionary<string, (string Region, DirectoryRoom? Room)> _hosted = new(StringComparer.Ordinal);
    private volatile bool _reconcile;

    private sealed class RegionList
    {
        /// <summary>
        /// Replaced whole by Loop, not edited in place, so a reader keeps a consistent list while a
        /// newer one is fetched.
        /// </summary>
        public volatile IReadOnlyList<RoomListing> Rooms = Array.Empty<RoomListing>();
        public long Version;
        /// <summary>
        /// Starts true so that the first pass of Loop fetches the list without waiting for a
        /// notice.
        /// </summary>
        public volatile bool Dirty = true;
        /// <summary>
        /// Milliseconds on Loop's own stopwatch, not wall time; only that thread uses it.
        /// </summary>
        public long NextFetchAt;
    }

    /// <param name="endpoint">"host:port" of the Redis server, or a directory URL (<see cref="DirectoryAddress"/>).</param>
    public RedisRoomDirectory(string endpoint, string publicAddress, IReadOnlyCollection<string> regions, string prefix = DefaultPrefix, string? processId = null)
        : this(DirectoryAddress.Parse(endpoint), publicAddress, regions, prefix, processId) { }

    public RedisRoomDirectory(DirectoryAddress address, string publicAddress, IReadOnlyCollection<string> regions, string prefix = DefaultPrefix, string? processId = null)
    {
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = DirectoryTuning.CommandTimeoutMs,
            SyncTimeout = DirectoryTuning.CommandTimeoutMs,
            AsyncTimeout = DirectoryTuning.CommandTimeoutMs,
            ClientName = "nightmarsh-room-server",
        };
        _redis = ConnectionMultiplexer.Connect(address.Configure(config));
        // Back after a break: the directory server may have restarted empty, so the next heartbeat checks.
        _redis.ConnectionRestored += (_, _) => _reconcile = true;
        _db = _redis.GetDatabase();
        _prefix = prefix;
        _regions = regions.ToArray();
        foreach (var r in _regions) _lists[r] = new RegionList();
        PublicAddress = publicAddress;
        ProcessId = processId ?? Guid.NewGuid().ToString("N")[..12];
    }

    /// <summary>The "HOST:PORT" of a directory URL (<see cref="DirectoryAddress.Parse"/>); throws <see cref="ArgumentException"/> for anything else.</summary>
    public static string ParseEndpoint(string url) => DirectoryAddress.Parse(url).Endpoint;

    public string ProcessId { get; }
    public string PublicAddress { get; }
    public double ListIntervalMs => DirectoryTuning.SharedListIntervalMs;
    public bool MayStall => true;
    public bool Reachable => _redis.IsConnected;

    /// <summary>
    /// Puts the prefix where the scripts expect it, at ARGV[1], so the first value passed here is
    /// ARGV[2]. The scripts build their key names from it, which is why Run and Write pass null for
    /// the keys.
    /// </summary>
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
            _reconcile = true; // the directory may now lack this write: the next heartbeat writes every record again
            if (Interlocked.Increment(ref _errorLogs) <= 20) _log("directory error: " + e.GetType().Name + ": " + e.Message);
            return -1;
        }
    }

    private void Send(string script, RedisValue[] args) => Write(script, args);

    public void Start(Func<ProcessLoad> load, Action<string> log)
    {
        _load = load;
        _log = log;
        // Registers before the thread exists and outside any catch, so a failure reaches the
        // caller. Other processes treat a host without this registration as dead and may take its
        // names.
        Beat(0, DateTime.UtcNow);
        var sub = _redis.GetSubscriber();
        foreach (var region in _regions)
        {
            var list = _lists[region];
            // The callback only sets a flag; the fetch stays on Loop's thread, where the interval
            // limit is applied.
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
                    if (Beat(rate, DateTime.UtcNow) || _reconcile)
                    {
                        _reconcile = false;
                        try { Reconcile(); }
                        catch { _reconcile = true; throw; }
                    }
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
                if (Interlocked.Increment(ref _errorLogs) <= 20) _log("directory error: " + e.GetType().Name + ": " + e.Message);
            }
            Thread.Sleep(DirectoryTuning.WatchTickMs);
        }
    }

    /// <summary>Renews the registration; true when the directory had none (first beat, or lost since).</summary>
    private bool Beat(double messagesPerSecond, DateTime utc)
    {
        var load = _load?.Invoke() ?? new ProcessLoad(0, 0, 0);
        return (long)Run(RedisScripts.Beat, Args(ProcessId, PublicAddress, load.Rooms, load.Peers,
            messagesPerSecond.ToString("F0", CultureInfo.InvariantCulture), new DateTimeOffset(utc).ToUnixTimeMilliseconds(), DirectoryTuning.ProcessTtlMs, Flag(load.Draining), load.Security)) == 1;
    }

    /// <summary>Takes every name of this process's rooms back and writes their records again (after a lost registration or a failed write).</summary>
    private void Reconcile()
    {
        (string Key, string Region, DirectoryRoom? Room)[] rooms;
        lock (_hosted) rooms = _hosted.Select(kv => (kv.Key, kv.Value.Region, kv.Value.Room)).ToArray();
        if (rooms.Length == 0) return;
        int restored = 0, lost = 0;
        foreach (var (key, region, room) in rooms)
        {
            string name = key[(region.Length + 1)..];
            if (room is null)
            {
                if ((long)Run(RedisScripts.Claim, Args(region, name, ProcessId, PublicAddress)) == 1) restored++;
                bool claimedStill;
                lock (_hosted) claimedStill = _hosted.ContainsKey(key);
                if (!claimedStill) Run(RedisScripts.Remove, Args(region, name, ProcessId));
                continue;
            }
            var values = PutArgs(region, room, listChanged: true, seatDigest: null);
            if ((long)Run(RedisScripts.Put, values) == 1) { } // still there
            else if ((long)Run(RedisScripts.Claim, Args(region, name, ProcessId, PublicAddress)) == 1 && (long)Run(RedisScripts.Put, values) == 1) restored++;
            else
            {
                lost++;
                _log($"directory: room '{name}' in {region} could not be listed again: a room of another process has its name now");
            }
            // Closed while this ran: its removal may have come first, so it is removed again.
            bool still;
            lock (_hosted) still = _hosted.ContainsKey(key);
            if (!still) Run(RedisScripts.Remove, Args(region, name, ProcessId));
        }
        foreach (var list in _lists.Values) list.Dirty = true;
        if (restored + lost > 0) _log($"directory: {restored} rooms of this process registered again after the directory had lost them" + (lost > 0 ? $", {lost} names taken meanwhile" : ""));
    }

    private IReadOnlyList<RoomListing> Fetch(string region)
    {
        var r = (RedisResult[])Run(RedisScripts.List, Args(region))!;
        var rooms = new List<RoomListing>(r.Length / 5);
        // The reply is flat, five values per room: name, players, maximum, open flag, listed
        // properties. Ten values give rooms at 0 and 5; an incomplete tail is ignored.
        for (int i = 0; i + 4 < r.Length; i += 5)
        {
            var props = ListedProps.Decode((string?)r[i + 4] ?? "");
            if (props is null) continue; // unreadable record: leave it out rather than fail the whole list
            rooms.Add(new RoomListing((string)r[i]!, (int)r[i + 1], (int)r[i + 2], (string?)r[i + 3] == "1", props));
        }
        return rooms;
    }

    private static string HostedKey(string region, string name) => region + "\n" + name;

    public bool TryClaimName(string region, string name)
    {
        if ((long)Run(RedisScripts.Claim, Args(region, name, ProcessId, PublicAddress)) != 1) return false;
        lock (_hosted) _hosted[HostedKey(region, name)] = (region, null);
        return true;
    }

    public void Publish(string region, DirectoryRoom room, bool listChanged, string? seatDigest)
    {
        lock (_hosted) _hosted[HostedKey(region, room.Name)] = (region, room);
        var values = PutArgs(region, room, listChanged, seatDigest);
        // 0: the record is gone, swept while this process looked dead (a stall longer than the registration lasts).
        // The room is alive here, so it takes its name back unless a live room has it meanwhile.
        if (Write(RedisScripts.Put, values) == 0 && Write(RedisScripts.Claim, Args(region, room.Name, ProcessId, PublicAddress)) == 1)
        {
            _log($"directory: room '{room.Name}' published again after this process was taken for dead");
            Write(RedisScripts.Put, values);
        }
    }

    private RedisValue[] PutArgs(string region, DirectoryRoom room, bool listChanged, string? seatDigest)
    {
        var args = new List<RedisValue>
        {
            _prefix, region, room.Name, ProcessId, room.PlayerCount, (int)room.MaxPlayers, Flag(room.Open), Flag(room.Visible), Flag(room.HasPassword),
            ListedProps.Encode(room.ListedProps), Flag(listChanged), seatDigest ?? "",
            room.Rating is { } rating ? rating.ToString("R", CultureInfo.InvariantCulture) : "",
        };
        foreach (var kv in room.Props)
        {
            if (kv.Value is null) continue;
            args.Add(kv.Key);
            args.Add(PropertyText.Encode(kv.Value));
        }
        return args.ToArray();
    }

    private static RedisValue Flag(bool b) => b ? "1" : "0";

    public void Remove(string region, string name)
    {
        lock (_hosted) _hosted.Remove(HostedKey(region, name));
        Send(RedisScripts.Remove, Args(region, name, ProcessId));
    }

    public SeatOffer ReserveByName(string region, string name, bool passwordChecked)
    {
        var (token, digest) = SeatTokens.New();
        // Only the digest goes to Redis; the token goes back to the caller. The script tests for a
        // missing, closed and full room before the password, so a full room answers "full" even
        // when it has one.
        return Offer((RedisResult[])Run(RedisScripts.ReserveByName, Args(region, name, digest, DirectoryTuning.SeatTokenMs, Flag(passwordChecked)))!, token, digest);
    }

    /// <summary>Rooms of the joinable index read per look-up.</summary>
    public const int QuickMatchPage = 64;

    /// <summary>
    /// Reads the joinable index a page at a time, oldest first, lets <see cref="QuickMatchRule"/> pick (and, for a rated
    /// joiner, <see cref="RatedRoomChoice"/> among every fitting room), and reserves the pick if it still fits at that
    /// moment (else the rule picks again). Full, closed, hidden and protected rooms are never read.
    /// </summary>
    public SeatOffer ReserveRandom(string region, PropertyTable expected, byte expectedMaxPlayers, RatedJoin? rated = null)
    {
        var wish = new QuickMatchWish(expected, expectedMaxPlayers);
        var (token, digest) = SeatTokens.New();
        var pageArgs = new RedisValue[4 + wish.Keys.Length];
        pageArgs[0] = _prefix; pageArgs[1] = region; pageArgs[3] = QuickMatchPage;
        for (int i = 0; i < wish.Keys.Length; i++) pageArgs[4 + i] = wish.Keys[i];
        var reserveArgs = new RedisValue[6 + 2 * wish.Keys.Length];
        reserveArgs[0] = _prefix; reserveArgs[1] = region; reserveArgs[3] = digest; reserveArgs[4] = DirectoryTuning.SeatTokenMs; reserveArgs[5] = (int)expectedMaxPlayers;
        for (int i = 0; i < wish.Keys.Length; i++) { reserveArgs[6 + 2 * i] = wish.Keys[i]; reserveArgs[7 + 2 * i] = wish.Texts[i]; }
        SeatOffer TryReserve(string name)
        {
            reserveArgs[2] = name;
            return Offer((RedisResult[])Run(RedisScripts.ReserveExact, reserveArgs)!, token, digest);
        }
        var fitting = new List<(string Name, double? Rating)>();
        for (int start = 0; ; start += QuickMatchPage)
        {
            pageArgs[2] = start;
            var page = (RedisResult[])Run(RedisScripts.Candidates, pageArgs)!;
            var candidates = new List<QuickMatchCandidate>();
            var ratings = new List<double?>();
            foreach (RedisResult row in (RedisResult[])page[1]!)
            {
                var f = (RedisResult[])row!;
                var texts = new string[wish.Keys.Length];
                for (int i = 0; i < texts.Length; i++) texts[i] = (string?)f[4 + i] ?? "";
                candidates.Add(new QuickMatchCandidate((string)f[0]!, (int)f[1], (int)f[2], texts));
                ratings.Add(double.TryParse((string?)f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : null);
            }
            if (rated is null)
            {
                for (int pick; (pick = QuickMatchRule.Pick(candidates, wish)) >= 0; candidates.RemoveAt(pick))
                    if (TryReserve(candidates[pick].Name) is { Status: SeatStatus.Reserved } offer) return offer;
            }
            else
            {
                for (int i = 0; i < candidates.Count; i++)
                    if (QuickMatchRule.Fits(candidates[i], wish)) fitting.Add((candidates[i].Name, ratings[i]));
            }
            if ((int)page[0] < QuickMatchPage) break;
        }
        if (rated is not { } joiner) return SeatOffer.Failed(SeatStatus.NoMatch);
        // The nearest rating first; a room whose last place went meanwhile leaves the choice and it is made again.
        var choice = new RatedRoomChoice();
        while (true)
        {
            var pick = choice.Choose(fitting.Select(f => f.Rating).ToArray(), joiner);
            if (pick.Pick == RatedPick.WaitForWiderRange) return SeatOffer.Failed(SeatStatus.NoRatedMatchYet);
            if (pick.Pick != RatedPick.Room) return SeatOffer.Failed(SeatStatus.NoMatch);
            if (TryReserve(fitting[pick.Index].Name) is { Status: SeatStatus.Reserved } offer) return offer;
            fitting.RemoveAt(pick.Index);
        }
    }

    /// <summary>
    /// A success or password reply is status, host, address, name, so the name is read from r[3].
    /// Failure replies hold the status alone, and reading further would go out of bounds.
    /// "password" gives the address but no token, as no seat was taken.
    /// </summary>
    private static SeatOffer Offer(RedisResult[] r, string token, string digest) => (string?)r[0] switch
    {
        "ok" => new SeatOffer(SeatStatus.Reserved, (string)r[3]!, (string)r[1]!, (string)r[2]!, token, digest),
        "password" => new SeatOffer(SeatStatus.PasswordAtHost, (string)r[3]!, (string)r[1]!, (string)r[2]!),
        "closed" => SeatOffer.Failed(SeatStatus.Closed),
        "full" => SeatOffer.Failed(SeatStatus.Full),
        "nomatch" => SeatOffer.Failed(SeatStatus.NoMatch),
        _ => SeatOffer.Failed(SeatStatus.NotFound),
    };

    /// <summary>
    /// If this fails, the seat still lapses when its time runs out.
    /// </summary>
    public void ReleaseSeat(string region, string name, string digest) => Send(RedisScripts.Release, Args(region, name, digest));

    public RedeemedSeat? RedeemSeat(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > SeatTokens.MaxTokenLength) return null;
        var digest = SeatTokens.Digest(token);
        // The script deletes the seat record as it reads it, so a token works once. The place
        // stays counted in the room's seat set until Publish passes the digest, ReleaseSeat runs
        // or it lapses.
        var v = (string?)Run(RedisScripts.Redeem, Args(digest));
        if (v is null) return null;
        var parts = v.Split('\n');
        return parts.Length == 3 ? new RedeemedSeat(parts[0], parts[1], parts[2], digest) : null;
    }

    public ProcessPlace PlaceNewRoom()
    {
        // The script also adds one to the chosen process's count, so a burst between beats spreads
        // out. With 3 rooms here and 2 elsewhere, the first goes elsewhere, making 3 each, and the
        // next stays here because a tie favours this process.
        var r = (RedisResult[])Run(RedisScripts.Place, Args(ProcessId))!;
        return new ProcessPlace((string)r[0]!, (string)r[1]!);
    }

    /// <summary>
    /// 0 means an unknown region or no fetch yet. Read it before Listings: a fetch in between then
    /// costs one needless reread, whereas the reverse order could pair an old list with a new
    /// version.
    /// </summary>
    public long ListVersion(string region) => _lists.TryGetValue(region, out var l) ? Interlocked.Read(ref l.Version) : 0;
    public IReadOnlyList<RoomListing> Listings(string region) => _lists.TryGetValue(region, out var l) ? l.Rooms : Array.Empty<RoomListing>();

    public IReadOnlyList<ProcessStatus> LiveProcesses() => ReadProcesses(_db, _prefix);

    /// <summary>Every live process of the directory at <paramref name="db"/> (the operator's status view).</summary>
    public static IReadOnlyList<ProcessStatus> ReadProcesses(IDatabase db, string prefix) => ReadProcesses(db, prefix, _ => { });

    /// <summary>
    /// Every live process; a key of the wrong type (written by something else under this prefix) is reported through
    /// <paramref name="problem"/> and skipped, and an entry that never expires is not live.
    /// </summary>
    public static IReadOnlyList<ProcessStatus> ReadProcesses(IDatabase db, string prefix, Action<string> problem)
    {
        var list = new List<ProcessStatus>();
        RedisValue[] ids;
        try { ids = db.SetMembers(prefix + "procs"); }
        catch (RedisServerException e) when (e.Message.StartsWith("WRONGTYPE", StringComparison.Ordinal))
        {
            problem($"key '{prefix}procs' is a {db.KeyType(prefix + "procs").ToString().ToLowerInvariant()}, not a set of process ids: no process can be read");
            return list;
        }
        foreach (var id in ids)
        {
            string key = prefix + "proc:" + id;
            HashEntry[] h;
            try { h = db.HashGetAll(key); }
            catch (RedisServerException e) when (e.Message.StartsWith("WRONGTYPE", StringComparison.Ordinal))
            {
                problem($"key '{key}' is a {db.KeyType(key).ToString().ToLowerInvariant()}, not a process entry: skipped");
                continue;
            }
            if (h.Length == 0) continue; // expired: not live
            if (db.KeyTimeToLive(key) is null)
            {
                problem($"key '{key}' never expires, so it is no live process's entry: skipped (the next sweep removes it)");
                continue;
            }
            var f = h.ToDictionary(e => (string)e.Name!, e => (string?)e.Value ?? "");
            int I(string k) => int.TryParse(f.GetValueOrDefault(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            double.TryParse(f.GetValueOrDefault("msgs"), NumberStyles.Float, CultureInfo.InvariantCulture, out var msgs);
            long.TryParse(f.GetValueOrDefault("beat"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var beat);
            list.Add(new ProcessStatus((string)id!, f.GetValueOrDefault("addr") ?? "", I("rooms"), I("peers"), msgs, DateTimeOffset.FromUnixTimeMilliseconds(beat).UtcDateTime)
            { Security = f.GetValueOrDefault("sec") ?? "" });
        }
        return list.OrderBy(p => p.Address, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Connects just to read the live processes (for <c>--status</c>).</summary>
    public static IReadOnlyList<ProcessStatus> ReadProcesses(string endpoint, string prefix = DefaultPrefix) =>
        ReadProcesses(DirectoryAddress.Parse(endpoint), prefix, _ => { });

    public static IReadOnlyList<ProcessStatus> ReadProcesses(DirectoryAddress address, string prefix, Action<string> problem)
    {
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = DirectoryTuning.CommandTimeoutMs, SyncTimeout = DirectoryTuning.CommandTimeoutMs };
        using var redis = ConnectionMultiplexer.Connect(address.Configure(config));
        return ReadProcesses(redis.GetDatabase(), prefix, problem);
    }

    /// <summary>Stops the heartbeat. <paramref name="retire"/>: take this process and its rooms out now (a clean stop); without it they lapse with the registration, as after a crash.</summary>
    public void Close(bool retire)
    {
        // Only the first call counts: after Close(false), a later Dispose does not retire the
        // process.
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        // Waits for the thread before Leave runs, since a late beat would register the process
        // again. The thread check keeps a Close called from the load or log callback from waiting
        // for itself.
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
        // Claim stores an empty text until the first Publish, so this means no properties yet, not
        // a damaged record.
        if (text.Length == 0) return new PropertyTable();
        try
        {
            var bytes = Convert.FromBase64String(text);
            var r = new WireReader(bytes);
            var t = r.Props();
            // Bytes left over mean the text isn't one whole table; null makes Fetch skip the room.
            return r.AtEnd ? t : null;
        }
        catch (Exception e) when (e is FormatException or WireFormatException or ArgumentException) { return null; }
    }
}
