using System.Data;
using System.Data.Common;
using Npgsql;

namespace Zelt.Server.Storage;

/// <summary>
/// PostgreSQL through a pooled data source. Transactions are serializable; the whole work is retried
/// with back-off on a conflict the server reports (serialization failure, deadlock, lock or resource
/// shortage) until it completes or the retry budget is spent.
/// </summary>
public sealed class PostgresDatabase : IDatabase, IAsyncDisposable, IDisposable
{
    public const int DefaultMaxPoolSize = 24;
    private readonly TransactionRetryPolicy _retry;

    public PostgresDatabase(string connectionString, TransactionRetryPolicy? retry = null)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The driver's default pool (100) would take every connection a stock server allows; several
        // nodes share one database, so each keeps a smaller pool unless the setting names its own.
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = DefaultMaxPoolSize;
        ConnectionString = b.ConnectionString;
        DataSource = NpgsqlDataSource.Create(ForRequests(b));
        _reads = ForReads(b) is { } reads ? NpgsqlDataSource.Create(reads) : DataSource;
        _retry = retry ?? TransactionRetryPolicy.Default;
    }

    /// <summary>Most connections the multiplexed pool for single reads keeps (it needs few: statements share them).</summary>
    public const int MaxReadPoolSize = 6;

    // Single statements outside transactions (ReadRowAsync): many requests' statements go out together
    // on a few connections, each request without a connection of its own.
    private readonly NpgsqlDataSource _reads;

    /// <summary>
    /// The read pool's settings: the request pool's, multiplexed. Null when the settings turn pooling or
    /// multiplexing off (then reads share the request pool).
    /// </summary>
    private static string? ForReads(NpgsqlConnectionStringBuilder settings)
    {
        var b = new NpgsqlConnectionStringBuilder(ForRequests(settings));
        if (!b.Pooling || settings.ConnectionString.Contains("Multiplexing", StringComparison.OrdinalIgnoreCase)) return null;
        b.Multiplexing = true;
        b.MaxPoolSize = Math.Min(MaxReadPoolSize, b.MaxPoolSize);
        b.MinPoolSize = Math.Min(b.MinPoolSize, b.MaxPoolSize);
        return b.ConnectionString;
    }

    /// <summary>
    /// The request pool's settings: the server's few statements are prepared once per connection and
    /// kept, and a connection handed back is not reset (no request leaves session state behind: the
    /// migration lock is released explicitly and the push listener keeps a connection of its own).
    /// A connection string that names these settings keeps its own values.
    /// </summary>
    private static string ForRequests(NpgsqlConnectionStringBuilder settings)
    {
        var b = new NpgsqlConnectionStringBuilder(settings.ConnectionString);
        var named = settings.ConnectionString;
        if (!named.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) b.MaxAutoPrepare = 64;
        if (!named.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) b.NoResetOnClose = true;
        return b.ConnectionString;
    }

    public string ConnectionString { get; }
    public NpgsqlDataSource DataSource { get; }
    public SqlDialect Dialect => SqlDialect.Postgres;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await DataSource.OpenConnectionAsync(ct);

    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        TransactionRetry.RunAsync(_retry, () => AttemptAsync(work, IsolationLevel.Serializable, ct), IsRetryable, ct);

    public Task<T> InRowLockedTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        TransactionRetry.RunAsync(_retry, () => AttemptAsync(work, IsolationLevel.ReadCommitted, ct), IsRetryable, ct);

    private async Task<T> AttemptAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, IsolationLevel isolation, CancellationToken ct)
    {
        NpgsqlConnection c;
        NpgsqlTransaction t;
        try
        {
            c = await DataSource.OpenConnectionAsync(ct);
        }
        catch (NpgsqlException e) when (e.IsTransient)
        {
            throw new NotStartedException(e); // no pooled connection in time, or the server refused one: nothing ran
        }
        await using (c)
        {
            t = await c.BeginTransactionAsync(isolation, ct);
            await using (t)
                return await TransactionRetry.CommitOrRollBackAsync(c, t, work, ct);
        }
    }

    /// <summary>
    /// One round trip on the multiplexed read pool: the statement goes with positional parameters (no
    /// rewriting) and is prepared on each connection after a few uses.
    /// </summary>
    public async ValueTask<T?> ReadRowAsync<T>(RowQuery query, long id, Func<DbDataReader, T> map, CancellationToken ct = default)
    {
        await using var cmd = (_readsClosed ? DataSource : _reads).CreateCommand(query.PositionalSql);
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
        await using var r = await cmd.ExecuteReaderAsync(CommandBehavior.SingleRow, ct);
        return await r.ReadAsync(ct) ? map(r) : default;
    }

    /// <summary>The transaction never began, so running it again cannot apply anything twice.</summary>
    private sealed class NotStartedException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// Failures after which the server has rolled the transaction back. A broken connection is not one of
    /// them: a commit may have landed before the connection went.
    /// </summary>
    internal static bool IsRetryable(Exception e) => e is NotStartedException || e is PostgresException
    {
        SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.TooManyConnections
            or PostgresErrorCodes.InsufficientResources or PostgresErrorCodes.CannotConnectNow
    };

    private volatile bool _readsClosed;

    /// <summary>Closes the read pool's connections (the server stopped); later reads use the request pool.</summary>
    public void Dispose()
    {
        _readsClosed = true;
        if (_reads != DataSource) _reads.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await DataSource.DisposeAsync();
    }
}
