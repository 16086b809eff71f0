using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's reward lists: the rewards tab and the first-registration modal.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>Tile copied for a reward the player may claim.</summary>
    public Prefab? rewardCardOpen;
    /// <summary>Tile copied for a reward that is still locked.</summary>
    public Prefab? rewardCardClosed;
    public SceneObject? rewardsContainer;
    public SceneObject? registerRewardsContainer;
    /// <summary>Notice that there are no rewards, shared by both lists.</summary>
    public SceneObject? rewardsNotAvailable;
    /// <summary>Overlay shown while a claim is outstanding.</summary>
    public SceneObject? PrePurchaseLoader;
    public RewardsController? rewardsController;

    /// <summary>Fetches the rewards and rebuilds the rewards tab's list, then calls back.</summary>
    public void UpdateRewards(Action? callback) =>
        BackendService.GetRewards(rewards =>
        {
            rewardsRefreshNotice?.Refreshed();
            rewardsShown = true;
            RebuildRewards(rewardsContainer, rewards);
            callback?.Invoke();
        }, _ =>
        {
            // a failed reply keeps the list that is on screen and says so
            if (!IsDestroyed) rewardsRefreshNotice?.Failed(rewardsShown);
            callback?.Invoke();
        });

    /// <summary>The strip over the reward list when a reward reply failed.</summary>
    public ListRefreshNotice? rewardsRefreshNotice;

    private bool rewardsShown;

    /// <summary>Fetches the rewards and rebuilds the first-registration modal's list, then calls back.</summary>
    public void UpdateRegisterRewards(Action? callback) =>
        BackendService.GetRewards(rewards =>
        {
            RebuildRewards(registerRewardsContainer, rewards);
            callback?.Invoke();
        }, _ => callback?.Invoke());

    private void RebuildRewards(SceneObject? parent, List<RewardData> rewards)
    {
        if (IsDestroyed) return;
        rewardsNotAvailable?.SetActive(false);
        parent?.DestroyChildren();
        if (rewards.Count == 0)
        {
            rewardsNotAvailable?.SetActive(true);
            return;
        }
        if (parent is null || parent.IsDestroyed) return;
        foreach (var reward in rewards)
        {
            var template = reward.isUnlocked ? rewardCardOpen : rewardCardClosed;
            if (template is null) continue;
            var tile = Instantiate(template, parent);
            tile.GetComponentInChildren<RewardCard>(includeInactive: true)?.SetCard(reward);
        }
    }

    /// <summary>Shows the first-registration modal on the rewards tab; clubs 14 and 15 are not live yet, so not for them.</summary>
    public void FirstRegRewardEnable()
    {
        var clubId = CurrentUser?.clubID ?? GameUtility.GetAppManager()?.CurrentUser?.clubID ?? 0;
        FirstRegModal?.SetActive(true);
        NavigateAndTab(2, 0);
        if (clubId is 14 or 15) FirstRegModal?.SetActive(false);
    }

    public void HideFirstRegModal() => FirstRegModal?.SetActive(false);

    public void NavigateRewards() => NavigateAndTab(2, 0);
}
