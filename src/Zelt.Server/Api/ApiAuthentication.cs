using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>
/// The credentials of the HTTP API, one authentication scheme per kind, registered together with
/// <see cref="Add"/> beside any other named scheme (the staff bearer, a cookie). Each endpoint group
/// declares its policy, so a caller without a good credential is refused before its body is read.
/// </summary>
public static class ApiAuthentication
{
    /// <summary>A game session's bearer token (from the launcher).</summary>
    public const string GameSessionScheme = "GameSession";
    /// <summary>A signed wheel-page token.</summary>
    public const string WheelScheme = "Wheel";
    /// <summary>A club's point-of-sale key.</summary>
    public const string PointOfSaleScheme = "PointOfSale";

    /// <summary>A live game session.</summary>
    public const string GameSessionPolicy = "GameSession";
    /// <summary>A known game session, live, closed or expired (closing again is harmless).</summary>
    public const string GameSessionEndingPolicy = "GameSessionEnding";
    public const string WheelPolicy = "Wheel";
    public const string PointOfSalePolicy = "PointOfSale";

    public const string PlayerIdClaim = "zelt:player-id";
    public const string SessionStateClaim = "zelt:session-state";
    public const string ClubIdClaim = "zelt:pos-club-id";
    public const string LiveSession = "live";

    /// <summary>The header that names the club for the point of sale, when the route does not.</summary>
    public const string PointOfSaleClubHeader = "X-Pos-Club";
    public const string PointOfSaleKeyHeader = "X-Pos-Key";

    public static AuthenticationBuilder Add(AuthenticationBuilder auth) => auth
        .AddScheme<AuthenticationSchemeOptions, GameSessionAuthenticationHandler>(GameSessionScheme, null)
        .AddScheme<AuthenticationSchemeOptions, WheelAuthenticationHandler>(WheelScheme, null)
        .AddScheme<AuthenticationSchemeOptions, PointOfSaleAuthenticationHandler>(PointOfSaleScheme, null);

    public static void AddPolicies(AuthorizationOptions o)
    {
        o.AddPolicy(GameSessionPolicy, p => p.AddAuthenticationSchemes(GameSessionScheme).RequireClaim(SessionStateClaim, LiveSession));
        o.AddPolicy(GameSessionEndingPolicy, p => p.AddAuthenticationSchemes(GameSessionScheme).RequireAuthenticatedUser());
        o.AddPolicy(WheelPolicy, p => p.AddAuthenticationSchemes(WheelScheme).RequireAuthenticatedUser());
        o.AddPolicy(PointOfSalePolicy, p => p.AddAuthenticationSchemes(PointOfSaleScheme).RequireAuthenticatedUser());
    }

    /// <summary>The signed-in player of a wheel or game-session request.</summary>
    public static long PlayerId(ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(PlayerIdClaim)!, CultureInfo.InvariantCulture);

    /// <summary>The club whose point-of-sale key was presented.</summary>
    public static long PointOfSaleClub(ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(ClubIdClaim)!, CultureInfo.InvariantCulture);

    internal static ClaimsPrincipal Principal(string scheme, params Claim[] claims) => new(new ClaimsIdentity(claims, scheme));

    internal static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game API's error body, as its endpoints answer it.</summary>
    internal static Task WriteGameErrorAsync(HttpResponse response, string message, string code)
    {
        response.StatusCode = StatusCodes.Status401Unauthorized;
        response.Headers.WWWAuthenticate = "Bearer";
        response.Headers.CacheControl = "no-store";
        return response.WriteAsJsonAsync(new JsonObject
        {
            ["error"] = new JsonObject { ["errorMessage"] = message, ["errorCode"] = code },
        });
    }
}

/// <summary>Why the last credential check of this request failed, kept for the challenge's answer.</summary>
internal sealed record CredentialRefusal(string Message, string Code);

