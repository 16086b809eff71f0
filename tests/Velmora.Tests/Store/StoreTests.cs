/*
 * Tests the lobby's shop with both ends under the test's control: FakePurchaseService stands for
 * the app store and the fixture's fake backend for the server. A typical test calls Ready to list
 * the products, starts a purchase, delivers a receipt, answers the pending "buy" request and then
 * looks at what was confirmed and shown. Ready has to come first, since delivering needs a listed
 * product. The rule behind many cases is that a purchase is confirmed to the store once the
 * backend has decided on it, and stays open until then.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Purchasing;
using Velmora.Scenes.Lobby;
using Velmora.Store;
using Velmora.Tests.Fakes;
using Velmora.Tests.Rewards;

namespace Velmora.Tests.Store;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Passed to the fixture by the constructor, so the shop under test talks to this same object.
    /// </summary>
    private readonly FakePurchaseService service = new();
    private readonly RewardsFixture f;

    public StoreTests() => f = new RewardsFixture(service);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read through the static instance at each use, because loading another lobby replaces the
    /// store.
    /// </summary>
    private StoreManager Store => StoreManager.Instance!;

    /// <summary>
    /// Skips children that are destroyed but still listed in the container, which would otherwise
    /// be counted as tiles.
    /// </summary>
    private List<StoreProduct> Tiles() =>
        Store.productsContainer!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<StoreProduct>()!).ToList();

    /// <summary>
    /// The payload is a JSON text inside the outer JSON, and its "json" field is a text of its own
    /// once more. The app has to unwrap both layers to reach the order and the signature.
    /// </summary>
    private static string Receipt(string productId = "gold_pack") =>
        new JsonObject
        {
            ["Store"] = "GooglePlay",
            ["TransactionID"] = "GPA.1",
            ["Payload"] = new JsonObject
            {
                ["json"] = "{\"orderId\":\"GPA.1\",\"productId\":\"com.tandrel.velmora." + productId + "\"}",
                ["signature"] = "c2lnbmF0dXJl",
            }.ToJsonString(),
        }.ToJsonString();

    /// <summary>
    /// Runs a purchase up to the point where the backend is asked. Pending tells the store to keep
    /// the transaction open until it is confirmed, so nothing is finished here.
    /// </summary>
    private void Buy(string productId = "gold_pack")
    {
        Store.InitiatePurchase(productId);
        Assert.Equal(PurchaseProcessingResult.Pending, service.Deliver(productId, Receipt(productId)));
    }

    /// <summary>
    /// Single makes this a check too: it throws if no validation is waiting, and also if two are.
    /// </summary>
    private SentRequest PendingBuy() => f.Backend.OfKind("buy").Single(r => !r.Answered);

    /// <summary>
    /// Without a code the reply grants coins; with one, the code sits two "error" levels deep. The
    /// granted figure is fixed at 9,000,000 whichever pack was bought.
    /// </summary>
    private static string BuyReply(string? errorCode = null) => errorCode is null
        ? """{"@class":".BuyVirtualGoodResponse","scriptData":{"coins":9000000}}"""
        : "{\"@class\":\".BuyVirtualGoodResponse\",\"error\":{\"error\":{\"errorMessage\":\"no\",\"errorCode\":\"" + errorCode + "\"}}}";

    [Fact]
    public void The_catalogue_holds_the_six_packs_as_consumables_with_one_id_for_both_stores()
    {
        // The lobby has set up purchasing during the fixture's start, without any call to Ready.
        Assert.Equal(1, service.Initializations);
        var products = service.Builder!.Products;
        // The order counts as well: the tiles are found by index in the tests below.
        Assert.Equal(["starter_pack", "bronze_pack", "silver_pack", "gold_pack", "platinum_pack", "diamond_pack"], products.Select(p => p.Id));
        Assert.All(products, p =>
        {
            Assert.Equal(ProductType.Consumable, p.Type);
            Assert.Equal("com.tandrel.velmora." + p.Id, p.StoreSpecificId(StoreNames.GooglePlay));
            Assert.Equal("com.tandrel.velmora." + p.Id, p.StoreSpecificId(StoreNames.AppleAppStore));
        });
    }

    /// <summary>
    /// The index picks the tile and also its price, as the fake lists the products at "$0.99",
    /// "$1.99" and so on: gold_pack, index 3, must show "$3.99".
    /// </summary>
    [Theory]
    [InlineData(0, "starter_pack", "100,000", "200", "")]
    [InlineData(1, "bronze_pack", "1,800,000", "500", "")]
    [InlineData(2, "silver_pack", "2,800,000", "900", "")]
    [InlineData(3, "gold_pack", "9,000,000", "1,500", "PopularFlag")]
    [InlineData(4, "platinum_pack", "33,000,000", "2,500", "")]
    [InlineData(5, "diamond_pack", "107,000,000", "5,000", "BestValueFlag")]
    public void Each_pack_tile_shows_its_coins_dazid_price_and_flags(int index, string id, string coins, string dazid, string flag)
    {
        service.Ready();
        f.App.Step();
        var tiles = Tiles();
        Assert.Equal(6, tiles.Count);
        var tile = tiles[index];
        Assert.Equal((id, coins, dazid), (tile.productId, tile.coinsText!.Text, tile.dazidText!.Text));
        Assert.Equal("$" + index + ".99", tile.buyButton!.SceneObject.GetComponentInChildren<Engine.UI.Label>(includeInactive: true)!.Text);
        // A tile without flags joins to an empty text, which is what the rows with "" expect.
        Assert.Equal(flag, string.Join(",", tile.flagContainer!.Children.Select(c => c.Name)));
        Assert.False(Store.notAvailableText!.ActiveSelf);
    }

    [Fact]
    public void A_shop_without_products_or_without_a_store_shows_the_notice()
    {
        // No pack has this id, so the store reports ready with an empty list, which is a different
        // path from the failure below.
        service.Ready("nothing");
        Assert.True(Store.notAvailableText!.ActiveSelf);
        // Hidden by hand, so that the next check proves the failure itself brings the notice up.
        Store.notAvailableText.SetActive(false);
        Store.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "off");
        Assert.True(Store.notAvailableText.ActiveSelf);
        Assert.Empty(Tiles());
    }

    [Fact]
    public void Two_quick_taps_start_one_purchase_and_the_overlay_shows_meanwhile()
    {
        service.Ready();
        f.App.Step();
        Tiles()[3].InitiatePurchase();
        // A different pack is tapped, which shows that the lock covers the whole shop and not a
        // single tile.
        Tiles()[5].InitiatePurchase();
        Assert.Equal(["gold_pack"], service.Purchases);
        Assert.True(f.Lobby.settingsLoading!.ActiveSelf);
        // isProcessed stays false while a purchase is under way; the failure test below shows it
        // turning true again.
        Assert.False(Store.isProcessed);
    }

    /// <summary>
    /// SignatureInvalid and Unknown share the general text; the other reasons have their own.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, "Purchase Failure: Service Unavailable")]
    [InlineData(PurchaseFailureReason.ExistingPurchasePending, "Purchase Failure: Existing Purchase Pending")]
    [InlineData(PurchaseFailureReason.ProductUnavailable, "Purchase Failure: Product Unavailable")]
    [InlineData(PurchaseFailureReason.SignatureInvalid, "Purchase Failure: Something went wrong with your purchase")]
    [InlineData(PurchaseFailureReason.UserCancelled, "Purchase Failure: Cancelled Purchase")]
    [InlineData(PurchaseFailureReason.PaymentDeclined, "Purchase Failure: Payment Declined")]
    [InlineData(PurchaseFailureReason.DuplicateTransaction, "Purchase Failure: Duplicate Transaction")]
    [InlineData(PurchaseFailureReason.Unknown, "Purchase Failure: Something went wrong with your purchase")]
    public void A_failed_purchase_tells_why_drops_the_overlay_and_lets_the_next_tap_through(PurchaseFailureReason reason, string text)
    {
        service.Ready();
        Store.InitiatePurchase("silver_pack");
        service.Fail("silver_pack", reason);

        Assert.Equal(text, f.Dialog.Message);
        Assert.False(f.Lobby.settingsLoading!.ActiveSelf);
        Assert.True(Store.isProcessed);
        Store.InitiatePurchase("silver_pack");
        // Two entries mean that the second tap reached the store, so the failure has released the
        // lock.
        Assert.Equal(["silver_pack", "silver_pack"], service.Purchases);
    }

    [Fact]
    public void An_accepted_purchase_is_confirmed_once_reloads_the_account_and_shows_the_coins_modal()
    {
        service.Ready();
        Buy();
        var request = PendingBuy();
        Assert.Equal("c2lnbmF0dXJl", request.Data.GetString("signature"));
        Assert.Equal("{\"orderId\":\"GPA.1\",\"productId\":\"com.tandrel.velmora.gold_pack\"}", request.Data.GetString("signedData"));
        // Confirming before the backend's answer would close a purchase that might never be
        // credited.
        Assert.Empty(service.Confirmed);

        request.Reply(BuyReply());
        f.App.Step();
        Assert.Single(service.Confirmed);
        // This id comes from the delivered product, where the fake sets it by default, and not
        // from the "GPA.1" written in the receipt.
        Assert.Equal("GPA.0000-0000-0000-00001", service.Confirmed[0].TransactionId);
        Assert.False(f.Lobby.settingsLoading!.ActiveSelf);
        Assert.True(f.Lobby.firstCoinsPurchasedModal!.ActiveSelf);
        // The balance comes from the account reload and not from the buy reply: 9,001,000 here
        // against the 9,000,000 granted there.
        f.Pending("GET_PLAYER_ACCOUNT_DETAILS").Reply(Replies.Event(Replies.Player(coins: 9_001_000)));
        f.App.Step();
        Assert.Equal(9_001_000, f.App.Shell!.CurrentUser!.coins);
        // Checked again after the reload, which must not confirm a second time.
        Assert.Single(service.Confirmed);
    }

    [Fact]
    public void A_refused_purchase_asks_the_player_to_contact_support_and_stays_open()
    {
        service.Ready();
        Buy();
        PendingBuy().Reply(BuyReply("SIGNATURE_INVALID"));
        f.App.Step();

        Assert.Equal("Purchase Error: Please contact support: support@velmora.example (zelt-android-processing-failure)", f.Dialog.Message);
        // A refusal after a fresh purchase leaves the transaction unconfirmed, while the shop
        // itself is free for the next tap.
        Assert.Empty(service.Confirmed);
        Assert.True(Store.isProcessed);
        Assert.False(f.Lobby.settingsLoading!.ActiveSelf);
    }

    [Fact]
    public void A_validation_that_fails_for_now_waits_with_a_retry_strip_and_is_tried_again_with_back_off_under_the_same_id()
    {
        service.Ready();
        f.App.Step();
        Buy();
        // Kept to compare with the later attempts: the same request id lets the backend recognise
        // them as one purchase.
        var id = PendingBuy().Json["requestId"]!.GetValue<string>();
        PendingBuy().Reply(BuyReply("SERVER_ERROR"));
        f.App.Step();

        var retry = Store.retry!;
        Assert.True(retry.strip!.ActiveSelf);
        Assert.Equal("Paid, not yet confirmed. We keep trying.", retry.message!.Text);
        Assert.False(f.Dialog.IsOpen);
        // Waiting for the retry does not block the shop, and no dialog or overlay is left in the
        // way.
        Assert.True(Store.isProcessed);
        Assert.False(f.Lobby.settingsLoading!.ActiveSelf);

        // by itself, after the first pause
        f.App.Frames(4, 1f);
        Assert.DoesNotContain(f.Backend.OfKind("buy"), r => !r.Answered);
        // Nothing was sent after four frames of 1f, and the retry is out by the sixth, so the
        // first pause ends between those two points.
        f.App.Frames(2, 1f);
        Assert.Equal(id, PendingBuy().Json["requestId"]!.GetValue<string>());
        PendingBuy().Reply(BuyReply("SERVER_ERROR"));
        f.App.Step();
        // the next pause is longer
        f.App.Frames(10, 1f);
        // Ten further frames are not enough this time, although six sufficed before.
        Assert.DoesNotContain(f.Backend.OfKind("buy"), r => !r.Answered);

        // from the strip, at once; and a second tap on the pack validates it rather than saying it is pending
        f.Lobby.NavigateShop();
        f.App.Step();
        // Pressing Retry sends the request without waiting for the pause to end, again under the
        // first id.
        retry.strip.Find("Retry")!.GetComponent<Engine.UI.Button>()!.Press();
        Assert.Equal(id, PendingBuy().Json["requestId"]!.GetValue<string>());
        PendingBuy().Reply(BuyReply("SERVER_ERROR"));
        f.App.Step();
        Store.InitiatePurchase("gold_pack");
        // Still a single entry: the second tap led to a validation of the paid purchase and
        // started no new one in the store.
        Assert.Equal(["gold_pack"], service.Purchases);
        PendingBuy().Reply(BuyReply());
        f.App.Step();

        Assert.Single(service.Confirmed);
        Assert.False(retry.strip.ActiveSelf);
        // Success clears the waiting list along with the strip, so no further attempt is due.
        Assert.Empty(retry.Waiting);
    }

    [Fact]
    public void A_receipt_that_does_not_read_is_logged_and_still_sent_with_empty_texts()
    {
        service.Ready();
        Store.InitiatePurchase("gold_pack");
        // This receipt has no payload, so there is no order or signature to read from it.
        service.Deliver("gold_pack", """{"Store":"GooglePlay","purchaseToken":"secret-token"}""");

        var request = PendingBuy();
        Assert.Equal(("", ""), (request.Data.GetString("signature"), request.Data.GetString("signedData")));
        Assert.Contains(f.App.Texts, t => t.StartsWith("Could not parse receipt: {\"Store\":\"GooglePlay\"", StringComparison.Ordinal));
        // The log quotes the start of the receipt for diagnosis but must leave the purchase token
        // out.
        Assert.DoesNotContain(f.App.Texts, t => t.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fall into three groups. No error confirms and credits; a final refusal confirms
    /// without a credit, so the store stops offering the purchase; a timeout, a lost connection or
    /// a missing sign-in decides nothing and leaves it open.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("ORDER_ALREADY_CREDITED", true, false)]
    [InlineData("SIGNATURE_INVALID", true, false)]
    [InlineData("TIMEOUT", false, false)]
    [InlineData("CONNECTION_LOST", false, false)]
    [InlineData("NOT_AUTHENTICATED", false, false)]
    public void A_purchase_left_open_by_an_earlier_run_is_validated_and_finished_once_the_backend_has_decided(string? error, bool confirmed, bool credited)
    {
        service.Ready();
        // Delivered without InitiatePurchase, as a store does at start-up with a purchase left
        // over; no overlay or dialog may appear for it.
        Assert.Equal(PurchaseProcessingResult.Pending, service.Deliver("gold_pack", Receipt())); // before any tap
        Assert.Empty(f.Dialog.Message ?? "");
        Assert.False(f.Lobby.settingsLoading!.ActiveSelf);
        PendingBuy().Reply(BuyReply(error));
        f.App.Step();

        Assert.Equal(confirmed ? 1 : 0, service.Confirmed.Count);
        // An account reload is requested just when coins were credited; the modal follows the same
        // condition.
        Assert.Equal(credited, f.HasPending("GET_PLAYER_ACCOUNT_DETAILS"));
        Assert.Equal(credited, f.Lobby.firstCoinsPurchasedModal!.ActiveSelf);
        Assert.True(Store.isProcessed);
        Assert.False(f.Dialog.IsOpen);
    }

    [Fact]
    public void A_guest_leaves_an_earlier_purchase_open_for_a_signed_in_player()
    {
        service.Ready();
        // Set before the delivery, since the guest state is what decides whether the receipt is
        // sent.
        Velmora.Backend.BackendService.IsGuest = true;
        Assert.Equal(PurchaseProcessingResult.Pending, service.Deliver("gold_pack", Receipt()));
        // No request and no confirmation: the purchase is neither credited to the guest nor
        // closed.
        Assert.Empty(f.Backend.OfKind("buy"));
        Assert.Empty(service.Confirmed);
    }

    [Fact]
    public void The_store_of_a_lobby_that_was_left_gives_way_to_the_next_lobbys_store()
    {
        // Held on to, so the instance after the load can be shown to be another object and not the
        // old one revived.
        var first = Store;
        f.App.Host.Scenes.LoadScene("Lobby");
        f.App.Frames(2);
        Assert.NotSame(first, StoreManager.Instance);
        Assert.NotNull(StoreManager.Instance);
        Assert.False(StoreManager.Instance!.IsDestroyed);
        // One set-up for the fixture's lobby and one for the newly loaded lobby, both on the same
        // service.
        Assert.Equal(2, service.Initializations);
    }
}
