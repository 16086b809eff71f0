using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>
/// A custom event: "eventKey" plus each attribute as a top-level field, in the order they are set.
/// Setting an attribute again replaces its value in place.
/// </summary>
public class EventRequest : RequestFrame<EventResponse>
{
    private static readonly HashSet<string> Reserved =
        [FrameTags.ClassField, FrameTags.RequestIdField, "eventKey", "challengeInstanceId"];

    public EventRequest(IRequestSender? sender = null) : this(sender, FrameTags.LogEventRequest) { }

    public EventRequest(string eventKey, IRequestSender? sender) : this(sender, FrameTags.LogEventRequest) => EventKey = eventKey;

    protected EventRequest(IRequestSender? sender, string classTag) : base(classTag, sender) { }

    internal EventRequest(JsonObject json) : base(json) { }

    public string? EventKey { get => ReadString("eventKey"); set => WriteString("eventKey", value); }

    /// <summary>The attributes: every field but the tag, the request id, the key and the challenge id.</summary>
    public BackendData Attributes
    {
        get
        {
            var o = new JsonObject();
            foreach (var (k, v) in Json)
                if (!Reserved.Contains(k)) o[k] = v?.DeepClone();
            return new BackendData(o);
        }
    }

    public EventRequest SetEventKey(string eventKey) { EventKey = eventKey; return this; }

    public EventRequest SetEventAttribute(string name, string? value)
    {
        CheckName(name);
        WriteString(name, value);
        return this;
    }

    /// <summary>Sets a number attribute; 32-bit values are widened.</summary>
    public EventRequest SetEventAttribute(string name, long value)
    {
        CheckName(name);
        Json[name] = value;
        return this;
    }

    /// <summary>Sets an object attribute to a copy of the object; null removes it.</summary>
    public EventRequest SetEventAttribute(string name, BackendData? value)
    {
        CheckName(name);
        if (value is null) Json.Remove(name);
        else Json[name] = value.Json.DeepClone();
        return this;
    }

    /// <summary>Sets a list-of-texts attribute.</summary>
    public EventRequest SetEventAttribute(string name, IEnumerable<string> values)
    {
        CheckName(name);
        Json[name] = new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
        return this;
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Reserved.Contains(name)) throw new ArgumentException($"\"{name}\" is not an attribute name", nameof(name));
    }

    protected override EventResponse Wrap(JsonObject reply) => new(reply);
}

/// <summary>The challenge form of an event: the same key and attributes plus "challengeInstanceId".</summary>
public class ChallengeEventRequest : EventRequest
{
    public ChallengeEventRequest(IRequestSender? sender = null) : base(sender, FrameTags.LogChallengeEventRequest) { }

    internal ChallengeEventRequest(JsonObject json) : base(json) { }

    public string? ChallengeInstanceId
    {
        get => ReadString("challengeInstanceId");
        set => WriteString("challengeInstanceId", value);
    }

    public ChallengeEventRequest SetChallengeInstanceId(string challengeInstanceId)
    {
        ChallengeInstanceId = challengeInstanceId;
        return this;
    }
}

/// <summary>The reply to an event: "scriptData" and, on failure only, "error".</summary>
public sealed class EventResponse : ResponseFrame
{
    public EventResponse(JsonObject json) : base(json) { }

    public EventResponse(string? requestId, JsonObject? scriptData, JsonObject? error = null, string classTag = FrameTags.LogEventResponse)
        : base(classTag, requestId, scriptData, error) { }
}
