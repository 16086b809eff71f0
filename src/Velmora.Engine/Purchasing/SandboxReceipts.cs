using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Purchasing;

/// <summary>
/// Makes receipts in the phone store's shape and signs them with the sandbox store's RSA key: the signed
/// data is a compact JSON object (orderId, packageName, productId, purchaseTime in milliseconds,
/// purchaseState 0, purchaseToken) and the signature is base64 of RSA PKCS#1 v1.5 with SHA-256 over its
/// UTF-8 bytes.
/// </summary>
public sealed class SandboxReceiptSigner : IDisposable
{
    /// <summary>Name of the embedded sandbox key (a published test key; it only ever signs sandbox receipts).</summary>
    public const string EmbeddedKeyName = "Velmora.Engine.Purchasing.sandbox-store-key.pem";

    private readonly RSA rsa;

    public SandboxReceiptSigner(string privateKeyPem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(privateKeyPem);
        rsa = RSA.Create();
        try { rsa.ImportFromPem(privateKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new CryptographicException("The sandbox store key is not an RSA private key in PEM form", e);
        }
        if (rsa.KeySize < 2048)
        {
            rsa.Dispose();
            throw new CryptographicException("The sandbox store key must have at least 2048 bits");
        }
    }

    /// <summary>The sandbox key that ships inside the engine.</summary>
    public static string EmbeddedKeyPem()
    {
        using var stream = typeof(SandboxReceiptSigner).Assembly.GetManifestResourceStream(EmbeddedKeyName)
            ?? throw new InvalidOperationException("The sandbox store key is missing from " + typeof(SandboxReceiptSigner).Assembly.GetName().Name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The public half, as base64 of the DER SubjectPublicKeyInfo (what a server is configured with).</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());

    /// <summary>The signed data of one purchase, member by member in the store's order.</summary>
    public static string SignedData(string orderId, string packageName, string productId, long purchaseTimeMs, string purchaseToken) =>
        SignedData(orderId, packageName, productId, purchaseTimeMs, purchaseToken, null);

    /// <summary>The same with the buyer's account id ("obfuscatedAccountId"), which the server checks against the player.</summary>
    public static string SignedData(string orderId, string packageName, string productId, long purchaseTimeMs, string purchaseToken, string? accountId)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("orderId", orderId);
            w.WriteString("packageName", packageName);
            w.WriteString("productId", productId);
            w.WriteNumber("purchaseTime", purchaseTimeMs);
            w.WriteNumber("purchaseState", 0);
            w.WriteString("purchaseToken", purchaseToken);
            if (accountId is not null) w.WriteString("obfuscatedAccountId", accountId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string Sign(string signedData)
    {
        ArgumentNullException.ThrowIfNull(signedData);
        var signature = rsa.SignData(Encoding.UTF8.GetBytes(signedData), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return Convert.ToBase64String(signature);
    }

    /// <summary>
    /// The receipt the service hands to the app: {"Store", "TransactionID", "Payload"}, where "Payload" is
    /// a JSON text with "json" (the signed data, exactly as signed) and "signature".
    /// </summary>
    public static string Receipt(string store, string transactionId, string signedData, string signature)
    {
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = signedData, ["signature"] = signature });
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = store,
            ["TransactionID"] = transactionId,
            ["Payload"] = payload,
        });
    }

    /// <summary>A fresh order id in the store's style: "GPA." and four groups of digits.</summary>
    public static string NewOrderId()
    {
        var digits = RandomNumberGenerator.GetString("0123456789", 17);
        return "GPA." + digits[..4] + "-" + digits[4..8] + "-" + digits[8..12] + "-" + digits[12..];
    }

    /// <summary>An opaque, unguessable purchase token.</summary>
    public static string NewPurchaseToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => rsa.Dispose();
}
