namespace Nightmarsh.Net;

/// <summary>
/// Packets copied end to end into one growing buffer while they wait in a client's queue; cleared when the queue is
/// empty, so a steady stream of messages reuses the same memory.
/// </summary>
internal sealed class PacketArena
{
    private byte[] _buf = new byte[4096];
    private int _len;

    /// <summary>Copies a packet in and returns where it starts.</summary>
    public int Add(ReadOnlySpan<byte> packet)
    {
        if (_len + packet.Length > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + packet.Length));
        int at = _len;
        packet.CopyTo(_buf.AsSpan(at));
        _len += packet.Length;
        return at;
    }

    public ReadOnlySpan<byte> Span(int offset, int length) => _buf.AsSpan(offset, length);

    public void Clear() => _len = 0;
}
