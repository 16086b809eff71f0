/*
 * Answers a club's till about a voucher code and redeems the voucher. LookupAsync and RedeemAsync
 * both normalise the code, load the row and pass it to Check, which returns a refusal or null when
 * nothing stands in the way. Lookup stops there and changes nothing; redeeming does it all in one
 * transaction, then tells the player once that has committed. Each outcome comes back as a
 * PointOfSaleResult, so refusals are ordinary answers and not exceptions.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// None means accepted and is what Ok tests for; the other values are refusals.
/// </summary>
public enum PointOfSaleRefusal { None, NotFound, OtherClub, Expired, AlreadyRedeemed }

/// <summary>A point-of-sale answer: the voucher as the till shows it, and why it was refused if it was.</summary>
public sealed record PointOfSaleResult(PointOfSaleRefusal Refusal, string Message, JsonObject? Voucher)
{
    public bool Ok => Refusal == PointOfSaleRefusal.None;

    /// <summary>
    /// Values not listed fall through to "OK", so a new refusal needs its own line here or the till
    /// would read it as success.
    /// </summary>
    public string ReasonCode => Refusal switch
    {
        PointOfSaleRefusal.NotFound => "VOUCHER_NOT_FOUND",
        PointOfSaleRefusal.OtherClub => "VOUCHER_OTHER_CLUB",
        PointOfSaleRefusal.Expired => "VOUCHER_EXPIRED",
        PointOfSaleRefusal.AlreadyRedeemed => "VOUCHER_ALREADY_REDEEMED",
        _ => "OK",
    };
}

/// <summary>
/// Looks vouchers up for a club's point of sale and redeems each once. The redemption is a guarded
/// update, so two tills scanning the same code at once redeem it once; the player's sockets are then
/// told with ".ScriptMessage_RewardMessage" and the voucher lists show it redeemed.
/// </summary>
public sealed class PointOfSaleRedeemer(IDatabase db, TimeProvider clock, RewardMessages messages, RewardUrls urls,
    ILogger<PointOfSaleRedeemer> log)
{
    public async Task<PointOfSaleResult> LookupAsync(long clubId, string code, CancellationToken ct = default)
    {
        var normal = VoucherCodes.Normalize(code);
        // A code that cannot be normalised gets the same answer as an unknown one, without opening
        // a connection.
        if (normal == null) return NotFound();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var v = await c.QuerySingleOrDefaultAsync<VoucherRow>(VoucherRow.Select + " WHERE code = @normal", new { normal });
        // Check returns null only for an existing row, which is why v! holds. A voucher reported
        // valid may be redeemed elsewhere a moment later, so RedeemAsync repeats the check.
        return Check(v, clubId, clock.GetUtcNow().ToUnixTimeMilliseconds()) ?? new PointOfSaleResult(
            PointOfSaleRefusal.None, "Valid voucher: it can be redeemed.", Describe(v!));
    }

    public async Task<PointOfSaleResult> RedeemAsync(long clubId, string code, string terminal, CancellationToken ct = default)
    {
        var normal = VoucherCodes.Normalize(code);
        if (normal == null) return NotFound();
        // Returns a pair: the till's answer, and the voucher only if this call redeemed it. The
        // second part decides whether the player is told.
        var result = await db.InTransactionAsync(async (c, t) =>
        {
            // One reading of the clock serves both the expiry check and redeemed_at, so a voucher
            // cannot pass the check and be stamped after its expiry.
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var v = await c.QuerySingleOrDefaultAsync<VoucherRow>(
                VoucherRow.Select + " WHERE code = @normal" + RewardSql.ForUpdate(db), new { normal }, t);
            var refused = Check(v, clubId, now);
            if (refused != null) return (refused, (VoucherRow?)null);
            // The redeemed_at IS NULL condition lets the database decide the race: of two tills
            // that both read the voucher as unredeemed, the later update changes 0 rows and is
            // refused below.
            var changed = await c.ExecuteAsync(
                "UPDATE vouchers SET redeemed_at = @now, redeemed_by = @terminal WHERE id = @Id AND redeemed_at IS NULL",
                new { now, terminal, v!.Id }, t);
            if (changed == 0) return (AlreadyRedeemed(v), null);
            // Brings the row in memory into line with the update, so Describe and the player's
            // message show the redemption without a second read.
            v.RedeemedAt = now;
            v.RedeemedBy = terminal;
            return (new PointOfSaleResult(PointOfSaleRefusal.None, "Voucher redeemed.", Describe(v)), v);
        }, ct).ConfigureAwait(false);

        // Reached after the transaction has ended, so the player is not told of a redemption that
        // could still be rolled back.
        if (result.Item2 is { } redeemed)
        {
            log.LogInformation("Voucher {Voucher} redeemed at club {Club}", redeemed.Id, clubId);
            try
            {
                await messages.VoucherRedeemedAsync(redeemed.PlayerId, redeemed.Name, redeemed.ToJson(urls), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // The redemption has committed: the till must hear so even when the player cannot be told.
                log.LogWarning(e, "Player {Player} could not be told of the redemption of voucher {Voucher}", redeemed.PlayerId, redeemed.Id);
            }
        }
        return result.Item1;
    }

    /// <summary>
    /// The order decides which refusal is given. Club comes first, so another club's till gets no
    /// voucher details. Redeemed comes before expired, so a used voucher past its date is reported
    /// as used.
    /// </summary>
    private static PointOfSaleResult? Check(VoucherRow? v, long clubId, long now)
    {
        if (v == null) return NotFound();
        if (v.ClubId != clubId)
            return new PointOfSaleResult(PointOfSaleRefusal.OtherClub, "This voucher was issued for another club.", null);
        if (v.RedeemedAt != null) return AlreadyRedeemed(v);
        // The expiry instant itself is too late: with ExpiresAt 1000, a scan at 999 passes and one
        // at 1000 is refused.
        if (now >= v.ExpiresAt)
            return new PointOfSaleResult(PointOfSaleRefusal.Expired,
                $"This voucher expired on {DateTimeOffset.FromUnixTimeMilliseconds(v.ExpiresAt):yyyy-MM-dd HH:mm} UTC.", Describe(v));
        return null;
    }

    private static PointOfSaleResult NotFound() =>
        new(PointOfSaleRefusal.NotFound, "No voucher has this code.", null);

    /// <summary>
    /// Includes the voucher's details, so the till can show which voucher was used.
    /// </summary>
    private static PointOfSaleResult AlreadyRedeemed(VoucherRow v) =>
        new(PointOfSaleRefusal.AlreadyRedeemed,
            $"This voucher was already redeemed on {DateTimeOffset.FromUnixTimeMilliseconds(v.RedeemedAt ?? 0):yyyy-MM-dd HH:mm} UTC.",
            Describe(v));

    /// <summary>What the till needs: no player identity beyond the voucher itself.</summary>
    private static JsonObject Describe(VoucherRow v) => new()
    {
        ["voucherID"] = v.Id,
        ["voucherCode"] = v.Code,
        ["name"] = v.Name,
        ["summary"] = v.Summary,
        ["epos"] = v.Epos,
        ["cost"] = v.Cost,
        ["issueDate"] = v.IssuedAt,
        ["expiryDate"] = v.ExpiresAt,
        ["redeemed"] = v.RedeemedAt != null,
        ["redeemedDate"] = v.RedeemedAt,
    };
}
