namespace Nightmarsh.Net;

/// <summary>Result of a server operation, carried by the failure callbacks.</summary>
public enum ReturnCode : short
{
    Ok = 0,
    /// <summary>A room of that name already exists in the region.</summary>
    RoomNameTaken = 32766,
    /// <summary>No room of that name in the region.</summary>
    RoomNotFound = 32758,
    RoomFull = 32765,
    RoomClosed = 32764,
    /// <summary>Random join: no open, not full room matched the expected properties.</summary>
    NoMatchFound = 32760,
    /// <summary>Join by name: the room has a password and the one given is missing or wrong.</summary>
    WrongPassword = 32701,
    /// <summary>The message broke a limit or a type rule (see <see cref="NetLimits"/>).</summary>
    InvalidRequest = -2,
    /// <summary>The sender lacks the right (master-only operation, not the owner, ...).</summary>
    NotAllowed = -3,
    /// <summary>The operation needs a room (or needs to be outside one).</summary>
    WrongState = -4,
    UnknownRegion = -5,
    Malformed = -6,
    ServerFull = -7,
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
