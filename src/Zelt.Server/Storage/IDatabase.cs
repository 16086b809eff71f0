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
}
