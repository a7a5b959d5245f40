using Npgsql;

namespace Nightmarsh.Records.Testing;

/// <summary>
/// The PostgreSQL server the record tests use: the one named by NIGHTMARSH_TEST_POSTGRES (a postgres:// address of a
/// user that may create databases, as .ci/run starts one). Each test gets a database of its own, dropped on dispose.
/// </summary>
public static class TestPostgres
{
    public const string AddressVariable = "NIGHTMARSH_TEST_POSTGRES";
    private static readonly Lazy<(string? Url, string Reason)> Server = new(Find);

    public static string? Url => Server.Value.Url;
    public static string Reason => Server.Value.Reason;

    private static (string?, string) Find()
    {
        var given = Environment.GetEnvironmentVariable(AddressVariable);
        if (string.IsNullOrWhiteSpace(given)) return (null, $"{AddressVariable} is not set (.ci/run starts a PostgreSQL server of its own)");
        try
        {
            using var c = DatabaseUrl.Parse(given).Open();
            return (given, "");
        }
        catch (Exception e) when (e is NpgsqlException or DatabaseUrlException or InvalidOperationException)
        {
            return (null, $"{AddressVariable} does not answer: {e.Message}");
        }
    }

    /// <summary>A new empty database on the test server.</summary>
    public static TestDatabase NewDatabase()
    {
        var url = Url ?? throw new InvalidOperationException(Reason);
        var name = "nm_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var admin = DatabaseUrl.Parse(url).Open())
        using (var cmd = admin.CreateCommand())
        {
            cmd.CommandText = "CREATE DATABASE " + name; // made here of hex digits only
            cmd.ExecuteNonQuery();
        }
        var uri = new Uri(url);
        var own = new UriBuilder(uri) { Path = "/" + name }.Uri.ToString();
        return new TestDatabase(own, () =>
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = DatabaseUrl.Parse(url).Open();
            using var cmd = admin.CreateCommand();
            cmd.CommandText = "DROP DATABASE IF EXISTS " + name + " WITH (FORCE)";
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>A new SQLite file in a temporary folder, removed on dispose.</summary>
    public static TestDatabase NewSqlite()
    {
        var dir = Directory.CreateTempSubdirectory("nm-records-");
        return new TestDatabase("sqlite:" + Path.Combine(dir.FullName, "records.db"), () =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(recursive: true); } catch (IOException) { }
        });
    }

    /// <summary>A new database of the kind named ("sqlite" or "postgres").</summary>
    public static TestDatabase New(string kind) => kind == "postgres" ? NewDatabase() : NewSqlite();
}

public sealed class TestDatabase(string url, Action drop) : IDisposable
{
    public string Url { get; } = url;
    public void Dispose() => drop();
}
