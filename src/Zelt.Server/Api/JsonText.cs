using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelt.Server.Api;

/// <summary>
/// Checks every name and text of a parsed JSON tree before anything reads it: a lone surrogate escape
/// ("\ud800") cannot be read as text at all, and a NUL character cannot be stored in a database text.
/// </summary>
public static class JsonText
{
    /// <summary>Null when every text is usable; otherwise why not.</summary>
    public static string? Problem(JsonNode? node, int maxDepth = 128)
    {
        try
        {
            return Walk(node, maxDepth);
        }
        catch (InvalidOperationException)
        {
            // Reading a text with a lone surrogate escape throws here: the frame cannot be read.
            return "a text holds a lone surrogate escape, which is not valid Unicode";
        }
    }

    private static string? Walk(JsonNode? node, int depth)
    {
        if (depth < 0) return "the JSON is nested too deeply";
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    if (Bad(name) is { } p) return p;
                    if (Walk(value, depth - 1) is { } q) return q;
                }
                return null;
            case JsonArray a:
                foreach (var item in a)
                    if (Walk(item, depth - 1) is { } q) return q;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return Bad(v.GetValue<string>());
            default:
                return null;
        }
    }

    private static string? Bad(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\0') return "a text holds a NUL character";
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                return "a text holds a lone surrogate escape, which is not valid Unicode";
            }
            if (char.IsLowSurrogate(ch)) return "a text holds a lone surrogate escape, which is not valid Unicode";
        }
        return null;
    }
}
