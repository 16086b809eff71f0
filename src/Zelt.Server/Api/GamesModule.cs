/*
 * Registers the game services as singletons, maps the pages, images and JSON API that use them,
 * and settles leaderboards and abandoned hands on a minute timer. A call under /api first passes
 * its route's authorization policy, then runs inside Guard, which turns exceptions from ReadBody
 * and the services into a status with an error body. Pages and images lie outside that group and
 * answer an unknown item with 404. GamesBackgroundWork shares the Leaderboards and GameRounds
 * singletons with the request handlers, so both can be at work in them at once.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Server.Api;

/// <summary>Games, jackpots, leaderboards, the wheel, events and referrals: services and HTTP endpoints.</summary>
public sealed class GamesModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        // TryAdd keeps a registration made earlier, so a host that has already added its own
        // Catalogue or IGameRandom wins. The load factories run when the service is first
        // resolved, so a content file that cannot be loaded fails then and not here.
        services.TryAddSingleton(_ => Catalogue.Load(Catalogue.ContentPath("Catalogue.json")));
        services.TryAddSingleton(_ => LeaderboardPrizes.Load(Catalogue.ContentPath("LeaderboardPrizes.json")));
        services.TryAddSingleton(_ => WheelSettings.Load(Catalogue.ContentPath("Wheel.json")));
        services.TryAddSingleton(_ => EventSeed.Load(Catalogue.ContentPath("EventSeed.json")));
        services.TryAddSingleton<IGameRandom, CryptoGameRandom>();
        services.TryAddSingleton<GameAddresses>();
        services.TryAddSingleton<GamePages>();
        services.TryAddSingleton<GameSessions>();
        services.TryAddSingleton<GameLauncher>();
        services.TryAddSingleton<GameRounds>();
        services.TryAddSingleton<CatalogueLists>();
        services.TryAddSingleton<Jackpots>();
        services.TryAddSingleton<Leaderboards>();
        services.TryAddSingleton<WheelBonus>();
        services.TryAddSingleton<WheelTokens>();
        services.TryAddSingleton<EventFeed>();
        services.TryAddSingleton<ReferralCodes>();
        services.TryAddSingleton<BannerImages>();
        // Plain AddSingleton, unlike the lines above, adds this implementation beside others of
        // the same interface instead of giving way to them.
        services.AddSingleton<IWheelPageProvider, WheelPage>();
        services.AddSingleton<IContentSeeder, GameContentSeeder>();
        // Browsers send a preflight for calls that carry Authorization, and a header or method
        // missing from this list fails there. A route that needs PUT, say, must extend the policy
        // too.
        services.AddCors(o => o.AddPolicy(GamePagesCors, p => p.AllowAnyOrigin()
            .WithHeaders("Authorization", "Content-Type").WithMethods("GET", "POST")));
        if (ServerSettings.Bind<GamesOptions>(configuration).BackgroundWork)
            services.AddHostedService<GamesBackgroundWork>();
    }

    private static readonly JsonSerializerOptions Json = new();

    /// <summary>Any origin may call the game API with a bearer token (no cookies).</summary>
    public const string GamePagesCors = "GamePages";

    public void MapEndpoints(WebApplication app)
    {
        app.MapGet("/games/play/{gameId:int}", (int gameId, Catalogue catalogue, GamePages pages, HttpContext http) =>
        {
            var game = catalogue.Find(gameId);
            // A disabled game answers exactly like an unknown one.
            if (game is null || game.Disabled) return Results.NotFound();
            http.Response.Headers.CacheControl = "no-cache";
            // The page is built with a null token, so this open route hands out no session; play
            // itself goes through /api, which demands one.
            return Results.Content(pages.GamePage(game, token: null), "text/html; charset=utf-8");
        });
        // The base address for pages the app loads from HTML text (game pages, the wheel page, the empty
        // page on close): a page of this server's origin may call its API, also on loopback.
        app.MapGet("/games/", () => Results.Content("<!DOCTYPE html><html><head><meta charset=\"utf-8\"></head><body style=\"background:#120b18\"></body></html>", "text/html; charset=utf-8"));
        app.MapGet("/games/launcher", (GamePages pages, HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-cache";
            return Results.Content(pages.LauncherPage(), "text/html; charset=utf-8");
        });

        // The game API. Pages loaded from an HTML string have another origin, so it answers CORS
        // (policy GamePagesCors); the bearer token is the only credential and no cookies are involved.
        var api = app.MapGroup("/api").RequireCors(GamePagesCors).AddEndpointFilter(async (ctx, next) =>
        {
            // Set for the whole group, so the error replies built by Guard carry it as well as the
            // successful ones.
            ctx.HttpContext.Response.Headers.CacheControl = "no-store";
            return await next(ctx);
        });

        // Each route's policy checks the token (ApiAuthentication) before the body is read.
        api.MapPost("/games/state", async (HttpContext http, GameRounds rounds) =>
            await Guard(http, async () => Results.Json(await rounds.StateAsync(Bearer(http), http.RequestAborted), Json)))
            .RequireAuthorization(ApiAuthentication.GameSessionPolicy);

        api.MapPost("/games/round", async (HttpContext http, GameRounds rounds) => await Guard(http, async () =>
        {
            var body = await ReadBody(http);
            // Only a JSON integer that fits a long passes. A missing seq, the text "7" and 7.5 all
            // throw, and Guard answers 400.
            var seq = body["seq"] is JsonValue v && v.TryGetValue<long>(out var s) ? s
                : throw new GameRequestException("The round carries no sequence number.");
            // A sequence number refused as ROUND_REPLAYED comes back through Guard as 409 with the
            // number expected, which lets the page get back in step.
            var reply = await rounds.PlayAsync(Bearer(http), seq, body, http.RequestAborted);
            return Results.Json(reply.ToJson(), Json);
        })).RequireAuthorization(ApiAuthentication.GameSessionPolicy);

        // A closed or expired session may close again (harmlessly); an unknown token may not.
        api.MapPost("/games/close", async (HttpContext http, GameRounds rounds) => await Guard(http, async () =>
            Results.Json(new JsonObject { ["closed"] = await rounds.CloseAsync(Bearer(http), http.RequestAborted) }, Json)))
            .RequireAuthorization(ApiAuthentication.GameSessionEndingPolicy);

        // Nested in the api group, so these routes live under /api/wheel and inherit its CORS
        // policy and no-store header; a route added here gets the wheel policy too.
        var wheelApi = api.MapGroup("/wheel").RequireAuthorization(ApiAuthentication.WheelPolicy);
        wheelApi.MapPost("/state", async (HttpContext http, WheelBonus wheel, IDatabase db) => await Guard(http, async () =>
        {
            // The player comes from the authenticated principal, never from the request body, so a
            // caller cannot name another player.
            var playerId = ApiAuthentication.PlayerId(http.User);
            var state = await wheel.DetailsAsync(playerId, http.RequestAborted);
            // The connection is opened once the wheel details are in and disposed before the reply
            // is built, so it is held for the balance read alone.
            await using (var c = await db.OpenAsync(http.RequestAborted))
            {
                var (coins, dazid) = await WalletLedger.ReadAsync(c, playerId);
                state["balance"] = new JsonObject { ["coins"] = coins, ["dazid"] = dazid };
            }
            return Results.Json(state, Json);
        }));

        wheelApi.MapPost("/spin", async (HttpContext http, WheelBonus wheel) => await Guard(http, async () =>
        {
            var playerId = ApiAuthentication.PlayerId(http.User);
            // The balance in the reply is the one SpinAsync reports, with no second read. A spin
            // that is not due throws WheelNotReadyException, which Guard turns into 409.
            var r = await wheel.SpinAsync(playerId, http.RequestAborted);
            return Results.Json(new JsonObject
            {
                ["segmentIndex"] = r.SegmentIndex,
                ["value"] = r.Value,
                ["balance"] = new JsonObject { ["coins"] = r.Coins, ["dazid"] = r.Dazid },
                ["resetDate"] = r.ResetDate,
                ["nextSpinDate"] = r.NextSpinDate,
            }, Json);
        }));

        app.MapGet("/img/games/{gameId:int}/{size}.png", (int gameId, string size, Catalogue catalogue, BannerImages images, HttpContext http) =>
        {
            var game = catalogue.Find(gameId);
            // Disabled is not checked here, so a disabled game keeps its image although its play
            // page is gone.
            if (game is null || size is not ("small" or "large")) return Results.NotFound();
            return Image(http, images.Game(game, size == "large"));
        });
        app.MapGet("/img/events/{eventId:long}/{kind}.png", async (long eventId, string kind, EventFeed feed, BannerImages images, HttpContext http) =>
        {
            var e = await feed.FindAsync(eventId, http.RequestAborted);
            if (e is null || kind is not ("banner" or "thumb")) return Results.NotFound();
            return Image(http, images.Event(e, kind == "banner"));
        });

        app.MapGet("/events/{eventId:long}", async (long eventId, EventFeed feed, HttpContext http) =>
        {
            var e = await feed.FindAsync(eventId, http.RequestAborted);
            if (e is null) return Results.NotFound();
            // Tags are stripped before encoding, and the order matters: "<b>5</b> & up" becomes "5
            // & up", then "5 &amp; up". Encoded first, the brackets would already be &lt; and the
            // pattern would find no tag to remove.
            var page = GamePages.Template("event.html")
                .Replace("{{title}}", WebUtility.HtmlEncode(e.Title))
                .Replace("{{subtitle}}", WebUtility.HtmlEncode(e.Subtitle))
                .Replace("{{description}}", WebUtility.HtmlEncode(StripTags(e.Description)))
                .Replace("{{price}}", WebUtility.HtmlEncode(StripTags(e.Price)))
                .Replace("{{venue}}", WebUtility.HtmlEncode(e.Venue))
                .Replace("{{when}}", WebUtility.HtmlEncode($"{e.EventDate} {e.EventTime}"))
                .Replace("{{banner}}", $"/img/events/{e.Id}/banner.png");
            return Results.Content(page, "text/html; charset=utf-8");
        });

        app.MapGet("/r/{code}", async (string code, ReferralCodes referrals, HttpContext http) =>
        {
            // The length test comes first, so a code of 17 or more characters is refused without a
            // lookup.
            if (code.Length > 16 || !await referrals.ExistsAsync(code, http.RequestAborted)) return Results.NotFound();
            var page = GamePages.Template("referral.html").Replace("{{code}}", WebUtility.HtmlEncode(code));
            return Results.Content(page, "text/html; charset=utf-8");
        });
    }

    /// <summary>
    /// Removes each run from "&lt;" to the next "&gt;". A "&lt;" that is never closed stays, so the
    /// result still has to be HTML-encoded before it goes into a page.
    /// </summary>
    private static string StripTags(string s) => System.Text.RegularExpressions.Regex.Replace(s, "<[^>]*>", "");

    private static IResult Image(HttpContext http, BannerImage image)
    {
        // Both headers are set before the 304 is chosen, so a revalidated copy gets a fresh
        // lifetime of one day (86400 seconds) without the bytes being sent again.
        http.Response.Headers.ETag = image.ETag;
        http.Response.Headers.CacheControl = "public, max-age=86400";
        if (http.Request.Headers.IfNoneMatch.Any(v => v == image.ETag || v == "*")) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(image.Png, "image/png");
    }

    private static string? Bearer(HttpContext http) => BearerToken.From(http.Request);

    /// <summary>
    /// 65,536 bytes; a body of exactly this size is still accepted.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>
    /// {"seq":1,"seq":2} fails in the parser and ends as 400, so no handler has to decide which
    /// value counts.
    /// </summary>
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>The JSON object body, read as it streams and never past the limit (chunked bodies too).</summary>
    private static async Task<JsonObject> ReadBody(HttpContext http)
    {
        // Refuses a declared length before reading a byte. A chunked body has a null length, does
        // not match the pattern, and is caught by the counted read below.
        if (http.Request.ContentLength is > MaxBodyBytes) throw new BodyTooLargeException();
        // Lowers the server's own limit while it can still be changed; it turns read-only once
        // reading has begun. When the server trips over it first, it throws
        // BadHttpRequestException with 413, which Guard answers just like BodyTooLargeException.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        // The extra byte tells a full body from one that is too long: after 65,536 bytes there is
        // room for one more read, which returns 0, while a 65,537th byte ends the loop and is
        // refused. The rented array may be longer than asked, so the slices are measured from the
        // constant and not from its length.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        JsonObject body;
        try
        {
            var n = 0;
            while (n <= MaxBodyBytes)
            {
                // One read may return only part of the body, so reading goes on until 0 marks the
                // end.
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(n, MaxBodyBytes + 1 - n), http.RequestAborted);
                if (read == 0) break;
                n += read;
            }
            if (n > MaxBodyBytes) throw new BodyTooLargeException();
            // The JSON text null parses to a null node and [1] to an array; both fail the cast and
            // get 400. An empty body is a JsonException instead. The tree cannot hold on to a
            // span, so the buffer may go back to the pool while the body is still in use.
            body = JsonNode.Parse(buffer.AsSpan(0, n), null, BodyOptions) as JsonObject
                   ?? throw new GameRequestException("The request must be a JSON object.");
        }
        catch (JsonException) { throw new GameRequestException("The request is not valid JSON."); }
        catch (InvalidOperationException) { throw new GameRequestException("The request holds text that is not valid Unicode."); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        // The parser leaves string escapes undecoded until a text is read, so a bad one would
        // otherwise surface in the middle of a handler. Walking the tree here makes it a 400
        // before any game work starts.
        if (JsonText.Problem(body) is { } problem) throw new GameRequestException("The request cannot be read: " + problem + ".");
        return body;
    }

    /// <summary>
    /// Private to this class: Guard must surround every call of ReadBody for this to become a 413.
    /// </summary>
    private sealed class BodyTooLargeException : Exception;

    private static IResult Error(int status, string message, string code, long? expectedSeq = null)
    {
        var body = new JsonObject { ["error"] = new JsonObject { ["errorMessage"] = message, ["errorCode"] = code } };
        // Sits beside "error", not inside it, and is left out when there is no number to report.
        if (expectedSeq is not null) body["expectedSeq"] = expectedSeq;
        return Results.Json(body, Json, statusCode: status);
    }

    /// <summary>
    /// Handlers pass their whole body as a delegate, so failures in ReadBody are mapped as well.
    /// The catches run from specific to general: ROUND_REPLAYED must be tested before the plain
    /// GameSessionException, or a repeated round would look like an ended session (401). The
    /// returned result is written after this method has finished, so an error during that writing
    /// is not caught here.
    /// </summary>
    private static async Task<IResult> Guard(HttpContext http, Func<Task<IResult>> work)
    {
        try { return await work(); }
        catch (GameSessionException e) when (e.Code == "ROUND_REPLAYED") { return Error(StatusCodes.Status409Conflict, e.Message, e.Code, e.ExpectedSeq); }
        catch (GameSessionException e) { return Error(StatusCodes.Status401Unauthorized, e.Message, e.Code); }
        catch (GameRequestException e) { return Error(StatusCodes.Status400BadRequest, e.Message, e.Code); }
        catch (InsufficientFundsException e)
        {
            // CoinsDelta is the change to the wallet, negative for a bet, so -500 is shown as 500.
            return Error(StatusCodes.Status402PaymentRequired, $"Not enough coins for a bet of {-e.CoinsDelta:N0}; your balance is {e.Coins:N0}.", "INSUFFICIENT_BALANCE");
        }
        catch (WheelNotReadyException e)
        {
            var r = Error(StatusCodes.Status409Conflict, e.Message, "WHEEL_NOT_READY");
            return r;
        }
        catch (BodyTooLargeException)
        {
            return Error(StatusCodes.Status413PayloadTooLarge, $"The request is too large (at most {MaxBodyBytes:N0} bytes).", "REQUEST_TOO_LARGE");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Error(StatusCodes.Status413PayloadTooLarge, $"The request is too large (at most {MaxBodyBytes:N0} bytes).", "REQUEST_TOO_LARGE");
        }
        catch (BadHttpRequestException e)
        {
            // Other read failures keep the status the server gave them.
            return Error(e.StatusCode, "The request could not be read.", "BAD_REQUEST");
        }
        catch (Storage.DatabaseBusyException e)
        {
            // Logged as a warning, not an error, because the caller can simply retry; Retry-After
            // is in seconds. The message promises that nothing was changed, so work run under
            // Guard must let this exception out only when it has stored nothing.
            Log(http).LogWarning("Game API {Path} refused: {Reason}", http.Request.Path.Value, e.Message);
            http.Response.Headers.RetryAfter = "1";
            return Error(StatusCodes.Status503ServiceUnavailable, "The server is very busy right now. Nothing was changed; please try again in a moment.", RequestDispatcher.BusyCode);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty; // the caller has gone
        }
        catch (Exception e)
        {
            // Cancellation also lands here when the caller is still connected, since the filter
            // above lets only an aborted request through. The details go to the log and the caller
            // gets a general message.
            Log(http).LogError(e, "Game API {Path} failed", http.Request.Path.Value);
            return Error(StatusCodes.Status500InternalServerError, "Something went wrong on the server. Please try again.", "SERVER_ERROR");
        }
    }

    private static ILogger Log(HttpContext http) =>
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GamesModule));
}

/// <summary>Once a minute: pays ended leaderboard periods (even when nobody opens the boards) and settles abandoned hands.</summary>
public sealed class GamesBackgroundWork(Leaderboards leaderboards, GameRounds rounds, ILogger<GamesBackgroundWork> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first pass comes a full minute after the start. Ticks that fall due during a long
        // pass merge into one, so passes never overlap.
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
        // Stopping the host cancels this wait, and the exception ends the loop.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                // Clubs are settled one after another; an exception ends the whole pass, and the
                // next tick starts again from a fresh list.
                foreach (var club in await leaderboards.ClubsWithScoresAsync(stoppingToken))
                    await leaderboards.SettleDueAsync(club, stoppingToken);
                var hands = await rounds.SettleAbandonedHandsAsync(stoppingToken);
                if (hands > 0) log.LogInformation("Settled {Count} abandoned hands", hands);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Catching here keeps the timer alive, as an exception that escapes ExecuteAsync
                // stops the host by default. Cancellation is let through so that shutdown is not
                // logged as a failure.
                log.LogWarning(e, "Background game work failed; will retry");
            }
        }
    }
}
