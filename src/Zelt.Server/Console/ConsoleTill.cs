/*
 * Serves the console's voucher till: a GET route that looks a code up and a POST route that
 * redeems it, both answering with the same HTML page. Each request with a code first finds the
 * club that issued the voucher, then checks that the user may redeem for that club, and only then
 * asks PointOfSaleRedeemer. Refusals decided here use the same PointOfSaleResult as the redeemer's
 * answers, so Render handles them all alike. Nothing is kept between the two requests; the code
 * travels in a hidden form field.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>
/// The till: a voucher code typed or scanned into one field (a scanner types the code and Enter), its state,
/// and a redeem button while it is valid. Redemption goes through the point of sale's guarded update, so a
/// voucher is redeemed once however many tills try.
/// </summary>
internal static class ConsoleTill
{
    /// <summary>
    /// The CanTill guard on both routes only asks for the redeem permission at some club. The check
    /// against the voucher's own club has to happen inside the handlers, once the code is known.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet(ConsoleModule.Prefix + "/till", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, async user =>
        {
            var code = ConsoleRequest.Query(http, "code");
            // With no code the page shows only the search form: a null result means "nothing
            // looked up", which is different from a NotFound refusal.
            if (code.Length == 0) return ConsoleRequest.Html(Render(user, "", null));
            var result = await LookupAsync(http.RequestServices, user, code, http.RequestAborted);
            return ConsoleRequest.Html(Render(user, code, result));
        }, u => u.CanTill));

        app.MapPost(ConsoleModule.Prefix + "/till/redeem", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, async user =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // A missing form field becomes empty text instead of null, and the trim drops blanks
            // around the code.
            var code = ((string?)form["code"] ?? "").Trim();
            var sp = http.RequestServices;
            // The club is read from the voucher and not taken from the form, so the permission
            // below is tested against the club that really issued it.
            var club = await VoucherClubAsync(sp, code, http.RequestAborted);
            PointOfSaleResult result;
            if (club == null) result = new PointOfSaleResult(PointOfSaleRefusal.NotFound, "No voucher has this code.", null);
            else if (!user.Can(StaffPermission.RedeemVouchers, club.Value))
                result = new PointOfSaleResult(PointOfSaleRefusal.OtherClub, "This voucher was issued for another club.", null);
            else
            {
                // The terminal name is cut to 60 characters. "console: " takes 9 of them, so at
                // most 51 characters of the e-mail address remain.
                var terminal = $"console: {user.Email}";
                if (terminal.Length > 60) terminal = terminal[..60];
                // The voucher's state is decided again here, because it may have been redeemed or
                // have expired since the page with the button was shown.
                result = await sp.GetRequiredService<PointOfSaleRedeemer>().RedeemAsync(club.Value, code, terminal, http.RequestAborted);
                // Both success and refusal by the redeemer are audited, told apart by the action
                // word and the reason code. The two refusals above write no audit row.
                await sp.GetRequiredService<AuditLog>().WriteAsync(user.Actor, result.Ok ? "voucher.redeem" : "voucher.redeem-refused", club,
                    VoucherCodes.Normalize(code), null, new JsonObject { ["result"] = result.ReasonCode }, http.RequestAborted);
            }
            // A refusal still gets the full page with its message, but under status 409, so a
            // caller can tell it from a redemption without reading the HTML.
            return ConsoleRequest.Html(Render(user, code, result, afterRedeem: true),
                result.Ok ? StatusCodes.Status200OK : StatusCodes.Status409Conflict);
        }, u => u.CanTill));
    }

    private static async Task<long?> VoucherClubAsync(IServiceProvider sp, string code, CancellationToken ct)
    {
        // A code that cannot be normalised and one that matches no row both give null, which the
        // callers turn into NotFound.
        var normal = VoucherCodes.Normalize(code);
        if (normal == null) return null;
        await using var c = await sp.GetRequiredService<Storage.IDatabase>().OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>("SELECT club_id FROM vouchers WHERE code = @normal", new { normal });
    }

    private static async Task<PointOfSaleResult> LookupAsync(IServiceProvider sp, ConsoleUser user, string code, CancellationToken ct)
    {
        var club = await VoucherClubAsync(sp, code, ct);
        if (club == null) return new PointOfSaleResult(PointOfSaleRefusal.NotFound, "No voucher has this code.", null);
        // Checked before the redeemer is asked, so the result for another club's voucher carries
        // no voucher data, only the message.
        if (!user.Can(StaffPermission.RedeemVouchers, club.Value))
            return new PointOfSaleResult(PointOfSaleRefusal.OtherClub, "This voucher was issued for another club.", null);
        return await sp.GetRequiredService<PointOfSaleRedeemer>().LookupAsync(club.Value, code, ct);
    }

    private static string Render(ConsoleUser user, string code, PointOfSaleResult? result, bool afterRedeem = false)
    {
        var find = Card($"""
            <form method="get" action="/console/till" class="form inline" data-busy>
            {Field("code", "Voucher code — type it or scan the QR code", code, "text", required: true,
                "class=\"big\" autofocus autocomplete=\"off\" maxlength=\"64\" placeholder=\"XXXX-XXXX-XXXX-XXXX\" id=\"code\"")}
            <button type="submit" class="btn"><span class="label">Find</span><span class="spinner" aria-hidden="true"></span></button>
            </form>
            """);
        var shown = "";
        if (result != null)
        {
            var v = result.Voucher;
            // The guarded arm must stay above the plain None arm: the same successful result reads
            // "Redeemed now" after a POST and "Valid" after a lookup. A refusal without its own
            // arm falls to "Not found".
            var (state, kind) = result.Refusal switch
            {
                PointOfSaleRefusal.None when afterRedeem => ("Redeemed now", "good"),
                PointOfSaleRefusal.None => ("Valid", "good"),
                PointOfSaleRefusal.AlreadyRedeemed => ("Already redeemed", "bad"),
                PointOfSaleRefusal.Expired => ("Expired", "warn"),
                PointOfSaleRefusal.OtherClub => ("Other club", "bad"),
                _ => ("Not found", "bad"),
            };
            // Refusals made in this class have a null voucher and so show no details. The
            // "Redeemed" row appears only when redeemedDate holds a value; a JSON null is a null
            // node and fails the type test.
            var details = v == null ? "" : $"""
                <dl class="kv">
                  <dt>Reward</dt><dd><b>{H(v["name"]?.GetValue<string>())}</b></dd>
                  <dt>Summary</dt><dd>{H(v["summary"]?.GetValue<string>())}</dd>
                  <dt>Code</dt><dd class="code">{H(v["voucherCode"]?.GetValue<string>())}</dd>
                  <dt>Till code</dt><dd>{H(v["epos"]?.GetValue<string>())}</dd>
                  <dt>Issued</dt><dd>{When(v["issueDate"]?.GetValue<long>() ?? 0)} UTC</dd>
                  <dt>Expires</dt><dd>{When(v["expiryDate"]?.GetValue<long>() ?? 0)} UTC</dd>
                  {(v["redeemedDate"] is JsonValue r ? $"<dt>Redeemed</dt><dd>{When(r.GetValue<long>())} UTC</dd>" : "")}
                </dl>
                """;
            // The button is offered only after a successful lookup, never on the answer to a
            // redemption. It posts the code as entered, and the POST handler normalises and checks
            // it afresh.
            var redeem = result.Ok && !afterRedeem
                ? Form(user, "/console/till/redeem", $"<input type=\"hidden\" name=\"code\" value=\"{H(code)}\">", "Redeem voucher", "", "id=\"redeem\"")
                : "";
            shown = Card($"""
                <div class="row" style="justify-content:space-between"><h2 style="margin:0">Voucher</h2>{Badge(state, kind)}</div>
                <p id="till-message" class="{(result.Ok ? "" : "muted")}">{H(result.Message)}</p>
                <div class="voucher">{details}</div>
                <div style="margin-top:14px">{redeem}</div>
                """, "voucher-card");
        }
        return Page("Till", find + shown, user, "till");
    }
}
