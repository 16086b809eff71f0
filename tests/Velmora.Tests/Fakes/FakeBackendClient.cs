/*
 * Replaces the backend in tests by recording each request and handing out answers written as JSON
 * text. The client methods build the real request type, and Record stores a copy of its JSON in
 * Sent with a delivery callback that wraps the reply in the matching response type. If an answerer
 * gives a text, the request is answered at once; otherwise a test finds it in Sent and calls
 * Reply. Both ways post to the main thread, so a callback runs only when frames are stepped.
 * Replies builds the texts, and its scriptData arguments are JSON themselves.
 */
using System.Text.Json.Nodes;
using Velmora.Backend;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Tests.Fakes;

/// <summary>One request the fake received, with a way to answer it later.</summary>
public sealed class SentRequest(string kind, JsonObject json, Action<JsonObject> deliver)
{
    /// <summary>"device", "user", "event" or "buy".</summary>
    public string Kind { get; } = kind;
    public JsonObject Json { get; } = json;
    public bool Answered { get; private set; }
    public double SentAt { get; init; }

    /// <summary>
    /// Null when the request carries no eventKey, as with sign-ins and purchases.
    /// </summary>
    public string? EventKey => Json["eventKey"]?.GetValue<string>();
    public BackendData Data => new(Json);

    /// <summary>Answers on the next frame, as the real client does through the main-thread queue.</summary>
    public void Reply(JsonObject reply)
    {
        // A request takes one answer. A test that replies by hand to a request an answerer has
        // already served ends here.
        if (Answered) throw new InvalidOperationException("already answered");
        // Set when the reply is queued, so it is already true before the callback has run.
        Answered = true;
        MainThread.Post(() => deliver(reply));
    }

    /// <summary>
    /// The text must be a JSON object; a JSON null or an array throws here, before the request is
    /// marked as answered.
    /// </summary>
    public void Reply(string json) => Reply(JsonNode.Parse(json)!.AsObject());
}

/// <summary>
/// A backend client with no server. Requests are recorded; an answerer for the kind (or event key)
/// replies at once (delivered next frame), otherwise the request waits for the test to reply.
/// </summary>
public sealed class FakeBackendClient : IBackendClient
{
    /// <summary>
    /// Only reported to callers: requests are recorded and answered here even while this is false.
    /// </summary>
    public bool Available { get; set; } = true;

    /// <summary>False: the socket came back without the player's session (its resume token was refused).</summary>
    public bool PlayerSessionActive { get; set; } = true;

    /// <summary>
    /// In sending order, including the requests already answered. Tests clear it to look only at
    /// what comes later.
    /// </summary>
    public List<SentRequest> Sent { get; } = [];

    /// <summary>Answers device sign-ins; null leaves them waiting.</summary>
    public Func<SentRequest, string?>? DeviceAnswer { get; set; } = _ => Replies.DeviceOk();

    /// <summary>Answers player sign-ins; null leaves them waiting.</summary>
    public Func<SentRequest, string?>? UserAnswer { get; set; }

    /// <summary>Answers events by key.</summary>
    public Dictionary<string, Func<SentRequest, string?>> EventAnswers { get; } = new(StringComparer.Ordinal);

    public int Reconnects { get; private set; }

    public IEnumerable<SentRequest> OfKind(string kind) => Sent.Where(s => s.Kind == kind);

    public IEnumerable<SentRequest> Events(string key) => Sent.Where(s => s.Kind == "event" && s.EventKey == key);

