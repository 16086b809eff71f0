using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zelt.Server.Core;

/// <summary>
/// A store receipt. The signed data is a UTF-8 JSON object in the shape the phone store uses:
/// <code>
/// {"orderId":"GPA.1234-5678-9012-34567","packageName":"com.tandrel.velmora",
///  "productId":"com.tandrel.velmora.gold_pack","purchaseTime":1700000000000,
///  "purchaseState":0,"purchaseToken":"opaque-token"}
/// </code>
/// purchaseTime is milliseconds since 1970-01-01 UTC; purchaseState 0 means purchased. The signature is
/// base64 of RSA PKCS#1 v1.5 over the exact UTF-8 bytes of the signed data, with SHA-1 (as the phone
/// store signs) or SHA-256 (as the desktop sandbox store signs). The signed data is verified byte for
/// byte before it is parsed; nothing in it is trusted until then. An optional "obfuscatedAccountId"
/// names the buyer's account (the player id the app gave the store when the purchase began).
/// </summary>
public sealed record PurchaseReceipt(string OrderId, string PackageName, string ProductId, long PurchaseTime,
    int PurchaseState, string PurchaseToken)
{
    /// <summary>The buyer's player id as signed into the receipt; null when the store was given none.</summary>
    public string? AccountId { get; init; }

    /// <summary>Parses signed data that has already been verified; null when a member is missing or of the wrong kind.</summary>
    public static PurchaseReceipt? Parse(string signedData)
    {
        try
        {
            using var doc = JsonDocument.Parse(signedData);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            string? Text(string name) =>
                r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            long? Number(string name) =>
                r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

            var orderId = Text("orderId");
            var package = Text("packageName");
            var product = Text("productId");
            var token = Text("purchaseToken");
            var time = Number("purchaseTime");
            var state = Number("purchaseState");
            if (string.IsNullOrWhiteSpace(orderId) || package == null || product == null || token == null
                || time == null || state == null)
                return null;
            return new PurchaseReceipt(orderId, package, product, time.Value, (int)state.Value, token) { AccountId = Text("obfuscatedAccountId") };
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>Checks receipt signatures against the store's RSA public key.</summary>
public sealed class PurchaseReceiptVerifier
{
    private readonly byte[] _publicKeyInfo;

    /// <param name="publicKey">PEM ("-----BEGIN PUBLIC KEY-----") or base64 of the DER SubjectPublicKeyInfo.</param>
    public PurchaseReceiptVerifier(string publicKey)
    {
        using var rsa = RSA.Create();
        if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal)) rsa.ImportFromPem(publicKey);
        else rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
        if (rsa.KeySize < 2048) throw new CryptographicException("the store public key must have at least 2048 bits");
        _publicKeyInfo = rsa.ExportSubjectPublicKeyInfo();
    }

    public bool Verify(string signedData, string signature)
    {
        if (string.IsNullOrEmpty(signedData) || string.IsNullOrEmpty(signature)) return false;
        byte[] sig;
        try { sig = Convert.FromBase64String(signature.Trim()); }
        catch (FormatException) { return false; }

        var data = Encoding.UTF8.GetBytes(signedData);
        using var rsa = RSA.Create();
        rsa.ImportSubjectPublicKeyInfo(_publicKeyInfo, out _);
        return rsa.VerifyData(data, sig, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1)
            || rsa.VerifyData(data, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }
}
