using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelt.Server.Scripts;

/// <summary>Typed reads of request attributes; a missing or mistyped value reads as null.</summary>
public static class ScriptArgs
{
    public static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// A whole number. Integral floating-point values and digits sent as text (as some clients send ids)
    /// are accepted; anything else reads as null.
    /// </summary>
    public static long? Long(JsonObject? o, string name)
    {
        if (o?[name] is not JsonValue v) return null;
        if (v.GetValueKind() == JsonValueKind.String)
            return long.TryParse(v.GetValue<string>(), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
        if (v.GetValueKind() != JsonValueKind.Number) return null;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 9.2e18 && Math.Floor(d) == d) return (long)d;
        return null;
    }

    public static double? Number(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? d : null;

    public static bool? Bool(JsonObject? o, string name) => o?[name] is JsonValue v
        ? v.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null }
        : null;

    public static JsonObject? Object(JsonObject? o, string name) => o?[name] as JsonObject;
}
