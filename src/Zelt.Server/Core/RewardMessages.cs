using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>
/// ".ScriptMessage_RewardMessage": tells a player of something that happened to their account outside
/// any request of theirs: coins or Dazid credited (a leaderboard prize, a staff adjustment) or a
/// voucher redeemed at the club. Call it after the change has committed.
/// </summary>
public sealed class RewardMessages(IPushHub push)
{
    public const string Tag = ".ScriptMessage_RewardMessage";

    public Task CreditedAsync(long playerId, long coins, long dazid, string message, CancellationToken ct = default) =>
        push.PushAsync(playerId, Tag, new JsonObject
        {
            ["type"] = "credit",
            ["message"] = message,
            ["coins"] = coins,
            ["dazid"] = dazid,
        }, ct);

    public Task VoucherRedeemedAsync(long playerId, string name, JsonObject voucher, CancellationToken ct = default) =>
        push.PushAsync(playerId, Tag, new JsonObject
        {
            ["type"] = "voucherRedeemed",
            ["message"] = $"Your voucher \"{name}\" was redeemed at the club. Enjoy!",
            ["voucher"] = voucher,
        }, ct);
}
