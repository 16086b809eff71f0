using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

// Temporary: replaced by the rewards branch. The refreshes answer on a later frame, as their requests would.
public sealed partial class LobbySceneManager
{
    public void UpdateRegisterRewards(Action? callback) => MainThread.Post(() => callback?.Invoke());
    public void UpdateRewardsAndVouchers(Action? callback) => MainThread.Post(() => callback?.Invoke());
    public void FirstRegRewardEnable() => FirstRegModal?.SetActive(true);
    public void HideFirstRegModal() => FirstRegModal?.SetActive(false);
}
