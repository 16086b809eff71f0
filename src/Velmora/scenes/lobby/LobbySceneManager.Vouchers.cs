using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's voucher list and the first-claim modal, kept by <see cref="VoucherListController"/>.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>Counts the calls of <see cref="CheckVoucherCount"/>; the first-claim modal shows while it is 0.</summary>
    public const string VoucherCountKey = VoucherListController.VoucherCountKey;

    public VoucherListController Vouchers { get; private set; }

    public void Use(VouchersView view) => Vouchers = new VoucherListController(view, this);

    /// <summary>Tile copied for each voucher.</summary>
    public Prefab? voucherCard => Vouchers.View.Card;
    public SceneObject? vouchersContainer => Vouchers.View.Container;
    /// <summary>Notice that the player has no vouchers.</summary>
    public SceneObject? vouchersNotAvailable => Vouchers.View.NotAvailable;
    /// <summary>The strip over the voucher list when a voucher reply failed; the list keeps what it showed.</summary>
    public ListRefreshNotice? vouchersRefreshNotice => Vouchers.View.RefreshNotice;
    public SceneObject? firstRewardPurchaseModal => Vouchers.View.FirstRewardPurchaseModal;
    public VoucherQRController? voucherController => Vouchers.View.Panel;

    public void UpdateVouchers(Action? callback) => Vouchers.UpdateVouchers(callback);
    public void UpdateRewardsAndVouchers(Action? callback) => Vouchers.UpdateRewardsAndVouchers(callback);
    public void CheckVoucherCount() => Vouchers.CheckVoucherCount();
    public void HideFirstRewardPurchaseModal() => Vouchers.HideFirstRewardPurchaseModal();
    public void NavigateVouchers() => NavigateAndTab(2, 1);

    /// <summary>The step after a claim: first-claim check, balances, the screen after a purchase, loader off.</summary>
    public void NavigateAfterPurchase()
    {
        Log.Warning("Set Voucher NavigateAfterPurchase");
        CheckVoucherCount();
        UIUpdate();
        NavigateAndTab(1, 1);
        Rewards.ShowClaimLoader(false);
    }
}
