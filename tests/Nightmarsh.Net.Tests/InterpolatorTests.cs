using System.Numerics;

namespace Nightmarsh.Net.Tests;

public class InterpolatorTests
{
    private static StreamFrame F(float x, float yaw, float speed, bool crouch) =>
        new(new Vector3(x, 0, 0), Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), new[] { speed }, new[] { crouch });

    [Fact]
    public void Keeps_its_own_copy_of_a_sample_whose_frame_is_reused()
    {
        // Received frames are lent for the call and the next sample is decoded into the same object.
        var ip = new StreamInterpolator(delayMs: 0, capacity: 2);
        var lent = F(1, 0, 5, true);
        ip.Add(0, lent);
        lent.Position = new Vector3(9, 9, 9);
        lent.Floats[0] = -1;
        lent.Bools[0] = false;
        ip.Add(50, F(2, 0, 6, false));
        ip.Add(100, lent); // the ring is full: the first slot's frame is reused for this one
        Assert.True(ip.TrySample(50, out var s));
        Assert.Equal(2f, s.Position.X, 4);
        Assert.Equal(6f, s.Floats[0], 4);
        Assert.True(ip.TrySample(100, out var last));
        Assert.Equal(9f, last.Position.X, 4);
        Assert.Equal(-1f, last.Floats[0], 4);
    }

    [Fact]
    public void Stream_relays_are_read_into_one_reused_frame_and_trailing_bytes_are_refused()
    {
        var w = new Protocol.WireWriter();
        var into = new ReusableStreamFrame();
        var seen = new List<StreamFrame>();
        for (int i = 0; i < 3; i++)
        {
            w.Reset();
            w.Byte((byte)Protocol.MsgType.StreamRelay); w.Int(1001); w.Int(1); w.UShort((ushort)i);
            Protocol.Codec.Frame(w, F(i, 0, i, i % 2 == 0));
            Protocol.Codec.ReadStreamRelay(w.Span, into, out int view, out int sender, out ushort seq);
            Assert.Equal((1001, 1, (ushort)i), (view, sender, seq));
            Assert.Equal(i, into.Frame.Position.X, 4);
            Assert.Equal(i % 2 == 0, into.Frame.Bools[0]);
            seen.Add(into.Frame);
        }
        Assert.All(seen, f => Assert.Same(seen[0], f));
        w.Reset();
        w.Byte((byte)Protocol.MsgType.StreamRelay); w.Int(1001); w.Int(1); w.UShort(9); Protocol.Codec.Frame(w, F(0, 0, 0, false)); w.Byte(7);
        Assert.Throws<Protocol.WireFormatException>(() => Protocol.Codec.ReadStreamRelay(w.Span, into, out _, out _, out _));
    }

    [Fact]
    public void Nothing_before_the_first_sample()
    {
        Assert.False(new StreamInterpolator().TrySample(0, out _));
    }

    [Theory]
    // columns: render at (ms, before the 100 ms delay), expected x, expected speed, expected crouch
    [InlineData(100, 0f, 0f, false)]   // before the first: holds the first
    [InlineData(125, 0.5f, 1f, false)] // halfway between 0 ms and 50 ms
    [InlineData(150, 1f, 2f, true)]    // exactly at the second: its booleans apply
    [InlineData(175, 1.5f, 3f, true)]
    [InlineData(400, 2f, 4f, false)]   // after the last: holds the last, no extrapolation
    public void Renders_the_past_between_bracketing_samples(double now, float x, float speed, bool crouch)
    {
        var ip = new StreamInterpolator(delayMs: 100);
        ip.Add(0, F(0, 0, 0, false));
        ip.Add(50, F(1, 1, 2, true));
        ip.Add(100, F(2, 2, 4, false));
        Assert.True(ip.TrySample(now, out var s));
        Assert.Equal(x, s.Position.X, 4);
        Assert.Equal(speed, s.Floats[0], 4);
        Assert.Equal(crouch, s.Bools[0]);
    }

    [Fact]
    public void Rotation_is_spherically_interpolated_and_old_samples_are_ignored()
    {
        var ip = new StreamInterpolator(delayMs: 0, capacity: 2);
        ip.Add(0, F(0, 0, 0, false));
        ip.Add(100, F(0, 1f, 0, false));
        ip.Add(50, F(9, 9, 9, true)); // out of order: ignored
        Assert.Equal(2, ip.Count);
        Assert.True(ip.TrySample(50, out var s));
        var expected = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        Assert.True(Quaternion.Dot(expected, s.Rotation) > 0.9999f);
        ip.Add(200, F(5, 0, 0, false)); // capacity 2: the oldest drops
        Assert.True(ip.TrySample(0, out var first));
        Assert.Equal(0f, first.Position.X); // now the 100 ms sample is the oldest, at x = 0
    }

    [Fact]
    public void Each_interpolator_rewrites_its_own_frame_and_a_kept_copy_stays_intact()
    {
        var a = new StreamInterpolator(delayMs: 0);
        var b = new StreamInterpolator(delayMs: 0);
        a.Add(0, F(0, 0, 0, false));
        a.Add(100, F(10, 1, 10, true));
        b.Add(0, F(-5, 0, -5, true));
        b.Add(100, F(-15, 0, -15, false));

        Assert.True(a.TrySample(50, out var fromA));
        var kept = fromA.Clone();
        Assert.True(b.TrySample(50, out var fromB));
        // Two streams never share a frame or its arrays: sampling b left a's state alone.
        Assert.NotSame(fromA, fromB);
        Assert.NotSame(fromA.Floats, fromB.Floats);
        Assert.NotSame(fromA.Bools, fromB.Bools);
        Assert.Equal(5f, fromA.Position.X, 4);
        Assert.Equal(-10f, fromB.Position.X, 4);

        // The next sample of a rewrites the same frame; the copy taken before keeps the 50 ms state.
        Assert.True(a.TrySample(100, out var again));
        Assert.Same(fromA, again);
        Assert.Equal((10f, 10f, true), (again.Position.X, again.Floats[0], again.Bools[0]));
        Assert.Equal((5f, 5f, false), (kept.Position.X, kept.Floats[0], kept.Bools[0]));
        Assert.NotSame(kept.Floats, again.Floats);
        Assert.NotSame(kept.Bools, again.Bools);
    }

    /// <summary>Samples of changing shapes (the kept frame must follow each one's parameter counts).</summary>
    private static readonly (double T, StreamFrame F)[] Shaped =
    {
        (0, new(new Vector3(0, 1, 2), Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0), new[] { 1f, 2f }, new[] { true, false, true })),
        (50, new(new Vector3(4, -1, 2), Quaternion.CreateFromYawPitchRoll(1.3f, 0.2f, 0), new[] { -3f, 0.25f }, new[] { false, false, true })),
        (100, new(new Vector3(5, 0, -7), Quaternion.CreateFromYawPitchRoll(-2f, 0, 0.4f), new[] { 9f }, new[] { true, true, false, true, true })),
        (150, new(new Vector3(1, 1, 1), Quaternion.Identity)),
        (200, new(new Vector3(-2, 3, 8), Quaternion.CreateFromYawPitchRoll(3f, -0.5f, 0), new[] { 0.5f, -0.5f, 7f }, new[] { true })),
    };

    private static StreamInterpolator WithShaped()
    {
        var ip = new StreamInterpolator(delayMs: 0);
        foreach (var (t, f) in Shaped) ip.Add(t, f);
        return ip;
    }

    private static void AssertBitwiseSame(StreamFrame expected, StreamFrame actual, string what)
    {
        static int[] Bits(StreamFrame f) => new[] { f.Position.X, f.Position.Y, f.Position.Z, f.Rotation.X, f.Rotation.Y, f.Rotation.Z, f.Rotation.W }
            .Concat(f.Floats).Select(BitConverter.SingleToInt32Bits).ToArray();
        Assert.True(Bits(expected).SequenceEqual(Bits(actual)), what + ": position, rotation and floats");
        Assert.True(expected.Floats.Length == actual.Floats.Length && expected.Bools.SequenceEqual(actual.Bools), what + ": parameter counts and booleans");
    }

    [Fact]
    public void A_kept_frame_sampled_again_and_again_matches_a_fresh_sample_bit_for_bit()
    {
        // In an order that jumps back and forth across samples of different shapes, with the reader scribbling on
        // the kept frame between calls: every result is exactly what a fresh interpolator (and a fresh blend) gives.
        double[] times = { 25, 240, 0, 125, 60, 175, 50, 199.5, -10, 100, 149, 151, 75, 210, 12.5 };
        var kept = WithShaped();
        foreach (var t in times)
        {
            Assert.True(WithShaped().TrySample(t, out var fresh));
            var expected = fresh.Clone();
            Assert.True(kept.TrySample(t, out var again));
            AssertBitwiseSame(expected, again, $"at {t} ms");
            again.Position = new Vector3(float.NaN);
            again.Rotation = default;
            Array.Fill(again.Floats, 1e9f);
            Array.Fill(again.Bools, true);
        }
        for (int i = 0; i + 1 < Shaped.Length; i++)
            foreach (var k in new[] { 0f, 0.3f, 0.5f, 1f })
            {
                var into = Shaped[(i + 3) % Shaped.Length].F.Clone(); // a frame of some other shape
                var blend = StreamInterpolator.Lerp(Shaped[i].F, Shaped[i + 1].F, k, into);
                Assert.Same(into, blend);
                AssertBitwiseSame(StreamInterpolator.Lerp(Shaped[i].F, Shaped[i + 1].F, k), blend, $"blend {i} at {k}");
            }
    }

    [Fact]
    public void Steady_adding_and_sampling_allocates_nothing()
    {
        var ip = new StreamInterpolator(delayMs: 100);
        var lent = F(0, 0, 0, false);
        int wrong = 0;
        void Frame(int n)
        {
            lent.Position = new Vector3(n, 0, 0);
            lent.Floats[0] = n;
            lent.Bools[0] = n % 3 == 0;
            if (n % 3 == 0) ip.Add(n * 16.0, lent);
            if (!ip.TrySample(n * 16.0, out var f) || f.Position.X < 0 || f.Position.X > n) wrong++; // no assertion in the loop: its helpers allocate
        }
        for (int n = 0; n < 100; n++) Frame(n); // fills the ring's frames
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 100; n < 1100; n++) Frame(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, wrong);
        Assert.Equal(0, bytes);
    }
}
