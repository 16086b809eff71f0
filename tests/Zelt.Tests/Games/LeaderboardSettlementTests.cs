/*
 * Checks that an ended leaderboard day is paid out once even when two server nodes settle it at
 * the same time. Two players win a scratch card at an otherwise unused club, the test clock moves
 * on a day, and both nodes' Leaderboards services are then called directly, since the fixture
 * turns background work off. Prize rows in the ledger are counted before settlement, after it and
 * after a later pass.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

/// <summary>Settlement belongs to the background settler: once per ended period, however many nodes run it.</summary>
public class LeaderboardSettlementTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Two_nodes_settle_an_ended_day_once_and_board_requests_settle_nothing(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        const int clubId = 5; // a club no other test plays at
        // Noon UTC plus the one-day step below reaches midnight at UTC-12, so 10 March is over
        // there as well.
        server.Clock.UtcNow = new DateTimeOffset(2027, 3, 10, 12, 0, 0, TimeSpan.Zero);
        var players = new List<RegisteredPlayer>();
        await using var peer = await server.StartPeerAsync();
        try
        {
            foreach (var symbol in new[] { 5, 4 })
            {
                var p = await server.RegisterPlayerAsync(clubId: clubId);
                players.Add(p);
                var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
                // Queued after the launch and right before the round, so that the round's first
                // draw is the one that gets it. Later draws come from the seeded generator.
                fixture.Random.Enqueue(GameApi.ScratchDraw(symbol));
                Assert.Equal(200, (await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 100 })).Status);
            }
            server.Clock.Advance(TimeSpan.FromDays(1)); // the day has ended in every zone

            // Asking for the boards pays nothing: that is the settler's work.
            foreach (var p in players) Assert.Empty((await p.Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["rewards"]!.AsArray());
            // Read from the ledger as well, so a prize paid without being listed in the reply
            // would still be noticed.
            Assert.Equal(0, await PrizeRowsAsync(server, players));

            // Both nodes run their pass at once, twice over.
            var here = server.Services.GetRequiredService<Leaderboards>();
            var there = peer.Services.GetRequiredService<Leaderboards>();
            // Two passes per node overlap, which tests the once-only rule both between nodes and
            // within one.
            await Task.WhenAll(here.SettleAllDueAsync(), there.SettleAllDueAsync(), here.SettleAllDueAsync(), there.SettleAllDueAsync());

            // One prize for each of the two players; a doubled settlement would give more.
            Assert.Equal(2, await PrizeRowsAsync(server, players));
            await using (var c = await server.Database.OpenAsync())
                Assert.Equal(1L, await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM lb_settlements WHERE club_id = @clubId AND board = 'dailyLB'", new { clubId }));
            foreach (var p in players)
            {
                Assert.Single((await p.Socket.EventAsync("GET_LBS_V2"))["scriptData"]!["rewards"]!.AsArray());
                // The reward also arrives as a message the client did not ask for, so it is read
                // separately from the reply.
                Assert.Equal(".ScriptMessage_RewardMessage", (await p.Socket.NextUnmatchedAsync())["@class"]!.GetValue<string>());
            }

            // Later passes in the same day find nothing more to pay.
            server.Clock.Advance(TimeSpan.FromHours(3));
            await Task.WhenAll(here.SettleAllDueAsync(), there.SettleAllDueAsync());
            Assert.Equal(2, await PrizeRowsAsync(server, players));
        }
        finally
        {
            foreach (var p in players) await p.Socket.DisposeAsync();
        }
    }

    /// <summary>
    /// Counts prizes for the given players alone, so others in the same database do not matter. The
    /// list must not be empty, since "IN ()" is not valid SQL on Postgres.
    /// </summary>
    private static async Task<long> PrizeRowsAsync(TestServer server, List<RegisteredPlayer> players)
    {
        await using var c = await server.Database.OpenAsync();
        var ids = string.Join(",", players.Select(p => p.PlayerId));
        return await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM ledger WHERE reason = 'leaderboard-prize' AND player_id IN ({ids})");
    }
}
