/*
 * Checks that signing in pays the daily bonus once for each calendar day in the club's own time
 * zone. One theory sets the server's clock to moments around midnight in Sydney and reads both the
 * sign-in reply and the ledger; the other lets five sign-ins race on a new day. Both register the
 * player first, because the registration day itself pays nothing.
 */
using System.Text.Json.Nodes;
using Dapper;

namespace Zelt.Tests.Server;

public class DailyBonusTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Bonus_is_paid_once_per_club_day(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // Club 7 is in Sydney (UTC+10 in June).
        server.Clock.UtcNow = new DateTimeOffset(2026, 6, 20, 1, 0, 0, TimeSpan.Zero); // 11:00 on the 20th in Sydney
        var p = await server.RegisterPlayerAsync(clubId: 7);
        await using var _ = p.Socket;
        Assert.Empty(p.Reply["scriptData"]!["dailyBonus"]!.AsArray()); // registration day: no bonus
        await using var s = await server.ConnectDeviceAsync();

        var sameDay = await s.AuthAsync(p.Email, p.Password);
        AssertNoBonus(sameDay);

        // One minute before local midnight: nearly 13 hours after registration, but still the same
        // club day.
        server.Clock.UtcNow = new DateTimeOffset(2026, 6, 20, 13, 59, 0, TimeSpan.Zero); // 23:59 on the 20th in Sydney
        AssertNoBonus(await s.AuthAsync(p.Email, p.Password));

        server.Clock.UtcNow = new DateTimeOffset(2026, 6, 20, 14, 0, 0, TimeSpan.Zero); // midnight: the 21st in Sydney, still the 20th in UTC
        var next = await s.AuthAsync(p.Email, p.Password);
        var data = next["scriptData"]!;
        Assert.Equal(1000, data["dailyBonus"]![0]!["amount"]!.GetValue<long>());
        Assert.Equal(5, data["starReward"]!["amount"]!.GetValue<long>());
        Assert.Equal("onLogin", data["rewards"]!["rewardCode"]!.GetValue<string>());
        // The 10,000 coins a new player starts with plus the bonus of 1,000, so the balance in
        // this same reply already includes the payment.
        Assert.Equal(11_000, data["playerDetails"]!["balances"]!["coins"]!.GetValue<long>());
        Assert.Equal(5, data["playerDetails"]!["balances"]!["dazid"]!.GetValue<long>());

        AssertNoBonus(await s.AuthAsync(p.Email, p.Password));

        await using var c = await server.Database.OpenAsync();
        // Counts ledger rows as well, since a second payment might not show in the replies.
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason = 'daily-bonus'", new { id = p.PlayerId }));
        // The reference is the date in Sydney; a date taken from UTC would read 2026-06-20 here.
        Assert.Equal("2026-06-21", await c.ExecuteScalarAsync<string>(
            "SELECT reference FROM ledger WHERE player_id = @id AND reason = 'daily-bonus'", new { id = p.PlayerId }));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Racing_sign_ins_on_a_new_day_pay_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        server.Clock.UtcNow = new DateTimeOffset(2026, 7, 1, 12, 0, 0, TimeSpan.Zero);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        server.Clock.Advance(TimeSpan.FromDays(1));
        // All five connections are open before the first sign-in starts, so the sign-ins overlap
        // instead of being spread out by connecting.
        var sockets = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => server.ConnectDeviceAsync()));
        try
        {
            var replies = await Task.WhenAll(sockets.Select(s => s.AuthAsync(p.Email, p.Password)));
            // Exactly one reply may carry a bonus entry; none at all fails as surely as two.
            Assert.Single(replies, r => r["scriptData"]!["dailyBonus"]!.AsArray().Count == 1);
        }
        finally
        {
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }

    /// <summary>The shape the app reads as no bonus: no positive amount and no "onLogin" reward.</summary>
    private static void AssertNoBonus(JsonObject reply)
    {
        // Comes first so that a failed sign-in is not taken for one without a bonus.
        Assert.Null(reply["error"]);
        var data = reply["scriptData"]!;
        Assert.Empty(data["dailyBonus"]!.AsArray());
        Assert.Equal(0, data["starReward"]!["amount"]!.GetValue<long>());
        Assert.NotEqual("onLogin", data["rewards"]!["rewardCode"]!.GetValue<string>());
    }
}
