/*
 * Requests more distinct reward pictures than the cache may hold, then checks that the cache
 * stayed within its bound and that a picture is still served with the right size and the same
 * bytes.
 */
using System.Net;
using SkiaSharp;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Review;

public class RewardImageCacheTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Pictures_of_ever_new_keys_are_drawn_but_not_all_kept()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The count is static and shared by the process, so a random prefix makes the keys new to
        // the cache whatever was drawn before.
        var run = Guid.NewGuid().ToString("n")[..8];
        byte[]? last = null;
        // Goes 20 keys past the bound; the last index is MaxCached + 19, the key asked for again
        // at the end.
        for (var i = 0; i < RewardImages.MaxCached + 20; i++)
        {
            var response = await http.GetAsync($"v1/images/rewards/k{run}-{i}.png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            last = await response.Content.ReadAsByteArrayAsync();
        }

        Assert.True(RewardImages.CachedCount <= RewardImages.MaxCached, $"{RewardImages.CachedCount} pictures kept");
        using var bitmap = SKBitmap.Decode(last);
        Assert.Equal((RewardImages.Width, RewardImages.Height), (bitmap.Width, bitmap.Height));
        // A key past the bound is drawn again the same way.
        Assert.Equal(last, await http.GetByteArrayAsync($"v1/images/rewards/k{run}-{RewardImages.MaxCached + 19}.png"));
    }
}
