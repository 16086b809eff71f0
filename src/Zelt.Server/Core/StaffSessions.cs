using System.Security.Cryptography;
using System.Text;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>A signed-in staff member, as an authenticated request sees them.</summary>
public sealed record StaffIdentity(long PlayerId, string PlayerKey, string Email, string DisplayName, long ClubId);

/// <summary>A fresh bearer token and when it stops working.</summary>
public sealed record StaffToken(string Token, DateTimeOffset ExpiresAt, StaffIdentity Staff);

/// <summary>
/// Sign-in for the staff plane: a staff account's e-mail and password (throttled like player sign-in)
/// buy a random bearer token. Only its SHA-256 is stored (table staff_tokens); it lasts
/// <see cref="Lifetime"/> and stops working at once when the account stops being staff.
/// </summary>
public sealed class StaffSessions(IDatabase db, TimeProvider clock, Accounts accounts, AuditLog audit)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    /// <summary>
    /// Checks a staff member's e-mail and password (throttled like player sign-in) without issuing a token,
    /// for sign-ins that keep their own session (e.g. a cookie); null when refused. Audited on success.
    /// </summary>
    public async Task<StaffIdentity?> VerifyAsync(string? email, string? password, string remoteAddress, string channel,
        CancellationToken ct = default)
    {
        var player = await accounts.VerifyPasswordAsync(email, password, remoteAddress, ct);
        if (player is not { IsStaff: true }) return null;
        await audit.WriteAsync(StaffActor.Staff(player.Id, channel), "staff.sign-in", player.ClubId, player.PlayerKey, null,
            new System.Text.Json.Nodes.JsonObject { ["address"] = remoteAddress }, ct);
        return Identity(player);
    }

    /// <summary>A token for a staff account, or null (wrong password, unknown, throttled or not staff); audited on success.</summary>
    public async Task<StaffToken?> SignInAsync(string? email, string? password, string remoteAddress, string channel = StaffActor.StaffApi,
        CancellationToken ct = default)
    {
        var player = await accounts.VerifyPasswordAsync(email, password, remoteAddress, ct);
        if (player is not { IsStaff: true }) return null;
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow();
        var expires = now + Lifetime;
        await db.InTransactionAsync(async (c, t) =>
        {
            await c.ExecuteAsync("DELETE FROM staff_tokens WHERE player_id = @Id AND expires_at <= @now",
                new { player.Id, now = now.ToUnixTimeMilliseconds() }, t);
            await c.ExecuteAsync("INSERT INTO staff_tokens (token_hash, player_id, created_at, expires_at) VALUES (@hash, @Id, @now, @expires)",
                new { hash = Hash(token), player.Id, now = now.ToUnixTimeMilliseconds(), expires = expires.ToUnixTimeMilliseconds() }, t);
            await audit.WriteAsync(c, t, StaffActor.Staff(player.Id, channel), "staff.sign-in", player.ClubId, player.PlayerKey, null,
                new System.Text.Json.Nodes.JsonObject { ["address"] = remoteAddress });
            return 0;
        }, ct);
        return new StaffToken(token, expires, Identity(player));
    }

    /// <summary>The staff member a token belongs to, or null when it is unknown, expired or the account is no longer staff.</summary>
    public async Task<StaffIdentity?> AuthenticateAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        await using var c = await db.OpenAsync(ct);
        var player = await c.QuerySingleOrDefaultAsync<PlayerRow>(
            $"""
             SELECT {PlayerRow.Columns} FROM players
             WHERE id = (SELECT player_id FROM staff_tokens WHERE token_hash = @hash AND expires_at > @now)
             """, new { hash = Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        return player is { IsStaff: true } ? Identity(player) : null;
    }

    /// <summary>Ends the token's session.</summary>
    public async Task SignOutAsync(string token, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM staff_tokens WHERE token_hash = @hash", new { hash = Hash(token) });
    }

    private static StaffIdentity Identity(PlayerRow p) => new(p.Id, p.PlayerKey, p.Email, p.DisplayName, p.ClubId);

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
