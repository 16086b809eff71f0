/*
 * Plays one long story against the in-process server: Ann pays, the app stops before validation,
 * Bob signs in on the same device, and then Ann returns. The journal in the test's folder carries
 * the open purchase from one sandbox store to the next, while the server keeps both accounts.
 * Register and SignIn switch the player, NewStore stands for an app restart, and
 * OpenLobbyAndSettle lets the shop pick up what is open. Balances are compared after a reload from
 * the server.
 */
using System.Text.Json;
using Velmora.Backend;
using Velmora.Engine.Purchasing;
using Velmora.Scenes.Lobby;
using Velmora.Store;
using Velmora.Tests.Fakes;
using Velmora.Tests.Rewards;
using Zelt.Server;

namespace Velmora.Tests.Store;

/// <summary>An open purchase belongs to its buyer: another player signing in on the device is not credited.</summary>
public sealed class PurchaseBuyerTests() : StoreServerTestBase("velmora-buyer-")
{
    private async Task Register(string email)
    {
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        // Cleared first, or the wait below would end at once on the previous player's sign-in.
        BackendService.UserAuthenticated = false;
        BackendService.RegisterNewUser(club.id, email, "Secret#123", email[..3], "Pat", "Player", [1990, 7, 14], _ => Assert.Fail("registration refused"));
        await Until(() => BackendService.UserAuthenticated);
        // Being authenticated is not enough for the callers, who read CurrentUser next; the reload
        // is awaited so that it holds this player's figures.
        var done = false;
        BackendService.UpdateUserAccount(() => done = true);
        await Until(() => done);
    }

    /// <summary>
    /// The counterpart of Register for an existing account, with the same password and the same two
    /// waits.
    /// </summary>
    private async Task SignIn(string email)
    {
        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser(email, "Secret#123", _ => Assert.Fail("sign-in refused"));
        await Until(() => BackendService.UserAuthenticated);
        var done = false;
        BackendService.UpdateUserAccount(() => done = true);
        await Until(() => done);
    }

    private async Task OpenLobbyAndSettle()
    {
        await OpenLobby();
        // Extra frames give the store time to act on purchases it finds open.
        app.Frames(5);
    }

    [Fact]
    public async Task An_open_purchase_of_player_A_is_not_credited_to_player_B_and_waits_for_A()
    {
        app.Start();
        await Until(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        await Register("ann.buyer@example.com");
        // Noted now, because CurrentUser will belong to Bob and the journal and final balance are
        // checked against Ann.
        var annId = app.Shell!.CurrentUser!.playerID;
        var annCoins = app.Shell.CurrentUser.coins;

        var sandbox = NewStore();
        await OpenLobbyAndSettle();
        StoreManager.Instance!.InitiatePurchase("silver_pack");
        app.Step();
        // the app closes before the server has answered: the validation never reaches it
        BackendService.Client = new Unanswered();
        sandbox.Sheet!.Buy();
        app.Frames(3);
        // Paid but never confirmed, so the transaction stays open and the journal names Ann as its
        // buyer.
        Assert.Single(sandbox.OpenTransactions);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, CoinPacks.SandboxJournalFile))))
            Assert.Equal(annId, doc.RootElement.GetProperty("transactions")[0].GetProperty("buyer").GetString());

        // the next start on the device: Bob signs in; the purchase is offered again and waits
        PurchaseServices.Reset();
        // The real connection returns before Bob registers, so from here a validation would reach
        // the server and could credit him.
        BackendService.Client = adapter;
        app.Host.Scenes.LoadScene("AuthScene");
        app.Step();
        await Register("bob.other@example.com");
        var bobCoins = app.Shell!.CurrentUser!.coins;
        // Created on the same folder, this store finds Ann's transaction in the journal.
        var restarted = NewStore();
        await OpenLobbyAndSettle();
        await Until(() => restarted.IsInitialized);
        // Waiting for something that must not happen needs some room: twenty frames let a wrong
        // validation go out before the checks.
        app.Frames(20);
        Assert.Single(restarted.OpenTransactions);
        Assert.Contains(app.Texts, t => t == "Unfinished purchase of silver_pack belongs to another player; kept for them");
        var done = false;
        BackendService.UpdateUserAccount(() => done = true);
        await Until(() => done);
        // Read after a reload, so it shows the server's view: Bob's coins are unchanged and no
        // purchase is counted.
        Assert.Equal((bobCoins, 0), (app.Shell!.CurrentUser!.coins, app.Shell.CurrentUser.iapCount));

        // Ann signs in again: it is hers
        app.Host.Scenes.LoadScene("AuthScene");
        app.Step();
        await SignIn("ann.buyer@example.com");
        var again = NewStore();
        await OpenLobbyAndSettle();
        // An empty list means that the purchase was offered, validated and confirmed under Ann's
        // account.
        await Until(() => again.IsInitialized && again.OpenTransactions.Count == 0);
        done = false;
        BackendService.UpdateUserAccount(() => done = true);
        await Until(() => done);
        // The silver pack is worth 2,800,000 coins and is credited exactly once, shown by the
        // purchase count of 1.
        Assert.Equal((annCoins + 2_800_000, 1), (app.Shell!.CurrentUser!.coins, app.Shell.CurrentUser.iapCount));
    }

    /// <summary>A client whose requests never get an answer (the app is gone before they would).</summary>
    private sealed class Unanswered : IBackendClient
    {
        /// <summary>
        /// Claims to be available, so a validation is swallowed without a reply instead of being
        /// met by a backend that says it is offline.
        /// </summary>
        public bool Available => true;
        public void AuthenticateDevice(Zelt.Protocol.BackendData? scriptData, Action<Zelt.Protocol.AuthenticationResponse> callback) { }
        public void AuthenticateUser(string userName, string password, Action<Zelt.Protocol.AuthenticationResponse> callback) { }
        public void SendEvent(Zelt.Protocol.EventRequest request, Action<Zelt.Protocol.EventResponse> callback) { }
        public void GooglePlayBuyGoods(string signature, string signedData, Action<Zelt.Protocol.BuyVirtualGoodResponse> callback) { }
        public void Reconnect() { }
    }
}
