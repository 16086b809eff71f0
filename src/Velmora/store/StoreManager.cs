using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Scenes.Lobby;
using Zelt.Protocol;

namespace Velmora.Store;

/// <summary>
/// The coin shop: hands the pack catalogue to the purchase service, builds a tile per product it lists,
/// buys one pack at a time, and sends every paid purchase to the backend, which validates and credits
/// it; only then is the purchase confirmed to the service.
/// </summary>
public sealed class StoreManager : Component, IStoreListener
{
    public const string ProcessingFailureText = "Purchase Error: Please contact support: ";
    public const string ProcessingFailureCode = " (zelt-android-processing-failure)";

    /// <summary>The live store; a store of a lobby that has been left gives way to the next one.</summary>
    public static StoreManager? Instance => HostInstance<StoreManager>.Value;

    /// <summary>The shop's widgets as its builder made them.</summary>
    public ShopView View { get; private set; } = new();

    /// <summary>Takes the shop's widgets.</summary>
    public void Use(ShopView view) => View = view;

    public IStoreController? controller;
    public IExtensionProvider? extensions;
    public ConfigurationBuilder? builder;
    public readonly Dictionary<string, (int coins, int dazid)> productCurrencyValues = new(StringComparer.Ordinal);
    /// <summary>True while no purchase of this run is in flight.</summary>
    public bool isProcessed = true;
    public string bestValueId = "diamond_pack";
    public string popularId = "gold_pack";
    public Prefab? bestValueFlag => View.BestValueFlag;
    public Prefab? popularFlag => View.PopularFlag;
    public SceneObject? productsContainer => View.ProductsContainer;
    public Prefab? productTemplate => View.ProductTemplate;
    public SceneObject? notAvailableText => View.NotAvailableText;
    /// <summary>The purchase service; the app's default when the scene sets none.</summary>
    public IPurchaseService? purchaseService;
    /// <summary>Purchases waiting to be validated again, with the shop's retry strip.</summary>
    public PurchaseRetry? retry => View.Retry;

    /// <summary>The backend's refusals that no later attempt can change.</summary>
    public static readonly IReadOnlySet<string> FinalRefusals = new HashSet<string>(StringComparer.Ordinal)
    {
        "ORDER_ALREADY_CREDITED", "SIGNATURE_INVALID", "RECEIPT_MISSING", "RECEIPT_INVALID", "PACKAGE_MISMATCH", "PRODUCT_UNKNOWN", "PURCHASE_NOT_PAID",
    };

    private bool initialised;
    private string? buyingProductId;

    /// <summary>Failure texts by reason.</summary>
    public static string FailureText(PurchaseFailureReason reason) => reason switch
    {
        PurchaseFailureReason.PurchasingUnavailable => "Purchase Failure: Service Unavailable",
        PurchaseFailureReason.ExistingPurchasePending => "Purchase Failure: Existing Purchase Pending",
        PurchaseFailureReason.ProductUnavailable => "Purchase Failure: Product Unavailable",
        PurchaseFailureReason.SignatureInvalid => "Purchase Failure: Something went wrong with your purchase",
        PurchaseFailureReason.UserCancelled => "Purchase Failure: Cancelled Purchase",
        PurchaseFailureReason.PaymentDeclined => "Purchase Failure: Payment Declined",
        PurchaseFailureReason.DuplicateTransaction => "Purchase Failure: Duplicate Transaction",
        _ => "Purchase Failure: Something went wrong with your purchase",
    };

    protected override void Awake()
    {
        HostInstance<StoreManager>.TrySet(this);
        productCurrencyValues.Clear();
        foreach (var pack in CoinPacks.All) productCurrencyValues[pack.Id] = (pack.Coins, pack.Dazid);
    }

    protected override void OnDestroy()
    {
        HostInstance<StoreManager>.Clear(this);
    }

    protected override void OnEnable()
    {
        if (initialised) return;
        initialised = true;
        builder = new ConfigurationBuilder();
        foreach (var pack in CoinPacks.All)
            builder.AddProduct(pack.Id, ProductType.Consumable, new StoreProductIds().Add(pack.StoreId, StoreNames.AppleAppStore, StoreNames.GooglePlay));
        (purchaseService ??= CoinPacks.Service).Initialize(this, builder);
    }

