namespace Nightmarsh.Net.Transport;

/// <summary>Reliable ordered for operations, properties, calls and events; unreliable sequenced for streams.</summary>
public enum Channel : byte { Reliable = 0, Stream = 1 }

/// <summary>How a connection ended, as the transport saw it.</summary>
public enum LinkDrop : byte
{
    /// <summary>This side asked for it.</summary>
    Local,
    /// <summary>The other side closed the connection; see the remote reason code.</summary>
    Remote,
    Timeout,
    /// <summary>Nobody answered the connection attempt.</summary>
    Refused,
    NetworkError,
}

/// <summary>Reason codes a server sends along when it closes a connection.</summary>
public static class DropCodes
{
    public const byte None = 0, ServerClosed = 1, Kicked = 2, UnknownRegion = 3, ProtocolMismatch = 4, Goodbye = 5;
}

public interface IClientLinkSink
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> data, Channel channel);
    void OnDisconnected(LinkDrop drop, byte remoteCode);
}

/// <summary>A client's one connection to a server. All events are delivered inside <see cref="Poll"/>.</summary>
public interface IClientLink : IDisposable
{
    /// <summary>Starts connecting to an address ("host:port" for UDP; any key for the in-memory network).</summary>
    void Connect(string address);
    void Send(ReadOnlySpan<byte> data, Channel channel);
    void Poll(IClientLinkSink sink);
    void Disconnect();
    /// <summary>
    /// The transport's own round trip in milliseconds, measured on its network thread where the reply arrives (so
    /// not held up by how often the game polls); NaN when this transport measures none.
    /// </summary>
    double RoundTripMs { get; }
    /// <summary>True when the transport keeps its own round trip (<see cref="RoundTripMs"/> becomes a number once measured).</summary>
    bool MeasuresRoundTrip { get; }
}

public interface IClientLinkFactory { IClientLink CreateLink(); }

public interface IServerLinkSink
{
    void OnPeerConnected(int peer);
    void OnData(int peer, ReadOnlySpan<byte> data, Channel channel);
    void OnPeerDisconnected(int peer, LinkDrop drop);
}

/// <summary>The server's listening side. Peer ids are never reused within one transport.</summary>
public interface IServerLink : IDisposable
{
    void Poll(IServerLinkSink sink);
    void Send(int peer, ReadOnlySpan<byte> data, Channel channel);
    void DisconnectPeer(int peer, byte reasonCode);
    /// <summary>Closes every connection (the peers see <see cref="DropCodes.ServerClosed"/>) and stops listening.</summary>
    void Shutdown();
    /// <summary>Waits between two polls of the server's own thread: at most <paramref name="maxMs"/>, less when traffic comes in.</summary>
    void WaitForTraffic(int maxMs) => Thread.Sleep(maxMs);
}

/// <summary>A server link that knows each peer's network address (the per-address limits use it).</summary>
public interface IPeerAddresses
{
    /// <summary>The peer's IP address as text, or null when the transport has none.</summary>
    string? AddressOf(int peer);
}
