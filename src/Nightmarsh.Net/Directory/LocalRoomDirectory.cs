/*
 * Holds rooms, seat reservations and registered processes in plain dictionaries that several
 * directory views can share through one hub. A room begins as a claimed name, becomes findable
 * once its host publishes a record, and leaves on removal or when its host's view is disposed. A
 * reservation hands out a token; redeeming it consumes the token, while the place stays held until
 * a publication naming the digest, a release or the time limit ends it. Operations on this state
 * run under the hub's gate, and the private helpers expect it to be held already. Start must come
 * before claiming a name or placing a room, since both look up the process's own entry.
 */
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// The rooms of every process that shares it, in this process's memory. One hub is the embedded default of a single
/// server; several servers of one process (tests) may share a hub, each through its own <see cref="LocalRoomDirectory"/>.
/// </summary>
public sealed class LocalDirectoryHub(IClock? clock = null)
{
    internal readonly object Gate = new();
    internal readonly IClock Clock = clock ?? SystemClock.Instance;
    internal readonly Dictionary<string, ProcessEntry> Processes = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, RegionRooms> Regions = new(StringComparer.Ordinal);
    /// <summary>Seat digest → the seat and when it lapses.</summary>
    internal readonly Dictionary<string, (RedeemedSeat Seat, double Until)> Seats = new(StringComparer.Ordinal);
    /// <summary>Creation order of every claimed name.</summary>
    internal long Sequence;

    /// <summary>
    /// Creates the region on first mention, so even a read of an unknown region finds an empty one
    /// at version 0. The caller must hold the gate.
    /// </summary>
    internal RegionRooms Region(string name)
    {
        if (!Regions.TryGetValue(name, out var r)) Regions[name] = r = new RegionRooms();
        return r;
    }

    internal sealed class ProcessEntry(string id, string address)
    {
        public readonly string Id = id, Address = address;
        public Func<ProcessLoad>? Load;
        /// <summary>
        /// Rooms promised to this process by PlaceNewRoom but not yet claimed. Counting them keeps
        /// a burst of creates from all landing on the same process before its own room count moves.
        /// </summary>
        public int Placed;
    }

    internal sealed class RegionRooms
    {
        public readonly OrderedDictionary<string, Entry> Rooms = new(StringComparer.Ordinal);
        /// <summary>The rooms a quick match may enter (open, visible, no password, fewer members than places), oldest first.</summary>
        public readonly SortedDictionary<long, Entry> Joinable = new();
        public long Version;
    }

    internal sealed class Entry(string hostId, long sequence)
    {
        public readonly string HostId = hostId;
        /// <summary>
        /// Taken from one counter for all regions, so it is unique and serves as the key that keeps
        /// the joinable index in order of age. A name claimed again after removal gets a new,
        /// younger number.
        /// </summary>
        public readonly long Sequence = sequence;
        /// <summary>Null between the name claim and the first publication: not listed, not joinable.</summary>
        public DirectoryRoom? Room;
        public RoomListing? Listing;
        public readonly Dictionary<string, double> Reservations = new(StringComparer.Ordinal);
    }
}