    private static LobbySceneManager? Lobby => LobbySceneManager.Instance is { IsDestroyed: false } lobby ? lobby : null;

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
        if (IsDestroyed) return;
        productsContainer?.DestroyChildren();
        var products = controller.Products.All;
        foreach (var product in products)
        {
            if (productTemplate is null || productsContainer is null) break;
            var id = product.Definition.Id;
            var (coins, dazid) = productCurrencyValues.TryGetValue(id, out var values) ? values : (0, 0);
            var tile = Instantiate(productTemplate, productsContainer);
            tile.GetComponentInChildren<StoreProduct>(includeInactive: true)?
                .SetProduct(id, product.Metadata.LocalizedPriceString, coins, dazid, id == bestValueId, id == popularId);
        }
        notAvailableText?.SetActive(products.Count == 0);
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, null);

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        Log.Warning("The store is not available: " + reason + (message is null ? "" : " (" + message + ")"));
        if (IsDestroyed) return;
        productsContainer?.DestroyChildren();
        notAvailableText?.SetActive(true);
    }

    /// <summary>A tile's buy action. Ignored while another purchase is in flight.</summary>
    public void InitiatePurchase(string productId)
    {
        if (!isProcessed) return;
        // a paid purchase of this pack waits for its validation: buying again validates it again
        if (retry is { } waiting && waiting.Waiting.FirstOrDefault(p => p.Definition.Id == productId) is { } open)
        {
            Revalidate(open);
            return;
        }
        Lobby?.UIUpdate();
        SetProcessed(false);
        buyingProductId = productId;
        if (controller is null)
        {
            OnPurchaseFailed(new Product(new ProductDefinition(productId, ProductType.Consumable), new ProductMetadata("", "", "", "", 0)),
                PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        controller.InitiatePurchase(productId, CurrentPlayerId);
    }

    /// <summary>The signed-in player's id, which the store keeps as the buyer.</summary>
    private static string? CurrentPlayerId => BackendService.IsGuest ? null : GameUtility.GetAppManager()?.CurrentUser?.playerID;

    /// <summary>Every validation of one purchase carries the same request id, so the server credits it once.</summary>
    public static string RequestIdFor(Product product) => "buy-" + (product.TransactionId ?? product.Definition.Id);

    /// <summary>Validates a waiting purchase again (the retry strip, the back-off, a second tap on its pack).</summary>
    public void Revalidate(Product product)
    {
        var receipt = new GooglePurchaseData(product.Receipt);
        Log.Info("Purchase of " + product.Definition.Id + " sent for validation again");
        BackendService.GooglePlayBuyGoods(receipt.inAppDataSignature, receipt.inAppPurchaseData, RequestIdFor(product), reply => FinishEarlier(product, reply));
    }

    /// <summary>Marks a purchase as in flight (false) or finished (true); the loading overlay shows meanwhile.</summary>
    public void SetProcessed(bool processed)
    {
        isProcessed = processed;
        if (processed) buyingProductId = null;
        var lobby = Lobby;
        lobby?.UIUpdate();
        lobby?.settingsLoading?.SetActive(!processed);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        var product = purchaseEvent.PurchasedProduct;
        var receipt = new GooglePurchaseData(product.Receipt);
        if (isProcessed || product.Definition.Id != buyingProductId)
        {
            // Paid in an earlier run and never confirmed (the app closed first): the backend credits
            // each order once, so it is sent again and finished once the backend has decided. A guest
            // has no account to credit: it stays open for the next signed-in start.
            if (BackendService.IsGuest)
            {
                Log.Info("Unfinished purchase of " + product.Definition.Id + " kept for a signed-in player");
                return PurchaseProcessingResult.Pending;
            }
            // bought by another player on this device: it waits for that player to sign in
            if (receipt.accountId is { } buyer && buyer != CurrentPlayerId)
            {
                Log.Info("Unfinished purchase of " + product.Definition.Id + " belongs to another player; kept for them");
                return PurchaseProcessingResult.Pending;
            }
            Log.Info("Unfinished purchase of " + product.Definition.Id + " sent for validation");
            BackendService.GooglePlayBuyGoods(receipt.inAppDataSignature, receipt.inAppPurchaseData, RequestIdFor(product), reply => FinishEarlier(product, reply));
            return PurchaseProcessingResult.Pending;
        }
        BackendService.GooglePlayBuyGoods(receipt.inAppDataSignature, receipt.inAppPurchaseData, RequestIdFor(product), reply => Validated(product, reply));
        return PurchaseProcessingResult.Pending;
    }

    private void Validated(Product product, BuyVirtualGoodResponse reply)
    {
        SetProcessed(true);
        if (reply.HasErrors)
        {
            var code = ErrorCode(reply);
            Log.Warning("Purchase not credited: " + code);
            if (!FinalRefusals.Contains(code) && retry is not null)
            {
                // paid, not confirmed: it is tried again by itself and from the shop's strip
                retry.Failed(product);
                return;
            }
            DialogManager.Instance?.Open(ProcessingFailureText + AppSettings.CurrentLinks.SupportEmail + ProcessingFailureCode);
            return; // stays open; delivered again at the next start
        }
        Credited(product);
    }

    private void FinishEarlier(Product product, BuyVirtualGoodResponse reply)
    {
        if (!reply.HasErrors)
        {
            Credited(product);
            return;
        }
        var code = ErrorCode(reply);
        if (!FinalRefusals.Contains(code))
        {
            Log.Warning("Unfinished purchase of " + product.Definition.Id + " not validated (" + code + "); tried again later");
            retry?.Failed(product);
            return;
        }
        // The backend has decided for good (already credited, or never creditable): finish it without credit.
        Log.Warning("Unfinished purchase of " + product.Definition.Id + " finished without credit: " + code);
        retry?.Settled(product);
        controller?.ConfirmPendingPurchase(product);
    }

    private void Credited(Product product)
    {
        retry?.Settled(product);
        controller?.ConfirmPendingPurchase(product);
        var lobby = Lobby;
        lobby?.Celebrate();
        BackendService.UpdateUserAccount(() => Lobby?.UIUpdate());
        lobby?.CheckIAPCount();
    }

    private static string ErrorCode(BuyVirtualGoodResponse reply) =>
        reply.Errors?.GetObject("error")?.GetString("errorCode") ?? reply.Errors?.JSON ?? "error";

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        Log.Warning("Purchase of " + product.Definition.Id + " failed: " + failureReason);
        SetProcessed(true);
        DialogManager.Instance?.Open(FailureText(failureReason));
    }
}

/// <summary>The coin shop's widgets: the pack grid with its tile and flag templates, the closed notice and the retry strip.</summary>
public sealed record ShopView
{
    public SceneObject? ProductsContainer { get; init; }
    public Prefab? ProductTemplate { get; init; }
    public Prefab? BestValueFlag { get; init; }
    public Prefab? PopularFlag { get; init; }
    public SceneObject? NotAvailableText { get; init; }
    public PurchaseRetry? Retry { get; init; }
}
