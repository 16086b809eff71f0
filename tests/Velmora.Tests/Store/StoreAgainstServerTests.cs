/*
 * Checks the sandbox store against the real server code, from a signed receipt up to a credited
 * account. SandboxReceiptTests signs a receipt and hands it straight to the server's verifier.
 * StoreAgainstServerTests buys a pack in the lobby, waits for validation, and then puts the old
 * journal back to imitate an app that closed before confirming. The second offer must be finished
 * without a second credit, which is judged by balances reloaded from the server.
 */
using System.Text.Json;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Store;
using Velmora.Tests.Fakes;
using Velmora.Tests.Rewards;
using Zelt.Server;
using Zelt.Server.Core;

namespace Velmora.Tests.Store;

/// <summary>
/// Needs neither the app nor a running server: signer, receipt reader and verifier are called
/// directly.
/// </summary>
public sealed class SandboxReceiptTests
{
    [Fact]
    public void A_sandbox_receipt_passes_the_servers_verifier_and_reads_as_the_pack_bought()
    {
        using var signer = new SandboxReceiptSigner(SandboxReceiptSigner.EmbeddedKeyPem());
        var data = SandboxReceiptSigner.SignedData("GPA.1234-5678-9012-34567", CoinPacks.PackageName, "com.tandrel.velmora.gold_pack", 1_700_000_000_000, "token-1");
        // The signed text and its signature are wrapped in a store receipt and taken out again by
        // GooglePurchaseData, so the verifier sees what survives that round trip.
        var receipt = new GooglePurchaseData(SandboxReceiptSigner.Receipt(StoreNames.GooglePlay, "GPA.1234-5678-9012-34567", data, signer.Sign(data)));

        var verifier = new PurchaseReceiptVerifier(PurchaseSettings.SandboxPublicKey);
        Assert.True(verifier.Verify(receipt.inAppPurchaseData, receipt.inAppDataSignature));
        // Swapping the pack's name after signing must break the signature; otherwise a cheap
        // purchase could be passed off as a dearer one.
        Assert.False(verifier.Verify(receipt.inAppPurchaseData.Replace("gold", "diamond", StringComparison.Ordinal), receipt.inAppDataSignature));
        Assert.Equal(new PurchaseReceipt("GPA.1234-5678-9012-34567", "com.tandrel.velmora", "com.tandrel.velmora.gold_pack", 1_700_000_000_000, 0, "token-1"),
            PurchaseReceipt.Parse(receipt.inAppPurchaseData));
    }
}

/// <summary>A pack bought through the sandbox store, validated and credited by the real server in-process.</summary>
public sealed class StoreAgainstServerTests() : StoreServerTestBase("velmora-store-")
{
    /// <summary>
    /// Returns the coins after a fresh account reload, so a figure changed just on the client would
    /// not pass for a credit.
    /// </summary>
    private async Task<int> ReloadedCoins()
    {
        var done = false;
        BackendService.UpdateUserAccount(() => done = true);
        await Until(() => done);
        return app.Shell!.CurrentUser!.coins;
    }

    [Fact]
    public async Task A_pack_bought_in_the_sandbox_store_is_credited_once_even_when_offered_again_after_a_restart()
    {
        app.Start();
        await Until(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        BackendService.RegisterNewUser(club.id, "buyer@example.com", "Secret#123", "Buyer", "Bea", "Buyer", [1990, 7, 14], _ => Assert.Fail("registration refused"));
        await Until(() => BackendService.UserAuthenticated);

        var sandbox = NewStore();
        var shop = await OpenLobby();
        // Taken after the lobby has opened, as the base to which the pack's 9,000,000 coins are
        // added.
        var before = await ReloadedCoins();

        shop.InitiatePurchase("gold_pack");
        app.Step();
        Assert.NotNull(sandbox.Sheet);
        sandbox.Sheet!.Buy();
        var journal = Path.Combine(folder, CoinPacks.SandboxJournalFile);
        // Read straight after Buy, with no frame stepped between, so the journal still holds the
        // one open transaction that the next line checks.
        var leftOpen = File.ReadAllBytes(journal); // as it would be if the app closed now
        using (var doc = JsonDocument.Parse(leftOpen)) Assert.Single(doc.RootElement.GetProperty("transactions").EnumerateArray());

        // Both must hold: the purchase is finished in the store and the coins have reached the
        // shell's user.
        await Until(() => sandbox.OpenTransactions.Count == 0 && app.Shell!.CurrentUser!.coins == before + 9_000_000);
        Assert.Equal(before + 9_000_000, await ReloadedCoins());
        Assert.Equal(1, app.Shell!.CurrentUser!.iapCount); // the backend counted one purchase

        // The app "closed" before the confirmation: the next start offers the purchase again.
        File.WriteAllBytes(journal, leftOpen);
        // Made after the journal is written back, so that this store starts with the purchase open
        // again.
        var restarted = NewStore();
        await OpenLobby();
        await Until(() => restarted.IsInitialized && restarted.OpenTransactions.Count == 0);

        // Still one pack above the start; a second credit would show 18,000,000 more.
        Assert.Equal(before + 9_000_000, await ReloadedCoins());
        Assert.Equal(1, app.Shell!.CurrentUser!.iapCount);
        // sent again under the purchase's own request id, it is answered with its first credit: finished, nothing added
        Assert.Contains(app.Texts, t => t == "Unfinished purchase of gold_pack sent for validation");
        Assert.False(app.Dialogs[^1].IsOpen);
    }
}
