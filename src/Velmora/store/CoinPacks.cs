using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.Storage;

namespace Velmora.Store;

/// <summary>One coin pack: the catalogue id, its coins and Dazid as shown on the tile, and the sandbox price.</summary>
public sealed record CoinPack(string Id, int Coins, int Dazid, string Title, decimal SandboxPrice)
{
    /// <summary>The id in both phone stores.</summary>
    public string StoreId => CoinPacks.ProductPrefix + Id;
}

/// <summary>The six packs the shop sells, in shop order. The amounts credited are the backend's.</summary>
public static class CoinPacks
{
    public const string PackageName = "com.tandrel.velmora";
    public const string ProductPrefix = PackageName + ".";

    /// <summary>File of the sandbox store's unfinished purchases, in the data folder.</summary>
    public const string SandboxJournalFile = "sandbox-store.json";

    public static readonly IReadOnlyList<CoinPack> All =
    [
        new("starter_pack", 100_000, 200, "Starter Pack", 0.99m),
        new("bronze_pack", 1_800_000, 500, "Bronze Pack", 4.99m),
        new("silver_pack", 2_800_000, 900, "Silver Pack", 9.99m),
        new("gold_pack", 9_000_000, 1_500, "Gold Pack", 19.99m),
        new("platinum_pack", 33_000_000, 2_500, "Platinum Pack", 49.99m),
        new("diamond_pack", 107_000_000, 5_000, "Diamond Pack", 99.99m),
    ];

    /// <summary>The purchase service in use; on the desktop the sandbox store, made on first use.</summary>
    public static IPurchaseService Service => PurchaseServices.Current ??= CreateConfigured();

    /// <summary>The sandbox store in the data folder with the configured key.</summary>
    public static IPurchaseService CreateConfigured() => CreateSandboxStore(AppDataFolder.Current, ConfiguredSandboxKey());

    /// <summary>The sandbox key from the "Store:SandboxKeyFile" setting, or null for the built-in one.</summary>
    private static string? ConfiguredSandboxKey()
    {
        var path = AppSettings.Current.Store.SandboxKeyFile;
        if (string.IsNullOrWhiteSpace(path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Store:SandboxKeyFile could not be read (" + e.GetType().Name + "); the built-in sandbox key is used");
            return null;
        }
    }

    /// <summary>The desktop store, selling the six packs at their sandbox prices, keeping open purchases in <paramref name="dataFolder"/>.</summary>
    public static SandboxStore CreateSandboxStore(string dataFolder, string? privateKeyPem = null) => new(new SandboxStoreOptions
    {
        PackageName = PackageName,
        JournalPath = Path.Combine(dataFolder, SandboxJournalFile),
        Prices = All.ToDictionary(p => p.StoreId, p => p.SandboxPrice, StringComparer.Ordinal),
        Titles = All.ToDictionary(p => p.StoreId, p => p.Title, StringComparer.Ordinal),
        PrivateKeyPem = privateKeyPem,
    });
}
