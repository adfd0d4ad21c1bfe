/*
 * Runs the shared SQL of SqlStore on PostgreSQL, over one pooled data source that lives as long as
 * the store. Write and Read open a connection and a transaction, hand them to the inherited Run,
 * which commits, and dispose both on the way out. Write may run its work again after a conflict,
 * while Hit is a single statement outside both paths.
 */
using System.Data;
using System.Data.Common;
using Npgsql;

namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// PostgreSQL storage, for more than one server process on one database: sessions, used nonces
/// and rate counters all live in the database, rows a write reads are locked for it, and a
/// transaction that loses a serialisation race is run again.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Description => _description;

    /// <summary>
    /// The leading space matters: GetPlayer and GetTicket append this directly to their SQL.
    /// </summary>
    protected override string ForUpdate => " FOR UPDATE";

    protected override DbConnection Open() => _source.OpenConnection();

    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(20261223)");

    public override T Write<T>(Func<IStoreSession, T> work)
    {
        // A failed attempt is rolled back before the pause, so work must leave nothing behind
        // outside its session. The fifth failure reaches the caller.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = Open();
                using var transaction = connection.BeginTransaction(IsolationLevel.ReadCommitted);
                return Run(connection, transaction, work);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    public override T Read<T>(Func<IStoreSession, T> work)
    {
        using var connection = Open();
        // Repeatable read gives the statements in work one common snapshot.
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        return Run(connection, transaction, work);
    }

    public override long Hit(string key, long windowStart)
    {
        using var connection = Open();
        // Two hits in window 60000 return 1 and 2; the next one with 120000 restarts the row at 1.
        // A single upsert keeps concurrent hits from overwriting each other.
        return Convert.ToInt64(Scalar(connection, null,
            "INSERT INTO rate_counters (counter_key, window_start, hits) VALUES (@k, @w, 1) "
            + "ON CONFLICT (counter_key) DO UPDATE SET hits = CASE WHEN rate_counters.window_start = excluded.window_start "
            + "THEN rate_counters.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits",
            ("k", key), ("w", windowStart)));
    }

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
