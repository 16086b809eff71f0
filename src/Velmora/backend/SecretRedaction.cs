using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Masks the game and wheel session tokens that launch replies carry (in page settings as
/// "token":"…" and in addresses as #token=… or ?token=…) and any other "…token" field such as a
/// receipt's "purchaseToken", so no log line or overlay shows one.
/// </summary>
public static partial class SecretRedaction
{
    public const string Mask = "***";

    [GeneratedRegex(@"((?:\\*"")[a-z_]*token(?:\\*"")\s*:\s*(?:\\*""))[^""\\]*", RegexOptions.IgnoreCase)]
    private static partial Regex JsonToken();

    [GeneratedRegex(@"([#?&](?:token|access_token|session)=)[^&#""'\s\\]+", RegexOptions.IgnoreCase)]
    private static partial Regex AddressToken();

    [GeneratedRegex(@"(Bearer\s+)[A-Za-z0-9\-._~+/=]+", RegexOptions.IgnoreCase)]
    private static partial Regex BearerToken();

    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("bearer", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("session=", StringComparison.OrdinalIgnoreCase) < 0)
            return text;
        text = JsonToken().Replace(text, "$1" + Mask);
        text = AddressToken().Replace(text, "$1" + Mask);
        return BearerToken().Replace(text, "$1" + Mask);
    }

    /// <summary>Puts the mask in front of the app's log.</summary>
    public static void Install() => Log.Redactor = Apply;
}
