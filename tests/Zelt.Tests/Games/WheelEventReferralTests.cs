using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class WheelTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task One_spin_per_period_moves_the_reset_date(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        var details = (await p.Socket.EventAsync("GET_WHEEL_BONUS_DETAILS"))["scriptData"]!["wheelSpinDetails"]!;
        var inner = details["wheelSpinDetails"]!;
        Assert.True(inner["isEnabled"]!.GetValue<bool>());
        var hours = inner["spinResetDuration"]!.GetValue<int>();
        var segments = inner["wheelSegments"]!.AsArray().Select(s => s!["value"]!.GetValue<long>()).ToList();
        Assert.Equal(8, segments.Count);
        var reset = DateTimeOffset.Parse(details["resetDate"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        Assert.True(reset.AddHours(hours) <= server.Clock.UtcNow, "a new player may spin at once");

        var html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        Assert.Contains("<canvas", html);
        var token = Regex.Match(html, "\"token\":\"([^\"]+)\"").Groups[1].Value;

        var coins = await GameApi.CoinsAsync(server, p.PlayerId);
        fixture.Random.Enqueue(0); // the first weight band: segment 0
        var (status, spin) = await GameApi.PostAsync(server, "/api/wheel/spin", token);
        Assert.Equal(200, status);
        Assert.Equal(0, spin["segmentIndex"]!.GetValue<int>());
        Assert.Equal(segments[0], spin["value"]!.GetValue<long>());
        Assert.Equal(coins + segments[0], await GameApi.CoinsAsync(server, p.PlayerId));

        var (again, refused) = await GameApi.PostAsync(server, "/api/wheel/spin", token);
        Assert.Equal(409, again);
        Assert.Equal("WHEEL_NOT_READY", refused["error"]!["errorCode"]!.GetValue<string>());
        Assert.Equal(coins + segments[0], await GameApi.CoinsAsync(server, p.PlayerId));

        details = (await p.Socket.EventAsync("GET_WHEEL_BONUS_DETAILS"))["scriptData"]!["wheelSpinDetails"]!;
        Assert.Equal(server.Clock.UtcNow, DateTimeOffset.Parse(details["resetDate"]!.GetValue<string>(), CultureInfo.InvariantCulture));

        server.Clock.Advance(TimeSpan.FromHours(hours) - TimeSpan.FromSeconds(1));
        Assert.Equal(409, (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The page of a day ago has expired; the app's refreshed details carry a new one.
        Assert.Equal("SESSION_EXPIRED", (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Body["error"]!["errorCode"]!.GetValue<string>());
        html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        token = Regex.Match(html, "\"token\":\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal(200, (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Status);

        Assert.Equal(401, (await GameApi.PostAsync(server, "/api/wheel/spin", token[..^2] + "xx")).Status);
    }
}

public class EventAndReferralTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Club_feed_lists_coming_events_with_dates_and_images(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 2);
        await using var _ = p.Socket;
        var reply = await p.Socket.EventAsync("GET_EVENTS");
        Assert.Null(reply["error"]);
        var feed = reply["scriptData"]!["newFeed"]!.AsArray();
        Assert.NotEmpty(feed);
        foreach (var e in feed)
        {
            foreach (var f in new[] { "title", "subtitle", "description", "thumbnail", "banner", "buy_ticket_link", "price", "venue" })
                Assert.NotNull(e![f]?.GetValue<string>());
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", e!["date"]!.GetValue<string>());
            Assert.Matches(@"^\d{2}:\d{2}$", e["time"]!.GetValue<string>());
        }
        var banner = feed[0]!["banner"]!.GetValue<string>();
        Assert.StartsWith(server.BaseAddress.GetLeftPart(UriPartial.Authority), banner);
        using var img = await GameApi.GetAsync(server, banner);
        Assert.Equal("image/png", img.Content.Headers.ContentType!.MediaType);
        Assert.NotNull(img.Headers.ETag);
        using var tickets = await GameApi.GetAsync(server, feed[0]!["buy_ticket_link"]!.GetValue<string>());
        Assert.Equal(200, (int)tickets.StatusCode);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Referral_address_carries_the_players_own_code(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var a = await server.RegisterPlayerAsync();
        var b = await server.RegisterPlayerAsync();
        await using var _a = a.Socket;
        await using var _b = b.Socket;
        var first = (await a.Socket.EventAsync("GET_REFERRAL_URL"))["scriptData"]!;
        var second = (await a.Socket.EventAsync("GET_REFERRAL_URL"))["scriptData"]!;
        var other = (await b.Socket.EventAsync("GET_REFERRAL_URL"))["scriptData"]!;
        var url = first["referralUrl"]!.GetValue<string>();
        Assert.Equal(url, second["referralUrl"]!.GetValue<string>());
        Assert.NotEqual(url, other["referralUrl"]!.GetValue<string>());
        Assert.Equal($"{server.BaseAddress.GetLeftPart(UriPartial.Authority)}/r/{first["referralCode"]!.GetValue<string>()}", url);
        using var page = await GameApi.GetAsync(server, url);
        Assert.Contains(first["referralCode"]!.GetValue<string>(), await page.Content.ReadAsStringAsync());
    }
}

public class EmptyEventFeedTests(NoEventsFixture fixture) : IClassFixture<NoEventsFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_club_without_events_gets_an_empty_feed(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var reply = await p.Socket.EventAsync("GET_EVENTS");
        Assert.Null(reply["error"]);
        Assert.Empty(reply["scriptData"]!["newFeed"]!.AsArray());
    }
}
