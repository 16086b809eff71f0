using Microsoft.Data.Sqlite;
using Npgsql;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Small dialect differences used by the rewards, vouchers, promo codes and purchases.</summary>
internal static class RewardSql
{
    /// <summary>Row lock for a read that a write in the same transaction depends on (SQLite already holds the write lock).</summary>
    public static string ForUpdate(IDatabase db) => db.Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    public static bool IsUniqueViolation(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException sq => sq.SqliteErrorCode == 19 && sq.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };
}
