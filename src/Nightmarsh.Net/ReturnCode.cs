namespace Nightmarsh.Net;

/// <summary>Result of a server operation, carried by the failure callbacks.</summary>
public enum ReturnCode : short
{
    Ok = 0,
    /// <summary>A room of that name already exists in the region.</summary>
    RoomNameTaken = 1,
    /// <summary>No room of that name in the region.</summary>
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    /// <summary>Random join: no open, not full room matched the expected properties.</summary>
    NoMatchFound = 5,
    /// <summary>Join by name: the room has a password and the one given is missing or wrong.</summary>
    WrongPassword = 6,
    /// <summary>The message broke a limit or a type rule (see <see cref="NetLimits"/>).</summary>
    InvalidRequest = 10,
    /// <summary>The sender lacks the right (master-only operation, not the owner, ...).</summary>
    NotAllowed = 11,
    /// <summary>The operation needs a room (or needs to be outside one).</summary>
    WrongState = 12,
    UnknownRegion = 13,
    Malformed = 14,
    ServerFull = 15,
    /// <summary>A seat token that is unknown, already used, expired or meant for another process.</summary>
    SeatInvalid = 16,
    /// <summary>The process that hosts the room could not be reached.</summary>
    HostUnreachable = 17,
    /// <summary>Too many wrong passwords for that room or from this address: the message says how long to wait.</summary>
    TryLater = 18,
    /// <summary>The room is past its limits (objects, properties, snapshot size): the join cannot be served and changed nothing.</summary>
    RoomTooLarge = 19,
    /// <summary>The answer to the identity challenge does not prove the player's key.</summary>
    WrongKey = 20,
    /// <summary>This room service keeps no records (no database): players are not identified and matches not kept.</summary>
    NoRecords = 21,
    /// <summary>Random join: rooms are open, but none near enough the joiner's rating yet; the range widens, ask again.</summary>
    NoRatedMatchYet = 22,
    /// <summary>The shared room directory did not answer in time: a create or join failed and changed nothing; running rooms are not affected.</summary>
    DirectoryUnavailable = 23,
}

/// <summary>Why a client was disconnected.</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The client called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequest,
    /// <summary>The server could not be reached at all.</summary>
    ConnectFailed,
    /// <summary>No answer from the server within the disconnect timeout.</summary>
    Timeout,
    /// <summary>The server closed the connection (stopped or restarted).</summary>
    ServerClosed,
    /// <summary>The server dropped this client for sending malformed data.</summary>
    Kicked,
    /// <summary>The server does not serve the requested region.</summary>
    UnknownRegion,
    /// <summary>Client and server speak different protocol versions.</summary>
    ProtocolMismatch,
    /// <summary>The network layer reported an error.</summary>
    NetworkError,
}
