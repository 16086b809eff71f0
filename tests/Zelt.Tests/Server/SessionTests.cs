/*
 * Exercises a socket session end to end: what a bare, device-signed-in, player or staff socket may
 * call, how broken or oversized frames are answered, and how pushes and idle closing reach the
 * right sockets. Each test asks the class fixture for a server on a chosen backend, opens sockets
 * on it and inspects the JSON that comes back. The fixture is shared by the class, so tests
 * register new players instead of counting on an empty database. Sign-in has a fixed order:
 * connect, device, then player. Replies to EventAsync, RequestAsync and AuthAsync are returned by
 * the call, while pushes and answers to raw frames are read with NextUnmatchedAsync.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Api;
using Zelt.Server.Core;

namespace Zelt.Tests.Server;

public class SessionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string> PlayerEvents => new() { "GET_PLAYER_DETAILS", "GET_PLAYER_ACCOUNT_DETAILS" };

    [Theory, MemberData(nameof(PlayerEvents))]
    public async Task Player_events_are_refused_without_a_player(string eventKey)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        // The device sign-in is already done here, so the refusal can only be about the missing
        // player; a bare socket would get DEVICE_NOT_AUTHENTICATED instead.
        await using var s = await server.ConnectDeviceAsync();
        var reply = await s.EventAsync(eventKey);
        Assert.Equal(".LogEventResponse", reply["@class"]!.GetValue<string>());
        // Event errors are nested twice: the reply's "error" holds another "error" object, and the
        // code sits in that one.
        Assert.Equal("NOT_AUTHENTICATED", reply["error"]!["error"]!["errorCode"]!.GetValue<string>());
        // Passes both when scriptData is absent and when it is there without playerDetails; what
        // matters is that no player data leaks out with the refusal.
        Assert.Null(reply["scriptData"]?["playerDetails"]);
    }

    [Fact]
    public async Task Events_before_device_sign_in_and_unknown_keys_get_error_replies()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        // ConnectAsync leaves out the device sign-in that ConnectDeviceAsync performs, so one
        // socket can show both stages: first the device check, then, after DeviceAuthAsync, the
        // lookup of the event key.
        await using var s = await server.ConnectAsync();
        var early = await s.EventAsync("GET_PLAYER_DETAILS");
        Assert.Equal("DEVICE_NOT_AUTHENTICATED", early["error"]!["error"]!["errorCode"]!.GetValue<string>());

        await s.DeviceAuthAsync("dev-" + Guid.NewGuid().ToString("n"));
        var unknown = await s.EventAsync("NO_SUCH_EVENT");
        Assert.Equal("UNKNOWN_EVENT", unknown["error"]!["error"]!["errorCode"]!.GetValue<string>());

        // Other request classes answer with their own reply tag.
        var board = await s.RequestAsync(new JsonObject { ["@class"] = ".LeaderboardDataRequest", ["leaderboardShortCode"] = "nosuchLB" });
        Assert.Equal(".LeaderboardDataResponse", board["@class"]!.GetValue<string>());
        Assert.NotNull(board["error"]);
    }

    /// <summary>
    /// "test_made_up_key" has no handler, yet players must still get FORBIDDEN for it and not
    /// UNKNOWN_EVENT. That pins the staff check ahead of the lookup, so a refusal does not tell
    /// which staff events exist.
    /// </summary>
    public static TheoryData<string> StaffEvents => new()
    {
        "admin_NUKEDB", "reports_FINDPLAYER", "reports_UPDATEBALANCE", "test_DbReset", "smokeTest_BEPOZ", "test_made_up_key",
    };

    [Theory, MemberData(nameof(StaffEvents))]
    public async Task Staff_events_are_refused_for_players_and_devices(string eventKey)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // One payload serves all the keys. It names a large coin credit, so a balance update that
        // slipped past the check would have something to apply.
        var asPlayer = await p.Socket.EventAsync(eventKey, new JsonObject { ["playerID"] = "x", ["amount"] = 1_000_000, ["currencyType"] = "coins" });
        Assert.Equal("FORBIDDEN", asPlayer["error"]!["error"]!["errorCode"]!.GetValue<string>());

        await using var device = await server.ConnectDeviceAsync();
        var asDevice = await device.EventAsync(eventKey);
        Assert.Equal("FORBIDDEN", asDevice["error"]!["error"]!["errorCode"]!.GetValue<string>());
        // A new player starts with 10,000 coins and 0 dazid, so an unchanged pair shows that
        // neither refused call moved money.
        Assert.Equal((10_000L, 0L), await BalancesAsync(server, p.PlayerId));
    }

    [Fact]
    public async Task Staff_may_use_staff_events()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var staff = await server.RegisterPlayerAsync(TestServer.NewEmail("staff"));
        await using var _ = staff.Socket;
        // Promotion works on an existing player, so the account is registered first, promoted by
        // its database id, and then signed in on a second socket.
        await server.SetStaffAsync(staff.PlayerId);
        await using var s = await server.ConnectDeviceAsync();
        Assert.Null((await s.AuthAsync(staff.Email, staff.Password))["error"]);

        var missing = await s.EventAsync("test_made_up_key");
        // The same key gives players FORBIDDEN; NOT_AVAILABLE shows that the staff check was
        // passed and only the handler is missing.
        Assert.Equal("NOT_AVAILABLE", missing["error"]!["error"]!["errorCode"]!.GetValue<string>());

        var target = await server.RegisterPlayerAsync();
        await using var ___ = target.Socket;
        // Two ids are in play: staff events take the userId string from the registration reply,
        // while SetStaffAsync and the ledger take the numeric PlayerId.
        var key = target.Reply["userId"]!.GetValue<string>();
        var credit = await s.EventAsync("reports_UPDATEBALANCE", new JsonObject { ["currencyType"] = "dazid", ["amount"] = 40, ["playerID"] = key });
        Assert.Equal(40, credit["scriptData"]!["balances"]!["dazid"]!.GetValue<long>());
        // The target has 10,000 coins, so taking 10,001 would leave -1. The whole change must be
        // refused, which the ledger check below confirms with coins still at 10,000 and only the
        // 40 dazid added.
        var overdraw = await s.EventAsync("reports_UPDATEBALANCE", new JsonObject { ["currencyType"] = "coins", ["amount"] = -10_001, ["playerID"] = key });
        Assert.Equal("INSUFFICIENT_FUNDS", overdraw["error"]!["error"]!["errorCode"]!.GetValue<string>());
        Assert.Equal((10_000L, 40L), await BalancesAsync(server, target.PlayerId));
        // Searches by the first twelve characters of the address. Assert.Single needs that prefix
        // to match one player only, although other tests register players on the same server.
        var found = await s.EventAsync("reports_FINDPLAYER", new JsonObject { ["searchField"] = target.Email[..12], ["skip"] = 0, ["limit"] = 5 });
        Assert.Equal(key, Assert.Single(found["scriptData"]!["players"]!.AsArray())!["playerID"]!.GetValue<string>());

        // Revoking staff takes effect on the next staff event.
        await server.SetStaffAsync(staff.PlayerId, false);
        // The socket has not signed in again, so this would fail if the staff flag were remembered
        // from sign-in instead of being checked for each event.
        Assert.Equal("FORBIDDEN", (await s.EventAsync("test_made_up_key"))["error"]!["error"]!["errorCode"]!.GetValue<string>());
    }

    /// <summary>
    /// The cases go from the outside in: text that is not JSON, JSON that is not an object, a
    /// missing or unknown class, a missing requestId, a truncated object, and fields of the wrong
    /// type or null. All share one code.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json at all", "BAD_FRAME" },
        { "[1,2,3]", "BAD_FRAME" },
        { "{\"requestId\":\"x1\"}", "BAD_FRAME" },
        { "{\"@class\":\".NoSuchRequest\",\"requestId\":\"x2\"}", "BAD_FRAME" },
        { "{\"@class\":\".LogEventRequest\"}", "BAD_FRAME" },
        { "{\"@class\":\".LogEventRequest\",\"requestId\":\"x3\",\"eventKey\":", "BAD_FRAME" },
        { "{\"@class\":\".LogEventRequest\",\"requestId\":\"x4\",\"eventKey\":42}", "BAD_FRAME" },
        { "{\"@class\":\".AuthenticationRequest\",\"requestId\":\"x5\",\"userName\":null,\"password\":\"p\"}", "BAD_FRAME" },
    };

    [Theory, MemberData(nameof(BadFrames))]
    public async Task Malformed_frames_get_an_error_reply_and_the_socket_keeps_working(string frame, string code)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        await using var s = await server.ConnectDeviceAsync();

        await s.SendRawAsync(frame);
        // The frame was not sent through EventAsync, so no call is waiting for its reply and it
        // has to be fetched as an unmatched message.
        var error = await s.NextUnmatchedAsync();

        Assert.Equal(code, error["error"]!["error"]!["errorCode"]!.GetValue<string>());
        // Checks two things: a reply without "error" would throw here, and DETAILS must be absent
        // because that field belongs to sign-in refusals. Getting any answer proves the socket
        // survived the bad frame.
        Assert.Null((await s.EventAsync("NO_SUCH_EVENT"))["error"]!["DETAILS"]);
        Assert.Equal(WebSocketState.Open, s.Socket.State);
    }

    [Fact]
    public async Task An_oversized_frame_closes_only_that_socket()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var big = await server.ConnectDeviceAsync();

        // The padding alone is 300 * 1024 = 307,200 ASCII characters, one byte each in UTF-8, so
        // the frame is over the server's limit whatever the other fields add.
        var huge = new JsonObject { ["@class"] = ".LogEventRequest", ["requestId"] = "big", ["eventKey"] = "X", ["pad"] = new string('a', 300 * 1024) };
        await big.SendRawAsync(huge.ToJsonString());

        var error = await big.NextUnmatchedAsync();
        Assert.Equal("FRAME_TOO_LARGE", error["error"]!["error"]!["errorCode"]!.GetValue<string>());
        // The error reply has to arrive before the close, otherwise the client would lose the
        // connection without learning why.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await big.Closed);

        // Everyone else carries on.
        var other = await p.Socket.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        Assert.Null(other["error"]);
        await using var fresh = await server.ConnectDeviceAsync();
        Assert.Null((await fresh.AuthAsync(p.Email, p.Password))["error"]);
    }

    [Fact]
    public async Task Binary_frames_are_refused_and_the_socket_keeps_working()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        await using var s = await server.ConnectDeviceAsync();
        // Sent on the underlying WebSocket because the message type must be Binary; the true marks
        // it as a complete message, so the server is not left waiting for more.
        await s.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal("BAD_FRAME", (await s.NextUnmatchedAsync())["error"]!["error"]!["errorCode"]!.GetValue<string>());
        Assert.NotNull((await s.EventAsync("NO_SUCH_EVENT"))["error"]);
    }

    [Fact]
    public async Task Replies_echo_request_ids_when_requests_overlap()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Twenty requests are started on one socket without waiting in between. Even ones should
        // succeed and odd ones fail, and Task.WhenAll keeps input order, so a reply handed to the
        // wrong request breaks the alternation checked below.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => i % 2 == 0
            ? p.Socket.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" })
            : p.Socket.EventAsync("NO_SUCH_EVENT")));
        for (var i = 0; i < replies.Length; i++)
            Assert.Equal(i % 2 == 0, replies[i]["error"] == null);
        Assert.Equal(20, replies.Select(r => r["requestId"]!.GetValue<string>()).Distinct().Count());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Pushes_reach_every_socket_of_the_player_and_no_other(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var second = await server.ConnectDeviceAsync();
        await second.AuthAsync(p.Email, p.Password);
        var other = await server.RegisterPlayerAsync();
        await using var __ = other.Socket;

        await server.Services.GetRequiredService<IPushHub>().PushAsync(p.PlayerId, ".ScriptMessage_RewardMessage", new JsonObject { ["coins"] = 250 });
        // The other player's own push doubles as a marker. It is sent second, so if the reward had
        // leaked to that socket, the reward would be read first and the last assertion would fail.
        await server.Services.GetRequiredService<IPushHub>().PushAsync(other.PlayerId, ".ScriptMessage_VouchersUnlocked", new JsonObject { ["n"] = 1 });

        foreach (var s in new[] { p.Socket, second })
        {
            var m = await s.NextUnmatchedAsync();
            Assert.Equal(".ScriptMessage_RewardMessage", m["@class"]!.GetValue<string>());
            Assert.Equal(250, m["data"]!["coins"]!.GetValue<int>());
        }
        Assert.Equal(".ScriptMessage_VouchersUnlocked", (await other.Socket.NextUnmatchedAsync())["@class"]!.GetValue<string>());
    }

    [Fact]
    public async Task Pushes_fan_out_to_other_nodes_on_postgres()
    {
        // Without a connection string the test returns early and is reported as passed, so a green
        // run alone does not show that fan-out was exercised.
        if (ServerFixture.PostgresConnectionString == null) return; // needs VELMORA_TEST_POSTGRES
        var server = await fixture.GetAsync(Backend.Postgres);
        await using var peer = await server.StartPeerAsync();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var onPeer = await TestServer.ConnectAsync(peer.WebSocketAddress);
        // ConnectAsync opens a bare socket, so the device sign-in has to be done by hand before
        // the player can sign in on the peer.
        await onPeer.DeviceAuthAsync("dev-" + Guid.NewGuid().ToString("n"));
        Assert.Null((await onPeer.AuthAsync(p.Email, p.Password))["error"]);

        // Pushed on the first node, received on both.
        await server.Services.GetRequiredService<IPushHub>().PushAsync(p.PlayerId, ".ScriptMessage_RewardMessage", new JsonObject { ["coins"] = 5 });
        Assert.Equal(5, (await onPeer.NextUnmatchedAsync())["data"]!["coins"]!.GetValue<int>());
        Assert.Equal(5, (await p.Socket.NextUnmatchedAsync())["data"]!["coins"]!.GetValue<int>());
    }

    [Fact]
    public async Task Idle_sessions_are_told_and_closed()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var registry = server.Services.GetRequiredService<SessionRegistry>();
        await using var idle = await server.ConnectDeviceAsync();
        // On the server's clock, idle connects at minute 0 and busy at minute 20, and the sweep
        // runs at minute 31. Idle has then been quiet for 31 minutes and busy for 11, so the
        // timeout must lie between those two.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        await using var busy = await server.ConnectDeviceAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(11));

        // At least one, not exactly one: sockets of other tests on the shared server may have gone
        // idle too.
        Assert.True(registry.SweepIdle() >= 1);

        var m = await idle.NextUnmatchedAsync();
        Assert.Equal(".ScriptMessage_SessionTimeoutMessage", m["@class"]!.GetValue<string>());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await idle.Closed);
        Assert.Null((await busy.EventAsync("NO_SUCH_EVENT"))["error"]!["DETAILS"]);
    }

    /// <summary>
    /// Reads the ledger straight from the database instead of trusting a reply; the pair is coins,
    /// then dazid.
    /// </summary>
    private static async Task<(long, long)> BalancesAsync(TestServer server, long playerId)
    {
        await using var c = await server.Database.OpenAsync();
        return await WalletLedger.ReadAsync(c, playerId);
    }
}
