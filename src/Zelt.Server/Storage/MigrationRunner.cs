/*
 * Brings a database's schema up to the SQL scripts embedded in the assembly. Load picks and orders
 * the scripts of one dialect, MigrateAsync runs those that schema_migrations does not list, and
 * PendingAsync makes the same comparison without writing. Progress is kept only in that table, so
 * an interrupted run continues at the first unrecorded script. Concurrent runs are kept apart by
 * an advisory lock on PostgreSQL and by an immediate write transaction per script on SQLite.
 */
using System.Data.Common;
using System.Reflection;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Zelt.Server.Storage;

/// <summary>One versioned SQL script for one dialect.</summary>
public sealed record Migration(int Version, string Name, string Sql);

/// <summary>
/// Applies the embedded scripts migrations/{sqlite|postgres}/NNNN_name.sql in numeric order, each in
/// its own transaction, and records them in schema_migrations. Running it again changes nothing.
/// </summary>
public sealed partial class MigrationRunner(IDatabase db, ILogger<MigrationRunner>? log = null)
{
    /// <summary>
    /// Nodes exclude each other only while they use the same key, so changing it would let an old
    /// and a new build migrate at once.
    /// </summary>
    private const long PostgresLockKey = 0x5A454C54; // serialises nodes migrating one database

    /// <summary>
    /// A version has exactly four digits. Resources whose names do not match are skipped without an
    /// error, so a misnamed script is simply not applied.
    /// </summary>
    [GeneratedRegex(@"^migrations/(?<dialect>sqlite|postgres)/(?<version>\d{4})_(?<name>[A-Za-z0-9_\-]+)\.sql$")]
    private static partial Regex ResourceName();

    public static IReadOnlyList<Migration> Load(SqlDialect dialect, Assembly? assembly = null)
    {
        assembly ??= typeof(MigrationRunner).Assembly;
        var wanted = dialect == SqlDialect.Sqlite ? "sqlite" : "postgres";
        var list = new List<Migration>();
        foreach (var res in assembly.GetManifestResourceNames())
        {
            // Resource names may carry backslashes from a Windows build. Only the copy being
            // matched is changed; the stream is opened by the name as stored.
            var m = ResourceName().Match(res.Replace('\\', '/'));
            if (!m.Success || m.Groups["dialect"].Value != wanted) continue;
            using var s = assembly.GetManifestResourceStream(res)!;
            using var r = new StreamReader(s);
            list.Add(new Migration(int.Parse(m.Groups["version"].Value), m.Groups["name"].Value, r.ReadToEnd()));
        }
        // Versions identify scripts, so with two numbered 0007 the second would look already
        // applied and be skipped. Throwing here prevents that.
        var dup = list.GroupBy(x => x.Version).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
            throw new InvalidOperationException($"two {wanted} migrations share number {dup.Key:D4}: {string.Join(", ", dup.Select(x => x.Name))}");
        return list.OrderBy(x => x.Version).ToList();
    }

    /// <summary>Applies what is missing; returns the versions applied by this call.</summary>
    public async Task<IReadOnlyList<int>> MigrateAsync(CancellationToken ct = default)
    {
        // Loading first means a numbering clash throws before the database is touched.
        var migrations = Load(db.Dialect);
        var pg = db.Dialect == SqlDialect.Postgres;
        await using var c = await db.OpenAsync(ct);
        // One connection for the whole run; on PostgreSQL a session lock keeps other nodes out meanwhile.
        if (pg) await c.ExecuteAsync("SELECT pg_advisory_lock(@k)", new { k = PostgresLockKey });
        try
        {
            await c.ExecuteAsync(pg
                ? "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, name text NOT NULL, applied_at bigint NOT NULL)"
                : "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at INTEGER NOT NULL)");

            var applied = new List<int>();
            foreach (var m in migrations)
            {
                // A non-deferred SQLite transaction takes the write lock at once, so no other
                // process can apply the same script between the check below and the commit.
                await using var t = c is Microsoft.Data.Sqlite.SqliteConnection sc
                    ? sc.BeginTransaction(deferred: false)
                    : await c.BeginTransactionAsync(ct);
                // Checked inside the transaction, so a version that another process recorded in
                // the meantime is seen and skipped.
                var done = await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", new { v = m.Version }, t);
                if (done > 0)
                {
                    await t.RollbackAsync(ct);
                    continue;
                }
                await ExecuteScriptAsync(c, t, m.Sql, ct);
                // Script and record share one transaction: if either fails, both are undone, while
                // scripts committed earlier stay.
                await c.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @at)",
                    new { v = m.Version, n = m.Name, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, t);
                await t.CommitAsync(ct);
                applied.Add(m.Version);
                log?.LogInformation("Applied migration {Version:D4}_{Name}", m.Version, m.Name);
            }
            return applied;
        }
        finally
        {
            // A session lock outlives commit and rollback, and pooled connections are by default
            // not reset when returned, so without this the lock would stay held and block other
            // nodes.
            if (pg) await c.ExecuteAsync("SELECT pg_advisory_unlock(@k)", new { k = PostgresLockKey });
        }
    }

    /// <summary>The versions of this build's migrations the database has not applied (all of them on an empty database).</summary>
    public async Task<IReadOnlyList<int>> PendingAsync(CancellationToken ct = default)
    {
        var wanted = Load(db.Dialect).Select(m => m.Version).ToList();
        await using var c = await db.OpenAsync(ct);
        // The table may not exist yet, and selecting from it would then fail. This method does not
        // create it.
        var exists = db.Dialect == SqlDialect.Postgres
            ? await c.ExecuteScalarAsync<bool>("SELECT to_regclass('schema_migrations') IS NOT NULL")
            : await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'") > 0;
        if (!exists) return wanted;
        // Versions recorded in the database but unknown to this build are ignored.
        var applied = (await c.QueryAsync<long>("SELECT version FROM schema_migrations")).ToHashSet();
        return wanted.Where(v => !applied.Contains(v)).ToList();
    }

    /// <summary>
    /// The script runs in the caller's transaction, so statements PostgreSQL refuses there, such as
    /// CREATE INDEX CONCURRENTLY, fail. The timeout is in seconds and allows five minutes per
    /// script.
    /// </summary>
    private static async Task ExecuteScriptAsync(DbConnection c, DbTransaction t, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.CommandTimeout = 300;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
