/*
 * Sends bad input over a player's socket and checks that the server answers each frame in an
 * orderly way. The first test class uses raw frames whose text holds a lone surrogate or a NUL
 * character, and reads the server's log through a capturing provider that its fixture installs.
 * The second builds random but repeatable events from lists of event names, attributes and awkward
 * values. Captured entries accumulate for the life of the fixture, so a test notes the count
 * before it acts and looks at what came after.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zelt.Server;

namespace Zelt.Tests.Server;

/// <summary>Keeps every log entry the server writes.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);
    /// <summary>
    /// A concurrent queue, because server threads may log at the same moment. Nothing here empties
    /// it.
    /// </summary>
    public ConcurrentQueue<Entry> Entries { get; } = new();
    /// <summary>
    /// Each category gets its own logger, but all of them write to this provider's one queue.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The message is formatted at once, so an entry holds finished text and doesn't depend on
        /// the state object later. The exception is kept apart from it, which lets a test assert
        /// that none was logged.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
    }
}

public sealed class LogCaptureFixture : ServerFixture
{
    public CapturedLogs Logs { get; } = new();

    protected override void Configure(ZeltServerOptions options)
    {
        // Sets the level for categories under Zelt, the ones whose entries the test below
        // inspects.
        options.Configuration["Logging:LogLevel:Zelt"] = "Information";
        options.ConfigureLogging = b => b.AddProvider(Logs);
    }
}

public class MalformedFrameTests(LogCaptureFixture fixture) : IClassFixture<LogCaptureFixture>
{
    /// <summary>
    /// The doubled backslash keeps this as six characters of JSON text, so it is the server's
    /// parser that meets the escape. It names the first half of a surrogate pair, which is no
    /// character without the second half.
    /// </summary>
    private const string Lone = "\\ud800";

    /// <summary>Frames (as raw JSON text) with a lone surrogate escape in one text each; true when the request id itself is readable.</summary>
    public static TheoryData<Backend, string, bool> LoneSurrogateFrames()
    {
        // The bad text moves through the places a frame can hold it: request id, class, event key,
        // attribute value, attribute name, nested list and credentials. "ID" marks where the test
        // puts its own request id. The first frame has no such mark, as there the id itself is the
        // broken text, hence false.
        var frames = new (string frame, bool idReadable)[]
        {
            ($$"""{"@class":".LogEventRequest","requestId":"r-{{Lone}}","eventKey":"GET_PLAYER_DETAILS"}""", false),
            ($$"""{"@class":".LogEventRequest{{Lone}}","requestId":"ID","eventKey":"GET_PLAYER_DETAILS"}""", true),
            ($$"""{"@class":".LogEventRequest","requestId":"ID","eventKey":"GET_{{Lone}}"}""", true),
            ($$"""{"@class":".LogEventRequest","requestId":"ID","eventKey":"GET_PLAYER_DETAILS","filter":"{{Lone}}"}""", true),
            ($$"""{"@class":".LogEventRequest","requestId":"ID","eventKey":"GET_PLAYER_DETAILS","a{{Lone}}":"x"}""", true),
            ($$"""{"@class":".LogEventRequest","requestId":"ID","eventKey":"X","list":["ok",{"deep":"{{Lone}}"}]}""", true),
            ($$"""{"@class":".AuthenticationRequest","requestId":"ID","userName":"{{Lone}}@example.com","password":"pw"}""", true),
            ($$"""{"@class":".AuthenticationRequest","requestId":"ID","userName":"a@example.com","password":"{{Lone}}"}""", true),
            ($$"""{"@class":".DeviceAuthenticationRequest","requestId":"ID","deviceId":"{{Lone}}","deviceOS":"LINUX"}""", true),
            ("""{"@class":".DeviceAuthenticationRequest","requestId":"ID","deviceId":"d","deviceOS":"LINUX","scriptData":{"k":"\udc00"}}""", true),
            ("""{"@class":".LogEventRequest","requestId":"ID","eventKey":"CREATE_ACCOUNT","displayName":"\u0000"}""", true),
            ("""{"@class":".AuthenticationRequest","requestId":"ID","userName":"a\u0000@example.com","password":"pw"}""", true),
        };
        var d = new TheoryData<Backend, string, bool>();
        foreach (var b in ServerFixture.Backends)
            foreach (var (frame, idReadable) in frames)
                d.Add(b, frame, idReadable);
        return d;
    }

    [Theory, MemberData(nameof(LoneSurrogateFrames))]
    public async Task Frames_with_unreadable_or_unstorable_text_get_an_error_reply_and_one_short_log_line(Backend backend, string frame, bool idReadable)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var s = p.Socket;
        var id = "bad-" + Guid.NewGuid().ToString("n");
        // The queue still holds entries from earlier cases, so this count marks where the present
        // one begins.
        var before = fixture.Logs.Entries.Count;

        // The quotes belong to the search text, so only a whole value "ID" is replaced. Each run
        // gets a new id and can recognise its own reply.
        await s.SendRawAsync(frame.Replace("\"ID\"", $"\"{id}\""));
        // A healthy request right after: its reply comes after the error reply's, on the same socket.
        var ok = await s.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        Assert.Null(ok["error"]);

        // The raw frame was not sent through EventAsync, so its reply is fetched separately once
        // the healthy request has been answered.
        var reply = await s.NextUnmatchedAsync();
        if (idReadable) Assert.Equal(id, reply["requestId"]?.GetValue<string>());
        Assert.Equal("BAD_FRAME", reply["error"]!["error"]!["errorCode"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(reply["error"]!["error"]!["errorMessage"]!.GetValue<string>()));

        // Takes what was logged since the count and drops categories outside Zelt, such as those
        // of the web framework.
        var logged = fixture.Logs.Entries.Skip(before).Where(e => e.Category.StartsWith("Zelt", StringComparison.Ordinal)).ToList();
        Assert.All(logged, e => Assert.Null(e.Exception));
        var lines = logged.Where(e => e.Message.Contains("malformed frame", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        // Keeps a bad frame from filling the log: one line under 300 characters, whatever the
        // frame held. The message is passed along so that a failure shows it.
        Assert.True(lines[0].Message.Length < 300 && !lines[0].Message.Contains('\n'), lines[0].Message);
    }
}

/// <summary>Seeded mutations of every event the app sends: each gets its own reply, and none is a server error.</summary>
public class MutatedFrameTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly string[] Events =
    [
        "GET_GAMES", "FAVOURITE_GAMES", "CREATE_ACCOUNT", "GET_EVENTS", "START_GAME", "GET_JACKPOTS", "GET_LBS_V2",
        "GET_PLAYER_ACCOUNT_DETAILS", "GET_PLAYER_DETAILS", "GET_REFERRAL_URL", "GET_VOUCHERS", "ISSUE_VOUCHER",
        "GET_PLAYER_VOUCHERS", "FORCE_VOUCHER_REFRESH", "PROMO_CODE_REDEEM", "GET_WHEEL_BONUS_DETAILS",
    ];

    private static readonly string[] Attributes =
        ["gameID", "filter", "voucherID", "code", "promoCode", "clubID", "leaderboards", "memberDetails", "displayName", "newPassword", "favourite", "type", "offset"];

    /// <summary>
    /// Functions rather than finished nodes, because a JsonNode can have just one parent: adding
    /// the same array or object to a second frame would throw. The entries taking r also draw a
    /// random part, such as x42.
    /// </summary>
    private static readonly Func<Random, JsonNode?>[] Values =
    [
        _ => null, _ => 0, _ => -1, _ => long.MaxValue, _ => 1e308, _ => true, _ => "", _ => "\u0000",
        _ => new string('x', 5_000), _ => new JsonArray(1, "a", null), _ => new JsonObject { ["a"] = new JsonObject() },
        r => r.Next(1000), r => "x" + r.Next(100), _ => "12345", _ => "2026-13-45",
    ];

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Mutated_events_each_get_a_reply_and_never_a_server_error(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var s = p.Socket;
        // The fixed seed gives each backend the same 400 frames, so a failure can be repeated.
        var random = new Random(20261225);
        var frames = Enumerable.Range(0, 400).Select(_ =>
        {
            var attrs = new JsonObject();
            // Draws one to three attributes, as the upper bound of Next is exclusive. A name drawn
            // twice overwrites its earlier value, so a frame may end up with fewer than were
            // drawn.
            for (var k = random.Next(1, 4); k > 0; k--)
                attrs[Attributes[random.Next(Attributes.Length)]] = Values[random.Next(Values.Length)](random);
            return (key: Events[random.Next(Events.Length)], attrs);
        }).ToList();

        // Sends 50 batches of eight, with the eight requests of a batch under way on the one
        // socket together. EventAsync must give each caller its own reply, as Zip pairs them by
        // position.
        foreach (var batch in frames.Chunk(8))
        {
            var replies = await Task.WhenAll(batch.Select(f => s.EventAsync(f.key, f.attrs)));
            foreach (var (reply, f) in replies.Zip(batch))
            {
                var code = reply["error"]?["error"]?["errorCode"]?.GetValue<string>();
                // Other error codes are fine, since most frames make no sense, and a null code
                // means success. The attributes are cut to 300 characters because a value may be
                // 5,000 long.
                Assert.True(code is not ("SERVER_ERROR" or "SERVER_BUSY"), $"{f.key} {f.attrs.ToJsonString()[..Math.Min(300, f.attrs.ToJsonString().Length)]} → {reply.ToJsonString()}");
            }
        }
    }
}
