/*
 * Follows jackpot amounts from the GET_JACKPOTS reply through the lobby's jackpotAmounts table and
 * the JackpotTicker to the text on game cards and the intro panel. Tests that need a lobby build a
 * LobbyFixture, answer its requests by hand and step its frames; the ticker tests drive a
 * JackpotTicker alone in steps of 0.1. An assertion placed right after Apply, before a Step, sees
 * what Apply did by itself.
 */
using Velmora.Scenes.Lobby;
using static Velmora.Tests.Lobby.LobbyFixture;

namespace Velmora.Tests.Lobby;

public sealed class JackpotTests
{
    [Fact]
    public void A_fetch_sets_every_named_key_the_later_element_wins_and_other_keys_stay()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // Leaves no jackpot request from the lobby's own start waiting, so the answers below go to
        // the fetches this test makes.
        f.AnswerAll("GET_JACKPOTS");
        while (f.Waiting("GET_JACKPOTS").Count > 0) f.Answer("GET_JACKPOTS", """{"jackpots":[]}""");
        m.jackpotAmounts["old"] = 7;
        var done = false;
        m.CheckJackpots(() => done = true);
        // "b" is named twice: it gets 100 from the first element, then 250 from the second.
        f.Answer("GET_JACKPOTS", """{"jackpots":[{"currentvalue":100,"gamekeynames":["a","b"]},{"currentvalue":250,"gamekeynames":["b"]}]}""");
        Assert.True(done);
        for (var i = 0; i < 40; i++) f.Step();
        Assert.Equal(100, m.jackpotAmounts["a"]);
        Assert.Equal(250, m.jackpotAmounts["b"]);
        Assert.Equal(7, m.jackpotAmounts["old"]);

        done = false;
        m.CheckJackpots(() => done = true);
        f.Answer("GET_JACKPOTS", """{"jackpots":[]}""");
        Assert.True(done);
        // The empty list removed nothing: "a", "b" and "old" are still there.
        Assert.Equal(3, m.jackpotAmounts.Count);
    }

    [Fact]
    public void The_shown_amount_runs_up_to_the_latest_value_ignores_older_ones_and_drops_only_on_a_win()
    {
        var t = new JackpotTicker();
        var won = new List<string>();
        t.Won += won.Add;
        t.Apply("pot", 100_000, wins: 3);
        Assert.Equal(100_000, t.Shown["pot"]);

        t.Apply("pot", 100_057, wins: 3);
        // This first reading is taken before any step, so the list covers the whole climb of 57.
        var seen = new List<long> { t.Shown["pot"] };
        for (var i = 0; i < 40; i++)
        {
            t.Step(0.1f);
            seen.Add(t.Shown["pot"]);
        }
        Assert.Equal(100_057, seen[^1]);
        Assert.True(seen.Count(v => v > 100_000 && v < 100_057) >= 3, "the amount jumped instead of running up");
        Assert.Equal(seen.Order(), seen); // never backwards

        // an older reading (a fetch that left before the last push) does not pull the amount back
        t.Apply("pot", 100_017, wins: 3);
        t.Step(0.1f);
        Assert.Equal(100_057, t.Shown["pot"]);
        Assert.Empty(won);

        // a win: the win count moved on, so the drop to the reseeded pool is shown at once
        t.Apply("pot", 10_000, wins: 4);
        Assert.Equal(10_000, t.Shown["pot"]);
        Assert.Equal(["pot"], won);
        t.Step(0.1f);
        Assert.Equal(10_000, t.Shown["pot"]);
    }

    [Fact]
    public void Amounts_beyond_32_bits_are_kept_and_shown()
    {
        var t = new JackpotTicker();
        // Starts 296 below 2^32, so the run up to 5,000,000,000 has to cross the 32-bit limit.
        t.Apply("big", 4_294_967_000, wins: 0);
        t.Apply("big", 5_000_000_000, wins: 0);
        for (var i = 0; i < 60; i++) t.Step(0.1f);
        Assert.Equal(5_000_000_000, t.Shown["big"]);
        Assert.Equal("5,000,000,000", GameCard.FormatJackpot(t.Shown["big"]));
    }

    [Fact]
    public void Cards_and_the_intro_panel_show_the_table_amount_and_other_cards_show_none()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.NavigateAndTab(LobbyScene.GamesScreen, 2);
        f.Answer("GET_GAMES", Games(all: List(Game(1, "Pot", "jackpot", "pot"), Game(2, "Plain", "fun", "plain"))));
        // Written straight into the table without a fetch; the next step carries it to the card
        // whose game has the key "pot". "plain" has no entry, so that card stays at -1 with its
        // jackpot hidden.
        m.jackpotAmounts["pot"] = 1_234_567;
        f.Step();
        var cards = Cards(m.funAllContainer);
        Assert.True(cards[0].jackpot!.ActiveSelf);
        Assert.Equal("1,234,567", cards[0].jackpotText!.Text);
        Assert.Equal(1_234_567, cards[0].jackpotAmount);
        Assert.False(cards[1].jackpot!.ActiveSelf);
        Assert.Equal(-1, cards[1].jackpotAmount);

        cards[0].OpenGameInfo();
        Assert.True(m.gamesController!.jackpotContainer!.ActiveSelf);
        // The panel follows the table downwards too, from 1,234,567 to 5 in one step.
        m.jackpotAmounts["pot"] = 5;
        f.Step();
        Assert.Equal("05", m.gamesController.jackpotText!.Text);
    }

    /// <summary>
    /// The padding to two digits does not count the sign, so -7 gives "-07".
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(1234, "1,234")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-7, "-07")]
    [InlineData(12_345_678_901, "12,345,678,901")]
    public void Jackpot_amounts_have_groups_of_three_and_at_least_two_digits(long amount, string text) =>
        Assert.Equal(text, GameCard.FormatJackpot(amount));
}
