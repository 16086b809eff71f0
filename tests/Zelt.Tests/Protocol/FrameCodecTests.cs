/*
 * Tests FrameCodec, which turns protocol frames into JSON text and back. One table of frames
 * drives a round trip through Serialize and Parse, checking type, tag and text; other tests look
 * at where single fields land. A second table feeds in malformed text and checks both the reason
 * and the request id that could be recovered, since a reply can only be matched to its request
 * through that id. The last tests cover the mapping from request to response tags and the shape of
 * error replies.
 */
using System.Text.Json.Nodes;
using Zelt.Protocol;

namespace Zelt.Tests.Protocol;

public class FrameCodecTests
{
    /// <summary>
    /// Throws on text that is not a JSON object, so a mistake in the test data shows up at once.
    /// </summary>
    private static JsonObject Obj(string json) => (JsonObject)JsonNode.Parse(json)!;

    /// <summary>
    /// Generic so that the concrete request type is kept. The id is set because a request without
    /// one is refused when parsed, which would break the round trip.
    /// </summary>
    private static T WithId<T>(T request, string id) where T : RequestFrame
    {
        request.RequestId = id;
        return request;
    }

    /// <summary>
    /// The first column only labels a failing row. Replies are listed in success and failure forms,
    /// and some have null or empty script data, so optional fields are tested both present and
    /// absent. The last row uses a tag without its own class, which must survive as a general
    /// script message.
    /// </summary>
    public static TheoryData<string, Frame> Frames => new()
    {
        { "device", WithId(new DeviceAuthenticationRequest().SetDeviceId("d1").SetDeviceOS("linux"), "1") },
        { "device+script", WithId(new DeviceAuthenticationRequest().SetDeviceId("d1").SetDeviceOS("linux")
            .SetScriptData(new RequestData().AddObject("userLocation", new RequestData().AddNumber("lat", 1.5).AddNumber("long", 2.5))), "2") },
        { "user", WithId(new AuthenticationRequest().SetUserName("a@b.c").SetPassword("pw"), "3") },
        { "event", WithId(new EventRequest().SetEventKey("GET_GAMES").SetEventAttribute("filterType", "all").SetEventAttribute("gameType", "slots"), "4") },
        { "challenge", WithId(new ChallengeEventRequest().SetChallengeInstanceId("c1").SetEventKey("postLB").SetEventAttribute("score", 5), "5") },
        { "purchase", WithId(new GooglePlayBuyGoodsRequest().SetSignature("sig").SetSignedData("{\"a\":1}"), "6") },
        { "lb page", WithId(new LeaderboardDataRequest(Leaderboards.DailyLB).SetEntryCount(10).SetOffset(20).SetSocial(false), "7") },
        { "lb around", WithId(new AroundMeLeaderboardRequest(Leaderboards.DazidLB).SetEntryCount(5).SetFriendIds(["f"]), "8") },
        { "auth ok", new AuthenticationResponse("1", "u1", Obj("""{"clubs":[]}""")) },
        { "auth fail", new AuthenticationResponse("3", null, null, ErrorShapes.AuthenticationError("UNRECOGNISED")) },
        { "event ok", new EventResponse("4", Obj("""{"gameList":[]}""")) },
        { "event fail", new EventResponse("4", new JsonObject(), ErrorShapes.ScriptError("bad", "BAD")) },
        { "challenge reply", new EventResponse("5", new JsonObject(), null, FrameTags.LogChallengeEventResponse) },
        { "purchase reply", new BuyVirtualGoodResponse("6", Obj("""{"coins":100}""")) },
        { "lb reply", new LeaderboardDataResponse(FrameTags.LeaderboardDataResponse, "7", null) },
        { "reward", ScriptMessage_RewardMessage.FromData(Obj("""{"coins":5}""")) },
        { "timeout", ScriptMessage_SessionTimeoutMessage.FromData() },
        { "vouchers", ScriptMessage_VouchersUnlocked.FromData(Obj("""{"ids":[1]}""")) },
        { "other script message", FrameCodec.PushedMessage(".ScriptMessage_Custom", Obj("""{"x":1}""")) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_frame_shape_survives_a_round_trip(string name, Frame frame)
    {
        var text = FrameCodec.Serialize(frame);
        var parsed = FrameCodec.Parse(text);
        // The exact runtime type is compared, since a frame parsed into a base class could still
        // produce the same text. The name tells which row failed.
        Assert.True(parsed.GetType() == frame.GetType(), name);
        // Comparing the two serialized texts covers field values and their order without needing
        // equality on the frame types.
        Assert.Equal(text, FrameCodec.Serialize(parsed));
        Assert.Equal(frame.ClassTag, parsed.ClassTag);
    }

    [Fact]
    public void Request_frames_put_fields_where_the_wire_expects_them()
    {
        var device = (DeviceAuthenticationRequest)FrameCodec.Parse(
            """{"@class":".DeviceAuthenticationRequest","deviceId":"d","deviceOS":"os","scriptData":{"userLocation":{"lat":1.5,"long":2}},"requestId":"9"}""");
        Assert.Equal(("d", "os", "9"), (device.DeviceId, device.DeviceOS, device.RequestId));
        // The wire has the integer 2, yet GetDouble reads it as 2.0; clients may leave out the
        // fraction.
        Assert.Equal(2.0, device.ScriptData!.GetObject("userLocation")!.GetDouble("long"));

        var ev = (EventRequest)FrameCodec.Parse(
            """{"@class":".LogEventRequest","eventKey":"ISSUE_VOUCHER","voucherID":12,"requestId":"10"}""");
        Assert.Equal("ISSUE_VOUCHER", ev.EventKey);
        // Only voucherID remains: the tag, event key and request id are taken out of the
        // attributes, so handlers see just what the caller set.
        Assert.Equal("""{"voucherID":12}""", ev.Attributes.JSON);

        var reply = (AuthenticationResponse)FrameCodec.Parse(
            """{"@class":".AuthenticationResponse","requestId":"9","userId":"u7","scriptData":{"a":1}}""");
        Assert.Equal(("9", "u7", false), (reply.RequestId, reply.UserId, reply.HasErrors));
        Assert.Equal(1, reply.ScriptData!.GetInt("a"));
        // A reply without an "error" field has null Errors, which goes together with HasErrors
        // being false.
        Assert.Null(reply.Errors);
    }

    [Fact]
    public void The_password_is_hidden_from_the_text_form_but_kept_on_the_wire()
    {
        // ToString may end up in logs, so it must leave the password out, but ToWire needs it for
        // the login to work.
        var request = new AuthenticationRequest().SetUserName("u").SetPassword("secret-pw");
        Assert.DoesNotContain("secret-pw", request.ToString());
        Assert.Contains("secret-pw", request.ToWire("1").ToJsonString());
    }

    /// <summary>
    /// Columns are the text, the request id expected in the error, and part of the message. A
    /// required string of the wrong type counts as missing (password 7 gives no "password"), while
    /// an optional object of the wrong type is named as not an object. Duplicate keys and nesting
    /// that goes too deep fail as invalid JSON, so the id is null even though the text contains
    /// one.
    /// </summary>
    [Theory]
    [InlineData("not json", null, "not valid JSON")]
    [InlineData("[1]", null, "not a JSON object")]
    [InlineData("""{"requestId":"1"}""", "1", "no \"@class\"")]
    [InlineData("""{"@class":5,"requestId":"1"}""", "1", "no \"@class\"")]
    [InlineData("""{"@class":".NopeRequest","requestId":"2"}""", "2", "unknown frame class")]
    [InlineData("""{"@class":".LogEventRequest","eventKey":"X"}""", null, "no \"requestId\"")]
    [InlineData("""{"@class":".LogEventRequest","requestId":"3"}""", "3", "no \"eventKey\"")]
    [InlineData("""{"@class":".DeviceAuthenticationRequest","requestId":"4","deviceId":"d"}""", "4", "no \"deviceOS\"")]
    [InlineData("""{"@class":".DeviceAuthenticationRequest","requestId":"5","deviceId":"d","deviceOS":"o","scriptData":"x"}""", "5", "\"scriptData\" is not an object")]
    [InlineData("""{"@class":".AuthenticationRequest","requestId":"6","userName":"u","password":7}""", "6", "no \"password\"")]
    [InlineData("""{"@class":".LogEventResponse","requestId":"7","error":"boom"}""", "7", "\"error\" is not an object")]
    [InlineData("""{"@class":".ScriptMessage_RewardMessage","data":[1]}""", null, "\"data\" is not an object")]
    [InlineData("""{"@class":".LogEventRequest","eventKey":"A","eventKey":"B","requestId":"8"}""", null, "not valid JSON")]
    [InlineData("""{"@class":".LogEventRequest","eventKey":"A","requestId":"9","x":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}""", null, "not valid JSON")]
    public void Malformed_frames_give_a_clear_error_with_the_request_id_when_readable(string text, string? requestId, string reason)
    {
        // TryParse reports failure through its result and the error object; the frame must be null
        // so that no half-read frame gets used.
        Assert.False(FrameCodec.TryParse(text, out var frame, out var error));
        Assert.Null(frame);
        Assert.Equal(requestId, error!.RequestId);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Frames_that_are_not_utf8_are_refused_cleanly()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid continuation byte. The
        // failure must surface as FrameFormatException, not as a raw decoding exception.
        var error = Assert.Throws<FrameFormatException>(() => FrameCodec.Parse(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }));
        Assert.Contains("not valid JSON", error.Message);
    }

    [Fact]
    public void Response_tags_map_from_request_tags()
    {
        // Both login requests share one response tag, so the mapping cannot be reversed.
        Assert.Equal(FrameTags.AuthenticationResponse, FrameTags.ResponseTagFor(FrameTags.DeviceAuthenticationRequest));
        Assert.Equal(FrameTags.AuthenticationResponse, FrameTags.ResponseTagFor(FrameTags.AuthenticationRequest));
        Assert.Equal(FrameTags.LogEventResponse, FrameTags.ResponseTagFor(FrameTags.LogEventRequest));
        Assert.Equal(FrameTags.BuyVirtualGoodResponse, FrameTags.ResponseTagFor(FrameTags.GooglePlayBuyGoodsRequest));
        // A response tag is not a request, so the lookup gives null instead of throwing.
        Assert.Null(FrameTags.ResponseTagFor(FrameTags.LogEventResponse));
    }

    [Fact]
    public void Error_reply_made_for_a_request_has_the_reply_tag_and_client_error_shape()
    {
        // Builds the reply from the request itself, then parses it like one from the network. The
        // code appears twice, as DETAILS at the top and as errorCode inside the nested error, and
        // both places are checked.
        var reply = new AuthenticationRequest().CreateErrorReply("4", ErrorShapes.ClientError(FrameTags.AuthenticationRequest, "timeout", ErrorShapes.Timeout));
        var parsed = (AuthenticationResponse)FrameCodec.Parse(reply.ToJsonString());
        Assert.True(parsed.HasErrors);
        Assert.Equal("TIMEOUT", parsed.Errors!.GetString("DETAILS"));
        Assert.Equal("timeout", parsed.Errors.GetObject("error")!.GetString("errorMessage"));
        Assert.Equal("TIMEOUT", parsed.Errors.GetObject("error")!.GetString("errorCode"));
    }
}
