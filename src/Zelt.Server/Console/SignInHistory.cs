using System.Data.Common;
using Dapper;

namespace Zelt.Server.StaffConsole;

/// <summary>Players' password sign-ins, for the console's player page. Rows older than <see cref="Kept"/> go as new ones arrive.</summary>
public static class SignInHistory
{
    public static readonly TimeSpan Kept = TimeSpan.FromDays(180);

    /// <summary>Records a sign-in inside the caller's transaction.</summary>
    public static async Task RecordAsync(DbConnection c, DbTransaction t, long playerId, string remoteAddress, DateTimeOffset at)
    {
        var address = remoteAddress.Length > 64 ? remoteAddress[..64] : remoteAddress;
        await c.ExecuteAsync("INSERT INTO player_sign_ins (player_id, remote_address, created_at) VALUES (@playerId, @address, @now)",
            new { playerId, address, now = at.ToUnixTimeMilliseconds() }, t);
        await c.ExecuteAsync("DELETE FROM player_sign_ins WHERE player_id = @playerId AND created_at < @old",
            new { playerId, old = (at - Kept).ToUnixTimeMilliseconds() }, t);
    }

    /// <summary>The newest sign-ins of a player.</summary>
    public static async Task<IReadOnlyList<(string address, long at)>> RecentAsync(DbConnection c, long playerId, int limit = 20) =>
        (await c.QueryAsync<(string, long)>(
            "SELECT remote_address, created_at FROM player_sign_ins WHERE player_id = @playerId ORDER BY id DESC LIMIT @limit",
            new { playerId, limit })).ToList();
}
