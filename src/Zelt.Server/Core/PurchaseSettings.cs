
namespace Zelt.Server.Core;

/// <summary>
/// Settings of store purchases: "Purchases:PublicKey" (the store's RSA public key, PEM or base64 DER) and
/// "Purchases:PackageName". The default key is the desktop sandbox store's; its private half is a test
/// fixture shipped with the sandbox store, so a real deployment sets its own store key.
/// </summary>
public sealed class PurchaseSettings
{
    public const string SandboxPublicKey =
        "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAtGFbORRK8+oMI6tkaVpR2HN5mWq1aEkRP3KZ7Re01OSuxvOsGDDZLyj0yr8wFC60j8Rok7IeDm8rr0AsK3+YxaHB32CaJXhKYwKb8xwkrAOGAg/oXG29OXhOv/zgLCewApW+KLfd09x9BfiSzKu9kV/o7k/oP0laQX9d3OXuUAIxoNd/yXvhgZ+IhhJkAdUZgm49kiPt3CLFKF9gmsBF4jyrUiqmxPWplnaaByO9SGS+iFu5wnzF8Qxk1vNAPEW3xVgZdcibrz3u3I3jZ1Sj3O0IFiSXMD0ZwDUJpaGpUnUtJNZ7CtGRAhfFAHTuUAWDhTLxKxGOXtfS8kc45Dwo0wIDAQAB";

    public string PublicKey { get; init; } = SandboxPublicKey;
    public string PackageName { get; init; } = "com.tandrel.velmora";

    public static PurchaseSettings From(PurchasesOptions s) => new()
    {
        PublicKey = string.IsNullOrWhiteSpace(s.PublicKey) ? SandboxPublicKey : s.PublicKey,
        PackageName = string.IsNullOrWhiteSpace(s.PackageName) ? "com.tandrel.velmora" : s.PackageName,
    };
}
