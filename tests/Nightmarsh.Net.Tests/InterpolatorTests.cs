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
}
