using Velmora.Engine.Hosting;
namespace Velmora.Engine.Purchasing;

/// <summary>
/// The phone's in-app purchase service: initialise it with a catalogue and a listener; it answers in a
/// later frame with the products and their prices, sells them, delivers each paid purchase to the
/// listener and keeps it open until it is completed or confirmed. Purchases left open when the app ends
/// are delivered again after the next initialisation. Every listener call comes on the frame thread.
/// </summary>
public interface IPurchaseService
{
    /// <summary>Starts (or restarts, with a new listener) the service.</summary>
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}

/// <summary>What the app can do once the service is ready.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Starts buying a product by the app's id; the outcome comes to the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>The same for a named buyer (the player's id): the store signs it into the receipt and keeps it with the purchase.</summary>
    void InitiatePurchase(string productId, string? accountId) => InitiatePurchase(productId);

    /// <summary>Finishes a purchase that the listener answered as pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>Store-specific extras; the desktop store has none worth naming.</summary>
public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class;
}

/// <summary>The app's side of the purchase service.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);

    /// <summary>A paid purchase. Complete finishes it at once; pending keeps it open until confirmed.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}

/// <summary>A paid purchase as delivered: the product with this purchase's receipt and transaction id.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product PurchasedProduct { get; } = purchasedProduct;
}

public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>The purchase service the app uses; the host or a test puts one in place.</summary>
public static class PurchaseServices
{
    /// <summary>The current host's purchase service: null until set; the app installs its store on first use.</summary>
    public static IPurchaseService? Current
    {
        get => CurrentHost.Services.Find<IPurchaseService>();
        set => CurrentHost.Services.Set(value);
    }

    public static void Reset()
    {
        if (CurrentHost.Services.Take<IPurchaseService>() is IDisposable disposable) disposable.Dispose();
    }
}
