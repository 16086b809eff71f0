/*
 * Posts missing, forged, expired or mismatched credentials to the games, wheel, point-of-sale and
 * staff endpoints and checks the status and error code of each refusal. Cases pairs a path with a
 * named credential and the code expected; Refusals crosses those rows with the backends, and the
 * theory looks its row up again, has Credentials make the headers and sends a deliberately
 * unfinished body over a raw socket. Two more theories cover a good point-of-sale key with
 * different ways of naming the club, and a game session after it has been closed. Making an
 * expired credential moves the server's clock forward, so tokens are obtained inside the test that
 * uses them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Games;
using Zelt.Tests.Rewards;

namespace Zelt.Tests.Server;

/// <summary>A games server that also has point-of-sale keys for clubs 1 and 2.</summary>
public sealed class CredentialFixture : GamesFixture
{
    protected override void Configure(ZeltServerOptions options)
    {
        // The base settings go in first and the keys are added on top. Clubs 1 and 2 need
        // different keys, because several cases offer club 2's key for club 1. No key is set here
        // for club 9, which one case names together with club 1's key.
        base.Configure(options);
        options.Configuration["PointOfSale:Keys:1"] = RewardsFixture.Club1Key;
        options.Configuration["PointOfSale:Keys:2"] = RewardsFixture.Club2Key;
    }
}

/// <summary>
/// Every endpoint group that needs a credential refuses a missing, forged or expired one with its JSON
/// error before reading the body: the body is sent chunked and never finished, so an answer proves it was not read.
/// </summary>
public class CredentialRefusalTests(CredentialFixture fixture) : IClassFixture<CredentialFixture>
{
    /// <summary>
    /// Sent as the bearer value to all four endpoint groups, so one string serves as the bad game,
    /// wheel, point-of-sale and staff credential.
    /// </summary>
    private const string Forged = "forged-credential-0123456789abcdef";

    /// <summary>The credential headers a case sends, made on the server under test.</summary>
    private delegate Task<Dictionary<string, string>> Credential(TestServer server);

    private static Dictionary<string, string> Bearer(string token) => new() { ["Authorization"] = "Bearer " + token };

    /// <summary>
    /// Keyed by the names that Cases uses, so the theory data can carry a plain string and the
    /// headers are made once the test has its server. The entries for expired credentials first
    /// obtain a token from that server and then move its clock. A name in Cases without an entry
    /// here would fail with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Credential> Credentials = new()
    {
        ["none"] = _ => Task.FromResult(new Dictionary<string, string>()),
        ["forged"] = _ => Task.FromResult(Bearer(Forged)),
        ["expired game session"] = async server =>
        {
            var p = await server.RegisterPlayerAsync();
            // The socket is closed when this lambda returns, so the token is later sent over HTTP
            // with the player's socket already gone.
            await using var _ = p.Socket;
            var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
            // Advances by exactly the idle lifetime with no margin added, so a session that has
            // been idle for the full limit is expected to count as expired.
            server.Clock.Advance(GameSessions.IdleLifetime);
            return Bearer(token);
        },
        ["forged wheel token"] = async server =>
        {
            var token = await WheelTokenAsync(server);
            // Replaces the last four characters and keeps the length and everything before them,
            // so the token is genuine up to its tail. The expected code is SESSION_INVALID, while
            // an unaltered token past its lifetime must give SESSION_EXPIRED.
            return Bearer(token[..^4] + "AAAA");
        },
        ["expired wheel token"] = async server =>
        {
            var token = await WheelTokenAsync(server);
            server.Clock.Advance(WheelTokens.Lifetime);
            return Bearer(token);
        },
        ["expired staff token"] = async server =>
        {
            var password = "staff-password-" + Guid.NewGuid().ToString("n")[..6];
            // The account is created directly through the service, but the token comes from the
            // sign-in endpoint below, so it is one the server issued itself. The clock moves after
            // sign-in; moving it earlier would leave the token fresh.
            var row = await server.Services.GetRequiredService<Accounts>()
                .CreateStaffAsync(TestServer.NewEmail("expiring"), password, "Staff", 1, StaffRole.Owner);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var signIn = await http.PostAsJsonAsync("staff/v1/sign-in", new { email = row.Email, password });
            var token = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
            server.Clock.Advance(StaffSessions.Lifetime);
            return Bearer(token);
        },
        ["other club's key"] = _ => Task.FromResult(Bearer(RewardsFixture.Club2Key)),
        ["other club's key in X-Pos-Key"] = _ => Task.FromResult(new Dictionary<string, string> { ["X-Pos-Key"] = RewardsFixture.Club2Key }),
        ["other club's key for X-Pos-Club"] = _ => Task.FromResult(new Dictionary<string, string>
        {
            ["X-Pos-Club"] = "1", ["Authorization"] = "Bearer " + RewardsFixture.Club2Key,
        }),
        ["key of a club without one"] = _ => Task.FromResult(new Dictionary<string, string> { ["X-Pos-Club"] = "9", ["X-Pos-Key"] = RewardsFixture.Club1Key }),
    };

    /// <summary>
    /// Registers a player, asks for the account details and cuts the token out of the wheel page's
    /// HTML, which the reply carries as a string. The pattern captures what stands between the
    /// quotes: "token":"abc" gives abc. The first match in the page is taken.
    /// </summary>
    private static async Task<string> WheelTokenAsync(TestServer server)
    {
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        return Regex.Match(html, "\"token\":\"([^\"]+)\"").Groups[1].Value;
    }

    /// <summary>
    /// Each group names its refusal in a different place: error.errorCode for games and wheel,
    /// reason for the point of sale, code for staff. A missing field ends in a null dereference, so
    /// an answer in another group's shape fails the test instead of passing unnoticed.
    /// </summary>
    private static string GameCode(JsonObject b) => b["error"]!["errorCode"]!.GetValue<string>();
    private static string PosCode(JsonObject b) => b["reason"]!.GetValue<string>();
    private static string StaffCode(JsonObject b) => b["code"]!.GetValue<string>();

    /// <summary>(path, credential, how the refusal names itself, the name expected).</summary>
    private static readonly (string Path, string Credential, Func<JsonObject, string> Code, string Expected)[] Cases =
    [
        .. new[] { "/api/games/state", "/api/games/round", "/api/games/close" }
            .SelectMany(p => new[] { (p, "none", (Func<JsonObject, string>)GameCode, "SESSION_INVALID"), (p, "forged", GameCode, "SESSION_INVALID") }),
        ("/api/games/state", "expired game session", GameCode, "SESSION_EXPIRED"),
        ("/api/games/round", "expired game session", GameCode, "SESSION_EXPIRED"),
        .. new[] { "/api/wheel/state", "/api/wheel/spin" }.SelectMany(p => new[]
        {
            (p, "none", (Func<JsonObject, string>)GameCode, "SESSION_INVALID"), (p, "forged", GameCode, "SESSION_INVALID"),
            (p, "forged wheel token", GameCode, "SESSION_INVALID"), (p, "expired wheel token", GameCode, "SESSION_EXPIRED"),
        }),
        .. new[] { "/v1/pos/vouchers/lookup", "/v1/pos/vouchers/redeem", "/v1/pos/clubs/1/vouchers/lookup", "/v1/pos/clubs/1/vouchers/redeem" }
            .SelectMany(p => new[] { (p, "none", (Func<JsonObject, string>)PosCode, "UNAUTHORISED"), (p, "forged", PosCode, "UNAUTHORISED") }),
        ("/v1/pos/clubs/1/vouchers/redeem", "other club's key", PosCode, "UNAUTHORISED"),
        ("/v1/pos/clubs/1/vouchers/lookup", "other club's key in X-Pos-Key", PosCode, "UNAUTHORISED"),
        ("/v1/pos/vouchers/redeem", "other club's key for X-Pos-Club", PosCode, "UNAUTHORISED"),
        ("/v1/pos/vouchers/lookup", "key of a club without one", PosCode, "UNAUTHORISED"),
        .. new[] { "/staff/v1/events/reports_FINDPLAYER", "/staff/v1/roles/grant" }.SelectMany(p => new[]
        {
            (p, "none", (Func<JsonObject, string>)StaffCode, "UNAUTHORISED"), (p, "forged", StaffCode, "UNAUTHORISED"),
            (p, "expired staff token", StaffCode, "UNAUTHORISED"),
        }),
    ];

    /// <summary>
    /// Yields 34 rows for each backend: 8 for games, 8 for the wheel, 12 for the point of sale and
    /// 6 for staff. The code reader and the expected code stay behind in Cases, and the test finds
    /// them again by path and credential.
    /// </summary>
    public static TheoryData<Backend, string, string> Refusals()
    {
        var d = new TheoryData<Backend, string, string>();
        foreach (var b in ServerFixture.Backends)
            foreach (var c in Cases) d.Add(b, c.Path, c.Credential);
        return d;
    }

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_request_without_a_good_credential_is_refused_before_its_body_is_read(Backend backend, string path, string credential)
    {
        var server = await fixture.GetAsync(backend);
        // Single throws on a second match, so a pair of path and credential may appear just once
        // in Cases.
        var c = Cases.Single(x => x.Path == path && x.Credential == credential);
        // Must finish before the request is sent, since this step may register a player, fetch a
        // token and move the clock past its lifetime.
        var headers = await Credentials[credential](server);

        var (status, body) = await UnfinishedChunkedPostAsync(server, path, headers);

        // The status is 401 for all cases; what tells an expired credential from an invalid one is
        // the code in the body.
        Assert.Equal(401, status);
        Assert.Equal(c.Expected, c.Code(body));
    }

    public static TheoryData<Backend, string, string, HttpStatusCode> PointOfSaleForms()
    {
        var d = new TheoryData<Backend, string, string, HttpStatusCode>();
        foreach (var b in ServerFixture.Backends)
        {
            // The key opens its club whichever way the club is named; an unknown code is then a 404.
            d.Add(b, "v1/pos/vouchers/lookup", "{\"clubId\":1,\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.NotFound);
            // Neither the route nor the body names a club, so the key alone has to settle it.
            d.Add(b, "v1/pos/vouchers/lookup", "{\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.NotFound);
            d.Add(b, "v1/pos/clubs/1/vouchers/lookup", "{\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.NotFound);
            d.Add(b, "v1/pos/clubs/1/vouchers/lookup", "{\"clubId\":1,\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.NotFound);
            // A body naming another club than the key's is refused as before.
            d.Add(b, "v1/pos/vouchers/redeem", "{\"clubId\":2,\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.Unauthorized);
            // Route and key agree on club 1 here, yet the differing club in the body is enough for
            // a 401.
            d.Add(b, "v1/pos/clubs/1/vouchers/redeem", "{\"clubId\":2,\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.Unauthorized);
            // The club is the right one but written as a JSON string instead of a number, so the
            // expected answer is 400 and not 401.
            d.Add(b, "v1/pos/clubs/1/vouchers/redeem", "{\"clubId\":\"1\",\"code\":\"AAAA-BBBB-CCCC-DDDD\"}", HttpStatusCode.BadRequest);
            // With the key good, the body cap still holds.
            d.Add(b, "v1/pos/clubs/1/vouchers/lookup", "{\"code\":\"" + new string('x', 16_000) + "\"}", HttpStatusCode.BadRequest);
        }
        return d;
    }

    [Theory, MemberData(nameof(PointOfSaleForms))]
    public async Task The_point_of_sale_takes_the_club_from_the_route_the_body_or_the_key(Backend backend, string path, string json, HttpStatusCode expected)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json))),
        };
        request.Content.Headers.ContentType = new("application/json");
        // Chunked encoding leaves out Content-Length, although the length of the memory stream is
        // known. The server therefore can't judge the 16,000-character code by a declared size and
        // has to meet its cap while reading.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new("Bearer", RewardsFixture.Club1Key);

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        var answer = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        // None of the rows expects 200, so ok must be false in each of them; the comparison would
        // also hold for a successful row added later.
        Assert.Equal(expected == HttpStatusCode.OK, answer["ok"]!.GetValue<bool>());
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal("UNAUTHORISED", answer["reason"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task An_ended_session_may_close_again_but_not_play(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        Assert.Equal(200, (await GameApi.PostAsync(server, "/api/games/close", token)).Status);

        var (state, stateBody) = await GameApi.PostAsync(server, "/api/games/state", token);
        Assert.Equal((401, "SESSION_CLOSED"), (state, GameCode(stateBody)));
        // Goes through the unfinished body, so a closed session too has to be refused before the
        // body is read.
        var (round, roundBody) = await UnfinishedChunkedPostAsync(server, "/api/games/round", Bearer(token));
        Assert.Equal((401, "SESSION_CLOSED"), (round, GameCode(roundBody)));
        var (again, againBody) = await GameApi.PostAsync(server, "/api/games/close", token);
        Assert.Equal(200, again);
        // Closing twice is not an error: the second call still answers 200, but closed is false
        // because the session had already ended.
        Assert.False(againBody["closed"]!.GetValue<bool>());
    }

    /// <summary>A request head and the first chunk of a body that never ends; the response that comes back anyway.</summary>
    private static async Task<(int Status, JsonObject Body)> UnfinishedChunkedPostAsync(TestServer server, string path, Dictionary<string, string> headers)
    {
        // A raw connection lets the method stop in the middle of the body and turn straight to
        // reading the answer.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var head = new StringBuilder()
            .Append($"POST {path} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\n")
            .Append("Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
        // Names and values are written as they come and then encoded as ASCII, so they must hold
        // no line breaks or non-ASCII characters.
        foreach (var (name, value) in headers) head.Append($"{name}: {value}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        // The JSON object is left open, and its fields serve endpoints of different groups, so one
        // body does for all paths. It is 1,029 bytes long: 28 before the x's, 1,000 of them and a
        // closing quote. The size line below therefore reads 405, in hexadecimal as chunked
        // encoding requires.
        var chunk = Encoding.ASCII.GetBytes("{\"seq\":1,\"clubId\":1,\"code\":\"" + new string('x', 1_000) + "\"");
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
        await stream.WriteAsync(chunk);
        // This ends the chunk but not the body: the zero-length chunk that would finish it is not
        // sent.
        await stream.WriteAsync("\r\n"u8.ToArray());
        // A server that waits for the rest of the body would hang here; the time limit turns that
        // into a failed test after 30 seconds.
        return await GameApiRefusalTests.ReadResponseAsync(stream).WaitAsync(TimeSpan.FromSeconds(30));
    }
}
