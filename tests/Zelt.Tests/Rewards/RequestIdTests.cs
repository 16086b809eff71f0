/*
 * Checks what happens when voucher claims, promo redemptions and purchases are sent again with the
 * same request id: the server answers with the first outcome and changes the balance once. Each
 * test sends a request, repeats it under its id, often at once from several sockets of the same
 * player, then sends it under a new id to show that the usual rules apply again. Balances are read
 * from the server afterwards, since equal replies alone would not show a second debit or credit. A
 * second class checks which receipts a server takes according to its purchase settings.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>Money requests sent again with the same request id: one outcome, one balance change.</summary>
[Collection(RewardsCollection.Name)]
public class RequestIdTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    /// <summary>
    /// Holds only the receipt and its signature. The request id is passed to RequestAsync
    /// separately, so the same purchase can be sent under its old id or a new one.
    /// </summary>
    private static JsonObject Purchase(string data) => new()
    {
        ["@class"] = ".GooglePlayBuyGoodsRequest", ["signature"] = SandboxReceipts.Sign(data), ["signedData"] = data,
    };

    /// <summary>
    /// Counts the bookings in the database itself. A balance shows only the sum, while the rows
    /// show how often the player was booked for this reason.
    /// </summary>
    private static async Task<long> LedgerRowsAsync(TestServer server, long playerId, string reason)
    {
        await using var c = await server.Database.OpenAsync();
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE player_id = @playerId AND reason = @reason", new { playerId, reason });
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_claim_sent_again_with_its_id_answers_the_same_voucher_and_debits_once_even_racing_on_other_sockets(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        // Adds 1,000 dazid and no coins. With a cost of 300 there is enough for three claims, so a
        // repeated debit would not be stopped by a lack of dazid.
        await server.CreditAsync(p.PlayerId, 0, 1_000);
        var reward = await server.AddRewardAsync(clubId: 1, cost: 300);
        var claim = new JsonObject { ["voucherID"] = reward };

        var first = await p.Socket.EventAsync("ISSUE_VOUCHER", claim, "claim-1");
        var again = await p.Socket.EventAsync("ISSUE_VOUCHER", claim, "claim-1");
        // the same id from fresh sockets at once, as a resend after a reconnect would be
        var others = new List<TestSocket>();
        // Signs the same player in three more times; the id has to be recognised by player, not by
        // connection.
        for (var i = 0; i < 3; i++) others.Add(await server.SignInAgainAsync(p));
        var raced = await Task.WhenAll(others.Select(s => s.EventAsync("ISSUE_VOUCHER", claim, "claim-1")));

        Assert.Null(first["error"]);
        var code = first["scriptData"]!["voucher"]!["voucherCode"]!.GetValue<string>();
        // Checks four replies against the first: the resend on the same socket and the three sent
        // at once. The same voucher code shows that no new voucher was issued, and each reply has
        // to carry the request id it answers.
        foreach (var reply in raced.Prepend(again))
        {
            Assert.Null(reply["error"]);
            Assert.Equal("claim-1", reply["requestId"]!.GetValue<string>());
            Assert.Equal(code, reply["scriptData"]!["voucher"]!["voucherCode"]!.GetValue<string>());
        }
        var account = await server.AccountAsync(p.PlayerId);
        // 1,000 - 300 = 700 dazid and one voucher, after five requests.
        Assert.Equal((700L, 1L), (account.dazid, account.voucherCount));
        Assert.Equal(1, await LedgerRowsAsync(server, p.PlayerId, "voucher_issue"));

        // a new id is a new claim
        Assert.Null((await p.Socket.EventAsync("ISSUE_VOUCHER", claim, "claim-2"))["error"]);
        // The new id is debited again: 700 - 300 = 400.
        Assert.Equal(400, (await server.AccountAsync(p.PlayerId)).dazid);
        foreach (var s in others) await s.DisposeAsync();
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Request_ids_are_per_player_and_a_refusal_is_answered_again_without_a_debit(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        var q = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        await using var __ = q.Socket;
        // 500 dazid are too few for the reward of 800, so the first claim has to be refused.
        await server.CreditAsync(p.PlayerId, 0, 500);
        var reward = await server.AddRewardAsync(clubId: 1, cost: 800);
        var claim = new JsonObject { ["voucherID"] = reward };

        var refused = await p.Socket.EventAsync("ISSUE_VOUCHER", claim, "7");
        Assert.Equal("INSUFFICIENT_DAZID", RewardsTestData.ErrorObject(refused)["errorCode"]!.GetValue<string>());
        // Brings the balance to 1,000, enough for the reward. If the resend were evaluated afresh
        // it would now succeed, so a second refusal shows that the stored outcome is being
        // answered.
        await server.CreditAsync(p.PlayerId, 0, 500);
        // the resend of the refused request is the same request: still refused, nothing debited
        var resent = await p.Socket.EventAsync("ISSUE_VOUCHER", claim, "7");
        Assert.Equal("INSUFFICIENT_DAZID", RewardsTestData.ErrorObject(resent)["errorCode"]!.GetValue<string>());
        Assert.Equal(1_000, (await server.AccountAsync(p.PlayerId)).dazid);

        // another player's request "7" is theirs alone
        await server.CreditAsync(q.PlayerId, 0, 900);
        // Player q has used no id yet, so this "7" runs as a new claim and leaves 900 - 800 = 100
        // dazid.
        Assert.Null((await q.Socket.EventAsync("ISSUE_VOUCHER", claim, "7"))["error"]);
        Assert.Equal(100, (await server.AccountAsync(q.PlayerId)).dazid);

        // an id used before for another event does not run this one
        var reused = await p.Socket.EventAsync("PROMO_CODE_REDEEM", new JsonObject { ["promoCode"] = "ANYTHING" }, "7");
        Assert.Equal("This request was already used for something else.", RewardsTestData.ErrorObject(reused)["error"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_promo_redemption_sent_again_answers_its_first_success_and_credits_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        // Eight random hex digits keep the code from clashing with one from another run on the
        // same database.
        var code = "AGAIN" + Guid.NewGuid().ToString("n")[..8].ToUpperInvariant();
        await server.Services.GetRequiredService<PromoCodes>().CreateAsync(new PromoCodeSpec(code, 500, 20, null, null, null));
        var redeem = new JsonObject { ["promoCode"] = code, ["clubID"] = 1 };

        // twins at once from fresh sockets, then once more on the first
        var others = new List<TestSocket>();
        for (var i = 0; i < 3; i++) others.Add(await server.SignInAgainAsync(p));
        // Without a request id, only one of several simultaneous redemptions by a player succeeds.
        // With a shared id all of them have to report the success, because they count as one
        // request.
        var raced = await Task.WhenAll(others.Select(o => o.EventAsync("PROMO_CODE_REDEEM", redeem, "promo-1")));
        var replies = raced.Append(await p.Socket.EventAsync("PROMO_CODE_REDEEM", redeem, "promo-1")).ToArray();
        // The extra sockets are closed before the assertions, so a failing one does not leave them
        // open.
        foreach (var o in others) await o.DisposeAsync();
        foreach (var reply in replies)
        {
            Assert.Null(reply["error"]);
            // Each reply has to repeat the amounts of the first success, not merely lack an error.
            Assert.Equal((true, 500L, 20L), (reply["scriptData"]!["data"]!["success"]!.GetValue<bool>(),
                reply["scriptData"]!["data"]!["coins"]!.GetValue<long>(), reply["scriptData"]!["data"]!["dazid"]!.GetValue<long>()));
        }
        Assert.Equal((10_500L, 20L), ((await server.AccountAsync(p.PlayerId)).coins, (await server.AccountAsync(p.PlayerId)).dazid));
        // a new press of the same code is refused as a second use
        var second = await p.Socket.EventAsync("PROMO_CODE_REDEEM", redeem, "promo-2");
        Assert.Equal("You have already redeemed this promo code.", RewardsTestData.ErrorObject(second)["error"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_purchase_validation_sent_again_answers_its_credit_and_credits_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.gold_pack");

        var others = new List<TestSocket>();
        for (var i = 0; i < 3; i++) others.Add(await server.SignInAgainAsync(p));
        // Three copies run at once under one id. All three have to succeed, although a plain
        // replay of the same order would be refused as already credited.
        var raced = await Task.WhenAll(others.Select(o => o.RequestAsync(Purchase(data), "buy-1")));
        Assert.All(raced, r => Assert.Null(r["error"]));
        foreach (var o in others) await o.DisposeAsync();
        var first = raced[0];
        var again = await p.Socket.RequestAsync(Purchase(data), "buy-1");

        Assert.Null(first["error"]);
        Assert.Null(again["error"]);
        // Compares the serialized answers, so the resend has to match in every field, not only in
        // its success.
        Assert.Equal(first["scriptData"]!.ToJsonString(), again["scriptData"]!.ToJsonString());
        var account = await server.AccountAsync(p.PlayerId);
        // Four requests end in one gold pack: 9,000,000 coins on top of 10,000, 1,500 dazid and a
        // purchase count of 1.
        Assert.Equal((10_000L + 9_000_000, 1_500L, 1L), (account.coins, account.dazid, account.iapCount));
        // under a new id the same receipt is a replay
        var replay = await p.Socket.RequestAsync(Purchase(data), "buy-2");
        Assert.Equal("ORDER_ALREADY_CREDITED", RewardsTestData.ErrorObject(replay)["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_purchase_signed_for_one_player_is_not_credited_to_another(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var a = await server.RegisterPlayerAsync();
        var b = await server.RegisterPlayerAsync();
        await using var _ = a.Socket;
        await using var __ = b.Socket;
        // The user id from the registration reply goes into the signed receipt as its account id,
        // which ties the purchase to player a.
        var buyer = a.Reply["userId"]!.GetValue<string>();
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.silver_pack", accountId: buyer);

        // The receipt is genuine and its order unused, so the sender is the only thing that can be
        // wrong with it.
        var wrong = await b.Socket.RequestAsync(Purchase(data));
        Assert.Equal("WRONG_BUYER", RewardsTestData.ErrorObject(wrong)["errorCode"]!.GetValue<string>());
        Assert.Equal((10_000L, 0L, 0L), Tuple(await server.AccountAsync(b.PlayerId)));

        // it waited for its buyer
        Assert.Null((await a.Socket.RequestAsync(Purchase(data)))["error"]);
        // The refusal did not use up the order: the buyer gets the silver pack's 2,800,000 coins
        // and 900 dazid.
        Assert.Equal((10_000L + 2_800_000, 900L, 1L), Tuple(await server.AccountAsync(a.PlayerId)));
    }

    /// <summary>
    /// Leaves out the voucher count, which these purchases are not compared on.
    /// </summary>
    private static (long, long, long) Tuple((long coins, long dazid, long iap, long vouchers) a) => (a.coins, a.dazid, a.iap);
}

/// <summary>Which receipts a server takes, by its purchase settings.</summary>
public class PurchaseModeTests
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    [Theory, MemberData(nameof(Backends))]
    public async Task A_standalone_server_refuses_sandbox_receipts_unless_sandbox_purchases_are_switched_on(Backend backend)
    {
        // Starts a server of its own instead of taking one from the rewards fixture, so nothing
        // here has switched sandbox purchases on.
        await using var server = await TestServer.StartAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // The receipt is well formed and correctly signed with the sandbox key, so the refusal has
        // to come from the server's settings.
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.gold_pack");
        var reply = await p.Socket.RequestAsync(new JsonObject
        {
            ["@class"] = ".GooglePlayBuyGoodsRequest", ["signature"] = SandboxReceipts.Sign(data), ["signedData"] = data,
        });

        Assert.Equal("SANDBOX_NOT_ALLOWED", RewardsTestData.ErrorObject(reply)["errorCode"]!.GetValue<string>());
        Assert.Equal((10_000L, 0L, 0L), ((await server.AccountAsync(p.PlayerId)).coins, (await server.AccountAsync(p.PlayerId)).dazid,
            (await server.AccountAsync(p.PlayerId)).iapCount));
    }

    /// <summary>
    /// Each row gives a key, the AllowSandbox setting and a part of the mode line. The full stop in
    /// "sandbox receipts are refused." matters: it tells a server with a store key from one with
    /// the sandbox key, whose line goes on to say that every purchase is refused.
    /// </summary>
    [Theory]
    [InlineData(null, null, "every purchase is refused")]
    [InlineData(PurchaseSettings.SandboxPublicKey, null, "sandbox receipts are refused: every purchase is refused")]
    [InlineData(null, "true", "sandbox mode")]
    [InlineData("store", "false", "sandbox receipts are refused.")]
    [InlineData("store", "true", "sandbox receipts are ACCEPTED")]
    public void The_mode_line_says_which_receipts_are_taken(string? key, string? allow, string says)
    {
        // The word "store" stands for any key other than the sandbox one. The text put in its
        // place is not a usable key, so working out the mode must not depend on parsing it.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Purchases:PublicKey"] = key == "store" ? "MIIB-a-store-key" : key, ["Purchases:AllowSandbox"] = allow,
        }).Build();
        // The ordinal comparison is case-sensitive, so ACCEPTED has to appear in capitals.
        Assert.Contains(says, PurchaseSettings.From(config).Mode, StringComparison.Ordinal);
    }
}
