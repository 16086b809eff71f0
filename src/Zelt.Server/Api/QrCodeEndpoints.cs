using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>GET /v1/create-qr-code/?size=256x256&amp;data=… answers a PNG; a bad size or data answers 400.</summary>
internal static class QrCodeEndpoints
{
    public const string Path = "/v1/create-qr-code/";

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, Handle); // with or without the trailing slash
    }

    private static IResult Handle(HttpContext http)
    {
        var size = QrCodeImages.ParseSize(http.Request.Query["size"]);
        if (size == null)
            return Results.BadRequest($"size must be WIDTHxHEIGHT with each between {QrCodeImages.MinSize} and {QrCodeImages.MaxSize}");
        string? data = http.Request.Query["data"];
        if (string.IsNullOrEmpty(data)) return Results.BadRequest("data is missing");
        if (System.Text.Encoding.UTF8.GetByteCount(data) > QrCodeImages.MaxDataBytes)
            return Results.BadRequest($"data can be at most {QrCodeImages.MaxDataBytes} bytes");
        byte[] png;
        try { png = QrCodeImages.Render(data, size.Value.width, size.Value.height); }
        catch (ArgumentException e) { return Results.BadRequest(e.Message); }
        // The image depends on the query alone; it may hold a voucher code, so shared caches keep none.
        http.Response.Headers.CacheControl = "private, max-age=86400";
        return Results.Bytes(png, "image/png");
    }
}

/// <summary>GET /v1/images/rewards/{key}.png: the drawn reward pictures, cacheable.</summary>
internal static class RewardImageEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet(RewardUrls.ImagePath + "{file}", (string file, HttpContext http) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal)) return Results.NotFound();
            var key = file[..^4];
            if (!RewardImages.IsValidKey(key)) return Results.NotFound();
            var etag = $"\"reward-{key}-1\"";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.Headers.ETag = etag;
            if (http.Request.Headers.IfNoneMatch.Contains(etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(RewardImages.Render(key), "image/png");
        });
    }
}
