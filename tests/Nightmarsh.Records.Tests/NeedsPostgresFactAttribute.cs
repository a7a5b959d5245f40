using Nightmarsh.Records.Testing;

namespace Nightmarsh.Records.Tests;

/// <summary>A test of the PostgreSQL store; it skips, saying why, when no test server is up (.ci/run starts one).</summary>
public sealed class NeedsPostgresFactAttribute : FactAttribute
{
    public NeedsPostgresFactAttribute()
    {
        if (TestPostgres.Url is null) Skip = "needs a PostgreSQL server: " + TestPostgres.Reason;
    }
}
