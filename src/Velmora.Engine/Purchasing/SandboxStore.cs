using System.Globalization;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Purchasing;

/// <summary>How the desktop sandbox store is set up.</summary>
public sealed class SandboxStoreOptions
{
    /// <summary>The app's package name, written into every receipt.</summary>
    public required string PackageName { get; init; }

    /// <summary>The file that keeps unfinished purchases across runs.</summary>
    public required string JournalPath { get; init; }

    /// <summary>Price of each product the store sells, by store product id; products without one are not sold.</summary>
    public required IReadOnlyDictionary<string, decimal> Prices { get; init; }

    /// <summary>Titles shown on the purchase sheet, by store product id; the id itself when absent.</summary>
    public IReadOnlyDictionary<string, string> Titles { get; init; } = new Dictionary<string, string>();

    public string CurrencyCode { get; init; } = "USD";

    /// <summary>The culture price texts are written in.</summary>
    public CultureInfo PriceCulture { get; init; } = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The RSA private key in PEM form; null uses the sandbox key embedded in the engine.</summary>
    public string? PrivateKeyPem { get; init; }

    /// <summary>False makes initialisation fail, as a phone without a store account does.</summary>
    public bool Available { get; init; } = true;

    public IStorageFileSystem? FileSystem { get; init; }
}

/// <summary>
/// The purchase service on the desktop. It sells the catalogue's products at the configured prices,
/// asks the player on its own purchase sheet (buy, cancel, decline), signs a receipt in the phone
/// store's shape for every purchase and keeps each one on disk until the app completes or confirms it.
/// Purchases left open when the app ended are delivered again after the next initialisation. All calls
/// to the listener come on the frame thread in a later frame.
/// </summary>
public sealed class SandboxStore : IPurchaseService, IStoreController, IExtensionProvider, IDisposable
{
    public const string StoreName = StoreNames.GooglePlay;

    private readonly SandboxStoreOptions options;
    private readonly SandboxJournal journal;
    private readonly SandboxReceiptSigner signer;
    private List<SandboxTransaction> open = [];
    private IStoreListener? listener;
    private ProductCollection products = new([]);
    private int generation;
    private bool initialized;
    private SandboxPurchaseSheet? sheet;

    public SandboxStore(SandboxStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        journal = new SandboxJournal(options.JournalPath, options.FileSystem);
        signer = new SandboxReceiptSigner(options.PrivateKeyPem ?? SandboxReceiptSigner.EmbeddedKeyPem());
    }

    public ProductCollection Products => products;

    /// <summary>The purchases paid for and not finished yet, oldest first.</summary>
    public IReadOnlyList<SandboxTransaction> OpenTransactions => open;

    /// <summary>The sheet on screen, while the player decides.</summary>
    public SandboxPurchaseSheet? Sheet => sheet is { IsDestroyed: false } ? sheet : null;

    public bool IsInitialized => initialized;

    public void Initialize(IStoreListener newListener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(newListener);
        ArgumentNullException.ThrowIfNull(builder);
        listener = newListener;
        initialized = false;
        var run = ++generation;
        CloseSheet();
        var definitions = builder.Products.ToList();
        Later(run, () => FinishInitialize(run, definitions));
    }

