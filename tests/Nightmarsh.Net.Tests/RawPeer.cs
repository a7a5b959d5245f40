/*
 * Connects on construction and sends messages or raw bytes without the checks a RoomClient makes.
 * Poll passes this object to the link as its sink, and the callbacks then fill Received and the
 * drop fields. A test therefore has to keep polling before it reads them.
 */
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Net.Tests;

/// <summary>A hand-driven connection that sends whatever bytes a test wants, for rights, limits and fuzzing.</summary>
internal sealed class RawPeer : IClientLinkSink
{
    public readonly IClientLink Link;
    public readonly List<Msg> Received = new();
    public bool Connected, Dropped;
    public byte DropCode;
    public LinkDrop Drop;

    public RawPeer(IClientLinkFactory factory, string address)
    {
        Link = factory.CreateLink();
        Link.Connect(address);
    }

    public void Send(Msg m, Channel ch = Channel.Reliable) => Link.Send(Codec.Encode(m), ch);
    public void SendBytes(byte[] b, Channel ch = Channel.Reliable) => Link.Send(b, ch);
    public void Poll() => Link.Poll(this);

    /// <summary>
    /// The newest message of that type, or null if none has come.
    /// </summary>
    public T? Last<T>() where T : Msg => Received.OfType<T>().LastOrDefault();

    public void OnConnected() => Connected = true;
    public void OnData(ReadOnlySpan<byte> data, Channel channel) => Received.Add(Codec.Decode(data));
    public void OnDisconnected(LinkDrop drop, byte remoteCode) { Dropped = true; Drop = drop; DropCode = remoteCode; }
}
