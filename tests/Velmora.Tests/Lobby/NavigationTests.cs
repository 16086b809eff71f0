/*
 * Drives a headless lobby through LobbyFixture and checks what its buttons do to requests,
 * dialogs, modals, screens, the clipboard and the browser. Each test builds its own fixture, whose
 * constructor returns once the lobby has started. A request then stays pending until the test
 * answers it, so checks placed before the answer see the waiting state and checks after it see the
 * result. Links, settings, preferences and the info texts are reached through static members, so a
 * test sets the values it depends on after the fixture is built.
 */
using Velmora.Backend;
using Velmora.Engine.Storage;
using Velmora.Scenes.Lobby;
using Velmora.UI;

namespace Velmora.Tests.Lobby;

public sealed class NavigationTests
{
    /// <summary>
    /// The text is spliced into the JSON unescaped, so it must hold no quotes or backslashes.
    /// AnswerError passes this whole reply on as it is, whereas Answer wraps its script data in an
    /// event reply first.
    /// </summary>
    private static string Refusal(string text) =>
        "{\"@class\":\".LogEventResponse\",\"scriptData\":{\"data\":{\"success\":false,\"coins\":0,\"dazid\":0}},\"error\":{\"error\":{\"error\":\"" + text
        + "\",\"errorMessage\":\"" + text + "\",\"errorCode\":\"PROMO_REFUSED\"}}}";

    [Fact]
    public void An_empty_code_is_refused_before_any_request()
    {
        using var f = new LobbyFixture();
        f.Lobby.ShowRedeemModal();
        // The code field is left as the scene built it. Events lists answered and waiting requests
        // alike, so an empty result proves that nothing was sent at all.
        f.Lobby.RedeemButton();
        Assert.Equal("Please enter a Dazid Code", f.Dialog.Message);
        Assert.Empty(f.Backend.Events("PROMO_CODE_REDEEM"));
    }

    [Fact]
    public void A_redeemed_code_says_what_it_gave_and_reloads_the_balances()
    {
        // Club 3 differs from the fixture's default of 1, so the clubID checked below has to come
        // from the signed-in player.
        using var f = new LobbyFixture(clubId: 3);
        var m = f.Lobby;
        m.ShowRedeemModal();
        m.RedeemCode!.Text = "WELCOME500";
        m.RedeemButton();
        var sent = f.Backend.Events("PROMO_CODE_REDEEM").Single();
        Assert.Equal("WELCOME500", sent.Data.GetString("promoCode"));
        Assert.Equal(3, sent.Data.GetInt("clubID"));
        // Both counts are taken after the press but before the answer, so requests sent earlier by
        // the lobby's start are left out and only those the successful reply causes add one.
        var accounts = f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count();
        var balances = f.Backend.Events("GET_PLAYER_DETAILS").Count();
        f.Answer("PROMO_CODE_REDEEM", """{"data":{"success":true,"coins":500,"dazid":20}}""");
        Assert.True(f.App.Logged("PROMO_CODE_REDEEM returned"));
        Assert.Equal("Retrieved 500 coins and 20 dazid", m.RedeemMessage!.Text);
        Assert.False(m.RedeemModal!.ActiveSelf);
        Assert.True(m.RedeemSuccessModal!.ActiveSelf);
        Assert.Equal(accounts + 1, f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count());
        Assert.Equal(balances + 1, f.Backend.Events("GET_PLAYER_DETAILS").Count());
        m.HideRedeemSuccessModal();
        Assert.False(m.RedeemSuccessModal.ActiveSelf);
    }

