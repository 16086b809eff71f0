/*
 * Builds the console pages on which staff manage promo codes and club events. GET routes render a
 * table with a form beside it; POST routes validate, then write the row and its audit entry in one
 * transaction. A refused write renders the page again with the reason and status 400, while a
 * successful one redirects to the GET page with a "done" marker that picks the message. Permission
 * is tested twice: the route asks for CanContent, and the write checks the club concerned. The
 * nested Promo and Event classes carry data between database, form and audit trail, and nothing is
 * kept between requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>Promo codes and the club's events (the app's news and events feed): listed per club, created and edited with their limits and dates.</summary>
internal static class ConsoleContent
{
    /// <summary>
    /// Holds either a row read by Dapper, which fills the properties by the column aliases in the
    /// SELECTs, or the values of a submitted form. Renaming a property means changing those aliases
    /// too.
    /// </summary>
    private sealed class Promo
    {
        public string Code { get; set; } = "";
        public long Coins { get; set; }
        public long Dazid { get; set; }
        /// <summary>
        /// Null for a code that belongs to no club. The list's IN condition leaves such codes out,
        /// and saving one as an edit is refused.
        /// </summary>
        public long? ClubId { get; set; }
        /// <summary>
        /// Unix milliseconds of the first instant at which the code counts as expired; null means
        /// it does not expire.
        /// </summary>
        public long? ExpiresAt { get; set; }
        /// <summary>
        /// Null means no limit.
        /// </summary>
        public long? UseLimit { get; set; }
        public long UseCount { get; set; }

        /// <summary>
        /// The before and after image for the audit trail. The code is left out because the audit
        /// target names it, and the use count because an edit does not change it.
        /// </summary>
        public JsonObject Json() => new()
        {
            ["coins"] = Coins, ["dazid"] = Dazid, ["clubId"] = ClubId, ["expiresAt"] = ExpiresAt, ["useLimit"] = UseLimit,
        };
    }

    private sealed class Event
    {
        public long Id { get; set; }
        public long ClubId { get; set; }
        public string Title { get; set; } = "";
        public string Subtitle { get; set; } = "";
        public string Description { get; set; } = "";
        public string BuyTicketLink { get; set; } = "";
        public string Price { get; set; } = "";
        public string Venue { get; set; } = "";
        /// <summary>
        /// Text as yyyy-MM-dd, with the time as HH:mm. In these fixed-width forms text order equals
        /// time order, which the list query relies on for its filter and its sorting.
        /// </summary>
        public string EventDate { get; set; } = "";
        /// <summary>
        /// Prefills the form for a new event.
        /// </summary>
        public string EventTime { get; set; } = "19:00";
        public string Theme { get; set; } = "";

        /// <summary>
        /// Shared by the SELECTs on club_events, so that each fills the same properties. A column
        /// missing here would leave its property at the default, and a later save would write that
        /// default back.
        /// </summary>
        public const string Columns =
            "id AS Id, club_id AS ClubId, title AS Title, subtitle AS Subtitle, description AS Description, buy_ticket_link AS BuyTicketLink, " +
            "price AS Price, venue AS Venue, event_date AS EventDate, event_time AS EventTime, theme AS Theme";

        /// <summary>
        /// Used for the before and after images of the event audit entries; the event's id is in
        /// the audit target instead.
        /// </summary>
        public JsonObject Json() => new()
        {
            ["title"] = Title, ["subtitle"] = Subtitle, ["date"] = EventDate, ["time"] = EventTime, ["venue"] = Venue, ["price"] = Price,
            ["link"] = BuyTicketLink,
        };
    }

    /// <summary>
    /// CanContent only shows that the user may manage content somewhere. Which club a write touches
    /// is known later, so the save and delete handlers check that club themselves.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var p = ConsoleModule.Prefix;
        app.MapGet(p + "/promos", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => PromosAsync(http, user, null, null), u => u.CanContent));
        app.MapPost(p + "/promos/save", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => SavePromoAsync(http, user), u => u.CanContent));
        app.MapGet(p + "/events", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => EventsAsync(http, user, null, null), u => u.CanContent));
        app.MapPost(p + "/events/save", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, user => SaveEventAsync(http, user), u => u.CanContent));
        app.MapPost(p + "/events/{id:long}/delete", (HttpContext http, long id) => ConsoleRequest.RunAsync(http, user => DeleteEventAsync(http, user, id), u => u.CanContent));
    }

    private static IDatabase Db(HttpContext http) => http.RequestServices.GetRequiredService<IDatabase>();
    private static AuditLog Audit(HttpContext http) => http.RequestServices.GetRequiredService<AuditLog>();
    /// <summary>
    /// A missing field and a blank one both come back as "", so callers test the length and not for
    /// null. A repeated field arrives joined with commas, which the digit-only number parsing then
    /// rejects.
    /// </summary>
    private static string F(HttpContext http, IFormCollection form, string name) => ((string?)form[name] ?? "").Trim();

    // ---- promo codes

    private static async Task<IResult> PromosAsync(HttpContext http, ConsoleUser user, Promo? editing, string? refusal)
    {
        // Serves the plain GET, with editing and refusal null, as well as a refused save, which
        // passes the typed values and the reason.
        var clubs = user.ClubsWhere(StaffPermission.ManageContent);
        var page = ConsoleRequest.PageNumber(http);
        await using var c = await Db(http).OpenAsync(http.RequestAborted);
        // Reads one row more than a page holds, so the pager knows of a next page without a count
        // query. Page 3 skips two full pages. The code as second sort key keeps the order steady
        // among codes created at the same moment.
        var rows = (await c.QueryAsync<Promo>(
            $"""
             SELECT code AS Code, coins AS Coins, dazid AS Dazid, club_id AS ClubId, expires_at AS ExpiresAt, use_limit AS UseLimit, use_count AS UseCount
             FROM promo_codes WHERE club_id IN {ConsoleStore.InList(clubs)} ORDER BY created_at DESC, code LIMIT @limit OFFSET @skip
             """, new { limit = ConsoleStore.PageSize + 1, skip = (page - 1) * ConsoleStore.PageSize })).ToList();
        var editCode = ConsoleRequest.Query(http, "edit");
        // Values from a refused save win over the "edit" query, so the typed input is not replaced
        // by the stored row.
        editing ??= rows.FirstOrDefault(r => r.Code == editCode);
        var now = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        // The state is decided in order: a code both expired and used up shows "Expired". With no
        // expiry the comparison with now is false, so such a code can only be live or used up.
        var table = Table(["Code", "Club", "Coins", "Dazid", "Used", "Expires", "State", ""], rows.Take(ConsoleStore.PageSize).Select(r => new[]
        {
            $"<b class=\"code\">{H(r.Code)}</b>", H(user.ClubName(r.ClubId ?? 0)), N(r.Coins), N(r.Dazid),
            N(r.UseCount) + (r.UseLimit is { } l ? " of " + N(l) : ""), r.ExpiresAt is { } e ? When(e) : "never",
            r.ExpiresAt <= now ? Badge("Expired", "warn") : r.UseLimit is { } lim && r.UseCount >= lim ? Badge("Used up", "warn") : Badge("Live", "good"),
            $"<a class=\"btn ghost small\" href=\"/console/promos?edit={H(Uri.EscapeDataString(r.Code))}\">Edit</a>",
        }), "No promo codes at your clubs yet.");
        var isNew = editing == null || editing.Code.Length == 0 || !rows.Any(r => r.Code == editing.Code) && refusal == null;
        // A new code starts at the first club. The index relies on the user managing content at
        // one club or more, which the CanContent gate stands for.
        var e0 = editing ?? new Promo { ClubId = clubs[0] };
        // For a listed code the form sends a hidden "existing" field, which makes the save an
        // update, and shows the code as fixed text without a club choice. Otherwise code and club
        // are inputs. The stored expiry is the midnight after the last day, so one millisecond is
        // taken off to show that day: an expiry at the start of the 1st displays as the last day
        // of the month before.
        var fields =
            (editing != null && rows.Any(r => r.Code == editing.Code)
                ? $"<input type=\"hidden\" name=\"existing\" value=\"{H(e0.Code)}\"><p>Code <b class=\"code\">{H(e0.Code)}</b></p>"
                : Field("code", "Code (3–32 letters, digits, - or _)", e0.Code, required: true, extra: "maxlength=\"32\" id=\"promo-code\"") +
                  Choice("club", "Club", user.ClubOptions(StaffPermission.ManageContent), e0.ClubId?.ToString(CultureInfo.InvariantCulture))) +
            "<div class=\"grid\">" +
            Field("coins", "Coins", e0.Coins.ToString(CultureInfo.InvariantCulture), "number", true, "min=\"0\" step=\"1\"") +
            Field("dazid", "Dazid", e0.Dazid.ToString(CultureInfo.InvariantCulture), "number", true, "min=\"0\" step=\"1\"") +
            Field("limit", "Use limit (empty: no limit)", e0.UseLimit?.ToString(CultureInfo.InvariantCulture), "number", extra: "min=\"1\" step=\"1\"") +
            Field("expires", "Last day (UTC; empty: never)", e0.ExpiresAt is { } x ? DateTimeOffset.FromUnixTimeMilliseconds(x - 1).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "", "date") +
            "</div>";
        _ = isNew;
        var body = (refusal == null ? "" : $"<div class=\"flash bad\" role=\"alert\">{H(refusal)}</div>") +
                   Card("<h2>" + (editing != null && rows.Any(r => r.Code == editing.Code) ? "Edit promo code" : "New promo code") + "</h2>" +
                        Form(user, "/console/promos/save", fields, "Save the promo code", "", "id=\"promo-form\"")) +
                   Card(table + Pager(page, rows.Count > ConsoleStore.PageSize, n => $"/console/promos?page={n}"));
        // Only the known marker yields a message, so text from the query string does not reach the
        // page this way.
        var done = ConsoleRequest.Query(http, "done") == "saved" ? "The promo code is saved; players can use it now." : null;
        return ConsoleRequest.Html(Page("Promo codes", body, user, "promos", done), refusal == null ? 200 : StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> SavePromoAsync(HttpContext http, ConsoleUser user)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var existing = F(http, form, "existing");
        // A filled "existing" field decides for an edit, and the "code" field is then ignored;
        // codes are not renamed.
        var spec = new Promo { Code = existing.Length > 0 ? existing : F(http, form, "code") };
        string? refusal = null;
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused and no
        // separate test for negative values is needed. 100,000,000 itself is allowed.
        if (!long.TryParse(F(http, form, "coins"), NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins > 100_000_000
            || !long.TryParse(F(http, form, "dazid"), NumberStyles.None, CultureInfo.InvariantCulture, out var dazid) || dazid > 100_000_000)
            return await PromosAsync(http, user, spec, "Coins and Dazid must be whole numbers from 0 to 100,000,000.");
        spec.Coins = coins;
        spec.Dazid = dazid;
        var limitText = F(http, form, "limit");
        // An empty field leaves UseLimit null, which stores "no limit"; 0 is refused, because only
        // the empty field means that.
        if (limitText.Length > 0)
        {
            if (!long.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
                return await PromosAsync(http, user, spec, "The use limit must be a whole number of at least 1, or empty.");
            spec.UseLimit = limit;
        }
        var expiresText = F(http, form, "expires");
        if (expiresText.Length > 0)
        {
            if (!DateOnly.TryParseExact(expiresText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
                return await PromosAsync(http, user, spec, "The last day must be a date.");
            // The chosen day counts in full: the expiry is set to the next midnight in UTC.
            // Choosing the 14th stores the start of the 15th, and the page turns that back into
            // the 14th.
            spec.ExpiresAt = new DateTimeOffset(last.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        }
        if (spec.Coins == 0 && spec.Dazid == 0) refusal = "A promo code must give coins or Dazid.";
        if (refusal != null) return await PromosAsync(http, user, spec, refusal);

        var db = Db(http);
        var audit = Audit(http);
        if (existing.Length == 0)
        {
            // Yields the form in which the code is stored and audited, or null when the text does
            // not qualify, which is refused below.
            var code = PromoCodes.Normalize(spec.Code);
            // A field that does not parse leaves club at 0; the Can test below then decides on
            // that value as on any other.
            long.TryParse(F(http, form, "club"), NumberStyles.None, CultureInfo.InvariantCulture, out var club);
            spec.ClubId = club;
            if (code == null) return await PromosAsync(http, user, spec, "A promo code is 3 to 32 letters, digits, '-' or '_', starting with a letter or digit.");
            if (!user.Can(StaffPermission.ManageContent, club)) return await PromosAsync(http, user, spec, "Choose one of your clubs.");
            spec.Code = code;
            try
            {
                // The code and its audit entry share one transaction, so neither is stored without
                // the other. The returned 0 only satisfies the helper, which wants a result.
                await db.InTransactionAsync(async (c, t) =>
                {
                    await PromoCodes.InsertAsync(c, t, code, spec.Coins, spec.Dazid, spec.ClubId, spec.ExpiresAt, spec.UseLimit,
                        http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow());
                    await audit.WriteAsync(c, t, user.Actor, "promo.create", club, "promo:" + code, null, spec.Json());
                    return 0;
                }, http.RequestAborted);
            }
            catch (Exception e) when (RewardSql.IsUniqueViolation(e))
            {
                // The database's unique constraint finds the duplicate instead of a lookup
                // beforehand, so of two simultaneous saves of one code only one succeeds and the
                // other lands here.
                return await PromosAsync(http, user, spec, $"The promo code {code} exists already.");
            }
        }
        else
        {
            // The delegate returns the reason for a refusal, or null once everything is written.
            // It refuses before its first write.
            var refused = await db.InTransactionAsync<string?>(async (c, t) =>
            {
                var before = await c.QuerySingleOrDefaultAsync<Promo>(
                    "SELECT code AS Code, coins AS Coins, dazid AS Dazid, club_id AS ClubId, expires_at AS ExpiresAt, use_limit AS UseLimit, use_count AS UseCount FROM promo_codes WHERE code = @existing",
                    new { existing }, t);
                // The club comes from the stored row and not from the form, so the permission test
                // concerns the code's real owner. An unknown code, one without a club and one of a
                // foreign club get the same message.
                if (before?.ClubId is not { } club || !user.Can(StaffPermission.ManageContent, club)) return "No promo code of your clubs has that code.";
                spec.ClubId = club;
                // Code, club and use count stay as they are. Lowering the limit below the count is
                // possible: with 12 uses and a new limit of 10 the list shows "Used up".
                await c.ExecuteAsync("UPDATE promo_codes SET coins = @Coins, dazid = @Dazid, expires_at = @ExpiresAt, use_limit = @UseLimit WHERE code = @Code",
                    new { spec.Coins, spec.Dazid, spec.ExpiresAt, spec.UseLimit, Code = existing }, t);
                await audit.WriteAsync(c, t, user.Actor, "promo.edit", club, "promo:" + existing, before.Json(), spec.Json());
                return null;
            }, http.RequestAborted);
            if (refused != null) return await PromosAsync(http, user, spec, refused);
        }
        // Redirecting after the POST means that reloading the page does not send the form again.
        return Results.Redirect("/console/promos?done=saved");
    }

    // ---- events

    private static long ClubOf(HttpContext http, ConsoleUser user)
    {
        // Takes the club from the query only if the user manages its content, otherwise the first
        // such club. With clubs 3 and 5, club=5 gives 5, while club=7 or no club gives 3.
        var clubs = user.ClubsWhere(StaffPermission.ManageContent);
        return long.TryParse(ConsoleRequest.Query(http, "club"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && clubs.Contains(c) ? c : clubs[0];
    }

    private static async Task<IResult> EventsAsync(HttpContext http, ConsoleUser user, Event? editing, string? refusal)
    {
        // The club of a refused form comes first, so the page stays on it, but only if the user
        // may manage it; otherwise ClubOf chooses.
        var club = editing?.ClubId is { } ec && user.Can(StaffPermission.ManageContent, ec) ? ec : ClubOf(http, user);
        var page = ConsoleRequest.PageNumber(http);
        // Despite its name this is yesterday in UTC, so an event stays listed for one day after
        // its date: one on the 14th is still shown on the 15th and gone on the 16th.
        var today = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await using var c = await Db(http).OpenAsync(http.RequestAborted);
        // Compares dates as text, which works because they are stored as yyyy-MM-dd. The id
        // settles the order of events with equal date and time, so pages do not overlap.
        var rows = (await c.QueryAsync<Event>(
            $"SELECT {Event.Columns} FROM club_events WHERE club_id = @club AND event_date >= @today ORDER BY event_date, event_time, id LIMIT @limit OFFSET @skip",
            new { club, today, limit = ConsoleStore.PageSize + 1, skip = (page - 1) * ConsoleStore.PageSize })).ToList();
        // The club condition keeps an id of another club from opening here; no row is found then
        // and the form is the one for a new event.
        if (editing == null && long.TryParse(ConsoleRequest.Query(http, "edit"), NumberStyles.None, CultureInfo.InvariantCulture, out var editId))
            editing = await c.QuerySingleOrDefaultAsync<Event>($"SELECT {Event.Columns} FROM club_events WHERE id = @editId AND club_id = @club", new { editId, club });
        // A new event has Id 0, which the form below reads as "not an edit", and its date is
        // suggested a week ahead.
        var e = editing ?? new Event
        {
            ClubId = club,
            EventDate = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime.AddDays(7).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        };
        // With a single club there is nothing to choose, so the picker is left out.
        var picker = user.ClubsWhere(StaffPermission.ManageContent).Count > 1
            ? $"<form method=\"get\" action=\"/console/events\" class=\"form inline\">{Choice("club", "Club", user.ClubOptions(StaffPermission.ManageContent), club.ToString(CultureInfo.InvariantCulture))}<button class=\"btn ghost\" type=\"submit\">Show</button></form>"
            : "";
        // The hidden id is sent only for an existing event, and its presence makes the save an
        // update. The club is sent in both cases, but an update goes by the stored club.
        var fields =
            (e.Id > 0 ? $"<input type=\"hidden\" name=\"id\" value=\"{e.Id}\">" : "") +
            $"<input type=\"hidden\" name=\"club\" value=\"{club}\">" +
            Field("title", "Title", e.Title, required: true, extra: "maxlength=\"80\" id=\"event-title\"") +
            Field("subtitle", "Subtitle", e.Subtitle, extra: "maxlength=\"120\"") +
            Area("description", "Description", e.Description) +
            "<div class=\"grid\">" +
            Field("date", "Date", e.EventDate, "date", true) + Field("time", "Time", e.EventTime, "time", true) +
            Field("venue", "Venue", e.Venue, extra: "maxlength=\"80\"") + Field("price", "Price", e.Price, extra: "maxlength=\"40\"") +
            "</div>" +
            Field("link", "Ticket link (https://…; optional)", e.BuyTicketLink, "url", extra: "maxlength=\"500\"");
        // Remove is a small form of its own and not a link, because the delete route answers only
        // POST.
        var table = Table(["Date", "Time", "Event", "Venue", "Price", ""], rows.Take(ConsoleStore.PageSize).Select(r => new[]
        {
            H(r.EventDate), H(r.EventTime), $"<b>{H(r.Title)}</b><br><small class=\"muted\">{H(r.Subtitle)}</small>", H(r.Venue), H(r.Price),
            $"<div class=\"row\"><a class=\"btn ghost small\" href=\"/console/events?club={club}&edit={r.Id}\">Edit</a>" +
            Form(user, $"/console/events/{r.Id}/delete", "", "Remove", "inline danger-form", "data-confirm=\"Remove this event from the app?\"") + "</div>",
        }), "No coming events at this club.");
        var done = ConsoleRequest.Query(http, "done") switch
        {
            "saved" => "The event is saved; the app shows it at its next refresh.",
            "removed" => "The event is removed.",
            _ => null,
        };
        var body = (picker.Length > 0 ? $"<div style=\"margin-bottom:14px\">{picker}</div>" : "") +
                   (refusal == null ? "" : $"<div class=\"flash bad\" role=\"alert\">{H(refusal)}</div>") +
                   Card($"<h2>{(e.Id > 0 ? "Edit event" : "New event")} · {H(user.ClubName(club))}</h2>" + Form(user, "/console/events/save", fields, "Save the event", "", "id=\"event-form\"")) +
                   Card("<h2>Coming events</h2><p class=\"muted\">The app shows these under news and events.</p>" + table +
                        Pager(page, rows.Count > ConsoleStore.PageSize, n => $"/console/events?club={club}&page={n}"));
        return ConsoleRequest.Html(Page("Events & news", body, user, "events", done), refusal == null ? 200 : StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> SaveEventAsync(HttpContext http, ConsoleUser user)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // An empty or malformed id leaves 0, which means a new event; any id above 0 is an edit.
        long.TryParse(F(http, form, "id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id);
        long.TryParse(F(http, form, "club"), NumberStyles.None, CultureInfo.InvariantCulture, out var club);
        var e = new Event
        {
            Id = id, ClubId = club, Title = F(http, form, "title"), Subtitle = F(http, form, "subtitle"), Description = F(http, form, "description"),
            EventDate = F(http, form, "date"), EventTime = F(http, form, "time"), Venue = F(http, form, "venue"), Price = F(http, form, "price"),
            BuyTicketLink = F(http, form, "link"),
        };
        string? refusal = null;
        // The first failing test sets the message, so the user sees one reason at a time. The
        // length limits repeat the form's maxlength values, since a request need not come from the
        // form: 80 characters of title pass, 81 do not. The exact date and time formats also keep
        // the stored texts sortable.
        if (!user.Can(StaffPermission.ManageContent, club)) refusal = "Choose one of your clubs.";
        else if (e.Title.Length is 0 or > 80) refusal = "Give a title of at most 80 characters.";
        else if (e.Subtitle.Length > 120 || e.Venue.Length > 80 || e.Price.Length > 40 || e.Description.Length > 2000) refusal = "One of the texts is too long.";
        else if (!DateOnly.TryParseExact(e.EventDate, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) refusal = "Give the date.";
        else if (!TimeOnly.TryParseExact(e.EventTime, "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) refusal = "Give the time as HH:mm.";
        else if (e.BuyTicketLink.Length > 0 && !(Uri.TryCreate(e.BuyTicketLink, UriKind.Absolute, out var link) && link.Scheme is "https" or "http"))
            refusal = "The ticket link must be an http or https address.";
        // Hands the typed event back, so the form keeps its content.
        if (refusal != null) return await EventsAsync(http, user, e, refusal);

        var audit = Audit(http);
        // As with promo codes, the change and its audit entry are stored together, and a returned
        // text is a refusal made before any write.
        var refused = await Db(http).InTransactionAsync<string?>(async (c, t) =>
        {
            if (id > 0)
            {
                var before = await c.QuerySingleOrDefaultAsync<Event>($"SELECT {Event.Columns} FROM club_events WHERE id = @id", new { id }, t);
                // The club checked earlier came from the form; this one comes from the stored
                // event, so an id that belongs to another club is refused.
                if (before == null || !user.Can(StaffPermission.ManageContent, before.ClubId)) return "No event of your clubs has that id.";
                // The stored club replaces the posted one, so the audit entry and the redirect
                // name the club that owns the event.
                e.ClubId = before.ClubId;
                // Neither the club nor the theme is set here, so an edit cannot move an event to
                // another club.
                await c.ExecuteAsync(
                    """
                    UPDATE club_events SET title = @Title, subtitle = @Subtitle, description = @Description, buy_ticket_link = @BuyTicketLink,
                                           price = @Price, venue = @Venue, event_date = @EventDate, event_time = @EventTime
                    WHERE id = @Id
                    """, e, t);
                await audit.WriteAsync(c, t, user.Actor, "event.edit", e.ClubId, "event:" + id.ToString(CultureInfo.InvariantCulture), before.Json(), e.Json());
                return null;
            }
            // RETURNING hands back the new id, which the audit target needs.
            var newId = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO club_events (club_id, title, subtitle, description, buy_ticket_link, price, venue, event_date, event_time, theme, created_ms)
                VALUES (@ClubId, @Title, @Subtitle, @Description, @BuyTicketLink, @Price, @Venue, @EventDate, @EventTime, '', @now)
                RETURNING id
                """, new { e.ClubId, e.Title, e.Subtitle, e.Description, e.BuyTicketLink, e.Price, e.Venue, e.EventDate, e.EventTime,
                           now = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds() }, t);
            await audit.WriteAsync(c, t, user.Actor, "event.create", e.ClubId, "event:" + newId.ToString(CultureInfo.InvariantCulture), null, e.Json());
            return null;
        }, http.RequestAborted);
        // No event is passed on, so the page offers the form for a new event next to the refusal.
        if (refused != null) return await EventsAsync(http, user, null, refused);
        return Results.Redirect($"/console/events?club={e.ClubId}&done=saved");
    }

    private static async Task<IResult> DeleteEventAsync(HttpContext http, ConsoleUser user, long id)
    {
        var audit = Audit(http);
        var club = await Db(http).InTransactionAsync<long?>(async (c, t) =>
        {
            // Read before the delete, as the row supplies both the club for the permission test
            // and the audit entry's before image.
            var before = await c.QuerySingleOrDefaultAsync<Event>($"SELECT {Event.Columns} FROM club_events WHERE id = @id", new { id }, t);
            // Null tells the caller that nothing was deleted. A missing event and a foreign one
            // look alike, and removing the same event a second time ends here too.
            if (before == null || !user.Can(StaffPermission.ManageContent, before.ClubId)) return null;
            await c.ExecuteAsync("DELETE FROM club_events WHERE id = @id", new { id }, t);
            await audit.WriteAsync(c, t, user.Actor, "event.remove", before.ClubId, "event:" + id.ToString(CultureInfo.InvariantCulture), before.Json(), null);
            return before.ClubId;
        }, http.RequestAborted);
        // The club comes out of the transaction so that the redirect returns to the list the event
        // was on.
        return club == null
            ? await EventsAsync(http, user, null, "No event of your clubs has that id.")
            : Results.Redirect($"/console/events?club={club}&done=removed");
    }
}
