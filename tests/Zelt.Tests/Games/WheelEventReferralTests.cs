/*
 * Drives the bonus wheel, the club event feed and the referral link through a running server,
 * using socket events for what the app asks and HTTP for the pages, images and API calls that
 * follow from the answers. The wheel test takes its page token from the HTML that a socket event
 * returns, then spins with it while moving the clock. The feed tests cover an ordinary club, a
 * server set up without events, and the demo events at several dates. A last test checks the
 * weekly date calculation directly, with no server.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class WheelTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// Follows one player from the first spin through the refusal, the last second of the wait, the
    /// expired token and the second spin. The steps build on each other: the token, the balance and
    /// the clock carry over.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task One_spin_per_period_moves_the_reset_date(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        // Two nested objects share the name wheelSpinDetails. The outer one holds the player's
        // resetDate, the inner one the wheel's own settings.
        var details = (await p.Socket.EventAsync("GET_WHEEL_BONUS_DETAILS"))["scriptData"]!["wheelSpinDetails"]!;
        var inner = details["wheelSpinDetails"]!;
        Assert.True(inner["isEnabled"]!.GetValue<bool>());
        var hours = inner["spinResetDuration"]!.GetValue<int>();
        var segments = inner["wheelSegments"]!.AsArray().Select(s => s!["value"]!.GetValue<long>()).ToList();
        Assert.Equal(8, segments.Count);
        var reset = DateTimeOffset.Parse(details["resetDate"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        // Ready means that resetDate plus the waiting hours is not later than now, so resetDate
        // marks the start of the wait and not its end.
        Assert.True(reset.AddHours(hours) <= server.Clock.UtcNow, "a new player may spin at once");

        var html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        Assert.Contains("<canvas", html);
        // The token sits in a JSON fragment inside the page. Without a match the group is an empty
        // string, and the state call below would then miss its expected 200.
        var token = Regex.Match(html, "\"token\":\"([^\"]+)\"").Groups[1].Value;

        var coins = await GameApi.CoinsAsync(server, p.PlayerId);
        // The page carries only its token; it reads the wheel and the balance from the state API.
        Assert.DoesNotContain("\"details\":", html);
        var (stateStatus, state) = await GameApi.PostAsync(server, "/api/wheel/state", token);
        Assert.Equal(200, stateStatus);
        // The page's API and the socket event must describe the same segments in the same order,
        // because the spin answers with an index into that list.
        Assert.Equal(segments, state["wheelSpinDetails"]!["wheelSpinDetails"]!["wheelSegments"]!.AsArray().Select(s => s!["value"]!.GetValue<long>()));
        Assert.Equal(coins, state["balance"]!["coins"]!.GetValue<long>());
        fixture.Random.Enqueue(0); // the first weight band: segment 0
        var (status, spin) = await GameApi.PostAsync(server, "/api/wheel/spin", token);
        Assert.Equal(200, status);
        Assert.Equal(0, spin["segmentIndex"]!.GetValue<int>());
        Assert.Equal(segments[0], spin["value"]!.GetValue<long>());
        Assert.Equal(coins + segments[0], await GameApi.CoinsAsync(server, p.PlayerId));

        // The clock has not been advanced since the first spin, so the same token gets a 409 and
        // the balance must stay at one prize.
        var (again, refused) = await GameApi.PostAsync(server, "/api/wheel/spin", token);
        Assert.Equal(409, again);
        Assert.Equal("WHEEL_NOT_READY", refused["error"]!["errorCode"]!.GetValue<string>());
        Assert.Equal(coins + segments[0], await GameApi.CoinsAsync(server, p.PlayerId));

        details = (await p.Socket.EventAsync("GET_WHEEL_BONUS_DETAILS"))["scriptData"]!["wheelSpinDetails"]!;
        // A spin moves resetDate to the moment of that spin, and the next wait is counted from
        // there.
        Assert.Equal(server.Clock.UtcNow, DateTimeOffset.Parse(details["resetDate"]!.GetValue<string>(), CultureInfo.InvariantCulture));

        // One second before the full period the spin is still refused. The remaining second is
        // added next, which tests the exact edge of the wait.
        server.Clock.Advance(TimeSpan.FromHours(hours) - TimeSpan.FromSeconds(1));
        Assert.Equal(409, (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The page of a day ago has expired; the app's refreshed details carry a new one.
        Assert.Equal("SESSION_EXPIRED", (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Body["error"]!["errorCode"]!.GetValue<string>());
        // Asking for the account details again yields a page with a new token, and the spin it
        // allows shows that the wait is over.
        html = (await p.Socket.EventAsync("GET_PLAYER_ACCOUNT_DETAILS"))["scriptData"]!["launchWheelSpin"]!.GetValue<string>();
        token = Regex.Match(html, "\"token\":\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal(200, (await GameApi.PostAsync(server, "/api/wheel/spin", token)).Status);

        // Replacing the last two characters spoils the token. That gives 401, unlike the 409 for a
        // genuine token used too early.
        Assert.Equal(401, (await GameApi.PostAsync(server, "/api/wheel/spin", token[..^2] + "xx")).Status);
    }
}

public class EventAndReferralTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// Checks the shape of the entries the app displays, then follows the first entry's banner and
    /// ticket link to see that the server answers both.
    /// </summary>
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
            // GetValue<string> throws on a JSON number, so a price has to arrive as text, like the
            // other fields.
            foreach (var f in new[] { "title", "subtitle", "description", "thumbnail", "banner", "buy_ticket_link", "price", "venue" })
                Assert.NotNull(e![f]?.GetValue<string>());
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", e!["date"]!.GetValue<string>());
            Assert.Matches(@"^\d{2}:\d{2}$", e["time"]!.GetValue<string>());
        }
        var banner = feed[0]!["banner"]!.GetValue<string>();
        // The banner must be an absolute address on this server, not a relative path.
        Assert.StartsWith(server.BaseAddress.GetLeftPart(UriPartial.Authority), banner);
        using var img = await GameApi.GetAsync(server, banner);
        Assert.Equal("image/png", img.Content.Headers.ContentType!.MediaType);
        Assert.NotNull(img.Headers.ETag);
        using var tickets = await GameApi.GetAsync(server, feed[0]!["buy_ticket_link"]!.GetValue<string>());
        Assert.Equal(200, (int)tickets.StatusCode);
    }

    /// <summary>
    /// Player a asks twice and player b once: the address must stay the same for one player and
    /// differ between two.
    /// </summary>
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
        // The address is the server's scheme, host and port followed by /r/ and the code, and the
        // page behind it must show that code.
        Assert.Equal($"{server.BaseAddress.GetLeftPart(UriPartial.Authority)}/r/{first["referralCode"]!.GetValue<string>()}", url);
        using var page = await GameApi.GetAsync(server, url);
        Assert.Contains(first["referralCode"]!.GetValue<string>(), await page.Content.ReadAsStringAsync());
    }
}

public class EmptyEventFeedTests(NoEventsFixture fixture) : IClassFixture<NoEventsFixture>
{
    /// <summary>
    /// Having no events is a normal answer: no error, and newFeed present as an empty array. A
    /// missing newFeed would make AsArray fail.
    /// </summary>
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

public class DemoEventTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// Reduces a reply to title and date pairs. Parsing is exact, so a date in another format
    /// throws here rather than slipping through the checks.
    /// </summary>
    private static List<(string Title, DateTime Date)> Feed(JsonObject reply) =>
        reply["scriptData"]!["newFeed"]!.AsArray()
            .Select(e => (e!["title"]!.GetValue<string>(), DateTime.ParseExact(e["date"]!.GetValue<string>(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Asks as a signed-in member and as a guest device at three different times, because a feed
    /// built from repeating events must refill itself as the clock moves on.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Demo_events_fall_on_their_weekdays_and_the_feed_never_runs_dry_for_members_and_guests(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 2);
        await using var _ = p.Socket;
        await using var guest = await server.ConnectDeviceAsync();
        // Serves as the first date to try and as the value put back in the finally block, so that
        // the jump to 2027 does not leak into other tests on this server.
        var start = server.Clock.UtcNow;
        try
        {
            // asked on the first start, three weeks on, and on a Sunday in the middle of January
            foreach (var at in new[] { start, start.AddDays(21), new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero) })
            {
                server.Clock.UtcNow = at;
                foreach (var socket in new[] { p.Socket, guest })
                {
                    // The member sends no data and gets the feed of the account's club; the guest
                    // has no account and names club 2.
                    var reply = await socket.EventAsync("GET_EVENTS", socket == guest ? new JsonObject { ["clubID"] = 2 } : null);
                    Assert.Null(reply["error"]);
                    var feed = Feed(reply);
                    Assert.True(feed.Count >= 8, "the feed ran short on " + at);
                    // Dates may lie up to one day before the UTC date: asked on 10 January 2027,
                    // an event on the 9th still passes.
                    Assert.All(feed, e => Assert.True(e.Date >= at.UtcDateTime.Date.AddDays(-1)));
                    // The pairs compare by value, so this catches the same title listed twice for
                    // one date while allowing weekly repeats.
                    Assert.Equal(feed.Count, feed.Distinct().Count());
                    foreach (var (title, date) in feed)
                    {
                        // These conditions check entries that are present and do not demand them;
                        // the jazz night alone is required, by the Contains below.
                        if (title == "Friday Night Jazz") Assert.Equal(DayOfWeek.Friday, date.DayOfWeek);
                        if (title == "Sunday Roast Carvery") Assert.Equal(DayOfWeek.Sunday, date.DayOfWeek);
                        if (title == "New Year's Eve Party") Assert.Equal((12, 31), (date.Month, date.Day));
                    }
                    Assert.Contains(feed, e => e.Title == "Friday Night Jazz");
                }
            }
            // a guest who names no club still gets a club's events
            Assert.NotEmpty(Feed(await guest.EventAsync("GET_EVENTS")));
        }
        finally { server.Clock.UtcNow = start; }
    }

    [Theory]
    [InlineData("2026-06-14", 5)] // a Sunday: Friday 19 June is the first
    [InlineData("2026-06-19", 5)] // a Friday: that day counts
    public void Weekly_occurrences_start_on_the_next_matching_day(string today, int weeks)
    {
        var day = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        var jazz = new Zelt.Server.Core.EventSeedEntry { Weekday = DayOfWeek.Friday };
        var dates = jazz.Occurrences(day, day.AddDays(7 * weeks)).ToList();
        // The end of the range is exclusive. From Friday 19 June, 35 days lead to Friday 24 July;
        // counting that day would give six dates instead of 19 and 26 June and 3, 10 and 17 July.
        Assert.Equal(weeks, dates.Count);
        Assert.All(dates, d => Assert.Equal(DayOfWeek.Friday, d.DayOfWeek));
        Assert.True(dates[0] >= day && dates[0] < day.AddDays(7));
    }
}
