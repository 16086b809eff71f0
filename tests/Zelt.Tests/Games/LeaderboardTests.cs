/*
 * Plays scratch rounds with chosen draws on a server whose clock the test sets, then checks what
 * GET_LBS_V2 shows and what a settled day pays out. Both tests register players one after another,
 * queue a draw before the round that uses it, and compare scores, coins and messages with known
 * figures. The first test carries a daily board across midnight, through settlement, delivery and
 * acknowledgement of the prizes. The second reads the daily, weekly and monthly boards for order,
 * ties and orphaned scores. Draw source and server come from the shared fixture, so dates and
 * clubs are picked to keep the tests' boards apart.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class LeaderboardTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// Order matters here: play, read balances, move the clock past midnight, settle, then ask
    /// again. Balances read after settlement would already hold the prizes, and settling before the
    /// clock moved would leave Monday's board still running.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_daily_reset_pays_each_top_finisher_once_with_one_message(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        // Club 1 keeps London time; this is 22:00 on a Monday there.
        var clubId = 1;
        server.Clock.UtcNow = new DateTimeOffset(2026, 6, 15, 21, 0, 0, TimeSpan.Zero); // 22:00 in London
        var players = new List<RegisteredPlayer>();
        try
        {
            // With a bet of 100 these pay 5,000, 2,000, 1,000 and nothing. The list is in
            // descending order, so player i finishes at rank i + 1, which the checks on prizes and
            // messages rely on.
            var wins = new[] { 5, 4, 3, -1 }; // ×50, ×20, ×10, nothing
            foreach (var symbol in wins)
            {
                var p = await server.RegisterPlayerAsync(clubId: clubId);
                // Added straight after registration so that the finally block closes this socket
                // even when a later step throws.
                players.Add(p);
                var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
                fixture.Random.Enqueue(GameApi.ScratchDraw(symbol));
                Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 100 })).Status);
            }
            var today = await players[0].Socket.EventAsync("GET_LBS_V2");
            var daily = today["scriptData"]!["lbData"]!["Daily"]!["entries"]!.AsArray();
            Assert.True(daily.Count >= 4);
            var top = daily[0]!;
            Assert.Equal(1, top["rank"]!.GetValue<long>());
            // The score is the gross win, 100 × 50 = 5,000; the stake of 100 is not taken off.
            Assert.Equal(5_000, top["score"]!.GetValue<long>());
            // rank, display name and score only: no other player's balances
            Assert.All(daily, e => Assert.Equal(["rank", "score", "userName"], e!.AsObject().Select(kv => kv.Key).Order(StringComparer.Ordinal)));
            Assert.Empty(today["scriptData"]!["rewards"]!.AsArray());

            var before = new List<long>();
            foreach (var p in players) before.Add(await GameApi.CoinsAsync(server, p.PlayerId));

            server.Clock.Advance(TimeSpan.FromHours(2)); // 00:00 Tuesday in London: a new day, same week and month
            // Calling the settler directly makes the payout finish before the next request, so the
            // test needs no waiting or polling.
            await server.Services.GetRequiredService<Leaderboards>().SettleAllDueAsync(); // the background settler's pass
            var replies = new List<JsonObject>();
            foreach (var p in players) replies.Add(await p.Socket.EventAsync("GET_LBS_V2"));
            // Prizes by finishing place. They differ from the scores: second place won 2,000 in
            // play and is paid 2,500.
            var prizes = new long[] { 5_000, 2_500, 1_000, 0 };
            for (var i = 0; i < players.Count; i++)
            {
                var rewards = replies[i]["scriptData"]!["rewards"]!.AsArray();
                // The fourth player scored nothing and gets no reward, so there is no balance
                // change or pushed message to look for.
                if (prizes[i] == 0) { Assert.Empty(rewards); continue; }
                var message = Assert.Single(rewards)!["message"]!.GetValue<string>();
                Assert.Contains($"#{i + 1}", message);
                Assert.Contains("daily", message);
                Assert.Equal(before[i] + prizes[i], await GameApi.CoinsAsync(server, players[i].PlayerId));
                // The reward reaches the player twice, in the reply and as a pushed message. Text
                // and id must agree, since the id is what the player later sends back to
                // acknowledge it.
                var pushed = await players[i].Socket.NextUnmatchedAsync();
                Assert.Equal(".ScriptMessage_RewardMessage", pushed["@class"]!.GetValue<string>());
                Assert.Equal(message, pushed["data"]!["message"]!.GetValue<string>());
                Assert.Equal(Assert.Single(rewards)!["id"]!.GetValue<long>(), pushed["data"]!["rewardId"]!.GetValue<long>());
            }
            // The new day's board is empty; the week still holds the scores.
            Assert.Empty(replies[0]["scriptData"]!["lbData"]!["Daily"]!["entries"]!.AsArray());
            Assert.True(replies[0]["scriptData"]!["lbData"]!["Weekly"]!["entries"]!.AsArray().Count >= 4);

            // Until the player acknowledges a message it comes again (with the same id); afterwards it does not, and nothing is paid twice.
            for (var i = 0; i < players.Count; i++)
            {
                var again = (await players[i].Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["rewards"]!.AsArray();
                Assert.Equal(replies[i]["scriptData"]!["rewards"]!.ToJsonString(), again.ToJsonString());
                // Ids are read as numbers but sent back as strings. The array is cloned for the
                // first request because a JsonNode can have just one parent, and putting the same
                // array into a second object would throw.
                var ids = new JsonArray(again.Select(r => (JsonNode?)r!["id"]!.GetValue<long>().ToString()).ToArray());
                // another player's acknowledgement does not touch this player's messages
                await players[(i + 1) % players.Count].Socket.EventAsync("ACK_LB_REWARDS", new JsonObject { ["rewardIds"] = ids.DeepClone() });
                Assert.Equal(again.Count, (await players[i].Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["rewards"]!.AsArray().Count);
                var ack = await players[i].Socket.EventAsync("ACK_LB_REWARDS", new JsonObject { ["rewardIds"] = ids });
                // For the fourth player the list is empty, so an empty acknowledgement must
                // succeed and report 0.
                Assert.Equal(again.Count, ack["scriptData"]!["acknowledged"]!.GetValue<int>());
                Assert.Empty((await players[i].Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["rewards"]!.AsArray());
            }
            // A bare string in place of an array has to be answered with an error.
            Assert.NotNull((await players[0].Socket.EventAsync("ACK_LB_REWARDS", new JsonObject { ["rewardIds"] = "12" }))["error"]);
            await using var c = await server.Database.OpenAsync();
            // The three paid players have been through several GET_LBS_V2 calls by now; one ledger
            // row apiece shows that asking again did not pay again.
            foreach (var p in players.Take(3))
                Assert.Equal(1L, await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason = 'leaderboard-prize'", new { id = p.PlayerId }));
        }
        finally
        {
            foreach (var p in players) await p.Socket.DisposeAsync();
        }
    }

    /// <summary>
    /// Two players tie on 1,000 and a third wins 5,000, so the expected order differs from the
    /// order of play, and the tie can be settled just by time.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Each_board_shows_its_players_names_in_rank_order_with_ties_to_the_earlier_score(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        // a Wednesday morning no other test plays on, at a club of its own here
        server.Clock.UtcNow = new DateTimeOffset(2026, 9, 16, 8, 0, 0, TimeSpan.Zero);
        var players = new List<RegisteredPlayer>();
        try
        {
            var wins = new[] { 3, 3, 5 }; // ×10, ×10 a second later, ×50
            foreach (var symbol in wins)
            {
                var p = await server.RegisterPlayerAsync(clubId: 3);
                players.Add(p);
                var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
                fixture.Random.Enqueue(GameApi.ScratchDraw(symbol));
                Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 100 })).Status);
                // The step of one second gives the tied scores different times; without it nothing
                // would separate the first player from the second.
                server.Clock.Advance(TimeSpan.FromSeconds(1));
            }
            // Names follow the order of registration, so Ada holds the earlier 1,000. The orphan
            // row copies Ada's board, club and period, which puts it on the same boards as her,
            // and its 999,999 would take first place if it were shown.
            await using (var c = await server.Database.OpenAsync())
            {
                string[] names = ["Ada", "Brook", "Cass"];
                for (var i = 0; i < players.Count; i++)
                    await c.ExecuteAsync("UPDATE players SET display_name = @n WHERE id = @id", new { n = names[i], id = players[i].PlayerId });
                // a score whose player is gone is not shown
                await c.ExecuteAsync("INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) SELECT board, club_id, period, 987654321, 999999, 0 FROM lb_scores WHERE player_id = @id",
                    new { id = players[0].PlayerId });
            }

            var boards = (await players[1].Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["lbData"]!;
            foreach (var board in new[] { "Daily", "Weekly", "Monthly" })
            {
                // Ranks are read as the server sent them, before the filter. The filter lets
                // 999,999 through on purpose, so a visible orphan breaks the comparison, and one
                // that was hidden but still counted would push Cass to rank 2.
                var shown = boards[board]!["entries"]!.AsArray()
                    .Select(e => (e!["rank"]!.GetValue<long>(), e["userName"]!.GetValue<string>(), e["score"]!.GetValue<long>()))
                    .Where(e => e.Item2 is "Ada" or "Brook" or "Cass" || e.Item3 == 999999).ToList();
                Assert.Equal([(1L, "Cass", 5_000L), (2L, "Ada", 1_000L), (3L, "Brook", 1_000L)], shown);
            }
        }
        finally
        {
            foreach (var p in players) await p.Socket.DisposeAsync();
        }
    }
}
