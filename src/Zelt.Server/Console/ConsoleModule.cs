/*
 * Registers the staff console's cookie sign-in, antiforgery settings and routes, and runs the
 * steps its requests share. Signing in verifies the password, requires at least one role and only
 * then issues the cookie. Signed-in pages hand their work to ConsoleRequest.RunAsync, which
 * authenticates the cookie, loads the user, checks the token on posts and tests the page's
 * permission before calling the work. HTML answers, refusals included, leave through HtmlResult,
 * which sets the response headers.
 */
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Api;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>
/// The staff console under /console: server-rendered pages signed in with a cookie of its own
/// (<see cref="Scheme"/>), an antiforgery token on every form, and the staff roles of the server deciding
/// what each page shows. Pages live in the Console* classes beside this one.
/// </summary>
public sealed class ConsoleModule : IServerModule
{
    /// <summary>
    /// Cookie paths, routes and redirects build on this value, while markup in the pages writes
    /// /console out literally, so a change here has to be made there too.
    /// </summary>
    public const string Prefix = "/console";
    public const string Scheme = "Console";
    public const string CookieName = "velmora.console";
    public const string AntiforgeryField = "__console_token";

    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddAuthentication().AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.Path = Prefix;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.LoginPath = Prefix + "/sign-in";
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = CookieName + ".af";
            o.Cookie.Path = Prefix;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = AntiforgeryField;
            // Without a header name the token is accepted from the form field only, so a script
            // that posts has to send it as form data.
            o.HeaderName = null;
        });
        services.AddSingleton<ConsoleStore>();
    }

    public void MapEndpoints(WebApplication app)
    {
        // Picks the first page the user may open, in the order dashboard, till, players. Routing
        // ignores a trailing slash, so redirects to /console/ arrive here too.
        app.MapGet(Prefix, (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user =>
            Task.FromResult(Results.Redirect(user.CanDashboard ? Prefix + "/dashboard" : user.CanTill ? Prefix + "/till" : Prefix + "/players"))));
        // The two sign-in routes stay outside RunAsync, which would redirect a visitor without a
        // cookie back to this same page.
        app.MapGet(Prefix + "/sign-in", SignInPageAsync);
        app.MapPost(Prefix + "/sign-in", SignInAsync);
        app.MapPost(Prefix + "/sign-out", async (HttpContext http, CancellationToken ct) =>
            await ConsoleRequest.RunAsync(http, async user =>
            {
                await http.SignOutAsync(Scheme);
                return Results.Redirect(Prefix + "/sign-in?out=1");
            }));
        ConsoleTill.Map(app);
        ConsolePlayers.Map(app);
        ConsoleRewards.Map(app);
        ConsoleAudit.Map(app);
        ConsoleDashboard.Map(app);
        ConsoleContent.Map(app);
    }

    private static async Task<IResult> SignInPageAsync(HttpContext http, IAntiforgery antiforgery)
    {
        var auth = await http.AuthenticateAsync(Scheme);
        if (auth.Succeeded) return Results.Redirect(Prefix + "/");
        // Antiforgery tokens are bound to the current user. Both the form and its post run under
        // an empty principal, so a user set by another scheme cannot make the token mismatch.
        http.User = new System.Security.Claims.ClaimsPrincipal();
        var note = http.Request.Query.ContainsKey("out") ? "You are signed out." : null;
        return ConsoleRequest.Html(SignInForm(antiforgery, http, "", note, bad: false));
    }

    private static async Task<IResult> SignInAsync(HttpContext http, IAntiforgery antiforgery, StaffSessions sessions, StaffRoles roles,
        LoginThrottle throttle)
    {
        http.User = new System.Security.Claims.ClaimsPrincipal();
        if (await ConsoleRequest.RefuseForgedAsync(http, antiforgery) is { } forged) return forged;
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var email = ((string?)form["email"] ?? "").Trim();
        var password = (string?)form["password"];
        var staff = await sessions.VerifyAsync(email, password, ZeltServer.RemoteAddress(http), ConsoleUser.Channel, http.RequestAborted);
        if (staff == null)
        {
            // Decides only the wording, since the answer is 401 either way. An empty e-mail skips
            // the lookup, and reaching MaxPerAccount already counts as locked: with a limit of 5,
            // a count of 5 does. Lower-casing makes an address typed in capitals lead to the same
            // count.
            var locked = email.Length > 0 && await throttle.CountAsync(email.ToLowerInvariant(), http.RequestAborted) >= throttle.MaxPerAccount;
            var message = locked
                ? $"Too many failed sign-ins: this account is locked for up to {(int)throttle.Window.TotalMinutes} minutes. Ask an owner if the password is lost."
                : "Wrong e-mail or password, or not a staff account.";
            return ConsoleRequest.Html(SignInForm(antiforgery, http, email, message, bad: true), StatusCodes.Status401Unauthorized);
        }
        // Comes before SignInAsync, so an account without a role gets no cookie.
        if ((await roles.GrantsAsync(staff.PlayerId, http.RequestAborted)).Count == 0)
            return ConsoleRequest.Html(SignInForm(antiforgery, http, email, "This staff account holds no role at any club yet. Ask an owner to grant one.", bad: true),
                StatusCodes.Status403Forbidden);
        await http.SignInAsync(Scheme, StaffAuthentication.Principal(staff, Scheme), new AuthenticationProperties { IsPersistent = false });
        // The query is still there on the post because SignInForm puts it into the form's action.
        // Only a path below /console/ is followed: /console/players?q=ann is, while /api/x, a
        // missing value or plain /console leads to /console/.
        var back = (string?)http.Request.Query["return"];
        return Results.Redirect(back is { Length: > 1 } && back.StartsWith(Prefix + "/", StringComparison.Ordinal) && !back.StartsWith("//", StringComparison.Ordinal)
            ? back : Prefix + "/");
    }

    /// <summary>
    /// Shared by the first visit and the failed attempts, which pass the typed e-mail back but not
    /// the password. GetAndStoreTokens may set the antiforgery cookie, so it has to run before the
    /// response body starts.
    /// </summary>
    private static string SignInForm(IAntiforgery antiforgery, HttpContext http, string email, string? note, bool bad)
    {
        var tokens = antiforgery.GetAndStoreTokens(http);
        var hidden = $"<input type=\"hidden\" name=\"{H(tokens.FormFieldName)}\" value=\"{H(tokens.RequestToken)}\">";
        var back = (string?)http.Request.Query["return"];
        var action = Prefix + "/sign-in" + (string.IsNullOrEmpty(back) ? "" : "?return=" + Uri.EscapeDataString(back));
        var body = Card($"""
            <div class="row" style="margin-bottom:14px"><span class="mark">V</span><div><b>Velmora</b><div class="muted">Staff console</div></div></div>
            <form method="post" action="{H(action)}" class="form" data-busy>{hidden}
            {Field("email", "E-mail", email, "email", required: true, extra: "autocomplete=\"username\" maxlength=\"320\" autofocus")}
            {Field("password", "Password", null, "password", required: true, extra: "autocomplete=\"current-password\" maxlength=\"128\"")}
            <button type="submit" class="btn"><span class="label">Sign in</span><span class="spinner" aria-hidden="true"></span></button>
            </form>
            <p class="muted" style="margin:14px 0 0;font-size:13px">For club staff only. Player accounts cannot sign in here.</p>
            """);
        return Page("Sign in", body, null, flash: note, flashBad: bad);
    }
}

