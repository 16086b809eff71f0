using System.Data.Common;

namespace Zelt.Server.Storage;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>The server's one database. Every balance change runs inside <see cref="InTransactionAsync{T}"/>.</summary>
public interface IDatabase
{
    SqlDialect Dialect { get; }

    /// <summary>An open connection; the caller disposes it.</summary>
    Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>
    /// Runs the work in one transaction and commits it; retries the whole work on a serialization
    /// failure or a busy database, so the work must be safe to run again.
    /// </summary>
    Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// Like <see cref="InTransactionAsync{T}"/>, for work that first locks (SELECT … FOR UPDATE) every row
    /// whose value it depends on, so it needs no serializable checks: on PostgreSQL it runs read committed
    /// and a long read (a sum over a player's history) no longer aborts against unrelated writers.
    /// Conflicts are retried the same way.
    /// </summary>
    Task<T> InRowLockedTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        InTransactionAsync(work, ct);

    /// <summary>
    /// Runs a read-only statement outside any transaction and maps its first row (default when there is none).
    /// For reads on the request path: the statement stays prepared on the connections that run it.
    /// </summary>
    async ValueTask<T?> ReadRowAsync<T>(RowQuery query, long id, Func<DbDataReader, T> map, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await RowQuery.ReadAsync(c, query, id, map, ct);
    }
}
