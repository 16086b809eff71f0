using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.UI;
using Velmora.Wheel;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>Screens and their tab bars, the lobby's modals, promotional codes, sharing, links, mute and the wheel.</summary>
public sealed class NavigationController(NavigationView view, LobbySceneManager lobby)
{
    public const string EmptyCodeText = "Please enter a Dazid Code";
    public const string ShareCopiedText = "Referral Code Copied to Clipboard";
    public const string RedeemFailedText = "The code could not be redeemed. Please try again.";
    /// <summary>Said when no reply to a redemption came, even after sending it again.</summary>
    public const string RedeemUnansweredText =
        "We didn't hear back from the server, so your code may already have been redeemed. Check your balance before you try again.";

    public NavigationView View { get; } = view;

    private SceneObject[] screens = view.Screens;
    private bool redeeming;

    /// <summary>The lobby's screens; navigation shows one and hides the others.</summary>
    public SceneObject[] Screens => screens;

    /// <summary>Adds a screen to the navigation, hidden; returns its index.</summary>
    public int AddScreen(SceneObject screen)
    {
        screens = [.. screens, screen];
        screen.SetActive(false);
        return screens.Length - 1;
    }

    // ---- screens ----

    public void NavigateScreen(int index)
    {
        if (lobby.IsGuestRestictedButton()) return;
        for (var i = 0; i < screens.Length; i++) screens[i]?.SetActive(i == index);
    }

