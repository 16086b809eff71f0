/*
 * Supplies the HTML frame, form parts, style and script that the page builders share. Input,
 * TextArea and Select make fields, Form wraps the joined fields, Card frames a block, and Page
 * puts the finished body into a whole document. Labels, names and option texts are encoded here,
 * while parameters that carry markup (body, inner, fields, extra, script) are inserted unchanged.
 */
using System.Net;

namespace Zelt.Server.Web;

/// <summary>The shared look of the server's own pages: dark, gold accents, rounded cards.</summary>
internal static class OutsidePagesLayout
{
    /// <summary>
    /// Turns null into an empty string and also encodes quotes, so the result fits inside a
    /// double-quoted attribute: a&lt;b becomes a&amp;lt;b. Call it once per value, since a second
    /// pass would encode the &amp; again.
    /// </summary>
    public static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Only the title is encoded; body and script must arrive ready for use. Both scripts stand
    /// after the main content, so they can look up its elements at once without waiting for a load
    /// event.
    /// </summary>
    public static string Page(string title, string body, string? script = null) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{H(title)}} · Velmora</title>
        <style>{{Css}}</style>
        </head>
        <body>
        <header class="top"><a class="brand" href="/terms-of-use/"><span class="mark">V</span> Velmora</a></header>
        <main class="wrap">
        {{body}}
        </main>
        <footer class="foot">
          <a href="/servicedesk/customer/portals">Help</a> · <a href="/terms-of-use/">Terms of use</a> ·
          <a href="/responsible-gambling/">Play responsibly</a>
        </footer>
        <script>{{FormScript}}</script>
        {{(script == null ? "" : "<script>" + script + "</script>")}}
        </body>
        </html>
        """;

    /// <summary>
    /// Takes finished markup, so plain text has to be encoded by the caller.
    /// </summary>
    public static string Card(string inner) => $"<section class=\"card\">{inner}</section>";

    /// <summary>A form whose submit button shows progress while the request is under way.</summary>
    public static string Form(string action, string fields, string submit) => $"""
        <form method="post" action="{H(action)}" class="form" data-busy>
        {fields}
        <button type="submit" class="btn"><span class="label">{H(submit)}</span><span class="spinner" aria-hidden="true"></span></button>
        </form>
        """;

    /// <summary>
    /// Fields are required unless the caller says otherwise. The label encloses the input, which
    /// ties them together without an id. Extra is raw attribute text, such as minlength="8", and
    /// must not carry user input.
    /// </summary>
    public static string Input(string name, string label, string type = "text", bool required = true, string extra = "") => $"""
        <label class="field"><span>{H(label)}</span><input name="{H(name)}" type="{H(type)}" maxlength="200" {(required ? "required" : "")} {extra}></label>
        """;

    /// <summary>
    /// Allows 2000 characters where Input stops at 200; both limits are applied by the browser
    /// only.
    /// </summary>
    public static string TextArea(string name, string label, bool required = true) => $"""
        <label class="field"><span>{H(label)}</span><textarea name="{H(name)}" rows="5" maxlength="2000" {(required ? "required" : "")}></textarea></label>
        """;

    /// <summary>
    /// The first option has an empty value, so the browser refuses a required select left on
    /// "Choose…", while an optional one posts an empty string. With no options only that entry
    /// remains, and a required select cannot be sent.
    /// </summary>
    public static string Select(string name, string label, IEnumerable<(string value, string text)> options, bool required = true) =>
        $"""
        <label class="field"><span>{H(label)}</span><select name="{H(name)}" {(required ? "required" : "")}>
        <option value="">Choose…</option>
        {string.Concat(options.Select(o => $"<option value=\"{H(o.value)}\">{H(o.text)}</option>"))}
        </select></label>
        """;

    /// <summary>
    /// The submit event fires only once the browser's own field checks pass, so a form with a
    /// missing field keeps its button usable. Disabling the button then stops a second click from
    /// sending the form twice.
    /// </summary>
    private const string FormScript = """
        document.querySelectorAll('form[data-busy]').forEach(function (f) {
          f.addEventListener('submit', function () { f.classList.add('busy'); var b = f.querySelector('button'); if (b) b.disabled = true; });
        });
        """;

    /// <summary>
    /// The spinner is hidden until an element around it has the class busy, which FormScript sets
    /// on the form and the two-up page on its button. The translucent colours repeat the variables
    /// as decimals: --gold #e8c15a is 232,193,90. Changing a variable therefore leaves borders,
    /// glows and notices in the old shade until those are changed too.
    /// </summary>
    private const string Css = """
        :root { --bg:#0d0b14; --panel:#17131f; --panel2:#201a2b; --gold:#e8c15a; --gold2:#b0842b; --text:#f3ecdc; --muted:#a99f8c; --bad:#e76f6f; --good:#7fd18b; }
        * { box-sizing: border-box; }
        body { margin:0; background: radial-gradient(1200px 600px at 50% -10%, #2a1f3b 0%, var(--bg) 60%) fixed; color:var(--text);
               font: 16px/1.55 "Segoe UI", "DejaVu Sans", Helvetica, Arial, sans-serif; min-height:100vh; display:flex; flex-direction:column; }
        a { color: var(--gold); }
        .top { padding: 18px 28px; border-bottom: 1px solid #2c2438; }
        .brand { color: var(--text); text-decoration:none; font-weight:700; font-size:20px; letter-spacing:.5px; display:inline-flex; align-items:center; gap:10px; }
        .mark { display:inline-grid; place-items:center; width:34px; height:34px; border-radius:50%; color:#1a1205; font-weight:800;
                background: linear-gradient(160deg, var(--gold), var(--gold2)); box-shadow: 0 0 18px rgba(232,193,90,.35); }
        .wrap { width:100%; max-width: 760px; margin: 32px auto; padding: 0 20px; flex:1; }
        h1 { font-size: 30px; margin: 0 0 6px; color: var(--gold); letter-spacing:.3px; }
        h2 { font-size: 20px; margin: 22px 0 8px; color: var(--gold); }
        .lead { color: var(--muted); margin: 0 0 22px; }
        .card > h2:first-child { margin-top: 0; }
        .card { background: linear-gradient(180deg, var(--panel2), var(--panel)); border: 1px solid rgba(232,193,90,.35);
                border-radius: 18px; padding: 24px 26px; margin: 0 0 20px; box-shadow: 0 10px 30px rgba(0,0,0,.35); }
        .form { display:grid; gap: 14px; }
        .field { display:grid; gap:6px; font-size:14px; color: var(--muted); }
        input, select, textarea { width:100%; padding: 11px 13px; border-radius: 12px; border:1px solid #3a3047; background:#0f0c16; color:var(--text); font: inherit; }
        input:focus, select:focus, textarea:focus { outline: none; border-color: var(--gold); box-shadow: 0 0 0 3px rgba(232,193,90,.2); }
        .btn { position:relative; justify-self:start; padding: 12px 26px; border:0; border-radius: 999px; cursor:pointer; font-weight:700; font-size:16px;
               color:#1a1205; background: linear-gradient(180deg, #f4d47c, var(--gold2)); box-shadow: 0 4px 14px rgba(232,193,90,.3); transition: transform .08s, filter .15s; }
        .btn:hover { filter: brightness(1.08); }
        .btn:active { transform: translateY(1px) scale(.98); filter: brightness(.95); }
        .btn:disabled { cursor: progress; opacity:.8; }
        .btn.secondary { background: transparent; color: var(--gold); border:1px solid var(--gold); box-shadow:none; }
        .spinner { display:none; width:16px; height:16px; margin-left:10px; vertical-align:-2px; border:2px solid rgba(26,18,5,.35); border-top-color:#1a1205; border-radius:50%; animation: spin .8s linear infinite; }
        .busy .spinner, .btn.busy .spinner { display:inline-block; }
        @keyframes spin { to { transform: rotate(360deg); } }
        .notice { padding: 14px 16px; border-radius: 12px; background: rgba(127,209,139,.12); border:1px solid rgba(127,209,139,.4); }
        .notice.bad { background: rgba(231,111,111,.12); border-color: rgba(231,111,111,.45); }
        details { border-bottom: 1px solid #2c2438; padding: 10px 0; }
        summary { cursor:pointer; font-weight:600; }
        .foot { text-align:center; color: var(--muted); padding: 22px; font-size: 14px; border-top:1px solid #2c2438; }
        .muted { color: var(--muted); }
        """;
}
