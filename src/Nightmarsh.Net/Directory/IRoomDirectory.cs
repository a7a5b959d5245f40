namespace Nightmarsh.Net.Directory;

/// <summary>
/// Where the rooms of a region are known. Each room lives on exactly one room-server process (its host); the
/// directory holds what every process needs to answer the lobby and the quick match for all of them: each room's
/// lobby-listed properties, counts and flags, the seats reserved for players on their way to a host, and the live
/// processes. One instance is one process's view; its calls come from one thread at a time (the server's loop, or
/// the worker of <see cref="DirectoryCalls"/> for a directory that may stall).
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>This process's id in the directory.</summary>
    string ProcessId { get; }
    /// <summary>The address clients are sent to when they join a room of this process.</summary>
    string PublicAddress { get; }
    /// <summary>Shortest time between two room lists sent to one lobby.</summary>
    double ListIntervalMs { get; }
    /// <summary>True when a call may wait on another server: the room server then makes its calls off its loop (<see cref="DirectoryCalls"/>).</summary>
    bool MayStall => false;
    /// <summary>False while the directory is known to be out of reach (for a readiness check).</summary>
    bool Reachable => true;

    /// <summary>Registers the process; <paramref name="load"/> is read for every heartbeat (from another thread).</summary>
    void Start(Func<ProcessLoad> load, Action<string> log);

    /// <summary>Takes a room name of the region for a room this process is about to host; false when it is taken.</summary>
    bool TryClaimName(string region, string name);
    /// <summary>Writes the record of a room this process hosts; <paramref name="seatDigest"/> names a reservation that became a member.</summary>
    void Publish(string region, DirectoryRoom room, bool listChanged, string? seatDigest);
    /// <summary>The room closed: it leaves every list and its reservations lapse.</summary>
    void Remove(string region, string name);

    /// <summary>Reserves a place in the named room. Without <paramref name="passwordChecked"/> a room with a password answers <see cref="SeatStatus.PasswordAtHost"/>.</summary>
    SeatOffer ReserveByName(string region, string name, bool passwordChecked);
    /// <summary>
    /// Reserves a place in the oldest open, visible, not full room without password whose properties equal the expected ones;
    /// with <paramref name="rated"/>, in the one nearest the joiner's rating within the range its wait allows
    /// (<see cref="RatedRoomChoice"/>), or <see cref="SeatStatus.NoRatedMatchYet"/>.
    /// </summary>
    SeatOffer ReserveRandom(string region, PropertyTable expected, byte expectedMaxPlayers, RatedJoin? rated = null);
    /// <summary>Gives back a reservation that will not be used.</summary>
    void ReleaseSeat(string region, string name, string digest);
    /// <summary>Turns a seat token in, once: the seat it stands for, or null when it is unknown, used or expired.</summary>
    RedeemedSeat? RedeemSeat(string token);

    /// <summary>The live process with the fewest rooms (this one on a tie) for a room about to be created.</summary>
    ProcessPlace PlaceNewRoom();

    /// <summary>Changes whenever the region's list may have changed.</summary>
    long ListVersion(string region);
    /// <summary>Every visible room of the region with its lobby-listed properties, oldest first.</summary>
    IReadOnlyList<RoomListing> Listings(string region);
    /// <summary>Every live process of the directory.</summary>
    IReadOnlyList<ProcessStatus> LiveProcesses();
}

/// <summary>What a host publishes about one of its rooms.</summary>
public sealed record DirectoryRoom(string Name, byte MaxPlayers, int PlayerCount, bool Open, bool Visible, bool HasPassword,
    PropertyTable Props, PropertyTable ListedProps)
{
    /// <summary>The mean rating of the room's rated players in their roles; null when none is rated.</summary>
    public double? Rating { get; init; }
}

public enum SeatStatus { Reserved, NotFound, Closed, Full, NoMatch, PasswordAtHost, NoRatedMatchYet }

/// <summary>The answer to a reservation: on <see cref="SeatStatus.Reserved"/> the room, its host and the one-use seat token.</summary>
public sealed record SeatOffer(SeatStatus Status, string RoomName = "", string HostId = "", string HostAddress = "", string Token = "", string Digest = "")
{
    public static SeatOffer Failed(SeatStatus status) => new(status);
}

public sealed record RedeemedSeat(string Region, string RoomName, string HostId, string Digest);
public sealed record ProcessPlace(string Id, string Address);
/// <summary>
/// A process's figures for its heartbeat; <see cref="Messages"/> counts every message in and out since it started.
/// A <see cref="Draining"/> process is placed on only when every live one drains.
/// </summary>
public sealed record ProcessLoad(int Rooms, int Peers, long Messages, bool Draining = false)
{
    /// <summary>The process's security totals as its status shows them (wrong password guesses, bans, ...).</summary>
    public string Security { get; init; } = "";
}
public sealed record ProcessStatus(string Id, string Address, int Rooms, int Peers, double MessagesPerSecond, DateTime LastHeartbeatUtc)
{
    /// <summary>The process's security totals from its last heartbeat (empty from a process that sends none).</summary>
    public string Security { get; init; } = "";
}
