/*
 * Checks that a signed store receipt turns into coins and dazid once, and that altered, unsuitable
 * or unreadable receipts credit nothing. The server tests sign a receipt with SandboxReceipts,
 * send it through BuyAsync and compare both the reply and the stored account. Account cuts the
 * account down to coins, dazid and purchase count, which for a new player are 10,000, 0 and 0. The
 * last test needs no server and calls PurchaseReceiptVerifier directly.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

[Collection(RewardsCollection.Name)]
public class PurchaseTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    /// <summary>
    /// The receipt travels as a string, not as nested JSON, because the signature covers its exact
    /// characters and re-serializing it could change them.
    /// </summary>
    private static Task<JsonObject> BuyAsync(TestSocket s, string signedData, string signature) =>
        s.RequestAsync(new JsonObject
        {
            ["@class"] = ".GooglePlayBuyGoodsRequest",
            ["signature"] = signature,
            ["signedData"] = signedData,
        });

    [Theory, MemberData(nameof(Backends))]
    public async Task A_valid_receipt_credits_its_pack_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        var q = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var __ = q.Socket;
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.gold_pack");
        var signature = SandboxReceipts.Sign(data);

        var reply = await BuyAsync(p.Socket, data, signature);
        Assert.Null(reply["error"]);
        // The gold pack adds 9,000,000 coins and 1,500 dazid to a new account, and the purchase
        // count goes from 0 to 1.
        Assert.Equal((10_000L + 9_000_000, 1_500L, 1L), Account(await server.AccountAsync(p.PlayerId)));

        // The same receipt again, from the buyer or from someone it was shared with: nothing more.
        foreach (var s in new[] { p.Socket, q.Socket })
        {
            // The refusal follows the order, not the player: the second player has never bought
            // anything and still gets the same error code.
            var replay = await BuyAsync(s, data, signature);
            Assert.Equal("ORDER_ALREADY_CREDITED", RewardsTestData.ErrorObject(replay)["errorCode"]!.GetValue<string>());
        }
        Assert.Equal((10_000L + 9_000_000, 1_500L, 1L), Account(await server.AccountAsync(p.PlayerId)));
        Assert.Equal((10_000L, 0L, 0L), Account(await server.AccountAsync(q.PlayerId)));
    }

    /// <summary>
    /// Leaves out the voucher count, so that a purchase outcome can be compared as one tuple.
    /// </summary>
    private static (long, long, long) Account((long coins, long dazid, long iap, long vouchers) a) => (a.coins, a.dazid, a.iap);

    [Theory, MemberData(nameof(Backends))]
    public async Task Every_pack_credits_its_own_amounts_with_either_hash(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Running totals of what the account has to hold. They start at a new player's balance and
        // grow by each pack's listed amounts.
        long coins = 10_000, dazid = 0, count = 0;
        foreach (var pack in StorePacks.All)
        {
            var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora." + pack.PackId);
            // Even counts sign with SHA1 and odd ones with SHA256, so the six packs are split
            // three and three between the hashes.
            var hash = count % 2 == 0 ? HashAlgorithmName.SHA1 : HashAlgorithmName.SHA256;
            Assert.Null((await BuyAsync(p.Socket, data, SandboxReceipts.Sign(data, hash)))["error"]);
            coins += pack.Coins;
            dazid += pack.Dazid;
            count++;
        }
        // The 6 fixes the number of packs, so adding or removing one has to be reflected here.
        Assert.Equal((coins, dazid, 6L), Account(await server.AccountAsync(p.PlayerId)));
        // The totals above come from the same StorePacks table they test, so they would follow a
        // changed amount. These two literal values do not.
        Assert.Equal(107_000_000, StorePacks.FindByProductId("com.tandrel.velmora.diamond_pack")!.Coins);
        Assert.Equal(200, StorePacks.FindByProductId("com.tandrel.velmora.starter_pack")!.Dazid);
    }

    /// <summary>
    /// Ways a receipt can be bad, each run as a test case. A new member without its own arm in the
    /// switch below would be tested as NotJson.
    /// </summary>
    public enum Bad { TamperedData, OtherKey, GarbageSignature, Empty, UnknownProduct, OtherApp, NotPaid, NotJson }

    public static TheoryData<Backend, Bad> BadCases() => ServerFixture.BackendsWith<Bad>();

    [Theory, MemberData(nameof(BadCases))]
    public async Task A_bad_receipt_credits_nothing(Backend backend, Bad bad)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // The good receipt and the bad ones built from this id share one order, which gives the
        // final purchase its meaning: had the refusal recorded the order, the good receipt would
        // be turned down.
        var order = SandboxReceipts.NewOrderId();
        var good = SandboxReceipts.SignedData(order, "com.tandrel.velmora.starter_pack");
        // A new key pair produces a well-formed signature from a key the server does not know,
        // unlike GarbageSignature, which is not even base64.
        using var other = RSA.Create(2048);
        // Each arm gives the data, the signature and the error code expected. Arms that go through
        // Signed carry a correct signature, so their refusal has to come from the checks on the
        // receipt's content. TamperedData keeps the starter pack's signature but names the dearer
        // diamond pack.
        var (data, signature, code) = bad switch
        {
            Bad.TamperedData => (good.Replace("starter_pack", "diamond_pack"), SandboxReceipts.Sign(good), "SIGNATURE_INVALID"),
            Bad.OtherKey => (good, SandboxReceipts.Sign(good, pem: other.ExportPkcs8PrivateKeyPem()), "SIGNATURE_INVALID"),
            Bad.GarbageSignature => (good, "not base64!", "SIGNATURE_INVALID"),
            Bad.Empty => ("", "", "RECEIPT_MISSING"),
            Bad.UnknownProduct => Signed(SandboxReceipts.SignedData(order, "com.tandrel.velmora.mega_pack"), "PRODUCT_UNKNOWN"),
            Bad.OtherApp => Signed(SandboxReceipts.SignedData(order, "com.tandrel.velmora.starter_pack", packageName: "com.example.other"), "PACKAGE_MISMATCH"),
            Bad.NotPaid => Signed(SandboxReceipts.SignedData(order, "com.tandrel.velmora.starter_pack", purchaseState: 1), "PURCHASE_NOT_PAID"),
            _ => Signed("{\"orderId\": 12", "RECEIPT_INVALID"),
        };

        var reply = await BuyAsync(p.Socket, data, signature);

        Assert.Equal(code, RewardsTestData.ErrorObject(reply)["errorCode"]!.GetValue<string>());
        Assert.Equal((10_000L, 0L, 0L), Account(await server.AccountAsync(p.PlayerId)));
        // a refused receipt does not use up its order: the genuine receipt still credits
        Assert.Null((await BuyAsync(p.Socket, good, SandboxReceipts.Sign(good)))["error"]);
    }

    /// <summary>
    /// Signs exactly the data it returns, so the signature check passes whatever the data says.
    /// </summary>
    private static (string, string, string) Signed(string data, string code) => (data, SandboxReceipts.Sign(data), code);

    [Theory, MemberData(nameof(Backends))]
    public async Task Racing_copies_of_one_receipt_credit_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var sockets = new List<TestSocket> { p.Socket };
        for (var i = 0; i < 4; i++) sockets.Add(await server.SignInAgainAsync(p));
        var data = SandboxReceipts.SignedData(SandboxReceipts.NewOrderId(), "com.tandrel.velmora.bronze_pack");
        var signature = SandboxReceipts.Sign(data);

        // Five sockets of one player send the same order at once, without request ids, so only the
        // order itself can tell the server that they are copies.
        var replies = await Task.WhenAll(sockets.Select(s => BuyAsync(s, data, signature)));

        Assert.Single(replies, r => r["error"] == null);
        Assert.Equal((10_000L + 1_800_000, 500L, 1L), Account(await server.AccountAsync(p.PlayerId)));
        // Skips the player's first socket, which the await using above disposes.
        foreach (var s in sockets.Skip(1)) await s.DisposeAsync();
    }

    [Fact]
    public void The_sandbox_key_verifies_the_sandbox_stores_receipts()
    {
        var data = SandboxReceipts.SignedData("GPA.1", "com.tandrel.velmora.gold_pack");
        // The verifier is given only the key and not the hash, and it accepts SHA1 and SHA256
        // signatures alike.
        var verifier = new PurchaseReceiptVerifier(PurchaseSettings.SandboxPublicKey);
        Assert.True(verifier.Verify(data, SandboxReceipts.Sign(data)));
        Assert.True(verifier.Verify(data, SandboxReceipts.Sign(data, HashAlgorithmName.SHA256)));
        // A single trailing space is enough to fail, since the signature holds for the exact text
        // and not for the JSON it means.
        Assert.False(verifier.Verify(data + " ", SandboxReceipts.Sign(data)));
        // the same key as PEM
        using var rsa = RSA.Create();
        // The public key is derived from the private one that signs, so this also shows that the
        // constructor takes a PEM key as well as the form SandboxPublicKey has.
        rsa.ImportFromPem(SandboxReceipts.PrivateKeyPem());
        Assert.True(new PurchaseReceiptVerifier(rsa.ExportSubjectPublicKeyInfoPem()).Verify(data, SandboxReceipts.Sign(data)));
    }
}