/// <summary>One process's view of a <see cref="LocalDirectoryHub"/>.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly LocalDirectoryHub _hub;

    public LocalRoomDirectory(LocalDirectoryHub hub, string processId = "local", string publicAddress = "")
    {
        _hub = hub;
        ProcessId = processId;
        PublicAddress = publicAddress;
    }

    public string ProcessId { get; }
    public string PublicAddress { get; }
    public double ListIntervalMs => Server.RoomServer.ListIntervalMs;

    public void Start(Func<ProcessLoad> load, Action<string> log)
    {
        lock (_hub.Gate)
        {
            // Room ownership is decided by comparing process ids, so two views with one id could
            // change each other's rooms.
            if (_hub.Processes.ContainsKey(ProcessId)) throw new InvalidOperationException("process id in use: " + ProcessId);
            _hub.Processes[ProcessId] = new LocalDirectoryHub.ProcessEntry(ProcessId, PublicAddress) { Load = load };
        }
    }

    public bool TryClaimName(string region, string name)
    {
        lock (_hub.Gate)
        {
            var rooms = _hub.Region(region).Rooms;
            if (rooms.ContainsKey(name)) return false;
            rooms.Add(name, new LocalDirectoryHub.Entry(ProcessId, ++_hub.Sequence));
            var self = _hub.Processes[ProcessId];
            // The check keeps the count from going below zero when a name is claimed without a
            // placement before it.
            if (self.Placed > 0) self.Placed--; // a placement has become a room
            return true;
        }
    }

    public void Publish(string region, DirectoryRoom room, bool listChanged, string? seatDigest)
    {
        lock (_hub.Gate)
        {
            var r = _hub.Region(region);
            // A record for a name that was not claimed, was already removed or belongs to another
            // host is dropped silently, so a late publication cannot bring a closed room back.
            if (!r.Rooms.TryGetValue(room.Name, out var e) || e.HostId != ProcessId) return;
            e.Room = room;
            e.Listing = new RoomListing(room.Name, room.PlayerCount, room.MaxPlayers, room.Open, room.ListedProps);
            // Only members count here. Reservations lapse without any publication, so an index
            // that included them would go stale; the match adds them through Taken instead.
            if (room.Open && room.Visible && !room.HasPassword && room.PlayerCount < room.MaxPlayers) r.Joinable[e.Sequence] = e;
            else r.Joinable.Remove(e.Sequence);
            // Dropping the reservation under the same lock as the new player count keeps the place
            // from counting twice: 3 members and 1 reservation become 4 members and none, still 4
            // taken.
            if (seatDigest is not null) { e.Reservations.Remove(seatDigest); _hub.Seats.Remove(seatDigest); }
            if (listChanged) r.Version++;
        }
    }

    public void Remove(string region, string name)
    {
        lock (_hub.Gate)
        {
            var r = _hub.Region(region);
            if (!r.Rooms.TryGetValue(name, out var e) || e.HostId != ProcessId) return;
            r.Rooms.Remove(name);
            r.Joinable.Remove(e.Sequence);
            foreach (var d in e.Reservations.Keys) _hub.Seats.Remove(d);
            r.Version++;
        }
    }

    public SeatOffer ReserveByName(string region, string name, bool passwordChecked)
    {
        lock (_hub.Gate)
        {
            // A claimed name without a record yet answers as not found. Visibility is not checked,
            // so a hidden room can still be reserved by name.
            if (!_hub.Region(region).Rooms.TryGetValue(name, out var e) || e.Room is not { } room) return SeatOffer.Failed(SeatStatus.NotFound);
            if (!room.Open) return SeatOffer.Failed(SeatStatus.Closed);
            if (Taken(e) >= room.MaxPlayers) return SeatOffer.Failed(SeatStatus.Full);
            // Nothing is reserved and no token is issued here; the answer only tells the joiner
            // which host can check the password.
            if (room.HasPassword && !passwordChecked)
                return new SeatOffer(SeatStatus.PasswordAtHost, name, e.HostId, AddressOf(e.HostId));
            return Reserve(region, e, room);
        }
    }

    public SeatOffer ReserveRandom(string region, PropertyTable expected, byte expectedMaxPlayers, RatedJoin? rated = null)
    {
        lock (_hub.Gate)
        {
            _candidates.Clear();
            _candidateRatings.Clear();
            var wish = new QuickMatchWish(expected, expectedMaxPlayers);
            foreach (var e in _hub.Region(region).Joinable.Values)
            {
                // Never null here: Publish sets the record before it adds the entry to the index.
                var room = e.Room!;
                var texts = new string[wish.Keys.Length];
                for (int i = 0; i < texts.Length; i++) texts[i] = PropertyText.Encode(room.Props[wish.Keys[i]]);
                if (!QuickMatchRule.Fits(new QuickMatchCandidate(room.Name, room.MaxPlayers, Taken(e), texts), wish)) continue;
                // Entries come oldest first, so an unrated joiner takes the first fit. A rated one
                // needs the whole list before choosing.
                if (rated is null) return Reserve(region, e, room);
                _candidates.Add(e);
                _candidateRatings.Add(room.Rating);
            }
            if (rated is not { } joiner) return SeatOffer.Failed(SeatStatus.NoMatch);
            var choice = _choice.Choose(_candidateRatings, joiner);
            return choice.Pick switch
            {
                RatedPick.Room => Reserve(region, _candidates[choice.Index], _candidates[choice.Index].Room!),
                RatedPick.WaitForWiderRange => SeatOffer.Failed(SeatStatus.NoRatedMatchYet),
                _ => SeatOffer.Failed(SeatStatus.NoMatch),
            };
        }
    }

    private readonly RatedRoomChoice _choice = new();
    /// <summary>
    /// Reused between calls under the gate. Both lists must be filled in step, because the index
    /// chosen from the ratings picks the entry.
    /// </summary>
    private readonly List<LocalDirectoryHub.Entry> _candidates = new();
    private readonly List<double?> _candidateRatings = new();

    /// <summary>Members plus reservations still running (lapsed ones are dropped here).</summary>
    private int Taken(LocalDirectoryHub.Entry e)
    {
        // A reservation made at 5000 ms runs until 15000: it still counts at 14999 and is dropped
        // at 15000. The loop walks a copy because it removes entries as it goes.
        double now = _hub.Clock.NowMs;
        foreach (var (d, until) in e.Reservations.ToArray())
            if (until <= now) { e.Reservations.Remove(d); _hub.Seats.Remove(d); }
        return e.Room!.PlayerCount + e.Reservations.Count;
    }

    /// <summary>
    /// Records the reservation twice under one digest: in the room for counting places, and in the
    /// hub for redeeming. The token itself goes only to the caller.
    /// </summary>
    private SeatOffer Reserve(string region, LocalDirectoryHub.Entry e, DirectoryRoom room)
    {
        var (token, digest) = SeatTokens.New();
        double until = _hub.Clock.NowMs + DirectoryTuning.SeatTokenMs;
        e.Reservations[digest] = until;
        _hub.Seats[digest] = (new RedeemedSeat(region, room.Name, e.HostId, digest), until);
        return new SeatOffer(SeatStatus.Reserved, room.Name, e.HostId, AddressOf(e.HostId), token, digest);
    }

    private string AddressOf(string processId) => _hub.Processes.TryGetValue(processId, out var p) ? p.Address : "";

    public void ReleaseSeat(string region, string name, string digest)
    {
        lock (_hub.Gate)
        {
            _hub.Seats.Remove(digest);
            if (_hub.Region(region).Rooms.TryGetValue(name, out var e)) e.Reservations.Remove(digest);
        }
    }

    public RedeemedSeat? RedeemSeat(string token)
    {
        // Empty or overlong input is turned away before any digest is computed or the gate is
        // taken.
        if (string.IsNullOrEmpty(token) || token.Length > SeatTokens.MaxTokenLength) return null;
        var digest = SeatTokens.Digest(token);
        lock (_hub.Gate)
        {
            // One use: the token is gone from here on; the reservation stays until the seat becomes a member.
            if (!_hub.Seats.Remove(digest, out var s) || s.Until <= _hub.Clock.NowMs) return null;
            return s.Seat;
        }
    }

    public ProcessPlace PlaceNewRoom()
    {
        lock (_hub.Gate)
        {
            var self = _hub.Processes[ProcessId];
            var best = self;
            int bestLoad = LoadOf(self);
            // The strict comparison lets this process win ties. With 2 rooms here and 1 elsewhere,
            // the other is chosen and its load becomes 2; the next call finds 2 against 2 and
            // stays here.
            foreach (var p in _hub.Processes.Values)
                if (LoadOf(p) < bestLoad) { best = p; bestLoad = LoadOf(p); }
            best.Placed++;
            return new ProcessPlace(best.Id, best.Address);
        }
    }

    /// <summary>Rooms plus placements on the way; a draining process only when all are.</summary>
    private static int LoadOf(LocalDirectoryHub.ProcessEntry p)
    {
        // Runs the process's load callback under the gate, on the thread of whichever process is
        // asking, so a slow callback holds up every view of the hub.
        var load = p.Load?.Invoke();
        return (load?.Rooms ?? 0) + p.Placed + (load?.Draining == true ? DrainingLoad : 0);
    }

    /// <summary>
    /// Far above real room counts, yet small enough that adding them stays within an int. Draining
    /// processes therefore still compare by rooms among themselves.
    /// </summary>
    private const int DrainingLoad = 1_000_000_000;

    public long ListVersion(string region)
    {
        lock (_hub.Gate) return _hub.Region(region).Version;
    }

    public IReadOnlyList<RoomListing> Listings(string region)
    {
        lock (_hub.Gate)
        {
            var list = new List<RoomListing>();
            foreach (var (_, e) in _hub.Region(region).Rooms)
                if (e.Room is { Visible: true } && e.Listing is { } l) list.Add(l);
            return list;
        }
    }

    public IReadOnlyList<ProcessStatus> LiveProcesses()
    {
        // ToArray makes the query run inside the lock; a lazy result would read the processes
        // after the gate was released. Being registered is what counts as live here, so the
        // heartbeat is simply the current time and the message rate is 0.
        lock (_hub.Gate)
            return _hub.Processes.Values.Select(p =>
            {
                var load = p.Load?.Invoke() ?? new ProcessLoad(0, 0, 0);
                return new ProcessStatus(p.Id, p.Address, load.Rooms, load.Peers, 0, DateTime.UtcNow) { Security = load.Security };
            }).ToArray();
    }

    public void Dispose()
    {
        lock (_hub.Gate)
        {
            // A view that never started, or was disposed before, has nothing to take back.
            if (!_hub.Processes.Remove(ProcessId)) return;
            foreach (var (_, r) in _hub.Regions)
            {
                // Names are gathered first because the rooms cannot be removed while they are
                // being enumerated.
                var mine = r.Rooms.Where(kv => kv.Value.HostId == ProcessId).Select(kv => kv.Key).ToList();
                foreach (var name in mine) { r.Joinable.Remove(r.Rooms[name].Sequence); r.Rooms.Remove(name); }
                if (mine.Count > 0) r.Version++;
            }
        }
    }
}
