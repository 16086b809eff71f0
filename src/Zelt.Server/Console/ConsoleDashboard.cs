/*
 * Serves the dashboard page on a GET route: it reads the club and date filters, runs a series of
 * aggregate queries on one connection, and returns stat tiles, a filter form and SVG charts as
 * HTML. Dates are whole UTC days turned into Unix milliseconds with an excluded end bound, so the
 * SQL ranges, the day grouping and the chart columns agree on where a day begins. The chart
 * methods do no I/O; they turn label and value pairs into strings, while layout, escaping and
 * number formatting come from ConsoleHtml.
 */
using System.Globalization;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using static Zelt.Server.StaffConsole.ConsoleHtml;

namespace Zelt.Server.StaffConsole;

/// <summary>A club's figures (or all the staff member's clubs) over a date range, with charts drawn here as SVG.</summary>
internal static class ConsoleDashboard
{
    private const long Day = 86_400_000;
    public const int MaxDays = 366;

    public static void Map(WebApplication app)
    {
        app.MapGet(ConsoleModule.Prefix + "/dashboard", (HttpContext http, CancellationToken ct) => ConsoleRequest.RunAsync(http, async user =>
        {
            var sp = http.RequestServices;
            var allowed = user.ClubsWhere(StaffPermission.ViewDashboard);
            var clubText = ConsoleRequest.Query(http, "club");
            // Only plain digits parse, and the id must be among the allowed clubs. A missing,
            // malformed or foreign id falls back to all allowed clubs, so the query string can
            // narrow the scope but not widen it.
            IReadOnlyList<long> clubs = long.TryParse(clubText, NumberStyles.None, CultureInfo.InvariantCulture, out var one) && allowed.Contains(one) ? [one] : allowed;
            var today = DateOnly.FromDateTime(sp.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime);
            var to = ParseDate(ConsoleRequest.Query(http, "to")) ?? today;
            // Both ends count, so going back 29 days gives a default range of 30 days, measured
            // from the chosen end date rather than from today.
            var from = ParseDate(ConsoleRequest.Query(http, "from")) ?? to.AddDays(-29);
            string? note = null;
            // The swap has to come before the length check, because a reversed range has a length
            // of zero or less and would pass it.
            if (from > to) (from, to) = (to, from);
            if (to.DayNumber - from.DayNumber + 1 > MaxDays)
            {
                // The end date stays and the start moves: 365 days back plus the end day itself
                // makes 366.
                from = to.AddDays(-(MaxDays - 1));
                note = $"A range shows at most {MaxDays} days; it starts on {from:yyyy-MM-dd}.";
            }
            var start = Ms(from);
            // Midnight after the last day, used as an excluded bound, so the whole last day is
            // counted down to its final millisecond.
            var end = Ms(to.AddDays(1));
            // The coming UTC midnight, so now - Day is the start of today and the 7-day figure
            // covers today and the six days before it. The three active counts hang on this value
            // and ignore the chosen range.
            var now = Ms(today.AddDays(1));
            var inClubs = ConsoleStore.InList(clubs);
            await using var c = await sp.GetRequiredService<IDatabase>().OpenAsync(ct);

            // A player with many ledger entries counts once. The calls are awaited one after
            // another because they share the connection c.
            async Task<long> Active(long since) => await c.ExecuteScalarAsync<long>(
                $"SELECT COUNT(DISTINCT l.player_id) FROM ledger l JOIN players p ON p.id = l.player_id WHERE p.club_id IN {inClubs} AND l.created_at >= @since AND l.created_at < @now",
                new { since, now });
            var activeToday = await Active(now - Day);
            var active7 = await Active(now - 7 * Day);
            var active30 = await Active(now - 30 * Day);
            // The division gives whole days since the Unix epoch: 90,000,000 / 86,400,000 is 1,
            // which is 1970-01-02. Grouping returns one row per day, so ToDictionary meets no
            // duplicate key; days without rounds have no row.
            var played = (await c.QueryAsync<(long day, long coins)>(
                $"""
                 SELECT r.created_ms / {Day} AS day, SUM(r.bet) AS coins FROM game_rounds r JOIN players p ON p.id = r.player_id
                 WHERE p.club_id IN {inClubs} AND r.created_ms >= @start AND r.created_ms < @end GROUP BY r.created_ms / {Day}
                 """, new { start, end })).ToDictionary(r => r.day, r => r.coins);
            // Signed deltas are split into two positive totals. SUM over no rows is NULL, which
            // COALESCE turns into 0. Dapper fills tuples by column position, so the column order
            // must match (earned, spent).
            var (earned, spent) = await c.QuerySingleAsync<(long, long)>(
                $"""
                 SELECT COALESCE(SUM(CASE WHEN l.dazid_delta > 0 THEN l.dazid_delta ELSE 0 END), 0),
                        COALESCE(SUM(CASE WHEN l.dazid_delta < 0 THEN -l.dazid_delta ELSE 0 END), 0)
                 FROM ledger l JOIN players p ON p.id = l.player_id WHERE p.club_id IN {inClubs} AND l.created_at >= @start AND l.created_at < @end
                 """, new { start, end });
            var issued = await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM vouchers WHERE club_id IN {inClubs} AND issued_at >= @start AND issued_at < @end", new { start, end });
            // Each voucher count goes by its own timestamp, so one issued before the range and
            // redeemed inside it adds to redeemed only, and redeemed can exceed issued.
            var redeemed = await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM vouchers WHERE club_id IN {inClubs} AND redeemed_at >= @start AND redeemed_at < @end", new { start, end });
            var (purchases, purchaseCoins) = await c.QuerySingleAsync<(long, long)>(
                $"SELECT COUNT(*), COALESCE(SUM(x.coins), 0) FROM purchases x JOIN players p ON p.id = x.player_id WHERE p.club_id IN {inClubs} AND x.credited_at >= @start AND x.credited_at < @end",
                new { start, end });
            // The game id breaks ties, so equal totals keep the same order and the same cut at
            // eight.
            var top = (await c.QueryAsync<(long game, long coins, long rounds)>(
                $"""
                 SELECT r.game_id, SUM(r.bet), COUNT(*) FROM game_rounds r JOIN players p ON p.id = r.player_id
                 WHERE p.club_id IN {inClubs} AND r.created_ms >= @start AND r.created_ms < @end
                 GROUP BY r.game_id ORDER BY SUM(r.bet) DESC, r.game_id LIMIT 8
                 """, new { start, end })).ToList();
            // GetService gives null when no catalogue is registered; the bars then use a label
            // such as "Game 12", as they do for an id the catalogue does not find.
            var catalogue = sp.GetService<Catalogue>();

            var days = new List<(string label, long value)>();
            // Walks the calendar instead of the query rows, so a day without rounds becomes a zero
            // column and does not vanish from the axis.
            for (var d = from; d <= to; d = d.AddDays(1))
                days.Add((d.ToString("MM-dd", CultureInfo.InvariantCulture), played.GetValueOrDefault(Ms(d) / Day)));

            var clubOptions = new List<(string, string)> { ("", allowed.Count > 1 ? "All my clubs" : user.ClubName(allowed[0])) };
            if (allowed.Count > 1) clubOptions.AddRange(allowed.Select(id => (id.ToString(CultureInfo.InvariantCulture), user.ClubName(id))));
            // The date fields show from and to after the swap and the cap, so sending the form
            // again repeats the range on the page.
            var filters = Card($"""
                <form method="get" action="/console/dashboard" class="form inline">
                {Choice("club", "Club", clubOptions, clubText)}
                {Field("from", "From", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "date")}
                {Field("to", "To", to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "date")}
                <button class="btn" type="submit">Show</button>
                </form>
                """);
            var stats = $"""
                <div class="stats">
                  <div class="stat"><b>{N(activeToday)}</b><span>Active players today</span></div>
                  <div class="stat"><b>{N(active7)}</b><span>Active, last 7 days</span></div>
                  <div class="stat"><b>{N(active30)}</b><span>Active, last 30 days</span></div>
                  <div class="stat"><b>{N(days.Sum(d => d.value))}</b><span>Coins played in range</span></div>
                  <div class="stat"><b>{N(earned)}</b><span>Dazid earned</span></div>
                  <div class="stat"><b>{N(spent)}</b><span>Dazid spent</span></div>
                  <div class="stat"><b>{N(issued)} / {N(redeemed)}</b><span>Vouchers issued / redeemed</span></div>
                  <div class="stat"><b>{N(purchases)}</b><span>Purchases ({N(purchaseCoins)} coins)</span></div>
                </div>
                """;
            var bars = top.Select(t => (catalogue?.Find(t.game)?.GameName ?? $"Game {t.game}", t.coins)).ToList();
            var body = filters + stats +
                       Card("<h2>Coins played per day</h2><div class=\"chart\">" + DayChart(days) + "</div>") +
                       "<div class=\"grid\">" +
                       Card("<h2>Top games by coins played</h2><div class=\"chart\">" + BarChart(bars) + "</div>") +
                       Card("<h2>Dazid</h2><div class=\"chart\">" + BarChart([("Earned", earned), ("Spent", spent)]) + "</div>" +
                            "<h2 style=\"margin-top:14px\">Vouchers</h2><div class=\"chart\">" + BarChart([("Issued", issued), ("Redeemed", redeemed)]) + "</div>") +
                       "</div>";
            return ConsoleRequest.Html(Page("Dashboard", body, user, "dashboard", note));
        }, u => u.CanDashboard));
    }

