using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>
/// GET /v1/create-qr-code/?size=256x256&amp;data=… answers a PNG; a bad size or data answers 400. Images
/// are kept by content, and each caller address may have only so many drawn a minute (429 after that).
/// </summary>
internal static class QrCodeEndpoints
{
    public const string Path = "/v1/create-qr-code/";

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, Handle); // with or without the trailing slash
    }

    private static IResult Handle(HttpContext http, QrCodeRenderer renderer)
    {
        var size = QrCodeImages.ParseSize(http.Request.Query["size"]);
        if (size == null)
            return Results.BadRequest($"size must be WIDTHxHEIGHT with each between {QrCodeImages.MinSize} and {QrCodeImages.MaxSize}");
        string? data = http.Request.Query["data"];
        if (string.IsNullOrEmpty(data)) return Results.BadRequest("data is missing");
        if (System.Text.Encoding.UTF8.GetByteCount(data) > QrCodeImages.MaxDataBytes)
            return Results.BadRequest($"data can be at most {QrCodeImages.MaxDataBytes} bytes");
        var result = renderer.Render(data, size.Value.width, size.Value.height, ZeltServer.RemoteAddress(http));
        if (result.RetryAfterSeconds is { } wait)
        {
            http.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Text("Too many QR codes were asked for from your connection. Please try again in a minute.", statusCode: StatusCodes.Status429TooManyRequests);
        }
        if (result.Error is { } error) return Results.BadRequest(error);
        // The image depends on the query alone; it may hold a voucher code, so shared caches keep none.
        http.Response.Headers.CacheControl = "private, max-age=86400";
        return Results.Bytes(result.Png!, "image/png");
    }
}

/// <summary>GET /v1/images/rewards/{key}.png: the drawn reward pictures, cacheable.</summary>
internal static class RewardImageEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet(RewardUrls.ImagePath + "{file}", async (string file, HttpContext http) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal)) return Results.NotFound();
            var key = file[..^4];
            if (!RewardImages.IsValidKey(key)) return Results.NotFound();
            if (key.StartsWith(StaffConsole.ConsolePictures.KeyPrefix, StringComparison.Ordinal))
                return await UploadedAsync(http, key);
            var etag = $"\"reward-{key}-1\"";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.Headers.ETag = etag;
            if (http.Request.Headers.IfNoneMatch.Contains(etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(RewardImages.Render(key), "image/png");
        });
    }

    // A picture uploaded through the console: its key is its content hash, so it never changes.
    private static async Task<IResult> UploadedAsync(HttpContext http, string key)
    {
        var png = await StaffConsole.ConsolePictures.LoadAsync(http.RequestServices.GetRequiredService<Storage.IDatabase>(), key, http.RequestAborted);
        if (png == null) return Results.NotFound();
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(png, "image/png");
    }
}
