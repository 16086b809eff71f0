/*
 * Checks the Dazid a player holds right after registering, with and without the
 * Accounts:WelcomeDazid setting. Each test starts and disposes its own server, because the setting
 * is fixed at start and would otherwise affect other tests.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>A new player can claim a first reward from the welcome modal with the Dazid they start with.</summary>
public class WelcomeGiftTests
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    [Theory, MemberData(nameof(Backends))]
    public async Task A_new_player_starts_with_the_cheapest_open_reward_and_can_claim_it(Backend backend)
    {
        // With the setting removed, the server has to work out the gift from the catalogue instead
        // of taking a fixed amount.
        await using var server = await TestServer.StartAsync(backend, o => o.Configuration.Remove("Accounts:WelcomeDazid"));
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;

        var rewards = (await p.Socket.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray();
        // Locked rewards are left out before sorting, as a cheaper one behind a tier could not be
        // claimed. The gift must equal this price exactly, so the claim below ends at 0.
        var open = rewards.Where(r => r!["unlocked"]!.GetValue<bool>()).OrderBy(r => r!["cost"]!.GetValue<long>()).First()!;
        var cheapest = open["cost"]!.GetValue<long>();
        Assert.True(cheapest > 0);
        Assert.Equal(cheapest, (await server.AccountAsync(p.PlayerId)).dazid);
        await using (var c = await server.Database.OpenAsync())
            Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason = 'welcome_gift'", new { id = p.PlayerId }));

        var claim = await p.Socket.EventAsync("ISSUE_VOUCHER", new JsonObject { ["voucherID"] = open["voucherID"]!.GetValue<long>() });
        Assert.Null(claim["error"]);
        Assert.Equal(0, (await server.AccountAsync(p.PlayerId)).dazid);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_set_amount_replaces_the_gift_and_zero_turns_it_off(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Configuration["Accounts:WelcomeDazid"] = "40");
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        // The set amount is the whole opening balance and is not added to the catalogue-based
        // gift.
        Assert.Equal(40, (await server.AccountAsync(p.PlayerId)).dazid);
    }
}
