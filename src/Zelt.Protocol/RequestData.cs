using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>
/// The write side of <see cref="BackendData"/>: builds an object field by field, in insertion order.
/// Adding a field that is already present replaces its value in place.
/// </summary>
public sealed class RequestData : BackendData
{
    public RequestData() { }

    public RequestData(JsonObject json) : base(json) { }

    /// <summary>Adds a text; a null text removes the field.</summary>
    public RequestData AddString(string name, string? value)
    {
        if (value is null) Json.Remove(name);
        else Json[name] = value;
        return this;
    }

    public RequestData AddNumber(string name, long value)
    {
        Json[name] = value;
        return this;
    }

    /// <summary>Adds a floating-point number; NaN and infinities have no JSON form and are refused.</summary>
    public RequestData AddNumber(string name, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "not a finite number");
        Json[name] = value;
        return this;
    }

    public RequestData AddBoolean(string name, bool value)
    {
        Json[name] = value;
        return this;
    }

    /// <summary>Adds a copy of the object; a null object removes the field.</summary>
    public RequestData AddObject(string name, BackendData? value)
    {
        if (value is null) Json.Remove(name);
        else Json[name] = value.Json.DeepClone();
        return this;
    }

    public RequestData AddStringList(string name, IEnumerable<string> values)
    {
        Json[name] = new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
        return this;
    }

    /// <summary>Adds copies of the objects as a list.</summary>
    public RequestData AddObjectList(string name, IEnumerable<BackendData> values)
    {
        Json[name] = new JsonArray(values.Select(v => (JsonNode?)v.Json.DeepClone()).ToArray());
        return this;
    }
}
