using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// The default storage: one SQLite file in write-ahead-log mode with full synchronisation, so a
/// commit is on disk before it is acknowledged. Writes are queued to one writer thread with one
/// connection (SQLite has one writer anyway; queueing here beats spinning on its busy handler),
/// and writes that arrive while a commit is on its way to disk are committed together in the
/// next transaction, each in its own savepoint: one disk flush serves many callers. Reads run beside
/// them on pooled connections. One process owns the file, so rate counters live in its memory.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly object _writeGate = new();
    private readonly ConcurrentQueue<PendingWrite> _pending = new();
    private readonly Timer _checkpoints;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _writerThread;
    private volatile bool _closing;
    private SqliteConnection? _writer;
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

        // Checkpoints copy the log into the database file and flush it: done beside the writes,
        // not inside whichever commit happens to cross the log's size limit.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer" };
        _writerThread.Start();
        _checkpoints = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void Checkpoint()
    {
        if (_closing)
        {
            return;
        }

        try
        {
            using var connection = Open();
            using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or closing: the next tick tries again.
        }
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
        ObjectDisposedException.ThrowIf(_closing, this);
        var item = new PendingWrite(session => work(session));
        _pending.Enqueue(item);
        _wake.Release();
        item.Finished.Wait();
        item.Finished.Dispose();
        if (item.Error != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(item.Error);
        }

        return (T)item.Result!;
    }

    /// <summary>
    /// The writer thread: commits whatever is queued, one transaction per wake-up. Work given to
    /// <see cref="Write{T}"/> runs here, so it must not call <see cref="Write{T}"/> itself.
    /// </summary>
    private void WriterLoop()
    {
        while (true)
        {
            _wake.Wait();
            lock (_writeGate)
            {
                CommitPending();
            }

            if (_closing && _pending.IsEmpty)
            {
                return;
            }
        }
    }

    private void CommitPending()
    {
        var batch = new List<PendingWrite>();
        while (_pending.TryDequeue(out var next))
        {
            batch.Add(next);
        }

        if (batch.Count == 0)
        {
            return; // an earlier wake-up already committed these
        }

        try
        {
            if (_writer == null)
            {
                _writer = (SqliteConnection)Open();
                Execute(_writer, null, "PRAGMA wal_autocheckpoint = 0");
            }

            using var transaction = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var session = Session(_writer, transaction);
            foreach (var write in batch)
            {
                Execute(_writer, transaction, "SAVEPOINT one_write");
                try
                {
                    write.Result = write.Work(session);
                    Execute(_writer, transaction, "RELEASE one_write");
                }
                catch (Exception e)
                {
                    Execute(_writer, transaction, "ROLLBACK TO one_write");
                    Execute(_writer, transaction, "RELEASE one_write");
                    write.Error = e;
                }
            }

            transaction.Commit();
        }
        catch (Exception e)
        {
            // Nothing of this batch reached the disk: every caller in it hears so.
            foreach (var write in batch)
            {
                write.Error ??= e;
            }

            _writer?.Dispose();
            _writer = null;
        }

        foreach (var write in batch)
        {
            write.Finished.Set();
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
        _closing = true;
        // A checkpoint already running opens its own connection: wait for it, or it may touch the
        // file after the store is closed (and hold it open past the pools being cleared).
        using (var checkpointsDone = new ManualResetEvent(false))
        {
            if (_checkpoints.Dispose(checkpointsDone))
            {
                checkpointsDone.WaitOne();
            }
        }

        _wake.Release();
        _writerThread.Join();
        lock (_writeGate)
        {
            _writer?.Dispose();
            _writer = null;
        }

        SqliteConnection.ClearAllPools();
        base.Dispose();
    }

    private sealed class PendingWrite(Func<IStoreSession, object?> work)
    {
        public Func<IStoreSession, object?> Work { get; } = work;

        public object? Result { get; set; }

        public Exception? Error { get; set; }

        public ManualResetEventSlim Finished { get; } = new();
    }

    private sealed class Counter
    {
        public long WindowStart;
        public long Hits;
    }
}
