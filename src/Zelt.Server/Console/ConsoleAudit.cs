/*
 * Renders the audit page for club owners from a single read-only query. The club in the query
 * string only narrows the list of owned clubs, while the other filters become SQL parameters. The
 * database returns one page plus one extra row, which tells the pager whether a next page exists.
 * The rows, the filter form and the pager are then put together as HTML, and the owner test goes
 * to RunAsync next to the handler.
 */
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>The audit trail of the owner's clubs, newest first, filtered by club, action, actor and channel, paged on the server.</summary>
internal static class ConsoleAudit
{
    public static void Map(WebApplication app)
    {
        app.MapGet(ConsoleModule.Prefix + "/audit", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, async user =>
        {
            var owned = user.OwnedClubs;
            var clubText = ConsoleRequest.Query(http, "club");
            // A blank, malformed or foreign club falls back to all owned clubs instead of failing.
            // With clubs 3 and 5 owned, club=5 gives [5] and club=7 gives [3, 5].
            IReadOnlyList<long> clubs = long.TryParse(clubText, NumberStyles.None, CultureInfo.InvariantCulture, out var only) && owned.Contains(only) ? [only] : owned;
            var action = ConsoleRequest.Query(http, "action");
            var actor = ConsoleRequest.Query(http, "actor");
            var channel = ConsoleRequest.Query(http, "channel");
            var page = ConsoleRequest.PageNumber(http);
            // Lower-cases to match lower() in the SQL and escapes the wildcards. The backslash
            // goes first, or those added for % and _ would be doubled: a_b becomes %a\_b%.
            static string Like(string s) => "%" + s.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
            await using var c = await http.RequestServices.GetRequiredService<IDatabase>().OpenAsync(http.RequestAborted);
            // An audit row without a club is shown when its actor holds a role at one of the
            // chosen clubs. An empty filter text switches its condition off.
            var rows = (await c.QueryAsync<AuditLog.Row>(
                $"""
                 SELECT {AuditLog.Row.Columns}
                 FROM staff_audit
                 WHERE (club_id IN {ConsoleStore.InList(clubs)} OR (club_id IS NULL AND actor_player_id IN
                        (SELECT player_id FROM staff_roles WHERE club_id IN {ConsoleStore.InList(clubs)})))
                   AND (@action = '' OR lower(action) LIKE @actionLike ESCAPE '\')
                   AND (@actor = '' OR lower(actor) LIKE @actorLike ESCAPE '\')
                   AND (@channel = '' OR channel = @channel)
                 ORDER BY id DESC LIMIT @limit OFFSET @skip
                 """, new
                {
                    action, actionLike = Like(action), actor, actorLike = Like(actor), channel,
                    limit = ConsoleStore.PageSize + 1, skip = (page - 1) * ConsoleStore.PageSize,
                })).ToList();
            var clubOptions = new List<(string, string)> { ("", "All my clubs") };
            clubOptions.AddRange(owned.Select(id => (id.ToString(CultureInfo.InvariantCulture), user.ClubName(id))));
            var filters = Card($"""
                <form method="get" action="/console/audit" class="form inline">
                {Choice("club", "Club", clubOptions, clubText)}
                {Field("action", "Action", action, extra: "placeholder=\"e.g. balance.adjust\" maxlength=\"60\"")}
                {Field("actor", "Staff member", actor, extra: "placeholder=\"e-mail\" maxlength=\"120\"")}
                {Choice("channel", "Through", [("", "Anywhere"), ("console", "Console"), ("staff-api", "Staff plane"), ("socket", "App socket"), ("command", "Command line")], channel)}
                <button class="btn" type="submit">Filter</button>
                </form>
                """);
            // Take drops the extra row. Cells hold markup, so stored texts go through H first.
            var table = Table(["When (UTC)", "Staff member", "Action", "Club", "Target", "Before", "After", "Through"], rows.Take(ConsoleStore.PageSize).Select(r => new[]
            {
                When(r.CreatedAt), H(r.Actor), $"<b>{H(r.Action)}</b>", r.ClubId is { } cid ? H(user.ClubName(cid)) : "—", H(r.Target ?? ""),
                $"<small class=\"muted\">{H(Short(r.BeforeJson))}</small>", $"<small>{H(Short(r.AfterJson))}</small>", H(r.Channel),
            }), "No audit rows match.");
            // Carries all four filters, so that turning the page keeps them.
            string Href(int n) => $"/console/audit?club={Uri.EscapeDataString(clubText)}&action={Uri.EscapeDataString(action)}&actor={Uri.EscapeDataString(actor)}&channel={Uri.EscapeDataString(channel)}&page={n}";
            // The id is added by replacing the literal "<table>", so it depends on Table writing
            // that tag without attributes.
            return ConsoleRequest.Html(Page("Audit", filters + Card(table.Replace("<table>", "<table id=\"audit\">") + Pager(page, rows.Count > ConsoleStore.PageSize, Href)), user, "audit"));
        }, u => u.IsOwner));
    }

    /// <summary>
    /// Exactly 160 characters stay whole. The caller escapes after cutting, so no HTML entity is
    /// split.
    /// </summary>
    private static string Short(string? json) => json == null ? "" : json.Length > 160 ? json[..160] + "…" : json;
}
