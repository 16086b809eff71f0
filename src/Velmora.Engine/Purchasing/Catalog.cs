namespace Velmora.Engine.Purchasing;

/// <summary>The names of the phone stores a product id can be given for.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";
}

public enum ProductType
{
    /// <summary>Bought again and again; each purchase is finished once the goods are delivered.</summary>
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>A product's identifier in each store that sells it.</summary>
public sealed class StoreProductIds
{
    private readonly Dictionary<string, string> byStore = new(StringComparer.Ordinal);

    public StoreProductIds Add(string storeProductId, params string[] stores)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storeProductId);
        foreach (var store in stores) byStore[store] = storeProductId;
        return this;
    }

    public string? For(string store) => byStore.TryGetValue(store, out var id) ? id : null;

    public IReadOnlyDictionary<string, string> All => byStore;
}

/// <summary>One product of the catalogue: the app's id, its kind and its per-store ids.</summary>
public sealed class ProductDefinition(string id, ProductType type, StoreProductIds? storeIds = null)
{
    public string Id { get; } = id;
    public ProductType Type { get; } = type;
    public StoreProductIds StoreIds { get; } = storeIds ?? new StoreProductIds();

    /// <summary>The id in the given store, or the app's id when the store has none of its own.</summary>
    public string StoreSpecificId(string store) => StoreIds.For(store) ?? Id;
}

/// <summary>The product catalogue handed to the purchase service.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> products = [];

    public IReadOnlyList<ProductDefinition> Products => products;

    public ConfigurationBuilder AddProduct(string id, ProductType type, StoreProductIds? storeIds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        if (products.Any(p => p.Id == id)) throw new ArgumentException($"product '{id}' is in the catalogue already", nameof(id));
        products.Add(new ProductDefinition(id, type, storeIds));
        return this;
    }
}

/// <summary>What the store says about a product: its price text in the player's currency, title and description.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, string LocalizedTitle, string LocalizedDescription,
    string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>
/// A product as the store lists it. <see cref="Receipt"/> and <see cref="TransactionId"/> are those of
/// the purchase being delivered or last delivered.
/// </summary>
public sealed class Product(ProductDefinition definition, ProductMetadata metadata)
{
    public ProductDefinition Definition { get; } = definition;
    public ProductMetadata Metadata { get; } = metadata;
    public bool AvailableToPurchase { get; set; } = true;
    public string? Receipt { get; set; }
    public string? TransactionId { get; set; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    public override string ToString() => Definition.Id;
}

/// <summary>The products the store lists, in its own order.</summary>
public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> All { get; } = all;

    public Product? WithId(string id) => All.FirstOrDefault(p => p.Definition.Id == id);

    public Product? WithStoreSpecificId(string store, string storeId) =>
        All.FirstOrDefault(p => p.Definition.StoreSpecificId(store) == storeId);
}
