/*
 * Holds a catalogue of scenes, each a recipe that drives a fresh start to one view and answers
 * whether it got there. The caller finds a scene, starts a VisualApp with or without the app as
 * NeedsApp says, and calls Open. The recipes build on one another: SignInManager waits for the
 * sign-in scene, RegisterPlayer goes on from it to the lobby, and the reward scenes and all lobby
 * scenes but the guest one continue from there. They work through the app's static state, such as
 * BackendService.clubs and LobbySceneManager.Instance, so a recipe expects a newly started app.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;
using Velmora.Scenes.Loading;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Velmora.Store;

namespace Velmora.VisualTests;

/// <summary>
/// One screen or widget that can be opened alone: whether it needs the app (and the embedded server
/// with its demo content) and how to reach it from a fresh start. <see cref="Open"/> runs frames and
/// says whether the screen came up.
/// </summary>
public sealed record VisualScene(string Group, string Name, bool NeedsApp, Func<VisualApp, bool> Open)
{
    /// <summary>
    /// The group and name joined, such as "lobby/games"; Find accepts it, and problem messages
    /// print it.
    /// </summary>
    public string Id => Group + "/" + Name;

    /// <summary>
    /// Replaces the text a record generates, which would list its properties, the delegate
    /// included.
    /// </summary>
    public override string ToString() => Id;
}

/// <summary>Every visual scene, grouped by the part of the app it shows.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// The screens of the sign-in scene, each reached from its first view as a player's steps would
    /// leave it. The scene browser and the start views both open them. (Declared before
    /// <see cref="All"/>, which reads it as the class is set up.)
    /// </summary>
    public static IReadOnlyList<(string Name, Action<GameHost, AuthSceneManager> Open)> SignInScreens { get; } =
    [
        ("login", (_, _) => { }),
        ("join", (_, m) => m.Navigate(AuthScene.JoinView)),
        ("member-choice", (_, m) => m.Navigate(AuthScene.MemberChoiceView)),
        ("clubs", (_, m) => { if (BackendService.HasLocation) m.NavigateNearbyClubs(); else m.NavigateAllClubs(); }),
        ("clubs-all", (_, m) => m.NavigateNewRegister()),
        ("clubs-end", (host, m) =>
        {
            m.NavigateNewRegister();
            // A frame runs between opening the list and scrolling it, so that the list has been
            // laid out when position 0, its bottom end, is set.
            host.RunFrame(VisualApp.Frame);
            if (m.clubsAllContainer?.GetComponentInParent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 0;
        }),
        ("member-form", (_, m) =>
        {
            // The club is set before navigating, as when a player has picked one and then reaches
            // the form.
            m.selectedClub = FirstClub();
            m.Navigate(AuthSceneManager.MemberFormView);
            m.registerMemberBadge!.Text = "104225";
            m.registerMemberDisplayName!.Text = "Ann";
            Choose(m.registerMemberBirthDay, "14");
            Choose(m.registerMemberBirthMonth, "7");
            Choose(m.registerMemberBirthYear, "1990");
            m.marketingComms!.IsOn = true;
            m.registerMemberEmail!.Select();
        }),
        ("new-form", (_, m) =>
        {
            m.isNewRegistration = true;
            m.selectedClub = FirstClub();
            m.Navigate(AuthSceneManager.NewPlayerFormView);
            m.registerNewFirstName!.Text = "Bob";
            m.registerNewLastName!.Text = "Stone";
            // as after sending the form without a display name and a date of birth
            m.registerNewDisplayName!.HasError = true;
            // A form may lack some of these lists; null ones are skipped.
            foreach (var list in new[] { m.registerNewBirthDay, m.registerNewBirthMonth, m.registerNewBirthYear }) if (list is not null) list.HasError = true;
            m.registerNewEmail!.Select();
        }),
        ("member-info", (_, m) => { m.Navigate(AuthScene.JoinView); m.ShowMemberInfoModal(); }),
        ("thanks", (_, m) => { m.Navigate(AuthScene.MemberChoiceView); m.NewMemberThanksModal?.SetActive(true); }),
        ("error", (_, _) => DialogManager.Instance?.Open(LoginFailureText.IncorrectCredentials)),
    ];

    /// <summary>
    /// The spreads run the four methods here, once, when the class is set up. That only creates the
    /// records; the code inside each Open runs when the scene is opened.
    /// </summary>
    public static IReadOnlyList<VisualScene> All { get; } = [.. Widgets(), .. SignIn(), .. Lobby(), .. Rewards()];

    /// <summary>
    /// Takes the full Id or the bare name, so "lobby/games" and "games" find the same scene. Case
    /// matters, and an unknown text gives null. If two groups ever share a name, the bare name
    /// finds the one listed first in All.
    /// </summary>
    public static VisualScene? Find(string id) => All.FirstOrDefault(s => s.Id == id || s.Name == id);

    /// <summary>
    /// These scenes run without the app, so each registers the scene it needs before loading it by
    /// name.
    /// </summary>
    private static IEnumerable<VisualScene> Widgets()
    {
        yield return new("widgets", "gallery", false, v =>
        {
            v.Host.Scenes.Register(Gallery.SceneName, Gallery.Build);
            v.Host.Scenes.LoadSceneNow(Gallery.SceneName);
            v.Frames(3);
            return v.Scene == Gallery.SceneName;
        });
        // the loading screen as the player sees it while the backend is not there yet
        yield return new("widgets", "loading", false, v =>
        {
            v.Host.Scenes.Register("LoadingScene", LoadingScene.Build);
            v.Host.Scenes.LoadSceneNow("LoadingScene");
            v.Frames(30);
            return v.Scene == "LoadingScene";
        });
        // and once it has been out of reach for a while: the offline notice with Retry
        yield return new("widgets", "loading-offline", false, v =>
        {
            v.Host.Scenes.Register("LoadingScene", LoadingScene.Build);
            v.Host.Scenes.LoadSceneNow("LoadingScene");
            // The notice comes up only after a wait, so frames run until it is showing; if that
            // does not happen the scene counts as not opened.
            if (!v.RunUntil(() => Component.FindObjectOfType<OfflineNotice>() is { Showing: true })) return false;
            v.Frames(3);
            return v.Scene == "LoadingScene";
        });
    }

    // ---- sign-in ---------------------------------------------------------------------------------

    private static IEnumerable<VisualScene> SignIn() =>
        SignInScreens.Select(screen => new VisualScene("sign-in", screen.Name, true, v =>
        {
            if (SignInManager(v) is not { } m) return false;
            screen.Open(v.Host, m);
            // The steps in SignInScreens return nothing, so once they have run, and a few frames
            // have let the view settle, the scene counts as open.
            v.Frames(4);
            return true;
        }));

    /// <summary>Runs frames until the sign-in scene is up with its clubs.</summary>
    private static AuthSceneManager? SignInManager(VisualApp v)
    {
        // The clubs are part of the condition because several screens pick one through FirstClub,
        // which would give 0 while the list is still empty.
        if (!v.RunUntil(() => v.Scene == "AuthScene" && Component.FindObjectOfType<AuthSceneManager>() is not null && BackendService.clubs.Count > 0)) return null;
        v.Frames(2);
        return Component.FindObjectOfType<AuthSceneManager>();
    }

    /// <summary>
    /// Skips clubs marked as coming soon; gives 0 when no club is left or none have loaded.
    /// </summary>
    public static int FirstClub() => BackendService.clubs.FirstOrDefault(c => !c.isComingSoon)?.id ?? 0;

    /// <summary>
    /// Picks by the exact text shown, not by position, so extra rows before the days or years do
    /// not matter. A missing dropdown or an unknown text leaves things as they were.
    /// </summary>
    public static void Choose(Dropdown? dropdown, string text)
    {
        if (dropdown is null) return;
        var index = dropdown.Options.FindIndex(o => o.Text == text);
        if (index >= 0) dropdown.Value = index;
    }

    /// <summary>A fresh player registered through the new-player form, as a player would, up to the lobby.</summary>
    private static bool RegisterPlayer(VisualApp v)
    {
        if (SignInManager(v) is not { } m) return false;
        RegisterNewPlayer(m);
        // Sending the form only starts the registration; the player is in once the lobby scene and
        // its manager both exist.
        return v.RunUntil(() => v.Scene == "Lobby" && LobbySceneManager.Instance is not null);
    }

    /// <summary>Fills the new-player form for a fresh player and sends it.</summary>
    public static void RegisterNewPlayer(AuthSceneManager m)
    {
        m.isNewRegistration = true;
        m.selectedClub = FirstClub();
        m.registerNewFirstName!.Text = "Ann";
        m.registerNewLastName!.Text = "Marsh";
        m.registerNewDisplayName!.Text = "AnnM";
        // Eight hex digits of a new GUID make the address differ on each call, so the registration
        // does not clash with an earlier one.
        m.registerNewEmail!.Text = "ann." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        m.registerNewPassword!.Text = Guid.NewGuid().ToString("N");
        // The confirmation field is optional in the form; where it exists it must repeat the
        // generated password.
        if (m.registerNewConfirmPassword is { } confirm) confirm.Text = m.registerNewPassword.Text;
        Choose(m.registerNewBirthDay, "14");
        Choose(m.registerNewBirthMonth, "7");
        Choose(m.registerNewBirthYear, "1990");
        // RegisterNew takes no arguments and relies on the fields set above, so it comes last.
        m.RegisterNew();
    }

    // ---- lobby -----------------------------------------------------------------------------------

    private static IEnumerable<VisualScene> Lobby()
    {
        // Common path for a registered player's lobby scenes: register, wait for the content,
        // clear the start modals, go to the games screen, then run the scene's own step.
        VisualScene View(string name, Action<LobbySceneManager> open) => new("lobby", name, true, v =>
        {
            if (!RegisterPlayer(v)) return false;
            // A container that is still missing makes its comparison with a number false, so the
            // wait simply goes on until both lists have children.
            if (!v.RunUntil(() => LobbySceneManager.Instance is { } l && l.slotAllContainer?.Children.Count > 1 && l.eventsContainer?.Children.Count > 0)) return false;
            var m = LobbySceneManager.Instance!;
            // Must come before the scene's own step: "bonus" and "welcome" open modals that this
            // call closes.
            CloseStartModals(m);
            m.NavigateScreen(LobbyScene.GamesScreen);
            open(m);
            v.Frames(6);
            return true;
        });

        // Goes in without registering, so it cannot use View; it waits only for the game list and
        // leaves any start modals as they are.
        yield return new("lobby", "guest", true, v =>
        {
            if (SignInManager(v) is not { } m) return false;
            m.LoginAsGuest();
            if (!v.RunUntil(() => v.Scene == "Lobby" && LobbySceneManager.Instance?.slotAllContainer?.Children.Count > 1)) return false;
            v.Frames(6);
            return true;
        });
        // View has already navigated to the games screen, so nothing is left to do.
        yield return View("games", _ => { });
        yield return View("casino", m => m.NavigateAndTab(LobbyScene.GamesScreen, 1));
        yield return View("favourites", m => m.NavigateAndTab(LobbyScene.GamesScreen, LobbyScene.FavouritesTab));
        yield return View("jackpots", m => m.NavigateAndTab(LobbyScene.GamesScreen, LobbyScene.JackpotsTab));
        yield return View("intro", m => m.slotAllContainer?.GetComponentInChildren<GameCard>()?.OpenGameInfo());
        yield return View("leaderboards", m => m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.LeaderboardsTab));
        yield return View("events", m => m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.EventsTab));
        yield return View("account", m => m.NavigateSettings());
        yield return View("help", m => m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.HelpTab));
        yield return View("invite", m => m.NavigateShare());
        yield return View("wallet", m => m.NavigateAndTab(LobbyScene.WalletScreen, 1));
        // The settings screen is opened first so that it lies behind the modal.
        yield return View("redeem", m => { m.NavigateSettings(); m.ShowRedeemModal(); });
        yield return View("bonus", m => m.NewdailybonusModal?.SetActive(true));
        yield return View("low-balance", m => m.ShowLowBalanceModal());
        yield return View("welcome", m => m.IntroModal?.SetActive(true));
    }

    /// <summary>Closes the modals a first start opens (intro, welcome gift, daily bonus, club news) as the player would.</summary>
    private static void CloseStartModals(LobbySceneManager m)
    {
        // The first intro modal goes through the manager's own method; the others are switched off
        // directly, and null ones are skipped.
        m.HideIntroModal();
        foreach (var o in new[] { m.IntroModal02, m.IntroModal03, m.FirstRegModal, m.NewdailybonusModal, m.clubSpecificModal, m.CominsoonModal, m.FirstNewsModal })
            o?.SetActive(false);
    }

    // ---- rewards, vouchers and the shop ------------------------------------------------------------

    private static IEnumerable<VisualScene> Rewards()
    {
        // Like the lobby's View, but the step itself may fail, and its false is passed on as "did
        // not open".
        VisualScene View(string name, Func<VisualApp, LobbySceneManager, bool> open) => new("rewards", name, true, v =>
        {
            if (!RegisterPlayer(v)) return false;
            // The store controller is awaited as well as the reward cards, since the shop scenes
            // and a top-up in Claim need the store.
            if (!v.RunUntil(() => LobbySceneManager.Instance is { } l && l.rewardsContainer?.Children.Count > 0 && StoreManager.Instance?.controller is not null)) return false;
            var m = LobbySceneManager.Instance!;
            CloseStartModals(m);
            if (!open(v, m)) return false;
            v.Frames(6);
            return true;
        });

        yield return View("rewards", (_, m) => { m.NavigateRewards(); return true; });
        yield return View("reward-info", (_, m) =>
        {
            var dazid = m.CurrentUser?.dazid ?? 0;
            var tiles = Tiles(m);
            // Prefers an unlocked reward the player can pay for, then any unlocked one, then any
            // card at all. With a balance of 50 and unlocked rewards at 80 and 120, the first
            // choice finds nothing and the second takes whichever comes first in the list.
            var tile = tiles.FirstOrDefault(t => t.reward is { isUnlocked: true } r && r.cost <= dazid) ?? tiles.FirstOrDefault(t => t.reward is { isUnlocked: true }) ?? tiles.FirstOrDefault();
            // Only the card's step is taken here; Claim also calls ClaimReward on
            // rewardsController, which carries the claim through.
            tile?.ClaimReward();
            return tile is not null;
        });
        yield return View("claim", (v, m) => Claim(v, m));
        yield return View("vouchers", (v, m) =>
        {
            if (!Claim(v, m)) return false;
            // Claim ends with the new voucher shown, so it is cleared before going to the list.
            m.voucherController?.ClearVoucher();
            m.NavigateVouchers();
            return true;
        });
        yield return View("voucher-redeemed", (v, m) =>
        {
            if (!Claim(v, m)) return false;
            // Claim succeeds only once a voucher is shown, so Shown is set here. Its code is what
            // identifies the voucher after the refresh below.
            var before = m.voucherController!.Shown!;
            // redeemed at the club's till through the server's point-of-sale endpoint
            var redeem = RedeemAtTill(v, m.CurrentUser?.clubID ?? 0, before.voucherCode);
            // Frames keep running while the request is under way; Result is read only after
            // completion, so it does not block.
            if (!v.RunUntil(() => redeem.IsCompleted) || !redeem.Result) return false;
            m.UpdateVouchers(null);
            if (!v.RunUntil(() => m.voucherController.vouchers.Any(x => x.voucherCode == before.voucherCode && x.isRedeemed))) return false;
            // Shows the entry from the refreshed list, the one known to carry isRedeemed, rather
            // than the copy held from before.
            m.voucherController.SetVoucher(m.voucherController.vouchers.First(x => x.voucherCode == before.voucherCode));
            return true;
        });
        yield return View("shop", (_, m) => { m.NavigateShop(); return true; });
        yield return View("shop-retry", (_, m) =>
        {
            m.NavigateShop();
            // The retry helper, the controller and the product must all be there; otherwise the
            // scene reports that it did not open.
            if (StoreManager.Instance is not { retry: { } retry, controller: { } shop } || shop.Products.WithId("gold_pack") is not { } pack) return false;
            for (var i = 0; i < 4; i++) retry.Failed(pack); // as after a few failed attempts: the next one is minutes away
            return true;
        });
        yield return View("shop-sheet", (v, m) =>
        {
            m.NavigateShop();
            v.Frames(1);
            // Starts a purchase and leaves the store's sheet unanswered, so the sheet is what the
            // picture shows.
            StoreManager.Instance?.InitiatePurchase("gold_pack");
            return true;
        });
        yield return View("first-reg", (_, m) => { m.FirstRegRewardEnable(); return true; });
        yield return View("redeem-success", (_, m) =>
        {
            // No code is redeemed in this scene, so the message is filled in by hand.
            if (m.RedeemMessage is not null) m.RedeemMessage.Text = "Retrieved 500 coins and 20 dazid";
            m.RedeemSuccessModal?.SetActive(true);
            return true;
        });
    }

    /// <summary>
    /// Redeems a voucher over HTTP as the till would, with the till's key instead of the player's
    /// session. It needs the embedded server, so only scenes with NeedsApp may call it. The result
    /// is true for a 2xx status.
    /// </summary>
    private static async Task<bool> RedeemAtTill(VisualApp v, int clubId, string? code)
    {
        using var http = new System.Net.Http.HttpClient { BaseAddress = v.App!.ServerBase };
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "v1/pos/vouchers/redeem")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { clubId, code, terminal = "Members' bar" }),
        };
        request.Headers.Authorization = new("Bearer", VisualApp.TillKey);
        // The continuation does not have to return to the calling context, which is busy running
        // frames until this task completes.
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Inactive cards are included because callers read them before the rewards screen has been
    /// opened. Without a container the list is empty.
    /// </summary>
    private static IReadOnlyList<RewardCard> Tiles(LobbySceneManager m) =>
        m.rewardsContainer?.GetComponentsInChildren<RewardCard>(includeInactive: true) ?? [];

    /// <summary>Claims the cheapest reward for real, buying the starter pack in the sandbox store first when Dazid is short.</summary>
    private static bool Claim(VisualApp v, LobbySceneManager m)
    {
        // Locked rewards are left out; with no unlocked reward the claim fails at once.
        var cheapest = Tiles(m).Where(t => t.reward is { isUnlocked: true }).OrderBy(t => t.reward!.cost).FirstOrDefault();
        if (cheapest?.reward is not { } reward) return false;
        // A missing user counts as a balance of 0. For a reward costing 40 and a balance of 10,
        // the pack is bought and frames run until the balance is at least 40.
        if ((m.CurrentUser?.dazid ?? 0) < reward.cost)
        {
            StoreManager.Instance?.InitiatePurchase("starter_pack");
            // The sheet may appear some frames after the purchase starts, so it is awaited before
            // Buy is pressed on it.
            if (!v.RunUntil(() => (PurchaseServices.Current as SandboxStore)?.Sheet is not null)) return false;
            (PurchaseServices.Current as SandboxStore)!.Sheet!.Buy();
            if (!v.RunUntil(() => (m.CurrentUser?.dazid ?? 0) >= reward.cost)) return false;
            // Closes the first-purchase modal so that it does not cover the view.
            m.HideFirstIAPPurchaseModal();
        }
        // The claim takes two steps with a frame between them: the card selects its reward, then
        // the rewards controller claims it.
        cheapest.ClaimReward();
        v.Frames(1);
        m.rewardsController?.ClaimReward();
        // A shown voucher is the sign that the claim went through; callers rely on Shown being set
        // when this method returns true.
        if (!v.RunUntil(() => m.voucherController?.Shown is not null)) return false;
        m.HideNEWPurchaseModal();
        m.HideFirstRewardPurchaseModal();
        return true;
    }
}
