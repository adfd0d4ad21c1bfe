using Npgsql;
using Zarnfall.Backend.Core;
using Zarnfall.Backend.Core.Storage;

namespace Zarnfall.Backend.Tests;

/// <summary>
/// The storages the core tests run on: SQLite in a temp folder always, and PostgreSQL when
/// ZARNFALL_TEST_PG holds a connection string (each test then gets a schema of its own).
/// </summary>
public static class StoreKind
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("ZARNFALL_TEST_PG") is { Length: > 0 } cs ? cs : null;

    public static TheoryData<string> All()
    {
        var kinds = new TheoryData<string> { Sqlite };
        if (PostgresConnection != null)
        {
            kinds.Add(Postgres);
        }

        return kinds;
    }

    /// <summary>A fresh, empty store of the kind; disposing it removes its data.</summary>
    public static TestStore Create(string kind) => kind switch
    {
        Sqlite => TestStore.Sqlite(),
        Postgres => TestStore.Postgres(PostgresConnection!),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

public sealed class TestStore : IDisposable
{
    private readonly Action _cleanup;

    private TestStore(Func<IBackendStore> open, Action cleanup, IReadOnlyDictionary<string, string> settings)
    {
        Open = open;
        _cleanup = cleanup;
        ServerSettings = settings;
    }

    /// <summary>The server settings that point a server at this store.</summary>
    public IReadOnlyDictionary<string, string> ServerSettings { get; }

    /// <summary>Opens another store on the same data (as a second server process would).</summary>
    public Func<IBackendStore> Open { get; }

    public BackendService Service(TimeProvider clock, BackendOptions? options = null) => new(Open(), options, clock);

    public static TestStore Sqlite()
    {
        var folder = Directory.CreateTempSubdirectory("zarnfall-backend-");
        var path = Path.Combine(folder.FullName, "backend.db");
        return new TestStore(() => new SqliteStore(path), () =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }, new Dictionary<string, string> { ["DataDir"] = folder.FullName });
    }

    public static TestStore Postgres(string connectionString)
    {
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(connectionString))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            create.ExecuteNonQuery();
        }

        var scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString;
        return new TestStore(() => new PostgresStore(scoped), () =>
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(connectionString);
            admin.Open();
            using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            drop.ExecuteNonQuery();
        }, new Dictionary<string, string> { ["Postgres"] = scoped, ["DataDir"] = Path.GetTempPath() });
    }

    private bool _disposed;

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _cleanup();
        }
    }
}
