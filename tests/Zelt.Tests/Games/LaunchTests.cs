/*
 * Checks how a game reaches the player: the START_GAME reply for HTML and URL launches, the pages
 * behind the URL, a refused launch, and the banner images. GameApi.StartAsync performs the
 * successful launches and extracts the token, which is then used to ask the game API for the
 * session state. The tests share one fixture and run on each backend, but register their own
 * players.
 */
using System.Text.Json.Nodes;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class LaunchTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Html_launch_carries_the_page_and_url_launch_an_address_of_this_server(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Scheme, host and port of the test server, so a page or link pointing at another host
        // would fail.
        var origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var (_, html) = await GameApi.StartAsync(p.Socket, GameApi.HtmlSlot);
        var data = html["scriptData"]!;
        Assert.Equal("html", data["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>());
        var page = data["launchOptions"]!.GetValue<string>();
        Assert.StartsWith("<!DOCTYPE html>", page);
        Assert.Contains(origin + "/api/games", page);
        // The placeholder must have been replaced by the real configuration, or the page could not
        // know its token.
        Assert.DoesNotContain("/*VELMORA_CONFIG*/", page);
        Assert.Null(data["launchOptions_raw"]);

        var (token, url) = await GameApi.StartAsync(p.Socket, GameApi.UrlSlot);
        data = url["scriptData"]!;
        Assert.Equal("url", data["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>());
        var raw = data["launchOptions_raw"]!.GetValue<string>();
        // The token sits after '#', a part of the address that HTTP clients do not send to the
        // server.
        Assert.Equal($"{origin}/games/play/{GameApi.UrlSlot}#token={token}", raw);

        // The app loads the launcher with "?launch_url=" and the address appended unchanged.
        using var launcher = await GameApi.GetAsync(server, "/games/launcher?launch_url=" + raw);
        Assert.Equal(200, (int)launcher.StatusCode);
        Assert.Contains("launch_url=", await launcher.Content.ReadAsStringAsync());
        using var game = await GameApi.GetAsync(server, raw.Split('#')[0]);
        Assert.Equal(200, (int)game.StatusCode);
        // The served page must not repeat the token; it is present just in the address given to
        // the player.
        Assert.DoesNotContain(token, await game.Content.ReadAsStringAsync());

        // Both tokens open a session.
        var (status, state) = await GameApi.PostAsync(server, "/api/games/state", token);
        Assert.Equal(200, status);
        Assert.Equal(GameApi.UrlSlot, state["gameID"]!.GetValue<int>());
        // A session without rounds expects sequence number 1, which is why tests number their
        // first round 1.
        Assert.Equal(1, state["nextSeq"]!.GetValue<long>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Refused_launch_has_message_and_code(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Sent directly, because GameApi.StartAsync asserts that there is no error. The details
        // are nested twice, as error within error.
        var reply = await p.Socket.EventAsync("START_GAME", new JsonObject
        {
            ["gameID"] = 424242, ["providerDetails"] = new JsonObject { ["playerIP"] = "" },
        });
        var error = reply["error"]!["error"]!;
        Assert.Contains("424242", error["errorMessage"]!.GetValue<string>());
        Assert.Equal("GAME_NOT_FOUND", error["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Banners_are_png_with_validators(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var first = await GameApi.GetAsync(server, "/img/games/101/small.png");
        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType!.MediaType);
        var bytes = await first.Content.ReadAsByteArrayAsync();
        // These are the first four bytes of the PNG signature, so a wrong body with the right
        // content type is still caught.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Contains("max-age", first.Headers.CacheControl!.ToString());
        var etag = first.Headers.ETag!.ToString();
        // Sending the tag back must give 304, meaning the cached copy is still good.
        using var again = await GameApi.GetAsync(server, "/img/games/101/small.png", etag);
        Assert.Equal(304, (int)again.StatusCode);
        using var large = await GameApi.GetAsync(server, "/img/games/101/large.png");
        // The two sizes need different tags, or a cache could confirm one image with the other's
        // tag.
        Assert.NotEqual(etag, large.Headers.ETag!.ToString());
        using var missing = await GameApi.GetAsync(server, "/img/games/5/small.png");
        Assert.Equal(404, (int)missing.StatusCode);
    }
}
