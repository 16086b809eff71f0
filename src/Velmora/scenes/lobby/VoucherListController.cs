using System.Globalization;
using Velmora.Backend;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's voucher list, the combined refresh after a claim and the first-claim modal.</summary>
public sealed class VoucherListController(VouchersView view, LobbySceneManager lobby)
{
    /// <summary>Counts the calls of <see cref="CheckVoucherCount"/>; the first-claim modal shows while it is 0.</summary>
    public const string VoucherCountKey = "VOUCHER_COUNT";

    public VouchersView View { get; } = view;

    private bool shown;

    /// <summary>Fetches the player's vouchers and rebuilds the list; right after a claim it opens the newest. Then calls back.</summary>
    /// <remarks>A guest holds no vouchers on the backend: nothing is asked for and the callback runs at once.</remarks>
    public void UpdateVouchers(Action? callback)
    {
        if (!BackendService.PlayerOnly(callback)) return;
        BackendService.GetVouchers(vouchers =>
        {
            View.RefreshNotice?.Refreshed();
            Rebuild(vouchers);
            if (vouchers.Count > 0 && View.Panel is { lastVoucherCheck: true } panel && !lobby.IsDestroyed)
            {
                panel.SetVoucher(vouchers[^1]);
                lobby.NavigateAndTab(2, 1);
                lobby.settingsLoading?.SetActive(false);
                panel.lastVoucherCheck = false;
            }
            callback?.Invoke();
        }, _ =>
        {
            Failed();
            callback?.Invoke();
        });
    }

    /// <summary>Vouchers, then the rewards (which call back) and a forced voucher refresh.</summary>
    /// <remarks>A guest's lobby sends none of the three and calls back at once, so the refresh chain goes on.</remarks>
    public void UpdateRewardsAndVouchers(Action? callback)
    {
        if (!BackendService.PlayerOnly(callback)) return;
        UpdateVouchers(() =>
        {
            lobby.UpdateRewards(callback);
            BackendService.FORCE_VOUCHER_REFRESH(vouchers =>
            {
                View.RefreshNotice?.Refreshed();
                Rebuild(vouchers);
            }, _ => Failed());
        });
    }

    private void Failed()
    {
        if (lobby.IsDestroyed) return;
        View.RefreshNotice?.Failed(shown);
    }

    private void Rebuild(List<VoucherData> vouchers)
    {
        if (lobby.IsDestroyed) return;
        shown = true;
        var container = View.Container;
        View.NotAvailable?.SetActive(false);
        container?.DestroyChildren();
        View.Panel?.vouchers.Clear();
        foreach (var voucher in vouchers)
        {
            View.Panel?.vouchers.Add(voucher);
            if (View.Card is null || container is null || container.IsDestroyed) continue;
            var tile = Component.Instantiate(View.Card, container);
            tile.GetComponentInChildren<VoucherCard>(includeInactive: true)?.SetCard(voucher);
        }
        if (vouchers.Count == 0) View.NotAvailable?.SetActive(true);
    }

    /// <summary>Shows the first-claim modal once per installation and counts the call.</summary>
    public void CheckVoucherCount()
    {
        var count = Prefs.GetInt(VoucherCountKey, 0);
        Log.Warning("voucherCount " + count.ToString(CultureInfo.InvariantCulture));
        if (count == 0) View.FirstRewardPurchaseModal?.SetActive(true);
        Prefs.SetInt(VoucherCountKey, count + 1);
        Prefs.Save();
    }

    public void HideFirstRewardPurchaseModal() => View.FirstRewardPurchaseModal?.SetActive(false);
}
