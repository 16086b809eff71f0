using System.Data;
using System.Data.Common;
using Npgsql;

namespace Zelt.Server.Storage;

/// <summary>
/// PostgreSQL through a pooled data source. Transactions are serializable and the whole work is
/// retried on a serialization failure (40001) or a deadlock (40P01).
/// </summary>
public sealed class PostgresDatabase : IDatabase, IAsyncDisposable
{
    private const int MaxAttempts = 10;
    public const int DefaultMaxPoolSize = 24;

    public PostgresDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The driver's default pool (100) would take every connection a stock server allows; several
        // nodes share one database, so each keeps a smaller pool unless the setting names its own.
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = DefaultMaxPoolSize;
        ConnectionString = b.ConnectionString;
        DataSource = NpgsqlDataSource.Create(ConnectionString);
    }

    public string ConnectionString { get; }
    public NpgsqlDataSource DataSource { get; }
    public SqlDialect Dialect => SqlDialect.Postgres;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await DataSource.OpenConnectionAsync(ct);

    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await DataSource.OpenConnectionAsync(ct);
            await using var t = await c.BeginTransactionAsync(IsolationLevel.Serializable, ct);
            try
            {
                var result = await work(c, t);
                await t.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (IsRetryable(e) && attempt < MaxAttempts)
            {
                await SafeRollback(t);
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(2, 15) * attempt), ct);
            }
            catch
            {
                await SafeRollback(t);
                throw;
            }
        }
    }

    internal static bool IsRetryable(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    private static async Task SafeRollback(DbTransaction t)
    {
        try { await t.RollbackAsync(); } catch (Exception) { /* the connection may already be broken */ }
    }

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
