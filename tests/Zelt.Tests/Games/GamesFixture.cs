/*
 * Supplies what the game tests share: a scriptable random source, server fixtures that inject it,
 * and helpers that drive the game API. A test sets draws on the fixture's Random, starts a game
 * over the player's socket with StartAsync to get a token, then plays with RoundAsync, which posts
 * through PostAsync. The random source belongs to the fixture and outlives a single test, so tests
 * call Reset before relying on it.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

/// <summary>Outcomes on demand: queued draws first, then the fallback (a seeded generator unless a test sets one).</summary>
public sealed class ScriptedRandom : IGameRandom
{
    private readonly ConcurrentQueue<int> queue = new();
    /// <summary>
    /// The fixed seed makes the sequence repeatable as long as draws are requested in the same
    /// order.
    /// </summary>
    private readonly Random seeded = new(12345);
    /// <summary>
    /// Receives the exclusive upper bound and must return a value below it, since Next passes the
    /// result on unchanged.
    /// </summary>
    public Func<int, int>? Fallback { get; set; }

    public void Enqueue(params int[] draws) { foreach (var d in draws) queue.Enqueue(d); }
    /// <summary>
    /// Does not rewind the seeded generator, which carries on from where it was.
    /// </summary>
    public void Reset() { queue.Clear(); Fallback = null; }

    public int Next(int maxExclusive)
    {
        // Queued values are wrapped into range: 25 drawn with a bound of 20 gives 5. Callers on
        // several threads share the queue, so which of them gets a given value depends on timing.
        if (queue.TryDequeue(out var v)) return v % maxExclusive;
        if (Fallback is { } f) return f(maxExclusive);
        // Random is not thread-safe, and concurrent rounds may draw at the same moment.
        lock (seeded) return seeded.Next(maxExclusive);
    }
}

/// <summary>A server whose game outcomes the test chooses; no background settlement.</summary>
public class GamesFixture : ServerFixture
{
    public ScriptedRandom Random { get; } = new();

    protected override void Configure(ZeltServerOptions options)
    {
        // With background work off, settlement happens when a test calls it, not at a moment of
        // its own.
        options.Configuration["Games:BackgroundWork"] = "false";
        options.ConfigureServices = s => s.AddSingleton<IGameRandom>(Random);
    }
}

/// <summary>Without demo events, so every club's feed starts empty.</summary>
public sealed class NoEventsFixture : GamesFixture
{
    protected override void Configure(ZeltServerOptions options)
    {
        // The base call must stay: it registers the scripted random source and turns background
        // work off.
        base.Configure(options);
        options.Configuration["Games:SeedDemoEvents"] = "false";
    }
}

/// <summary>Drives the HTTP game API as a game page would.</summary>
public static class GameApi
{
    /// <summary>
    /// One client serves all servers and players, so the bearer token goes on the request and never
    /// on the client's default headers.
    /// </summary>
    private static readonly HttpClient Http = new();

    public const int HtmlSlot = 101, UrlSlot = 102, ScratchJackpot = 301, Scratch = 302, Roulette = 201, Keno = 402, Blackjack = 204;

    /// <summary>"START_GAME" on the player's socket; the token from either launch style.</summary>
    public static async Task<(string Token, JsonObject Reply)> StartAsync(TestSocket socket, int gameId)
    {
        var reply = await socket.EventAsync("START_GAME", new JsonObject
        {
            ["gameID"] = gameId,
            ["providerDetails"] = new JsonObject { ["playerIP"] = "10.0.0.7" },
        });
        Assert.Null(reply["error"]);
        var data = reply["scriptData"]!.AsObject();
        var type = data["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>();
        // A URL launch carries the token in the address fragment, an HTML launch inside the page's
        // JSON. A failed match yields an empty string, which the assertion below catches.
        string token = type == "url"
            ? data["launchOptions_raw"]!.GetValue<string>().Split("#token=")[1]
            : System.Text.RegularExpressions.Regex.Match(data["launchOptions"]!.GetValue<string>(), "\"token\":\"([^\"]+)\"").Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(token));
        return (token, reply);
    }

    public static async Task<(int Status, JsonObject Body)> PostAsync(TestServer server, string path, string? token, JsonObject? body = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, path))
        {
            Content = new StringContent((body ?? new JsonObject()).ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // A reply whose body is not JSON throws JsonException here, whatever its status.
        return ((int)res.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    public static Task<(int Status, JsonObject Body)> RoundAsync(TestServer server, string token, long seq, JsonObject game)
    {
        // Works on a copy, so the caller's object does not gain a "seq" and can be used again.
        var body = game.DeepClone().AsObject();
        body["seq"] = seq;
        return PostAsync(server, "/api/games/round", token, body);
    }

    /// <summary>
    /// The caller owns the response and must dispose it.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(TestServer server, string pathOrUrl, string? ifNoneMatch = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, pathOrUrl));
        if (ifNoneMatch is not null) req.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await Http.SendAsync(req);
    }

    /// <summary>A scratch-card draw that wins the given symbol (or loses, for -1).</summary>
    public static int ScratchDraw(int symbol)
    {
        if (symbol < 0) return 0;
        // Prizes take the top of the draw range, the last one highest, so subtracting weights from
        // the end down to the symbol gives its lowest winning draw. With a total of 100 and
        // weights 5, 3 and 2, symbol 1 would start at 100 - 2 - 3 = 95.
        var edge = ScratchCard.WeightTotal;
        for (var s = ScratchCard.Prizes.Length - 1; s >= symbol; s--) edge -= ScratchCard.Prizes[s].Weight;
        return edge;
    }

    public static async Task<long> CoinsAsync(TestServer server, long playerId)
    {
        await using var c = await server.Database.OpenAsync();
        return (await WalletLedger.ReadAsync(c, playerId)).coins;
    }

    /// <summary>Sets the player's coins to exactly <paramref name="coins"/> through the ledger.</summary>
    public static async Task SetCoinsAsync(TestServer server, long playerId, long coins)
    {
        // Credits the difference, which is negative when the player holds more: from 5,000 to
        // 1,000 it is -4,000. Reading and crediting are separate steps, so the player must not be
        // playing meanwhile.
        var now = await CoinsAsync(server, playerId);
        await server.CreditAsync(playerId, coins - now, 0);
    }
}