    /// <summary>
    /// Throws when nothing has been sent yet.
    /// </summary>
    public SentRequest Last => Sent[^1];

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback)
    {
        var request = new DeviceAuthenticationRequest().SetScriptData(scriptData);
        Record("device", request.Json, j => callback(new AuthenticationResponse(j)), DeviceAnswer);
    }

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback)
    {
        var request = new AuthenticationRequest().SetUserName(userName).SetPassword(password);
        Record("user", request.Json, j => callback(new AuthenticationResponse(j)), UserAnswer);
    }

    public void SendEvent(EventRequest request, Action<EventResponse> callback)
    {
        // A request without a key is looked up as "", because a dictionary lookup with null
        // throws. With no entry the answer is null and the event waits.
        EventAnswers.TryGetValue(request.EventKey ?? "", out var answer);
        Record("event", request.Json, j => callback(new EventResponse(j)), answer);
    }

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback)
    {
        var request = new GooglePlayBuyGoodsRequest().SetSignature(signature).SetSignedData(signedData);
        // No answerer is passed, so a purchase waits until the test replies to it.
        Record("buy", request.Json, j => callback(new BuyVirtualGoodResponse(j)), null);
    }

    public void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse> callback)
    {
        // The caller's id is set before the JSON is recorded, so a test can repeat a purchase
        // under the same id.
        var request = new GooglePlayBuyGoodsRequest { RequestId = requestId }.SetSignature(signature).SetSignedData(signedData);
        Record("buy", request.Json, j => callback(new BuyVirtualGoodResponse(j)), null);
    }

    public void Reconnect() => Reconnects++;

    private void Record(string kind, JsonObject json, Action<JsonObject> deliver, Func<SentRequest, string?>? answer)
    {
        // The deep clone keeps the record as it was at sending, even if the caller changes or
        // reuses the request object afterwards.
        var sent = new SentRequest(kind, (JsonObject)json.DeepClone(), deliver) { SentAt = Time.TimeSinceStart };
        // Added before the answerer runs, so an answerer that looks at Sent finds its own request
        // there.
        Sent.Add(sent);
        // An answerer is called during the send itself, and only its reply waits for the next
        // frame. One that returns null can therefore note the moment of sending and leave the
        // request open.
        if (answer?.Invoke(sent) is { } reply) sent.Reply(reply);
    }
}

/// <summary>Reply texts in the wire shapes.</summary>
public static class Replies
{
    public static string DeviceOk(string userId = "device-1", string scriptData = "{}") =>
        $$"""{"@class":".AuthenticationResponse","userId":"{{userId}}","scriptData":{{scriptData}}}""";

    public static string DeviceNoUserId(string scriptData = "{}") =>
        $$"""{"@class":".AuthenticationResponse","scriptData":{{scriptData}}}""";

    /// <summary>
    /// Null details give an empty error object, so a reply can be an error with no DETAILS. Other
    /// text goes in unescaped and must not contain quotes or backslashes.
    /// </summary>
    public static string AuthError(string? details) => details is null
        ? """{"@class":".AuthenticationResponse","error":{}}"""
        : "{\"@class\":\".AuthenticationResponse\",\"error\":{\"DETAILS\":\"" + details + "\"}}";

    public static string UserOk(string scriptData) =>
        $$"""{"@class":".AuthenticationResponse","userId":"player-1","scriptData":{{scriptData}}}""";

    public static string Event(string scriptData) =>
        $$"""{"@class":".LogEventResponse","scriptData":{{scriptData}}}""";

    /// <summary>
    /// The message and code sit in an error object inside another error object, unlike the flat
    /// DETAILS of AuthError.
    /// </summary>
    public static string EventError(string message = "failed", string code = "ERR") =>
        "{\"@class\":\".LogEventResponse\",\"error\":{\"error\":{\"errorMessage\":\"" + message + "\",\"errorCode\":\"" + code + "\"}}}";

    /// <summary>A granted claim: the server answers with the new voucher as it lists it.</summary>
    public static string VoucherIssued(string name, int rewardId, string code, long issued = 1_700_000_000_000) =>
        Event(new System.Text.Json.Nodes.JsonObject
        {
            ["voucher"] = new System.Text.Json.Nodes.JsonObject
            {
                ["name"] = name, ["voucherID"] = rewardId, ["cost"] = 500, ["epos"] = "E-" + rewardId, ["voucherCode"] = code,
                ["summary"] = name, ["issueDate"] = issued, ["expiryDate"] = issued + 30L * 86_400_000, ["imageURL"] = null,
                ["redeemed"] = false,
            },
        }.ToJsonString());

    /// <summary>
    /// Makes the scriptData text for Event or UserOk. The details go inside playerDetails and the
    /// extra beside it, and both must begin with a comma: extra ",\"a\":1" gives
    /// {"playerDetails":{...},"a":1}.
    /// </summary>
    public static string Player(long coins = 1000, long dazid = 50, string extra = "", string details = "") =>
        "{\"playerDetails\":{\"email\":\"ann@example.com\",\"playerID\":\"p1\",\"playerClubID\":7,\"displayName\":\"Ann\","
        + "\"isSuspended\":false,\"balances\":{\"coins\":" + coins + ",\"dazid\":" + dazid + "},\"iapCount\":2,\"voucherCount\":3"
        + details + "}" + extra + "}";
}
