using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's reward lists: the rewards tab and the first-registration modal; the claim overlays.</summary>
public sealed class RewardListsController(RewardsView view, LobbySceneManager lobby)
{
    public RewardsView View { get; } = view;

    private bool shown;

    /// <summary>Fetches the rewards and rebuilds the rewards tab's list, then calls back.</summary>
    /// <remarks>Rewards belong to a player's club: a guest's lobby asks for none and calls back at once.</remarks>
    public void UpdateRewards(Action? callback)
    {
        if (!BackendService.PlayerOnly(callback)) return;
        BackendService.GetRewards(rewards =>
        {
            View.RefreshNotice?.Refreshed();
            shown = true;
            Rebuild(View.Container, rewards);
            callback?.Invoke();
        }, _ =>
        {
            // a failed reply keeps the list that is on screen and says so
            if (!lobby.IsDestroyed) View.RefreshNotice?.Failed(shown);
            callback?.Invoke();
        });
    }

    /// <summary>Fetches the rewards and rebuilds the first-registration modal's list, then calls back.</summary>
    /// <remarks>A guest's lobby asks for none and calls back at once, so the refresh chain goes on.</remarks>
    public void UpdateRegisterRewards(Action? callback)
    {
        if (!BackendService.PlayerOnly(callback)) return;
        BackendService.GetRewards(rewards =>
        {
            Rebuild(View.RegisterContainer, rewards);
            callback?.Invoke();
        }, _ => callback?.Invoke());
    }

    private void Rebuild(SceneObject? parent, List<RewardData> rewards)
    {
        if (lobby.IsDestroyed) return;
        View.NotAvailable?.SetActive(false);
        parent?.DestroyChildren();
        if (rewards.Count == 0)
        {
            View.NotAvailable?.SetActive(true);
            return;
        }
        if (parent is null || parent.IsDestroyed) return;
        foreach (var reward in rewards)
        {
            var template = reward.isUnlocked ? View.OpenCard : View.ClosedCard;
            if (template is null) continue;
            var tile = Component.Instantiate(template, parent);
            tile.GetComponentInChildren<RewardCard>(includeInactive: true)?.SetCard(reward);
        }
    }

    /// <summary>Shows the first-registration modal on the rewards tab; clubs 14 and 15 are not live yet, so not for them.</summary>
    public void FirstRegRewardEnable()
    {
        var clubId = lobby.CurrentUser?.clubID ?? GameUtility.GetAppManager()?.CurrentUser?.clubID ?? 0;
        View.FirstRegModal?.SetActive(true);
        lobby.NavigateAndTab(2, 0);
        if (clubId is 14 or 15) View.FirstRegModal?.SetActive(false);
    }

    public void ShowFirstRegModal(bool show) => View.FirstRegModal?.SetActive(show);
    public void HideVoucherLoader() => View.VoucherLoader?.SetActive(false);
    public void ShowClaimLoader(bool show) => View.PrePurchaseLoader?.SetActive(show);
}
