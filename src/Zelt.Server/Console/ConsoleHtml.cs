/*
 * Builds the console's HTML as plain strings: small helpers return fragments, callers join them
 * into a body, and Page wraps that body with the menu, message, stylesheet and script. Titles,
 * labels, values and captions are encoded here, but arguments that hold markup, class names or
 * extra attributes (body, inner, fields, table cells, cls, kind, extra) are inserted as given, so
 * callers must encode data before placing it there. Behaviour hangs on names shared by markup, Css
 * and Script: Form writes data-busy, Script then adds the busy class, and Css shows the spinner.
 * Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Zelt.Server.StaffConsole;

/// <summary>The console's look and its HTML pieces. Every text that comes from data goes through <see cref="H"/>.</summary>
internal static class ConsoleHtml
{
    /// <summary>
    /// Null becomes an empty string, so optional values can be passed straight in. Quotes are
    /// encoded along with angle brackets and ampersands, so the result fits inside a quoted
    /// attribute as well as between tags. Encode a text once only; a second pass would make the
    /// entities visible to the reader.
    /// </summary>
    public static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Groups thousands with commas whatever the server's culture: 1234567 gives "1,234,567" and 0
    /// gives "0". The commas make it a display format, not one for ids, links or input values.
    /// </summary>
    public static string N(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero and negative times show as a dash. Other values are shown in UTC with the seconds cut
    /// off, and the text does not name the zone: 90,000,000 gives "1970-01-02 01:00".
    /// </summary>
    public static string When(long unixMs) =>
        unixMs <= 0 ? "—" : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A whole page: the side menu shows only what the signed-in staff member may open.</summary>
    public static string Page(string title, string body, ConsoleUser? user, string active = "", string? flash = null, bool flashBad = false)
    {
        var nav = new StringBuilder();
        if (user != null)
        {
            // A new menu entry needs a row here, with a key equal to the word its page passes as
            // active. The last column only decides whether the link is drawn; access has to be
            // checked by the route itself, and the dashboard route hands the same CanDashboard
            // flag to RunAsync.
            foreach (var (key, label, href, visible) in new[]
                     {
                         ("dashboard", "Dashboard", "/console/dashboard", user.CanDashboard),
                         ("till", "Till", "/console/till", user.CanTill),
                         ("players", "Players", "/console/players", true),
                         ("rewards", "Rewards", "/console/rewards", user.CanContent),
                         ("promos", "Promo codes", "/console/promos", user.CanContent),
                         ("events", "Events & news", "/console/events", user.CanContent),
                         ("audit", "Audit", "/console/audit", user.IsOwner),
                     })
            {
                if (!visible) continue;
                // The key must match exactly, and the default empty active highlights nothing. The
                // href goes in unencoded because it comes from the fixed list above.
                nav.Append($"<a class=\"nav{(key == active ? " on" : "")}\" href=\"{href}\">{H(label)}</a>");
            }
        }
        // Without a user there is no menu and no sign-out form. Signing out is a POST, so the form
        // carries the user's Antiforgery markup, which must go in unencoded to remain a working
        // field.
        var side = user == null ? "" : $"""
            <aside class="side">
              <a class="brand" href="/console/"><span class="mark">V</span><span>Velmora <small>Console</small></span></a>
              <nav>{nav}</nav>
              <div class="who"><div>{H(user.DisplayName)}</div><small>{H(user.Email)}</small><small>{H(user.RoleText)}</small>
                <form method="post" action="/console/sign-out">{user.Antiforgery}<button class="btn ghost small" type="submit">Sign out</button></form>
              </div>
            </aside>
            """;
        // Null adds nothing, while an empty string still draws an empty box. The message is
        // encoded, so it cannot carry links or other markup. It takes the good style unless
        // flashBad is set, which is how the dashboard's note about a shortened range appears.
        var note = flash == null ? "" : $"<div class=\"flash{(flashBad ? " bad" : " good")}\" role=\"status\">{H(flash)}</div>";
        // With two dollar signs only doubled braces are filled in, and single ones stay literal.
        // Css and Script arrive as values, so their own braces need no escaping. The body class
        // picks the layout: app is the two-column grid for menu and content, bare a narrow centred
        // column for pages without a user. The script stands last so that the elements it looks up
        // already exist.
        return $$"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{H(title)}} · Velmora Console</title>
            <style>{{Css}}</style>
            </head>
            <body class="{{(user == null ? "bare" : "app")}}">
            {{side}}
            <main class="main">
            <h1>{{H(title)}}</h1>
            {{note}}
            {{body}}
            </main>
            <script>{{Script}}</script>
            </body>
            </html>
            """;
    }

    public static string Card(string inner, string cls = "") => $"<section class=\"card {cls}\">{inner}</section>";

    /// <summary>
    /// A null value leaves the input empty. A date input only accepts the form yyyy-MM-dd, whatever
    /// format the browser then displays. The extra text lands inside the tag and must be complete
    /// attributes.
    /// </summary>
    public static string Field(string name, string label, string? value = null, string type = "text", bool required = false, string extra = "") =>
        $"<label class=\"field\"><span>{H(label)}</span><input name=\"{H(name)}\" type=\"{H(type)}\" value=\"{H(value)}\" {(required ? "required" : "")} {extra}></label>";

    /// <summary>
    /// The text stands between the tags rather than in a value attribute; encoding stops a closing
    /// textarea tag in the data from ending the field early. The browser applies the 2000-character
    /// limit and the required flag, so the code that receives the post has to check both itself.
    /// </summary>
    public static string Area(string name, string label, string? value = null, bool required = false) =>
        $"<label class=\"field\"><span>{H(label)}</span><textarea name=\"{H(name)}\" rows=\"3\" maxlength=\"2000\" {(required ? "required" : "")}>{H(value)}</textarea></label>";

    /// <summary>
    /// The comparison uses the raw strings before encoding and is case-sensitive. When selected is
    /// null or matches no option, none is marked and the browser shows the first one, so the order
    /// matters: the dashboard puts its empty "all clubs" value first.
    /// </summary>
    public static string Choice(string name, string label, IEnumerable<(string value, string text)> options, string? selected = null) =>
        $"<label class=\"field\"><span>{H(label)}</span><select name=\"{H(name)}\">" +
        string.Concat(options.Select(o => $"<option value=\"{H(o.value)}\"{(o.value == selected ? " selected" : "")}>{H(o.text)}</option>")) +
        "</select></label>";

    /// <summary>A POST form with its antiforgery field; the button shows progress while the request runs.</summary>
    public static string Form(ConsoleUser user, string action, string fields, string submit, string cls = "", string extra = "") =>
        $"<form method=\"post\" action=\"{H(action)}\" class=\"form {cls}\" data-busy {extra}>{user.Antiforgery}{fields}" +
        $"<button type=\"submit\" class=\"btn\"><span class=\"label\">{H(submit)}</span><span class=\"spinner\" aria-hidden=\"true\"></span></button></form>";

    public static string Table(IEnumerable<string> heads, IEnumerable<IEnumerable<string>> rows, string empty = "Nothing to show.")
    {
        // Cells go in as markup so that they can hold links, badges or forms; data in them must
        // already have been through H, unlike the headings, which are encoded below. ToList runs a
        // lazy query once, and both the count and the output use that result.
        var list = rows.Select(r => "<tr>" + string.Concat(r.Select(c => $"<td>{c}</td>")) + "</tr>").ToList();
        // Without rows the headings are dropped too, and only the encoded message remains.
        if (list.Count == 0) return $"<p class=\"muted\">{H(empty)}</p>";
        // The scroll wrapper lets a wide table move sideways inside its card instead of stretching
        // the page.
        return "<div class=\"scroll\"><table><thead><tr>" + string.Concat(heads.Select(h => $"<th>{H(h)}</th>")) + "</tr></thead><tbody>" +
               string.Concat(list) + "</tbody></table></div>";
    }

    /// <summary>Previous / next links for a server-side paged list; <paramref name="href"/> gets the page number.</summary>
    public static string Pager(int page, bool hasNext, Func<int, string> href)
    {
        // Pages count from 1, and a list that fits on one page gets no pager. A page past the end
        // still gets one, because page 5 without a next page needs its way back.
        if (page <= 1 && !hasNext) return "";
        // The empty span holds the place of the missing link. The pager spreads its children with
        // space-between, so without it the page number would slide to the left edge on page 1.
        var prev = page > 1 ? $"<a class=\"btn ghost small\" href=\"{H(href(page - 1))}\">‹ Previous</a>" : "<span></span>";
        // No total is known here, so the caller has to find out whether more rows follow. The
        // address is encoded because it may hold an ampersand between query parameters.
        var next = hasNext ? $"<a class=\"btn ghost small\" href=\"{H(href(page + 1))}\">Next ›</a>" : "<span></span>";
        return $"<div class=\"pager\">{prev}<span class=\"muted\">Page {page}</span>{next}</div>";
    }

    /// <summary>
    /// The kinds good, bad, warn and gold have colours in Css; another word gives a plain pill. The
    /// kind is not encoded, so pass a fixed word and keep data in text.
    /// </summary>
    public static string Badge(string text, string kind) => $"<span class=\"badge {kind}\">{H(text)}</span>";

    /// <summary>
    /// Page runs this once at the end of the body, so forms added later get no handlers. The submit
    /// button is disabled in a zero timeout, after the submit event has been handled, so that
    /// disabling it does not disturb the submission under way. A form with data-confirm, which
    /// callers can add through Form's extra argument, shows that text as a question, and a refusal
    /// cancels the submit. The first autofocus element has its content selected if it supports
    /// that, so typing replaces it.
    /// </summary>
    private const string Script = """
        document.querySelectorAll('form[data-busy]').forEach(function (f) {
          f.addEventListener('submit', function () { f.classList.add('busy'); var b = f.querySelector('button[type=submit]'); if (b) setTimeout(function () { b.disabled = true; }, 0); });
        });
        document.querySelectorAll('form[data-confirm]').forEach(function (f) {
          f.addEventListener('submit', function (e) { if (!confirm(f.getAttribute('data-confirm'))) { e.preventDefault(); f.classList.remove('busy'); } });
        });
        var auto = document.querySelector('[autofocus]'); if (auto) auto.select && auto.select();
        """;

    /// <summary>
    /// Page writes this into each page, so there is no separate stylesheet to serve. The palette
    /// sits in the variables at the top, but DayChart and BarChart repeat the gold, line, text and
    /// muted colours as literal hex values, so a palette change has to be made there as well. The
    /// spinner stays hidden until Script puts busy on the form. At 1024px and below the side menu
    /// becomes a bar above the content; that block must stay last, since its rules have the same
    /// weight as the ones they override.
    /// </summary>
    private const string Css = """
        :root { --bg:#0d0b14; --panel:#17131f; --panel2:#201a2b; --line:#2c2438; --gold:#e8c15a; --gold2:#b0842b; --text:#f3ecdc; --muted:#a99f8c; --bad:#e76f6f; --good:#7fd18b; --warn:#e8a35a; }
        * { box-sizing: border-box; }
        html { background: var(--bg); }
        body { margin:0; background: radial-gradient(1200px 600px at 50% -10%, #2a1f3b 0%, var(--bg) 60%) no-repeat var(--bg); color:var(--text);
               font: 15px/1.5 system-ui, -apple-system, "Segoe UI", Roboto, "DejaVu Sans", Helvetica, Arial, sans-serif; min-height:100vh; }
        body.app { display:grid; grid-template-columns: 230px 1fr; }
        body.bare { padding-top: 10vh; }
        body.bare .main { max-width: 440px; margin: 0 auto; }
        a { color: var(--gold); }
        .side { background: rgba(23,19,31,.92); border-right:1px solid var(--line); padding: 20px 14px; display:flex; flex-direction:column; gap:18px; position:sticky; top:0; height:100vh; }
        .brand { color: var(--text); text-decoration:none; font-weight:700; font-size:18px; display:flex; align-items:center; gap:10px; }
        .brand small { color: var(--gold); font-weight:600; font-size:12px; text-transform:uppercase; letter-spacing:1px; display:block; }
        .mark { display:inline-grid; place-items:center; width:34px; height:34px; border-radius:50%; color:#1a1205; font-weight:800; flex:none;
                background: linear-gradient(160deg, var(--gold), var(--gold2)); box-shadow: 0 0 18px rgba(232,193,90,.35); }
        nav { display:flex; flex-direction:column; gap:4px; flex:1; }
        .nav { color: var(--text); text-decoration:none; padding: 9px 12px; border-radius: 10px; }
        .nav:hover { background: var(--panel2); }
        .nav.on { background: linear-gradient(90deg, rgba(232,193,90,.22), rgba(232,193,90,.05)); color: var(--gold); font-weight:600; }
        .who { border-top:1px solid var(--line); padding-top:12px; display:flex; flex-direction:column; gap:2px; }
        .who small { color: var(--muted); overflow-wrap:anywhere; }
        .who form { margin-top: 8px; }
        .main { padding: 28px 34px; min-width:0; }
        h1 { font-size: 26px; margin: 0 0 18px; color: var(--gold); }
        h2 { font-size: 18px; margin: 0 0 12px; color: var(--gold); }
        .card { background: linear-gradient(180deg, var(--panel2), var(--panel)); border:1px solid var(--line); border-radius: 16px; padding: 18px 20px; margin-bottom: 18px;
                box-shadow: 0 10px 30px rgba(0,0,0,.35); }
        .grid { display:grid; grid-template-columns: repeat(auto-fit, minmax(260px, 1fr)); gap: 18px; align-items:start; }
        .grid > .card { margin-bottom: 0; }
        .stats { display:grid; grid-template-columns: repeat(auto-fit, minmax(150px, 1fr)); gap: 14px; margin-bottom:18px; }
        .stat { background: var(--panel); border:1px solid var(--line); border-radius: 14px; padding: 12px 14px; }
        .stat b { display:block; font-size: 24px; color: var(--gold); }
        .stat span { color: var(--muted); font-size: 13px; }
        .form { display:flex; flex-direction:column; gap: 10px; }
        .form.inline { flex-direction:row; flex-wrap:wrap; align-items:flex-end; }
        .form.inline .field { flex: 1 1 160px; }
        .field { display:flex; flex-direction:column; gap: 4px; }
        .field span { color: var(--muted); font-size: 13px; }
        input, select, textarea { background: #0f0c16; color: var(--text); border:1px solid #3a3048; border-radius: 10px; padding: 10px 12px; font: inherit; min-width:0; }
        input:focus, select:focus, textarea:focus { outline: 2px solid var(--gold); outline-offset: 1px; border-color: transparent; }
        input.big { font-size: 22px; letter-spacing: 2px; font-family: ui-monospace, "DejaVu Sans Mono", monospace; text-transform: uppercase; }
        .btn { display:inline-flex; align-items:center; justify-content:center; gap:8px; border:0; border-radius: 999px; padding: 10px 20px; font: inherit; font-weight:700; cursor:pointer;
               color:#1a1205; background: linear-gradient(160deg, var(--gold), var(--gold2)); text-decoration:none; box-shadow: 0 4px 14px rgba(232,193,90,.25); }
        .btn:hover { filter: brightness(1.08); }
        .btn:active { transform: translateY(1px); filter: brightness(.95); }
        .btn.ghost { background: transparent; color: var(--gold); border:1px solid var(--gold2); box-shadow:none; }
        .btn.danger { background: linear-gradient(160deg, #e98181, #b24a4a); color:#1a0505; }
        .danger-form .btn { background: linear-gradient(160deg, #e98181, #b24a4a); color:#1a0505; box-shadow: 0 4px 14px rgba(231,111,111,.25); }
        .small-form .btn, .inline .btn.small-btn { padding: 4px 12px; font-size: 13px; box-shadow:none; }
        td .form .btn { padding: 5px 14px; font-size: 13px; box-shadow: none; }
        .btn.small { padding: 6px 14px; font-size: 13px; }
        .btn .spinner { display:none; width:14px; height:14px; border-radius:50%; border:2px solid rgba(26,18,5,.35); border-top-color:#1a1205; animation: spin .8s linear infinite; }
        form.busy .btn .spinner { display:inline-block; }
        @keyframes spin { to { transform: rotate(360deg); } }
        .flash { border-radius: 12px; padding: 12px 16px; margin-bottom: 16px; border:1px solid; }
        .flash.good { border-color: rgba(127,209,139,.5); background: rgba(127,209,139,.10); color: var(--good); }
        .flash.bad { border-color: rgba(231,111,111,.5); background: rgba(231,111,111,.10); color: var(--bad); }
        .muted { color: var(--muted); }
        .scroll { overflow-x:auto; }
        table { width:100%; border-collapse: collapse; font-size: 14px; }
        th { text-align:left; color: var(--muted); font-weight:600; padding: 8px 10px; border-bottom: 1px solid var(--line); white-space:nowrap; }
        td { padding: 8px 10px; border-bottom: 1px solid rgba(44,36,56,.6); vertical-align: top; }
        tr:hover td { background: rgba(232,193,90,.04); }
        td.num, th.num { text-align:right; font-variant-numeric: tabular-nums; }
        .badge { display:inline-block; padding: 2px 10px; border-radius: 999px; font-size: 12px; font-weight:700; }
        .badge.good { background: rgba(127,209,139,.16); color: var(--good); }
        .badge.bad { background: rgba(231,111,111,.16); color: var(--bad); }
        .badge.warn { background: rgba(232,163,90,.16); color: var(--warn); }
        .badge.gold { background: rgba(232,193,90,.16); color: var(--gold); }
        .pager { display:flex; justify-content:space-between; align-items:center; margin-top: 12px; }
        .voucher { font-size: 18px; }
        .voucher .code { font-family: ui-monospace, "DejaVu Sans Mono", monospace; letter-spacing: 2px; color: var(--gold); }
        .row { display:flex; gap: 10px; flex-wrap:wrap; align-items:center; }
        .chart svg { width:100%; height:auto; display:block; }
        .thumb { width: 64px; height: 48px; object-fit: cover; border-radius: 8px; border:1px solid var(--line); }
        dl.kv { display:grid; grid-template-columns: max-content 1fr; gap: 6px 16px; margin:0; }
        dl.kv dt { color: var(--muted); }
        dl.kv dd { margin:0; overflow-wrap:anywhere; }
        @media (max-width: 1024px) {
          body.app { grid-template-columns: 1fr; }
          .side { position:static; height:auto; flex-direction:row; flex-wrap:wrap; align-items:center; padding: 12px 16px; gap: 8px 18px; }
          nav { flex: 1 1 auto; }
          nav { flex-direction:row; flex-wrap:wrap; }
          .who { border-top:0; padding-top:0; flex-direction:row; align-items:center; gap: 10px; }
          .who form { margin:0; }
          .main { padding: 20px; }
        }
        """;
}
