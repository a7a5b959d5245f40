namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// The server's adjustable traffic limits; defaults come from <see cref="NetLimits"/>. A load or fuzz
/// bench raises them so its traffic reaches the decoder instead of the rate limiter.
/// </summary>
public sealed class ServerLimits
{
    public int MessagesPerSecond { get; init; } = NetLimits.MaxMessagesPerSecond;
    public int MessageBurst { get; init; } = NetLimits.MessageBurst;
    public int BytesPerSecond { get; init; } = NetLimits.MaxBytesPerSecond;
    public int ByteBurst { get; init; } = NetLimits.ByteBurst;
    /// <summary>0 or less: no shared per-address budget (a bench whose every client is on one machine).</summary>
    public int AddressMessagesPerSecond { get; init; } = NetLimits.MaxAddressMessagesPerSecond;
    public int AddressBytesPerSecond { get; init; } = NetLimits.MaxAddressBytesPerSecond;
    public int ConnectionsPerAddress { get; init; } = NetLimits.MaxConnectionsPerAddress;
    public double FirstBanMs { get; init; } = NetLimits.FirstBanMs;
    public double MaxBanMs { get; init; } = NetLimits.MaxBanMs;
    /// <summary>0: silent members stay.</summary>
    public double SilentMemberMs { get; init; } = NetLimits.SilentMemberMs;
    /// <summary>Largest encoded snapshot a joiner is sent; a join past it is refused with RoomTooLarge.</summary>
    public int SnapshotBytes { get; init; } = NetLimits.MaxSnapshotBytes;
    /// <summary>Undecodable packets after which a peer is kicked.</summary>
    public int MalformedStrikes { get; init; } = NetLimits.MaxMalformedStrikes;
    /// <summary>Messages a peer may send over its budgets before it is kicked (and its address banned for a while).</summary>
    public int OverBudgetKick { get; init; } = 20000;

    /// <summary>
    /// For a load bench whose many clients all run on this machine and never write player properties:
    /// no per-address limits and no silent-member removal; every per-peer limit stays.
    /// </summary>
    public static ServerLimits ForLocalBench() => new()
    {
        AddressMessagesPerSecond = 0, ConnectionsPerAddress = int.MaxValue, SilentMemberMs = 0,
    };
}
