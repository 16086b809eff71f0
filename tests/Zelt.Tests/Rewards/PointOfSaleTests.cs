/*
 * Tests redeeming vouchers at a club's till, from the HTTP call with the club's key to the message
 * on the player's socket. Most tests issue a voucher through PlayerWithVoucherAsync, call the
 * endpoint through PosAsync, and check the status, the reason code and often the player's own
 * voucher list. They cover repeated and simultaneous redemption, wrong keys and clubs, expiry, a
 * second server node and the old staff page. The server and its clock are shared by the
 * collection, so a test that moves the clock must restore it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

[Collection(RewardsCollection.Name)]
public class PointOfSaleTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    /// <summary>
    /// Posts to the lookup or redeem action as the till "bar 1" and returns the status with the
    /// parsed body. The body is read as JSON whatever the status, so refusals must carry JSON too.
    /// Each call has its own client, so calls can run side by side.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonObject body)> PosAsync(TestServer server, string action, long clubId,
        string code, string? key)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/pos/vouchers/" + action)
        {
            Content = JsonContent.Create(new { clubId, code, terminal = "bar 1" }),
        };
        // A null key leaves the Authorization header out altogether, which is a different case
        // from sending a wrong key.
        if (key != null) request.Headers.Authorization = new("Bearer", key);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, (await response.Content.ReadFromJsonAsync<JsonObject>())!);
    }

    /// <summary>
    /// Registers a player in the club, adds a reward there and has the player issue a voucher for
    /// it over the socket. The returned player's socket stays open, and the caller has to dispose
    /// of it.
    /// </summary>
    private static async Task<(RegisteredPlayer player, JsonObject voucher)> PlayerWithVoucherAsync(TestServer server, long clubId, int validDays = 30)
    {
        var p = await server.RegisterPlayerAsync(clubId: clubId);
        var reward = await server.AddRewardAsync(clubId, 0, validDays: validDays, name: "Bar snack");
        var reply = await p.Socket.EventAsync("ISSUE_VOUCHER", new JsonObject { ["voucherID"] = reward });
        // Stops here if issuing failed, so that a setup error is not mistaken for a fault in
        // redemption.
        Assert.Null(reply["error"]);
        return (p, reply["scriptData"]!["voucher"]!.AsObject());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_voucher_is_redeemed_once_and_the_player_is_told(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 1);
        await using var _ = p.Socket;
        var code = voucher["voucherCode"]!.GetValue<string>();

        // Sends the code in lower case to show that letter case does not matter. Lookup must leave
        // the voucher unredeemed, or the redeem call below would get a conflict.
        var (lookStatus, look) = await PosAsync(server, "lookup", 1, code.ToLowerInvariant(), RewardsFixture.Club1Key);
        Assert.Equal(HttpStatusCode.OK, lookStatus);
        Assert.Equal("Bar snack", look["voucher"]!["name"]!.GetValue<string>());
        Assert.False(look["voucher"]!["redeemed"]!.GetValue<bool>());

        var (status, body) = await PosAsync(server, "redeem", 1, code, RewardsFixture.Club1Key);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body["voucher"]!["redeemed"]!.GetValue<bool>());

        // Takes the message the server sent unasked, as opposed to a reply to a request. It is
        // read before the next request so that the later check for silence starts with nothing
        // waiting.
        var pushed = await p.Socket.NextUnmatchedAsync();
        Assert.Equal(".ScriptMessage_RewardMessage", pushed["@class"]!.GetValue<string>());
        Assert.Equal(code, pushed["data"]!["voucher"]!["voucherCode"]!.GetValue<string>());
        var listed = (await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray().Single()!;
        Assert.True(listed["redeemed"]!.GetValue<bool>());
        // when and where, for the player's voucher panel
        Assert.Equal(server.Clock.UtcNow.ToUnixTimeMilliseconds(), listed["redeemedDate"]!.GetValue<long>());
        Assert.Equal("bar 1", listed["redeemedAt"]!.GetValue<string>());

        // A repeat gets 409 with its own reason, and the player must not be told a second time.
        var (again, againBody) = await PosAsync(server, "redeem", 1, code, RewardsFixture.Club1Key);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Equal("VOUCHER_ALREADY_REDEEMED", againBody["reason"]!.GetValue<string>());
        await server.AssertNothingPushedAsync(p.PlayerId, p.Socket);
    }

    /// <summary>
    /// OtherClubsKey names club 1 but sends the key of club 2, so the key does not fit the club.
    /// OtherClubsTill sends club 2 with its own key, so the caller is accepted but the voucher
    /// belongs to club 1.
    /// </summary>
    public enum Case { NoKey, WrongKey, OtherClubsKey, OtherClubsTill, UnknownCode, Garbage }

    public static TheoryData<Backend, Case> Cases() => ServerFixture.BackendsWith<Case>();

    [Theory, MemberData(nameof(Cases))]
    public async Task Only_the_right_clubs_key_redeems_its_own_vouchers(Backend backend, Case @case)
    {
        var server = await fixture.GetAsync(backend);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 1);
        await using var _ = p.Socket;
        var code = voucher["voucherCode"]!.GetValue<string>();

        var (status, body) = @case switch
        {
            Case.NoKey => await PosAsync(server, "redeem", 1, code, null),
            Case.WrongKey => await PosAsync(server, "redeem", 1, code, RewardsFixture.Club1Key + "x"),
            Case.OtherClubsKey => await PosAsync(server, "redeem", 1, code, RewardsFixture.Club2Key),
            Case.OtherClubsTill => await PosAsync(server, "redeem", 2, code, RewardsFixture.Club2Key),
            Case.UnknownCode => await PosAsync(server, "redeem", 1, "2222-3333-4444-5555", RewardsFixture.Club1Key),
            _ => await PosAsync(server, "redeem", 1, "not a code", RewardsFixture.Club1Key),
        };

        // A key that does not fit the named club gives 401, a fitting key with another club's
        // voucher 403, and a code that matches no voucher 404. "not a code" is treated as unknown,
        // not as a bad request.
        var (expectedStatus, reason) = @case switch
        {
            Case.NoKey or Case.WrongKey or Case.OtherClubsKey => (HttpStatusCode.Unauthorized, "UNAUTHORISED"),
            Case.OtherClubsTill => (HttpStatusCode.Forbidden, "VOUCHER_OTHER_CLUB"),
            _ => (HttpStatusCode.NotFound, "VOUCHER_NOT_FOUND"),
        };
        Assert.Equal(expectedStatus, status);
        Assert.Equal(reason, body["reason"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(body["message"]!.GetValue<string>()));
        // Whatever the refusal, the player's voucher must remain open.
        var listed = (await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray().Single()!;
        Assert.False(listed["redeemed"]!.GetValue<bool>());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task An_expired_voucher_is_refused(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 2, validDays: 7);
        await using var _ = p.Socket;
        var start = server.Clock.UtcNow;
        try
        {
            // The voucher is valid for 7 days and the clock is moved 7 days past a time read after
            // it was issued, so reaching the limit already counts as expired.
            server.Clock.UtcNow = start.AddDays(7);
            var (status, body) = await PosAsync(server, "redeem", 2, voucher["voucherCode"]!.GetValue<string>(), RewardsFixture.Club2Key);
            // 410 Gone sets expiry apart from an unknown code, and the body still describes the
            // voucher so that the till can show it.
            Assert.Equal(HttpStatusCode.Gone, status);
            Assert.Equal("VOUCHER_EXPIRED", body["reason"]!.GetValue<string>());
            Assert.False(body["voucher"]!["redeemed"]!.GetValue<bool>());
        }
        finally
        {
            // Other tests share this clock, so it is put back even when an assertion fails.
            server.Clock.UtcNow = start;
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Two_tills_scanning_at_once_redeem_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 1);
        await using var _ = p.Socket;
        var code = voucher["voucherCode"]!.GetValue<string>();

        // Six redemptions of one code start without waiting for each other, so several can find
        // the voucher open before one of them is stored.
        var results = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => PosAsync(server, "redeem", 1, code, RewardsFixture.Club1Key)));

        Assert.Single(results, r => r.status == HttpStatusCode.OK);
        // The five that lose the race must get a plain conflict and not a server error, whichever
        // backend settles it.
        Assert.All(results.Where(r => r.status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.status));
        // One redemption means one message: the first is taken here, and the next line checks that
        // none follows.
        Assert.Equal(".ScriptMessage_RewardMessage", (await p.Socket.NextUnmatchedAsync())["@class"]!.GetValue<string>());
        await server.AssertNothingPushedAsync(p.PlayerId, p.Socket);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_club_whose_key_is_too_short_has_no_point_of_sale(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 3);
        await using var _ = p.Socket;
        // The short key is sent for club 3 and gets the same 401 as a wrong key, although the
        // voucher belongs to that club.
        var (status, _) = await PosAsync(server, "redeem", 3, voucher["voucherCode"]!.GetValue<string>(), RewardsFixture.ShortKey);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task A_redemption_on_another_node_reaches_the_players_socket()
    {
        // Without a Postgres connection string the test returns early and counts as passed, not as
        // skipped.
        if (ServerFixture.PostgresConnectionString == null) return; // one node only on SQLite
        var server = await fixture.GetAsync(Backend.Postgres);
        var (p, voucher) = await PlayerWithVoucherAsync(server, 1);
        await using var _ = p.Socket;
        // The player's socket is connected to the first server, while the redemption below runs on
        // the peer. The message can arrive only if it crosses from one node to the other.
        await using var peer = await server.StartPeerAsync();

        // Calls the peer's redeemer directly, so no HTTP request or key is involved and the test
        // is about the push alone.
        var result = await peer.Services.GetRequiredService<PointOfSaleRedeemer>()
            .RedeemAsync(1, voucher["voucherCode"]!.GetValue<string>(), "bar 2");

        Assert.True(result.Ok);
        var pushed = await p.Socket.NextUnmatchedAsync();
        Assert.Equal(".ScriptMessage_RewardMessage", pushed["@class"]!.GetValue<string>());
        Assert.True(pushed["data"]!["voucher"]!["redeemed"]!.GetValue<bool>());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task The_old_staff_page_leads_to_the_console_till(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // HttpClient follows redirects by default, so the request message on the answer holds the
        // address finally reached, not "pos/".
        var answer = await http.GetAsync("pos/");
        var html = await answer.Content.ReadAsStringAsync();
        // Not signed in: the till asks for a staff sign-in first and returns to itself.
        Assert.Equal("/console/sign-in", answer.RequestMessage!.RequestUri!.AbsolutePath);
        // The return path is escaped in the query, as "?return=%2Fconsole%2Ftill", so its slashes
        // must arrive encoded.
        Assert.Equal("?return=" + Uri.EscapeDataString("/console/till"), answer.RequestMessage.RequestUri.Query);
        Assert.Contains("Staff console", html);
        Assert.Contains("name=\"__console_token\"", html);
    }
}
