using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;

namespace Zelt.Tests.Server;

/// <summary>The running total of coins played that the reward tiers read, against the ledger it summarises.</summary>
public class CoinsPlayedTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task The_running_total_equals_the_sum_of_coin_debits_after_mixed_changes(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var ledger = server.Services.GetRequiredService<WalletLedger>();
        Task Apply(long coins, long dazid) =>
            server.Database.InTransactionAsync((c, t) => ledger.ApplyAsync(c, t, p.PlayerId, coins, dazid, "test-mix", null));

        // Credits, debits, Dazid-only changes and a mixed one, in sequence.
        foreach (var (coins, dazid) in new (long, long)[] { (-300, 0), (1_200, 0), (0, 40), (-1, 0), (-4_000, 5), (0, -10), (250, -5), (-9, 0) })
            await Apply(coins, dazid);
        // A refused debit writes nothing and counts nothing.
        await Assert.ThrowsAsync<InsufficientFundsException>(() => Apply(-1_000_000, 0));
        // Racing debits and credits on one player.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Apply(i % 3 == 0 ? 75 : -50, 0)));

        await using var c = await server.Database.OpenAsync();
        var summed = await c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(-SUM(coins_delta), 0) FROM ledger WHERE player_id = @id AND coins_delta < 0", new { id = p.PlayerId });
        Assert.Equal(300 + 1 + 4_000 + 9 + 16 * 50, summed);
        Assert.Equal(summed, await RewardUnlocks.CoinsPlayedAsync(c, p.PlayerId));
        // Balances still agree with the ledger's last row.
        var last = await c.QuerySingleAsync<(long Coins, long Dazid)>(
            "SELECT coins_after, dazid_after FROM ledger WHERE player_id = @id ORDER BY id DESC LIMIT 1", new { id = p.PlayerId });
        Assert.Equal(last, await WalletLedger.ReadAsync(c, p.PlayerId));
    }
}
