/*
 * Checks the limit on QR code drawings per address, on a server whose fixture lowers it to three a
 * minute. Requests carry a forwarded address, which lets one test process act as two clients. The
 * steps build on each other: use up the allowance, get refused, read from the cache, switch
 * address, then move the clock on.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>Three drawings a minute per address, addresses forwarded by a proxy on loopback.</summary>
public sealed class QrLimitFixture : ServerFixture
{
    protected override void Configure(ZeltServerOptions options)
    {
        // Low enough for the fourth new image to be refused.
        options.Configuration["QrCodes:RendersPerMinutePerAddress"] = "3";
        // The test's requests arrive from loopback, so it has to be a known proxy for their
        // X-Forwarded-For header to decide the address.
        options.Configuration["Server:KnownProxies"] = "127.0.0.1";
    }
}

public class QrCodeLimitTests(QrLimitFixture fixture) : IClassFixture<QrLimitFixture>
{
    /// <summary>
    /// The response can still be read after the client and request are disposed, because SendAsync
    /// by default completes only once the body has been buffered.
    /// </summary>
    private static async Task<HttpResponseMessage> GetAsync(TestServer server, string address, string data)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var req = new HttpRequestMessage(HttpMethod.Get, "v1/create-qr-code/?size=1024x1024&data=" + Uri.EscapeDataString(data));
        req.Headers.TryAddWithoutValidation("X-Forwarded-For", address);
        return await http.SendAsync(req);
    }

    [Fact]
    public async Task Drawings_are_limited_per_address_and_a_cached_image_costs_none()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var renderer = server.Services.GetRequiredService<QrCodeRenderer>();
        string a = SignInRaceTests.NewAddress(), b = SignInRaceTests.NewAddress();
        // A new tag makes the contents unique, so the first request for each has to be drawn.
        var tag = Guid.NewGuid().ToString("n");

        var first = await GetAsync(server, a, tag + "-0");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var firstPng = await first.Content.ReadAsByteArrayAsync();
        // Together with the first image these make three drawings, -0 to -2, which is the whole
        // allowance.
        for (var i = 1; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await GetAsync(server, a, tag + "-" + i)).StatusCode);
        // Taken before the refusal and the repeated request, so an unchanged count afterwards
        // shows that neither drew anything.
        var drawn = renderer.Renders;

        var refused = await GetAsync(server, a, tag + "-3");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);

        // The same content again comes from the cache: allowed, identical, and nothing is drawn.
        var again = await GetAsync(server, a, tag + "-0");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(firstPng, await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(drawn, renderer.Renders);

        // Another address has its own allowance, and the first one's comes back after a minute.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(server, b, tag + "-3")).StatusCode);
        // One second more than the minute. The next request uses new content, since a cached image
        // would pass even without allowance.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(server, a, tag + "-4")).StatusCode);
    }
}
