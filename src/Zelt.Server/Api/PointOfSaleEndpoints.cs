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
/// "Authorization: Bearer &lt;key&gt;" (or "X-Pos-Key"). The club may instead be named by the route
/// (/v1/pos/clubs/{clubId}/vouchers/...) or the "X-Pos-Club" header; the key is checked before the body is
/// read (<see cref="ApiAuthentication.PointOfSaleScheme"/>), and a club id in the body must agree. Answers {"ok", "reason", "message", "voucher"}:
/// 200 done, 400 bad request, 401 wrong key, 403 other club, 404 unknown code, 409 already redeemed, 410 expired.
/// </summary>
internal static class PointOfSaleEndpoints
{
    private const int MaxBodyBytes = 4096;
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static void Map(WebApplication app)
    {
        foreach (var pos in new[] { app.MapGroup("/v1/pos"), app.MapGroup("/v1/pos/clubs/{clubId:long}") })
        {
            pos.RequireAuthorization(ApiAuthentication.PointOfSalePolicy);
            pos.MapPost("/vouchers/lookup", (Func<HttpContext, Task<IResult>>)(http => Handle(http, redeem: false)));
            pos.MapPost("/vouchers/redeem", (Func<HttpContext, Task<IResult>>)(http => Handle(http, redeem: true)));
        }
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
        var club = ApiAuthentication.PointOfSaleClub(http.User);
        // The club named by the route, header or key; a club id in the body must be that club.
        long? clubId = body?.ContainsKey("clubId") != true ? club
            : body["clubId"] is JsonValue cv && cv.TryGetValue<long>(out var id) ? id : null;
        var code = body?["code"] is JsonValue kv && kv.TryGetValue<string>(out var s) ? s : null;
        var terminal = body?["terminal"] is JsonValue tv && tv.TryGetValue<string>(out var term) ? term : "";
        if (clubId == null || string.IsNullOrWhiteSpace(code))
            return Answer(400, "BAD_REQUEST", "Give the club id and the voucher code.");

        if (clubId != club) return Answer(401, "UNAUTHORISED", UnauthorisedMessage);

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

    private const string UnauthorisedMessage = "The point-of-sale key is not valid for this club.";

    /// <summary>The refusal of a missing or wrong key, written before any of the body is read.</summary>
    internal static Task WriteUnauthorisedAsync(HttpResponse response) =>
        response.WriteAsJsonAsync(new JsonObject
        {
            ["ok"] = false,
            ["reason"] = "UNAUTHORISED",
            ["message"] = UnauthorisedMessage,
            ["voucher"] = null,
        });

    private static IResult Answer(int status, string reason, string message, JsonObject? voucher = null) =>
        Results.Json(new JsonObject
        {
            ["ok"] = status == 200,
            ["reason"] = reason,
            ["message"] = message,
            ["voucher"] = voucher,
        }, statusCode: status);
}
