using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Scripts;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Verifies a store receipt and credits its pack once per order id: coins, Dazid, the purchase row and
/// the raised purchase count commit together or not at all. A replayed or shared receipt, a bad
/// signature, another app's receipt, an unknown product or a purchase not in the purchased state
/// credits nothing.
/// </summary>
public sealed class PurchaseValidator(IDatabase db, WalletLedger ledger, IServerClock clock, PurchaseSettings settings,
    RewardUnlockNotifier unlocks, ILogger<PurchaseValidator> log) : IPurchaseValidator
{
    private readonly PurchaseReceiptVerifier _verifier = Verifier(settings, log);

    private static PurchaseReceiptVerifier Verifier(PurchaseSettings settings, ILogger log)
    {
        if (settings.PublicKey == PurchaseSettings.SandboxPublicKey)
            log.LogWarning("Purchases:PublicKey is not set: receipts of the desktop sandbox store are accepted. Set the store's key for real sales.");
        return new PurchaseReceiptVerifier(settings.PublicKey);
    }

    public async Task<ScriptResult> ValidateAsync(long playerId, string signature, string signedData, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(signedData) || string.IsNullOrEmpty(signature))
            return Refuse(playerId, "The purchase receipt is missing.", "RECEIPT_MISSING");
        if (!_verifier.Verify(signedData, signature))
            return Refuse(playerId, "The purchase receipt's signature is not valid.", "SIGNATURE_INVALID");

        var receipt = PurchaseReceipt.Parse(signedData);
        if (receipt == null)
            return Refuse(playerId, "The purchase receipt could not be read.", "RECEIPT_INVALID");
        if (!string.Equals(receipt.PackageName, settings.PackageName, StringComparison.Ordinal))
            return Refuse(playerId, "The purchase receipt belongs to another app.", "PACKAGE_MISMATCH");
        var pack = StorePacks.FindByProductId(receipt.ProductId);
        if (pack == null)
            return Refuse(playerId, "The purchased product is not sold here.", "PRODUCT_UNKNOWN");
        if (receipt.PurchaseState != 0)
            return Refuse(playerId, "The purchase has not been paid.", "PURCHASE_NOT_PAID");

        (long coins, long dazid)? balances;
        try
        {
            balances = await CreditAsync(playerId, receipt, pack, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (RewardSql.IsUniqueViolation(e))
        {
            balances = null; // the same order raced in on another connection and won
        }
        if (balances == null)
            return Refuse(playerId, "This purchase has already been credited.", "ORDER_ALREADY_CREDITED");

        log.LogInformation("Purchase {Product} credited to player {Player}", pack.ProductId, playerId);
        await unlocks.CheckAsync(playerId, ct).ConfigureAwait(false);
        return ScriptResult.Ok(new JsonObject
        {
            ["productId"] = pack.ProductId,
            ["coins"] = pack.Coins,
            ["dazid"] = pack.Dazid,
            ["balances"] = new JsonObject { ["coins"] = balances.Value.coins, ["dazid"] = balances.Value.dazid },
        });
    }

    private Task<(long coins, long dazid)?> CreditAsync(long playerId, PurchaseReceipt receipt, StorePack pack, CancellationToken ct) =>
        db.InTransactionAsync<(long coins, long dazid)?>(async (c, t) =>
        {
            var existing = await c.ExecuteScalarAsync<long?>(
                "SELECT player_id FROM purchases WHERE order_id = @OrderId", new { receipt.OrderId }, t);
            if (existing != null) return null;
            await c.ExecuteAsync(
                """
                INSERT INTO purchases (order_id, player_id, product_id, purchase_token, purchase_time, coins, dazid, credited_at)
                VALUES (@OrderId, @playerId, @ProductId, @PurchaseToken, @PurchaseTime, @coins, @dazid, @at)
                """,
                new { receipt.OrderId, playerId, receipt.ProductId, receipt.PurchaseToken, receipt.PurchaseTime,
                      coins = pack.Coins, dazid = pack.Dazid, at = clock.UtcNow.ToUnixTimeMilliseconds() }, t);
            var after = await ledger.ApplyAsync(c, t, playerId, pack.Coins, pack.Dazid, "purchase", "order:" + receipt.OrderId);
            await c.ExecuteAsync("UPDATE players SET iap_count = iap_count + 1 WHERE id = @playerId", new { playerId }, t);
            return after;
        }, ct);

    private ScriptResult Refuse(long playerId, string message, string code)
    {
        log.LogWarning("Purchase refused for player {Player}: {Code}", playerId, code);
        return ScriptResult.Fail(message, code);
    }
}
