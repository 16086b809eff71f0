using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.Store;

/// <summary>
/// The signed purchase data and its signature out of a store receipt: the receipt's "Payload" is a JSON
/// text whose "json" is the purchase data, exactly as signed, and whose "signature" is its signature.
/// </summary>
public sealed partial class GooglePurchaseData
{
    public string inAppPurchaseData = "";
    public string inAppDataSignature = "";

    /// <summary>The buyer's player id signed into the purchase data ("obfuscatedAccountId"); null when the store was given none.</summary>
    public string? accountId;

    public GooglePurchaseData(string? receipt)
    {
        if (TryRead(receipt, out var data, out var signature))
        {
            inAppPurchaseData = data;
            inAppDataSignature = signature;
            accountId = Buyer(data);
            return;
        }
        Log.Info("Could not parse receipt: " + MaskTokens(receipt ?? ""));
    }

    private static bool TryRead(string? receipt, out string data, out string signature)
    {
        data = "";
        signature = "";
        if (string.IsNullOrEmpty(receipt)) return false;
        try
        {
            using var outer = JsonDocument.Parse(receipt);
            if (outer.RootElement.ValueKind != JsonValueKind.Object
                || !outer.RootElement.TryGetProperty("Payload", out var payload) || payload.ValueKind != JsonValueKind.String)
                return false;
            using var inner = JsonDocument.Parse(payload.GetString()!);
            if (inner.RootElement.ValueKind != JsonValueKind.Object
                || !inner.RootElement.TryGetProperty("json", out var json) || json.ValueKind != JsonValueKind.String
                || !inner.RootElement.TryGetProperty("signature", out var sig) || sig.ValueKind != JsonValueKind.String)
                return false;
            data = json.GetString()!;
            signature = sig.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? Buyer(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("obfuscatedAccountId", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A purchase token is a credential of the order: it never goes into a log in clear.
    [GeneratedRegex(@"(purchaseToken\\*""\s*:\s*\\*"")[^""\\]*", RegexOptions.IgnoreCase)]
    private static partial Regex PurchaseToken();

    internal static string MaskTokens(string text) => PurchaseToken().Replace(text, "$1***");
}
