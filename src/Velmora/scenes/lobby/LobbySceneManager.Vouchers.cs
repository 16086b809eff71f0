using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's voucher list, the combined refresh after a claim and the first-claim modal.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>Counts the calls of <see cref="CheckVoucherCount"/>; the first-claim modal shows while it is 0.</summary>
    public const string VoucherCountKey = "VOUCHER_COUNT";

    /// <summary>Tile copied for each voucher.</summary>
    public Prefab? voucherCard;
    public SceneObject? vouchersContainer;
    /// <summary>Notice that the player has no vouchers.</summary>
    public SceneObject? vouchersNotAvailable;
    public VoucherQRController? voucherController;

    /// <summary>Fetches the player's vouchers and rebuilds the list; right after a claim it opens the newest. Then calls back.</summary>
    public void UpdateVouchers(Action? callback) =>
        BackendService.GetVouchers(vouchers =>
        {
            vouchersRefreshNotice?.Refreshed();
            RebuildVouchers(vouchers);
            if (vouchers.Count > 0 && voucherController is { lastVoucherCheck: true } panel && !IsDestroyed)
            {
                panel.SetVoucher(vouchers[^1]);
                NavigateAndTab(2, 1);
                settingsLoading?.SetActive(false);
                panel.lastVoucherCheck = false;
            }
            callback?.Invoke();
        }, _ =>
        {
            VouchersFailed();
            callback?.Invoke();
        });

    /// <summary>Vouchers, then the rewards (which call back) and a forced voucher refresh.</summary>
    public void UpdateRewardsAndVouchers(Action? callback) =>
        UpdateVouchers(() =>
        {
            UpdateRewards(callback);
            BackendService.FORCE_VOUCHER_REFRESH(vouchers =>
            {
                vouchersRefreshNotice?.Refreshed();
                RebuildVouchers(vouchers);
            }, _ => VouchersFailed());
        });

    /// <summary>Says the strip over the voucher list when a voucher reply failed; the list keeps what it showed.</summary>
    public ListRefreshNotice? vouchersRefreshNotice;

    private bool vouchersShown;

    private void VouchersFailed()
    {
        if (IsDestroyed) return;
        vouchersRefreshNotice?.Failed(vouchersShown);
    }

    private void RebuildVouchers(List<VoucherData> vouchers)
    {
        if (IsDestroyed) return;
        vouchersShown = true;
        vouchersNotAvailable?.SetActive(false);
        vouchersContainer?.DestroyChildren();
        voucherController?.vouchers.Clear();
        foreach (var voucher in vouchers)
        {
            voucherController?.vouchers.Add(voucher);
            if (voucherCard is null || vouchersContainer is null || vouchersContainer.IsDestroyed) continue;
            var tile = Instantiate(voucherCard, vouchersContainer);
            tile.GetComponentInChildren<VoucherCard>(includeInactive: true)?.SetCard(voucher);
        }
        if (vouchers.Count == 0) vouchersNotAvailable?.SetActive(true);
    }

    /// <summary>Shows the first-claim modal once per installation and counts the call.</summary>
    public void CheckVoucherCount()
    {
        var count = Prefs.GetInt(VoucherCountKey, 0);
        Log.Warning("voucherCount " + count.ToString(CultureInfo.InvariantCulture));
        if (count == 0) firstRewardPurchaseModal?.SetActive(true);
        Prefs.SetInt(VoucherCountKey, count + 1);
        Prefs.Save();
    }

    /// <summary>The step after a claim: first-claim check, balances, the screen after a purchase, loader off.</summary>
    public void NavigateAfterPurchase()
    {
        Log.Warning("Set Voucher NavigateAfterPurchase");
        CheckVoucherCount();
        UIUpdate();
        NavigateAndTab(1, 1);
        PrePurchaseLoader?.SetActive(false);
    }

    public void NavigateVouchers() => NavigateAndTab(2, 1);
}
