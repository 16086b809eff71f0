using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>One frame on the socket: a JSON object with its "@class" tag. The frame is a view over <see cref="Json"/>.</summary>
public abstract class Frame
{
    protected Frame(JsonObject json) => Json = json ?? throw new ArgumentNullException(nameof(json));

    protected Frame(string classTag) => Json = new JsonObject { [FrameTags.ClassField] = classTag };

    /// <summary>The whole frame.</summary>
    public JsonObject Json { get; }

    public string ClassTag => BackendData.AsString(Json[FrameTags.ClassField]) ?? "";

    /// <summary>The whole frame as a <see cref="BackendData"/>.</summary>
    public BackendData BaseData => new(Json);

    /// <summary>The whole frame as JSON text (the wire form).</summary>
    public string JSONString => Json.ToJsonString();

    public override string ToString() => JSONString;

    protected string? ReadString(string name) => BackendData.AsString(Json[name]);

    protected void WriteString(string name, string? value)
    {
        if (value is null) Json.Remove(name);
        else Json[name] = value;
    }
}

/// <summary>Carries a request to the server and hands its reply (or a client-made error reply) back.</summary>
public interface IRequestSender
{
    /// <summary>
    /// Sends the request; <paramref name="onReply"/> is called exactly once with the reply object, which is
    /// the server's reply or an error reply made by the sender (timeout, not connected, connection lost).
    /// </summary>
    void Send(RequestFrame request, Action<JsonObject> onReply);
}

/// <summary>A request: a frame with a "requestId" that its reply echoes.</summary>
public abstract class RequestFrame : Frame
{
    protected RequestFrame(string classTag, IRequestSender? sender) : base(classTag) => Sender = sender;

    protected RequestFrame(JsonObject json) : base(json) { }

    /// <summary>The sender used by Send(callback); set by the constructor, may be replaced.</summary>
    public IRequestSender? Sender { get; set; }

    public string? RequestId
    {
        get => ReadString(FrameTags.RequestIdField);
        set => WriteString(FrameTags.RequestIdField, value);
    }

    /// <summary>Wraps a reply object as this request's reply type.</summary>
    public abstract ResponseFrame CreateResponse(JsonObject reply);

    /// <summary>A reply to this request that carries only the given "error" object.</summary>
    public JsonObject CreateErrorReply(string? requestId, JsonObject error)
    {
        var reply = new JsonObject { [FrameTags.ClassField] = FrameTags.ResponseTagFor(ClassTag) ?? FrameTags.LogEventResponse };
        if (requestId is not null) reply[FrameTags.RequestIdField] = requestId;
        reply[FrameTags.ErrorField] = error;
        return reply;
    }

    /// <summary>A copy of the request for the wire, with the given request id.</summary>
    public JsonObject ToWire(string requestId)
    {
        var copy = (JsonObject)Json.DeepClone();
        copy[FrameTags.RequestIdField] = requestId;
        return copy;
    }
}

/// <summary>A request whose reply has the type <typeparamref name="TResponse"/>.</summary>
public abstract class RequestFrame<TResponse> : RequestFrame where TResponse : ResponseFrame
{
    protected RequestFrame(string classTag, IRequestSender? sender) : base(classTag, sender) { }

    protected RequestFrame(JsonObject json) : base(json) { }

    public override ResponseFrame CreateResponse(JsonObject reply) => Wrap(reply);

    protected abstract TResponse Wrap(JsonObject reply);

    /// <summary>Sends through <see cref="RequestFrame.Sender"/>; the callback receives the reply.</summary>
    public void Send(Action<TResponse>? callback) =>
        Send(Sender ?? throw new InvalidOperationException("the request has no sender"), callback);

    public void Send(IRequestSender sender, Action<TResponse>? callback)
    {
        ArgumentNullException.ThrowIfNull(sender);
        sender.Send(this, reply => callback?.Invoke(Wrap(reply)));
    }
}

/// <summary>A reply: echoes "requestId", carries "scriptData" and, on failure only, "error".</summary>
public abstract class ResponseFrame : Frame
{
    protected ResponseFrame(JsonObject json) : base(json) { }

    protected ResponseFrame(string classTag, string? requestId, JsonObject? scriptData, JsonObject? error) : base(classTag)
    {
        if (requestId is not null) Json[FrameTags.RequestIdField] = requestId;
        if (scriptData is not null) Json[FrameTags.ScriptDataField] = scriptData;
        if (error is not null) Json[FrameTags.ErrorField] = error;
    }

    public string? RequestId => ReadString(FrameTags.RequestIdField);

    /// <summary>The script's result ("scriptData"); null when the script returned nothing.</summary>
    public BackendData? ScriptData => Json[FrameTags.ScriptDataField] is JsonObject o ? new BackendData(o) : null;

    /// <summary>The error object ("error"); null on success.</summary>
    public BackendData? Errors => Json[FrameTags.ErrorField] is JsonObject o ? new BackendData(o) : null;

    /// <summary>True when the reply carries an "error" field.</summary>
    public bool HasErrors => Json[FrameTags.ErrorField] is not null;
}
