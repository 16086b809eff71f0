/*
 * Checks the lobby's controller: the chain of requests it sends at the start, the modals, labels
 * and logos it shows for a club, member or guest, and what a second Newstart may repeat.
 * LobbyFixture builds the lobby with the wanted player and holds its requests until the test
 * answers them, so a test can stop the chain at any link and look at f.Backend.Sent or f.Waiting.
 * Time moves through f.Step, which lets the timed modals be checked without real waiting. Building
 * the fixture already runs the first start, so changes to the club data take effect only with the
 * Newstart that follows them.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Lobby;

public sealed class LobbyControllerTests
{
    /// <summary>
    /// The place of the first matching request in sending order, or -1 when none was sent.
    /// </summary>
    private static int Index(LobbyFixture f, Func<SentRequest, bool> match) => f.Backend.Sent.FindIndex(r => match(r));

    private static string? GameType(SentRequest r) => r.Json["gameType"]?.GetValue<string>();

    [Fact]
    public void Init_starts_jackpots_and_the_fun_games_at_once_and_the_rest_of_the_chain_later()
    {
        using var f = new LobbyFixture();
        var games = f.Backend.Events("GET_GAMES").ToList();
        // Nothing has been answered yet, so the other categories must still be held back.
        Assert.Single(games);
        Assert.Equal("fun", GameType(games[0]));
        Assert.Equal("all", games[0].Json["filterType"]?.GetValue<string>());
        Assert.True(Index(f, r => r.EventKey == "GET_JACKPOTS") < Index(f, r => r.EventKey == "GET_GAMES"));
        Assert.True(f.Lobby.IntroModal!.ActiveSelf);
        Assert.True(f.Lobby.NewsTicker!.ActiveSelf);

        // the categories follow one another: fun, casino, slots, other
        foreach (var type in new[] { "casino", "slots", "other" })
        {
            f.Answer("GET_GAMES", LobbyFixture.Games());
            // One reply releases exactly one request: two at once, or none, would fail here.
            var waiting = Assert.Single(f.Waiting("GET_GAMES"));
            Assert.Equal(type, GameType(waiting));
        }
        f.Answer("GET_GAMES", LobbyFixture.Games());
        Assert.True(f.App.Logged(LogKind.Warning, "All games updated.."));

        // everything else of the chain; the second jackpot fetch, the boards and the events come last, in that order
        f.AnswerAll();
        var firstJackpots = Index(f, r => r.EventKey == "GET_JACKPOTS");
        // Searches behind the first hit. Without a second fetch this is -1, which the first
        // assertion below reports by name.
        var secondJackpots = f.Backend.Sent.FindIndex(firstJackpots + 1, r => r.EventKey == "GET_JACKPOTS");
        var boards = Index(f, r => r.EventKey == "GET_LBS_V2");
        var events = Index(f, r => r.EventKey == "GET_EVENTS");
        Assert.True(secondJackpots > firstJackpots, "no second jackpot fetch");
        // A request that was never sent has the index -1 and so breaks the order as well.
        Assert.True(secondJackpots < boards && boards < events, "the end of the chain is out of order");
        Assert.Equal(1, f.Lobby.InitRuns);
    }

    [Fact]
    public void A_member_gets_balances_greeting_and_a_leaderboard_fetcher()
    {
        using var f = new LobbyFixture(coins: 1_234_567, dazid: 4321);
        var m = f.Lobby;
        // One balance feeds three labels, in the top bar, a modal and the account page, and all
        // must agree.
        Assert.Equal("1,234,567", m.coinsText!.Text);
        Assert.Equal("1,234,567", m.ModalText!.Text);
        Assert.Equal("1,234,567", m.accountCoinsText!.Text);
        Assert.Equal("4,321", m.dazidText!.Text);
        Assert.Equal("4,321", m.firstregDazid!.Text);
        Assert.Equal("4,321", m.accountDazidText!.Text);
        Assert.Equal("Hi, Ann", m.firstNameText!.Text);
        Assert.NotNull(m.leaderboards);
        // The same object and not a copy, so a balance changed on the shell's user is what the
        // lobby reads next.
        Assert.Same(f.App.Shell!.CurrentUser, m.user);
    }

    [Fact]
    public void A_refused_game_list_shows_the_message_once_and_does_not_restart_the_lobby()
    {
        using var f = new LobbyFixture();
        // Closed by hand first, because a restarted lobby would open it again and give itself away
        // below.
        f.Lobby.HideIntroModal();
        f.AnswerError("GET_GAMES", Replies.EventError());
        Assert.Equal("Unable to retrieve games [fun/all].If the problem persists, please check your data connection", f.Dialog.Message);
        Assert.Equal(1, f.Lobby.InitRuns);
        Assert.False(f.Lobby.IntroModal!.ActiveSelf);
        // The refused request is not sent again by itself.
        Assert.DoesNotContain(f.Waiting("GET_GAMES"), r => GameType(r) == "fun");
    }

    /// <summary>
    /// Club 0 stands for a player whose club name must stay hidden, although the test puts a name
    /// into the data for it. Only club 7 has its own modal; 3, 12 and 42 show just the name.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, true, false)]
    [InlineData(7, true, true)]
    [InlineData(12, true, false)]
    [InlineData(42, true, false)]
    public void Every_club_shows_its_name_from_the_club_data_and_club_7_its_modal_once(int club, bool named, bool clubModal)
    {
        using var f = new LobbyFixture(clubId: club);
        var m = f.Lobby;
        // The fixture has already started the lobby, so the new entry shows only after the
        // Newstart below. It is written over whatever the club data held for this number.
        BackendService.clubDict[club] = new ClubData("The Club Number " + club, club, null, false);
        m.Newstart();
        Assert.Equal(named, m.clubNameText!.SceneObject.ActiveSelf);
        Assert.Equal(named ? "The Club Number " + club : "", m.clubNameText.Text);
        // without a name the club's row goes, its logo too
        Assert.Equal(named, m.clubNameText.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(clubModal, m.clubSpecificModal!.ActiveSelf);
        Assert.True(m.NewsTicker!.ActiveSelf);
        Assert.False(m.CominsoonModal!.ActiveSelf);

        // refreshing the lobby does not bring the club's modal back
        m.clubSpecificModal.SetActive(false);
        // The modal was closed by hand, so it would have to be opened again by this second refresh
        // to be active.
        m.Newstart();
        Assert.False(m.clubSpecificModal.ActiveSelf);
    }

    [Fact]
    public void The_clubs_logo_shows_in_the_top_bar_and_on_the_account_page()
    {
        using var f = new LobbyFixture(clubId: 3);
        var m = f.Lobby;
        var account = m.screens[LobbyScene.ClubScreen].Find("Routes/Account/Account/Profile/Stack/ClubLogo")!.GetComponent<Velmora.Engine.UI.Image>()!;
        // Kept so that the assertion below can tell a replaced picture from the one the page was
        // built with.
        var placeholder = account.Sprite;
        BackendService.clubDict[3] = new ClubData("Logo Club", 3, Velmora.Tests.SignIn.SignInFixture.PngBase64, false);
        m.Newstart();
        Assert.Contains(account, m.clubLogos);
        Assert.Equal(2, m.clubLogos.Length);
        Assert.All(m.clubLogos, logo =>
        {
            Assert.NotSame(placeholder, logo.Sprite);
            // The test picture is one pixel wide and high, so this size shows that it was the
            // club's data that was decoded.
            Assert.Equal((1, 1), (logo.Sprite!.Texture.Width, logo.Sprite.Texture.Height));
        });
        // decoded once: the renderer keeps a rounded copy for each size and radius it is drawn at
        Assert.Same(m.clubLogos[0].Sprite!.Texture, m.clubLogos[1].Sprite!.Texture);
    }

    [Fact]
    public void A_club_missing_from_the_club_data_shows_no_made_up_name()
    {
        using var f = new LobbyFixture(clubId: 99);
        // Removes the entry if there is one, so the test does not depend on what the club data
        // held before.
        BackendService.clubDict.Remove(99);
        f.Lobby.Newstart();
        Assert.False(f.Lobby.clubNameText!.SceneObject.ActiveSelf);
        Assert.False(f.Lobby.clubNameText.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void Refreshing_the_lobby_shows_the_welcome_and_the_daily_bonus_only_once()
    {
        using var f = new LobbyFixture(dailyBonus: true);
        var m = f.Lobby;
        Assert.True(m.IntroModal!.ActiveSelf);
        f.AnswerAll();
        // Enough steps to get past the eight seconds between the end of the chain and the bonus.
        for (var i = 0; i < 90; i++) f.Step();
        Assert.True(m.NewdailybonusModal!.ActiveSelf);
        m.HideIntroModal();
        m.HideDailyBonusModal();

        m.Newstart();
        // Answers the second chain as well, so that it too reaches the place where the bonus would
        // be started.
        f.AnswerAll();
        for (var i = 0; i < 90; i++) f.Step();
        Assert.False(m.IntroModal.ActiveSelf);
        Assert.False(m.NewdailybonusModal.ActiveSelf);
        // Counted over both runs: the modal must not have opened and closed unnoticed in the
        // second one.
        Assert.Single(f.App.Logs, l => l.Text == "Daily bonus fired");
    }

    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    public void A_club_that_is_not_live_yet_shows_both_overlays_and_never_the_first_registration_modal(int club)
    {
        // The player is also a first registration, which would open the welcome gift in a live
        // club. Here the overlays win, and the flag is cleared all the same, as the last assertion
        // shows.
        using var f = new LobbyFixture(clubId: club, firstReg: true);
        f.Step();
        var m = f.Lobby;
        Assert.True(m.CominsoonModal!.ActiveSelf);
        Assert.True(m.RewardCominsoonModal!.ActiveSelf);
        Assert.False(m.FirstRegModal!.ActiveSelf);
        Assert.False(f.App.Shell!.isFirstReg);
    }

    [Fact]
    public void First_registration_opens_the_welcome_gift()
    {
        // Club 2 is live, so the same flag opens the gift here.
        using var f = new LobbyFixture(clubId: 2, firstReg: true);
        Assert.True(f.Lobby.FirstRegModal!.ActiveSelf);
    }

    [Fact]
    public void UIUpdate_writes_labels_only_when_the_balances_changed()
    {
        using var f = new LobbyFixture(coins: 500, dazid: 5);
        var m = f.Lobby;
        // A marker: if UIUpdate wrote its labels without a change, "500" would replace it.
        m.ModalText!.Text = "untouched";
        m.UIUpdate();
        Assert.Equal("untouched", m.ModalText.Text);

        // The user's balance is unchanged, yet this brings a full rewrite, ModalText included. So
        // UIUpdate finds a change by comparing the balances with the text on the labels, and this
        // label takes part in that comparison.
        m.accountDazidText!.Text = "stale";
        m.UIUpdate();
        Assert.Equal("5", m.accountDazidText.Text);
        Assert.Equal("500", m.ModalText.Text);

        // Changes the user directly, as a balance reply would; the labels follow only when an
        // update is called.
        f.App.Shell!.CurrentUser!.coins = 9_000;
        m.CloseViewUpdate();
        Assert.Equal("9,000", m.coinsText!.Text);
        Assert.Equal("9,000", m.accountCoinsText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_daily_bonus_pops_up_eight_seconds_after_the_chain_ends_when_one_is_active(bool active)
    {
        using var f = new LobbyFixture(dailyBonus: active);
        f.AnswerAll();
        var m = f.Lobby;
        // The timer runs even when no bonus is active; that is decided only when its time is up.
        Assert.NotNull(m.DailyBonusRoutine);
        // the routine starts in the same step as the events request
        var start = f.Backend.Events("GET_EVENTS").Single().SentAt;
        while (Time.TimeSinceStart - start < 7.8) f.Step();
        // Checked at 7.8 and again at 8.2 seconds, which leaves 0.2 on either side for the length
        // of a step.
        Assert.False(m.NewdailybonusModal!.ActiveSelf);
        while (Time.TimeSinceStart - start < 8.2) f.Step();
        // Without an active bonus the time passes with no modal and no log entry.
        Assert.Equal(active, m.NewdailybonusModal.ActiveSelf);
        Assert.Equal(active, f.App.Logged("Daily bonus fired"));
    }

    [Fact]
    public void A_guest_pressing_a_members_control_goes_nowhere_and_is_offered_registration()
    {
        using var f = new LobbyFixture(guest: true);
        var m = f.Lobby;
        Assert.True(BackendService.IsGuest);
        var rewards = m.guestRegisterOverrideButtons.First(b => b.SceneObject.Name == "Rewards");
        rewards.Select();
        rewards.Press();
        // The guest stays on the games screen: the press is stopped before it navigates, not
        // undone afterwards.
        Assert.True(m.screens[LobbyScene.GamesScreen].ActiveSelf);
        Assert.False(m.screens[LobbyScene.ClubScreen].ActiveSelf);
        Assert.True(f.Dialog.IsOpen);
        Assert.Equal(LobbySceneManager.GuestRegisterText, f.Dialog.Message);
        Assert.Equal("Register Now", f.Dialog.AlternativeCaption);

        // a control that is open to guests still works
        var events = m.screens[0].Root.Find("Rail/Entries/Events")!.GetComponent<Button>()!;
        // Leads to the same screen as Rewards, so it is the control that is restricted and not the
        // screen.
        events.Select();
        events.Press();
        Assert.True(m.screens[LobbyScene.ClubScreen].ActiveSelf);
    }

    [Fact]
    public void A_guests_lobby_asks_only_for_what_a_device_may_see_and_its_chain_still_reaches_the_news_and_the_bonus_timer()
    {
        using var f = new LobbyFixture(guest: true);
        var m = f.Lobby;
        // the chain's end does not wait for rewards or vouchers a guest does not have
        Assert.NotNull(m.DailyBonusRoutine);
        Assert.Single(f.Backend.Events("GET_EVENTS"));
        while (f.Waiting("GET_GAMES").Count > 0) f.Answer("GET_GAMES", """{"gameList":[]}""");
        Assert.Equal("Hi, Guest", m.firstNameText!.Text);

        // a closed game, a refresh and a reconnect ask for nothing more of the player's
        m.LeaderboardUpdateonExit();
        // For a member these calls fetch boards, wheel, account or balance; for a guest they must
        // send nothing of the kind.
        m.UpdateWheelTimer();
        BackendService.UpdateUserAccount(m.UIUpdate);
        BackendService.UpdateUserBalance(m.CloseViewUpdate);
        m.Newstart();
        m.RefreshAfterReconnect();
        f.Step();
        Assert.Null(m.leaderboards);
        // Covers all event requests since the start. Distinct and Order make it a comparison of
        // kinds, whatever their number and order.
        Assert.Equal(["GET_EVENTS", "GET_GAMES", "GET_JACKPOTS"], f.Backend.OfKind("event").Select(r => r.EventKey!).Distinct().Order());
    }

    /// <summary>
    /// Both controls with both kinds of player: a member gets the modal and no dialog, a guest the
    /// dialog and no modal.
    /// </summary>
    [Theory]
    [InlineData("Redeem", true)]
    [InlineData("Delete", true)]
    [InlineData("Redeem", false)]
    [InlineData("Delete", false)]
    public void Redeem_and_delete_open_their_modal_for_members_and_only_the_register_dialog_for_guests(string control, bool guest)
    {
        using var f = new LobbyFixture(guest: guest);
        var m = f.Lobby;
        m.NavigateSettings();
        f.Step();
        var button = m.guestRegisterOverrideButtons.First(b => b.SceneObject.Name == control);
        button.Select();
        button.Press();
        // Both modals belong to the same lobby, so the control's name decides which one to look
        // at.
        var modal = control == "Redeem" ? m.RedeemModal! : m.Delete_Acc_Modal!;
        Assert.Equal(!guest, modal.ActiveSelf);
        Assert.Equal(guest, f.Dialog.IsOpen);
        if (guest) Assert.Equal(LobbySceneManager.GuestRegisterText, f.Dialog.Message);
    }

    [Fact]
    public void A_member_may_use_the_same_control()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // The counterpart to the guest test: nothing is restricted, and the same button reaches
        // the club screen without a dialog.
        Assert.False(m.IsGuestRestictedButton());
        var rewards = m.guestRegisterOverrideButtons.First(b => b.SceneObject.Name == "Rewards");
        rewards.Select();
        rewards.Press();
        Assert.True(m.screens[LobbyScene.ClubScreen].ActiveSelf);
        Assert.False(f.Dialog.IsOpen);
    }

    [Fact]
    public void The_quit_modal_closes_by_itself_after_five_seconds()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.closebutton();
        Assert.True(m.quitobject!.ActiveSelf);
        // Nine steps of 0.5 make 4.5 seconds, still inside the five.
        for (var i = 0; i < 9; i++) f.Step(0.5f);
        Assert.True(m.quitobject.ActiveSelf);
        // Two more steps reach 5.5 seconds, so the check does not hang on the step that lands
        // exactly on five.
        f.Step(0.5f);
        f.Step(0.5f);
        Assert.False(m.quitobject.ActiveSelf);
        Assert.True(f.App.Logged("Timer finished...Back Button was NOT pressed for the second time within: '5' seconds"));
    }

    [Fact]
    public void Pushed_messages_are_logged_once_also_after_the_lobby_was_loaded_again()
    {
        using var f = new LobbyFixture();
        // Counts by the start of the text, since what follows it depends on the message.
        int Logged() => f.App.Logs.Count(l => l.Text.StartsWith("MESSAGE :::::::: ", StringComparison.Ordinal));
        Zelt.Protocol.ScriptMessage.NotifyBaseListeners(new Zelt.Protocol.ScriptMessage(".ScriptMessage", null));
        Assert.Equal(1, Logged());

        var first = f.Lobby;
        f.App.Host.Scenes.LoadScene("Lobby");
        // Loading takes several steps. The wait ends only when a different instance is there and
        // has run its start, so that its listener is in place.
        Assert.True(f.App.RunUntil(() => LobbySceneManager.Instance is { } l && !ReferenceEquals(l, first) && l.InitRuns > 0));
        Zelt.Protocol.ScriptMessage.NotifyBaseListeners(new Zelt.Protocol.ScriptMessage(".ScriptMessage", null));
        // One entry from before the reload and one from after it. A listener left behind by the
        // first lobby would log the second message too and make it three.
        Assert.Equal(2, Logged());
    }

    [Fact]
    public async Task A_pushed_message_dispatched_by_no_host_or_another_host_is_not_this_lobbys()
    {
        using var f = new LobbyFixture();
        int Logged() => f.App.Logs.Count(l => l.Text.StartsWith("MESSAGE :::::::: ", StringComparison.Ordinal));
        Task elsewhere;
        // Task.Run normally carries the caller's execution context along, and with it the link to
        // this test's host. Suppressing the flow makes the message come from no host. The block
        // ends before the await because the suppression must be undone on the thread that set it.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() => Zelt.Protocol.ScriptMessage.NotifyBaseListeners(new Zelt.Protocol.ScriptMessage(".ScriptMessage", null)));
        // The time limit keeps a hanging dispatch from blocking the test run.
        await elsewhere.WaitAsync(LoopbackBackend.Guard);
        Assert.Equal(0, Logged());

        // The same message sent from the test's own context is logged, so the 0 above is not just
        // a missing listener.
        Zelt.Protocol.ScriptMessage.NotifyBaseListeners(new Zelt.Protocol.ScriptMessage(".ScriptMessage", null));
        Assert.Equal(1, Logged());
    }

    [Fact]
    public void Newstart_runs_the_refresh_again_and_both_replies_apply()
    {
        using var f = new LobbyFixture();
        f.Lobby.Newstart();
        Assert.True(f.App.Logged("Newstart Triggers"));
        Assert.Equal(2, f.Lobby.InitRuns);
        // The second run does not wait for the first one's reply or cancel it, so both requests
        // are open together.
        Assert.Equal(2, f.Waiting("GET_GAMES").Count);
        f.Answer("GET_GAMES", LobbyFixture.Games(all: LobbyFixture.List(LobbyFixture.Game(1, "A", "fun"))));
        f.Answer("GET_GAMES", LobbyFixture.Games(all: LobbyFixture.List(LobbyFixture.Game(2, "B", "fun"), LobbyFixture.Game(3, "C", "fun"))));
        f.Step();
        // The second reply replaces the list of the first instead of adding to it, so "A" is gone.
        Assert.Equal(["B", "C"], LobbyFixture.Cards(f.Lobby.funAllContainer).Select(c => c.data!.name));
    }
}
