namespace Velmora.Scenes.Lobby;

// Temporary: replaced by the rewards branch.
public sealed partial class LobbySceneManager
{
    public void UpdateRegisterRewards(Action? callback) => callback?.Invoke();
    public void UpdateRewardsAndVouchers(Action? callback) => callback?.Invoke();
    public void FirstRegRewardEnable() => FirstRegModal?.SetActive(true);
    public void HideFirstRegModal() => FirstRegModal?.SetActive(false);
}
