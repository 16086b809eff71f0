/*
 * Gives the lobby's callers one place to ask for screens, modals, code redemption, sharing, links
 * and mute, and hands nearly all of it to a NavigationController. The lobby's constructor first
 * makes that controller over an empty NavigationView, so these members can be called before the
 * scene's widgets exist. Use then puts in a controller made over the real widgets. The properties
 * look up the controller and its view at each read, so they follow that change without being told.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>Screens, modals, promotional codes, sharing, links, mute and the wheel, kept by <see cref="NavigationController"/>.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>
    /// Compile-time aliases: each text is defined once, in NavigationController. Another assembly
    /// that uses them has to be rebuilt to pick up a changed text.
    /// </summary>
    public const string EmptyCodeText = NavigationController.EmptyCodeText;
    public const string ShareCopiedText = NavigationController.ShareCopiedText;
    public const string RedeemFailedText = NavigationController.RedeemFailedText;
    public const string RedeemUnansweredText = NavigationController.RedeemUnansweredText;
    /// <summary>The low-balance limit: the setting "Lobby:LowBalanceCoins".</summary>
    public static long LowBalanceLimit => AppSettings.Current.Lobby.LowBalanceCoins;

    /// <summary>
    /// Set by the constructor and again by Use, so a reference kept from before Use still points to
    /// the replaced controller and its empty view.
    /// </summary>
    public NavigationController Navigation { get; private set; }

    /// <summary>
    /// Replaces the whole controller instead of swapping its view, so nothing is copied over from
    /// the former one here. Call it before work that relies on the scene's widgets.
    /// </summary>
    public void Use(NavigationView view) => Navigation = new NavigationController(view, this);

    public SceneObject[] screens => Navigation.Screens;
    /// <summary>
    /// A view need not supply every widget, so callers have to allow for null here and in the
    /// nullable properties below.
    /// </summary>
    public SceneObject? infoModal => Navigation.View.InfoModal;
    public SceneObject? IntroModal02 => Navigation.View.IntroModal02;
    public SceneObject? IntroModal03 => Navigation.View.IntroModal03;
    public SceneObject? FirstBetModal => Navigation.View.FirstBetModal;
    public SceneObject? LowBalanceModal => Navigation.View.LowBalanceModal;
    public SceneObject? Delete_Acc_Modal => Navigation.View.DeleteAccountModal;
    public SceneObject? Delete_Confirm_Modal => Navigation.View.DeleteConfirmModal;
    public SceneObject? ShareModal => Navigation.View.ShareModal;
    public SceneObject? RedeemModal => Navigation.View.RedeemModal;
    public InputField? RedeemCode => Navigation.View.RedeemCode;
    public Label? RedeemMessage => Navigation.View.RedeemMessage;
    public SceneObject? RedeemSuccessModal => Navigation.View.RedeemSuccessModal;
    public SceneObject? LeaderboardInfoModal => Navigation.View.LeaderboardInfoModal;
    public SceneObject? WheelSpinModal => Navigation.View.WheelSpinModal;
    public Image? muteButton => Navigation.View.MuteButton;
    public Sprite? muteSprite => Navigation.View.MuteSprite;
    public Sprite? unmuteSprite => Navigation.View.UnmuteSprite;

    public void NavigateScreen(int index) => Navigation.NavigateScreen(index);
    /// <summary>
    /// NavigateVouchers and NavigateAfterPurchase come through here too, with (2, 1) and (1, 1):
    /// screen first, then tab.
    /// </summary>
    public void NavigateAndTab(int screenIndex, int tabIndex) => Navigation.NavigateAndTab(screenIndex, tabIndex);
    /// <summary>
    /// Tab numbers are literals repeated across the class: NavigateRewards also passes (2, 0).
    /// Reordering the tabs of screen 2 means changing each of these calls.
    /// </summary>
    public void NavigateGames() => NavigateAndTab(2, 0);
    public void NavigateShop() => NavigateAndTab(2, 2);
    public void NavigateSettings() => NavigateAndTab(2, 3);
    public void NavigateShare() => NavigateAndTab(2, 7);
    /// <summary>The wheel action of the navigation bar: the wheel has its own button.</summary>
    public void NavigateWheelspin() { }

    public void ShowInfoModal() => Navigation.ShowInfoModal();
    public void HideInfoModal() => Navigation.HideInfoModal();
    public void HideIntroModal02() => Navigation.HideIntroModal02();
    public void HideIntroModal03() => Navigation.HideIntroModal03();
    public void ShowFirstBetModal() => Navigation.ShowFirstBetModal();
    public void HideFirstBetModal() => Navigation.HideFirstBetModal();
    public void ShowLowBalanceModal() => Navigation.ShowLowBalanceModal();
    public void HideLowBalanceModal() => Navigation.HideLowBalanceModal();
    /// <summary>A guest gets the register dialog instead (through the control's extra press action), never this modal behind it.</summary>
    public void ShowDeleteModal() => Navigation.ShowDeleteModal();
    public void HideDeleteModal() => Navigation.HideDeleteModal();
    public void ShowDeleteConfirmModal() => Navigation.ShowDeleteConfirmModal();
    public void HideDeleteConfirmModal() => Navigation.HideDeleteConfirmModal();
    public void ShowShareModal() => Navigation.ShowShareModal();
    public void HideShareModal() => Navigation.HideShareModal();
    /// <summary>A guest gets the register dialog instead (through the control's extra press action), never this modal behind it.</summary>
    public void ShowRedeemModal() => Navigation.ShowRedeemModal();
    public void HideRedeemModal() => Navigation.HideRedeemModal();
    public void HideRedeemSuccessModal() => Navigation.HideRedeemSuccessModal();
    public void showleaderinfoModal() => Navigation.ShowLeaderboardInfoModal();
    public void HideleaderinfoModal() => Navigation.HideLeaderboardInfoModal();
    public void HideWheelModal() => Navigation.HideWheelModal();
    /// <summary>
    /// Init calls this on every refresh, for guests and after a reconnect too, once appManager has
    /// been read again and before the balance labels are written.
    /// </summary>
    public void UpdateInfoModals() => Navigation.UpdateInfoModals();
    public void CheckBetStatus() => Navigation.CheckBetStatus();
    public void LowBalance() => Navigation.LowBalance();

    public void RedeemButton() => Navigation.RedeemButton();
    public void ShareModalWeb() => Navigation.ShareModalWeb();
    /// <summary>The beta-feedback form in the system browser; the argument is not used.</summary>
    public void OpenWebLink(string url) => Navigation.OpenBetaFeedback();
    /// <summary>
    /// The caller passes no address: the controller picks the target, as it does for the links
    /// below.
    /// </summary>
    public void GoToSagewiseWebsite() => Navigation.OpenResponsibleGambling();
    public void LaunchTwoUP() => Navigation.OpenTwoUp();
    public void HelpCenterLobby() => Navigation.OpenHelpCenter();
    public void TermsButton() => Navigation.OpenTerms();
    public void ToggleMute() => Navigation.ToggleMute();
    /// <summary>
    /// This call reaches the controller's wheel modal; NavigateWheelspin has an empty body and
    /// opens nothing.
    /// </summary>
    public void ShowWheelModal() => Navigation.ShowWheelModal();
    /// <summary>
    /// Static on the controller, so it gets neither the current view nor the lobby, and Use does
    /// not affect which code runs.
    /// </summary>
    public void UpdateWheelTimer() => NavigationController.UpdateWheelTimer();
}
