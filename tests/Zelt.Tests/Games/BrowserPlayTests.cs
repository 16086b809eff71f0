/*
 * Drives a real Chromium through CdpBrowser against the test server and checks what the pages show
 * and send against the API and database. OpenAsync starts the browser and loads a page, and
 * OpenLaunchAsync adds the choice of address by launch type and a fixed viewport. The tests then
 * poll with WaitFor until the page is ready, act on it by evaluated JavaScript, and read back JSON
 * strings or element text. Without Chromium the helpers hand back a null browser and the tests
 * return early, so they count as passed with only a console line to tell. The tests share one
 * fixture, so state such as its Random carries over between them.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

/// <summary>
/// A real browser plays through the game API: a "url" game framed by the launcher page, an "html" game
/// loaded from its launch text, and the wheel page; each ends by sending "close" to the app's bridge.
/// </summary>
public class BrowserPlayTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    // Only the top page gets the app's bridge, so a framed game must go through the launcher to reach it.
    private const string Bridge =
        "if (window === window.top) window.velmora = { postMessage: function (m) { (window.__velmora = window.__velmora || []).push(String(m)); } };";

    /// <summary>
    /// The condition is spliced in as a JavaScript expression and tried every 50 ms until it is
    /// truthy. A throw counts as "not yet", which lets conditions reach into a frame or element
    /// that does not exist so far. The promise never rejects and has no time limit of its own.
    /// </summary>
    private static string WaitFor(string condition) =>
        $"new Promise(function (resolve) {{ (function check() {{ try {{ if ({condition}) return resolve(true); }} catch (e) {{}} setTimeout(check, 50); }})(); }})";

    /// <summary>
    /// Opens an address; with <paramref name="html"/>, the address is the base and its document becomes the HTML,
    /// as the app's web view loads HTML text with the server's HTML base address.
    /// </summary>
    private static async Task<CdpBrowser?> OpenAsync(string address, string? html = null)
    {
        var binary = CdpBrowser.Find();
        if (binary is null)
        {
            Console.WriteLine("SKIPPED: Chromium is not installed (apt-get install -y chromium); the browser test did not run.");
            return null;
        }
        var browser = await CdpBrowser.StartAsync(binary);
        await browser.SendAsync("Page.enable");
        await browser.SendAsync("Runtime.enable");
        // Must come before the navigation: the script runs only in documents created after it is
        // registered. It runs in child frames too, hence the top-window check inside Bridge.
        await browser.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = Bridge });
        // The wait is set up before navigating and awaited after it, so a page that loads quickly
        // cannot fire the event unseen.
        var loaded = browser.NextEvent("Page.loadEventFired");
        await browser.SendAsync("Page.navigate", new JsonObject { ["url"] = address });
        await loaded;
        if (html is not null)
        {
            // The command needs the id of the frame to fill, here the top one. No load event is
            // awaited after the replacement, so callers must poll for the elements they need.
            var tree = await browser.SendAsync("Page.getFrameTree");
            await browser.SendAsync("Page.setDocumentContent", new JsonObject { ["frameId"] = tree["frameTree"]!["frame"]!["id"]!.GetValue<string>(), ["html"] = html });
        }
        return browser;
    }

    /// <summary>
    /// Opens a started game as the app would for its launch type, at the given viewport size; the game's document
    /// is the launcher's frame for a "url" game and the page itself otherwise. Null browser: Chromium is missing.
    /// </summary>
    private static async Task<(CdpBrowser? browser, string game)> OpenLaunchAsync(TestServer server, JsonNode launch, int width, int height)
    {
        var data = launch["scriptData"]!;
        var url = data["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>() == "url";
        var address = url
            ? new Uri(server.BaseAddress, "/games/launcher") + "?launch_url=" + data["launchOptions_raw"]!.GetValue<string>()
            : new Uri(server.BaseAddress, "/games/").ToString();
        // A JavaScript expression, not a value: it is pasted in front of later queries and looked
        // up afresh each time. The frame form works only while launcher and game share an origin,
        // since contentDocument is null across origins.
        var game = url ? "document.querySelector('iframe').contentDocument" : "document";
        var browser = await OpenAsync(address, url ? null : data["launchOptions"]!.GetValue<string>());
        if (browser is null) return (null, game);
        // Until this method returns, the caller has no browser to dispose, so a failure here must
        // dispose it before passing the exception on. On success the caller owns it.
        try
        {
            await browser.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false });
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
        return (browser, game);
    }

    /// <summary>
    /// Clicks in the given document but reads the messages from the top window, where the bridge
    /// lives. For a framed game this proves that the message got out through the launcher. The
    /// whole list is compared, so a second message that arrived by then fails as well.
    /// </summary>
    private static async Task AssertClosedAsync(CdpBrowser browser, string document)
    {
        await browser.EvaluateAsync($"{document}.querySelector('#vm-close').click()");
        await browser.EvaluateAsync(WaitFor("window.__velmora && window.__velmora.length > 0"));
        var messages = (await browser.EvaluateAsync("window.__velmora"))!.AsArray().Select(m => m!.GetValue<string>()).ToList();
        Assert.Equal(["velmora://close"], messages);
    }

    [Theory]
    [InlineData("url")]
    [InlineData("html")]
    public async Task A_slot_round_plays_in_chromium_and_the_page_sends_close(string style)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (token, launch) = await GameApi.StartAsync(p.Socket, style == "url" ? GameApi.UrlSlot : GameApi.HtmlSlot);
        var data = launch["scriptData"]!;
        // The app's two ways: the launcher page with "?launch_url=" and the address appended, or the page text itself.
        var address = style == "url"
            ? new Uri(server.BaseAddress, "/games/launcher") + "?launch_url=" + data["launchOptions_raw"]!.GetValue<string>()
            : new Uri(server.BaseAddress, "/games/").ToString();
        var game = style == "url" ? "document.querySelector('iframe').contentDocument" : "document";
        var coins = await GameApi.CoinsAsync(server, p.PlayerId);

        await using var browser = await OpenAsync(address, style == "html" ? data["launchOptions"]!.GetValue<string>() : null);
        if (browser is null) return;
        await browser.EvaluateAsync(WaitFor($"{game}.querySelector('.vm-loading.hide') && {game}.querySelector('#spin')"));
        // Listening and clicking happen in one script, with the listener first, so the round's
        // event cannot slip by between two calls. The detail comes back as JSON text and is parsed
        // here.
        var round = await browser.EvaluateAsync(
            $"new Promise(function (resolve) {{ var d = {game}; d.addEventListener('velmora-round', function (e) {{ resolve(JSON.stringify(e.detail)); }}, {{ once: true }}); d.querySelector('#spin').click(); }})");
        var reply = JsonNode.Parse(round!.GetValue<string>())!;
        var bet = reply["bet"]!.GetValue<long>();
        Assert.Equal(50, bet); // the page's default line bet of 5 on ten lines
        var after = reply["balance"]!["coins"]!.GetValue<long>();
        // For example, 1,000 coins with a bet of 50 and a win of 20 must leave 970. The same
        // figure is then checked against the server's balance and the text on the page.
        Assert.Equal(coins - bet + reply["totalWin"]!.GetValue<long>(), after);
        Assert.Equal(after, await GameApi.CoinsAsync(server, p.PlayerId));
        var shown = await browser.EvaluateAsync($"{game}.querySelector('#vm-coins').textContent");
        // The culture is fixed so that the expected text has comma grouping on any machine: 12345
        // becomes "12,345".
        Assert.Equal(after.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), shown!.GetValue<string>());

        await AssertClosedAsync(browser, game);

        // Closing ended the session: the token plays no more.
        Assert.Equal(401, (await GameApi.RoundAsync(server, token, 2, new JsonObject { ["lineBet"] = 1 })).Status);
        // One row shows that the click stored a single round and that the refused call above added
        // none. The filter on the player keeps other tests' rounds out of the count.
        await using var c = await server.Database.OpenAsync();
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM game_rounds WHERE player_id = @id", new { id = p.PlayerId }));
    }

    [Fact]
    public async Task The_wheel_page_spins_once_through_the_api_and_sends_close()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // The wheel page's HTML arrives with the account details, so no game is started and no
        // session token is needed.
        var html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        var coins = await GameApi.CoinsAsync(server, p.PlayerId);
        // Queued before the page can spin, so that the draw is known and the segment index below
        // can be checked exactly.
        fixture.Random.Enqueue(0); // segment 0

        await using var browser = await OpenAsync(new Uri(server.BaseAddress, "/games/").ToString(), html);
        if (browser is null) return;
        // Waits for the button to be enabled, not just present, because a click on a disabled
        // button does nothing.
        await browser.EvaluateAsync(WaitFor("!document.querySelector('#spin').disabled"));
        var spin = await browser.EvaluateAsync(
            "new Promise(function (resolve) { document.addEventListener('velmora-spin', function (e) { resolve(JSON.stringify(e.detail)); }, { once: true }); document.querySelector('#spin').click(); })");
        var reply = JsonNode.Parse(spin!.GetValue<string>())!;
        Assert.Equal(0, reply["segmentIndex"]!.GetValue<int>());
        // No stake is taken off: a value of 200 on 1,000 coins must give 1,200.
        Assert.Equal(coins + reply["value"]!.GetValue<long>(), await GameApi.CoinsAsync(server, p.PlayerId));

        await AssertClosedAsync(browser, "document");
    }

    [Theory]
    [InlineData(GameApi.HtmlSlot, 1280, 720)]
    [InlineData(GameApi.Keno, 1280, 720)]
    [InlineData(GameApi.Roulette, 1280, 720)]
    [InlineData(GameApi.Scratch, 1280, 720)]
    [InlineData(GameApi.Blackjack, 1280, 720)]
    [InlineData(GameApi.HtmlSlot, 800, 900)]
    [InlineData(GameApi.Keno, 800, 900)]
    public async Task The_control_bar_and_the_board_stay_put_whatever_the_status_and_stake_say(int gameId, int width, int height)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (_, launch) = await GameApi.StartAsync(p.Socket, gameId);
        var (opened, game) = await OpenLaunchAsync(server, launch, width, height);
        // A deconstructed variable cannot be declared with await using, so the browser is bound
        // again here to be disposed. A null one is skipped.
        await using var browser = opened;
        if (browser is null) return;
        await browser.EvaluateAsync(WaitFor($"{game}.querySelector('.vm-loading.hide') && {game}.querySelector('.vm-bar .vm-win')"));

        // every control of the bar and the board above it, as boxes
        var measure = $"(function () {{ var d = {game}; return JSON.stringify(Array.prototype.map.call(d.querySelectorAll('.vm-bar > *, .vm-bar button, .vm-main'), function (e) {{ var r = e.getBoundingClientRect(); return [e.id || e.className, Math.round(r.x), Math.round(r.y), Math.round(r.width), Math.round(r.height)]; }})); }})()";
        // The baseline, taken with the page's own first texts. Comparing the whole string catches
        // a moved, resized, added or missing element. Positions are rounded to whole pixels, so a
        // shift from 100.2 to 100.4 passes and one to 101 fails.
        var before = (await browser.EvaluateAsync(measure))!.GetValue<string>();
        // The texts run from empty, which could collapse a line, to long ones that could wrap or
        // push their neighbours. They are pasted into a double-quoted JavaScript string, so a new
        // one must not hold a double quote or backslash.
        string[] statuses = ["", "Good luck!", "WIN 1,234,567 coins!", "JACKPOT! 12,345,678 coins + 1,234 Dazid", "Not enough coins for this bet \u2014 top up in the shop"];
        foreach (var status in statuses)
        {
            await browser.EvaluateAsync($"{game}.querySelector('.vm-win').textContent = \"{status}\"");
            Assert.Equal(before, (await browser.EvaluateAsync(measure))!.GetValue<string>());
        }
        // The last and longest status is still showing, so the stakes are measured together with
        // it.
        foreach (var stake in new[] { "1", "1,000,000" })
        {
            await browser.EvaluateAsync($"Array.prototype.forEach.call({game}.querySelectorAll('.vm-stake span'), function (s) {{ s.textContent = \"{stake}\"; }})");
            Assert.Equal(before, (await browser.EvaluateAsync(measure))!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Scratch_card_symbols_and_labels_keep_inside_their_panels()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (_, launch) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        var (opened, game) = await OpenLaunchAsync(server, launch, 1280, 720);
        await using var browser = opened;
        if (browser is null) return;
        await browser.EvaluateAsync(WaitFor($"{game}.querySelector('.vm-loading.hide') && {game}.querySelector('#buy')"));
        await browser.EvaluateAsync($"{game}.querySelector('#buy').click()");
        // The nine symbols are awaited before being overwritten below, so that the text under test
        // lands in all of the cells.
        await browser.EvaluateAsync(WaitFor($"{game}.querySelectorAll('.cellw .under span').length === 9"));
        // every symbol, the widest ("100×") too, with its multiple: inside its panel with room to spare
        await browser.EvaluateAsync($"Array.prototype.forEach.call({game}.querySelectorAll('.cellw .under span'), function (s) {{ s.textContent = '100\u00d7'; s.closest('.cellw').classList.add('long'); }})");
        // Collects the offenders instead of a yes or no, so a failure names the text at fault.
        // Cell text may overflow its own box by at most 1 pixel and must stay 4 pixels inside the
        // cell's left and right edges: in a cell from 100 to 200 it must lie within 104 to 196.
        // Legend entries keep 8 pixels on all four sides. The doubled dollar sign leaves single
        // braces to the JavaScript.
        var outside = await browser.EvaluateAsync($$"""
            (function () {
              var d = {{game}}, bad = [];
              Array.prototype.forEach.call(d.querySelectorAll('.cellw'), function (c) {
                var box = c.getBoundingClientRect();
                Array.prototype.forEach.call(c.querySelectorAll('.under span, .under small'), function (t) {
                  var r = t.getBoundingClientRect();
                  if (t.scrollWidth > t.clientWidth + 1 || r.left < box.left + 4 || r.right > box.right - 4) bad.push(t.textContent + ' ' + [r.left, r.right, box.left, box.right].join(','));
                });
              });
              var legend = d.querySelector('.legend').getBoundingClientRect();
              Array.prototype.forEach.call(d.querySelectorAll('.legend > *'), function (t) {
                var r = t.getBoundingClientRect();
                if (r.left < legend.left + 8 || r.right > legend.right - 8 || r.top < legend.top + 8 || r.bottom > legend.bottom - 8) bad.push('legend: ' + t.textContent);
              });
              return JSON.stringify(bad);
            })()
            """);
        Assert.Equal("[]", outside!.GetValue<string>());
    }
}
