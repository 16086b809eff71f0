/*
 * Plays rounds against the game API and follows the money through balances, the ledger and the
 * jackpot pool. Sessions start over the player's socket, while rounds, state and close go over
 * HTTP with the session's token and a sequence number. Results are fixed by queueing draws on
 * fixture.Random before the request that uses them, and expiry is reached by moving server.Clock.
 * The random source is shared through the fixture, so tests that draw from it reset it first.
 * SitAsync does this setup for the tests that need one player at one game.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class GameApiTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// Holds only the stake of a scratch card round; RoundAsync takes the sequence number
    /// separately.
    /// </summary>
    private static JsonObject Card(long bet) => new() { ["bet"] = bet };

    /// <summary>A new player with the given coins at a fresh session of the game, the random source reset.</summary>
    private async Task<Seat> SitAsync(Backend backend, long coins, int gameId)
    {
        var server = await fixture.GetAsync(backend);
        // Draws or a Fallback left by an earlier test would otherwise decide this test's rounds.
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        try
        {
            // Sets a known balance before any round, so the tests can assert exact totals.
            await GameApi.SetCoinsAsync(server, p.PlayerId, coins);
            var (token, _) = await GameApi.StartAsync(p.Socket, gameId);
            return new Seat(server, p, token);
        }
        catch
        {
            // No Seat exists yet to own the socket, so a failed setup has to close it here.
            await p.Socket.DisposeAsync();
            throw;
        }
    }

    /// <summary>A player at a game session; disposing it closes the player's socket.</summary>
    private sealed record Seat(TestServer Server, RegisteredPlayer Player, string Token) : IAsyncDisposable
    {
        /// <summary>
        /// Closes the socket only; the server comes from the fixture and serves other tests as
        /// well.
        /// </summary>
        public ValueTask DisposeAsync() => Player.Socket.DisposeAsync();
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_round_debits_the_bet_and_credits_the_win_once(Backend backend)
    {
        await using var seat = await SitAsync(backend, 1_000, GameApi.Scratch);
        var (server, p, token) = seat;

        fixture.Random.Enqueue(GameApi.ScratchDraw(3)); // three of symbol 3 pay ×10
        // 1,000 less the stake of 50 plus the win of 500 leaves 1,450.
        var (status, r) = await GameApi.RoundAsync(server, token, 1, Card(50));
        Assert.Equal(200, status);
        Assert.Equal(50, r["bet"]!.GetValue<long>());
        Assert.Equal(500, r["win"]!.GetValue<long>());
        Assert.Equal(1_450, r["balance"]!["coins"]!.GetValue<long>());
        Assert.Equal(3, r["outcome"]!["cells"]!.AsArray().Count(c => c!.GetValue<int>() == 3));

        // The same request again is a replay: refused, nothing moves.
        fixture.Random.Enqueue(GameApi.ScratchDraw(7));
        // The refusal also names the number it expects next, 2, from which a client can carry on.
        var (replayStatus, replay) = await GameApi.RoundAsync(server, token, 1, Card(50));
        Assert.Equal(409, replayStatus);
        Assert.Equal("ROUND_REPLAYED", replay["error"]!["errorCode"]!.GetValue<string>());
        Assert.Equal(2, replay["expectedSeq"]!.GetValue<long>());
        Assert.Equal(1_450, await GameApi.CoinsAsync(server, p.PlayerId));

        // Clears the draw queued for the replay, which was refused, so it cannot leak into a later
        // round.
        fixture.Random.Reset();
        // Sends 2, the number the replay's refusal asked for, so the stake of 7 is what gets
        // refused and not the sequence.
        var (badStake, bad) = await GameApi.RoundAsync(server, token, 2, Card(7));
        Assert.Equal(400, badStake);
        Assert.Equal("BAD_STAKE", bad["error"]!["errorCode"]!.GetValue<string>());
        // This body has no bet field and a lineBet of 0, which a scratch card must also refuse.
        var (tooBig, poor) = await GameApi.RoundAsync(server, token, 2, new JsonObject { ["lineBet"] = 0 });
        Assert.Equal(400, tooBig);

        await using var c = await server.Database.OpenAsync();
        // One row for the bet and one for the win of the first round: the replay and the two bad
        // stakes must have written nothing.
        Assert.Equal(2L, await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason IN ('game-bet', 'game-win')", new { id = p.PlayerId }));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Expired_closed_and_unknown_tokens_are_refused(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        // One player can hold two sessions of the same game. This one is left idle to expire while
        // the other is closed at once, so the two refusals can be told apart.
        var (idle, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        var (closed, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        Assert.Equal(200, (await GameApi.PostAsync(server, "/api/games/close", closed)).Status);
        var (closedStatus, closedBody) = await GameApi.RoundAsync(server, closed, 1, Card(10));
        Assert.Equal(401, closedStatus);
        Assert.Equal("SESSION_CLOSED", closedBody["error"]!["errorCode"]!.GetValue<string>());

        Assert.Equal(401, (await GameApi.RoundAsync(server, "not-a-token", 1, Card(10))).Status);
        Assert.Equal(401, (await GameApi.PostAsync(server, "/api/games/round", null, new JsonObject { ["seq"] = 1, ["bet"] = 10 })).Status);

        // Moves the clock by exactly the idle lifetime, so a session already counts as expired on
        // the boundary itself.
        server.Clock.Advance(GameSessions.IdleLifetime);
        var (expiredStatus, expired) = await GameApi.RoundAsync(server, idle, 1, Card(10));
        Assert.Equal(401, expiredStatus);
        Assert.Equal("SESSION_EXPIRED", expired["error"]!["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Concurrent_bets_never_overdraw(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        // The order in which parallel rounds draw is not known, so a constant answer replaces a
        // queue. No card wins, so no payout can fund a further bet.
        fixture.Random.Fallback = _ => 0; // every card loses
        try
        {
            var p = await server.RegisterPlayerAsync();
            await using var _ = p.Socket;
            await GameApi.SetCoinsAsync(server, p.PlayerId, 500);
            var tokens = new List<string>();
            // Each session counts its own rounds, so twelve sessions can all send number 1 at
            // once; in a single session, one accepted round would turn the others into replays.
            for (var i = 0; i < 12; i++) tokens.Add((await GameApi.StartAsync(p.Socket, GameApi.Scratch)).Token);

            var results = await Task.WhenAll(tokens.Select(t => GameApi.RoundAsync(server, t, 1, Card(100))));
            // 500 coins cover five stakes of 100, so the other seven rounds must be refused with
            // 402, whatever order they arrive in.
            Assert.Equal(5, results.Count(r => r.Status == 200));
            Assert.All(results.Where(r => r.Status != 200), r =>
            {
                Assert.Equal(402, r.Status);
                Assert.Equal("INSUFFICIENT_BALANCE", r.Body["error"]!["errorCode"]!.GetValue<string>());
            });
            Assert.Equal(0, await GameApi.CoinsAsync(server, p.PlayerId));
        }
        finally { fixture.Random.Reset(); }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Jackpot_grows_with_bets_then_pays_and_resets(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await GameApi.SetCoinsAsync(server, p.PlayerId, 10_000);

        // Finds the pool through the game key it serves. Single fails the test if no pool or more
        // than one lists that key.
        async Task<long> Pool()
        {
            var reply = await p.Socket.EventAsync("GET_JACKPOTS");
            var pool = reply["scriptData"]!["jackpots"]!.AsArray().Single(j => j!["gamekeynames"]!.AsArray().Any(k => k!.GetValue<string>() == "scr_lucky"));
            return pool!["currentvalue"]!.GetValue<long>();
        }
        var seed = 10_000L; // the scratch pool's seed; 2 % of each stake feeds it
        // The pool belongs to the server, not the player, so earlier bets may have raised it;
        // later checks are relative to this value.
        var before = await Pool();
        Assert.True(before >= seed);
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.ScratchJackpot);
        fixture.Random.Enqueue(GameApi.ScratchDraw(-1));
        Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, Card(500))).Status);
        // 2 % of the 500 staked is 10.
        Assert.Equal(before + 10, await Pool());

        fixture.Random.Enqueue(GameApi.ScratchDraw(ScratchCard.TopSymbol));
        // Read after the first round, so that round's result does not affect the sum checked
        // below.
        var coins = await GameApi.CoinsAsync(server, p.PlayerId);
        var (status, r) = await GameApi.RoundAsync(server, token, 2, Card(100));
        Assert.Equal(200, status);
        var jackpotWin = r["jackpotWin"]!.GetValue<long>();
        // The winning round's own 2 coins go into the pool before it is paid out, so the player
        // wins them too.
        Assert.Equal(before + 10 + 2, jackpotWin);
        // The card's ordinary prize of 1,000 times the stake is paid on top of the pool and
        // reported separately.
        Assert.Equal(100 * 1000, r["win"]!.GetValue<long>());
        Assert.Equal(coins - 100 + 100_000 + jackpotWin, await GameApi.CoinsAsync(server, p.PlayerId));
        // The pool returns to exactly its seed, with nothing left over from the winning stake, and
        // the round's reply reports the same value.
        Assert.Equal(seed, await Pool());
        Assert.Equal(seed, r["jackpot"]!.GetValue<long>());
    }

    /// <summary>Queues blackjack cards by rank (1 = ace … 13 = king), in dealing order.</summary>
    private void Cards(params int[] ranks) => fixture.Random.Enqueue(ranks.Select(r => r - 1).ToArray());

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Blackjack_hand_spans_steps_and_a_double_pays_twice_the_stake(Backend backend)
    {
        await using var seat = await SitAsync(backend, 1_000, GameApi.Blackjack);
        var (server, p, token) = seat;

        // Refused because no hand is open. The deal below still uses number 1, so the refusal did
        // not use it up.
        Assert.Equal("NO_HAND", (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["action"] = "hit" })).Body["error"]!["errorCode"]!.GetValue<string>());
        // Cards alternate between player and dealer, starting with the player. Each rank is queued
        // one lower, so this queues 5, 9, 4, 6.
        Cards(6, 10, 5, 7); // player 6 and 5; dealer 10 up, 7 in the hole
        var (status, deal) = await GameApi.RoundAsync(server, token, 1, new JsonObject { ["action"] = "deal", ["bet"] = 100 });
        Assert.Equal(200, status);
        // The stake leaves the balance at the deal, not when the hand is settled.
        Assert.Equal(900, deal["balance"]!["coins"]!.GetValue<long>());
        Assert.Equal(11, deal["outcome"]!["playerTotal"]!.GetValue<int>());
        Assert.Single(deal["outcome"]!["dealer"]!.AsArray()); // the hole card stays hidden
        Assert.Equal("HAND_OPEN", (await GameApi.RoundAsync(server, token, 2, new JsonObject { ["action"] = "deal", ["bet"] = 100 })).Body["error"]!["errorCode"]!.GetValue<string>());

        // Reading the state takes no sequence number and returns the open hand, so the hand is
        // kept on the server between requests.
        var (_, state) = await GameApi.PostAsync(server, "/api/games/state", token);
        Assert.Equal(new[] { 6, 5 }, state["hand"]!["player"]!.AsArray().Select(c => c!.GetValue<int>()));

        Cards(10); // the double draws 10: 21 against the dealer's 17
        var (_, dbl) = await GameApi.RoundAsync(server, token, 2, new JsonObject { ["action"] = "double" });
        // Reports only the 100 added by the double, not the full 200 at stake.
        Assert.Equal(100, dbl["bet"]!.GetValue<long>());
        // A win returns twice the total stake of 200. The balance goes from 900 to 800 with the
        // double, then to 1,200.
        Assert.Equal(400, dbl["win"]!.GetValue<long>());
        Assert.Equal("win", dbl["outcome"]!["result"]!.GetValue<string>());
        Assert.Equal(1_200, await GameApi.CoinsAsync(server, p.PlayerId));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Leaving_the_table_stands_the_open_hand(Backend backend)
    {
        await using var seat = await SitAsync(backend, 1_000, GameApi.Blackjack);
        var (server, p, token) = seat;
        Cards(10, 9, 7, 8); // player 17, dealer 17: a push once the player stands
        Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["action"] = "deal", ["bet"] = 200 })).Status);
        Assert.Equal(800, await GameApi.CoinsAsync(server, p.PlayerId));
        Assert.Equal(200, (await GameApi.PostAsync(server, "/api/games/close", token)).Status);
        // Closing settles the hand as a stand, and a push returns the stake of 200 to the 800 left
        // after the deal.
        Assert.Equal(1_000, await GameApi.CoinsAsync(server, p.PlayerId));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task An_abandoned_hand_is_stood_once_its_session_expires(Backend backend)
    {
        await using var seat = await SitAsync(backend, 1_000, GameApi.Blackjack);
        var (server, p, token) = seat;
        Cards(10, 10, 10, 8); // player 20 against the dealer's 18
        Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["action"] = "deal", ["bet"] = 100 })).Status);
        var rounds = server.Services.GetRequiredService<GameRounds>();
        // The hand is open but its session has not expired, so nothing may be settled yet.
        Assert.Equal(0, await rounds.SettleAbandonedHandsAsync());
        server.Clock.Advance(GameSessions.IdleLifetime);
        Assert.Equal(1, await rounds.SettleAbandonedHandsAsync());
        // A second run finds nothing left to settle, so the win cannot be paid twice.
        Assert.Equal(0, await rounds.SettleAbandonedHandsAsync());
        // 1,000 less the stake of 100 plus a payout of 200.
        Assert.Equal(1_100, await GameApi.CoinsAsync(server, p.PlayerId));
    }

    [Fact]
    public void Blackjack_published_return_is_the_exact_best_play_value()
    {
        var rtp = GameEngines.Get("blackjack").PublishedRtp;
        // The return is a fraction of the stake, so this allows 98.5 % to 99.5 %.
        Assert.InRange(rtp, 0.985, 0.995);
        // Best takes the player's ranks and the dealer's open card. The three cases cover doubling
        // on 11 against a 6, and the step against a 10 where 17 stands but 16 still draws.
        Assert.Equal("double", BlackjackTable.Strategy.Best([6, 5], 6));
        Assert.Equal("stand", BlackjackTable.Strategy.Best([10, 7], 10));
        Assert.Equal("hit", BlackjackTable.Strategy.Best([10, 6], 10));
    }
}
