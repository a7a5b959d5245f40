using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Nightmarsh.Records;

/// <summary>Thrown for a database address that cannot be used; the message never holds a password.</summary>
public sealed class DatabaseUrlException(string message) : Exception(message);

/// <summary>
/// Where the records are kept: "sqlite:PATH" for a file, "postgres://USER:PASSWORD@HOST:PORT/DATABASE" for a
/// server. <see cref="ToString"/> is the address with the password left out, the only form that is ever logged.
/// </summary>
public sealed class DatabaseUrl
{
    public SqlDialect Dialect { get; }
    private readonly string _connectionString;
    private readonly string _shown;

    private DatabaseUrl(SqlDialect dialect, string connectionString, string shown)
    {
        Dialect = dialect;
        _connectionString = connectionString;
        _shown = shown;
    }

    public static DatabaseUrl Parse(string url)
    {
        if (url.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var path = url["sqlite:".Length..];
            if (path.Length == 0 || path.IndexOf('\0') >= 0) throw new DatabaseUrlException("sqlite: needs a file path, as in sqlite:/var/lib/nightmarsh/records.db");
            // The builder quotes the path: nothing in it can add connection options.
            var b = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
            return new DatabaseUrl(SqlDialect.Sqlite, b.ConnectionString, "sqlite:" + path);
        }
        if (url.StartsWith("postgres://", StringComparison.Ordinal) || url.StartsWith("postgresql://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
                throw new DatabaseUrlException("a postgres address is postgres://USER:PASSWORD@HOST:PORT/DATABASE");
            var info = uri.UserInfo.Split(':', 2);
            var user = Uri.UnescapeDataString(info[0]);
            var password = info.Length > 1 ? Uri.UnescapeDataString(info[1]) : null;
            var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
            var b = new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host,
                Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
                Username = user.Length > 0 ? user : null,
                Password = password,
                Database = database.Length > 0 ? database : null,
            };
            var shown = $"postgres://{(user.Length > 0 ? user + (password is null ? "" : ":***") + "@" : "")}{uri.Host}:{b.Port}/{database}";
            return new DatabaseUrl(SqlDialect.Postgres, b.ConnectionString, shown);
        }
        throw new DatabaseUrlException("the database is sqlite:PATH or postgres://USER:PASSWORD@HOST:PORT/DATABASE");
    }

    public DbConnection Open()
    {
        DbConnection c = Dialect == SqlDialect.Sqlite ? new SqliteConnection(_connectionString) : new NpgsqlConnection(_connectionString);
        c.Open();
        if (Dialect == SqlDialect.Sqlite)
        {
            using var cmd = c.CreateCommand();
            // WAL lets the history command read while the service writes; a busy writer is waited for, not failed.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;";
            cmd.ExecuteNonQuery();
        }
        return c;
    }

    /// <summary>The address without its password.</summary>
    public override string ToString() => _shown;
}

public enum SqlDialect { Sqlite, Postgres }
