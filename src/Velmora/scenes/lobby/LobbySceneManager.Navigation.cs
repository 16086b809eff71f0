using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

public sealed partial class LobbySceneManager
{
    public SceneObject[] screens = [];
    public SceneObject? VoucherLoader;
    public SceneObject? firstRewardPurchaseModal;
    public SceneObject? firstCoinsPurchasedModal;

    public void NavigateScreen(int index) { }
    public void NavigateAndTab(int screenIndex, int tabIndex) { }
    public void NavigateGames() { }
    public void NavigateShop() { }
    public void NavigateSettings() { }
    public void NavigateShare() { }
    public void UpdateInfoModals() { }
    public void CheckBetStatus() { }
    public void LowBalance() { }
    public void CheckIAPCount() { }
    public void Hidepurchasemodaltimer() { }
    public void HideNEWPurchaseModal() { }
    public void HideFirstRewardPurchaseModal() { }
    public void HideFirstIAPPurchaseModal() { }
    public void HideRedeemSuccessModal() { }
    public void ShowWheelModal() { }
    public void UpdateWheelTimer() { }
    public void NavigateWheelspin() { }
}
