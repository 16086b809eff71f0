using System.Text.Json.Nodes;
using Dapper;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

/// <summary>A real browser loads a game through the launcher page, plays a round through the game API and closes.</summary>
public class BrowserPlayTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    // Only the top page gets the app's bridge, so the framed game must go through the launcher to reach it.
    private const string Bridge =
        "if (window === window.top) window.velmora = { postMessage: function (m) { (window.__velmora = window.__velmora || []).push(String(m)); } };";

    private static string WaitFor(string condition) =>
        $"new Promise(function (resolve) {{ (function check() {{ try {{ if ({condition}) return resolve(true); }} catch (e) {{}} setTimeout(check, 50); }})(); }})";

    [Fact]
    public async Task A_slot_round_plays_in_chromium_and_the_page_sends_close()
    {
        var binary = CdpBrowser.Find();
        if (binary is null)
        {
            Console.WriteLine("SKIPPED: Chromium is not installed (apt-get install -y chromium); the browser play test did not run.");
            return;
        }
        var server = await fixture.GetAsync(Backend.Sqlite);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (token, launch) = await GameApi.StartAsync(p.Socket, GameApi.UrlSlot);
        var raw = launch["scriptData"]!["launchOptions_raw"]!.GetValue<string>();
        var coins = await GameApi.CoinsAsync(server, p.PlayerId);

        await using var browser = await CdpBrowser.StartAsync(binary);
        await browser.SendAsync("Page.enable");
        await browser.SendAsync("Runtime.enable");
        await browser.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = Bridge });
        var loaded = browser.NextEvent("Page.loadEventFired");
        await browser.SendAsync("Page.navigate", new JsonObject { ["url"] = new Uri(server.BaseAddress, "/games/launcher").ToString() + "?launch_url=" + raw });
        await loaded;

        const string game = "document.querySelector('iframe').contentDocument";
        await browser.EvaluateAsync(WaitFor($"{game}.querySelector('.vm-loading.hide') && {game}.querySelector('#spin')"));
        var round = await browser.EvaluateAsync(
            $"new Promise(function (resolve) {{ var d = {game}; d.addEventListener('velmora-round', function (e) {{ resolve(JSON.stringify(e.detail)); }}, {{ once: true }}); d.querySelector('#spin').click(); }})");
        var reply = JsonNode.Parse(round!.GetValue<string>())!;
        var bet = reply["bet"]!.GetValue<long>();
        Assert.Equal(50, bet); // the page's default line bet of 5 on ten lines
        Assert.Equal(coins - bet + reply["totalWin"]!.GetValue<long>(), reply["balance"]!["coins"]!.GetValue<long>());
        Assert.Equal(reply["balance"]!["coins"]!.GetValue<long>(), await GameApi.CoinsAsync(server, p.PlayerId));
        var shown = await browser.EvaluateAsync($"{game}.querySelector('#vm-coins').textContent");
        Assert.Equal(reply["balance"]!["coins"]!.GetValue<long>().ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), shown!.GetValue<string>());

        await browser.EvaluateAsync($"{game}.querySelector('#vm-close').click()");
        await browser.EvaluateAsync(WaitFor("window.__velmora && window.__velmora.length > 0"));
        var messages = (await browser.EvaluateAsync("window.__velmora"))!.AsArray().Select(m => m!.GetValue<string>()).ToList();
        Assert.Equal(["velmora://close"], messages);

        // Closing ended the session: the token plays no more.
        Assert.Equal(401, (await GameApi.RoundAsync(server, token, 2, new JsonObject { ["lineBet"] = 1 })).Status);
        await using var c = await server.Database.OpenAsync();
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM game_rounds WHERE player_id = @id", new { id = p.PlayerId }));
    }
}
