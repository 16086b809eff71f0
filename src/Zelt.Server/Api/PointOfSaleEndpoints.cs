using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using Zelt.Server.Web;

namespace Zelt.Server.Api;

/// <summary>
/// A club's point of sale: POST /v1/pos/vouchers/lookup and /v1/pos/vouchers/redeem with the JSON body
/// {"clubId": 3, "code": "XXXX-XXXX-XXXX-XXXX", "terminal": "bar 1"} and the club's key as
/// "Authorization: Bearer &lt;key&gt;" (or "X-Pos-Key"). Answers {"ok", "reason", "message", "voucher"}:
/// 200 done, 400 bad request, 401 wrong key, 403 other club, 404 unknown code, 409 already redeemed, 410 expired.
/// </summary>
internal static class PointOfSaleEndpoints
{
    private const int MaxBodyBytes = 4096;
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/pos/vouchers/lookup", (Func<HttpContext, Task<IResult>>)(http => Handle(http, redeem: false)));
        app.MapPost("/v1/pos/vouchers/redeem", (Func<HttpContext, Task<IResult>>)(http => Handle(http, redeem: true)));
        // The till is a page of the staff console now, behind a staff sign-in instead of a key typed into a page.
        app.MapGet("/pos/", () => Results.Redirect(StaffConsole.ConsoleModule.Prefix + "/till"));
    }

    private static async Task<IResult> Handle(HttpContext http, bool redeem)
    {
        var services = http.RequestServices;
        JsonObject? body;
        try
        {
            if (http.Request.ContentLength is > MaxBodyBytes) return Answer(400, "BAD_REQUEST", "The request is too large.");
            if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxBodyBytes + 1;
            // A chunked body has no length up front: read at most one byte past the limit.
            var bytes = await ReadAtMostAsync(http.Request.Body, MaxBodyBytes + 1, http.RequestAborted);
            if (bytes.Length > MaxBodyBytes) return Answer(400, "BAD_REQUEST", "The request is too large.");
            body = bytes.Length == 0 ? null : JsonNode.Parse(bytes, null, BodyOptions) as JsonObject;
        }
        catch (JsonException)
        {
            return Answer(400, "BAD_REQUEST", "The request body must be JSON.");
        }
        catch (BadHttpRequestException)
        {
            return Answer(400, "BAD_REQUEST", "The request is too large.");
        }
        if (JsonText.Problem(body) is { } problem) return Answer(400, "BAD_REQUEST", "The request cannot be read: " + problem + ".");
        var clubId = body?["clubId"] is JsonValue cv && cv.TryGetValue<long>(out var id) ? id : (long?)null;
        var code = body?["code"] is JsonValue kv && kv.TryGetValue<string>(out var s) ? s : null;
        var terminal = body?["terminal"] is JsonValue tv && tv.TryGetValue<string>(out var term) ? term : "";
        if (clubId == null || string.IsNullOrWhiteSpace(code))
            return Answer(400, "BAD_REQUEST", "Give the club id and the voucher code.");

        string? key = http.Request.Headers["X-Pos-Key"];
        if (string.IsNullOrEmpty(key)) key = BearerToken.From(http.Request);
        if (!services.GetRequiredService<PointOfSaleKeys>().Authorises(clubId.Value, key))
            return Answer(401, "UNAUTHORISED", "The point-of-sale key is not valid for this club.");

        var redeemer = services.GetRequiredService<PointOfSaleRedeemer>();
        var label = terminal.Length > 60 ? terminal[..60] : terminal;
        var result = redeem
            ? await redeemer.RedeemAsync(clubId.Value, code, string.IsNullOrWhiteSpace(label) ? "point of sale" : label, http.RequestAborted)
            : await redeemer.LookupAsync(clubId.Value, code, http.RequestAborted);
        var status = result.Refusal switch
        {
            PointOfSaleRefusal.None => 200,
            PointOfSaleRefusal.NotFound => 404,
            PointOfSaleRefusal.OtherClub => 403,
            PointOfSaleRefusal.AlreadyRedeemed => 409,
            PointOfSaleRefusal.Expired => 410,
            _ => 400,
        };
        return Answer(status, result.ReasonCode, result.Message, result.Voucher);
    }

    private static async Task<byte[]> ReadAtMostAsync(Stream body, int limit, CancellationToken ct)
    {
        var buffer = new byte[limit];
        var n = 0;
        while (n < limit)
        {
            var read = await body.ReadAsync(buffer.AsMemory(n), ct);
            if (read == 0) break;
            n += read;
        }
        return buffer[..n];
    }

    private static IResult Answer(int status, string reason, string message, JsonObject? voucher = null) =>
        Results.Json(new JsonObject
        {
            ["ok"] = status == 200,
            ["reason"] = reason,
            ["message"] = message,
            ["voucher"] = voucher,
        }, statusCode: status);
}
