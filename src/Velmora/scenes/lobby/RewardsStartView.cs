using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Store;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// A debugging aid for screenshots: with VELMORA_REWARDS_VIEW set, the lobby opens a reward, voucher or
/// shop view once the reward list is in (rewards, reward-info, claim, vouchers, shop, shop-sheet,
/// first-reg, redeem-success, voucher-redeemed, shop-retry). "claim" and "vouchers" claim the cheapest
/// reward for real, buying the starter pack in the sandbox store first when the player has too little
/// Dazid. "voucher-redeemed" then redeems it at the club's till through the server's point-of-sale
/// endpoint, with the key in VELMORA_REWARDS_POS_KEY (the server's PointOfSale:Keys of the club).
/// "shop-retry" shows the shop with a purchase waiting to be validated again.
/// </summary>
public sealed class RewardsStartView : Component
{
    public const string Variable = "VELMORA_REWARDS_VIEW";

    protected override void Start()
    {
        var view = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(view)) StartRoutine(Open(view.Trim().ToLowerInvariant()));
    }

    private static IEnumerator Open(string view)
    {
        var waited = 0f;
        while (waited < 20 && LobbySceneManager.Instance is { } l && !(l.rewardsContainer?.Children.Count > 0 && StoreManager.Instance?.controller is not null))
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (LobbySceneManager.Instance is not { } m) yield break;
        m.HideIntroModal();
        var tiles = m.rewardsContainer?.GetComponentsInChildren<RewardCard>(includeInactive: true) ?? [];
        var dazid = m.CurrentUser?.dazid ?? 0;
        var affordable = tiles.FirstOrDefault(t => t.reward is { isUnlocked: true } r && r.cost <= dazid) ?? tiles.FirstOrDefault(t => t.reward is { isUnlocked: true }) ?? tiles.FirstOrDefault();
        switch (view)
        {
            case "rewards": m.NavigateRewards(); break;
            case "reward-info": affordable?.ClaimReward(); break;
            case "claim" or "vouchers" or "voucher-redeemed":
                var cheapest = tiles.Where(t => t.reward is { isUnlocked: true }).OrderBy(t => t.reward!.cost).FirstOrDefault();
                if (cheapest?.reward is not { } reward) break;
                if (dazid < reward.cost)
                {
                    // Dazid comes with a coin pack: buy the starter pack in the sandbox store first.
                    StoreManager.Instance?.InitiatePurchase("starter_pack");
                    for (var t = 0f; t < 10 && (PurchaseServices.Current as SandboxStore)?.Sheet is null; t += Time.DeltaTime) yield return null;
                    (PurchaseServices.Current as SandboxStore)?.Sheet?.Buy();
                    for (var t = 0f; t < 20 && (m.CurrentUser?.dazid ?? 0) < reward.cost; t += Time.DeltaTime) yield return null;
                    m.HideFirstIAPPurchaseModal();
                }
                cheapest.ClaimReward();
                yield return null;
                m.rewardsController?.ClaimReward();
                for (var t = 0f; t < 20 && m.voucherController?.Shown is null; t += Time.DeltaTime) yield return null;
                m.HideNEWPurchaseModal();
                m.HideFirstRewardPurchaseModal();
                if (view == "claim") break;
                if (view == "voucher-redeemed")
                {
                    var code = m.voucherController?.Shown?.voucherCode;
                    var redeem = Task.Run(() => RedeemAtTill(m.CurrentUser?.clubID ?? 0, code));
                    yield return Wait.For(redeem);
                    var before = m.voucherController?.Shown;
                    m.UpdateVouchers(null);
                    for (var t = 0f; t < 10 && !(m.voucherController?.vouchers.Any(v => v.isRedeemed) ?? false); t += Time.DeltaTime) yield return null;
                    if (m.voucherController?.vouchers.FirstOrDefault(v => v.voucherCode == before?.voucherCode) is { } redeemed) m.voucherController.SetVoucher(redeemed);
                    break;
                }
                m.voucherController?.ClearVoucher();
                m.NavigateVouchers();
                break;
            case "shop": m.NavigateShop(); break;
            case "shop-retry":
                m.NavigateShop();
                if (StoreManager.Instance is { retry: { } retry, controller: { } shopController } && shopController.Products.WithId("gold_pack") is { } pack)
                    for (var i = 0; i < 4; i++) retry.Failed(pack); // as after a few failed attempts: the next one is minutes away
                break;
            case "shop-sheet":
                m.NavigateShop();
                yield return null;
                StoreManager.Instance?.InitiatePurchase("gold_pack");
                break;
            case "first-reg": m.FirstRegRewardEnable(); break;
            case "redeem-success":
                if (m.RedeemMessage is not null) m.RedeemMessage.Text = "Retrieved 500 coins and 20 dazid";
                m.RedeemSuccessModal?.SetActive(true);
                break;
        }
    }

    private static async Task RedeemAtTill(int clubId, string? code)
    {
        var key = Environment.GetEnvironmentVariable("VELMORA_REWARDS_POS_KEY");
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(code))
        {
            Log.Warning("voucher-redeemed needs VELMORA_REWARDS_POS_KEY and a claimed voucher");
            return;
        }
        using var http = new System.Net.Http.HttpClient { BaseAddress = AppSettings.CurrentLinks.ServerBase };
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "v1/pos/vouchers/redeem")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { clubId, code, terminal = "Members' bar" }),
        };
        request.Headers.Authorization = new("Bearer", key);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        Log.Info("Till redemption: " + (int)response.StatusCode);
    }
}
