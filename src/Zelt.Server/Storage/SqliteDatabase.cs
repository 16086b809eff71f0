using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zelt.Server.Storage;

/// <summary>
/// A SQLite file in WAL mode. Write transactions start with BEGIN IMMEDIATE, so two racing
/// transactions run one after the other instead of failing half-way.
/// </summary>
public sealed class SqliteDatabase : IDatabase
{
    private const int BusyTimeoutMs = 15_000;
    private const int MaxAttempts = 8;
    private readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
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
    public SqlDialect Dialect => SqlDialect.Sqlite;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct);
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = (SqliteConnection)await OpenAsync(ct);
            // deferred: false → BEGIN IMMEDIATE: the write lock is taken up front.
            await using var t = c.BeginTransaction(deferred: false);
            try
            {
                var result = await work(c, t);
                await t.CommitAsync(ct);
                return result;
            }
            catch (SqliteException e) when (IsBusy(e) && attempt < MaxAttempts)
            {
                await SafeRollback(t);
                await Task.Delay(Backoff(attempt), ct);
            }
            catch
            {
                await SafeRollback(t);
                throw;
            }
        }
    }

    internal static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    private static TimeSpan Backoff(int attempt) => TimeSpan.FromMilliseconds(Random.Shared.Next(5, 20) * attempt);

    private static async Task SafeRollback(DbTransaction t)
    {
        try { await t.RollbackAsync(); } catch (Exception) { /* the connection may already be broken */ }
    }
}
