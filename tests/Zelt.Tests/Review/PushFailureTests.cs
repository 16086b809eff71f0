/*
 * Runs a server whose push hub throws on each call and checks that a purchase, a promo code and a
 * voucher redemption are still answered as successful. Each test first brings the player to a
 * point where the action leads to a push, then performs it through the socket or over HTTP. It
 * then reads the account or the voucher list back, so that both the reply and the stored result
 * are checked.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Rewards;
using Zelt.Tests.Server;

namespace Zelt.Tests.Review;

/// <summary>A server whose pushes all fail, as when the database's notification channel is unreachable.</summary>
public sealed class FailingPushFixture : ServerFixture
{
    /// <summary>
    /// Configure registers this as the key of club 1, and the redemption test sends it as its
    /// bearer token, so both sides must use the same constant.
    /// </summary>
    public const string Club1Key = "push-failure-till-key-1";

    protected override void Configure(ZeltServerOptions options)
    {
        options.Configuration["PointOfSale:Keys:1"] = Club1Key;
        // AddSingleton adds a registration without removing earlier ones, and the container
        // resolves the last one, so this has to run after any other registration of IPushHub.
        options.ConfigureServices = s => s.AddSingleton<IPushHub, FailingPushHub>();
        // The purchase test signs its own sandbox receipt, which the server is set here to accept.
        options.Configuration["Purchases:AllowSandbox"] = "true";
    }

    private sealed class FailingPushHub : IPushHub
    {
        /// <summary>
        /// Throws before a Task is returned, so the exception reaches even a caller that does not
        /// await the push.
        /// </summary>
        public Task PushAsync(long playerId, string tag, JsonObject data, CancellationToken ct = default) =>
            throw new InvalidOperationException("push channel down");
    }
}

/// <summary>A change that has committed is answered as done even when telling the player about it fails.</summary>
public class PushFailureTests(FailingPushFixture fixture) : IClassFixture<FailingPushFixture>
{
    /// <summary>A player with one coin played and a reward whose tier that crosses, so the next check pushes an unlock.</summary>
    private static async Task<RegisteredPlayer> PlayerAboutToUnlockAsync(TestServer server)
    {
        var p = await server.RegisterPlayerAsync();
        await server.AddRewardAsync(1, 10, unlockCoinsPlayed: 1);
        // Taking one coin counts as one coin played and meets the threshold of 1 set above. The
        // reward has to exist first, and the balance drops from 10,000 to 9,999, which explains
        // the "- 1" in the sums below.
        await server.CreditAsync(p.PlayerId, -1, 0);
        return p;
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_purchase_is_answered_as_credited(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await PlayerAboutToUnlockAsync(server);
        await using var _ = p.Socket;
        // A fresh order id keeps this purchase apart from those of other runs on the same server.
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.starter_pack");

        var reply = await p.Socket.RequestAsync(new JsonObject
        {
            ["@class"] = ".GooglePlayBuyGoodsRequest", ["signature"] = SandboxReceipts.Sign(data), ["signedData"] = data,
        });

        Assert.Null(reply["error"]);
        Assert.Equal(100_000L, reply["scriptData"]!["coins"]!.GetValue<long>());
        var account = await server.AccountAsync(p.PlayerId);
        // Coins come to 10,000 - 1 + 100,000 = 109,999. The purchase count of 1 shows that the
        // failed push neither undid the purchase nor had it credited twice.
        Assert.Equal((10_000L - 1 + 100_000, 200L, 1L), (account.coins, account.dazid, account.iapCount));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_promo_code_is_answered_as_redeemed(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await PlayerAboutToUnlockAsync(server);
        await using var _ = p.Socket;
        // The random part gives each backend's run its own code, such as PUSH1A2B3C4D, so codes do
        // not collide in a database that is kept.
        var code = "PUSH" + Guid.NewGuid().ToString("n")[..8].ToUpperInvariant();
        await server.Services.GetRequiredService<PromoCodes>().CreateAsync(new PromoCodeSpec(code, 500, 7, null, null, null));

        var reply = await p.Socket.EventAsync("PROMO_CODE_REDEEM", new JsonObject { ["promoCode"] = code, ["clubID"] = 1 });

        Assert.Null(reply["error"]);
        Assert.True(reply["scriptData"]!["data"]!["success"]!.GetValue<bool>());
        var account = await server.AccountAsync(p.PlayerId);
        // 10,000 - 1 + 500 = 10,499 coins, and the 7 matches the third argument of the code's
        // specification.
        Assert.Equal((10_000L - 1 + 500, 7L), (account.coins, account.dazid));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_point_of_sale_redemption_is_answered_as_done(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // No pending unlock is needed here, because redeeming a voucher itself pushes a message to
        // its owner.
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var reward = await server.AddRewardAsync(1, 0);
        var issued = await p.Socket.EventAsync("ISSUE_VOUCHER", new JsonObject { ["voucherID"] = reward });
        var code = issued["scriptData"]!["voucher"]!["voucherCode"]!.GetValue<string>();

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/pos/vouchers/redeem")
        {
            Content = JsonContent.Create(new { clubId = 1, code, terminal = "bar 1" }),
        };
        request.Headers.Authorization = new("Bearer", FailingPushFixture.Club1Key);
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The new player holds one voucher, so Single also fails if the list is empty or has extra
        // entries. Reading it back proves that the redemption was stored and not just reported.
        var listed = (await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray().Single()!;
        Assert.True(listed["redeemed"]!.GetValue<bool>());
    }
}