    private void FinishInitialize(int run, List<ProductDefinition> definitions)
    {
        if (!options.Available)
        {
            listener!.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "The sandbox store is switched off");
            return;
        }
        open = journal.Load();
        var listed = new List<Product>();
        foreach (var definition in definitions)
        {
            var storeId = definition.StoreSpecificId(StoreName);
            if (!options.Prices.TryGetValue(storeId, out var price))
            {
                Log.Warning("Sandbox store: " + storeId + " has no price and is not sold");
                continue;
            }
            var title = options.Titles.TryGetValue(storeId, out var t) ? t : storeId;
            listed.Add(new Product(definition, new ProductMetadata(
                price.ToString("C", options.PriceCulture), title, "Sandbox purchase: no money changes hands", options.CurrencyCode, price)));
        }
        products = new ProductCollection(listed);
        if (listed.Count == 0)
        {
            listener!.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "None of the catalogue's products is sold");
            return;
        }
        initialized = true;
        listener!.OnInitialized(this, this);
        if (open.Count > 0)
        {
            Log.Info("Sandbox store: " + open.Count.ToString(CultureInfo.InvariantCulture) + " unfinished purchase(s) delivered again");
            Later(run, () => DeliverOpen(run));
        }
    }

    private void DeliverOpen(int run)
    {
        foreach (var transaction in open.ToArray())
        {
            if (run != generation) return;
            if (!open.Contains(transaction)) continue;
            var product = products.WithStoreSpecificId(StoreName, transaction.StoreProductId) ?? products.WithId(transaction.ProductId);
            if (product is null)
            {
                Log.Warning("Sandbox store: the unfinished purchase " + transaction.TransactionId + " is of a product no longer sold; kept");
                continue;
            }
            Deliver(product, transaction);
        }
    }

    public void InitiatePurchase(string productId) => InitiatePurchase(productId, null);

    public void InitiatePurchase(string productId, string? accountId)
    {
        var run = generation;
        var product = products.WithId(productId);
        if (!initialized || listener is null)
        {
            Fail(run, product ?? Unlisted(productId), PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (product is null || !product.AvailableToPurchase)
        {
            Fail(run, product ?? Unlisted(productId), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (Sheet is not null || open.Any(t => t.ProductId == product.Definition.Id))
        {
            Fail(run, product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        sheet = SandboxPurchaseSheet.Show(product, options.PackageName, answer => Answered(run, product, answer, accountId));
        if (sheet is null) Fail(run, product, PurchaseFailureReason.PurchasingUnavailable);
    }

    private void Answered(int run, Product product, SandboxAnswer answer, string? accountId)
    {
        sheet = null;
        if (run != generation) return;
        switch (answer)
        {
            case SandboxAnswer.Buy:
                var transaction = Sell(product, accountId);
                Later(run, () => Deliver(product, transaction));
                break;
            case SandboxAnswer.Decline:
                Fail(run, product, PurchaseFailureReason.PaymentDeclined);
                break;
            default:
                Fail(run, product, PurchaseFailureReason.UserCancelled);
                break;
        }
    }

    /// <summary>Takes the payment: a signed receipt, kept on disk before the app hears of it.</summary>
    private SandboxTransaction Sell(Product product, string? accountId)
    {
        var storeId = product.Definition.StoreSpecificId(StoreName);
        var orderId = SandboxReceiptSigner.NewOrderId();
        var time = new DateTimeOffset(DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        var data = SandboxReceiptSigner.SignedData(orderId, options.PackageName, storeId, time, SandboxReceiptSigner.NewPurchaseToken(), accountId);
        var receipt = SandboxReceiptSigner.Receipt(StoreName, orderId, data, signer.Sign(data));
        var transaction = new SandboxTransaction(orderId, product.Definition.Id, storeId, time, receipt) { Buyer = accountId };
        open.Add(transaction);
        journal.Save(open);
        Log.Info("Sandbox store: sold " + storeId + " as order " + orderId);
        return transaction;
    }

    private void Deliver(Product product, SandboxTransaction transaction)
    {
        if (listener is null) return;
        product.Receipt = transaction.Receipt;
        product.TransactionId = transaction.TransactionId;
        PurchaseProcessingResult result;
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product)); }
        catch (Exception e)
        {
            Log.Exception(e);
            return; // stays open, as a pending purchase
        }
        if (result == PurchaseProcessingResult.Complete) Finish(transaction);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var transaction = open.FirstOrDefault(t => t.TransactionId == product.TransactionId)
            ?? open.FirstOrDefault(t => product.TransactionId is null && t.ProductId == product.Definition.Id);
        if (transaction is null)
        {
            Log.Warning("Sandbox store: no open purchase " + (product.TransactionId ?? product.Definition.Id) + " to confirm");
            return;
        }
        Finish(transaction);
    }

    private void Finish(SandboxTransaction transaction)
    {
        if (!open.Remove(transaction)) return;
        journal.Save(open);
        Log.Info("Sandbox store: order " + transaction.TransactionId + " finished");
    }

    private void Fail(int run, Product product, PurchaseFailureReason reason) =>
        Later(run, () => listener?.OnPurchaseFailed(product, reason));

    private static Product Unlisted(string productId) =>
        new(new ProductDefinition(productId, ProductType.Consumable), new ProductMetadata("", productId, "", "", 0)) { AvailableToPurchase = false };

    // Listener calls come in a later frame, and only to the listener of the same initialisation.
    private void Later(int run, Action work) => MainThread.Post(() =>
    {
        if (run == generation) work();
    });

    private void CloseSheet()
    {
        var current = Sheet;
        sheet = null;
        current?.Dismiss();
    }

    public T? GetExtension<T>() where T : class => this as T;

    public void Dispose()
    {
        generation++;
        CloseSheet();
        signer.Dispose();
    }
}
