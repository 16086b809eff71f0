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
        f.AnswerAll("GET_JACKPOTS");
        while (f.Waiting("GET_JACKPOTS").Count > 0) f.Answer("GET_JACKPOTS", """{"jackpots":[]}""");
        m.jackpotAmounts["old"] = 7;
        var done = false;
        m.CheckJackpots(() => done = true);
        f.Answer("GET_JACKPOTS", """{"jackpots":[{"currentvalue":100,"gamekeynames":["a","b"]},{"currentvalue":250,"gamekeynames":["b"]}]}""");
        Assert.True(done);
        Assert.Equal(100, m.jackpotAmounts["a"]);
        Assert.Equal(250, m.jackpotAmounts["b"]);
        Assert.Equal(7, m.jackpotAmounts["old"]);

        done = false;
        m.CheckJackpots(() => done = true);
        f.Answer("GET_JACKPOTS", """{"jackpots":[]}""");
        Assert.True(done);
        Assert.Equal(3, m.jackpotAmounts.Count);
    }

    [Fact]
    public void The_ticker_adds_the_step_once_the_interval_has_passed_dropping_the_overshoot()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.jackpotAmounts.Clear();
        m.jackpotAmounts["a"] = 10;
        m.jackpotUpdateAmount = 5;
        // with frames of 0.3 s and an interval of 1 s, ticks come every fourth frame
        for (var tick = 1; tick <= 3; tick++)
        {
            while (m.JackpotTimer > 0.3f + 1e-4f) f.Step(0.3f);
            var before = m.jackpotAmounts["a"];
            f.Step(0.3f);
            Assert.Equal(before + 5, m.jackpotAmounts["a"]);
            for (var i = 0; i < 3; i++)
            {
                f.Step(0.3f);
                Assert.Equal(before + 5, m.jackpotAmounts["a"]);
            }
        }
    }

    [Fact]
    public void Cards_and_the_intro_panel_show_the_table_amount_and_other_cards_show_none()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.NavigateAndTab(LobbyScene.GamesScreen, 2);
        f.Answer("GET_GAMES", Games(all: List(Game(1, "Pot", "jackpot", "pot"), Game(2, "Plain", "fun", "plain"))));
        m.jackpotAmounts["pot"] = 1_234_567;
        m.jackpotUpdateTime = 1000;
        f.Step();
        var cards = Cards(m.funAllContainer);
        Assert.True(cards[0].jackpot!.ActiveSelf);
        Assert.Equal("1,234,567", cards[0].jackpotText!.Text);
        Assert.Equal(1_234_567, cards[0].jackpotAmount);
        Assert.False(cards[1].jackpot!.ActiveSelf);
        Assert.Equal(-1, cards[1].jackpotAmount);

        cards[0].OpenGameInfo();
        Assert.True(m.gamesController!.jackpotContainer!.ActiveSelf);
        m.jackpotAmounts["pot"] = 5;
        f.Step();
        Assert.Equal("05", m.gamesController.jackpotText!.Text);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(1234, "1,234")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-7, "-07")]
    public void Jackpot_amounts_have_groups_of_three_and_at_least_two_digits(int amount, string text) =>
        Assert.Equal(text, GameCard.FormatJackpot(amount));
}
