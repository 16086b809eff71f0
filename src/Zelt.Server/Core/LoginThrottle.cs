using Dapper;
using Microsoft.Extensions.Configuration;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Counts failed sign-ins per account key and per remote address within a window. Unknown accounts
/// count the same as known ones, so a throttled reply says nothing about whether an account exists.
/// </summary>
public sealed class LoginThrottle(IDatabase db, IServerClock clock, IConfiguration config)
{
    public int MaxPerAccount => config.GetValue("Auth:MaxFailuresPerAccount", 5);
    public int MaxPerAddress => config.GetValue("Auth:MaxFailuresPerAddress", 20);
    public TimeSpan Window => TimeSpan.FromMinutes(config.GetValue("Auth:FailureWindowMinutes", 15.0));

    public async Task<bool> IsThrottledAsync(string accountKey, string remoteAddress, CancellationToken ct = default)
    {
        var since = (clock.UtcNow - Window).ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        var perAccount = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM login_failures WHERE account_key = @accountKey AND created_at > @since", new { accountKey, since });
        if (perAccount >= MaxPerAccount) return true;
        var perAddress = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM login_failures WHERE remote_address = @remoteAddress AND created_at > @since", new { remoteAddress, since });
        return perAddress >= MaxPerAddress;
    }

    public async Task RecordFailureAsync(string accountKey, string remoteAddress, CancellationToken ct = default)
    {
        var now = clock.UtcNow;
        var old = (now - Window * 4).ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async (c, t) =>
        {
            await c.ExecuteAsync("DELETE FROM login_failures WHERE created_at < @old", new { old }, t);
            await c.ExecuteAsync(
                "INSERT INTO login_failures (account_key, remote_address, created_at) VALUES (@accountKey, @remoteAddress, @at)",
                new { accountKey, remoteAddress, at = now.ToUnixTimeMilliseconds() }, t);
            return 0;
        }, ct);
    }

    /// <summary>A successful sign-in clears the account's failures (the address keeps its count).</summary>
    public async Task ClearAccountAsync(string accountKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE account_key = @accountKey", new { accountKey });
    }
}