    /// <summary>
    /// The last case repeats the wording of the local empty-code check, but here a code was typed
    /// and the text comes from the backend, so both routes must show it.
    /// </summary>
    [Theory]
    [InlineData("This promo code is not valid.")]
    [InlineData("This promo code has expired.")]
    [InlineData("This promo code is not valid at your club.")]
    [InlineData("You have already redeemed this promo code.")]
    [InlineData("This promo code has been used up.")]
    [InlineData("Please enter a Dazid Code")]
    public void A_refused_code_shows_the_backends_reason_and_keeps_the_modal_open(string reason)
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.ShowRedeemModal();
        m.RedeemCode!.Text = "NOPE";
        m.RedeemButton();
        f.AnswerError("PROMO_CODE_REDEEM", Refusal(reason));
        Assert.Equal(reason, f.Dialog.Message);
        Assert.True(m.RedeemModal!.ActiveSelf);
        Assert.False(m.RedeemSuccessModal!.ActiveSelf);
    }

    [Fact]
    public void A_redemption_whose_reply_is_lost_is_sent_again_with_its_id_then_said_plainly_and_a_second_press_meanwhile_sends_nothing()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.ShowRedeemModal();
        m.RedeemCode!.Text = "WELCOME500";
        m.RedeemButton();
        // The first request is still unanswered at this second press. Single on the next line
        // fails if the press sent another.
        m.RedeemButton();
        var id = f.Waiting("PROMO_CODE_REDEEM").Single().Json["requestId"]!.GetValue<string>();
        // The lost connection is played as an error reply carrying the request's own id, built
        // once and reused because each resend must keep that id.
        var lost = new Zelt.Protocol.EventRequest("PROMO_CODE_REDEEM", null).CreateErrorReply(id,
            Zelt.Protocol.ErrorShapes.ClientError(".LogEventRequest", "connection lost", Zelt.Protocol.ErrorShapes.ConnectionLost)).ToJsonString();
        // Each pass expects exactly one waiting request with the first id and then loses it. If
        // the limit were 3, the first send and two resends would be lost before the player is
        // told.
        for (var send = 0; send < Velmora.Backend.BackendService.MoneyRequestSends; send++)
        {
            var pending = f.Waiting("PROMO_CODE_REDEEM").Single();
            Assert.Equal(id, pending.Json["requestId"]!.GetValue<string>());
            pending.Reply(lost);
            // The frames deliver the error and give the client time to send again before the next
            // pass looks for a waiting request.
            f.App.Frames(3);
        }
        // The total includes the first send, so the constant is the number of all sends and not of
        // retries.
        Assert.Equal(Velmora.Backend.BackendService.MoneyRequestSends, f.Backend.Events("PROMO_CODE_REDEEM").Count());
        Assert.Equal(LobbySceneManager.RedeemUnansweredText, f.Dialog.Message);
        Assert.True(m.RedeemModal!.ActiveSelf);

        // answered, a new press sends a new request
        m.RedeemButton();
        // Once the failure has been reported the button works again, and the new press counts as a
        // separate redemption with a fresh id.
        Assert.NotEqual(id, f.Waiting("PROMO_CODE_REDEEM").Single().Json["requestId"]!.GetValue<string>());
    }

    [Fact]
    public void A_reply_without_success_changes_nothing()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.ShowRedeemModal();
        m.RedeemCode!.Text = "MAYBE";
        m.RedeemButton();
        var accounts = f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count();
        // This reply is neither a success nor an error, so it must open no dialog, leave the modal
        // as it was and request no account details. The count taken above is the baseline for
        // that.
        f.Answer("PROMO_CODE_REDEEM", """{"data":{"success":false}}""");
        Assert.True(m.RedeemModal!.ActiveSelf);
        Assert.False(m.RedeemSuccessModal!.ActiveSelf);
        Assert.False(f.Dialog.IsOpen);
        Assert.Equal(accounts, f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count());
    }

    /// <summary>
    /// The limit itself is not low: 999 shows the modal and 1,000 does not.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1_000, false)]
    [InlineData(9_500, false)] // a first game that lost a little of the 10,000 start
    public void The_low_balance_modal_shows_below_the_setting_default_of_a_thousand_coins(int coins, bool shown)
    {
        // The lobby starts well above the limit, and the record is then overwritten directly, so
        // the outcome depends only on the coins of the case.
        using var f = new LobbyFixture(coins: 50_000);
        var m = f.Lobby;
        // the balance requests keep the shell's record up to date; the check reads it
        f.App.Shell!.CurrentUser!.coins = coins;
        m.LowBalance();
        Assert.Equal(shown, m.LowBalanceModal!.ActiveSelf);
    }

    [Fact]
    public void The_low_balance_limit_is_read_from_the_settings()
    {
        using var f = new LobbyFixture(coins: 50_000);
        // The setting is replaced after the lobby has started, so the check has to read it when
        // called. With 2,499 coins the modal shows under a limit of 2,500 but would stay closed
        // under the default of 1,000.
        AppSettings.Current = AppSettings.Load([], new Dictionary<string, string?> { ["Lobby:LowBalanceCoins"] = "2500" }, Path.GetTempPath());
        f.App.Shell!.CurrentUser!.coins = 2_499;
        f.Lobby.LowBalance();
        Assert.True(f.Lobby.LowBalanceModal!.ActiveSelf);
    }

    [Fact]
    public void Closing_the_low_balance_modal_opens_the_shop()
    {
        using var f = new LobbyFixture(coins: 100);
        var m = f.Lobby;
        m.LowBalance();
        // Hiding this modal also navigates: it must switch to screen 2 and select tab 2 there,
        // with both the routing index and the visible route following.
        m.HideLowBalanceModal();
        Assert.False(m.LowBalanceModal!.ActiveSelf);
        Assert.True(m.screens[2].ActiveSelf);
        var routing = m.screens[2].GetComponentInChildren<TabRouting>(includeInactive: true)!;
        Assert.Equal(2, routing.currentIndex);
        Assert.True(routing.routes[2].ActiveSelf);
    }

    [Fact]
    public void NavigateAndTab_selects_the_eighth_tab_and_its_route_only()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // Indexes start at zero, so 7 is the eighth and last tab.
        m.NavigateAndTab(2, 7);
        var routing = m.screens[2].GetComponentInChildren<TabRouting>(includeInactive: true)!;
        Assert.Equal(8, routing.navigationTabs.Length);
        // The tab's highlight and its route are separate states, so both are checked for all
        // eight: on for index 7 and off for 0 to 6.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(i == 7, routing.navigationTabs[i].isActive);
            Assert.Equal(i == 7, routing.routes[i].ActiveSelf);
        }
        Assert.False(m.screens[0].ActiveSelf);
        m.NavigateScreen(0);
        Assert.True(m.screens[0].ActiveSelf);
        Assert.False(m.screens[2].ActiveSelf);
    }

    [Fact]
    public void Modal_pairs_open_and_close()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.ShowDeleteModal();
        m.ShowDeleteConfirmModal();
        // One call must leave both delete modals closed, not just the confirmation on top.
        m.HideDeleteConfirmModal();
        Assert.False(m.Delete_Acc_Modal!.ActiveSelf);
        Assert.False(m.Delete_Confirm_Modal!.ActiveSelf);

        // The info modal is gated by this flag: the same call does nothing while it is false and
        // opens the modal once it is true.
        m.infoContentLoaded = false;
        m.ShowInfoModal();
        Assert.False(m.infoModal!.ActiveSelf);
        m.infoContentLoaded = true;
        m.ShowInfoModal();
        Assert.True(m.infoModal.ActiveSelf);

        m.HideIntroModal();
        // The second introduction is opened by hand, so the step from it to the third is tested
        // without relying on what closing the first one does.
        m.IntroModal02!.SetActive(true);
        m.HideIntroModal02();
        Assert.False(m.IntroModal02.ActiveSelf);
        Assert.True(m.IntroModal03!.ActiveSelf);
    }

    [Fact]
    public void The_first_bet_modal_shows_at_the_first_game_close_only()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // The first call shows the modal and stores the preference. The modal is hidden before the
        // second call, so its staying closed shows that the stored value was respected.
        m.CheckBetStatus();
        Assert.True(m.FirstBetModal!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("IS_FIRST_GAME_EXIT"));
        m.HideFirstBetModal();
        m.CheckBetStatus();
        Assert.False(m.FirstBetModal.ActiveSelf);
    }

    [Fact]
    public void The_info_modal_takes_the_backends_currency_text()
    {
        using var f = new LobbyFixture();
        // The text is put in the dictionary first because UpdateInfoModals copies it into the
        // label when called; a later change would need another call.
        BackendService.infoModalDict["currency-info"] = "Coins are for fun.";
        f.Lobby.UpdateInfoModals();
        Assert.Equal("Coins are for fun.", Velmora.UI.ScrollText.Find(f.Lobby.infoModal!.Find("background"), "body")!.Text);
    }

    [Theory]
    // one line, and the five the club's own text takes in the window's width
    [InlineData("Coins are for fun.")]
    [InlineData("Coins are for play: spend them on any game and top them up with your daily bonus, the prize wheel or the coin store. Dazid are earned as you play and climb the leaderboards; trade them for real rewards from your club, such as drinks, meals and event tickets. Coins and Dazid have no cash value and cannot be withdrawn.")]
    public void The_info_text_keeps_a_clear_gap_above_the_button(string text)
    {
        using var f = new LobbyFixture();
        BackendService.infoModalDict["currency-info"] = text;
        f.Lobby.UpdateInfoModals();
        f.Lobby.ShowInfoModal();
        // Frames are run after the text and the modal's state have changed, so that positions are
        // measured on a laid-out card.
        f.Step();
        f.Step();
        var background = f.Lobby.infoModal!.Find("background")!;
        var label = Velmora.UI.ScrollText.Find(background, "body")!;
        // Joining the wrapped lines with spaces must give back the full text, which fails if
        // wrapping drops or shortens a word.
        Assert.Equal(text, string.Join(" ", label.GetLines()));
        // The gap is measured from the drawn text, not from the label's rectangle, which can be
        // taller than its lines.
        var ink = Velmora.Engine.UI.FitAudit.InkRect(label);
        var viewport = background.Find("body/Viewport")!.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        var buttons = background.Find("Buttons")!.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        var card = background.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        Assert.True(ink.Y + ink.Height <= viewport.Y + viewport.Height, "the text runs past its box");
        // Y grows downwards, so a bottom edge is Y plus height. Text ending at 600 needs the
        // buttons to start at 624 or lower.
        Assert.True(ink.Y + ink.Height + 24 <= buttons.Y, $"the text ends at {ink.Y + ink.Height}, the buttons start at {buttons.Y}");
        Assert.True(buttons.Y + buttons.Height <= card.Y + card.Height, "the buttons are outside the card");
    }

    [Fact]
    public void A_long_help_text_is_never_cut_and_the_wheel_brings_its_last_line_into_view()
    {
        using var f = new LobbyFixture();
        // longer than the box even once the card has grown for it
        var text = string.Join(" ", Enumerable.Repeat("Coins are for play and Dazid are for rewards at your club.", 14)) + " The end.";
        BackendService.infoModalDict["currency-info"] = text;
        f.Lobby.UpdateInfoModals();
        f.Lobby.ShowInfoModal();
        f.Step();
        f.Step();
        var background = f.Lobby.infoModal!.Find("background")!;
        var label = Velmora.UI.ScrollText.Find(background, "body")!;
        var lines = label.GetLines();
        Assert.Equal(text, string.Join(" ", lines));
        // The escape is the ellipsis character, which a shortened line would end with.
        Assert.DoesNotContain(lines, l => l.Contains('\u2026'));

        var viewport = background.Find("body/Viewport")!.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        var box = label.SceneObject.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        // This is a precondition for the rest: unless the label reaches below the viewport, there
        // is nothing to scroll and the final check would prove nothing.
        Assert.True(box.Y + box.Height > viewport.Y + viewport.Height, "the text is longer than its box");
        var canvas = background.GetComponentInParent<Velmora.Engine.UI.Canvas>()!;
        // Rectangles are in canvas units while the pointer is placed in screen coordinates, so the
        // viewport's centre is converted before the pointer moves over it.
        var centre = canvas.CanvasToScreen(new Velmora.Engine.Rendering.Vec2(viewport.X + viewport.Width / 2, viewport.Y + viewport.Height / 2));
        f.Input.MoveTo(centre.X, centre.Y);
        // The wheel turns are only queued here. The loop below steps until the queue is empty, and
        // thirty further frames let the scrolling come to rest.
        for (var i = 0; i < 30; i++) f.Input.Scroll(-1);
        while (f.Input.QueuedFrames > 0) f.Step();
        for (var i = 0; i < 30; i++) f.Step();
        box = label.SceneObject.GetComponent<Velmora.Engine.UI.RectTransform>()!.WorldRect;
        // The label's bottom edge must have risen to the viewport's bottom, with one unit of
        // tolerance, yet not have been scrolled out past its top.
        Assert.InRange(box.Y + box.Height, viewport.Y, viewport.Y + viewport.Height + 1);
    }

    [Fact]
    public void Sharing_copies_the_players_referral_address_or_the_registration_page()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // With no referral reply answered yet, sharing falls back to the registration page. After
        // the answer the same button copies the player's own address.
        m.ShareModalWeb();
        Assert.Equal("http://127.0.0.1:5000/register", f.Clipboard.Text);
        Assert.Equal("Referral Code Copied to Clipboard", f.Dialog.Message);

        f.Answer("GET_REFERRAL_URL", """{"referralCode":"ANN1","referralUrl":"http://127.0.0.1:5000/r/ANN1"}""");
        Assert.Equal("http://127.0.0.1:5000/r/ANN1", m.refurl!.Text);
        m.ShareModalWeb();
        Assert.Equal("http://127.0.0.1:5000/r/ANN1", f.Clipboard.Text);
    }

    [Fact]
    public void Links_open_the_set_pages_in_the_in_app_window_and_feedback_in_the_browser()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.HelpCenterLobby();
        m.TermsButton();
        m.LaunchTwoUP();
        m.GoToSagewiseWebsite();
        // The argument must not reach the browser: the feedback page is opened whatever is passed.
        m.OpenWebLink("ignored");
        // The comparison covers order and number too, one entry per call above. The flag is true
        // for the in-app window and false for the outside browser.
        Assert.Equal(
        [
            ("http://127.0.0.1:5000/servicedesk/customer/portals", true),
            ("http://127.0.0.1:5000/terms-of-use/", true),
            ("http://127.0.0.1:5000/two-up", true),
            ("http://127.0.0.1:5000/responsible-gambling/?utm_source=velmora-app&utm_medium=lobby-settings&utm_campaign=velmora", true),
            ("http://127.0.0.1:5000/forms/beta-feedback", false),
        ], f.Browser.Opened);
    }

    [Fact]
    public void The_wheel_action_needs_the_wheel_page()
    {
        using var f = new LobbyFixture();
        // The page is cleared after start-up, so the warning comes from this press finding no
        // address.
        Velmora.App.UserInfo.WheelSpinHTML = null;
        f.Lobby.ShowWheelModal();
        Assert.True(f.App.Logged(Velmora.Engine.LogKind.Warning, "Wheel spin url invalid"));
    }
}
