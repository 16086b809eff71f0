/*
 * Tests the shared scratch jackpot over real sockets and HTTP rounds, on each database backend:
 * how stakes raise it, who is told, how simultaneous winners empty it and how contributions are
 * folded into its stored value. Tests read the pool with PoolAsync, play rounds through GameApi
 * and compare the new amount with the earlier one or with pushed frames. The pool lives on in the
 * fixture's server between tests, so amounts are measured from a starting value read in the test
 * itself. Outcomes are steered through the fixture's random source, which must be reset before
 * use.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Protocol;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public sealed class JackpotPoolTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    private const string Key = "scr_lucky"; // the scratch pool's game; 2 % of each stake feeds it

    private static JsonObject Card(long bet) => new() { ["bet"] = bet };

    /// <summary>
    /// Pushed frames keep the list under "data", replies under "scriptData". Gives null when the
    /// list or the pool is missing, so it can also serve as a filter over unrelated frames.
    /// </summary>
    private static JsonObject? PoolOf(JsonObject frameOrReply, string path)
    {
        var list = (path == "data" ? frameOrReply["data"] : frameOrReply["scriptData"])?["jackpots"]?.AsArray();
        return list?.Select(j => j!.AsObject()).FirstOrDefault(j => j["gamekeynames"]!.AsArray().Any(k => k!.GetValue<string>() == Key));
    }

    private static async Task<(long Value, long Wins)> PoolAsync(TestSocket socket)
    {
        var pool = PoolOf(await socket.EventAsync("GET_JACKPOTS"), "scriptData")!;
        return (pool["currentvalue"]!.GetValue<long>(), pool["wins"]!.GetValue<long>());
    }

    /// <summary>
    /// Waits for the exact amount, because frames with other pool values may arrive first.
    /// </summary>
    private static Task<JsonObject> PushedValueAsync(TestSocket socket, long value) =>
        socket.NextPushAsync(FrameTags.JackpotUpdate, f => PoolOf(f, "data")?["currentvalue"]?.GetValue<long>() == value);

    /// <summary>
    /// Used as fallbacks, not queued draws, because parallel rounds would take queued values in an
    /// unpredictable order. The remainder keeps the result below the bound of whichever draw is
    /// being made, as Next does not reduce a fallback's value.
    /// </summary>
    private static int Lose(int max) => GameApi.ScratchDraw(-1) % max;
    private static int Crown(int max) => GameApi.ScratchDraw(ScratchCard.TopSymbol) % max;

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_bet_raises_the_pool_and_every_connected_socket_hears_the_new_amount(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        fixture.Random.Fallback = Lose;
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var guest = await server.ConnectDeviceAsync();
        await GameApi.SetCoinsAsync(server, p.PlayerId, 10_000);
        var (before, _) = await PoolAsync(guest);

        // On Postgres a second node joins, to show that the new amount also reaches sockets
        // connected elsewhere. Its socket has to be open and authenticated before the round, or
        // the push would be missed.
        await using var peer = backend == Backend.Postgres ? await server.StartPeerAsync() : null;
        await using var onPeer = peer is null ? null : await TestServer.ConnectAsync(peer.WebSocketAddress);
        if (onPeer is not null) await onPeer.DeviceAuthAsync("peer-device-" + Guid.NewGuid().ToString("n"));

        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.ScratchJackpot);
        var (status, round) = await GameApi.RoundAsync(server, token, 1, Card(500));
        Assert.Equal(200, status);
        // 2 % of the 500 stake is 10, and the reply already includes the player's own share.
        Assert.Equal(before + 10, round["jackpot"]!.GetValue<long>());

        // OfType drops the null left in place of the peer's socket when no peer was started.
        foreach (var socket in new[] { guest, p.Socket, onPeer }.OfType<TestSocket>())
        {
            var pool = PoolOf(await PushedValueAsync(socket, before + 10), "data")!;
            Assert.Equal("scratch", pool["jackpotID"]!.GetValue<string>());
        }
        Assert.Equal(before + 10, (await PoolAsync(guest)).Value);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Racing_winners_take_the_pool_once_and_it_is_reseeded_once_per_win(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        await using var watcher = await server.ConnectDeviceAsync();
        var players = new List<(RegisteredPlayer P, string Token)>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var p = await server.RegisterPlayerAsync();
                // Enough for the first player's two stakes, 500 and 100, with no need for
                // winnings.
                await GameApi.SetCoinsAsync(server, p.PlayerId, 1_000);
                players.Add((p, (await GameApi.StartAsync(p.Socket, GameApi.ScratchJackpot)).Token));
            }
            // Grow the pool first with losing rounds, then let every player hit at once.
            fixture.Random.Fallback = Lose;
            var (grower, growerToken) = players[0];
            // Lifts the pool at least 10 above its seed, so the winner of the grown pool is
            // certain to sort first below.
            Assert.Equal(200, (await GameApi.RoundAsync(server, growerToken, 1, Card(500))).Status);
            var (pot, winsBefore) = await PoolAsync(watcher);
            const long seed = 10_000;

            fixture.Random.Fallback = Crown;
            // The first player has already used sequence number 1 for the growing round, so theirs
            // goes on with 2.
            var results = await Task.WhenAll(players.Select((s, i) => GameApi.RoundAsync(server, s.Token, i == 0 ? 2 : 1, Card(100))));
            Assert.All(results, r => Assert.Equal(200, r.Status));
            var wins = results.Select(r => r.Body["jackpotWin"]!.GetValue<long>()).OrderDescending().ToArray();
            // one player takes the grown pool (plus the share of their own stake); the others each take a fresh seed and theirs
            Assert.Equal(pot + 2, wins[0]);
            Assert.All(wins.Skip(1), w => Assert.Equal(seed + 2, w));

            var (after, winsAfter) = await PoolAsync(watcher);
            // Exactly the seed remains, since each winner's own share was paid out with the pool.
            Assert.Equal(seed, after);
            Assert.Equal(winsBefore + players.Count, winsAfter);
            await using var c = await server.Database.OpenAsync();
            // The table may also hold wins by players of other tests, so the sum is limited to
            // these four.
            var ids = players.Select(s => s.P.PlayerId).ToHashSet();
            var paid = (await c.QueryAsync<(long Player, long Amount)>("SELECT player_id, amount FROM jackpot_wins WHERE jackpot_id = 'scratch'"))
                .Where(w => ids.Contains(w.Player)).Sum(w => w.Amount);
            Assert.Equal(wins.Sum(), paid);
            // a watcher sees the drop to the seed with the win count moved on
            var frame = await watcher.NextPushAsync(FrameTags.JackpotUpdate, f => PoolOf(f, "data")?["wins"]?.GetValue<long>() == winsAfter);
            Assert.Equal(seed, PoolOf(frame, "data")!["currentvalue"]!.GetValue<long>());
        }
        finally
        {
            // Without this the winning fallback would stay in force for whichever test runs next
            // on the fixture.
            fixture.Random.Reset();
            foreach (var (p, _) in players) await p.Socket.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Forty_eight_players_at_one_jackpot_game_all_get_through_and_every_share_is_counted(Backend backend)
    {
        const int players = 48, rounds = 4;
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        fixture.Random.Fallback = Lose;
        var seats = new List<(RegisteredPlayer P, string Token)>();
        try
        {
            var registered = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => server.RegisterPlayerAsync()));
            foreach (var p in registered)
            {
                await GameApi.SetCoinsAsync(server, p.PlayerId, 10_000);
                seats.Add((p, (await GameApi.StartAsync(p.Socket, GameApi.ScratchJackpot)).Token));
            }
            var (before, _) = await PoolAsync(seats[0].P.Socket);

            // Players run in parallel, but each plays their own rounds one after another because
            // the sequence numbers must go up in order.
            var statuses = await Task.WhenAll(seats.Select(async s =>
            {
                var codes = new List<string>();
                for (var seq = 1; seq <= rounds; seq++)
                {
                    try
                    {
                        var (status, body) = await GameApi.RoundAsync(server, s.Token, seq, Card(100));
                        codes.Add(status == 200 ? "ok" : status + " " + body.ToJsonString());
                    }
                    catch (System.Text.Json.JsonException e) { codes.Add("a reply without a JSON body: " + e.Message); }
                }
                return codes;
            }));
            Assert.All(statuses.SelectMany(c => c), c => Assert.Equal("ok", c));
            // 48 players x 4 rounds x 2 coins makes 384; a single lost or doubled share shows up
            // as a difference.
            Assert.Equal(before + players * rounds * 2, (await PoolAsync(seats[0].P.Socket)).Value);
        }
        finally
        {
            fixture.Random.Reset();
            foreach (var (p, _) in seats) await p.Socket.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Folding_keeps_the_value_and_amounts_beyond_32_bits_survive(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        await using var watcher = await server.ConnectDeviceAsync();
        var jackpots = (Jackpots)server.Services.GetService(typeof(Jackpots))!;
        var (before, _) = await PoolAsync(watcher);
        // Larger than 2^32 (4,294,967,296), so a 32-bit step anywhere on the way would change it.
        const long big = 5_000_000_000;
        // The row is written directly, without a round. The pool's value is the stored amount plus
        // contributions not yet folded, so it must rise at once.
        await server.Database.InTransactionAsync(async (c, t) =>
            await c.ExecuteAsync("INSERT INTO jackpot_contributions (jackpot_id, amount, created_ms) VALUES ('scratch', @big, 0)", new { big }, t));
        Assert.Equal(before + big, (await PoolAsync(watcher)).Value);
        // Folding moves the waiting rows into the stored amount, so the total a player sees stays
        // the same.
        await jackpots.FoldAsync("scratch", force: true);
        Assert.Equal(before + big, (await PoolAsync(watcher)).Value);
        await using var c = await server.Database.OpenAsync();
        // No rows may remain, or they would be counted twice. The restore that follows subtracts
        // just the added amount, because the fold may also have moved real shares that must be
        // kept.
        Assert.Equal(0, await c.QuerySingleAsync<long>("SELECT COUNT(*) FROM jackpot_contributions WHERE jackpot_id = 'scratch'"));
        // put the pool back for the other cases
        await server.Database.InTransactionAsync(async (c2, t) => await c2.ExecuteAsync("UPDATE jackpots SET value = value - @big WHERE id = 'scratch'", new { big }, t));
    }
}
