using Velmora.Engine.Purchasing;

namespace Velmora.Tests.Store;

/// <summary>A purchase service the test drives by hand: it answers nothing until told to.</summary>
public sealed class FakePurchaseService : IPurchaseService, IStoreController, IExtensionProvider
{
    public IStoreListener? Listener { get; private set; }
    public ConfigurationBuilder? Builder { get; private set; }
    public int Initializations { get; private set; }
    public List<string> Purchases { get; } = [];
    public List<Product> Confirmed { get; } = [];
    public ProductCollection Products { get; private set; } = new([]);

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        Listener = listener;
        Builder = builder;
        Initializations++;
    }

    /// <summary>Lists the catalogue's products (all, or the given ids) at "$n.99" prices and reports ready.</summary>
    public void Ready(params string[] only)
    {
        var listed = Builder!.Products.Where(p => only.Length == 0 || only.Contains(p.Id))
            .Select((p, i) => new Product(p, new ProductMetadata("$" + i + ".99", p.Id, "", "USD", i + 0.99m))).ToList();
        Products = new ProductCollection(listed);
        Listener!.OnInitialized(this, this);
    }

    public void InitiatePurchase(string productId) => Purchases.Add(productId);

    public void ConfirmPendingPurchase(Product product) => Confirmed.Add(product);

    /// <summary>Delivers a paid purchase with the receipt; returns what the app answered.</summary>
    public PurchaseProcessingResult Deliver(string productId, string receipt, string transactionId = "GPA.0000-0000-0000-00001")
    {
        var product = Products.WithId(productId) ?? throw new InvalidOperationException("not listed: " + productId);
        var delivered = new Product(product.Definition, product.Metadata) { Receipt = receipt, TransactionId = transactionId };
        return Listener!.ProcessPurchase(new PurchaseEventArgs(delivered));
    }

    public void Fail(string productId, PurchaseFailureReason reason) =>
        Listener!.OnPurchaseFailed(Products.WithId(productId)!, reason);

    public T? GetExtension<T>() where T : class => null;
}
