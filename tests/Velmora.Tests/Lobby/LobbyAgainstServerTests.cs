/*
 * Runs the lobby against a server started by ServerLobby, so that bets, boards, prize messages,
 * favourites and promo codes go through real requests and a real database. Each test starts the
 * server, signs a player up and opens the lobby before it touches l.Lobby; then it acts through
 * clicks or lobby methods and waits with Settle or Until for the replies. l.Counter records
 * request keys and reply texts, and is reset just before the part whose traffic is measured. Every
 * test has its own server, so no rounds, messages or codes carry over.
 */
using Dapper;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Lobby;

/// <summary>The lobby as the player sees it, against the real server in-process.</summary>
public sealed class LobbyAgainstServerTests
{
    /// <summary>
    /// The jackpot ticker knows this game by the key "scr_lucky".
    /// </summary>
    private const int ScratchJackpot = 301;

    /// <summary>
    /// Leaves out inactive rows as well as destroyed ones, so the result is what the player can see
    /// in the list.
    /// </summary>
    private static string[] Rows(SceneObject list, string column) =>
        list.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(r => r.Find(column)!.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public async Task A_bet_raises_the_jackpot_on_the_card_which_runs_up_to_the_pushed_value_without_counting_back()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        m.NavigateAndTab(LobbyScene.GamesScreen, 2);
        await l.Settle();
        var card = LobbyFixture.Cards(m.funAllContainer).First(c => c.data?.gameID == ScratchJackpot);
        // The amount comes from a reply, so the card may have none yet; reading it too early would
        // spoil the comparison with before + 10 below.
        await l.Until(() => card.jackpotAmount > 0);
        var before = card.jackpotAmount;
        var shownBefore = card.jackpotText!.Text;

        // no bets: the amount stands still (no made-up ticking)
        for (var i = 0; i < 30; i++) l.App.Step(0.1f);
        Assert.Equal(shownBefore, card.jackpotText.Text);
        // and its text is not made again every frame
        Assert.Same(shownBefore, card.jackpotText.Text);

        var round = (await l.PlayAsync(ScratchJackpot, 500)).Single();
        var after = round["jackpot"]!.GetValue<long>();
        // 2 % of the stake of 500 is 10. A round that wins the jackpot empties the pool, so the
        // sum is not expected to hold then.
        Assert.True(round["jackpotWin"]!.GetValue<long>() > 0 || after == before + 10, "2 % of the stake feeds the pool");

        // the pushed value arrives; then the card runs up to it over the next frames
        var seen = new List<long>();
        await l.Until(() =>
        {
            // Recorded inside the polled condition, so amounts shown while the push is still on
            // its way are part of the order check too.
            seen.Add(card.jackpotAmount);
            return m.jackpotTicker.Target("scr_lucky") == after;
        });
        // The limit of 100 steps lets a card that never gets there fail at the assertion below
        // instead of looping for ever.
        for (var i = 0; i < 100 && card.jackpotAmount != after; i++)
        {
            l.App.Step(0.1f);
            seen.Add(card.jackpotAmount);
        }
        Assert.Equal(after, card.jackpotAmount);
        Assert.Equal(GameCard.FormatJackpot(after), card.jackpotText.Text);
        // After a jackpot win the amount may drop, so the rising order is required only without
        // one.
        if (round["jackpotWin"]!.GetValue<long>() == 0) Assert.Equal(seen.Order(), seen);

        // a fetch that lands afterwards does not move it back
        m.CheckJackpots(null);
        await l.Settle();
        Assert.Equal(after, card.jackpotAmount);
    }

    [Fact]
    public async Task A_board_refresh_with_full_boards_costs_two_requests_and_carries_no_balances()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        // Sixty players for fifteen rows, so the cut and the order both matter: player 59 leads
        // with 1,059 points.
        await l.SeedBoardsAsync(60);
        var m = l.Lobby;
        l.Counter.Reset();
        m.leaderboards!.Refresh();
        await l.Settle();

        // Compares the whole list of keys, so an extra request, a repeated one or another order
        // fails.
        Assert.Equal(["GET_LBS_V2", "GET_PLAYER_DETAILS"], l.Counter.Keys);
        var reply = l.Counter.Replies.Single(r => r.Key == "GET_LBS_V2").Json;
        Assert.Contains("Board player 59", reply);
        foreach (var leak in new[] { "totalCoins", "totalDazid", "playerData", "123456789", "4242" })
            Assert.DoesNotContain(leak, reply);
        Assert.Equal(15, Rows(m.lbTopList!, "name").Length);
        Assert.Equal("Board player 59", Rows(m.lbTopList!, "name")[0]);
        Assert.Equal("1,059", Rows(m.lbTopList!, "score")[0]);

