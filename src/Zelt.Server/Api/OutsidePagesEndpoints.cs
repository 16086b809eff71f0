/*
 * Puts the public HTML pages on the web server: the forms, the fixed texts and the password reset.
 * Map runs while the application is being set up and only registers routes; the handlers do their
 * work per request. Both kinds of POST go through ReadFormAsync first, and a null from it becomes
 * a 400 page that lets the visitor try again. The class holds no state of its own: the database,
 * clock and reset service come from the request's services.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using Zelt.Server.Web;

namespace Zelt.Server.Api;

/// <summary>
/// The outside pages. Form pages answer GET with the form and POST with a thank-you page, keeping the
/// known fields (bounded in size) in web_form_submissions for the staff to follow up.
/// </summary>
internal static class OutsidePagesEndpoints
{
    /// <summary>
    /// 32,768 bytes for the whole body: a body of exactly that size is accepted, one byte more is
    /// refused.
    /// </summary>
    private const int MaxFormBytes = 32 * 1024;
    /// <summary>
    /// Counted in UTF-16 characters after trimming. A longer value is cut, not refused.
    /// </summary>
    private const int MaxFieldLength = 2000;
    /// <summary>Forms one address may send per hour, so the table cannot be flooded.</summary>
    public const int MaxSubmissionsPerHour = 10;

    public static void Map(WebApplication app)
    {
        foreach (var form in OutsidePages.Forms)
        {
            foreach (var path in Variants(form.Path))
            {
                // The club options are asked for on each GET, not once at startup.
                app.MapGet(path, async (IDatabase db) => Html(OutsidePages.FormPage(form, await ClubOptionsAsync(db))));
                // The cast matters: a bare lambda taking only HttpContext could bind to the
                // RequestDelegate overload, which drops the returned IResult and sends an empty
                // page.
                app.MapPost(path, (Func<HttpContext, Task<IResult>>)(http => SubmitAsync(http, form)));
            }
        }

        // The HTML of these fixed pages is built once, here, and the same string then answers each
        // request.
        Static(app, OutsidePages.Terms, OutsidePages.TermsPage());
        Static(app, OutsidePages.TwoUp, OutsidePages.TwoUpPage());
        Static(app, OutsidePages.Redirect, OutsidePages.RedirectPage());
        Static(app, OutsidePages.ResponsibleGambling, OutsidePages.ResponsibleGamblingPage());

        foreach (var path in Variants(OutsidePages.PasswordReset))
        {
            app.MapGet(path, async (HttpContext http, OutsidePagesPasswordReset resets) =>
            {
                // A missing token converts to null, which leads to the page that asks for a link.
                string? token = http.Request.Query["token"];
                if (string.IsNullOrEmpty(token)) return Html(OutsidePages.ResetRequestPage(resets.CanSendMail));
                // Opening the link only checks the token and shows the password form; the password
                // is changed by the POST.
                return await resets.IsUsableAsync(token, http.RequestAborted)
                    ? Html(OutsidePages.ResetChoosePage(token))
                    : Html(OutsidePages.ResetRequestPage(resets.CanSendMail,
                        "This reset link has expired or was already used. Please ask for a new one.", bad: true));
            });
            app.MapPost(path, ResetPostAsync);
        }
    }

    public static async Task<IReadOnlyList<(string value, string text)>> ClubOptionsAsync(IDatabase db)
    {
        var rows = await ClubDirectory.NamesAsync(db);
        return rows.Select(r => (r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), r.name)).ToList();
    }

    /// <summary>Routing matches a path with or without its trailing slash, so one route serves both.</summary>
    private static IEnumerable<string> Variants(string path) => [path];

    private static void Static(WebApplication app, string path, string html)
    {
        foreach (var p in Variants(path))
            app.MapGet(p, (HttpContext http) =>
            {
                // Browsers and shared caches may keep the page for 3600 seconds, so a changed text
                // can take an hour to reach everyone.
                http.Response.Headers.CacheControl = "public, max-age=3600";
                return Html(html);
            });
    }

    private static IResult Html(string html, int status = 200) =>
        Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>The posted form, or null when it is not a form, is malformed or is larger than the limit (with or without a Content-Length).</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        // A missing Content-Length compares as false here, so a chunked body goes on to the limit
        // set below. The content type is tested because ReadFormAsync throws
        // InvalidOperationException for other types, which the catch does not cover.
        if (http.Request.ContentLength is > MaxFormBytes || !http.Request.HasFormContentType) return null;
        // Has to happen before the body is read, as the limit turns read-only once reading starts.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxFormBytes;
        try
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // A NUL character cannot be stored or looked up as text in every database: such a form is unreadable.
            return form.Any(f => f.Key.Contains('\0') || f.Value.Any(v => v?.Contains('\0') == true)) ? null : form;
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            // A body over the limit or a malformed form ends here; a cancelled request is not
            // caught and passes through.
            return null;
        }
    }

    private static async Task<IResult> SubmitAsync(HttpContext http, OutsideForm form)
    {
        var db = http.RequestServices.GetRequiredService<IDatabase>();
        var clock = http.RequestServices.GetRequiredService<TimeProvider>();
        var posted = await ReadFormAsync(http);
        if (posted == null)
            return Html(OutsidePages.FormPage(form, await ClubOptionsAsync(db), "The form could not be read. Please try again."), 400);
        var fields = new JsonObject();
        // Only the form's own field names are looked up, so extra posted fields are ignored. A
        // name posted twice arrives as one text joined by a comma.
        foreach (var name in form.Fields)
        {
            var value = posted[name].ToString().Trim();
            if (value.Length > MaxFieldLength) value = value[..MaxFieldLength];
            if (value.Length > 0) fields[name] = value;
        }
        // Blank values were left out above, so a required field holding only spaces counts as
        // missing.
        var missing = form.Required.Where(r => !fields.ContainsKey(r)).ToList();
        if (missing.Count > 0)
            return Html(OutsidePages.FormPage(form, await ClubOptionsAsync(db), "Please fill in every field marked as required."), 400);

        // An IPv4 caller on a dual-stack socket appears as a mapped IPv6 address; mapping it back
        // gives one caller one text for the hourly count.
        var address = http.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "";
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var stored = await WebFormSubmissions.TryStoreAsync(db, form.Key, fields, address, now, MaxSubmissionsPerHour, http.RequestAborted);
        return stored
            ? Html(OutsidePages.ThanksPage(form))
            : Html(OutsidePages.FormPage(form, await ClubOptionsAsync(db), "Too many forms were sent from your connection. Please try again in an hour."), 429);
    }

    private static async Task<IResult> ResetPostAsync(HttpContext http, OutsidePagesPasswordReset resets)
    {
        var posted = await ReadFormAsync(http);
        if (posted == null)
            return Html(OutsidePages.ResetRequestPage(resets.CanSendMail, "The form could not be read. Please try again.", bad: true), 400);
        var token = posted["token"].ToString();
        // The token decides which step this is: with one the visitor is choosing a password,
        // without one asking for a link.
        if (token.Length > 0)
        {
            var password = posted["password"].ToString();
            // Compared before the reset service is called, so a typing slip does not touch the
            // token.
            if (password != posted["confirm"].ToString())
                return Html(OutsidePages.ResetChoosePage(token, "The two passwords are not the same."), 400);
            var error = await resets.ResetAsync(token, password, http.RequestAborted);
            return error == null ? Html(OutsidePages.ResetDonePage()) : Html(OutsidePages.ResetChoosePage(token, error), 400);
        }

        var email = posted["email"].ToString();
        // The link's host comes from the settings, never from the request's Host header.
        var page = http.RequestServices.GetRequiredService<RewardUrls>().BaseUrl + OutsidePages.PasswordReset;
        // The answer below has the same wording whatever happens here, so it does not tell whether
        // an account uses the address.
        await resets.RequestAsync(email, page, http.RequestAborted);
        return Html(OutsidePages.ResetRequestPage(resets.CanSendMail,
            "If an account uses this address, we have sent it a link to reset the password. The link works for one hour."));
    }
}
