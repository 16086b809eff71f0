
namespace Zelt.Server.Core;

/// <summary>
/// Settings of store purchases: "Purchases:PublicKey" (the store's RSA public key, PEM or base64 DER),
/// "Purchases:PackageName" and "Purchases:AllowSandbox". Receipts of the desktop sandbox store, whose
/// private key ships with the app, are accepted only when "Purchases:AllowSandbox" is true (the app's
/// embedded demo server sets it); otherwise they are refused, whatever key is set.
/// </summary>
public sealed class PurchaseSettings
{
    public const string SandboxPublicKey =
        "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAtGFbORRK8+oMI6tkaVpR2HN5mWq1aEkRP3KZ7Re01OSuxvOsGDDZLyj0yr8wFC60j8Rok7IeDm8rr0AsK3+YxaHB32CaJXhKYwKb8xwkrAOGAg/oXG29OXhOv/zgLCewApW+KLfd09x9BfiSzKu9kV/o7k/oP0laQX9d3OXuUAIxoNd/yXvhgZ+IhhJkAdUZgm49kiPt3CLFKF9gmsBF4jyrUiqmxPWplnaaByO9SGS+iFu5wnzF8Qxk1vNAPEW3xVgZdcibrz3u3I3jZ1Sj3O0IFiSXMD0ZwDUJpaGpUnUtJNZ7CtGRAhfFAHTuUAWDhTLxKxGOXtfS8kc45Dwo0wIDAQAB";

    /// <summary>The store's key; null when none is set (only sandbox receipts can then be accepted, if allowed).</summary>
    public string? PublicKey { get; init; }
    public string PackageName { get; init; } = "com.tandrel.velmora";

    /// <summary>Accept receipts signed with the sandbox store's key.</summary>
    public bool AllowSandbox { get; init; }

    /// <summary>The store key, unless it is the sandbox key (which only the sandbox switch admits).</summary>
    public string? StoreKey => string.IsNullOrWhiteSpace(PublicKey) || IsSandboxKey(PublicKey) ? null : PublicKey;

    /// <summary>One line for the start-up log: which receipts this server accepts.</summary>
    public string Mode => (StoreKey != null, AllowSandbox) switch
    {
        (true, false) => "Purchases: store receipts are verified with Purchases:PublicKey; sandbox receipts are refused.",
        (true, true) => "Purchases: store receipts are verified with Purchases:PublicKey; sandbox receipts are ACCEPTED (Purchases:AllowSandbox is on).",
        (false, true) => "Purchases: sandbox mode: receipts of the desktop sandbox store are accepted (Purchases:AllowSandbox is on); no store key is set.",
        _ => "Purchases: no store key is set (Purchases:PublicKey) and sandbox receipts are refused: every purchase is refused.",
    };

    private static bool IsSandboxKey(string key) =>
        string.Equals(Normalise(key), SandboxPublicKey, StringComparison.Ordinal);

    private static string Normalise(string key) =>
        new([.. key.Replace("-----BEGIN PUBLIC KEY-----", "").Replace("-----END PUBLIC KEY-----", "").Where(ch => !char.IsWhiteSpace(ch))]);

    public static PurchaseSettings From(PurchasesOptions s) => new()
    {
        PublicKey = string.IsNullOrWhiteSpace(s.PublicKey) ? null : s.PublicKey,
        PackageName = string.IsNullOrWhiteSpace(s.PackageName) ? "com.tandrel.velmora" : s.PackageName,
        AllowSandbox = s.AllowSandbox,
    };

    public static PurchaseSettings From(IConfiguration configuration) =>
        From(configuration.GetSection("Purchases").Get<PurchasesOptions>() ?? new PurchasesOptions());
}
