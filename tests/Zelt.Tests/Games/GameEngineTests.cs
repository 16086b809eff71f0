/*
 * Checks the payout rules of the slots, roulette, keno and scratch games in-process, with no
 * server or database. Rounds go through GameEngines.Get(name).Play with a ScriptedRandom built by
 * Draws, so the expected result follows from the chosen draws; roulette payouts are read straight
 * from RouletteTable.Returns. The tests compare stake, win, jackpot flag and JSON outcome with the
 * pay tables, and the last one expects bad requests to throw.
 */
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Tests.Games;

/// <summary>The outcome tables themselves, with the draws forced.</summary>
public class GameEngineTests
{
    /// <summary>
    /// Queued values come out first and in order; after them each draw is 0, so a test scripts just
    /// the leading draws that matter to it.
    /// </summary>
    private static ScriptedRandom Draws(params int[] draws)
    {
        var r = new ScriptedRandom { Fallback = _ => 0 };
        r.Enqueue(draws);
        return r;
    }

    /// <summary>
    /// A crown at index 0 needs the strip's last stop: (0 - 1 + length) % length is length - 1.
    /// </summary>
    [Fact]
    public void Five_crowns_on_the_middle_line_pay_the_top_line_and_hit_the_jackpot()
    {
        // Put each reel's crown on the middle row: the stop is one above it.
        var stops = SlotMachine.Strips.Select(s => (Array.IndexOf(s, SlotMachine.Crown) - 1 + s.Length) % s.Length).ToArray();
        var result = GameEngines.Get("slots").Play(new JsonObject { ["lineBet"] = 2 }, Draws(stops));
        Assert.True(result.JackpotHit);
        Assert.Equal(20, result.Bet);
        var line0 = result.Outcome["lineWins"]!.AsArray().Single(w => w!["line"]!.GetValue<int>() == 0)!;
        Assert.Equal(5, line0["count"]!.GetValue<int>());
        Assert.Equal(SlotMachine.Pays[SlotMachine.Crown][2] * 2, line0["win"]!.GetValue<long>());
        Assert.Equal(result.Outcome["lineWins"]!.AsArray().Sum(w => w!["win"]!.GetValue<long>()), result.Win);
    }

    /// <summary>
    /// Returns include the stake, so an even-money win is 2 and a straight hit 36. Zero loses even
    /// as well as red and black. 34 wins column 1 because 34 % 3 is 1.
    /// </summary>
    [Theory]
    [InlineData("straight", 17, 17, 36)]
    [InlineData("straight", 0, 0, 36)]
    [InlineData("straight", 17, 18, 0)]
    [InlineData("red", 0, 1, 2)]
    [InlineData("red", 0, 0, 0)]
    [InlineData("black", 0, 2, 2)]
    [InlineData("black", 0, 0, 0)]
    [InlineData("odd", 0, 35, 2)]
    [InlineData("even", 0, 0, 0)]
    [InlineData("low", 0, 18, 2)]
    [InlineData("high", 0, 18, 0)]
    [InlineData("dozen", 3, 25, 3)]
    [InlineData("dozen", 1, 13, 0)]
    [InlineData("column", 1, 34, 3)]
    [InlineData("column", 3, 36, 3)]
    public void Roulette_returns_by_bet(string type, int value, int number, int returns) =>
        Assert.Equal(returns, RouletteTable.Returns(type, value, number));

    /// <summary>
    /// One unit staked against each number 0 to 36 costs 37. Red gets back 18 x 2, a dozen 12 x 3
    /// and a straight 1 x 36, which is 36 each time.
    /// </summary>
    [Fact]
    public void Every_roulette_bet_returns_36_of_37()
    {
        foreach (var (type, value) in new[] { ("straight", 5), ("red", 0), ("odd", 0), ("low", 0), ("dozen", 2), ("column", 3) })
            Assert.Equal(36, Enumerable.Range(0, 37).Sum(n => RouletteTable.Returns(type, value, n)));
    }

    /// <summary>
    /// With a stake of 100, the lone pick 10 is the last number drawn and wins 380, while 11 just
    /// misses.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 6, 1000, true)]
    [InlineData(new[] { 1, 2, 3, 20, 30, 40 }, 3, 2, false)]
    [InlineData(new[] { 11 }, 0, 0, false)]
    [InlineData(new[] { 10 }, 1, 3.8, false)]
    public void Keno_pays_by_hits(int[] picks, int hits, double multiple, bool jackpot)
    {
        // Each draw of 0 keeps the pool in order, so 1..10 are drawn.
        var result = GameEngines.Get("keno").Play(new JsonObject { ["bet"] = 100, ["picks"] = new JsonArray(picks.Select(p => (JsonNode?)p).ToArray()) }, Draws());
        Assert.Equal(hits, result.Outcome["hits"]!.GetValue<int>());
        Assert.Equal((long)(100 * multiple), result.Win);
        Assert.Equal(jackpot, result.JackpotHit);
    }

    [Fact]
    public void Scratch_cells_show_exactly_the_drawn_prize()
    {
        // -1 asks for a losing card; the other values index Prizes and are also the numbers
        // printed in the cells.
        for (var symbol = -1; symbol < ScratchCard.Prizes.Length; symbol++)
        {
            var result = GameEngines.Get("scratch").Play(new JsonObject { ["bet"] = 10 }, Draws(GameApi.ScratchDraw(symbol)));
            var cells = result.Outcome["cells"]!.AsArray().Select(c => c!.GetValue<int>()).ToList();
            Assert.Equal(9, cells.Count);
            // A second triple would show the player a prize that is not paid, so a winning card
            // may hold just its own and a losing card none.
            var triples = cells.GroupBy(c => c).Where(g => g.Count() >= 3).Select(g => g.Key).ToList();
            Assert.Equal(symbol < 0 ? [] : [symbol], triples);
            Assert.Equal(symbol < 0 ? 0 : 10L * ScratchCard.Prizes[symbol].Multiple, result.Win);
        }
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "slots", """{"lineBet":3}""" },
        { "slots", """{"lineBet":"5"}""" },
        { "roulette", """{"bets":[]}""" },
        { "roulette", """{"bets":[{"type":"straight","value":37,"amount":1}]}""" },
        { "roulette", """{"bets":[{"type":"red","amount":0}]}""" },
        { "roulette", """{"bets":[{"type":"split","value":1,"amount":1}]}""" },
        { "roulette", """{"bets":[{"type":"red","amount":100001}]}""" },
        { "keno", """{"bet":10,"picks":[]}""" },
        { "keno", """{"bet":10,"picks":[1,1]}""" },
        { "keno", """{"bet":10,"picks":[0]}""" },
        { "keno", """{"bet":10,"picks":[1,2,3,4,5,6,7]}""" },
        { "scratch", """{"bet":-10}""" },
    };

    /// <summary>
    /// Assert.Throws wants this exact type, so a conversion error escaping the engine for the "5"
    /// row would fail the test.
    /// </summary>
    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_rounds_are_refused(string engine, string request) =>
        Assert.Throws<GameRequestException>(() => GameEngines.Get(engine).Play(JsonNode.Parse(request)!.AsObject(), Draws()));
}
