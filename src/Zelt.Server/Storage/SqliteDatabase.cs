using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Zelt.Server.Storage;

/// <summary>
/// A SQLite file in WAL mode. Write transactions start with BEGIN IMMEDIATE, so two racing
/// transactions run one after the other instead of failing half-way; a busy database is retried
/// with back-off until the retry budget is spent.
/// </summary>
public sealed class SqliteDatabase : IDatabase, IDisposable
{
    private const int BusyTimeoutMs = 15_000;
    /// <summary>After a checkpoint the WAL file is cut back to this size.</summary>
    public const long JournalSizeLimitBytes = 16L * 1024 * 1024;
    private readonly string _connectionString;
    private readonly TransactionRetryPolicy _retry;

    public SqliteDatabase(string path, TransactionRetryPolicy? retry = null)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
        _retry = retry ?? TransactionRetryPolicy.Default;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _readerConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();

        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    public string FilePath { get; }
    public string WalPath => FilePath + "-wal";
    public SqlDialect Dialect => SqlDialect.Sqlite;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct);
            // The pool hands back the same native connection again and again, and these settings stay on it:
            // set them once per native connection, not on every open.
            if (c.Handle is { } handle && !s_configured.TryGetValue(handle, out _))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = ConnectionPragmas;
                await cmd.ExecuteNonQueryAsync(ct);
                s_configured.AddOrUpdate(handle, s_mark);
            }
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        TransactionRetry.RunAsync(_retry, () => AttemptAsync(work, ct), e => e is SqliteException s && IsBusy(s), ct);

    private async Task<T> AttemptAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Writers of this process queue here in order instead of polling SQLite's lock in its busy handler,
        // whose growing sleeps let a waiter lose to newcomers again and again. Other processes on the file
        // still meet the busy handler. A transaction started inside another one's work skips the queue
        // (it would otherwise wait for itself).
        var nested = s_inTransaction.Value;
        if (!nested) await _writers.WaitAsync(ct);
        try
        {
            s_inTransaction.Value = true;
            return await RunAsync(work, ct);
        }
        finally
        {
            s_inTransaction.Value = nested;
            if (!nested) _writers.Release();
        }
    }

    private static readonly string ConnectionPragmas =
        $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA journal_size_limit={JournalSizeLimitBytes};";

    // Native connections that already carry the pragmas above (entries go with their connection).
    private static readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> s_configured = new();
    private static readonly object s_mark = new();

    private readonly SemaphoreSlim _writers = new(1, 1);
    private static readonly AsyncLocal<bool> s_inTransaction = new();

    private async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = (SqliteConnection)await OpenAsync(ct);
        // deferred: false → BEGIN IMMEDIATE: the write lock is taken up front.
        await using var t = c.BeginTransaction(deferred: false);
        return await TransactionRetry.CommitOrRollBackAsync(c, t, work, ct);
    }

    /// <summary>
    /// Copies the WAL back into the database file. <paramref name="truncate"/> waits (briefly) for
    /// readers and writers so the whole log is copied and the file cut to zero; otherwise it copies
    /// what it can without waiting. Returns the WAL size afterwards.
    /// </summary>
    public async Task<long> CheckpointAsync(bool truncate, CancellationToken ct = default)
    {
        await using var c = (SqliteConnection)await OpenAsync(ct);
        try
        {
            await c.ExecuteAsync("PRAGMA busy_timeout=2000");
            await c.ExecuteAsync(truncate ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA wal_checkpoint(PASSIVE)");
        }
        finally
        {
            // Its busy timeout changed: the next open of this native connection sets the pragmas again.
            if (c.Handle is { } handle) s_configured.Remove(handle);
        }
        return WalBytes();
    }

    public long WalBytes()
    {
        var f = new FileInfo(WalPath);
        return f.Exists ? f.Length : 0;
    }

    // Connections kept open for ReadRowAsync, each with its statements prepared; one per request at a time.
    private readonly string _readerConnectionString;
    private readonly ConcurrentBag<Reader> _readers = [];
    private int _idleReaders;
    private volatile bool _disposed;
    private static readonly int MaxIdleReaders = Math.Max(8, 2 * Environment.ProcessorCount);

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;
        private readonly Dictionary<RowQuery, (SqliteCommand Command, SqliteParameter Id)> _prepared = new(ReferenceEqualityComparer.Instance);

        public (SqliteCommand Command, SqliteParameter Id) Prepared(RowQuery query)
        {
            if (_prepared.TryGetValue(query, out var p)) return p;
            var cmd = Connection.CreateCommand();
            cmd.CommandText = query.Sql;
            var id = cmd.Parameters.Add(RowQuery.Parameter, SqliteType.Integer);
            id.Value = 0L;
            cmd.Prepare();
            return _prepared[query] = (cmd, id);
        }

        public void Dispose()
        {
            foreach (var (cmd, _) in _prepared.Values) cmd.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// Runs the statement on a connection kept open for reads with the statement prepared once, so a hot
    /// read costs neither an open nor a parse. Between reads such a connection holds no lock or snapshot
    /// (each read is its own autocommit statement, reset when its reader closes).
    /// </summary>
    public ValueTask<T?> ReadRowAsync<T>(RowQuery query, long id, Func<DbDataReader, T> map, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var reader = RentReader();
        T? result;
        try
        {
            var (cmd, parameter) = reader.Prepared(query);
            parameter.Value = id;
            using (var r = cmd.ExecuteReader(CommandBehavior.SingleRow))
                result = r.Read() ? map(r) : default;
        }
        catch
        {
            reader.Dispose(); // its state is unknown: it is not kept
            throw;
        }
        ReturnReader(reader);
        return ValueTask.FromResult(result);
    }

    private Reader RentReader()
    {
        if (_readers.TryTake(out var kept))
        {
            Interlocked.Decrement(ref _idleReaders);
            return kept;
        }
        var c = new SqliteConnection(_readerConnectionString);
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = ConnectionPragmas + " PRAGMA query_only=ON;";
            cmd.ExecuteNonQuery();
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return new Reader(c);
    }

    private void ReturnReader(Reader reader)
    {
        if (_disposed) { reader.Dispose(); return; }
        if (Interlocked.Increment(ref _idleReaders) > MaxIdleReaders)
        {
            Interlocked.Decrement(ref _idleReaders);
            reader.Dispose();
            return;
        }
        _readers.Add(reader);
        if (_disposed && _readers.TryTake(out var late)) // Dispose ran meanwhile
        {
            Interlocked.Decrement(ref _idleReaders);
            late.Dispose();
        }
    }

    /// <summary>Closes the connections kept for reads; later reads open their own.</summary>
    public void Dispose()
    {
        _disposed = true;
        while (_readers.TryTake(out var r))
        {
            Interlocked.Decrement(ref _idleReaders);
            r.Dispose();
        }
    }

    internal static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
}
