using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// The default storage: one SQLite file in write-ahead-log mode with full synchronisation, so a
/// commit is on disk before it is acknowledged. Writes go one at a time through this process
/// (SQLite has one writer anyway; queueing here beats spinning on its busy handler); reads run
/// beside them. One process owns the file, so rate counters live in its memory.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly object _writeGate = new();
    private readonly ConcurrentDictionary<string, Counter> _counters = new();

    /// <summary>Opens (creating if needed) the database file at <paramref name="path"/>; its folder is created too.</summary>
    public SqliteStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL";
        wal.ExecuteNonQuery();
    }

    public string FilePath { get; }

    public override string Description => "SQLite " + FilePath;

    protected override string ForUpdate => "";

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    protected override void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
        // BEGIN IMMEDIATE (the Serializable level) already holds SQLite's write lock.
    }

    public override T Write<T>(Func<IStoreSession, T> work)
    {
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = ((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: false);
            return Run(connection, transaction, work);
        }
    }

    public override T Read<T>(Func<IStoreSession, T> work)
    {
        using var connection = Open();
        using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: true);
        return Run(connection, transaction, work);
    }

    public override long Hit(string key, long windowStart)
    {
        var counter = _counters.GetOrAdd(key, _ => new Counter());
        lock (counter)
        {
            if (counter.WindowStart != windowStart)
            {
                counter.WindowStart = windowStart;
                counter.Hits = 0;
            }

            counter.Hits++;
            if (_counters.Count > 100_000)
            {
                // A flood of addresses must not grow memory without bound: old windows go.
                foreach (var pair in _counters)
                {
                    if (pair.Value.WindowStart < windowStart)
                    {
                        _counters.TryRemove(pair.Key, out _);
                    }
                }
            }

            return counter.Hits;
        }
    }

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }

    private sealed class Counter
    {
        public long WindowStart;
        public long Hits;
    }
}
