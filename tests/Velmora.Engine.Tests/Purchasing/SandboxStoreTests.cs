/*
 * Tests SandboxStore from initialisation through payment, delivery and confirmation to a restart.
 * Ready gives an initialised store with a recording Listener; a test then opens a purchase,
 * answers its sheet and steps the HeadlessHost, since the store reports to the listener in a later
 * frame than the call. A paid purchase stays in OpenTransactions and in a journal file until it is
 * confirmed or the listener answers Complete. Stores made by NewStore within one test share that
 * journal path, which is how a restart is played out.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Purchasing;

/// <summary>Records what the store tells the app; answers deliveries with a chosen result.</summary>
internal sealed class Listener : IStoreListener
{
    public IStoreController? Controller;
    public List<string> Events { get; } = [];
    public List<Product> Delivered { get; } = [];
    public List<(string product, PurchaseFailureReason reason)> Failures { get; } = [];
    /// <summary>
    /// Pending by default, so a delivered purchase stays open until a test confirms it or sets
    /// Complete here beforehand.
    /// </summary>
    public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;
    public Action<Product>? OnDelivered;

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Controller = controller;
        Events.Add("initialized");
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Events.Add("failed " + reason);

    public void OnInitializeFailed(InitializationFailureReason reason, string? message) => Events.Add("failed " + reason);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        Events.Add("purchase " + purchaseEvent.PurchasedProduct.Definition.Id);
        // Takes a copy, so the receipt and transaction id are kept as they were at delivery
        // whatever happens to the store's own product afterwards.
        Delivered.Add(new Product(purchaseEvent.PurchasedProduct.Definition, purchaseEvent.PurchasedProduct.Metadata)
        {
            Receipt = purchaseEvent.PurchasedProduct.Receipt,
            TransactionId = purchaseEvent.PurchasedProduct.TransactionId,
        });
        // Runs before the answer is returned, so a test can look at the journal while the store
        // doesn't yet know how the app will respond.
        OnDelivered?.Invoke(purchaseEvent.PurchasedProduct);
        return Answer;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        Events.Add("failure " + failureReason);
        Failures.Add((product.Definition.Id, failureReason));
    }
}

public sealed class SandboxStoreTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    /// <summary>The public key the backend is configured with by default; the embedded key must be its pair.</summary>
    private const string ServerSandboxPublicKey =
        "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAtGFbORRK8+oMI6tkaVpR2HN5mWq1aEkRP3KZ7Re01OSuxvOsGDDZLyj0yr8wFC60j8Rok7IeDm8rr0AsK3+YxaHB32CaJXhKYwKb8xwkrAOGAg/oXG29OXhOv/zgLCewApW+KLfd09x9BfiSzKu9kV/o7k/oP0laQX9d3OXuUAIxoNd/yXvhgZ+IhhJkAdUZgm49kiPt3CLFKF9gmsBF4jyrUiqmxPWplnaaByO9SGS+iFu5wnzF8Qxk1vNAPEW3xVgZdcibrz3u3I3jZ1Sj3O0IFiSXMD0ZwDUJpaGpUnUtJNZ7CtGRAhfFAHTuUAWDhTLxKxGOXtfS8kc45Dwo0wIDAQAB";

    private readonly HeadlessHost host = new();
    /// <summary>
    /// A new name for each test keeps journals apart, because a leftover one would cause purchases
    /// to be delivered again.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogMessage> logs = [];
    private readonly List<SandboxStore> stores = [];

    public SandboxStoreTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(Record);
    }

    public void Dispose()
    {
        // Stores go before the host they run in. A test that plays a restart has already disposed
        // some of them, so SandboxStore.Dispose has to bear a second call.
        foreach (var store in stores) store.Dispose();
        host.Dispose();
        // Record is a method of this instance, so this delegate equals the one passed to AddSink
        // and no field is needed to hold it.
        Log.RemoveSink(Record);
        Log.ConsoleEnabled = true;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private void Record(LogMessage m) => logs.Add(m);

    /// <summary>
    /// Nothing creates the folder up front except the test with a damaged journal, so the store has
    /// to make it when it first writes.
    /// </summary>
    private string JournalPath => Path.Combine(folder, "store", "open.json");

    private SandboxStore NewStore(bool available = true, params string[] priced)
    {
        // Without arguments gold and silver are priced and bronze is not. The price follows from
        // the ending of the id: 19.99 for one that ends in "gold", 9.99 for any other.
        var prices = (priced.Length == 0 ? ["com.test.gold", "com.test.silver"] : priced).ToDictionary(p => p, p => p.EndsWith("gold", StringComparison.Ordinal) ? 19.99m : 9.99m);
        var store = new SandboxStore(new SandboxStoreOptions
        {
            PackageName = "com.test",
            JournalPath = JournalPath,
            Prices = prices,
            Available = available,
        });
        stores.Add(store);
        return store;
    }

    /// <summary>
    /// Silver is added before gold and bronze last; the listing test relies on this order, and on
    /// bronze having no price in NewStore's default.
    /// </summary>
    private static ConfigurationBuilder Catalogue() => new ConfigurationBuilder()
        .AddProduct("silver", ProductType.Consumable, new StoreProductIds().Add("com.test.silver", StoreNames.GooglePlay, StoreNames.AppleAppStore))
        .AddProduct("gold", ProductType.Consumable, new StoreProductIds().Add("com.test.gold", StoreNames.GooglePlay, StoreNames.AppleAppStore))
        .AddProduct("bronze", ProductType.Consumable, new StoreProductIds().Add("com.test.bronze", StoreNames.GooglePlay));

    private (SandboxStore store, Listener listener) Ready()
    {
        var store = NewStore();
        var listener = new Listener();
        store.Initialize(listener, Catalogue());
        // Guards against a listener called from inside Initialize, before the caller is ready for
        // it.
        Assert.Empty(listener.Events); // the service answers in a later frame
        host.Step();
        Assert.Equal(["initialized"], listener.Events);
        return (store, listener);
    }

    private List<string> JournalIds()
    {
        // A missing file counts as no transactions, so an empty result doesn't tell whether the
        // journal was deleted or only emptied.
        if (!File.Exists(JournalPath)) return [];
        using var doc = JsonDocument.Parse(File.ReadAllBytes(JournalPath));
        return doc.RootElement.GetProperty("transactions").EnumerateArray().Select(t => t.GetProperty("transactionId").GetString()!).ToList();
    }

    /// <summary>
    /// The receipt is JSON in layers: Payload is a string that itself holds JSON, and the "json"
    /// inside is again a string. That inner text is returned undecoded because the signature covers
    /// its exact characters; writing it out anew could change them.
    /// </summary>
    private static (string data, string signature) Payload(string receipt)
    {
        using var outer = JsonDocument.Parse(receipt);
        Assert.Equal("GooglePlay", outer.RootElement.GetProperty("Store").GetString());
        using var inner = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
        return (inner.RootElement.GetProperty("json").GetString()!, inner.RootElement.GetProperty("signature").GetString()!);
    }

    /// <summary>
    /// Takes a purchase through to delivery: opens the sheet, pays, and steps the frame in which
    /// the listener hears of it. What is returned is the store's own product, not the listener's
    /// copy.
    /// </summary>
    private Product Buy(SandboxStore store, string productId)
    {
        store.InitiatePurchase(productId);
        Assert.NotNull(store.Sheet);
        store.Sheet!.Buy();
        host.Step();
        return store.Products.WithId(productId)!;
    }

    [Fact]
    public void Only_products_with_a_price_are_listed_in_catalogue_order_with_their_price_text()
    {
        var (store, _) = Ready();
        Assert.Equal(["silver", "gold"], store.Products.All.Select(p => p.Definition.Id));
        Assert.Equal(["$9.99", "$19.99"], store.Products.All.Select(p => p.Metadata.LocalizedPriceString));
        // Leaving out bronze must not pass silently: a warning has to name its store id.
        Assert.Contains(logs, l => l.Kind == LogKind.Warning && l.Text.Contains("com.test.bronze", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "failed PurchasingUnavailable")]
    [InlineData(true, "failed NoProductsAvailable")]
    public void Initialisation_fails_when_the_store_is_off_or_sells_nothing(bool available, string expected)
    {
        // The only priced id belongs to no catalogue product, so an available store still has
        // nothing to sell. When it is switched off, that reason is reported instead.
        var store = NewStore(available, "com.test.other");
        var listener = new Listener();
        store.Initialize(listener, Catalogue());
        host.Step();
        Assert.Equal([expected], listener.Events);
    }

    [Fact]
    public void A_bought_purchase_is_signed_with_the_key_the_backend_trusts_and_kept_on_disk_until_confirmed()
    {
        var (store, listener) = Ready();
        var onDiskAtDelivery = new List<string>();
        // Reads the journal from within the delivery. Reading it after the frame could not show
        // that the write came first.
        listener.OnDelivered = _ => onDiskAtDelivery.AddRange(JournalIds());
        store.InitiatePurchase("gold");
        var sheet = store.Sheet!;
        Assert.Equal(("com.test.gold", "$19.99"), (sheet.TitleText!.Text, sheet.PriceText!.Text));
        sheet.Buy();
        Assert.Empty(listener.Delivered); // delivered in the next frame
        host.Step();

        var delivered = Assert.Single(listener.Delivered);
        Assert.Equal([delivered.TransactionId!], onDiskAtDelivery); // on disk before the app heard of it
        var (data, signature) = Payload(delivered.Receipt!);
        using (var rsa = RSA.Create())
        {
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(ServerSandboxPublicKey), out _);
            // Verifies the way a server would, with the public key alone, over the UTF-8 bytes of
            // the inner text.
            Assert.True(rsa.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }
        using var signed = JsonDocument.Parse(data);
        var r = signed.RootElement;
        // Compares a sequence, so the order of the fields counts as well as their names.
        Assert.Equal(["orderId", "packageName", "productId", "purchaseTime", "purchaseState", "purchaseToken"], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(delivered.TransactionId, r.GetProperty("orderId").GetString());
        // An id of this shape is GPA.1234-5678-9012-34567.
        Assert.Matches(@"^GPA\.\d{4}-\d{4}-\d{4}-\d{5}$", delivered.TransactionId);
        Assert.Equal(("com.test", "com.test.gold", 0), (r.GetProperty("packageName").GetString(), r.GetProperty("productId").GetString(), r.GetProperty("purchaseState").GetInt32()));
        // The times are in milliseconds, so a difference of up to one minute is accepted.
        Assert.Equal(new DateTimeOffset(Clock.UtcNow).ToUnixTimeMilliseconds(), r.GetProperty("purchaseTime").GetInt64(), 60_000d);
        Assert.True(r.GetProperty("purchaseToken").GetString()!.Length >= 40);

        Assert.Single(store.OpenTransactions);
        // The listener's copy is handed back, so the store must find the transaction by its values
        // and not by object identity.
        store.ConfirmPendingPurchase(delivered);
        Assert.Empty(store.OpenTransactions);
        Assert.Empty(JournalIds());
        // The purchase token must not turn up in any log message.
        Assert.DoesNotContain(logs, l => l.Text.Contains(r.GetProperty("purchaseToken").GetString()!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_answered_complete_is_finished_at_once()
    {
        var (store, listener) = Ready();
        listener.Answer = PurchaseProcessingResult.Complete;
        Buy(store, "silver");
        Assert.Single(listener.Delivered);
        Assert.Empty(store.OpenTransactions);
        Assert.Empty(JournalIds());
    }

    [Fact]
    public void An_unfinished_purchase_survives_a_restart_is_delivered_again_and_is_gone_once_confirmed()
    {
        var (first, listener) = Ready();
        Buy(first, "gold");
        var original = Assert.Single(listener.Delivered);
        // The listener answered Pending and nobody confirmed, so the transaction is still in the
        // journal that the next store reads.
        first.Dispose(); // the app ends before the backend answered

        var second = NewStore();
        var again = new Listener();
        second.Initialize(again, Catalogue());
        host.Step();
        // The app must hear that the store is ready before it gets old purchases, so after one
        // frame there is no delivery yet; it is there after the next.
        Assert.Equal(["initialized"], again.Events);
        host.Step();
        var redelivered = Assert.Single(again.Delivered);
        // Same id and same receipt: the purchase is replayed from the journal, not signed again
        // under a new id.
        Assert.Equal((original.TransactionId, original.Receipt), (redelivered.TransactionId, redelivered.Receipt));
        again.Controller!.ConfirmPendingPurchase(redelivered);
        second.Dispose();

        var third = NewStore();
        var last = new Listener();
        third.Initialize(last, Catalogue());
        // Redelivery took two frames above, so three are enough to show that nothing more comes.
        host.RunFrames(3);
        Assert.Equal(["initialized"], last.Events);
        Assert.Empty(last.Delivered);
    }

    [Theory]
    [InlineData(SandboxAnswer.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(SandboxAnswer.Decline, PurchaseFailureReason.PaymentDeclined)]
    public void Cancelling_or_declining_on_the_sheet_fails_the_purchase_and_keeps_nothing(SandboxAnswer answer, PurchaseFailureReason reason)
    {
        var (store, listener) = Ready();
        store.InitiatePurchase("silver");
        // Held in a variable because store.Sheet is null once answered, and the sheet's
        // destruction is checked afterwards.
        var sheet = store.Sheet!;
        if (answer == SandboxAnswer.Cancel) sheet.Cancel(); else sheet.Decline();
        host.Step();

        Assert.Equal([("silver", reason)], listener.Failures);
        Assert.Null(store.Sheet);
        Assert.True(sheet.IsDestroyed);
        Assert.Empty(store.OpenTransactions);
        // Stronger than an empty journal: without a payment the file isn't written at all.
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void The_sheet_answers_to_its_buttons()
    {
        var (store, listener) = Ready();
        store.InitiatePurchase("silver");
        host.Step();
        // Presses the real button in the scene, which proves that it is wired up; other tests call
        // the sheet's Buy method directly.
        store.Sheet!.SceneObject.Find("Dimmer/Card/Buy")!.GetComponent<Button>()!.Press();
        host.Step();
        Assert.Single(listener.Delivered);
    }

    [Fact]
    public void A_sheet_closed_by_a_scene_load_counts_as_cancelled()
    {
        host.Scenes.Register("Other", _ => { });
        var (store, listener) = Ready();
        store.InitiatePurchase("gold");
        // The scene change takes the sheet away without an answer. The purchase must still end
        // with a failure, or the app would wait for it for ever.
        host.Scenes.LoadScene("Other");
        host.RunFrames(2);
        Assert.Equal([("gold", PurchaseFailureReason.UserCancelled)], listener.Failures);
    }

    [Fact]
    public void A_second_purchase_while_one_is_open_is_refused_as_pending()
    {
        var (store, listener) = Ready();
        store.InitiatePurchase("gold");
        store.InitiatePurchase("silver"); // the sheet is up
        host.Step();
        Assert.Equal([("silver", PurchaseFailureReason.ExistingPurchasePending)], listener.Failures);

        // The refusal left the gold sheet open and usable. Once paid, gold remains unfinished
        // because the listener answers Pending, so a further purchase of it is refused for the
        // same reason.
        store.Sheet!.Buy();
        host.Step();
        store.InitiatePurchase("gold"); // paid, not finished yet
        host.Step();
        Assert.Equal(("gold", PurchaseFailureReason.ExistingPurchasePending), listener.Failures[^1]);
    }

    [Fact]
    public void Unknown_products_and_purchases_before_initialisation_fail()
    {
        var store = NewStore();
        var listener = new Listener();
        // No listener is known yet, so this failure can't be recorded, and platinum, which isn't
        // in the catalogue, must be the only entry.
        store.InitiatePurchase("gold");
        store.Initialize(listener, Catalogue());
        host.Step();
        store.InitiatePurchase("platinum");
        host.Step();
        Assert.Equal([("platinum", PurchaseFailureReason.ProductUnavailable)], listener.Failures); // the first went to no listener
    }

    [Fact]
    public void A_journal_that_does_not_read_is_moved_aside_and_the_store_starts_empty()
    {
        // Plants a damaged file where the store will look for its journal. Ready then checks that
        // initialisation succeeds regardless.
        Directory.CreateDirectory(Path.GetDirectoryName(JournalPath)!);
        File.WriteAllText(JournalPath, "{ not json");
        var (store, _) = Ready();
        Assert.Empty(store.OpenTransactions);
        // The damaged file is kept under a new name beside the journal, so its contents are not
        // lost.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(JournalPath)!, "open.json.corrupt-*"));
        Assert.Contains(logs, l => l.Kind == LogKind.Warning && l.Text.Contains("did not read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_key_is_the_pair_of_the_backends_sandbox_key()
    {
        using var signer = new SandboxReceiptSigner(SandboxReceiptSigner.EmbeddedKeyPem());
        // The signer derives its public half from the embedded private key. If the two drifted
        // apart, sandbox receipts would no longer verify against the backend's default key.
        Assert.Equal(ServerSandboxPublicKey, signer.PublicKeyBase64);
    }
}
