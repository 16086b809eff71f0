using System.Collections;
using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>Screens and their tab bars, the lobby's modals, promotional codes, sharing, links, mute and the wheel.</summary>
public sealed partial class LobbySceneManager
{
    public const string EmptyCodeText = "Please enter a Dazid Code";
    public const string ShareCopiedText = "Referral Code Copied to Clipboard";
    public const string RedeemFailedText = "The code could not be redeemed. Please try again.";
    /// <summary>The low-balance limit: the setting "Lobby:LowBalanceCoins".</summary>
    public static long LowBalanceLimit => AppSettings.Current.Lobby.LowBalanceCoins;

    /// <summary>Seconds the coins-purchased modal stays open by itself.</summary>
    public const float PurchaseModalTime = 5f;

    public SceneObject[] screens = [];
    public SceneObject? infoModal;
    public SceneObject? IntroModal02;
    public SceneObject? IntroModal03;
    public SceneObject? FirstBetModal;
    public SceneObject? LowBalanceModal;
    public SceneObject? Delete_Acc_Modal;
    public SceneObject? Delete_Confirm_Modal;
    public SceneObject? ShareModal;
    public SceneObject? RedeemModal;
    public InputField? RedeemCode;
    public Label? RedeemMessage;
    public SceneObject? RedeemSuccessModal;
    public SceneObject? LeaderboardInfoModal;
    public SceneObject? WheelSpinModal;
    public SceneObject? VoucherLoader;
    public SceneObject? firstRewardPurchaseModal;
    public SceneObject? firstCoinsPurchasedModal;
    public Image? muteButton;
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;

    private FrameRoutine? purchaseModalRoutine;

    // ---- screens ----

    /// <summary>Shows screen <paramref name="index"/> and hides the others.</summary>
    public void NavigateScreen(int index)
    {
        if (IsGuestRestictedButton()) return;
        for (var i = 0; i < screens.Length; i++) screens[i]?.SetActive(i == index);
    }

    /// <summary>Shows a screen and selects one tab of its tab bar.</summary>
    public void NavigateAndTab(int screenIndex, int tabIndex)
    {
        if (IsGuestRestictedButton()) return;
        for (var i = 0; i < screens.Length; i++)
        {
            var screen = screens[i];
            if (screen is null) continue;
            if (i != screenIndex)
            {
                screen.SetActive(false);
                continue;
            }
            screen.SetActive(true);
            var routing = screen.GetComponent<TabRouting>() ?? screen.GetComponentInChildren<TabRouting>(includeInactive: true);
            if (routing is null) continue;
            routing.Navigate(tabIndex);
            foreach (var tab in routing.navigationTabs) tab?.SetActive(false);
            if (tabIndex >= 0 && tabIndex < routing.navigationTabs.Length) routing.navigationTabs[tabIndex]?.SetActive(true);
        }
    }

    public void NavigateGames() => NavigateAndTab(2, 0);
    public void NavigateShop() => NavigateAndTab(2, 2);
    public void NavigateSettings() => NavigateAndTab(2, 3);
    public void NavigateShare() => NavigateAndTab(2, 7);

    /// <summary>The wheel action of the navigation bar: the wheel has its own button.</summary>
    public void NavigateWheelspin() { }

    // ---- modals ----

    public void ShowInfoModal()
    {
        if (infoContentLoaded) infoModal?.SetActive(true);
    }

    public void HideInfoModal() => infoModal?.SetActive(false);
    public void HideIntroModal() => IntroModal?.SetActive(false);

    public void HideIntroModal02()
    {
        IntroModal02?.SetActive(false);
        IntroModal03?.SetActive(true);
    }

    public void HideIntroModal03() => IntroModal03?.SetActive(false);
    public void HideDailyBonusModal() => NewdailybonusModal?.SetActive(false);
    public void ShowFirstBetModal() => FirstBetModal?.SetActive(true);
    public void HideFirstBetModal() => FirstBetModal?.SetActive(false);
    public void ShowLowBalanceModal() => LowBalanceModal?.SetActive(true);

    /// <summary>Closes the low-balance modal on the shop.</summary>
    public void HideLowBalanceModal()
    {
        NavigateAndTab(2, 2);
        LowBalanceModal?.SetActive(false);
    }

    /// <summary>A guest gets the register dialog instead (through the control's extra press action), never this modal behind it.</summary>
    public void ShowDeleteModal()
    {
        if (IsGuestRestictedButton()) return;
        Delete_Acc_Modal?.SetActive(true);
    }
    public void HideDeleteModal() => Delete_Acc_Modal?.SetActive(false);
    public void ShowDeleteConfirmModal() => Delete_Confirm_Modal?.SetActive(true);

    public void HideDeleteConfirmModal()
    {
        Delete_Confirm_Modal?.SetActive(false);
        Delete_Acc_Modal?.SetActive(false);
    }

    public void ShowShareModal() => ShareModal?.SetActive(true);
    public void HideShareModal() => ShareModal?.SetActive(false);
    /// <summary>A guest gets the register dialog instead (through the control's extra press action), never this modal behind it.</summary>
    public void ShowRedeemModal()
    {
        if (IsGuestRestictedButton()) return;
        RedeemModal?.SetActive(true);
    }
    public void HideRedeemModal() => RedeemModal?.SetActive(false);
    public void HideRedeemSuccessModal() => RedeemSuccessModal?.SetActive(false);
    public void showleaderinfoModal() => LeaderboardInfoModal?.SetActive(true);
    public void HideleaderinfoModal() => LeaderboardInfoModal?.SetActive(false);
    public void HideWheelModal() => WheelSpinModal?.SetActive(false);
    public void HideNEWPurchaseModal() => VoucherLoader?.SetActive(false);
    public void HideFirstRewardPurchaseModal() => firstRewardPurchaseModal?.SetActive(false);
    public void HideFirstIAPPurchaseModal() => firstCoinsPurchasedModal?.SetActive(false);

