/*
 * Runs the storage layer against the fixture's backends: migrations, the coin and dazid ledger,
 * and single-row reads through RowQuery. The ledger and read tests register a fresh player and
 * look only at that player's id, so they start from a known 10,000 coins and 0 dazid whatever else
 * the database holds. Changes go through InTransactionAsync, and results are read back on a
 * separately opened connection, so the assertions see committed state. The last test builds its
 * own SqliteDatabase in a temporary directory, because it disposes the database halfway through.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Tests.Server;

public class StorageTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Migrations_run_again_change_nothing(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var runner = server.Services.GetRequiredService<MigrationRunner>();

        // The fixture's server is already migrated, so this run must find nothing to apply and
        // return an empty list.
        Assert.Empty(await runner.MigrateAsync());

        await using var c = await server.Database.OpenAsync();
        var versions = (await c.QueryAsync<long>("SELECT version FROM schema_migrations ORDER BY version")).ToList();
        // The table has to hold exactly the numbers Load gives for this dialect. The comparison is
        // ordered, so Load must also return them ascending.
        var expected = MigrationRunner.Load(server.Database.Dialect).Select(m => (long)m.Version).ToList();
        Assert.Equal(expected, versions);
        Assert.Contains(1L, versions);
        // A repeated run that inserted the clubs again would raise this count above 16.
        Assert.Equal(16L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs"));
    }

    [Fact]
    public void Both_dialects_ship_the_same_migration_numbers()
    {
        var sqlite = MigrationRunner.Load(SqlDialect.Sqlite).Select(m => m.Version);
        var postgres = MigrationRunner.Load(SqlDialect.Postgres).Select(m => m.Version);
        // A migration added for one dialect needs a counterpart with the same number, at the same
        // position, in the other.
        Assert.Equal(sqlite, postgres);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Ledger_refuses_to_go_negative_and_writes_a_row_per_change(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync();
        await using var _ = player.Socket;
        var ledger = server.Services.GetRequiredService<WalletLedger>();

        // ApplyAsync returns the balances after the change: 10,000 - 2,500 = 7,500 coins and 0 + 7
        // = 7 dazid.
        var after = await server.Database.InTransactionAsync((c, t) => ledger.ApplyAsync(c, t, player.PlayerId, -2_500, 7, "test-bet", "ref-1"));
        Assert.Equal((7_500L, 7L), after);

        // One coin more than the player holds: 7,500 - 7,501 = -1. The exception reports the
        // balance as it stood, not the refused result.
        var e = await Assert.ThrowsAsync<InsufficientFundsException>(() => server.Database.InTransactionAsync(
            (c, t) => ledger.ApplyAsync(c, t, player.PlayerId, -7_501, 0, "test-bet", null)));
        Assert.Equal(7_500, e.Coins);
        // Either currency can refuse the whole change. Here 7 - 8 = -1 dazid, so the 100 coins
        // credited in the same call must not arrive either.
        await Assert.ThrowsAsync<InsufficientFundsException>(() => server.Database.InTransactionAsync(
            (c, t) => ledger.ApplyAsync(c, t, player.PlayerId, 100, -8, "test-bet", null)));

        await using var c = await server.Database.OpenAsync();
        Assert.Equal((7_500L, 7L), await WalletLedger.ReadAsync(c, player.PlayerId));
        var rows = (await c.QueryAsync<(long coinsDelta, long dazidDelta, long coinsAfter, string reason)>(
            "SELECT coins_delta, dazid_delta, coins_after, reason FROM ledger WHERE player_id = @id ORDER BY id", new { id = player.PlayerId })).ToList();
        // Registration writes its opening 10,000 as a ledger row too, and the two refused changes
        // above leave none.
        Assert.Equal([(10_000L, 0L, 10_000L, "registration"), (-2_500L, 7L, 7_500L, "test-bet")], rows);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Racing_debits_never_overdraw(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync();
        await using var _ = player.Socket;
        var ledger = server.Services.GetRequiredService<WalletLedger>();

        // 10,000 coins, 40 racing debits of 400: exactly 25 can succeed.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            try
            {
                // Each task has its own transaction, so the balance check must hold between
                // concurrent ones. Only InsufficientFundsException counts as a refusal; any other
                // error passes through WhenAll and fails the test.
                await server.Database.InTransactionAsync((c, t) => ledger.ApplyAsync(c, t, player.PlayerId, -400, 0, "race", i.ToString()));
                return true;
            }
            catch (InsufficientFundsException) { return false; }
        })));

        Assert.Equal(25, results.Count(ok => ok));
        await using var c = await server.Database.OpenAsync();
        // 25 debits of 400 use up the 10,000 exactly. The ledger sum must agree: +10,000 from
        // registration and 25 times -400 make 0, so a debit missing from either side shows up.
        Assert.Equal(0L, (await WalletLedger.ReadAsync(c, player.PlayerId)).coins);
        Assert.Equal(0L, await c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(SUM(coins_delta), 0) FROM ledger WHERE player_id = @id", new { id = player.PlayerId }));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_failed_transaction_leaves_nothing_behind(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync();
        await using var _ = player.Socket;
        var ledger = server.Services.GetRequiredService<WalletLedger>();

        await Assert.ThrowsAsync<InsufficientFundsException>(() => server.Database.InTransactionAsync(async (c, t) =>
        {
            // This grant is valid alone. The next change fails (10,000 - 20,000 is negative), and
            // its exception leaving the delegate must undo the grant as well.
            await ledger.ApplyAsync(c, t, player.PlayerId, 0, 50, "grant", null);
            return await ledger.ApplyAsync(c, t, player.PlayerId, -20_000, 0, "too-much", null);
        }));

        await using var c = await server.Database.OpenAsync();
        Assert.Equal((10_000L, 0L), await WalletLedger.ReadAsync(c, player.PlayerId));
        // The one row left is the registration; the "grant" row went with the rollback.
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE player_id = @id", new { id = player.PlayerId }));
    }

    /// <summary>
    /// The same query object is passed to each successful read below, so the test exercises a
    /// statement that is kept and run again.
    /// </summary>
    private static readonly RowQuery DisplayName = new("SELECT display_name FROM players WHERE id = @id");

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_kept_read_sees_every_write_and_the_schema_as_it_changes(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync();
        await using var _ = player.Socket;
        var db = server.Database;
        var read = (long id) => db.ReadRowAsync(DisplayName, id, r => r.GetString(0)).AsTask();

        Assert.Equal("Tester", await read(player.PlayerId));
        Assert.Null(await read(-1)); // no row
        await using (var c = await db.OpenAsync())
        {
            await c.ExecuteAsync("UPDATE players SET display_name = 'Renamed' WHERE id = @id", new { id = player.PlayerId });
            // The update ran outside a transaction and is committed at once, so a kept connection
            // must not answer from an older snapshot, even while c is still open.
            Assert.Equal("Renamed", await read(player.PlayerId));
            // a statement prepared before a schema change still runs after it
            var table = "kept_read_" + Guid.NewGuid().ToString("n")[..8];
            await c.ExecuteAsync($"CREATE TABLE {table} (id INTEGER PRIMARY KEY, v TEXT)");
            await c.ExecuteAsync($"ALTER TABLE {table} ADD COLUMN w TEXT");
            Assert.Equal("Renamed", await read(player.PlayerId));
            await c.ExecuteAsync($"DROP TABLE {table}");
        }
        // a read that fails (a bad column) leaves the kept connections usable
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => db.ReadRowAsync(new RowQuery("SELECT no_such_column FROM players WHERE id = @id"), player.PlayerId, r => r.GetString(0)).AsTask());
        Assert.Equal("Renamed", await read(player.PlayerId));
    }

    [Fact]
    public async Task Sqlite_reads_still_work_after_the_kept_connections_close()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelt-reads-" + Guid.NewGuid().ToString("n"));
        var db = new SqliteDatabase(Path.Combine(dir, "zelt.db"));
        try
        {
            await using (var c = await db.OpenAsync())
                await c.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT); INSERT INTO t VALUES (1, 'one');");
            var query = new RowQuery("SELECT v FROM t WHERE id = @id");
            Assert.Equal("one", await db.ReadRowAsync(query, 1, r => r.GetString(0)));
            // Dispose closes the kept connections but does not retire the object: the next reads,
            // and OpenAsync in the finally block, must still work.
            db.Dispose();
            Assert.Equal("one", await db.ReadRowAsync(query, 1, r => r.GetString(0)));
            // a kept connection only reads
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
                db.ReadRowAsync(new RowQuery("DELETE FROM t WHERE id = @id RETURNING v"), 1, r => r.GetString(0)).AsTask());
            // The row is still there, so the refused DELETE had no effect.
            Assert.Equal("one", await db.ReadRowAsync(query, 1, r => r.GetString(0)));
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, and an open file can
            // block the delete on Windows. A directory that still cannot be removed is left behind
            // without failing the test.
            await using (var c = (Microsoft.Data.Sqlite.SqliteConnection)await db.OpenAsync()) Microsoft.Data.Sqlite.SqliteConnection.ClearPool(c);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
