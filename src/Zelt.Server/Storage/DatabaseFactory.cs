namespace Zelt.Server.Storage;

public static class DatabaseFactory
{
    /// <summary>A PostgreSQL connection string when the setting holds "Host=", otherwise a SQLite file path.</summary>
    public static IDatabase Create(string setting, TransactionRetryPolicy? retry = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(setting);
        return setting.Contains("Host=", StringComparison.OrdinalIgnoreCase)
            ? new PostgresDatabase(setting, retry)
            : new SqliteDatabase(setting, retry);
    }
}
