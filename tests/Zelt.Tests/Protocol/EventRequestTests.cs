/*
 * Covers the request side of the protocol: building event, challenge and leaderboard requests,
 * sending them, and wrapping the replies. Builders are checked through their exact JSON, where
 * field order matters, and EchoSender stands in for a connection so that Send can be followed from
 * request to typed response. Further tests check that the generated request classes write the
 * right keys and attributes, and that the event catalogue describes each event's attributes.
 * Leaderboard replies are read back through FrameCodec.
 */
using System.Text.Json.Nodes;
using Zelt.Protocol;
using Zelt.Protocol.Catalogue;

namespace Zelt.Tests.Protocol;

public class EventRequestTests
{
    /// <summary>Answers every request at once with a prepared reply.</summary>
    private sealed class EchoSender(Func<JsonObject, JsonObject> answer) : IRequestSender
    {
        /// <summary>
        /// Keeps the wire form of each request; its count also supplies the next request id.
        /// </summary>
        public List<JsonObject> Sent { get; } = [];

        /// <summary>
        /// Calls onReply before returning, so a test can inspect the captured response straight
        /// after Send without waiting.
        /// </summary>
        public void Send(RequestFrame request, Action<JsonObject> onReply)
        {
            // The id is taken before the request is added to the list, so the first request gets
            // r0, which the tests rely on.
            var wire = request.ToWire("r" + Sent.Count);
            Sent.Add(wire);
            onReply(answer(wire));
        }
    }

    [Fact]
    public void Attributes_go_at_top_level_in_the_order_set_with_ints_widened()
    {
        // DOB is given as a double but has no fraction, so it must appear as 631152000000 without
        // a decimal point or exponent.
        var details = new RequestData().AddString("badgeNo", "B1").AddNumber("DOB", 631152000000.0).AddString("email", "e@x.y");
        var request = new EventRequest()
            .SetEventKey("CREATE_ACCOUNT")
            .SetEventAttribute("clubID", 3)
            .SetEventAttribute("registrationMethod", "memberDetails")
            .SetEventAttribute("memberDetails", details)
            .SetEventAttribute("marketingConsent", 1);

        // The class tag and event key come first, then the attributes in the order they were set,
        // and requestId last. Attributes sit beside the protocol fields, not inside a nested
        // object.
        Assert.Equal(
            """{"@class":".LogEventRequest","eventKey":"CREATE_ACCOUNT","clubID":3,"registrationMethod":"memberDetails","memberDetails":{"badgeNo":"B1","DOB":631152000000,"email":"e@x.y"},"marketingConsent":1,"requestId":"x"}""",
            request.ToWire("x").ToJsonString());
    }

    /// <summary>
    /// Attributes share the top level with the protocol fields, so a name such as requestId would
    /// collide with one of them. ThrowsAny accepts subclasses of ArgumentException too.
    /// </summary>
    [Theory]
    [InlineData("@class")]
    [InlineData("requestId")]
    [InlineData("eventKey")]
    [InlineData("")]
    public void Reserved_or_empty_attribute_names_are_refused(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => new EventRequest().SetEventAttribute(name, "x"));

    [Fact]
    public void Send_wraps_the_reply_as_an_event_response()
    {
        // Copies the id from the request into the reply, so the r0 asserted below has travelled
        // the whole way through Send.
        var sender = new EchoSender(wire => new JsonObject
        {
            ["@class"] = ".LogEventResponse",
            ["requestId"] = wire["requestId"]!.GetValue<string>(),
            ["scriptData"] = new JsonObject { ["voucherList"] = new JsonArray() },
        });
        EventResponse? got = null;
        new EventRequest("GET_VOUCHERS", sender).Send(r => got = r);

        Assert.NotNull(got);
        Assert.False(got.HasErrors);
        Assert.Null(got.Errors);
        Assert.Empty(got.ScriptData!.GetObjectList("voucherList")!);
        Assert.Equal("r0", got.BaseData.GetString("requestId"));
        // JSONString and BaseData must expose the same complete reply, not just its script data.
        Assert.Equal(got.BaseData.JSON, got.JSONString);
    }

    [Fact]
    public void Script_failure_reply_reports_errors_and_its_message()
    {
        // Has an error but no scriptData, so ScriptData must read as null rather than as an empty
        // object.
        var sender = new EchoSender(_ => new JsonObject { ["@class"] = ".LogEventResponse", ["requestId"] = "r0", ["error"] = ErrorShapes.ScriptError("No game", "E1") });
        EventResponse? got = null;
        new EventRequest("START_GAME", sender).SetEventAttribute("gameID", 9).Send(r => got = r);
        Assert.True(got!.HasErrors);
        Assert.Null(got.ScriptData);
        // Errors is the container and keeps the reply's own "error" field, hence the extra
        // GetObject step before the message can be read.
        Assert.Equal("No game", got.Errors!.GetObject("error")!.GetString("errorMessage"));
    }

