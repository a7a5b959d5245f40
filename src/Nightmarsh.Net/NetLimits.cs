namespace Nightmarsh.Net;

/// <summary>
/// Every limit the room server enforces, in one place. A message that breaks one of them is refused with
/// <see cref="ReturnCode.InvalidRequest"/> and changes nothing; a packet that cannot be decoded at all counts
/// as a malformed strike, and <see cref="MaxMalformedStrikes"/> strikes disconnect the peer.
/// </summary>
public static class NetLimits
{
    /// <summary>Largest packet a client may send to the server, in bytes (after encoding).</summary>
    public const int MaxPacketBytes = 4096;
    public const int MaxRoomNameLength = 64;
    public const int MaxNickNameLength = 32;
    public const int MaxRegionLength = 16;
    public const int MaxPropertyKeyLength = 32;
    /// <summary>Longest text value (in characters) of a property, event slot, call argument or spawn datum.</summary>
    public const int MaxTextValueLength = 256;
    /// <summary>Most keys one property table (room or player) may hold, and most keys one write may carry.</summary>
    public const int MaxProperties = 32;
    public const int MaxLobbyListedKeys = 16;
    public const int MaxEventSlots = 16;
    public const int MaxEventTargets = 16;
    public const int MaxRpcArgs = 16;
    public const int MaxMethodNameLength = 64;
    public const int MaxTemplatePathLength = 128;
    public const int MaxSpawnData = 16;
    public const int MaxPlayersPerRoom = 16;
    /// <summary>Spawned view ids are actor × 1000 + n with n in 1..999; fixed scene ids are 1..999.</summary>
    public const int ViewIdsPerActor = 1000;
    public const int MaxStreamFloats = 8;
    public const int MaxStreamBools = 16;
    public const int MaxRoomsPerRegion = 10000;
    public const int MaxMalformedStrikes = 5;
    /// <summary>Sustained messages per second one peer may send (streams included); beyond it messages are dropped.</summary>
    public const int MaxMessagesPerSecond = 1000;
    /// <summary>Burst allowance on top of the sustained rate.</summary>
    public const int MessageBurst = 2000;
    /// <summary>Longest password (UTF-8 bytes are compared in constant time).</summary>
    public const int MaxPasswordLength = 64;
}
