using System.Numerics;

namespace Nightmarsh.Net.Transport;

/// <summary>
/// The buffers messages wait in on an in-memory network, kept for reuse by size class (powers of two from
/// <see cref="SmallestBytes"/> to <see cref="LargestBytes"/>), so a steady flow of messages allocates nothing. A
/// buffer is taken when a message is sent and given back once its receiver has seen it; the store only ever holds
/// as many as were waiting at once, at most <see cref="MostPerSize"/> of a size. Safe from several threads (clients
/// stepped on threads send at the same time). A larger message gets a buffer of its own that is not kept.
/// </summary>
internal sealed class MessageBuffers
{
    public const int SmallestBytes = 16, LargestBytes = 64 * 1024, MostPerSize = 4096;
    private static readonly int SmallestShift = BitOperations.Log2(SmallestBytes);
    private readonly Stack<byte[]>[] _bySize = Enumerable.Range(0, BitOperations.Log2(LargestBytes) - BitOperations.Log2(SmallestBytes) + 1)
        .Select(_ => new Stack<byte[]>()).ToArray();
    private readonly object _gate = new();

    /// <summary>Size class of a length, or -1 past the largest.</summary>
    private static int ClassOf(int length) =>
        length > LargestBytes ? -1 : Math.Max(0, BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 1))) - SmallestShift);

    /// <summary>A buffer of at least <paramref name="length"/> bytes; its contents are whatever its last message left.</summary>
    public byte[] Take(int length)
    {
        int c = ClassOf(length);
        if (c < 0) return new byte[length];
        lock (_gate) if (_bySize[c].TryPop(out var kept)) return kept;
        return new byte[SmallestBytes << c];
    }

    /// <summary>Gives back a buffer from <see cref="Take"/> whose message nobody reads any more.</summary>
    public void Give(byte[] buffer)
    {
        int c = ClassOf(buffer.Length);
        if (c < 0 || buffer.Length != SmallestBytes << c) return; // a buffer of its own: left to the collector
        lock (_gate) if (_bySize[c].Count < MostPerSize) _bySize[c].Push(buffer);
    }
}
