namespace Zelt.Server.Core;

/// <summary>One coin pack of the store, as the store sells it.</summary>
public sealed record StorePack(string PackId, long Coins, long Dazid)
{
    public string ProductId => StorePacks.ProductPrefix + PackId;
}

/// <summary>The six coin packs; the coins and Dazid credited for each are decided here, not by the app.</summary>
public static class StorePacks
{
    public const string ProductPrefix = "com.tandrel.velmora.";

    public static readonly IReadOnlyList<StorePack> All =
    [
        new("starter_pack", 100_000, 200),
        new("bronze_pack", 1_800_000, 500),
        new("silver_pack", 2_800_000, 900),
        new("gold_pack", 9_000_000, 1_500),
        new("platinum_pack", 33_000_000, 2_500),
        new("diamond_pack", 107_000_000, 5_000),
    ];

    private static readonly Dictionary<string, StorePack> ByProduct = All.ToDictionary(p => p.ProductId, StringComparer.Ordinal);

    public static StorePack? FindByProductId(string? productId) =>
        productId != null && ByProduct.TryGetValue(productId, out var p) ? p : null;
}
