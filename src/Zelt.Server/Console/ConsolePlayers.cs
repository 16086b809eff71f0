/*
 * Serves the console's player search and player page, and the posts that change, export or delete
 * an account. Map sends each route through ConsoleRequest.RunAsync without a page permission,
 * because rights depend on the player's club and are known only once the player is loaded. A
 * successful change redirects to the player page, where a done key can pick a message; a refused
 * one renders that page again with the reason and status 400. The export answers with a file
 * instead. Search results and the ledger are cut to ConsoleStore.PageSize, and a surplus row
 * signals a next page.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Api;
using Zelt.Server.Core;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>Player search, a player's page, and what staff do to an account from there.</summary>
internal static class ConsolePlayers
{
    /// <summary>
    /// Texts for the done key that a redirect puts in the query. The page shows only what is listed
    /// here; an unknown or missing key finds null and shows no message, so a new key needs an
    /// entry.
    /// </summary>
    private static readonly Dictionary<string, string> Done = new()
    {
        ["adjusted"] = "The balance was changed and the ledger row written.",
        ["suspended"] = "The account is suspended.",
        ["reinstated"] = "The account is reinstated.",
        ["reset"] = "A password-reset link was sent to the player's e-mail address.",
        ["reset-nomail"] = "No mail is set up on this server, so no reset link could be sent.",
    };

    public static void Map(WebApplication app)
    {
        var p = ConsoleModule.Prefix + "/players";
        app.MapGet(p, (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => SearchAsync(http, user)));
        app.MapGet(p + "/{key}", (HttpContext http, string key) => ConsoleRequest.RunAsync(http, user => PlayerPageAsync(http, user, key, null)));
        app.MapPost(p + "/{key}/adjust", (HttpContext http, string key) => ConsoleRequest.RunAsync(http, async user =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // Takes a sign and digits only: 500, -200 and +5 parse, while 1.5, 1,000, an empty
            // field or a number beyond the range of long gives the refusal below and never reaches
            // AdjustAsync.
            var ok = long.TryParse((string?)form["amount"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount);
            var refusal = ok
                ? await Store(http).AdjustAsync(user, key, ((string?)form["currency"] ?? "").ToLowerInvariant(), amount, (string?)form["reason"] ?? "", http.RequestAborted)
                : "The amount must be a whole number, e.g. 500 or -200.";
            // Redirecting after success means that reloading the page does not post the amount a
            // second time. A refusal is rendered directly, with the balances read anew.
            return refusal == null ? Results.Redirect($"{p}/{Uri.EscapeDataString(key)}?done=adjusted") : await PlayerPageAsync(http, user, key, refusal);
        }));
        app.MapPost(p + "/{key}/suspend", (HttpContext http, string key) => SuspendAsync(http, key, true));
        app.MapPost(p + "/{key}/reinstate", (HttpContext http, string key) => SuspendAsync(http, key, false));
        app.MapPost(p + "/{key}/reset-link", (HttpContext http, string key) => ConsoleRequest.RunAsync(http, async user =>
        {
            var player = await Store(http).PlayerAsync(key, http.RequestAborted);
            // An unknown key takes the same branch, but PlayerPageAsync then finds no player
            // either and answers 404 without this text.
            if (player == null || !user.Can(StaffPermission.AdjustBalance, player.ClubId))
                return await PlayerPageAsync(http, user, key, "Your role at this player's club does not allow sending reset links.");
            var resets = http.RequestServices.GetRequiredService<OutsidePagesPasswordReset>();
            await resets.RequestAsync(player.Email, ResetPageUrl(http), http.RequestAborted);
            // The audit row is written whether or not mail is set up; its sent value is
            // CanSendMail, which also picks the done key below.
            await http.RequestServices.GetRequiredService<AuditLog>().WriteAsync(user.Actor, "player.reset-link", player.ClubId, player.PlayerKey,
                null, new System.Text.Json.Nodes.JsonObject { ["sent"] = resets.CanSendMail }, http.RequestAborted);
            return Results.Redirect($"{p}/{Uri.EscapeDataString(key)}?done={(resets.CanSendMail ? "reset" : "reset-nomail")}");
        }));
        app.MapPost(p + "/{key}/export", (HttpContext http, string key) => ConsoleRequest.RunAsync(http, async user =>
        {
            var player = await Store(http).PlayerAsync(key, http.RequestAborted);
            // The page offers this button only to holders of the same permission, but a post can
            // come without the button, so the right is checked again here.
            if (player == null || !user.Can(StaffPermission.ManageStaff, player.ClubId))
                return await PlayerPageAsync(http, user, key, "Only an owner of the player's club can export the player's data.");
            var export = await http.RequestServices.GetRequiredService<PlayerDataExport>()
                .ExportAsync(player.PlayerKey, user.Actor, http.RequestAborted);
            return Results.File(Encoding.UTF8.GetBytes(PlayerDataExport.ToText(export!)), "application/json; charset=utf-8",
                $"player-{player.PlayerKey}.json");
        }));
        app.MapPost(p + "/{key}/delete", (HttpContext http, string key) => ConsoleRequest.RunAsync(http, async user =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var player = await Store(http).PlayerAsync(key, http.RequestAborted);
            if (player == null || !user.Can(StaffPermission.ManageStaff, player.ClubId))
                return await PlayerPageAsync(http, user, key, "Only an owner of the player's club can delete the account.");
            // The last check before DeleteAsync: surrounding spaces and letter case are ignored,
            // but a different address deletes nothing.
            if (!string.Equals(((string?)form["confirm"] ?? "").Trim(), player.Email, StringComparison.OrdinalIgnoreCase))
                return await PlayerPageAsync(http, user, key, "Type the player's e-mail address to confirm the deletion; nothing was deleted.");
            await http.RequestServices.GetRequiredService<PlayerDataExport>().DeleteAsync(player.PlayerKey, user.Actor, http.RequestAborted);
            return Results.Redirect($"{p}/{Uri.EscapeDataString(key)}");
        }));
    }

    // The link's host comes from the settings, never from the request's Host header.
    private static string ResetPageUrl(HttpContext http) =>
        http.RequestServices.GetRequiredService<RewardUrls>().BaseUrl + Web.OutsidePages.PasswordReset;

    private static ConsoleStore Store(HttpContext http) => http.RequestServices.GetRequiredService<ConsoleStore>();

    /// <summary>
    /// Serves both routes: suspend picks the direction for the store and the done key of the
    /// redirect. The store gets the user together with the key and reason and answers null on
    /// success; a text is shown as the refusal.
    /// </summary>
    private static Task<IResult> SuspendAsync(HttpContext http, string key, bool suspend) => ConsoleRequest.RunAsync(http, async user =>
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var refusal = await Store(http).SetSuspendedAsync(user, key, suspend, (string?)form["reason"] ?? "", http.RequestAborted);
        return refusal == null
            ? Results.Redirect($"{ConsoleModule.Prefix}/players/{Uri.EscapeDataString(key)}?done={(suspend ? "suspended" : "reinstated")}")
            : await PlayerPageAsync(http, user, key, refusal);
    });

    private static async Task<IResult> SearchAsync(HttpContext http, ConsoleUser user)
    {
        var q = ConsoleRequest.Query(http, "q");
        // The field has the same limit of 120, but an address typed by hand can be longer.
        if (q.Length > 120) q = q[..120];
        var page = ConsoleRequest.PageNumber(http);
        var rows = await Store(http).SearchAsync(user, q, page, http.RequestAborted);
        // Cells are markup, so text from the player's record goes through H first. The state shows
        // one badge, and suspension wins: a suspended staff account reads Suspended, not Staff.
        var table = Table(["Player", "E-mail", "Badge", "Club", "Coins", "Dazid", "State"], rows.Take(ConsoleStore.PageSize).Select(r => new[]
        {
            $"<a href=\"/console/players/{H(Uri.EscapeDataString(r.PlayerKey))}\">{H(r.DisplayName)}</a><br><small class=\"muted\">{H(r.FirstName)} {H(r.LastName)}</small>",
            H(r.Email), H(r.BadgeNo ?? "—"), H(user.ClubName(r.ClubId)), N(r.Coins), N(r.Dazid),
            r.IsSuspended ? Badge("Suspended", "bad") : r.IsStaff ? Badge("Staff", "gold") : Badge("Active", "good"),
        }), q.Length == 0 ? "No players at your clubs yet." : "No player matches that search.");
        // A GET form keeps the search in the address and sends no page, so a new search starts at
        // page 1. The pager carries q along, escaped, and is told of a next page when the store
        // returned more rows than PageSize: with a size of 50, say, 51 rows show 50 and a next
        // page.
        var body = Card($"""
            <form method="get" action="/console/players" class="form inline" data-busy>
            {Field("q", "Name, e-mail, badge number or player id", q, "search", extra: "autofocus maxlength=\"120\" id=\"q\"")}
            <button type="submit" class="btn"><span class="label">Search</span><span class="spinner" aria-hidden="true"></span></button>
            </form>
            """) + Card(table + Pager(page, rows.Count > ConsoleStore.PageSize, n => $"/console/players?q={Uri.EscapeDataString(q)}&page={n}"), "results");
        return ConsoleRequest.Html(Page("Players", body, user, "players"));
    }

    /// <summary>
    /// Renders both the plain page, with refusal null, and the answer to a refused post. It loads
    /// the player itself rather than taking one from the caller, so the page shows the state after
    /// the attempt.
    /// </summary>
    private static async Task<IResult> PlayerPageAsync(HttpContext http, ConsoleUser user, string key, string? refusal)
    {
        var store = Store(http);
        var ct = http.RequestAborted;
        var p = await store.PlayerAsync(key, ct);
        // An unknown key and a player of a club the user may not view get the same 404, so the
        // answer does not tell whether the id exists.
        if (p == null || !user.Can(StaffPermission.ViewPlayer, p.ClubId))
            return ConsoleRequest.Html(Page("Player", Card("<p>No player of your clubs has that id.</p>"), user, "players"), StatusCodes.Status404NotFound);
        var page = ConsoleRequest.PageNumber(http);
        var ledger = await store.LedgerAsync(p.Id, page, ct);
        var vouchers = await store.VouchersAsync(p.Id, ct);
        var purchases = await store.PurchasesAsync(p.Id, ct);
        var events = await store.AccountEventsAsync(p.PlayerKey, ct);
        var signIns = await store.SignInsAsync(p.Id, ct);
        // Copied into a list once, so that the count at the top and the table below agree even if
        // a session closes meanwhile.
        var sessions = http.RequestServices.GetRequiredService<SessionRegistry>().All.Where(s => s.PlayerId == p.Id).ToList();
        var now = store.Now.ToUnixTimeMilliseconds();
        var done = Done.GetValueOrDefault(ConsoleRequest.Query(http, "done"));
        // These two only decide which forms appear. Hiding a form stops no post, so the handlers
        // check the right themselves or pass the user to the store.
        var manage = user.Can(StaffPermission.AdjustBalance, p.ClubId);
        var owner = user.Can(StaffPermission.ManageStaff, p.ClubId);
        // Escaped for a path segment first and for markup second: a key a/b turns into a%2Fb and
        // stays one segment.
        var esc = H(Uri.EscapeDataString(p.PlayerKey));

        var head = $"""
            <div class="stats">
              <div class="stat"><b id="coins">{N(p.Coins)}</b><span>Coins</span></div>
              <div class="stat"><b id="dazid">{N(p.Dazid)}</b><span>Dazid</span></div>
              <div class="stat"><b>{(p.IsSuspended ? Badge("Suspended", "bad") : Badge("Active", "good"))}</b><span>Account</span></div>
              <div class="stat"><b>{sessions.Count}</b><span>Open sessions</span></div>
            </div>
            """;
        var info = Card($"""
            <h2>Account</h2>
            <dl class="kv">
              <dt>Display name</dt><dd>{H(p.DisplayName)}</dd>
              <dt>Name</dt><dd>{H(p.FirstName)} {H(p.LastName)}</dd>
              <dt>E-mail</dt><dd>{H(p.Email)}</dd>
              <dt>Player id</dt><dd>{H(p.PlayerKey)}</dd>
              <dt>Badge</dt><dd>{H(p.BadgeNo ?? "—")}</dd>
              <dt>Club</dt><dd>{H(user.ClubName(p.ClubId))}</dd>
              <dt>Joined</dt><dd>{When(p.CreatedAt)}</dd>
              <dt>Staff</dt><dd>{(p.IsStaff ? "yes" : "no")}</dd>
            </dl>
            """);
        var actions = "";
        if (manage)
        {
            actions = Card("<h2>Adjust a balance</h2>" + Form(user, $"/console/players/{esc}/adjust",
                Choice("currency", "Currency", [("coins", "Coins"), ("dazid", "Dazid")]) +
                Field("amount", "Amount (negative removes)", null, "number", required: true, "step=\"1\" id=\"amount\"") +
                Field("reason", "Reason", null, "text", required: true, "minlength=\"3\" maxlength=\"200\" id=\"reason\""),
                "Apply", "", "id=\"adjust\""));
            actions += Card(p.IsSuspended
                ? "<h2>Reinstate</h2>" + Form(user, $"/console/players/{esc}/reinstate",
                    Field("reason", "Reason", null, "text", required: true, "minlength=\"3\" maxlength=\"200\""), "Reinstate the account")
                : "<h2>Suspend</h2>" + Form(user, $"/console/players/{esc}/suspend",
                    Field("reason", "Reason", null, "text", required: true, "minlength=\"3\" maxlength=\"200\""), "Suspend the account", "danger-form"));
            // The hour is plain text here; the link's lifetime is not set in this method, so the
            // two have to be kept in step by hand.
            actions += Card("<h2>Password</h2><p class=\"muted\">Sends the player a link to choose a new password (valid one hour).</p>" +
                Form(user, $"/console/players/{esc}/reset-link", "", "Send a reset link"));
        }
        // Appended to whatever the manage branch produced, so this card does not depend on the
        // right to adjust balances.
        if (owner)
            actions += Card("<h2>Data</h2>" + Form(user, $"/console/players/{esc}/export", "", "Export the player's data") +
                "<p class=\"muted\" style=\"margin-top:16px\">Deleting removes the personal data; the money trail stays under an anonymous, suspended account.</p>" +
                Form(user, $"/console/players/{esc}/delete",
                    Field("confirm", "Type the player's e-mail address to confirm", null, "text", required: true), "Delete the account", "danger-form",
                    "data-confirm=\"Delete this player's personal data? This cannot be undone.\""));

        var ledgerTable = Table(["When", "Coins", "Dazid", "Coins after", "Dazid after", "Reason", "Note"], ledger.Take(ConsoleStore.PageSize).Select(l => new[]
        {
            When(l.CreatedAt), Signed(l.CoinsDelta), Signed(l.DazidDelta), N(l.CoinsAfter), N(l.DazidAfter), H(l.Reason), H(l.Reference ?? ""),
        }), "No ledger rows yet.");
        // Adds an id by replacing the bare table tag, so it depends on Table writing that tag
        // without attributes. The pager's links carry only the page number, so a done message does
        // not come back while paging.
        var ledgerCard = Card("<h2>Ledger</h2>" + ledgerTable.Replace("<table>", "<table id=\"ledger\">") +
            Pager(page, ledger.Count > ConsoleStore.PageSize, n => $"/console/players/{Uri.EscapeDataString(p.PlayerKey)}?page={n}"));
        // The order of the tests matters: a redeemed voucher stays Redeemed after its expiry. The
        // limit itself counts as expired: with ExpiresAt 1000, a now of 999 is Valid and 1000 is
        // Expired.
        var voucherCard = Card("<h2>Vouchers</h2>" + Table(["Reward", "Code", "Cost", "Issued", "State"], vouchers.Select(v => new[]
        {
            H(v.Name), $"<span class=\"code\">{H(v.Code)}</span>", N(v.Cost), When(v.IssuedAt),
            v.RedeemedAt is { } r ? Badge("Redeemed " + When(r), "bad") : now >= v.ExpiresAt ? Badge("Expired", "warn") : Badge("Valid", "good"),
        }), "No vouchers."));
        var purchaseCard = Card("<h2>Purchases</h2>" + Table(["When", "Product", "Coins", "Dazid", "Order"], purchases.Select(x => new[]
        {
            When(x.CreditedAt), H(x.ProductId), N(x.Coins), N(x.Dazid), H(x.OrderId),
        }), "No purchases."));
        // Replace acts on the sign-in table alone, since it runs on that one call's result before
        // the pieces are joined; the other two tables get no id. LastActivity is converted to Unix
        // milliseconds for When.
        var sessionCard = Card("<h2>Open sessions</h2>" + Table(["Session", "Address", "Last active"], sessions.Select(s => new[]
        {
            s.SessionId.ToString(CultureInfo.InvariantCulture), H(s.RemoteAddress), When(s.LastActivity.ToUnixTimeMilliseconds()),
        }), "No open session on this server.") +
            "<h2 style=\"margin-top:18px\">Sign-ins</h2>" + Table(["When", "From"], signIns.Select(x => new[] { When(x.at), H(x.address) }),
                "No sign-in with a password in the last 180 days.").Replace("<table>", "<table id=\"sign-ins\">") +
            "<h2 style=\"margin-top:18px\">Staff actions on the account</h2>" + Table(["When", "What", "Through"], events.Select(e => new[]
        {
            When(e.at), H(e.action), H(e.channel),
        }), "Nothing recorded."));

        var body = head + (refusal == null ? "" : $"<div class=\"flash bad\" role=\"alert\">{H(refusal)}</div>") +
                   $"<div class=\"grid\">{info}{actions}</div><div style=\"height:18px\"></div>" + ledgerCard +
                   $"<div class=\"grid\">{voucherCard}{purchaseCard}</div><div style=\"height:18px\"></div>" + sessionCard;
        return ConsoleRequest.Html(Page(p.DisplayName, body, user, "players", done), refusal == null ? 200 : StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// The sign is written apart from the digits, which N formats from the absolute value: 500
    /// gives a plus and N(500), -200 a minus and N(200), and 0 a muted zero with no sign.
    /// </summary>
    private static string Signed(long n) => n == 0 ? "<span class=\"muted\">0</span>" : (n > 0 ? "+" : "−") + N(Math.Abs(n));
}
