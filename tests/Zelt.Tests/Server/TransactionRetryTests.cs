/*
 * Checks what InTransactionAsync does when transactions collide, and how SqliteDatabase looks
 * after its write-ahead log and connection settings. A conflict makes the whole delegate run again
 * until it commits or the retry policy gives up with DatabaseBusyException, so a delegate must be
 * able to run more than once. The first two tests cover that on the fixture's backends, once with
 * real conflicts and once with hand-made ones. The last two are for SQLite alone and depend on
 * connection pooling and on when readers are open.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zelt.Server.Storage;

namespace Zelt.Tests.Server;

public class TransactionRetryTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Racing_read_modify_writes_on_one_row_all_complete_and_none_is_lost(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // The random suffix keeps the name free in a database that other tests also use.
        var table = "probe_" + Guid.NewGuid().ToString("n")[..10];
        await using (var c = await server.Database.OpenAsync())
        {
            await c.ExecuteAsync($"CREATE TABLE {table} (id integer PRIMARY KEY, n bigint NOT NULL)");
            await c.ExecuteAsync($"INSERT INTO {table} (id, n) VALUES (1, 0)");
        }

        // Each reads the counter and writes it back one higher: every pair conflicts on PostgreSQL.
        var done = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => server.Database.InTransactionAsync(async (c, t) =>
        {
            // The read belongs inside the delegate: a retried attempt then sees the newest n,
            // where a value read outside would be written back stale.
            var n = await c.ExecuteScalarAsync<long>($"SELECT n FROM {table} WHERE id = 1", transaction: t);
            await c.ExecuteAsync($"UPDATE {table} SET n = @next WHERE id = 1", new { next = n + 1 }, t);
            return n;
        }))));

        await using var check = await server.Database.OpenAsync();
        Assert.Equal(64, await check.ExecuteScalarAsync<long>($"SELECT n FROM {table} WHERE id = 1"));
        // Each committed transaction returns the n it read. With no lost update these are 0 to 63,
        // once each; a duplicate would mean two writers started from the same value.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => (long)i), done.Order());
    }

    /// <summary>
    /// Lets MemberData find the list on this class without a MemberType.
    /// </summary>
    public static TheoryData<Backend> AllBackends => ServerFixture.Backends;

    [Theory, MemberData(nameof(AllBackends))]
    public async Task A_conflict_that_never_clears_ends_in_a_busy_refusal_not_a_crash(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var policy = new TransactionRetryPolicy(TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(5));
        // A second database object over the same database, so the short retry times apply to this
        // test and not to the fixture's server.
        IDatabase db = backend == Backend.Sqlite
            ? new SqliteDatabase(server.DatabaseSetting, policy)
            : new PostgresDatabase(server.DatabaseSetting, policy);
        // Built by hand with the codes the drivers report for a real conflict, so that each
        // attempt can fail without a competing writer.
        Exception conflict = backend == Backend.Sqlite
            ? new SqliteException("database is locked", 5)
            : new PostgresException("could not serialize access", "ERROR", "ERROR", PostgresErrorCodes.SerializationFailure);
        Assert.Equal(1, await db.InTransactionAsync((c, t) => Task.FromResult(1))); // the first connection is opened outside the budget
        var attempts = 0;

        var e = await Assert.ThrowsAsync<DatabaseBusyException>(() => db.InTransactionAsync<int>((c, t) =>
        {
            Interlocked.Increment(ref attempts);
            throw conflict;
        }));
        // The caller gets one exception type for both backends, with the driver's own error kept
        // inside it.
        Assert.Same(conflict, e.InnerException);
        // How many attempts fit depends on timing, so the test asks only for more than one.
        Assert.True(attempts > 1, $"retried {attempts} times");

        // Any other failure is not retried.
        attempts = 0;
        // ThrowsAsync wants this exact type, so the error must also come out unwrapped, not as
        // DatabaseBusyException.
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.InTransactionAsync<int>((c, t) =>
        {
            attempts++;
            throw new InvalidOperationException("a rule");
        }));
        Assert.Equal(1, attempts);
        if (db is IAsyncDisposable d) await d.DisposeAsync();
    }

    [Fact]
    public async Task A_checkpoint_empties_the_sqlite_write_ahead_log_and_keeps_the_data()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var db = Assert.IsType<SqliteDatabase>(server.Database);
        var table = "wal_" + Guid.NewGuid().ToString("n")[..10];
        await using (var c = await db.OpenAsync())
        {
            await c.ExecuteAsync($"CREATE TABLE {table} (id integer PRIMARY KEY, payload text NOT NULL)");
            // A reader that stays open keeps automatic checkpoints from resetting the log.
            await using var reader = await db.OpenAsync();
            await using var snapshot = ((SqliteConnection)reader).BeginTransaction(deferred: true);
            // A deferred transaction takes its snapshot at the first read, not at BEGIN, so
            // without this query the reader would hold nothing back.
            await reader.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players", transaction: snapshot);
            for (var i = 0; i < 200; i++)
                await db.InTransactionAsync((cc, t) => cc.ExecuteAsync($"INSERT INTO {table} (payload) VALUES (@p)", new { p = new string('w', 8_000) }, t));
            // 200 rows of 8,000 characters are about 1.6 MB of payload, so a log that was never
            // reset must be past 1,000,000 bytes.
            Assert.True(db.WalBytes() > 1_000_000, $"WAL {db.WalBytes()} bytes");
        }

        // This has to come after the block above: its end disposes the reader, and a log still in
        // use by a reader cannot be truncated.
        Assert.Equal(0, await db.CheckpointAsync(truncate: true));
        await using var after = await db.OpenAsync();
        Assert.Equal(200, await after.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {table}"));
    }

    [Fact]
    public async Task Every_sqlite_connection_carries_its_settings_whether_fresh_reused_or_after_a_checkpoint()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelt-pragmas-" + Guid.NewGuid().ToString("n"));
        var db = new SqliteDatabase(Path.Combine(dir, "zelt.db"));
        try
        {
            SQLitePCL.sqlite3? first = null;
            // The order matters: the first pass opens the connection, the second takes it from the
            // pool, and the last two repeat this once a checkpoint has run.
            foreach (var step in new[] { "fresh", "reused", "after checkpoint", "reused after checkpoint" })
            {
                if (step == "after checkpoint") await db.CheckpointAsync(truncate: false);
                await using var c = (SqliteConnection)await db.OpenAsync();
                first ??= c.Handle;
                Assert.Same(first, c.Handle); // the pool hands back the one native connection each time
                // SQLite holds busy_timeout, foreign_keys and synchronous per connection, not in
                // the database file, so they are read back on the very connection the pool hands
                // out.
                var settings = (
                    busy: await c.ExecuteScalarAsync<long>("PRAGMA busy_timeout"),
                    foreignKeys: await c.ExecuteScalarAsync<long>("PRAGMA foreign_keys"),
                    synchronous: await c.ExecuteScalarAsync<long>("PRAGMA synchronous"),
                    walLimit: await c.ExecuteScalarAsync<long>("PRAGMA journal_size_limit"));
                // Expected are a 15,000 ms wait on locks, foreign keys enforced, synchronous at
                // NORMAL (1), and the log size limit the class itself declares.
                Assert.True(settings == (15_000L, 1L, 1L, SqliteDatabase.JournalSizeLimitBytes), $"{step}: {settings}");
            }
        }
        finally
        {
            // The pool must let go of the file before the directory can be deleted.
            await using (var c = (SqliteConnection)await db.OpenAsync()) SqliteConnection.ClearPool(c);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
