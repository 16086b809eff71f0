using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Opaque tokens that let a player's new socket carry on the session of a dropped one, on any node.
/// Random, kept only as a hash, bound to one player and one device, with an expiry; revoked by log-out,
/// a password change and the player's deletion (the row goes with the player).
/// </summary>
public sealed class ResumeTokens(IDatabase db, TimeProvider clock, IOptions<AccountsOptions> settings)
{
    public const int MaxTokenLength = 128;

    public TimeSpan Lifetime => TimeSpan.FromDays(settings.Value.ResumeTokenDays);

    /// <summary>A fresh token for the player on the device; the caller hands it to the client once.</summary>
    public async Task<string> IssueAsync(long playerId, string deviceId, CancellationToken ct = default)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync(
            "DELETE FROM resume_tokens WHERE player_id = @playerId AND expires_at <= @nowMs",
            new { playerId, nowMs = now.ToUnixTimeMilliseconds() });
        await c.ExecuteAsync(
            "INSERT INTO resume_tokens (token_hash, player_id, device_id, created_at, expires_at) VALUES (@hash, @playerId, @deviceId, @created, @expires)",
            new
            {
                hash = Hash(token), playerId, deviceId,
                created = now.ToUnixTimeMilliseconds(), expires = (now + Lifetime).ToUnixTimeMilliseconds(),
            });
        return token;
    }

    /// <summary>The player the token belongs to when it is live and was issued to this device; otherwise null.</summary>
    public async Task<PlayerRow?> ResumeAsync(string? token, string deviceId, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        await using var c = await db.OpenAsync(ct);
        var playerId = await c.ExecuteScalarAsync<long?>(
            "SELECT player_id FROM resume_tokens WHERE token_hash = @hash AND device_id = @deviceId AND expires_at > @now",
            new { hash = Hash(token), deviceId, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        return playerId is { } id ? await PlayerProfile.FindAsync(c, id) : null;
    }

    /// <summary>Log-out: the player's tokens on this device stop working.</summary>
    public async Task RevokeDeviceAsync(long playerId, string deviceId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM resume_tokens WHERE player_id = @playerId AND device_id = @deviceId", new { playerId, deviceId });
    }

    /// <summary>Every token of the player, on every device (a password change), inside the caller's transaction.</summary>
    public static Task RevokeAllAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, long playerId) =>
        c.ExecuteAsync("DELETE FROM resume_tokens WHERE player_id = @playerId", new { playerId }, t);

    public async Task RevokeAllAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM resume_tokens WHERE player_id = @playerId", new { playerId });
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
