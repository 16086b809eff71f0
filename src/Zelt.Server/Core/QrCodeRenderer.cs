using Microsoft.Extensions.Options;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Configuration;

namespace Zelt.Server.Core;

/// <summary>
/// Draws QR images with a cache by content (text and size) and a per-address limit on drawings, so
/// the same image costs nothing twice and one caller cannot keep the server drawing.
/// </summary>
public sealed class QrCodeRenderer : IDisposable
{
    public const long DefaultCacheBytes = 32L * 1024 * 1024;
    private readonly MemoryCache _cache;
    private readonly AddressRateLimiter _limiter;

    public QrCodeRenderer(TimeProvider clock, IOptions<QrCodesOptions> settings)
    {
        _cache = new MemoryCache(new MemoryCacheOptions { SizeLimit = settings.Value.CacheBytes });
        _limiter = new AddressRateLimiter(clock, settings.Value.RendersPerMinutePerAddress, TimeSpan.FromMinutes(1));
    }

    public sealed record Result(byte[]? Png, string? Error, int? RetryAfterSeconds);

    /// <summary>Renders drawn by this node since it started (cache misses).</summary>
    public long Renders => Interlocked.Read(ref _renders);
    private long _renders;

    public Result Render(string data, int width, int height, string address)
    {
        var key = (data, width, height);
        if (_cache.TryGetValue(key, out byte[]? cached) && cached != null) return new(cached, null, null);
        if (!_limiter.TryTake(address)) return new(null, null, _limiter.SecondsUntilReset(address));
        byte[] png;
        try { png = QrCodeImages.Render(data, width, height); }
        catch (ArgumentException e) { return new(null, e.Message, null); }
        Interlocked.Increment(ref _renders);
        _cache.Set(key, png, new MemoryCacheEntryOptions { Size = png.Length + data.Length * 2L + 64, SlidingExpiration = TimeSpan.FromHours(1) });
        return new(png, null, null);
    }

    public void Dispose() => _cache.Dispose();
}
