/*
 * Turns a signed store receipt into a wallet credit for one player. ValidateAsync first looks for
 * a stored outcome of the request key, then checks the signature, the receipt's contents and the
 * buyer, and only then calls CreditAsync, which does all its writes in one transaction.
 * CreditAsync answers with new reply data, a twin's stored reply marked "replayed", or null for an
 * order credited before, and ValidateAsync turns each into a ScriptResult. Only credits are stored
 * under a request key, so a refused request sent again is checked afresh.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Scripts;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Verifies a store receipt and credits its pack once per order id: coins, Dazid, the purchase row and
/// the raised purchase count commit together or not at all. A replayed or shared receipt, a bad
/// signature, another app's receipt, an unknown product, a purchase not in the purchased state or one
/// made by another player credits nothing. Sandbox receipts pass only where the sandbox is switched on.
/// A validation sent again with the same request key answers the first credit and credits nothing more.
/// </summary>
public sealed class PurchaseValidator(IDatabase db, WalletLedger ledger, TimeProvider clock, PurchaseSettings settings,
    RewardUnlockNotifier unlocks, RequestOutcomes outcomes, ILogger<PurchaseValidator> log) : IPurchaseValidator
{
    /// <summary>
    /// Null when no store key is set or the key given is the sandbox one. The sandbox key therefore
    /// cannot pass as the store's and get round the AllowSandbox switch.
    /// </summary>
    private readonly PurchaseReceiptVerifier? _store = settings.StoreKey is { } key ? new PurchaseReceiptVerifier(key) : null;
    private readonly PurchaseReceiptVerifier _sandbox = new(PurchaseSettings.SandboxPublicKey);

    public const string EventKey = ".GooglePlayBuyGoodsRequest";

    /// <summary>
    /// Without a key only the order id guards against a second credit, so a repeat is refused as
    /// already credited instead of getting the first reply.
    /// </summary>
    public Task<ScriptResult> ValidateAsync(long playerId, string signature, string signedData, CancellationToken ct) =>
        ValidateAsync(playerId, signature, signedData, null, ct);

    public async Task<ScriptResult> ValidateAsync(long playerId, string signature, string signedData, RequestKey? key, CancellationToken ct)
    {
        // An early answer that spares a retry the receipt checks. It takes no lock, so CreditAsync
        // looks again once it holds the player's row.
        if (key != null && await outcomes.FindAsync(db, playerId, key, ct).ConfigureAwait(false) is { } first)
            return FromOutcome(first);
        if (string.IsNullOrEmpty(signedData) || string.IsNullOrEmpty(signature))
            return Refuse(playerId, "The purchase receipt is missing.", "RECEIPT_MISSING");
        // A missing store verifier gives null, which is not true, so the receipt falls through to
        // the sandbox check. A receipt that passes the store's key skips the sandbox switch
        // altogether.
        if (_store?.Verify(signedData, signature) != true)
        {
            if (!_sandbox.Verify(signedData, signature))
                return Refuse(playerId, "The purchase receipt's signature is not valid.", "SIGNATURE_INVALID");
            if (!settings.AllowSandbox)
                return Refuse(playerId, "This server does not accept test purchases from the sandbox store.", "SANDBOX_NOT_ALLOWED");
        }

        // Parsing waits until a signature has matched, as PurchaseReceipt.Parse expects.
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
        // A receipt without an account id skips this check, so whoever presents it first gets the
        // credit. The id is compared with player_key, not with the numeric playerId; a player who
        // is not found gives null and is refused.
        if (receipt.AccountId != null)
        {
            await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
            var buyer = await c.ExecuteScalarAsync<string?>("SELECT player_key FROM players WHERE id = @playerId", new { playerId });
            if (!string.Equals(buyer, receipt.AccountId, StringComparison.Ordinal))
                return Refuse(playerId, "This purchase was made by another player: it is credited to that player when they sign in.", "WRONG_BUYER");
        }

        JsonObject? credited;
        try
        {
            credited = await CreditAsync(playerId, receipt, pack, key, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (RewardSql.IsUniqueViolation(e))
        {
            // the same order (or a twin of this request) raced in on another connection and won
            if (key != null && await outcomes.FindAsync(db, playerId, key, ct).ConfigureAwait(false) is { } twin)
                return FromOutcome(twin);
            // No outcome under this key means that another request credited the order, which is
            // the same case as a null from CreditAsync.
            credited = null;
        }
        if (credited == null)
            return Refuse(playerId, "This purchase has already been credited.", "ORDER_ALREADY_CREDITED");
        // A twin has already done the work, so the log line and the unlock check below are left
        // out.
        if (credited["replayed"] is not null) return FromOutcome(credited);

        log.LogInformation("Purchase {Product} credited to player {Player}", pack.ProductId, playerId);
        await unlocks.CheckAsync(playerId, ct).ConfigureAwait(false);
        return ScriptResult.Ok(credited);
    }

    /// <summary>
    /// Works on a copy, so the outcome passed in keeps its "replayed" mark while the player's reply
    /// does not show it.
    /// </summary>
    private static ScriptResult FromOutcome(JsonObject outcome)
    {
        if (RequestOutcomes.IsReused(outcome))
            return ScriptResult.Fail("This request was already used for something else.", "REQUEST_ID_REUSED");
        var data = (JsonObject)outcome.DeepClone();
        data.Remove("replayed");
        return ScriptResult.Ok(data);
    }

    /// <summary>The credit's reply data, or null when the order was credited before; a twin's stored reply carries "replayed".</summary>
    private Task<JsonObject?> CreditAsync(long playerId, PurchaseReceipt receipt, StorePack pack, RequestKey? key, CancellationToken ct) =>
        db.InTransactionAsync<JsonObject?>(async (c, t) =>
        {
            if (key != null)
            {
                // The lock makes a twin wait here until the first transaction ends; its lookup
                // then finds the stored reply instead of trying a second credit.
                await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE id = @playerId" + RewardSql.ForUpdate(db), new { playerId }, t);
                if (await outcomes.FindAsync(c, t, playerId, key) is { } first)
                {
                    first["replayed"] = true;
                    return first;
                }
            }
            // This read catches an order credited earlier. Two connections can both find nothing,
            // and then the insert below decides: the loser gets a unique violation, which
            // ValidateAsync handles.
            var existing = await c.ExecuteScalarAsync<long?>(
                "SELECT player_id FROM purchases WHERE order_id = @OrderId", new { receipt.OrderId }, t);
            if (existing != null) return null;
            await c.ExecuteAsync(
                """
                INSERT INTO purchases (order_id, player_id, product_id, purchase_token, purchase_time, coins, dazid, credited_at)
                VALUES (@OrderId, @playerId, @ProductId, @PurchaseToken, @PurchaseTime, @coins, @dazid, @at)
                """,
                new { receipt.OrderId, playerId, receipt.ProductId, receipt.PurchaseToken, receipt.PurchaseTime,
                      coins = pack.Coins, dazid = pack.Dazid, at = clock.GetUtcNow().ToUnixTimeMilliseconds() }, t);
            // The ledger returns the balances after the credit, which go into the reply. The
            // amounts come from the pack, not from the receipt.
            var after = await ledger.ApplyAsync(c, t, playerId, pack.Coins, pack.Dazid, "purchase", "order:" + receipt.OrderId);
            await c.ExecuteAsync("UPDATE players SET iap_count = iap_count + 1 WHERE id = @playerId", new { playerId }, t);
            var data = new JsonObject
            {
                ["productId"] = pack.ProductId,
                ["coins"] = pack.Coins,
                ["dazid"] = pack.Dazid,
                ["balances"] = new JsonObject { ["coins"] = after.coins, ["dazid"] = after.dazid },
            };
            // Stored before the commit, so a credit made under a key always has its reply on
            // record for a retry.
            if (key != null) await outcomes.RecordAsync(c, t, playerId, key, data);
            return data;
        }, ct);

    /// <summary>
    /// The log gets only the player and the code; the message goes to the player.
    /// </summary>
    private ScriptResult Refuse(long playerId, string message, string code)
    {
        log.LogWarning("Purchase refused for player {Player}: {Code}", playerId, code);
        return ScriptResult.Fail(message, code);
    }
}
