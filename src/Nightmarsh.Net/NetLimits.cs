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

    // ---- room limits: a join is refused with RoomTooLarge rather than served half
    /// <summary>Most networked objects one room holds (left-behind objects included).</summary>
    public const int MaxObjectsPerRoom = 256;
    /// <summary>Most networked objects one actor may have in a room at once.</summary>
    public const int MaxObjectsPerActor = 64;
    /// <summary>Most bytes (keys and text values, UTF-16 length x 2 as a bound) a room's property table may hold.</summary>
    public const int MaxRoomPropertyBytes = 16 * 1024;
    /// <summary>Most bytes one player's property table may hold.</summary>
    public const int MaxPlayerPropertyBytes = 4 * 1024;
    /// <summary>Most bytes (a bound, as for properties) all networked objects of one room may hold together.</summary>
    public const int MaxRoomObjectBytes = 96 * 1024;
    /// <summary>Largest encoded room snapshot a joiner is sent.</summary>
    public const int MaxSnapshotBytes = 256 * 1024;
    /// <summary>A member that writes no player property of its own within this long after joining is removed.</summary>
    public const double SilentMemberMs = 15000;

    // ---- passwords
    public const int PasswordSaltBytes = 16;
    public const int PasswordKeyBytes = 32;
    public const int PasswordNonceBytes = 32;
    /// <summary>Key-derivation iterations a creator may choose (the client's setting picks within).</summary>
    public const int MinPasswordIterations = 10_000, MaxPasswordIterations = 2_000_000;
    /// <summary>A join challenge not answered within this long is void.</summary>
    public const double ChallengeLifetimeMs = 30000;
    /// <summary>Wrong guesses (per room, and per address) answered at once before the back-off starts.</summary>
    public const int FreePasswordGuesses = 5;
    /// <summary>First back-off after the free guesses; it doubles with each further wrong guess up to the maximum.</summary>
    public const double FirstGuessDelayMs = 1000, MaxGuessDelayMs = 60000;

    /// <summary>Refusal answers one peer gets per second (twice that at once); further refusals are only counted.</summary>
    public const int MaxRefusalRepliesPerSecond = 100;

    // ---- per address (all connections from one IP address together)
    public const int MaxConnectionsPerAddress = 16;
    /// <summary>Sustained bytes per second one peer may send, and the burst on top.</summary>
    public const int MaxBytesPerSecond = 256 * 1024, ByteBurst = 512 * 1024;
    /// <summary>Messages and bytes per second all connections of one address may send together.</summary>
    public const int MaxAddressMessagesPerSecond = 6000, MaxAddressBytesPerSecond = 1024 * 1024;
    /// <summary>A kicked address is refused for this long, doubled with each further kick, up to the maximum.</summary>
    public const double FirstBanMs = 5000, MaxBanMs = 3600_000;
    /// <summary>Kicks are forgotten after this long without one.</summary>
    public const double KickMemoryMs = 3600_000;
}
