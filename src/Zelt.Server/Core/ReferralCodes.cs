/*
 * Gives each player one lasting eight-character code, made the first time it is asked for.
 * CodeOfAsync reads the stored code, or draws and inserts one, in a single transaction. ReplyAsync
 * wraps that code with its address for the client, and ExistsAsync looks a code up without
 * creating anything.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Each player's own referral code and the address that carries it.</summary>
public sealed class ReferralCodes(IDatabase db, TimeProvider clock, GameAddresses addresses)
{
    /// <summary>
    /// 32 characters, without the easily confused I, O, 0 and 1; eight of them give 32^8, about 1.1
    /// trillion, codes.
    /// </summary>
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string NewCode() => new(Enumerable.Range(0, 8).Select(_ => Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]).ToArray());

    public async Task<string> CodeOfAsync(long playerId, CancellationToken ct = default)
    {
        return await db.InTransactionAsync(async (conn, tx) =>
        {
            var code = await conn.QuerySingleOrDefaultAsync<string?>("SELECT code FROM referral_codes WHERE player_id = @playerId", new { playerId }, tx);
            if (code is not null) return code;
            for (var attempt = 0; ; attempt++)
            {
                var candidate = NewCode();
                var taken = await conn.QuerySingleOrDefaultAsync<long?>("SELECT player_id FROM referral_codes WHERE code = @candidate", new { candidate }, tx);
                // Attempts 0 to 9 draw again when the candidate is taken; attempt 10 goes on to
                // the insert either way, so the loop ends.
                if (taken is not null && attempt < 10) continue;
                await conn.ExecuteAsync("INSERT INTO referral_codes (player_id, code, created_ms) VALUES (@playerId, @candidate, @now)",
                    new { playerId, candidate, now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
                return candidate;
            }
        }, ct);
    }

    public async Task<JsonObject> ReplyAsync(long playerId, CancellationToken ct = default)
    {
        // This can write: a player without a code gets one here.
        var code = await CodeOfAsync(playerId, ct);
        return new JsonObject { ["referralCode"] = code, ["referralUrl"] = addresses.Referral(code), ["url"] = addresses.Referral(code) };
    }

    public async Task<bool> ExistsAsync(string code, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        return await conn.QuerySingleOrDefaultAsync<long?>("SELECT player_id FROM referral_codes WHERE code = @code", new { code }) is not null;
    }
}
