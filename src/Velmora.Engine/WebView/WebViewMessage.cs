namespace Velmora.Engine.WebView;

/// <summary>
/// A message from a page as the web view reports it: "velmora://close?x=1" has the scheme "velmora",
/// the path "close" and the arguments { x: 1 }.
/// </summary>
public sealed record WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args)
{
    /// <summary>The scheme pages use for messages to the app.</summary>
    public const string AppScheme = "velmora";

    public static WebViewMessage Parse(string raw)
    {
        raw ??= "";
        var rest = raw.Trim();
        var scheme = "";
        var colon = rest.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0 && rest[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
        {
            scheme = rest[..colon].ToLowerInvariant();
            rest = rest[(colon + 3)..];
        }
        var fragment = rest.IndexOf('#');
        if (fragment >= 0) rest = rest[..fragment];
        var query = "";
        var q = rest.IndexOf('?');
        if (q >= 0)
        {
            query = rest[(q + 1)..];
            rest = rest[..q];
        }
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Unescape(eq >= 0 ? pair[..eq] : pair);
            args[key] = eq >= 0 ? Unescape(pair[(eq + 1)..]) : "";
        }
        return new WebViewMessage(raw, scheme, Unescape(rest.Trim('/')), args);
    }

    /// <summary>Whether an address is a message to the app rather than a page.</summary>
    public static bool IsAppMessage(string? url) =>
        url is not null && url.StartsWith(AppScheme + ":", StringComparison.OrdinalIgnoreCase);

    private static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    public override string ToString() => $"{Scheme}://{Path} ({Args.Count} argument(s))";
}
