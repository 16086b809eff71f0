/*
 * Builds the HTML page where club staff check and redeem vouchers. Render hands Page a title, the
 * form markup and a browser script. In that script both buttons end in send, which posts the club
 * id, code and a terminal name to /v1/pos/vouchers/lookup or /v1/pos/vouchers/redeem, with the
 * typed key as bearer token. show then writes the reply's message, and the voucher if there is
 * one, into the card below the form, which stays hidden until the first answer.
 */
using static Zelt.Server.Web.OutsidePagesLayout;

namespace Zelt.Server.Web;

/// <summary>
/// The staff page of a club's point of sale: type or paste (or scan into) a voucher code, check it and
/// redeem it. The club key is typed once per browser tab and kept only in that tab's session storage.
/// </summary>
internal static class PointOfSalePage
{
    public const string Path = "/pos/";

    /// <summary>
    /// The markup is a $$ raw string, so {{...}} inserts C# values; the script is a plain raw
    /// string, so its braces stay literal. Club values must be numeric text, because send converts
    /// them with Number. Redeem is the submit button, so Enter redeems, while Check has its own
    /// click handler; both pass reportValidity first. Reply values go through esc before innerHTML,
    /// so "&lt;" becomes "&amp;#60;". A reply that is not JSON counts as {}, and a 502 then shows
    /// "The server answered 502". The code field is emptied after a successful redeem, so a second
    /// Enter stops at the required field.
    /// </summary>
    public static string Render(IReadOnlyList<(string value, string text)> clubs) => Page("Voucher redemption", $$"""
        <h1>Voucher redemption</h1>
        <p class="lead">For club staff: scan or type the code shown under the player's QR code.</p>
        <section class="card">
          <form id="pos" class="form" autocomplete="off">
            {{Select("club", "Club", clubs)}}
            <label class="field"><span>Point-of-sale key</span><input id="key" type="password" required autocomplete="off"></label>
            <label class="field"><span>Voucher code</span><input id="code" required maxlength="64" placeholder="XXXX-XXXX-XXXX-XXXX"
              style="font-size:22px; letter-spacing:2px; text-transform:uppercase"></label>
            <div style="display:flex; gap:12px; flex-wrap:wrap">
              <button class="btn secondary" type="button" id="check"><span class="label">Check</span><span class="spinner"></span></button>
              <button class="btn" type="submit" id="redeem"><span class="label">Redeem</span><span class="spinner"></span></button>
            </div>
          </form>
        </section>
        <section class="card" id="out" hidden></section>
        """, """
        var f = document.getElementById('pos'), out = document.getElementById('out');
        var club = f.querySelector('select[name=club]'), key = document.getElementById('key'), code = document.getElementById('code');
        club.value = sessionStorage.getItem('pos-club') || club.value;
        key.value = sessionStorage.getItem('pos-key') || '';
        function esc(s) { return String(s == null ? '' : s).replace(/[&<>"']/g, function (c) { return '&#' + c.charCodeAt(0) + ';'; }); }
        function when(ms) { return ms ? new Date(ms).toLocaleString() : ''; }
        function show(ok, text, v) {
          out.hidden = false;
          out.innerHTML = '<p class="notice' + (ok ? '' : ' bad') + '">' + esc(text) + '</p>' + (v ?
            '<h2>' + esc(v.name) + '</h2><p>' + esc(v.summary) + '</p><p class="muted">Till reference <b>' + esc(v.epos) +
            '</b> · code ' + esc(v.voucherCode) + '<br>Issued ' + esc(when(v.issueDate)) + ' · expires ' + esc(when(v.expiryDate)) +
            (v.redeemedDate ? '<br>Redeemed ' + esc(when(v.redeemedDate)) : '') + '</p>' : '');
        }
        async function send(action, button) {
          if (!f.reportValidity()) return;
          sessionStorage.setItem('pos-club', club.value); sessionStorage.setItem('pos-key', key.value);
          button.disabled = true; button.classList.add('busy');
          try {
            var r = await fetch('/v1/pos/vouchers/' + action, { method: 'POST',
              headers: { 'Content-Type': 'application/json', 'Authorization': 'Bearer ' + key.value },
              body: JSON.stringify({ clubId: Number(club.value), code: code.value, terminal: 'staff page' }) });
            var j = await r.json().catch(function () { return {}; });
            show(r.ok, j.message || ('The server answered ' + r.status), j.voucher);
            if (r.ok && action === 'redeem') code.value = '';
          } catch (e) { show(false, 'The server cannot be reached. Try again.'); }
          finally { button.disabled = false; button.classList.remove('busy'); code.focus(); }
        }
        f.addEventListener('submit', function (e) { e.preventDefault(); send('redeem', document.getElementById('redeem')); });
        document.getElementById('check').addEventListener('click', function () { send('lookup', this); });
        """);
}