    public void NavigateAndTab(int screenIndex, int tabIndex)
    {
        if (lobby.IsGuestRestictedButton()) return;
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

    /// <summary>True when screen <paramref name="screen"/> is shown (and, with a tab, on that tab).</summary>
    public bool IsOn(int screen, int tab = -1)
    {
        if (screens.Length <= screen || screens[screen] is not { ActiveSelf: true } s) return false;
        if (tab < 0) return true;
        return s.GetComponentInChildren<TabRouting>(includeInactive: true)?.currentIndex == tab;
    }

    // ---- modals ----

    public void ShowInfoModal()
    {
        if (lobby.infoContentLoaded) View.InfoModal?.SetActive(true);
    }

    public void HideInfoModal() => View.InfoModal?.SetActive(false);

    public void ShowIntroTour() => View.IntroModal02?.SetActive(true);

    public void HideIntroModal02()
    {
        View.IntroModal02?.SetActive(false);
        View.IntroModal03?.SetActive(true);
    }

    public void HideIntroModal03() => View.IntroModal03?.SetActive(false);
    public void ShowFirstBetModal() => View.FirstBetModal?.SetActive(true);
    public void HideFirstBetModal() => View.FirstBetModal?.SetActive(false);
    public void ShowLowBalanceModal() => View.LowBalanceModal?.SetActive(true);

    /// <summary>Closes the low-balance modal on the shop.</summary>
    public void HideLowBalanceModal()
    {
        NavigateAndTab(2, 2);
        View.LowBalanceModal?.SetActive(false);
    }

    /// <summary>Closes the low-balance modal where the player is.</summary>
    public void DismissLowBalanceModal() => View.LowBalanceModal?.SetActive(false);

    public void ShowDeleteModal()
    {
        if (lobby.IsGuestRestictedButton()) return;
        View.DeleteAccountModal?.SetActive(true);
    }

    public void HideDeleteModal() => View.DeleteAccountModal?.SetActive(false);
    public void ShowDeleteConfirmModal() => View.DeleteConfirmModal?.SetActive(true);

    public void HideDeleteConfirmModal()
    {
        View.DeleteConfirmModal?.SetActive(false);
        View.DeleteAccountModal?.SetActive(false);
    }

    public void ShowShareModal() => View.ShareModal?.SetActive(true);
    public void HideShareModal() => View.ShareModal?.SetActive(false);

    public void ShowRedeemModal()
    {
        if (lobby.IsGuestRestictedButton()) return;
        View.RedeemModal?.SetActive(true);
    }

    public void HideRedeemModal() => View.RedeemModal?.SetActive(false);
    public void HideRedeemSuccessModal() => View.RedeemSuccessModal?.SetActive(false);
    public void ShowLeaderboardInfoModal() => View.LeaderboardInfoModal?.SetActive(true);
    public void HideLeaderboardInfoModal() => View.LeaderboardInfoModal?.SetActive(false);
    public void HideWheelModal() => View.WheelSpinModal?.SetActive(false);

    /// <summary>Puts the backend's currency explanation into the info modal.</summary>
    public void UpdateInfoModals()
    {
        if (GameUtility.GetAppManager() is null) return;
        if (!BackendService.infoModalDict.TryGetValue("currency-info", out var text)) return;
        var body = ScrollText.Find(View.InfoModal?.Find("background"), "body");
        if (body is not null) body.Text = text;
    }

    /// <summary>The first close of a game on this device shows the first-bet modal.</summary>
    public void CheckBetStatus()
    {
        if (Prefs.GetInt("IS_FIRST_GAME_EXIT", 0) != 0) return;
        Prefs.SetInt("IS_FIRST_GAME_EXIT", 1);
        Prefs.Save();
        View.FirstBetModal?.SetActive(true);
    }

    /// <summary>Shows the low-balance modal when the player has fewer coins than the limit.</summary>
    public void LowBalance()
    {
        // The shell's record is the one the balance requests keep up to date.
        var current = GameUtility.GetAppManager()?.CurrentUser ?? lobby.user;
        if (current is null) return;
        lobby.user = current;
        if (current.coins < LobbySceneManager.LowBalanceLimit) View.LowBalanceModal?.SetActive(true);
    }

    // ---- promotional codes ----

    /// <summary>Redeems the promotional code typed in the redeem modal.</summary>
    public void RedeemButton()
    {
        var code = View.RedeemCode?.Text ?? "";
        if (code.Length == 0)
        {
            DialogManager.Instance?.Open(EmptyCodeText);
            return;
        }
        var current = lobby.user ?? GameUtility.GetAppManager()?.CurrentUser;
        if (current is null) return;
        // one redemption at a time: a second press while one is out waits for its answer
        if (redeeming) return;
        redeeming = true;
        BackendService.PromoCodeRedeem(code, current.clubID, OnRedeemReply);
    }

    private void OnRedeemReply(EventResponse response)
    {
        Log.Info("PROMO_CODE_REDEEM returned");
        redeeming = false;
        if (BackendService.IsLostReply(response))
        {
            BackendService.UpdateUserAccount(lobby.UIUpdate);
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
        BackendService.UpdateUserAccount(lobby.UIUpdate);
        BackendService.UpdateUserBalance(lobby.UIUpdate);
        var coins = data.GetLong("coins") ?? 0;
        var dazid = data.GetLong("dazid") ?? 0;
        LobbySceneManager.SetText(View.RedeemMessage, string.Format(CultureInfo.InvariantCulture, "Retrieved {0} coins and {1} dazid", coins, dazid));
        if (View.RedeemCode is not null) View.RedeemCode.Text = "";
        View.RedeemModal?.SetActive(false);
        View.RedeemSuccessModal?.SetActive(true);
        if (coins > 0 || dazid > 0) lobby.Celebrate();
    }

    // ---- sharing, links, mute, wheel ----

    /// <summary>Copies the player's referral address and says so.</summary>
    public void ShareModalWeb()
    {
        var address = string.IsNullOrEmpty(lobby.referralAddress) ? AppSettings.CurrentLinks.Referral : lobby.referralAddress;
        Platform.Clipboard.SetText(address);
        DialogManager.Instance?.Open(ShareCopiedText);
    }

    public void OpenBetaFeedback() => Platform.Browser.OpenUrl(AppSettings.CurrentLinks.BetaFeedback);
    public void OpenResponsibleGambling() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.ResponsibleGambling);
    public void OpenTwoUp() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.TwoUp);
    public void OpenHelpCenter() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.HelpCenter);
    public void OpenTerms() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.Terms);

    public void ToggleMute() => SoundManager.Instance?.ToggleMute(View.MuteButton, View.MuteSprite, View.UnmuteSprite);

    /// <summary>Opens the wheel page the player's details brought.</summary>
    public void ShowWheelModal()
    {
        if (lobby.IsGuestRestictedButton()) return;
        var html = UserInfo.WheelSpinHTML;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Trying to open wheelspin: {0}..", html));
        if (!string.IsNullOrEmpty(html)) lobby.gamesController?.LaunchWheelSpin(html);
        else Log.Warning("Wheel spin url invalid");
    }

    /// <summary>Asks the spin timer to reload the wheel details.</summary>
    public static void UpdateWheelTimer() => Component.FindObjectOfType<TimerForSpin>()?.UpdateWheelData();
}