/// <summary>The steps every signed-in console request takes: cookie, fresh roles, antiforgery on posts, the page's permission.</summary>
internal static class ConsoleRequest
{
    public static IResult Html(string html, int status = StatusCodes.Status200OK) => new HtmlResult(html, status);

    /// <param name="maxBody">A larger body limit for a post that uploads a file (the server's default stays for every other).</param>
    public static async Task<IResult> RunAsync(HttpContext http, Func<ConsoleUser, Task<IResult>> work, Func<ConsoleUser, bool>? allowed = null,
        long? maxBody = null)
    {
        // Must come before anything reads the body: the limit turns read-only once reading starts,
        // and the antiforgery check below reads the form.
        if (maxBody != null && http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBody;
        var auth = await http.AuthenticateAsync(ConsoleModule.Scheme);
        var back = http.Request.Path + http.Request.QueryString;
        // Only a GET carries its address along, because after signing in the browser comes back
        // with a GET, which a post-only route would not answer.
        var signIn = ConsoleModule.Prefix + "/sign-in" + (HttpMethods.IsGet(http.Request.Method) ? "?return=" + Uri.EscapeDataString(back) : "");
        if (!auth.Succeeded || StaffAuthentication.PlayerId(auth.Principal!) is not { } id) return Results.Redirect(signIn);
        var store = http.RequestServices.GetRequiredService<ConsoleStore>();
        var user = await store.UserAsync(id, http.RequestAborted);
        if (user == null)
        {
            // The cookie is valid but no console user belongs to it. Without dropping it, the
            // sign-in page would find it good and redirect to /console/, which would lead back
            // here in an endless loop.
            await http.SignOutAsync(ConsoleModule.Scheme);
            return Results.Redirect(signIn);
        }
        // Set before the token is checked or issued, because tokens are bound to the user: both
        // steps have to see the same principal.
        http.User = auth.Principal!;
        var antiforgery = http.RequestServices.GetRequiredService<IAntiforgery>();
        if (await RefuseForgedAsync(http, antiforgery) is { } forged) return forged;
        var tokens = antiforgery.GetAndStoreTokens(http);
        user.Antiforgery = $"<input type=\"hidden\" name=\"{H(tokens.FormFieldName)}\" value=\"{H(tokens.RequestToken)}\">";
        // With no allowed test, any console user gets through and the work has to check
        // permissions itself, as the player pages do per club.
        if (allowed != null && !allowed(user))
            return Html(Page("Not for your role", Card("<p>Your role does not open this page. <a href=\"/console/\">Back to the console</a>.</p>"), user),
                StatusCodes.Status403Forbidden);
        return await work(user);
    }

    /// <summary>A refusal page for a post whose antiforgery token is missing or wrong; null when the request is not a post or is genuine.</summary>
    public static async Task<IResult?> RefuseForgedAsync(HttpContext http, IAntiforgery antiforgery)
    {
        // Only posts are checked, so a route that changes data has to be mapped as a post.
        if (!HttpMethods.IsPost(http.Request.Method)) return null;
        if (!http.Request.HasFormContentType)
            return Html(Page("Form refused", Card("<p>This request was not sent by a console form.</p>"), null), StatusCodes.Status400BadRequest);
        try
        {
            await antiforgery.ValidateRequestAsync(http);
            return null;
        }
        catch (AntiforgeryValidationException)
        {
            return Html(Page("Form refused", Card(
                "<p>This form was not sent from a page of the console, or it is too old. Nothing was changed.</p>" +
                "<p><a class=\"btn\" href=\"/console/\">Reload the console</a></p>"), null), StatusCodes.Status400BadRequest);
        }
    }

    public static string Query(HttpContext http, string name) => ((string?)http.Request.Query[name] ?? "").Trim();

    /// <summary>
    /// Accepts 1 to 99999 in plain digits and falls back to 1 for anything else: 3 gives 3, while
    /// 0, -1, +2, 100000 and an empty value give 1.
    /// </summary>
    public static int PageNumber(HttpContext http) =>
        int.TryParse(Query(http, "page"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 100_000 ? p : 1;

    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers go out with the start of the body, so all are set before
            // WriteAsync. The no-store value keeps pages with player data out of caches, and the
            // content policy permits inline styles because the pages carry style attributes.
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers.XFrameOptions = "DENY";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers["Referrer-Policy"] = "same-origin";
            http.Response.Headers.ContentSecurityPolicy =
                "default-src 'self'; img-src 'self' data:; style-src 'self' 'unsafe-inline'; script-src 'self' 'unsafe-inline'; frame-ancestors 'none'; form-action 'self'";
            return http.Response.WriteAsync(html, http.RequestAborted);
        }
    }
}