    /// <summary>
    /// The parameterless constructor suits requests that are only serialized; sending one has
    /// nowhere to go and must throw.
    /// </summary>
    [Fact]
    public void Send_without_a_sender_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => new EventRequest().SetEventKey("X").Send(_ => { }));

    [Fact]
    public void Generated_event_requests_carry_their_key_and_typed_attributes()
    {
        // JSONString shows the request before an id is assigned, so unlike ToWire output it has no
        // requestId.
        var issue = new LogEventRequest_ISSUE_VOUCHER().Set_voucherID(42);
        Assert.Equal("""{"@class":".LogEventRequest","eventKey":"ISSUE_VOUCHER","voucherID":42}""", issue.JSONString);

        var update = new LogEventRequest_reports_UPDATEBALANCE().Set_currencyType("coins").Set_amount(-5).Set_playerID("p1");
        Assert.Equal("""{"@class":".LogEventRequest","eventKey":"reports_UPDATEBALANCE","currencyType":"coins","amount":-5,"playerID":"p1"}""", update.JSONString);

        var start = new LogEventRequest_START_GAME().Set_gameID(7).Set_providerDetails(new RequestData().AddString("playerIP", "10.0.0.2"));
        Assert.Equal("10.0.0.2", start.Attributes.GetObject("providerDetails")!.GetString("playerIP"));

        // Goes through ToWire and Parse to show that the generated class arrives as a plain
        // ChallengeEventRequest. The instance id becomes its own property and stays out of
        // Attributes, which hold only score and playerData.
        var challenge = new LogChallengeEventRequest_postLB().Set_score(100).Set_playerData("{}");
        challenge.SetChallengeInstanceId("ci-1");
        var parsed = (ChallengeEventRequest)FrameCodec.Parse(challenge.ToWire("1").ToJsonString());
        Assert.Equal((".LogChallengeEventRequest", "postLB", "ci-1"), (parsed.ClassTag, parsed.EventKey, parsed.ChallengeInstanceId));
        Assert.Equal("""{"score":100,"playerData":"{}"}""", parsed.Attributes.JSON);
    }

    [Fact]
    public void Catalogue_lists_every_definition_with_attribute_types()
    {
        // A fixed count makes adding or dropping a definition a deliberate change: this number
        // must be updated with the catalogue. The next check rules out duplicate keys.
        Assert.Equal(55, EventCatalogue.All.Count);
        Assert.Equal(EventCatalogue.All.Count, EventCatalogue.All.Select(d => d.Key).Distinct().Count());
        var create = EventCatalogue.Find(EventKeys.CREATE_ACCOUNT)!;
        // Compares names, types and order, so reordering a definition's attributes fails here.
        Assert.Equal(
            [("registrationMethod", AttributeType.Text), ("memberDetails", AttributeType.Object), ("clubID", AttributeType.Number),
             ("displayName", AttributeType.Text), ("newPassword", AttributeType.Text)],
            create.Attributes.Select(a => (a.Name, a.Type)));
        // The challenge variant of an event has challengeInstanceId as its last attribute.
        Assert.Equal(("challengeInstanceId", AttributeType.Text), (create.ChallengeAttributes[^1].Name, create.ChallengeAttributes[^1].Type));
        // A key constant may exist without a definition, in which case Find gives null. A defined
        // event without attributes, as below, gives an empty list instead.
        Assert.Null(EventCatalogue.Find(EventKeys.GET_LBS_V2));
        Assert.Empty(EventCatalogue.Find("test_vouch")!.Attributes);
    }

    [Fact]
    public void Leaderboard_requests_carry_the_short_code_and_their_options()
    {
        // Sets each option in the order it is expected in the JSON. List options become arrays and
        // numbers stay unquoted.
        var page = new LeaderboardDataRequest(Leaderboards.WeeklyLB)
            .SetChallengeInstanceId("c").SetEntryCount(10).SetFriendIds(["a", "b"]).SetIncludeFirst(1).SetIncludeLast(2)
            .SetOffset(30).SetSocial(true).SetTeamIds(["t"]).SetTeamTypes(["tt"]);
        Assert.Equal(
            """{"@class":".LeaderboardDataRequest","leaderboardShortCode":"weeklyLB","challengeInstanceId":"c","entryCount":10,"friendIds":["a","b"],"includeFirst":1,"includeLast":2,"offset":30,"social":true,"teamIds":["t"],"teamTypes":["tt"]}""",
            page.JSONString);

        // Setting social to false explicitly still writes the field, while options that were not
        // set are left out.
        var around = new AroundMeLeaderboardRequest(Leaderboards.DazidLB).SetEntryCount(3).SetSocial(false);
        Assert.Equal("""{"@class":".AroundMeLeaderboardRequest","leaderboardShortCode":"dazidLB","entryCount":3,"social":false}""", around.JSONString);
        Assert.Equal("dazid", Leaderboards.ScoreField(Leaderboards.DazidLB));

        // The around-me tag is parsed into the same LeaderboardDataResponse type as the page
        // reply, so one cast serves both.
        var reply = (LeaderboardDataResponse)FrameCodec.Parse(
            """{"@class":".AroundMeLeaderboardResponse","requestId":"1","data":[{"dazid":7,"playerData":"{}"}],"first":[],"last":[{"score":3}]}""");
        Assert.Equal(7, reply.Data![0].Dazid);
        // This entry carries its value in "dazid" only, so Score must be null and not zero; the
        // entry in "last" shows the reverse case.
        Assert.Null(reply.Data[0].Score);
        Assert.Empty(reply.First!);
        Assert.Equal(3, reply.Last![0].Score);
    }
}
