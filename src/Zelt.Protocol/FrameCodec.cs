using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>A frame that could not be read. <see cref="RequestId"/> is set when the frame's request id was readable.</summary>
public sealed class FrameFormatException(string message, string? requestId = null, string? classTag = null) : Exception(message)
{
    public string? RequestId { get; } = requestId;
    public string? ClassTag { get; } = classTag;
}

/// <summary>Reads and writes frames as JSON text.</summary>
public static class FrameCodec
{
    /// <summary>The largest frame either side accepts, in UTF-8 bytes.</summary>
    public const int DefaultMaxFrameBytes = 1024 * 1024;

    // Duplicate field names are refused: a frame must not say two things about one field.
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>Reads a frame; throws <see cref="FrameFormatException"/> with a clear message when it is not one.</summary>
    public static Frame Parse(string text) => ParseNode(() => JsonNode.Parse(text, null, DocumentOptions));

    /// <summary>Reads a frame from UTF-8 bytes; bytes that are not UTF-8 are refused like any malformed frame.</summary>
    public static Frame Parse(ReadOnlySpan<byte> utf8)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(utf8, null, DocumentOptions); }
        catch (JsonException e) { throw new FrameFormatException("frame is not valid JSON: " + e.Message); }
        return ParseNode(() => node);
    }

    private static Frame ParseNode(Func<JsonNode?> parse)
    {
        JsonNode? node;
        try
        {
            node = parse();
            if (node is JsonObject o) _ = o.Count; // materialise the object so structural faults surface here
        }
        catch (JsonException e) { throw new FrameFormatException("frame is not valid JSON: " + e.Message); }
        if (node is not JsonObject json) throw new FrameFormatException("frame is not a JSON object");
        return Parse(json);
    }

    /// <summary>Reads an already parsed frame object (the frame keeps the object, it is not copied).</summary>
    public static Frame Parse(JsonObject json)
    {
        var tag = json[FrameTags.ClassField] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>() : null;
        var requestId = BackendData.AsString(json[FrameTags.RequestIdField]);
        if (tag is null) throw new FrameFormatException("frame has no \"@class\" text", requestId);

        Frame frame = tag switch
        {
            FrameTags.DeviceAuthenticationRequest => Request(json, tag, requestId, new DeviceAuthenticationRequest(json), "deviceId", "deviceOS"),
            // A resume carries its token in place of the user name and password.
            FrameTags.AuthenticationRequest when json.ContainsKey(FrameTags.ResumeTokenField) =>
                Request(json, tag, requestId, new AuthenticationRequest(json), FrameTags.ResumeTokenField),
            FrameTags.AuthenticationRequest => Request(json, tag, requestId, new AuthenticationRequest(json), "userName", "password"),
            FrameTags.LogEventRequest => Request(json, tag, requestId, new EventRequest(json), "eventKey"),
            FrameTags.LogChallengeEventRequest => Request(json, tag, requestId, new ChallengeEventRequest(json), "eventKey", "challengeInstanceId"),
            FrameTags.GooglePlayBuyGoodsRequest => Request(json, tag, requestId, new GooglePlayBuyGoodsRequest(json), "signature", "signedData"),
            FrameTags.LeaderboardDataRequest => Request(json, tag, requestId, new LeaderboardDataRequest(json), "leaderboardShortCode"),
            FrameTags.AroundMeLeaderboardRequest => Request(json, tag, requestId, new AroundMeLeaderboardRequest(json), "leaderboardShortCode"),
            FrameTags.AuthenticationResponse => Response(json, tag, requestId, new AuthenticationResponse(json)),
            FrameTags.LogEventResponse or FrameTags.LogChallengeEventResponse => Response(json, tag, requestId, new EventResponse(json)),
            FrameTags.BuyVirtualGoodResponse => Response(json, tag, requestId, new BuyVirtualGoodResponse(json)),
            FrameTags.LeaderboardDataResponse or FrameTags.AroundMeLeaderboardResponse =>
                Response(json, tag, requestId, new LeaderboardDataResponse(json)),
            _ when requestId is null && (MessageRegistry.IsRegistered(tag) || tag.StartsWith(FrameTags.ScriptMessagePrefix, StringComparison.Ordinal)) =>
                Message(json, tag),
            _ => throw new FrameFormatException($"unknown frame class \"{tag}\"", requestId, tag),
        };
        return frame;
    }

    /// <summary>Reads a frame, or gives the reason it cannot be read.</summary>
    public static bool TryParse(string text, out Frame? frame, out FrameFormatException? error)
    {
        try
        {
            frame = Parse(text);
            error = null;
            return true;
        }
        catch (FrameFormatException e)
        {
            frame = null;
            error = e;
            return false;
        }
    }

    public static string Serialize(Frame frame) => frame.Json.ToJsonString();

    public static byte[] SerializeToUtf8(Frame frame) => JsonSerializer.SerializeToUtf8Bytes(frame.Json);

    /// <summary>A pushed message frame for a tag and its "data" object, typed when the tag is registered.</summary>
    public static ServerMessage PushedMessage(string classTag, JsonObject? data) =>
        MessageRegistry.Create(ScriptMessage.Frame(classTag, data));

    private static T Request<T>(JsonObject json, string tag, string? requestId, T frame, params string[] requiredTexts) where T : RequestFrame
    {
        if (string.IsNullOrEmpty(requestId)) throw new FrameFormatException($"{tag} has no \"requestId\" text", null, tag);
        foreach (var name in requiredTexts)
            if (BackendData.AsString(json[name]) is null)
                throw new FrameFormatException($"{tag} has no \"{name}\" text", requestId, tag);
        if (json.ContainsKey(FrameTags.ScriptDataField) && json[FrameTags.ScriptDataField] is not JsonObject)
            throw new FrameFormatException($"{tag} \"scriptData\" is not an object", requestId, tag);
        return frame;
    }

    private static T Response<T>(JsonObject json, string tag, string? requestId, T frame) where T : ResponseFrame
    {
        if (string.IsNullOrEmpty(requestId)) throw new FrameFormatException($"{tag} has no \"requestId\" text", null, tag);
        foreach (var name in new[] { FrameTags.ScriptDataField, FrameTags.ErrorField })
            if (json[name] is not null and not JsonObject)
                throw new FrameFormatException($"{tag} \"{name}\" is not an object", requestId, tag);
        return frame;
    }

    private static ServerMessage Message(JsonObject json, string tag)
    {
        if (json[FrameTags.DataField] is not null and not JsonObject)
            throw new FrameFormatException($"{tag} \"data\" is not an object", null, tag);
        return MessageRegistry.Create(json);
    }
}