/// <summary>Shared by the game-session and wheel schemes: both answer refusals with the game API's error body.</summary>
internal abstract class GameTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    protected abstract CredentialRefusal Missing { get; }

    protected AuthenticateResult Refuse(GameSessionException e)
    {
        Context.Items[typeof(CredentialRefusal)] = new CredentialRefusal(e.Message, e.Code);
        return AuthenticateResult.Fail(e.Message);
    }

    private CredentialRefusal Refusal => Context.Items[typeof(CredentialRefusal)] as CredentialRefusal ?? Missing;

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiAuthentication.WriteGameErrorAsync(Response, Refusal.Message, Refusal.Code);

    // Signed in with a session that is no longer live: the same 401 the session's own check gives.
    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        ApiAuthentication.WriteGameErrorAsync(Response, Refusal.Message, Refusal.Code);
}

internal sealed class GameSessionAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, GameSessions sessions)
    : GameTokenHandler(options, logger, encoder)
{
    protected override CredentialRefusal Missing { get; } = new("This game session is not valid. Please relaunch the game.", "SESSION_INVALID");

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken.From(Request);
        if (token == null) return AuthenticateResult.NoResult();
        string state;
        long playerId;
        try
        {
            var row = await sessions.CheckLiveAsync(token, Context.RequestAborted);
            (state, playerId) = (ApiAuthentication.LiveSession, row.PlayerId);
        }
        catch (GameSessionException e) when (e.Code is "SESSION_CLOSED" or "SESSION_EXPIRED")
        {
            // A known session that has ended: signed in, but only the ending policy lets it through.
            Refuse(e);
            (state, playerId) = (e.Code, 0);
        }
        catch (GameSessionException e)
        {
            return Refuse(e);
        }
        return AuthenticateResult.Success(new AuthenticationTicket(ApiAuthentication.Principal(Scheme.Name,
            new Claim(ApiAuthentication.SessionStateClaim, state),
            new Claim(ApiAuthentication.PlayerIdClaim, ApiAuthentication.Text(playerId))), Scheme.Name));
    }
}

internal sealed class WheelAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, WheelTokens tokens)
    : GameTokenHandler(options, logger, encoder)
{
    protected override CredentialRefusal Missing { get; } = new("This wheel page is not valid. Please reopen it.", "SESSION_INVALID");

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken.From(Request);
        if (token == null) return AuthenticateResult.NoResult();
        try
        {
            var playerId = await tokens.VerifyAsync(token, Context.RequestAborted);
            return AuthenticateResult.Success(new AuthenticationTicket(ApiAuthentication.Principal(Scheme.Name,
                new Claim(ApiAuthentication.PlayerIdClaim, ApiAuthentication.Text(playerId))), Scheme.Name));
        }
        catch (GameSessionException e)
        {
            return Refuse(e);
        }
    }
}

/// <summary>
/// A club's point-of-sale key, as "Authorization: Bearer &lt;key&gt;" or "X-Pos-Key". The club comes from the
/// route ({clubId}) or the "X-Pos-Club" header; without either, the key itself says which club it opens
/// (the body's club id must then agree, which the endpoint checks).
/// </summary>
internal sealed class PointOfSaleAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, PointOfSaleKeys keys)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? key = Request.Headers[ApiAuthentication.PointOfSaleKeyHeader];
        if (string.IsNullOrEmpty(key)) key = BearerToken.From(Request);
        if (string.IsNullOrEmpty(key)) return Task.FromResult(AuthenticateResult.NoResult());

        var named = Request.RouteValues.TryGetValue("clubId", out var route) ? route?.ToString() : Request.Headers[ApiAuthentication.PointOfSaleClubHeader].ToString();
        long? club;
        if (string.IsNullOrEmpty(named)) club = keys.ClubFor(key);
        else club = long.TryParse(named, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && keys.Authorises(id, key) ? id : null;

        return Task.FromResult(club is { } c
            ? AuthenticateResult.Success(new AuthenticationTicket(ApiAuthentication.Principal(Scheme.Name,
                new Claim(ApiAuthentication.ClubIdClaim, ApiAuthentication.Text(c))), Scheme.Name))
            : AuthenticateResult.Fail("The point-of-sale key is not valid for this club."));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return PointOfSaleEndpoints.WriteUnauthorisedAsync(Response);
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => HandleChallengeAsync(properties);
}
