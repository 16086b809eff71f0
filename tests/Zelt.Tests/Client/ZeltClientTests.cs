/*
 * Exercises the client over a real loopback socket, with the test acting as the server and moving
 * the clock by hand. A typical test starts a ClientHarness, connects, sends a request, reads it on
 * the server side, answers it, and then runs the dispatcher until the callback has set a local
 * variable. Timeouts, queue waits and reconnect delays depend on h.Time, so they pass only when a
 * test advances it. The second class covers pushed messages, whose listeners are static and must
 * be cleared after use.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Zelt.Client;
using Zelt.Protocol;
using Zelt.Protocol.Catalogue;
using Zelt.Tests.Protocol;

namespace Zelt.Tests.Client;

public class ZeltClientTests
{
    private static JsonObject Obj(string json) => (JsonObject)JsonNode.Parse(json)!;

    /// <summary>
    /// Reads the code from the nested error object that event replies carry. Failed sign-ins are
    /// checked through the DETAILS string instead, because their errors have another shape.
    /// </summary>
    private static string? ErrorCode(ResponseFrame reply) => reply.Errors?.GetObject("error")?.GetString("errorCode");

    [Fact]
    public async Task Replies_are_matched_by_request_id_when_they_come_out_of_order()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();
        Assert.True(h.Client.Available);

        var got = new Dictionary<string, EventResponse>();
        // The flag is combined with &= in each callback, so a single callback outside the
        // dispatcher leaves it false until the final assertion.
        var ranInDispatcher = true;
        // No reply is sent between these requests, so three of them are pending together and the
        // ids alone can tell them apart.
        foreach (var key in new[] { "A", "B", "C" })
            new EventRequest(key, h.Client).SetEventAttribute("n", key[0]).Send(r =>
            {
                ranInDispatcher &= h.InDispatcher;
                got[key] = r;
            });

        var requests = new List<JsonObject>();
        for (var i = 0; i < 3; i++) requests.Add((await server.ReceiveAsync())!);
        Assert.Equal(["A", "B", "C"], requests.Select(r => r["eventKey"]!.GetValue<string>()));
        Assert.Equal(3, requests.Select(r => r["requestId"]!.GetValue<string>()).Distinct().Count());

        // Replies go back as C, B, A, each echoing its own event key. A client that matched
        // replies by arrival would hand the echo "C" to the callback of A, and the key comparison
        // below would fail.
        foreach (var r in Enumerable.Reverse(requests))
            await server.ReplyAsync(r, new JsonObject { ["echo"] = r["eventKey"]!.GetValue<string>() });
        await h.RunUntilAsync(() => got.Count == 3);

        Assert.True(ranInDispatcher);
        foreach (var (key, reply) in got)
        {
            Assert.False(reply.HasErrors);
            Assert.Equal(key, reply.ScriptData!.GetString("echo"));
        }
    }

    [Fact]
    public async Task Authentication_fills_the_device_fields_and_tracks_the_player()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();

        AuthenticationResponse? device = null;
        new DeviceAuthenticationRequest(h.Client)
            .SetScriptData(new RequestData().AddObject("userLocation", new RequestData().AddNumber("lat", 1.25).AddNumber("long", -3.5)))
            .Send(r => device = r);
        var sent = (await server.ReceiveAsync())!;
        // The request was built without device fields, so the client must have filled in both of
        // them before sending.
        Assert.Equal(("device-1", "TESTOS"), (sent["deviceId"]!.GetValue<string>(), sent["deviceOS"]!.GetValue<string>()));
        Assert.Equal(-3.5, sent["scriptData"]!["userLocation"]!["long"]!.GetValue<double>());
        await server.ReplyAsync(sent, Obj("""{"clubs":[{"name":"C","clubID":1}]}"""), userId: "dev-user");
        await h.RunUntilAsync(() => device is not null);
        Assert.Equal("dev-user", device!.UserId);
        Assert.Equal("C", device.ScriptData!.GetObjectList("clubs")![0].GetString("name"));
        // A device sign-in yields a user id but does not count as a signed-in player, so the flag
        // must still be false here.
        Assert.False(h.Client.PlayerAuthenticated);

        AuthenticationResponse? wrong = null;
        new AuthenticationRequest(h.Client).SetUserName("a@b.c").SetPassword("bad").Send(r => wrong = r);
        // The refused sign-in is still a matched reply: the callback runs with errors set, and the
        // player flag stays as it was.
        await server.ReplyAsync((await server.ReceiveAsync())!, error: ErrorShapes.AuthenticationError("UNRECOGNISED"));
        await h.RunUntilAsync(() => wrong is not null);
        Assert.True(wrong!.HasErrors);
        Assert.Equal("UNRECOGNISED", wrong.Errors!.GetString("DETAILS"));
        Assert.False(h.Client.PlayerAuthenticated);

        AuthenticationResponse? right = null;
        new AuthenticationRequest(h.Client).SetUserName("a@b.c").SetPassword("good-password").Send(r => right = r);
        var user = (await server.ReceiveAsync())!;
        Assert.Equal(("a@b.c", "good-password"), (user["userName"]!.GetValue<string>(), user["password"]!.GetValue<string>()));
        await server.ReplyAsync(user, Obj("""{"playerDetails":{"playerID":"p1"}}"""), userId: "p1");
        await h.RunUntilAsync(() => right is not null);
        Assert.False(right!.HasErrors);
        // The flag turns true only at this third sign-in, the first one that is both a player
        // sign-in and accepted.
        Assert.True(h.Client.PlayerAuthenticated);
    }

    [Fact]
    public async Task A_purchase_request_carries_the_receipt_and_gets_its_reply()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();
        BuyVirtualGoodResponse? got = null;
        new GooglePlayBuyGoodsRequest(h.Client).SetSignature("c2ln").SetSignedData("""{"productId":"p"}""").Send(r => got = r);
        var sent = (await server.ReceiveAsync())!;
        // The class tag and the signature are read from the frame itself, which shows what went
        // over the wire rather than what the request object holds.
        Assert.Equal((".GooglePlayBuyGoodsRequest", "c2ln"), (sent["@class"]!.GetValue<string>(), sent["signature"]!.GetValue<string>()));
        await server.ReplyAsync(sent, Obj("""{"coins":1000}"""));
        await h.RunUntilAsync(() => got is not null);
        Assert.Equal(1000, got!.ScriptData!.GetLong("coins"));
    }

    [Fact]
    public async Task A_request_without_a_reply_completes_with_a_timeout_error_and_a_late_reply_is_dropped()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();
        var replies = new List<EventResponse>();
        new LogEventRequest_GET_PLAYER_DETAILS(h.Client).Set_filter("balance").Send(replies.Add);
        var sent = (await server.ReceiveAsync())!;

        // The two steps bracket the timeout: after 9 seconds nothing may be ready to run, and the
        // tenth second must complete the request.
        h.Time.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(0, h.Dispatcher.RunPending());
        h.Time.Advance(TimeSpan.FromSeconds(1));
        await h.RunUntilAsync(() => replies.Count == 1);

        Assert.True(replies[0].HasErrors);
        Assert.Equal("TIMEOUT", ErrorCode(replies[0]));
        Assert.Equal("timeout", replies[0].Errors!.GetObject("error")!.GetString("errorMessage"));
        // No server frame stands behind this reply, yet it carries the id of the request it ends,
        // so a caller can still tell which one failed.
        Assert.Equal(sent["requestId"]!.GetValue<string>(), replies[0].RequestId);

        // the late reply must not complete the request again; a later request still works
        await server.ReplyAsync(sent, new JsonObject());
        EventResponse? next = null;
        // This request also serves as a marker. Its reply travels on the same socket behind the
        // late one, so once it has arrived the late reply has been read too, and the single entry
        // in the list is not just an early look.
        new EventRequest("X", h.Client).Send(r => next = r);
        await server.ReplyAsync((await server.ReceiveAsync())!, new JsonObject { ["ok"] = true });
        await h.RunUntilAsync(() => next is not null);
        Assert.Single(replies);
        Assert.True(next!.ScriptData!.GetBoolean("ok"));
    }

    [Fact]
    public async Task Requests_while_disconnected_wait_and_complete_with_an_error_reply_once_the_wait_is_over()
    {
        await using var h = await ClientHarness.StartAsync();
        EventResponse? ev = null;
        AuthenticationResponse? auth = null;
        // No connection has been made at this point, so both requests go to the queue and no
        // callback is ready to run.
        new EventRequest("GET_GAMES", h.Client).Send(r => ev = r);
        new AuthenticationRequest(h.Client).SetUserName("u").SetPassword("p").Send(r => auth = r);
        Assert.Equal(0, h.Dispatcher.RunPending());
        Assert.Equal(2, h.Client.QueuedCount);

        // This options object is built only to read the default QueueTimeout from it, so the test
        // follows the default if it changes.
        h.Time.Advance(new ZeltClientOptions { Url = h.Server.Url, Post = _ => { } }.QueueTimeout);
        // Both requests expire in the same step and complete through the dispatcher, the event
        // with a nested error code and the sign-in with DETAILS.
        Assert.Equal(2, h.Dispatcher.RunPending());
        Assert.Equal("NOT_CONNECTED", ErrorCode(ev!));
        Assert.Equal("NOT_CONNECTED", auth!.Errors!.GetString("DETAILS"));
        Assert.False(h.Client.Available);
        Assert.Equal(0, h.Client.QueuedCount);
    }

    [Fact]
    public async Task Requests_made_before_the_socket_is_up_go_out_in_order_once_it_is()
    {
        await using var h = await ClientHarness.StartAsync();
        var replies = new List<string?>();
        // These are sent before ConnectAsync, so they have to wait in the queue until the socket
        // is up.
        new EventRequest("FIRST", h.Client).Send(r => replies.Add(r.ScriptData?.GetString("key")));
        new EventRequest("SECOND", h.Client).Send(r => replies.Add(r.ScriptData?.GetString("key")));
        var server = await h.ConnectAsync();
        for (var i = 0; i < 2; i++)
        {
            // Each request is answered before the next one is read, so the order of the replies
            // mirrors the order in which the frames left the client.
            var sent = (await server.ReceiveAsync())!;
            await server.ReplyAsync(sent, new JsonObject { ["key"] = sent["eventKey"]!.GetValue<string>() });
        }
        await h.RunUntilAsync(() => replies.Count == 2);
        Assert.Equal(["FIRST", "SECOND"], replies);
        // Two frames for two requests shows that neither was sent twice when the queue was
        // emptied.
        Assert.Equal(2, h.Client.FramesSent);
    }

    [Fact]
    public async Task A_zero_queue_wait_fails_requests_at_once_while_disconnected()
    {
        // A new options object replaces the harness's own, so the values to keep must be copied by
        // hand; one that is left out falls back to its default.
        await using var h = await ClientHarness.StartAsync(o => new ZeltClientOptions
        {
            Url = o.Url, Post = o.Post, Time = o.Time, RequestTimeout = o.RequestTimeout, DeviceId = o.DeviceId, DeviceOS = o.DeviceOS,
            QueueTimeout = TimeSpan.Zero,
        });
        EventResponse? ev = null;
        new EventRequest("GET_GAMES", h.Client).Send(r => ev = r);
        // The clock has not moved, so the error must have been ready as soon as Send returned.
        Assert.Equal(1, h.Dispatcher.RunPending());
        Assert.Equal("NOT_CONNECTED", ErrorCode(ev!));
    }

    [Fact]
    public async Task After_the_server_drops_the_socket_pending_requests_fail_and_the_client_reconnects_with_its_session()
    {
        await using var h = await ClientHarness.StartAsync();
        var first = await h.ConnectAsync();

        AuthenticationResponse? device = null, user = null;
        // Two sign-ins give the client both a device session and a player session, and the replay
        // after the reconnect has to restore the two.
        new DeviceAuthenticationRequest(h.Client).Send(r => device = r);
        await first.ReplyAsync((await first.ReceiveAsync())!, userId: "d1");
        new AuthenticationRequest(h.Client).SetUserName("a@b.c").SetPassword("pw-123456").Send(r => user = r);
        await first.ReplyAsync((await first.ReceiveAsync())!, userId: "p1");
        await h.RunUntilAsync(() => user is not null);
        Assert.True(h.Client.PlayerAuthenticated);

        EventResponse? lost = null;
        new EventRequest("GET_VOUCHERS", h.Client).Send(r => lost = r);
        // Reading the frame first proves that the request has left the client, so it fails as a
        // lost reply and not as one still waiting in the queue.
        await first.ReceiveAsync();
        first.Abort();
        await h.WaitForStateAsync(ConnectionState.WaitingToReconnect);
        await h.RunUntilAsync(() => lost is not null);
        Assert.Equal("CONNECTION_LOST", ErrorCode(lost!));
        Assert.False(h.Client.Available);
        Assert.False(h.Client.PlayerAuthenticated);
        // Exactly one timer is left, the 500 ms reconnect delay, which also shows that the failed
        // request left no timeout behind.
        Assert.Equal([TimeSpan.FromMilliseconds(500)], h.Time.PendingDue);

        h.Time.Advance(TimeSpan.FromMilliseconds(500));
        var second = await h.Server.AcceptAsync();
        var replayDevice = (await second.ReceiveAsync())!;
        Assert.Equal((".DeviceAuthenticationRequest", "device-1"), (replayDevice["@class"]!.GetValue<string>(), replayDevice["deviceId"]!.GetValue<string>()));
        // The new socket is open, but the client must not report itself available until its
        // sign-ins have been replayed.
        Assert.False(h.Client.Available);
        await second.ReplyAsync(replayDevice, userId: "d1");
        // The device comes before the player in the replay, the same order as in the first
        // session.
        var replayUser = (await second.ReceiveAsync())!;
        Assert.Equal("a@b.c", replayUser["userName"]!.GetValue<string>());
        await second.ReplyAsync(replayUser, userId: "p1");
        await h.WaitForStateAsync(ConnectionState.Connected);
        Assert.True(h.Client.Available);
        Assert.True(h.Client.PlayerAuthenticated);
        Assert.Equal(0, h.Dispatcher.RunPending()); // the replay's replies are the client's own

        EventResponse? after = null;
        new EventRequest("GET_VOUCHERS", h.Client).Send(r => after = r);
        await second.ReplyAsync((await second.ReceiveAsync())!, new JsonObject { ["n"] = 1 });
        await h.RunUntilAsync(() => after is not null);
        Assert.Equal(1, after!.ScriptData!.GetInt("n"));
    }

    [Fact]
    public async Task A_fresh_device_sign_in_forgets_the_player_so_a_reconnect_restores_only_the_device()
    {
        await using var h = await ClientHarness.StartAsync();
        var first = await h.ConnectAsync();
        var done = 0;
        new DeviceAuthenticationRequest(h.Client).Send(_ => done++);
        await first.ReplyAsync((await first.ReceiveAsync())!, userId: "d1");
        new AuthenticationRequest(h.Client).SetUserName("a@b.c").SetPassword("pw-123456").Send(_ => done++);
        await first.ReplyAsync((await first.ReceiveAsync())!, userId: "p1");
        // Signing in a device after the player replaces the session: the player is forgotten, and
        // device-2 becomes the identity to restore.
        new DeviceAuthenticationRequest(h.Client).SetDeviceId("device-2").Send(_ => done++);
        await first.ReplyAsync((await first.ReceiveAsync())!, userId: "d2");
        await h.RunUntilAsync(() => done == 3);
        Assert.False(h.Client.PlayerAuthenticated);

        h.Client.Reconnect();
        var second = await h.Server.AcceptAsync();
        var replay = (await second.ReceiveAsync())!;
        Assert.Equal("device-2", replay["deviceId"]!.GetValue<string>());
        await second.ReplyAsync(replay, userId: "d2");
        await h.WaitForStateAsync(ConnectionState.Connected);

        EventResponse? next = null;
        new EventRequest("GET_GAMES", h.Client).Send(r => next = r);
        // This must be the test's own event. If the client still remembered the player, a replayed
        // AuthenticationRequest would arrive here and the class tag would differ.
        var sent = (await second.ReceiveAsync())!;
        Assert.Equal(".LogEventRequest", sent["@class"]!.GetValue<string>());
        await second.ReplyAsync(sent);
        await h.RunUntilAsync(() => next is not null);
    }

    [Fact]
    public async Task A_request_sent_again_after_a_reconnect_keeps_its_own_id_and_fresh_ids_are_never_reused_by_another_client()
    {
        await using var h = await ClientHarness.StartAsync();
        var first = await h.ConnectAsync();
        // An id set by the caller is used as it stands, which lets a server recognise the same
        // claim when it is sent again.
        var claim = new EventRequest("ISSUE_VOUCHER", h.Client) { RequestId = "m-claim-7" };
        var replies = new List<EventResponse>();
        claim.Send(replies.Add);
        Assert.Equal("m-claim-7", (await first.ReceiveAsync())!["requestId"]!.GetValue<string>());

        // the reply is lost with the socket; the same request goes out again on the new one
        h.Client.Reconnect();
        var second = await h.Server.AcceptAsync();
        await h.WaitForStateAsync(ConnectionState.Connected);
        await h.RunUntilAsync(() => replies.Count == 1);
        Assert.Equal("CONNECTION_LOST", ErrorCode(replies[0]));
        // The same request object is sent a second time after its first send ended in an error,
        // and the callback is called again, which makes two replies in the list.
        claim.Send(replies.Add);
        var resent = (await second.ReceiveAsync())!;
        Assert.Equal("m-claim-7", resent["requestId"]!.GetValue<string>());
        await second.ReplyAsync(resent, new JsonObject { ["ok"] = true });
        await h.RunUntilAsync(() => replies.Count == 2);
        Assert.Equal("m-claim-7", replies[1].RequestId);

        // ids the client makes itself differ from one client (one run of the app) to the next
        new EventRequest("A", h.Client).Send(_ => { });
        // In each client this is the first request without an id given by the test. Ids counted
        // from a fixed start would come out equal in both, and the comparison below would fail.
        var fresh = (await second.ReceiveAsync())!["requestId"]!.GetValue<string>();
        await using var other = await ClientHarness.StartAsync();
        var otherServer = await other.ConnectAsync();
        new EventRequest("A", other.Client).Send(_ => { });
        Assert.NotEqual(fresh, (await otherServer.ReceiveAsync())!["requestId"]!.GetValue<string>());
    }

    [Fact]
    public async Task Reconnect_drops_the_socket_and_connects_again_without_waiting()
    {
        await using var h = await ClientHarness.StartAsync();
        var first = await h.ConnectAsync();
        h.Client.Reconnect();
        var second = await h.Server.AcceptAsync();
        await h.WaitForStateAsync(ConnectionState.Connected);
        Assert.True(h.Client.Available);
        // The old socket may end with a close frame, which gives null, or with an exception, which
        // is mapped to null. Both count as dropped, and only a further text frame would fail the
        // assertion.
        Assert.Null(await first.ReceiveAsync().ContinueWith(t => t.IsFaulted ? null : t.Result).Within());
        Assert.NotNull(second);
    }

    [Fact]
    public async Task Failed_connection_attempts_back_off_doubling_up_to_the_cap()
    {
        // a port with nothing listening: every attempt is refused at once
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // The port is read while the listener still holds it; after Stop nothing answers there.
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var h = await ClientHarness.StartAsync(
            o => new ZeltClientOptions { Url = o.Url, Post = o.Post, Time = o.Time, MaxReconnectDelay = TimeSpan.FromSeconds(4) },
            new Uri($"ws://127.0.0.1:{port}/ws"));

        // The client is started directly because there is no server side to accept a connection in
        // this test.
        h.Client.Start();
        var delays = new List<TimeSpan>();
        for (var i = 0; i < 5; i++)
        {
            await h.WaitForStateAsync(ConnectionState.WaitingToReconnect);
            // Assert.Single checks that one timer is pending and also yields its delay. Advancing
            // by exactly that amount sets off the next attempt.
            var due = Assert.Single(h.Time.PendingDue);
            delays.Add(due);
            h.Time.Advance(due);
        }
        // The delay starts at 0.5 s and doubles to 1, 2 and 4; the next step would be 8, but
        // MaxReconnectDelay holds it at 4.
        Assert.Equal([0.5, 1, 2, 4, 4], delays.Select(d => d.TotalSeconds));
        Assert.False(h.Client.Available);
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_socket_cleanly_and_the_client_reconnects()
    {
        await using var h = await ClientHarness.StartAsync(o => new ZeltClientOptions
        {
            Url = o.Url, Post = o.Post, Time = o.Time, RequestTimeout = o.RequestTimeout, MaxFrameBytes = 1024,
        });
        var first = await h.ConnectAsync();
        // The padding alone is 2000 bytes, so the frame exceeds the limit of 1024 whatever the
        // rest of it adds.
        var big = new JsonObject { ["@class"] = ".ScriptMessage_RewardMessage", ["data"] = new JsonObject { ["pad"] = new string('x', 2000) } };
        await first.SendAsync(big);
        // Null means that a close frame arrived; a socket that was simply cut would have thrown.
        // The server side does not answer that frame, so the test aborts its own end below.
        Assert.Null(await first.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, first.CloseStatus);
        first.Abort();

        await h.WaitForStateAsync(ConnectionState.WaitingToReconnect);
        h.Time.Advance(TimeSpan.FromMilliseconds(500));
        await h.Server.AcceptAsync();
        await h.WaitForStateAsync(ConnectionState.Connected);
        // No callback may be waiting, so the oversized message was dropped and not delivered after
        // the reconnect.
        Assert.Equal(0, h.Dispatcher.RunPending());
    }

    [Fact]
    public async Task A_malformed_reply_completes_its_request_with_an_error_and_keeps_the_connection()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();
        EventResponse? got = null;
        new EventRequest("GET_EVENTS", h.Client).Send(r => got = r);
        var sent = (await server.ReceiveAsync())!;
        // This text is not JSON and names no request, so it can complete nothing; the connection
        // has to survive it.
        await server.SendAsync("not json at all");
        // This frame is valid JSON with the right id, but its error is a string where an object is
        // expected, so the request it names ends with BAD_REPLY. With $$ the holes take double
        // braces and the single braces of the JSON stay literal.
        await server.SendAsync($$"""{"@class":".LogEventResponse","requestId":"{{sent["requestId"]}}","error":"flat text"}""");
        await h.RunUntilAsync(() => got is not null);
        Assert.Equal("BAD_REPLY", ErrorCode(got!));
        Assert.True(h.Client.Available);
    }
}

/// <summary>
/// The listeners are static and shared by the whole process. Tests in one xUnit collection do not
/// run in parallel, which keeps those in this collection from hearing each other's messages.
/// </summary>
[Collection(MessageListenerCollection.Name)]
public class ZeltClientPushTests
{
    [Fact]
    public async Task Pushed_messages_reach_the_typed_and_base_listeners_through_the_dispatcher()
    {
        await using var h = await ClientHarness.StartAsync();
        var server = await h.ConnectAsync();
        var heard = new List<string>();
        var inDispatcher = true;
        ScriptMessage_VouchersUnlocked.Listener = m =>
        {
            inDispatcher &= h.InDispatcher;
            heard.Add("typed:" + m.Data.GetInt("count"));
        };
        // The handler is kept in a variable so that the finally block can remove this same
        // delegate.
        Action<ScriptMessage> baseHandler = m =>
        {
            inDispatcher &= h.InDispatcher;
            heard.Add("base:" + m.ClassTag);
        };
        ScriptMessage.Listener += baseHandler;
        try
        {
            // Two messages make three entries: the first has a typed listener and reaches it
            // before the base one, and the second has no typed listener here and reaches only the
            // base.
            await server.SendAsync("""{"@class":".ScriptMessage_VouchersUnlocked","data":{"count":2}}""");
            await server.SendAsync("""{"@class":".ScriptMessage_Unlisted","data":{}}""");
            await h.RunUntilAsync(() => heard.Count == 3);
        }
        finally
        {
            // Cleared even when the wait above fails, as a listener left in a static field would
            // keep writing to this test's list.
            ScriptMessage.Listener -= baseHandler;
            ScriptMessage_VouchersUnlocked.Listener = null;
        }
        Assert.True(inDispatcher);
        Assert.Equal(["typed:2", "base:.ScriptMessage_VouchersUnlocked", "base:.ScriptMessage_Unlisted"], heard);
    }
}