    /// <summary>
    /// Midnight UTC is an exact multiple of Day, which is why Ms(d) / Day matches the day number
    /// computed in the SQL.
    /// </summary>
    private static long Ms(DateOnly d) => new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static DateOnly? ParseDate(string s) =>
        DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>
    /// SVG needs a dot as decimal mark whatever the server's culture; 29.866 becomes "29.9".
    /// </summary>
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Columns per day with a gold gradient, the highest value on the axis, and a date label every few days.</summary>
    public static string DayChart(IReadOnlyList<(string label, long value)> days)
    {
        const double w = 960, h = 240, left = 56, bottom = 26, top = 12;
        // The floor of 1 prevents a division by zero when there are no days or all values are
        // zero.
        var max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => d.value));
        var slot = (w - left - 8) / Math.Max(1, days.Count);
        var sb = new StringBuilder($"<svg viewBox=\"0 0 {w} {h}\" role=\"img\" aria-label=\"Coins played per day\" xmlns=\"http://www.w3.org/2000/svg\">");
        sb.Append("<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#e8c15a\"/><stop offset=\"1\" stop-color=\"#b0842b\"/></linearGradient></defs>");
        for (var i = 0; i <= 4; i++)
        {
            // Lines run from y 12 down to 214, the foot of the columns. Their labels use integer
            // division, so a maximum of 10 reads 10, 7, 5, 2, 0.
            var y = top + (h - top - bottom) * i / 4;
            sb.Append($"<line x1=\"{left}\" x2=\"{w - 4}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"#2c2438\"/>");
            sb.Append($"<text x=\"{left - 6}\" y=\"{F(y + 4)}\" fill=\"#a99f8c\" font-size=\"11\" text-anchor=\"end\">{H(N(max * (4 - i) / 4))}</text>");
        }
        // Keeps the axis to twelve labels at most: 30 days label every 3rd column, 366 days every
        // 31st.
        var every = Math.Max(1, (int)Math.Ceiling(days.Count / 12.0));
        for (var i = 0; i < days.Count; i++)
        {
            var bh = (h - top - bottom) * days[i].value / max;
            // A column fills 70% of its slot with 15% free on each side, so x + slot * 0.35 below
            // is its centre.
            var x = left + i * slot + slot * 0.15;
            sb.Append($"<rect x=\"{F(x)}\" y=\"{F(h - bottom - bh)}\" width=\"{F(Math.Max(1, slot * 0.7))}\" height=\"{F(bh)}\" rx=\"2\" fill=\"url(#g)\"><title>{H(days[i].label)}: {H(N(days[i].value))}</title></rect>");
            if (i % every == 0)
                sb.Append($"<text x=\"{F(x + slot * 0.35)}\" y=\"{F(h - 8)}\" fill=\"#a99f8c\" font-size=\"11\" text-anchor=\"middle\">{H(days[i].label)}</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>Horizontal bars with their labels and values.</summary>
    public static string BarChart(IReadOnlyList<(string label, long value)> bars)
    {
        if (bars.Count == 0) return "<p class=\"muted\">Nothing in this range.</p>";
        const double w = 460, row = 30, labelW = 150;
        var h = bars.Count * row + 4;
        var max = Math.Max(1, bars.Max(b => b.value));
        var sb = new StringBuilder($"<svg viewBox=\"0 0 {w} {h}\" role=\"img\" xmlns=\"http://www.w3.org/2000/svg\">");
        for (var i = 0; i < bars.Count; i++)
        {
            var y = i * row + 4;
            // The largest value gets 460 - 150 - 70 = 240 units; the 70 leaves room for the number
            // drawn after the bar.
            var bw = (w - labelW - 70) * bars[i].value / max;
            // The label is cut before encoding, so no HTML entity can be split.
            sb.Append($"<text x=\"0\" y=\"{F(y + 16)}\" fill=\"#f3ecdc\" font-size=\"13\">{H(bars[i].label.Length > 22 ? bars[i].label[..21] + "…" : bars[i].label)}</text>");
            // A zero value still shows a stub of 2 units, and the number's position uses the same
            // minimum.
            sb.Append($"<rect x=\"{labelW}\" y=\"{F(y + 3)}\" width=\"{F(Math.Max(2, bw))}\" height=\"18\" rx=\"9\" fill=\"#e8c15a\"/>");
            sb.Append($"<text x=\"{F(labelW + Math.Max(2, bw) + 8)}\" y=\"{F(y + 16)}\" fill=\"#a99f8c\" font-size=\"12\">{H(N(bars[i].value))}</text>");
        }
        return sb.Append("</svg>").ToString();
    }
}
