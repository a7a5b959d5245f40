namespace Nightmarsh.Net.Server.Security;

/// <summary>A token bucket: <c>rate</c> tokens a second sustained, <c>burst</c> at most at once.</summary>
public sealed class TokenBucket
{
    private readonly double _rate, _burst;
    private double _tokens, _last = double.NaN;

    public TokenBucket(double ratePerSecond, double burst) { _rate = ratePerSecond; _burst = burst; _tokens = burst; }

    /// <summary>Adds what <paramref name="ms"/> at the bucket's rate allows, beyond the burst too (a hold-up of the service itself).</summary>
    public void Grant(double ms)
    {
        double grant = ms * _rate / 1000.0;
        _tokens = Math.Min(_tokens + grant, _burst + grant);
    }

    /// <summary>Takes <paramref name="cost"/> tokens if there are that many; false leaves the bucket as it was.</summary>
    public bool Take(double nowMs, double cost = 1)
    {
        if (!double.IsNaN(_last) && nowMs > _last && _tokens < _burst) _tokens = Math.Min(_burst, _tokens + (nowMs - _last) * _rate / 1000.0);
        if (double.IsNaN(_last) || nowMs > _last) _last = nowMs;
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }
}