        // the refresh after a game: boards, balance and the register rewards
        l.Counter.Reset();
        m.LeaderboardUpdateonExit();
        await l.Settle();
        // An upper limit, not an exact list, with the keys in the failure text to show which
        // request was added.
        Assert.True(l.Counter.Keys.Count <= 3, string.Join(", ", l.Counter.Keys));
    }

    [Fact]
    public async Task Messages_of_two_replies_are_all_shown_and_only_Got_It_marks_them_delivered()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        var modal = m.leaderboardModal!;
        await l.AddPrizeMessageAsync("You won the Monday board", "D2026-06-15");
        m.leaderboards!.Refresh();
        await l.Settle();
        Assert.True(modal.SceneObject.ActiveSelf);
        Assert.Equal("You won the Monday board", modal.message!.Text);
        // With nothing queued behind it, a single message already carries the closing caption.
        Assert.Equal("Got It!", modal.closeButtonText!.Text);

        // a second reply while the first message is open: its new message queues behind, the first is not repeated
        await l.AddPrizeMessageAsync("You won the Tuesday board", "D2026-06-16");
        m.LeaderboardUpdateonExit();
        await l.Settle();
        Assert.Equal("You won the Monday board", modal.message.Text);
        // The caption of the open message changes from "Got It!" to "Next" as soon as another one
        // queues behind it.
        Assert.Equal("Next", modal.closeButtonText.Text);
        Assert.Equal(2, (await l.UndeliveredAsync()).Count); // shown is not delivered

        var button = modal.SceneObject.Find("background/Close")!;
        // This press only moves on to the second message. The next press, on "Got It!", closes the
        // modal and has both messages marked as delivered.
        l.Click(button);
        Assert.Equal("You won the Tuesday board", modal.message.Text);
        Assert.Equal("Got It!", modal.closeButtonText.Text);
        l.Click(button);
        await l.Settle();
        Assert.False(modal.SceneObject.ActiveSelf);
        Assert.Empty(await l.UndeliveredAsync());

        // Delivered messages are not sent again, so another refresh must leave the modal closed.
        m.leaderboards!.Refresh();
        await l.Settle();
        Assert.False(modal.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_message_not_acknowledged_before_the_app_closed_is_shown_at_the_next_start()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        await l.AddPrizeMessageAsync("You finished #2 this week", "W2026-06-15");
        l.Lobby.leaderboards!.Refresh();
        await l.Settle();
        Assert.Equal("You finished #2 this week", l.Lobby.leaderboardModal!.message!.Text);

        // the app starts again with the message still open: the saved player signs in and the lobby opens anew
        var first = l.Lobby;
        await l.RestartAsync();
        // A different lobby instance shows that the message came back from the server and not from
        // the old lobby's queue.
        Assert.NotSame(first, l.Lobby);
        var modal = l.Lobby.leaderboardModal!;
        Assert.True(modal.SceneObject.ActiveSelf);
        Assert.Equal("You finished #2 this week", modal.message!.Text);
        // Shown twice by now, yet still undelivered, because nobody pressed the button.
        Assert.Single(await l.UndeliveredAsync());
    }

    [Fact]
    public async Task Popular_games_are_listed_by_rounds_played_not_by_catalogue_order()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        await l.PlayAsync(302, 10);
        // Three rounds against one for 302, with equal stakes, so 303 must come first although its
        // number is higher.
        await l.PlayAsync(303, 10, 10, 10);
        var m = l.Lobby;
        m.UpdateFunGames(null);
        await l.Settle();
        var popular = LobbyFixture.Cards(m.funPopularContainer).Select(c => c.data!.gameID).ToList();
        // Other games may follow in the container, so only the first two places are checked.
        Assert.Equal([303, 302], popular.Take(2));
    }

    [Fact]
    public async Task A_refused_favourite_tells_the_player_and_keeps_the_button_as_it_was()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        var panel = m.gamesController!;
        // The server has no game 999,999, so it refuses the favourite. The panel is opened
        // directly because no card exists for such a game.
        var gone = new Velmora.App.GameData("Retired", "no longer offered", "", "", "fun", 999_999, "retired", 1);
        // The click goes through the screen, so a modal left open from the start would catch it
        // instead of the button.
        l.CloseStartModals();
        panel.OpenGameIntro(gone, null, 0);
        l.App.Step();
        l.Click(panel.favoriteButton!.SceneObject);
        // Proves that the click reached the button. Without this check, the unchanged caption
        // below would also pass if nothing had been sent.
        Assert.True(l.Counter.Keys.Contains("FAVOURITE_GAMES"), "covered by: " + string.Join(", ", l.OpenOverlays()));
        await l.Settle();
        Assert.Equal(GamesController.AddText, panel.favoriteButtonText!.Text);
        Assert.DoesNotContain(999_999, m.FavoritedGames);
        var dialog = Velmora.App.DialogManager.Instance!;
        Assert.True(dialog.IsOpen);
        Assert.Contains("could not be added to your favourites", dialog.dialogText!.Text);
    }

    [Fact]
    public async Task A_favourite_added_or_removed_shows_a_short_note_that_goes_by_itself()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        var panel = m.gamesController!;
        l.CloseStartModals();
        await l.Settle();
        // Takes a game that is not a favourite yet, so the first click adds it and the second
        // removes it.
        var card = LobbyFixture.Cards(m.slotAllContainer).First(c => !m.FavoritedGames.Contains(c.data!.gameID));
        card.OpenGameInfo();
        l.App.Step();
        Assert.Null(m.toast!.Showing);

        // the note shows with the reply, however long the lists' refresh after it takes
        l.Click(panel.favoriteButton!.SceneObject);
        // Waits for the note itself and not with Settle, which could run past the short time it is
        // shown.
        await l.Until(() => m.toast.Showing is not null);
        Assert.Equal("Added to favourites", m.toast.Showing);
        Assert.True(m.toast.panel!.ActiveInHierarchy);
        // Three seconds in steps of 0.1, after which the note must be gone without a click.
        for (var i = 0; i < 30; i++) l.App.Step(0.1f);
        Assert.Null(m.toast.Showing);
        await l.Settle();

        l.Click(panel.favoriteButton.SceneObject);
        await l.Until(() => m.toast.Showing is not null);
        Assert.Equal("Removed from favourites", m.toast.Showing);
    }

    [Fact]
    public async Task A_redeemed_code_sends_a_shower_of_coins_into_the_coin_balance()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        l.CloseStartModals();
        // Puts the code straight into the database, so that the server accepts it when it is
        // redeemed below.
        await l.Server.Database.InTransactionAsync(async (c, t) =>
            await c.ExecuteAsync("INSERT INTO promo_codes (code, coins, dazid, created_at) VALUES ('SHOWER500', 500, 20, 0)", transaction: t));
        var flight = m.coinFlight!;
        Assert.Empty(flight.coins);

        m.ShowRedeemModal();
        l.App.Step();
        m.RedeemCode!.Text = "SHOWER500";
        l.Click(m.RedeemModal!.Find("background/Buttons/Redeem")!);
        await l.Until(() => m.RedeemSuccessModal!.ActiveSelf);
        Assert.Equal(LobbySceneManager.ShowerCoins, flight.coins.Count);

        // the coins are drawn on their way and end on the coin balance
        var balance = m.coinsText!.SceneObject.Parent!.Find("Icon")!.GetComponent<RectTransform>()!.Position;
        // PointAt(1) is the end of the flight path; it may miss the icon by less than one unit.
        Assert.True(Vec2Distance(flight.PointAt(1), balance) < 1, $"ends at {flight.PointAt(1)}, balance at {balance}");
        var seen = false;
        for (var i = 0; i < 60 && flight.coins.Count > 0; i++)
        {
            l.App.Step(0.05f);
            // A coin counts as visible if it is alive, active and has an alpha above 0. One
            // without a CanvasGroup gives null, and null > 0 is false, so it does not count.
            seen |= flight.coins.Any(c => !c.coin.IsDestroyed && c.coin.ActiveInHierarchy && c.coin.GetComponent<CanvasGroup>()?.Alpha > 0);
        }
        Assert.True(seen, "no coin was visible on the way");
        // Up to ten more seconds for the rest to land; the list must then be empty, so that landed
        // coins do not pile up.
        for (var i = 0; i < 200 && flight.coins.Count > 0; i++) l.App.Step(0.05f);
        Assert.Empty(flight.coins);
    }

    private static float Vec2Distance(Velmora.Engine.Rendering.Vec2 a, Velmora.Engine.Rendering.Vec2 b) =>
        MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
