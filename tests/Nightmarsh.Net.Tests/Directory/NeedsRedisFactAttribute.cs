using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>A test that needs a real redis-server: skipped, with the reason, only when none can be reached or started.</summary>
public sealed class NeedsRedisFactAttribute : FactAttribute
{
    public NeedsRedisFactAttribute()
    {
        if (TestRedis.Endpoint is null) Skip = "needs a redis-server: " + TestRedis.Reason;
    }
}
