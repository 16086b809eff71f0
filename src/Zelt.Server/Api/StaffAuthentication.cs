using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>
/// The staff plane's authentication scheme: a bearer token from <see cref="StaffSessions.SignInAsync"/>.
/// Endpoints call <c>.RequireAuthorization(StaffAuthentication.Policy)</c> and read the staff member
/// with <see cref="PlayerId"/>; a signed-in principal carries the claims listed below.
/// </summary>
public static class StaffAuthentication
{
    public const string Scheme = "Staff";
    public const string Policy = "Staff";
    /// <summary>The staff account's player row id (also <see cref="ClaimTypes.NameIdentifier"/>).</summary>
    public const string PlayerIdClaim = "zelt:staff-player-id";
    public const string PlayerKeyClaim = "zelt:player-key";
    public const string ClubIdClaim = "zelt:club-id";

    /// <summary>The claims of a signed-in staff member, for any scheme that signs staff in (e.g. a cookie).</summary>
    public static ClaimsPrincipal Principal(StaffIdentity staff, string scheme) =>
        new(new ClaimsIdentity(
        [
            new Claim(ClaimTypes.NameIdentifier, staff.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new Claim(PlayerIdClaim, staff.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Name, staff.Email),
            new Claim(PlayerKeyClaim, staff.PlayerKey),
            new Claim(ClubIdClaim, staff.ClubId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ], scheme));

    /// <summary>The signed-in staff member's player row id, or null.</summary>
    public static long? PlayerId(ClaimsPrincipal user) =>
        long.TryParse(user.FindFirstValue(PlayerIdClaim), out var id) ? id : null;
}

internal sealed class StaffAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, StaffSessions sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken.From(Request);
        if (token == null) return AuthenticateResult.NoResult();
        var staff = await sessions.AuthenticateAsync(token, Context.RequestAborted);
        return staff == null
            ? AuthenticateResult.Fail("The staff token is not valid.")
            : AuthenticateResult.Success(new AuthenticationTicket(StaffAuthentication.Principal(staff, Scheme.Name), Scheme.Name));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Response.WriteAsJsonAsync(new { ok = false, code = "UNAUTHORISED", message = "Sign in as staff first (POST /staff/v1/sign-in)." });
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status403Forbidden;
        return Response.WriteAsJsonAsync(new { ok = false, code = StaffRefusal.ForbiddenCode, message = "This needs a staff account." });
    }
}
