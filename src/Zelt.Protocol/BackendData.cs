using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>
/// A JSON object with typed getters. A getter yields null when the field is absent, is JSON null or
/// holds a value of another type; it never reads an absent field as zero or the empty text.
/// The object is shared, not copied: nested objects read through <see cref="GetObject"/> see the same nodes.
/// </summary>
public class BackendData
{
    public BackendData() : this(new JsonObject()) { }

    public BackendData(JsonObject json) => Json = json ?? throw new ArgumentNullException(nameof(json));

    /// <summary>The underlying object.</summary>
    public JsonObject Json { get; }

    /// <summary>Parses a JSON object text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static BackendData Parse(string json) =>
        JsonNode.Parse(json) is JsonObject o ? new BackendData(o) : throw new JsonException("not a JSON object");

    /// <summary>Parses a JSON object text, or null when it is not a JSON object.</summary>
    public static BackendData? TryParse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonNode.Parse(json) is JsonObject o ? new BackendData(o) : null; }
        catch (JsonException) { return null; }
    }

    public bool ContainsKey(string name) => Json.ContainsKey(name);

    public IEnumerable<string> Keys => Json.Select(p => p.Key);

    public string? GetString(string name) => AsString(Json[name]);

    /// <summary>A number as a 32-bit integer (fraction dropped); null when absent or out of range.</summary>
    public int? GetInt(string name)
    {
        var v = AsLong(Json[name]);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v.Value : null;
    }

    /// <summary>A number as a 64-bit integer (fraction dropped); null when absent or out of range.</summary>
    public long? GetLong(string name) => AsLong(Json[name]);

    /// <summary>A number, used as a 64-bit whole number; the same as <see cref="GetLong"/>.</summary>
    public long? GetNumber(string name) => AsLong(Json[name]);

    /// <summary>A number as a floating-point value.</summary>
    public double? GetDouble(string name) => AsDouble(Json[name]);

    public bool? GetBoolean(string name) =>
        Json[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v.GetValueKind() == JsonValueKind.True
            : null;

    public BackendData? GetObject(string name) => Json[name] is JsonObject o ? new BackendData(o) : null;

    /// <summary>The objects of a list, in order; entries that are not objects are skipped.</summary>
    public List<BackendData>? GetObjectList(string name) =>
        Json[name] is JsonArray a ? a.OfType<JsonObject>().Select(o => new BackendData(o)).ToList() : null;

    /// <summary>The texts of a list, in order; entries that are not texts are skipped.</summary>
    public List<string>? GetStringList(string name) =>
        Json[name] is JsonArray a ? a.Select(AsString).OfType<string>().ToList() : null;

    /// <summary>The whole object as JSON text.</summary>
    public string JSON => Json.ToJsonString();

    public override string ToString() => JSON;

    /// <summary>A node's text, or null when it is not a JSON string.</summary>
    public static string? AsString(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>A node's number as a 64-bit integer (fraction dropped), or null when it is not a number or out of range.</summary>
    public static long? AsLong(JsonNode? node)
    {
        if (!IsNumber(node)) return null;
        var text = node!.ToJsonString();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            d = decimal.Truncate(d);
            return d is >= long.MinValue and <= long.MaxValue ? (long)d : null;
        }
        return null; // beyond any 64-bit value
    }

    /// <summary>A node's number as a finite floating-point value, or null.</summary>
    public static double? AsDouble(JsonNode? node)
    {
        if (!IsNumber(node)) return null;
        return double.TryParse(node!.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
               && double.IsFinite(d) ? d : null;
    }

    private static bool IsNumber(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
}