    /// <summary>Puts the backend's currency explanation into the info modal.</summary>
    public void UpdateInfoModals()
    {
        if (GameUtility.GetAppManager() is null) return;
        if (!BackendService.infoModalDict.TryGetValue("currency-info", out var text)) return;
        var body = Velmora.UI.ScrollText.Find(infoModal?.Find("background"), "body");
        if (body is not null) body.Text = text;
    }

    /// <summary>The first close of a game on this device shows the first-bet modal.</summary>
    public void CheckBetStatus()
    {
        if (Prefs.GetInt("IS_FIRST_GAME_EXIT", 0) != 0) return;
        Prefs.SetInt("IS_FIRST_GAME_EXIT", 1);
        Prefs.Save();
        FirstBetModal?.SetActive(true);
    }

    /// <summary>Shows the low-balance modal when the player has fewer than 10,000 coins.</summary>
    public void LowBalance()
    {
        // The shell's record is the one the balance requests keep up to date.
        var current = GameUtility.GetAppManager()?.CurrentUser ?? user;
        if (current is null) return;
        user = current;
        if (current.coins < LowBalanceLimit) LowBalanceModal?.SetActive(true);
    }

    /// <summary>After a processed coin purchase: the coins-purchased modal, closed again after a few seconds.</summary>
    public void CheckIAPCount()
    {
        firstCoinsPurchasedModal?.SetActive(true);
        Hidepurchasemodaltimer();
    }

    public void Hidepurchasemodaltimer()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StopRoutine(purchaseModalRoutine);
        purchaseModalRoutine = StartRoutine(PurchaseModalTimer());
    }

    private IEnumerator PurchaseModalTimer()
    {
        yield return Wait.Seconds(PurchaseModalTime);
        firstCoinsPurchasedModal?.SetActive(false);
    }

    // ---- actions ----

    /// <summary>Redeems the promotional code typed in the redeem modal.</summary>
    public void RedeemButton()
    {
        var code = RedeemCode?.Text ?? "";
        if (code.Length == 0)
        {
            DialogManager.Instance?.Open(EmptyCodeText);
            return;
        }
        var current = user ?? GameUtility.GetAppManager()?.CurrentUser;
        if (current is null) return;
        // one redemption at a time: a second press while one is out waits for its answer
        if (redeeming) return;
        redeeming = true;
        BackendService.PromoCodeRedeem(code, current.clubID, OnRedeemReply);
    }

    private bool redeeming;

    /// <summary>Said when no reply to a redemption came, even after sending it again.</summary>
    public const string RedeemUnansweredText =
        "We didn't hear back from the server, so your code may already have been redeemed. Check your balance before you try again.";

    private void OnRedeemReply(EventResponse response)
    {
        Log.Info("PROMO_CODE_REDEEM returned");
        redeeming = false;
        if (BackendService.IsLostReply(response))
        {
            BackendService.UpdateUserAccount(UIUpdate);
            DialogManager.Instance?.Open(RedeemUnansweredText);
            return;
        }
        if (response.HasErrors)
        {
            var text = response.Errors?.GetObject("error")?.GetString("error");
            DialogManager.Instance?.Open(string.IsNullOrEmpty(text) ? RedeemFailedText : text);
            return;
        }
        var data = response.ScriptData?.GetObject("data");
        if (data?.GetBoolean("success") != true) return;
        BackendService.UpdateUserAccount(UIUpdate);
        BackendService.UpdateUserBalance(UIUpdate);
        var coins = data.GetLong("coins") ?? 0;
        var dazid = data.GetLong("dazid") ?? 0;
        SetText(RedeemMessage, string.Format(CultureInfo.InvariantCulture, "Retrieved {0} coins and {1} dazid", coins, dazid));
        if (RedeemCode is not null) RedeemCode.Text = "";
        RedeemModal?.SetActive(false);
        RedeemSuccessModal?.SetActive(true);
        if (coins > 0 || dazid > 0) Celebrate();
    }

    /// <summary>Copies the player's referral address and says so.</summary>
    public void ShareModalWeb()
    {
        var address = string.IsNullOrEmpty(referralAddress) ? AppSettings.CurrentLinks.Referral : referralAddress;
        Platform.Clipboard.SetText(address);
        DialogManager.Instance?.Open(ShareCopiedText);
    }

    /// <summary>The beta-feedback form in the system browser; the argument is not used.</summary>
    public void OpenWebLink(string url) => Platform.Browser.OpenUrl(AppSettings.CurrentLinks.BetaFeedback);

    public void GoToSagewiseWebsite() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.ResponsibleGambling);
    public void LaunchTwoUP() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.TwoUp);
    public void HelpCenterLobby() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.HelpCenter);
    public void TermsButton() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.Terms);

    public void ToggleMute() => SoundManager.Instance?.ToggleMute(muteButton, muteSprite, unmuteSprite);

    /// <summary>Opens the wheel page the player's details brought.</summary>
    public void ShowWheelModal()
    {
        var html = UserInfo.WheelSpinHTML;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Trying to open wheelspin: {0}..", html));
        if (!string.IsNullOrEmpty(html)) gamesController?.LaunchWheelSpin(html);
        else Log.Warning("Wheel spin url invalid");
    }

    /// <summary>Asks the spin timer to reload the wheel details.</summary>
    public void UpdateWheelTimer() => FindObjectOfType<TimerForSpin>()?.UpdateWheelData();
}
