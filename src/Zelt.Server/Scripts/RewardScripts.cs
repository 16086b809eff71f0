using System.Globalization;
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>
/// "GET_VOUCHERS": the rewards of the player's club, "voucherList". A tier crossed since the last
/// announcement is announced first, so an unlock is told even when nothing else checked for it.
/// </summary>
public sealed class RewardListScript(RewardCatalog catalog, RewardUnlockNotifier unlocks) : IEventScript
{
    public string EventKey => "GET_VOUCHERS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var playerId = context.RequirePlayer();
        await unlocks.CheckAsync(playerId, context.Cancel);
        return ScriptResult.Ok(new JsonObject { ["voucherList"] = await catalog.ListForPlayerAsync(playerId, context.Cancel) });
    }
}

/// <summary>"ISSUE_VOUCHER" ("voucherID"): claims a reward as a voucher.</summary>
public sealed class VoucherIssueScript(VoucherIssuer issuer) : IEventScript
{
    public string EventKey => "ISSUE_VOUCHER";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var rewardId = ScriptArgs.Long(context.Request, "voucherID");
        if (rewardId == null) return ScriptResult.Fail("The reward to claim is missing.", "REWARD_MISSING");
        var issue = await issuer.IssueAsync(context.RequirePlayer(), rewardId.Value, context.RequestKey(EventKey), context.Cancel);
        return issue.Ok
            ? ScriptResult.Ok(new JsonObject { ["voucher"] = issue.Voucher })
            : ScriptResult.Fail(issue.ErrorMessage!, issue.ErrorCode!);
    }
}

/// <summary>"GET_PLAYER_VOUCHERS": the player's vouchers, "vouchersIssued", newest last.</summary>
public sealed class VoucherListScript(VoucherBook book) : IEventScript
{
    public string EventKey => "GET_PLAYER_VOUCHERS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(new JsonObject { ["vouchersIssued"] = await book.ListForPlayerAsync(context.RequirePlayer(), context.Cancel) });
}

/// <summary>"FORCE_VOUCHER_REFRESH": the same list, read fresh from the database.</summary>
public sealed class VoucherRefreshScript(VoucherBook book) : IEventScript
{
    public string EventKey => "FORCE_VOUCHER_REFRESH";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(new JsonObject { ["vouchersIssued"] = await book.ListForPlayerAsync(context.RequirePlayer(), context.Cancel) });
}

/// <summary>
/// "PROMO_CODE_REDEEM" ("promoCode", "clubID"): success answers "data" {"success", "coins", "dazid"};
/// a refusal answers "error" → "error" → "error" with the reason. The club a code is checked against is
/// the player's own, not the attribute.
/// </summary>
public sealed class PromoCodeRedeemScript(PromoCodes promos) : IEventScript
{
    public string EventKey => "PROMO_CODE_REDEEM";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var code = context.Request["promoCode"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var r = await promos.RedeemAsync(context.RequirePlayer(), code, context.RequestKey(EventKey), context.Cancel);
        var data = new JsonObject { ["success"] = r.Success, ["coins"] = r.Coins, ["dazid"] = r.Dazid };
        if (r.Success) return ScriptResult.Ok(new JsonObject { ["data"] = data });
        return new ScriptResult(new JsonObject { ["data"] = data }, new JsonObject
        {
            ["error"] = new JsonObject { ["error"] = r.Error, ["errorMessage"] = r.Error, ["errorCode"] = "PROMO_REFUSED" },
        });
    }
}
