/*
 * Serves the staff HTTP API. Sign-in is mapped openly, while the other routes sit in a group that
 * requires the staff policy, so their handlers can read the staff id from the claims. A handler
 * that takes a body gets it through ReadBodyAsync, passes the work to the sessions, the roles or a
 * script, and shapes the reply with Ok or Refused, where StatusFor turns a refusal code into an
 * HTTP status. The module keeps no state; its services arrive as handler parameters.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Scripts;

namespace Zelt.Server.Api;

/// <summary>
/// The staff plane under /staff/v1, apart from the players' socket, with its own authentication
/// (<see cref="StaffAuthentication"/>): sign-in for a bearer token, the staff event keys through the
/// same scripts the socket runs, roles and the audit trail. Bodies are JSON objects of at most
/// <see cref="MaxBodyBytes"/>; answers carry "ok", and "code" and "message" when refused.
/// </summary>
public sealed class StaffModule : IServerModule
{
    public const string Prefix = "/staff/v1";
    /// <summary>
    /// Counted in bytes and inclusive: a body of exactly 16384 bytes still passes, because both
    /// tests in ReadBodyAsync use "greater than".
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    public void ConfigureServices(IServiceCollection services, IConfiguration configuration) { }

    public void MapEndpoints(WebApplication app)
    {
        // Mapped on the app and not on the group below, because a caller who signs in has no token
        // yet.
        app.MapPost(Prefix + "/sign-in", SignInAsync);
        var staff = app.MapGroup(Prefix).RequireAuthorization(StaffAuthentication.Policy);
        staff.MapPost("/sign-out", async (HttpContext http, StaffSessions sessions) =>
        {
            // Without a bearer token in the request there is nothing to revoke, and the answer is
            // still "ok".
            if (BearerToken.From(http.Request) is { } token) await sessions.SignOutAsync(token, http.RequestAborted);
            return Results.Json(new JsonObject { ["ok"] = true });
        });
        staff.MapGet("/me", async (HttpContext http, StaffRoles roles) =>
        {
            // The "!" and Value rely on the group's policy letting in only principals that carry
            // the player id claim; without the claim this line throws.
            var id = StaffAuthentication.PlayerId(http.User)!.Value;
            return Ok(new JsonObject
            {
                ["staffId"] = id,
                ["email"] = http.User.Identity?.Name,
                ["roles"] = new JsonArray((await roles.GrantsAsync(id, http.RequestAborted)).Select(g => (JsonNode)g.ToJson()).ToArray()),
            });
        });
        staff.MapPost("/events/{eventKey}", RunEventAsync);
        staff.MapGet("/clubs/{clubId:long}/roles", async (HttpContext http, long clubId, StaffRoles roles) =>
        {
            var id = StaffAuthentication.PlayerId(http.User)!.Value;
            if (!await roles.CanAsync(id, clubId, StaffPermission.ManageStaff, http.RequestAborted))
                return Refused(StaffRefusal.Forbidden("Only an owner of the club can see its roles."));
            return Ok(new JsonObject
            {
                ["roles"] = new JsonArray((await roles.GrantsAtClubAsync(clubId, http.RequestAborted)).Select(g => (JsonNode)g.ToJson()).ToArray()),
            });
        });
        staff.MapPost("/roles/grant", (HttpContext http, StaffRoles roles, IServiceProvider sp) => ChangeRoleAsync(http, roles, sp, grant: true));
        staff.MapPost("/roles/revoke", (HttpContext http, StaffRoles roles, IServiceProvider sp) => ChangeRoleAsync(http, roles, sp, grant: false));
        staff.MapGet("/audit", async (HttpContext http, StaffRoles roles, AuditLog audit, long? clubId, long? before, int? limit) =>
        {
            var id = StaffAuthentication.PlayerId(http.User)!.Value;
            var clubs = await roles.ClubsWhereAsync(id, StaffPermission.ReadAudit, http.RequestAborted);
            // A requested club must be among the permitted ones and then replaces the list. With
            // clubs 3 and 5 permitted, clubId=5 reads only 5 and clubId=7 is refused.
            if (clubId is { } only)
            {
                if (!clubs.Contains(only)) return Refused(StaffRefusal.Forbidden("Your roles do not allow reading that club's audit trail."));
                clubs = [only];
            }
            // Reached with an empty list only when no club was asked for, as the branch above
            // leaves exactly one.
            if (clubs.Count == 0) return Refused(StaffRefusal.Forbidden("Your roles do not allow reading the audit trail."));
            var rows = await audit.ListAsync(clubs, before, limit ?? 50, http.RequestAborted);
            return Ok(new JsonObject { ["entries"] = new JsonArray(rows.Select(r => (JsonNode)r.ToJson()).ToArray()) });
        });
    }

    private static async Task<IResult> SignInAsync(HttpContext http, StaffSessions sessions)
    {
        var body = await ReadBodyAsync(http);
        if (body.error != null) return body.error;
        // Missing or non-string fields arrive as null. One null result stands for a wrong password
        // and for a non-staff account alike, so the reply does not tell the caller which it was.
        var token = await sessions.SignInAsync(Text(body.json, "email"), Text(body.json, "password"),
            RemoteAddress(http), StaffActor.StaffApi, http.RequestAborted);
        if (token == null)
            return Results.Json(new JsonObject { ["ok"] = false, ["code"] = "UNAUTHORISED", ["message"] = "Wrong e-mail or password, or not a staff account." },
                statusCode: StatusCodes.Status401Unauthorized);
        return Ok(new JsonObject
        {
            ["token"] = token.Token,
            ["expiresAt"] = token.ExpiresAt.ToUnixTimeMilliseconds(),
            ["staffId"] = token.Staff.PlayerId,
            ["playerID"] = token.Staff.PlayerKey,
        });
    }

    private static async Task<IResult> RunEventAsync(HttpContext http, string eventKey, ScriptRegistry scripts)
    {
        var script = scripts.Find(eventKey);
        // A key passes if it belongs to the staff family or if its script asks for staff access.
        // An existing script that does neither gets the same 404 as an unknown key.
        if (script == null || !(ScriptRegistry.IsStaffFamily(eventKey) || script.Access == ScriptAccess.Staff))
            return Results.Json(new JsonObject { ["ok"] = false, ["code"] = "NOT_AVAILABLE", ["message"] = $"\"{eventKey}\" is not a staff event on this server." },
                statusCode: StatusCodes.Status404NotFound);
        var body = await ReadBodyAsync(http);
        if (body.error != null) return body.error;
        // An empty body counts as an empty object. The key from the route overwrites any
        // "eventKey" in the body, so the script sees the key that was checked above.
        var request = body.json ?? new JsonObject();
        request["eventKey"] = eventKey;
        var result = await script.RunAsync(new ScriptContext
        {
            DeviceId = "staff-plane",
            PlayerId = StaffAuthentication.PlayerId(http.User),
            Request = request,
            RemoteAddress = RemoteAddress(http),
            IsStaff = true,
            Channel = StaffActor.StaffApi,
            Cancel = http.RequestAborted,
        });
        // The code sits at error.errorCode and drives both "ok" and the status:
        // "INSUFFICIENT_FUNDS", for instance, gives ok = false and 409.
        var code = result.Error?["error"]?["errorCode"]?.GetValue<string>();
        // Cloned because a JsonNode can have only one parent; adding a node that already sits in
        // another tree throws.
        var reply = new JsonObject { ["ok"] = code == null, ["scriptData"] = result.ScriptData?.DeepClone() };
        if (result.Error != null) reply["error"] = result.Error.DeepClone();
        return Results.Json(reply, statusCode: StatusFor(code));
    }

    private static async Task<IResult> ChangeRoleAsync(HttpContext http, StaffRoles roles, IServiceProvider sp, bool grant)
    {
        var body = await ReadBodyAsync(http);
        if (body.error != null) return body.error;
        var role = StaffRoles.Parse(Text(body.json, "role"));
        // Accepts only a JSON whole number that fits a long, so "5" in quotes counts as missing
        // and is refused below.
        var clubId = body.json?["clubId"] is JsonValue v && v.TryGetValue<long>(out var cid) ? cid : (long?)null;
        if (role == null || clubId == null)
            return Refused(StaffRefusal.BadArgument("Give \"playerID\", \"clubId\" and \"role\" (owner, club_manager or cashier)."));
        var db = sp.GetRequiredService<Storage.IDatabase>();
        PlayerRow? target;
        // The block disposes the lookup's connection before the role change starts, so it is not
        // held through that call.
        await using (var c = await db.OpenAsync(http.RequestAborted))
            target = await StaffDesk.ByKeyAsync(c, Text(body.json, "playerID"));
        if (target == null) return Refused(StaffRefusal.UnknownPlayer);
        var actor = StaffActor.Staff(StaffAuthentication.PlayerId(http.User)!.Value, StaffActor.StaffApi);
        if (grant)
        {
            // A null refusal has to come with a grant, which is what "g!" relies on.
            var (g, refusal) = await roles.GrantAsync(actor, target.Id, clubId.Value, role.Value, http.RequestAborted);
            return refusal != null ? Refused(refusal) : Ok(new JsonObject { ["grant"] = g!.ToJson() });
        }
        var refused = await roles.RevokeAsync(actor, target.Id, clubId.Value, role.Value, http.RequestAborted);
        return refused != null ? Refused(refused) : Ok(new JsonObject());
    }

    private static IResult Ok(JsonObject o)
    {
        // Writes into the object it was given, so callers pass a fresh one.
        o["ok"] = true;
        return Results.Json(o);
    }

    private static IResult Refused(StaffRefusal r) =>
        Results.Json(new JsonObject { ["ok"] = false, ["code"] = r.Code, ["message"] = r.Message }, statusCode: StatusFor(r.Code));

    /// <summary>
    /// Null means success. A code that is not listed falls to 400, so a new refusal that needs
    /// another status must be added here.
    /// </summary>
    private static int StatusFor(string? code) => code switch
    {
        null => StatusCodes.Status200OK,
        StaffRefusal.ForbiddenCode => StatusCodes.Status403Forbidden,
        "UNKNOWN_PLAYER" => StatusCodes.Status404NotFound,
        "INSUFFICIENT_FUNDS" => StatusCodes.Status409Conflict,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>
    /// A missing object, a missing name and a value of another type all give null: { "role": 5 }
    /// reads as no role.
    /// </summary>
    private static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Three outcomes: an object and no error, neither for an empty body, or only an error. Callers
    /// must test error first and then still expect a null json.
    /// </summary>
    private static async Task<(JsonObject? json, IResult? error)> ReadBodyAsync(HttpContext http)
    {
        // Refuses early when the length is declared. A chunked request declares none, the
        // comparison with null is false, and the loop below does the counting.
        if (http.Request.ContentLength is > MaxBodyBytes) return (null, Refused(StaffRefusal.BadArgument("The request is too large.")));
        using var ms = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Tested after each chunk, so memory holds at most one 4096-byte buffer beyond the
            // limit before reading stops.
            if (ms.Length > MaxBodyBytes) return (null, Refused(StaffRefusal.BadArgument("The request is too large.")));
        }
        if (ms.Length == 0) return (null, null);
        try
        {
            // Nesting deeper than 16 raises JsonException and is answered like malformed text.
            // Valid JSON that is an array, a number or null takes the "must be a JSON object"
            // branch.
            return JsonNode.Parse(ms.ToArray(), null, new JsonDocumentOptions { MaxDepth = 16 }) is JsonObject o
                ? (o, null)
                : (null, Refused(StaffRefusal.BadArgument("The request body must be a JSON object.")));
        }
        catch (JsonException)
        {
            return (null, Refused(StaffRefusal.BadArgument("The request body must be JSON.")));
        }
    }

    private static string RemoteAddress(HttpContext http)
    {
        // On a dual-stack socket an IPv4 caller shows up in IPv6-mapped form; mapping it back
        // gives one caller the same text on either kind of socket.
        var ip = http.Connection.RemoteIpAddress;
        if (ip == null) return "unknown";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }
}
