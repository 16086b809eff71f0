using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Purchasing;

/// <summary>One paid purchase the app has not finished yet, with its buyer.</summary>
public sealed record SandboxTransaction(
    [property: JsonPropertyName("transactionId")] string TransactionId,
    [property: JsonPropertyName("productId")] string ProductId,
    [property: JsonPropertyName("storeProductId")] string StoreProductId,
    [property: JsonPropertyName("purchaseTime")] long PurchaseTime,
    [property: JsonPropertyName("receipt")] string Receipt)
{
    /// <summary>The player who bought it; null for purchases made before buyers were kept.</summary>
    [JsonPropertyName("buyer")]
    public string? Buyer { get; init; }
}

/// <summary>
/// The unfinished purchases of the sandbox store in one JSON file, rewritten whole and atomically on
/// every change, so a crash leaves the old list or the new one. A file that does not read is moved
/// aside and the store starts empty.
/// </summary>
public sealed class SandboxJournal(string path, IStorageFileSystem? fileSystem = null)
{
    private sealed record FileShape(
        [property: JsonPropertyName("version")] int Version,
        [property: JsonPropertyName("transactions")] List<SandboxTransaction>? Transactions);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly IStorageFileSystem fs = fileSystem ?? LocalFileSystem.Instance;

    public string Path { get; } = path;

    public List<SandboxTransaction> Load()
    {
        AtomicFile.CleanStrayTemps(fs, Path);
        if (!fs.FileExists(Path)) return [];
        try
        {
            var shape = JsonSerializer.Deserialize<FileShape>(fs.ReadAllBytes(Path));
            var list = shape?.Transactions?.Where(t => t is not null && !string.IsNullOrEmpty(t.TransactionId)
                && !string.IsNullOrEmpty(t.ProductId) && !string.IsNullOrEmpty(t.Receipt)).ToList();
            if (list is not null) return list;
        }
        catch (JsonException) { }
        catch (IOException e)
        {
            Log.Error("The sandbox store's open purchases could not be read: " + e.Message);
            return [];
        }
        var aside = StoreFiles.MoveAside(fs, Path, Clock.UtcNow);
        Log.Warning("The sandbox store's open purchases did not read; " + (aside is null ? "starting empty" : "moved to " + aside));
        return [];
    }

    /// <summary>Writes the list; false (with an error logged) when the disk refused.</summary>
    public bool Save(IReadOnlyList<SandboxTransaction> transactions)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) fs.EnsureDirectory(folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileShape(1, [.. transactions]), Json);
            AtomicFile.Write(fs, Path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The sandbox store's open purchases could not be saved: " + e.Message);
            return false;
        }
    }
}
