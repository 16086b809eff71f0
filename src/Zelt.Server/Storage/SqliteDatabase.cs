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
public sealed class SqliteDatabase : IDatabase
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

    internal static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
}
