using Microsoft.Extensions.Options;
using Dapper;
using Microsoft.Extensions.Configuration;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Limits sign-in attempts per account key and per remote address within a window. Each attempt is
/// counted and written down before its password is checked, one at a time per account and address, so
/// however many arrive at once, at most the limit of them is ever checked. A failed attempt stays
/// as a failure; a successful one is taken back. Unknown accounts count the same as known ones, so a
/// throttled reply says nothing about whether an account exists.
/// </summary>
public sealed class LoginThrottle(IDatabase db, TimeProvider clock, IOptions<AuthOptions> settings)
{
    private long _lastSweepMs;

    public int MaxPerAccount => settings.Value.MaxFailuresPerAccount;
    public int MaxPerAddress => settings.Value.MaxFailuresPerAddress;
    public TimeSpan Window => TimeSpan.FromMinutes(settings.Value.FailureWindowMinutes);

    /// <summary>An attempt that may check its password.</summary>
    public sealed record Attempt(long Id, string AccountKey);

    /// <summary>Writes the attempt down; null (and nothing kept) when the account or the address is over its limit.</summary>
    public async Task<Attempt?> TryReserveAsync(string accountKey, string remoteAddress, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        await SweepAsync(now, ct);
        var nowMs = now.ToUnixTimeMilliseconds();
        var since = (now - Window).ToUnixTimeMilliseconds();
        var args = new { accountKey, remoteAddress, nowMs, since };
        // Count and write in one short transaction that attempts on the same account or address take one
        // at a time, so every attempt counts all those admitted before it and at most the limit get through.
        if (db.Dialect == SqlDialect.Sqlite)
            return await db.InTransactionAsync((c, t) => CountAndWriteAsync(c, t, args, accountKey), ct); // BEGIN IMMEDIATE: one at a time

        await using var pg = await db.OpenAsync(ct);
        // Read committed, so each count sees what the attempt before it committed; the advisory locks
        // (account, then address: always in that order) queue attempts on the same keys.
        await using var tx = await pg.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
        await pg.ExecuteAsync("SELECT pg_advisory_xact_lock(1, hashtext(@accountKey))", args, tx);
        await pg.ExecuteAsync("SELECT pg_advisory_xact_lock(2, hashtext(@remoteAddress))", args, tx);
        var attempt = await CountAndWriteAsync(pg, tx, args, accountKey);
        await tx.CommitAsync(ct);
        return attempt;
    }

    private async Task<Attempt?> CountAndWriteAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, object args, string accountKey)
    {
        var (perAccount, perAddress) = await c.QuerySingleAsync<(long, long)>(
            """
            SELECT (SELECT COUNT(*) FROM login_failures WHERE account_key = @accountKey AND account_counted = 1 AND created_at > @since),
                   (SELECT COUNT(*) FROM login_failures WHERE remote_address = @remoteAddress AND created_at > @since)
            """, args, t);
        if (perAccount >= MaxPerAccount || perAddress >= MaxPerAddress) return null;
        var id = await c.ExecuteScalarAsync<long>(
            "INSERT INTO login_failures (account_key, remote_address, created_at, account_counted) VALUES (@accountKey, @remoteAddress, @nowMs, 1) RETURNING id",
            args, t);
        return new Attempt(id, accountKey);
    }

    /// <summary>The password was right: the attempt is taken back and the account's failures stop counting against it.</summary>
    public async Task SucceededAsync(Attempt attempt, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE id = @Id", attempt);
        await c.ExecuteAsync("UPDATE login_failures SET account_counted = 0 WHERE account_key = @AccountKey AND account_counted = 1", attempt);
    }

    /// <summary>Attempts checked but not yet decided, and failures, within the window (for tests and tools).</summary>
    public async Task<long> CountAsync(string accountKey, CancellationToken ct = default)
    {
        var since = (clock.GetUtcNow() - Window).ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM login_failures WHERE account_key = @accountKey AND created_at > @since", new { accountKey, since });
    }

    /// <summary>Drops rows long out of the window, at most once a minute per node.</summary>
    private async Task SweepAsync(DateTimeOffset now, CancellationToken ct)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var last = Interlocked.Read(ref _lastSweepMs);
        if (nowMs - last < 60_000 && nowMs >= last) return;
        if (Interlocked.CompareExchange(ref _lastSweepMs, nowMs, last) != last) return;
        var old = (now - Window * 4).ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE created_at < @old", new { old });
    }
}
