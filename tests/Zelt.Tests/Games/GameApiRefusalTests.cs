/*
 * Sends the game API requests it must refuse and checks the status, the error code and that no
 * coins or rounds were used. UnfinishedChunkedPostAsync writes HTTP by hand over TCP so that the
 * body can be left open, and ReadResponseAsync parses the answer from the same stream. The
 * remaining tests go through the GameApi helpers or a plain HttpClient, usually with a live
 * session token so that the refusal concerns the body and not the login.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

/// <summary>Refusals of the game API: a JSON error body every time, and no body read before the token is known good.</summary>
public class GameApiRefusalTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>Sends a request head and the first part of a chunked body, leaves the body unfinished, and reads the response.</summary>
    private static async Task<(int Status, JsonObject Body)> UnfinishedChunkedPostAsync(TestServer server, string path, string? token, int bodyBytes)
    {
        // A raw socket is needed because HttpClient would finish the chunked body by itself.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var head = new StringBuilder()
            .Append($"POST {path} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\n")
            .Append("Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
        // A null token leaves the header out altogether, which is a different case from sending a
        // token the server does not know.
        if (token != null) head.Append($"Authorization: Bearer {token}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        // The JSON object is never closed. The wrapper adds 17 bytes to the padding, so 1,000
        // gives 1,017.
        var chunk = Encoding.ASCII.GetBytes("{\"seq\":1,\"pad\":\"" + new string('x', bodyBytes) + "\"");
        // HTTP writes chunk sizes in hexadecimal: 1,017 bytes are announced as 3f9.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
        await stream.WriteAsync(chunk);
        await stream.WriteAsync("\r\n"u8.ToArray());
        // No closing chunk: the body never ends, so an answer proves the server stopped reading.
        return await ReadResponseAsync(stream).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Stops where the headers say the body ends, without waiting for the connection to close, so
    /// it also works on a connection kept open. A body that is not a JSON object makes it throw,
    /// which fails the test.
    /// </summary>
    internal static async Task<(int Status, JsonObject Body)> ReadResponseAsync(NetworkStream stream)
    {
        // In ASCII each byte becomes one character, so the byte lengths in the headers can be used
        // as character counts below.
        var reader = new StreamReader(stream, Encoding.ASCII, false, 1, leaveOpen: true);
        // The status is the second word of the first line, as in "HTTP/1.1 401 Unauthorized".
        var status = int.Parse((await reader.ReadLineAsync())!.Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync())
        {
            var colon = line.IndexOf(':');
            // Splits at the first colon only, so a value that contains colons, such as a time,
            // stays whole.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new StringBuilder();
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked"))
        {
            // Each chunk starts with its size in hexadecimal, so "1a" means 26 characters; a size
            // of 0 ends the body.
            for (var size = Convert.ToInt32((await reader.ReadLineAsync())!.Trim(), 16); size > 0; size = Convert.ToInt32((await reader.ReadLineAsync())!.Trim(), 16))
            {
                var buf = new char[size];
                // A read may return fewer characters than asked for, so it is repeated until the
                // chunk is full.
                var n = 0;
                while (n < size) n += await reader.ReadAsync(buf.AsMemory(n));
                body.Append(buf);
                // Consumes the line break after the chunk's data; left in place, it would be read
                // as an empty size line.
                await reader.ReadLineAsync();
            }
        }
        else
        {
            var length = int.Parse(headers["Content-Length"]);
            var buf = new char[length];
            var n = 0;
            while (n < length) n += await reader.ReadAsync(buf.AsMemory(n));
            body.Append(buf);
        }
        return (status, JsonNode.Parse(body.ToString())!.AsObject());
    }

    /// <summary>
    /// HTTP refusals keep the code one level down, at error.errorCode.
    /// </summary>
    private static string Code(JsonObject body) => body["error"]!["errorCode"]!.GetValue<string>();

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_chunked_body_is_refused_unread_without_a_live_token_and_capped_with_one(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        var (noToken, noTokenBody) = await UnfinishedChunkedPostAsync(server, "/api/games/round", null, 1_000);
        Assert.Equal(401, noToken);
        Assert.Equal("SESSION_INVALID", Code(noTokenBody));
        var (forged, forgedBody) = await UnfinishedChunkedPostAsync(server, "/api/games/round", "not-a-session", 1_000);
        Assert.Equal(401, forged);
        Assert.Equal("SESSION_INVALID", Code(forgedBody));

        // With a live session the body is read, but never past the limit.
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        // The same unfinished request as before, but with a valid token and far more padding: the
        // answer changes from 401 to 413, so the limit lies below the roughly 200,000 bytes sent.
        var (big, bigBody) = await UnfinishedChunkedPostAsync(server, "/api/games/round", token, 200_000);
        Assert.Equal(413, big);
        Assert.Equal("REQUEST_TOO_LARGE", Code(bigBody));
        // Nothing was played: the session still expects its first round.
        var (ok, round) = await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 10 });
        Assert.Equal(200, ok);
        Assert.Equal(1, round["seq"]!.GetValue<long>());
    }

    public static TheoryData<Backend, string> OverflowingStakes()
    {
        // Every backend is paired with every stake list, giving four cases per backend.
        var d = new TheoryData<Backend, string>();
        foreach (var b in ServerFixture.Backends)
        {
            // Each amount fits in a long and so does the sum of two, but three make
            // 12,000,000,000,000,000,000, past the maximum of about 9.22 quintillion. An unchecked
            // sum would wrap to a negative total and look small.
            d.Add(b, """[{"type":"red","amount":4000000000000000000},{"type":"black","amount":4000000000000000000},{"type":"odd","amount":4000000000000000000}]""");
            // The largest long plus 1 wraps to the smallest one, so the overflow comes from the
            // final coin.
            d.Add(b, """[{"type":"red","amount":9223372036854775807},{"type":"black","amount":1}]""");
            // Nothing overflows here; a single stake that is simply too high must get the same
            // refusal.
            d.Add(b, """[{"type":"straight","value":7,"amount":100001}]""");
            // The smallest long has no positive counterpart, so negating it or calling Math.Abs
            // cannot give a usable amount.
            d.Add(b, """[{"type":"red","amount":-9223372036854775808}]""");
        }
        return d;
    }

    [Theory, MemberData(nameof(OverflowingStakes))]
    public async Task Roulette_stakes_past_the_table_limit_are_a_bad_stake_and_move_nothing(Backend backend, string bets)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Roulette);
        // Read after the session has started, so the comparison at the end covers the refused
        // round alone.
        var before = await GameApi.CoinsAsync(server, p.PlayerId);

        var (status, body) = await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bets"] = JsonNode.Parse(bets) });

        Assert.Equal(400, status);
        Assert.Equal("BAD_STAKE", Code(body));
        Assert.Equal(before, await GameApi.CoinsAsync(server, p.PlayerId));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Close_needs_a_session_token_and_every_refusal_has_a_json_error(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        // Game and wheel endpoints alike must answer a missing token with 401 and a message that
        // is not empty.
        foreach (var path in new[] { "/api/games/close", "/api/games/state", "/api/games/round", "/api/wheel/state", "/api/wheel/spin" })
        {
            var (status, body) = await GameApi.PostAsync(server, path, null);
            Assert.Equal(401, status);
            Assert.False(string.IsNullOrEmpty(body["error"]!["errorMessage"]!.GetValue<string>()));
        }

        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        using var http = new HttpClient();
        // The bodies are an unpaired surrogate, an escaped NUL in an extra field, JSON cut off in
        // the middle and an array in place of an object. They are sent as raw text because a
        // JsonObject could not carry broken JSON.
        foreach (var text in new[] { "{\"seq\":1,\"bet\":\"\\ud800\"}", "{\"seq\":1,\"bet\":10,\"x\":\"\\u0000\"}", "{\"seq\":1,", "[1,2]" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "/api/games/round"))
            {
                Content = new StringContent(text, Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new("Bearer", token);
            using var res = await http.SendAsync(req);
            Assert.Equal(400, (int)res.StatusCode);
            Assert.Equal("BAD_REQUEST", Code(JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject()));
        }

        // The malformed requests above must leave the session open, so this first close still
        // reports true.
        var (closed, closedBody) = await GameApi.PostAsync(server, "/api/games/close", token);
        Assert.Equal(200, closed);
        Assert.True(closedBody["closed"]!.GetValue<bool>());
        // Closing again is not an error: the token is still recognised and the reply only says
        // that nothing was closed this time.
        var (again, againBody) = await GameApi.PostAsync(server, "/api/games/close", token);
        Assert.Equal(200, again);
        Assert.False(againBody["closed"]!.GetValue<bool>());
    }
}
