using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's reward lists, kept by <see cref="RewardListsController"/>.</summary>
public sealed partial class LobbySceneManager
{
    public RewardListsController Rewards { get; private set; }

    public void Use(RewardsView view) => Rewards = new RewardListsController(view, this);

    /// <summary>Tile copied for a reward the player may claim.</summary>
    public Prefab? rewardCardOpen => Rewards.View.OpenCard;
    /// <summary>Tile copied for a reward that is still locked.</summary>
    public Prefab? rewardCardClosed => Rewards.View.ClosedCard;
    public SceneObject? rewardsContainer => Rewards.View.Container;
    public SceneObject? registerRewardsContainer => Rewards.View.RegisterContainer;
    /// <summary>Notice that there are no rewards, shared by both lists.</summary>
    public SceneObject? rewardsNotAvailable => Rewards.View.NotAvailable;
    /// <summary>The strip over the reward list when a reward reply failed.</summary>
    public ListRefreshNotice? rewardsRefreshNotice => Rewards.View.RefreshNotice;
    public SceneObject? FirstRegModal => Rewards.View.FirstRegModal;
    public Label? firstregDazid => Rewards.View.FirstRegDazid;
    /// <summary>Overlay shown while a claim is outstanding.</summary>
    public SceneObject? PrePurchaseLoader => Rewards.View.PrePurchaseLoader;
    public SceneObject? VoucherLoader => Rewards.View.VoucherLoader;
    public RewardsController? rewardsController => Rewards.View.Detail;

    public void UpdateRewards(Action? callback) => Rewards.UpdateRewards(callback);
    public void UpdateRegisterRewards(Action? callback) => Rewards.UpdateRegisterRewards(callback);
    public void FirstRegRewardEnable() => Rewards.FirstRegRewardEnable();
    public void HideFirstRegModal() => Rewards.ShowFirstRegModal(false);
    public void NavigateRewards() => NavigateAndTab(2, 0);
    public void HideNEWPurchaseModal() => Rewards.HideVoucherLoader();
}
