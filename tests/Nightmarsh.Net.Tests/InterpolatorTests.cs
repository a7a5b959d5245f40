using System.Numerics;

namespace Nightmarsh.Net.Tests;

public class InterpolatorTests
{
    private static StreamFrame F(float x, float yaw, float speed, bool crouch) =>
        new(new Vector3(x, 0, 0), Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), new[] { speed }, new[] { crouch });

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
