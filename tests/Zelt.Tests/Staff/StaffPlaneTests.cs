/*
 * Tests the staff HTTP API, and the same report events on the players' socket, for who may do what
 * at which club, what gets audited and when a token stops working. CreateStaffAsync makes an
 * account with a role at one club and signs it in, so each Staffer carries an HttpClient that
 * sends its own bearer token. The tests then send requests through PostAsync or a device socket,
 * read refusals with Code, and check the stored effect through services or SQL. The server's clock
 * and audit trail outlast a single request, so tests filter audit rows by actor and id, and the
 * clock is moved only at the end of the last test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Staff;

public sealed class StaffPlaneTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The plain password is kept because tests sign in again with it, on the socket and through
    /// StaffSessions. Whoever creates a Staffer disposes its Http.
    /// </summary>
    private sealed record Staffer(PlayerRow Row, string Password, HttpClient Http);

    /// <summary>
    /// Creates the account through the Accounts service, which needs no owner to grant the role,
    /// but signs in over HTTP so that the token is one the server really issued.
    /// </summary>
    private static async Task<Staffer> CreateStaffAsync(TestServer server, StaffRole role, long clubId)
    {
        var password = "staff-password-" + Guid.NewGuid().ToString("n")[..6];
        var row = await server.Services.GetRequiredService<Accounts>()
            .CreateStaffAsync(TestServer.NewEmail(StaffRoles.Name(role)), password, "Staff", clubId, role);
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        var signIn = await http.PostAsJsonAsync("staff/v1/sign-in", new { email = row.Email, password });
        // Stops a failed sign-in here, before it can turn up later as a puzzling 401.
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        var token = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return new Staffer(row, password, http);
    }

    /// <summary>
    /// Returns the status unchecked, for the caller to judge. The body is read on refusals too, so
    /// it must be a JSON object whatever the status.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonObject body)> PostAsync(HttpClient http, string path, object body)
    {
        var r = await http.PostAsJsonAsync(path, body);
        return (r.StatusCode, (await r.Content.ReadFromJsonAsync<JsonObject>())!);
    }

    /// <summary>
    /// Refusals come in two shapes: a top-level "code", or error.error.errorCode nested in the
    /// reply. The top-level one wins. A reply with neither, such as a success, throws here and so
    /// fails the test.
    /// </summary>
    private static string Code(JsonObject reply) =>
        (reply["code"] ?? reply["error"]?["error"]?["errorCode"])!.GetValue<string>();

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_cashier_cannot_grant_roles_or_see_another_clubs_players(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var owner = await CreateStaffAsync(server, StaffRole.Owner, 1);
        var cashier = await CreateStaffAsync(server, StaffRole.Cashier, 1);
        // Both players' addresses are built from this tag, so a search for it matches both and
        // only the club rule can drop the one at club 2.
        var tag = "mix" + Guid.NewGuid().ToString("n")[..6];
        var home = await server.RegisterPlayerAsync(TestServer.NewEmail(tag), clubId: 1);
        var away = await server.RegisterPlayerAsync(TestServer.NewEmail(tag), clubId: 2);
        await using var homeSocket = home.Socket;
        await using var __ = away.Socket;
        var homeKey = home.Reply["userId"]!.GetValue<string>();
        var awayKey = away.Reply["userId"]!.GetValue<string>();

        // Search through the staff plane shows only the cashier's club.
        var (status, found) = await PostAsync(cashier.Http, "staff/v1/events/reports_FINDPLAYER", new { searchField = tag, limit = 10 });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal([homeKey], found["scriptData"]!["players"]!.AsArray().Select(p => p!["playerID"]!.GetValue<string>()));
        (status, var view) = await PostAsync(cashier.Http, "staff/v1/events/reports_GETPLAYERDATA", new { playerID = awayKey });
        // Knowing the key is not enough: a direct lookup is held to the same club rule as the
        // search.
        Assert.Equal((HttpStatusCode.Forbidden, "FORBIDDEN"), (status, Code(view)));
        (status, view) = await PostAsync(cashier.Http, "staff/v1/events/reports_GETPLAYERDATA", new { playerID = homeKey });
        Assert.Equal(HttpStatusCode.OK, status);

        // The same keys on the players' socket answer through the same rules.
        await using var socket = await server.ConnectDeviceAsync();
        // The socket signs in with email and password, not the bearer token, so the limits must
        // follow from the account's roles and not from the way in.
        Assert.Null((await socket.AuthAsync(cashier.Row.Email, cashier.Password))["error"]);
        var bySocket = await socket.EventAsync("reports_FINDPLAYER", new JsonObject { ["searchField"] = tag });
        Assert.Equal([homeKey], bySocket["scriptData"]!["players"]!.AsArray().Select(p => p!["playerID"]!.GetValue<string>()));
        Assert.Equal("FORBIDDEN", Code(await socket.EventAsync("reports_GETPLAYERDATA", new JsonObject { ["playerID"] = awayKey })));
        // A cashier changes no balance and no staff flag, even at their own club.
        Assert.Equal("FORBIDDEN", Code(await socket.EventAsync("reports_UPDATEBALANCE",
            new JsonObject { ["playerID"] = homeKey, ["currencyType"] = "coins", ["amount"] = 500 })));
        Assert.Equal("FORBIDDEN", Code(await socket.EventAsync("reports_TOGGLESTAFFMEMBER", new JsonObject { ["playerID"] = homeKey })));

        // Only an owner grants roles, and only at the owner's clubs.
        (status, var grant) = await PostAsync(cashier.Http, "staff/v1/roles/grant", new { playerID = homeKey, clubId = 1, role = "cashier" });
        // Refused although it is the cashier's own club: the role lacks the right to grant.
        Assert.Equal((HttpStatusCode.Forbidden, "FORBIDDEN"), (status, Code(grant)));
        (status, grant) = await PostAsync(cashier.Http, "staff/v1/roles/grant", new { playerID = cashier.Row.PlayerKey, clubId = 2, role = "owner" });
        // The cashier tries to make themselves owner of another club.
        Assert.Equal((HttpStatusCode.Forbidden, "FORBIDDEN"), (status, Code(grant)));
        (status, grant) = await PostAsync(owner.Http, "staff/v1/roles/grant", new { playerID = cashier.Row.PlayerKey, clubId = 2, role = "cashier" });
        // Being an owner is not enough either. The club in the request decides, and this owner
        // holds club 1, not club 2, though the cashier works for them.
        Assert.Equal((HttpStatusCode.Forbidden, "FORBIDDEN"), (status, Code(grant)));
        // The refused adjustment of 500 coins left the opening balance as it was.
        Assert.Equal((10_000L, 0L), await BalancesAsync(server, home.PlayerId));
        // Club 1 alone is listed, so neither refused grant for club 2 was stored.
        Assert.Equal([1L], await server.Services.GetRequiredService<StaffRoles>().ClubsWhereAsync(cashier.Row.Id, StaffPermission.ViewPlayer));

        // An owner of club 2 extends the cashier there; the other club's player becomes visible.
        var owner2 = await CreateStaffAsync(server, StaffRole.Owner, 2);
        (status, grant) = await PostAsync(owner2.Http, "staff/v1/roles/grant", new { playerID = cashier.Row.PlayerKey, clubId = 2, role = "cashier" });
        Assert.Equal(HttpStatusCode.OK, status);
        (status, view) = await PostAsync(cashier.Http, "staff/v1/events/reports_GETPLAYERDATA", new { playerID = awayKey });
        // The cashier's client still sends its first token, so a new role has to count on the next
        // request without another sign-in.
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var s in new[] { owner, cashier, owner2 }) s.Http.Dispose();
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Every_staff_action_leaves_an_audit_row(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var owner = await CreateStaffAsync(server, StaffRole.Owner, 3);
        var manager = await CreateStaffAsync(server, StaffRole.ClubManager, 3);
        var target = await server.RegisterPlayerAsync(clubId: 3);
        await using var _ = target.Socket;
        var key = target.Reply["userId"]!.GetValue<string>();
        // Marks the end of the trail before the actions under test, so that whatever the setup
        // logged is left out below.
        var since = await LastAuditIdAsync(server);

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(manager.Http, "staff/v1/events/reports_FINDPLAYER", new { searchField = target.Email })).status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(manager.Http, "staff/v1/events/reports_GETPLAYERDATA", new { playerID = key })).status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(manager.Http, "staff/v1/events/reports_UPDATEBALANCE",
            new { playerID = key, currencyType = "coins", amount = -250 })).status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(manager.Http, "staff/v1/events/test_systemCheck", new { })).status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(owner.Http, "staff/v1/roles/grant", new { playerID = key, clubId = 3, role = "cashier" })).status);
        // Revoking removes the role but leaves the account's staff flag set, which is why the
        // toggle below still finds isStaff true.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(owner.Http, "staff/v1/roles/revoke", new { playerID = key, clubId = 3, role = "cashier" })).status);
        await using (var socket = await server.ConnectDeviceAsync())
        {
            // This action goes over the socket so that the trail has to tell the two channels
            // apart.
            Assert.Null((await socket.AuthAsync(owner.Row.Email, owner.Password))["error"]);
            Assert.Null((await socket.EventAsync("reports_TOGGLESTAFFMEMBER", new JsonObject { ["playerID"] = key }))["error"]);
        }

        // ListAsync gives the newest rows first, so Reverse puts them in the order of the calls.
        // The id and actor filters drop other rows, but these seven must still fall within the
        // newest 100.
        var rows = (await server.Services.GetRequiredService<AuditLog>().ListAsync(null, limit: 100))
            .Where(r => r.Id > since && r.ActorPlayerId is { } a && (a == owner.Row.Id || a == manager.Row.Id)).Reverse().ToList();
        // The whole ordered list is compared, so a missing row, a second row for one action or a
        // wrong channel fails.
        Assert.Equal(
            [
                ("player.search", manager.Row.Email, "staff-api"), ("player.view", manager.Row.Email, "staff-api"),
                ("balance.adjust", manager.Row.Email, "staff-api"), ("system.check", manager.Row.Email, "staff-api"),
                ("role.grant", owner.Row.Email, "staff-api"), ("role.revoke", owner.Row.Email, "staff-api"),
                ("staff.toggle", owner.Row.Email, "socket"),
            ],
            rows.Select(r => (r.Action, r.Actor, r.Channel)));
        var adjust = rows.Single(r => r.Action == "balance.adjust");
        // The target is the public player key, not the numeric id, and the club is stored with it.
        Assert.Equal((3L, key), (adjust.ClubId!.Value, adjust.Target));
        // Before and after hold the full balance, not the change: 10,000 - 250 = 9,750.
        Assert.Equal(10_000L, adjust.Before!["coins"]!.GetValue<long>());
        Assert.Equal(9_750L, adjust.After!["coins"]!.GetValue<long>());
        // Exact equality works because rows are stamped from the test clock, which does not run on
        // between the action and this check.
        Assert.Equal(server.Clock.UtcNow, adjust.At);
        var toggle = rows.Single(r => r.Action == "staff.toggle");
        // The grant made the account staff; the toggle took that away.
        Assert.Equal((true, false), (toggle.Before!["isStaff"]!.GetValue<bool>(), toggle.After!["isStaff"]!.GetValue<bool>()));

        // The trail is readable on the staff plane by those allowed to.
        var audit = await manager.Http.GetFromJsonAsync<JsonObject>("staff/v1/audit?clubId=3&limit=200");
        // The club's trail may hold other entries, so this looks for one that matches both the
        // action and this player's key.
        Assert.Contains(audit!["entries"]!.AsArray(), e => e!["action"]!.GetValue<string>() == "balance.adjust" && e["target"]!.GetValue<string>() == key);
        foreach (var s in new[] { owner, manager }) s.Http.Dispose();
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task The_staff_plane_wants_a_live_staff_token(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var anonymous = new HttpClient { BaseAddress = server.BaseAddress };
        // No token at all and, below, an unknown token get the same 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("staff/v1/me")).StatusCode);
        anonymous.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "made-up");
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("staff/v1/me")).StatusCode);

        var player = await server.RegisterPlayerAsync();
        await using var _ = player.Socket;
        // The email and password are right, but the account is not staff, so sign-in must refuse
        // it.
        var refused = await anonymous.PostAsJsonAsync("staff/v1/sign-in", new { email = player.Email, password = player.Password });
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        var cashier = await CreateStaffAsync(server, StaffRole.Cashier, 4);
        var me = await cashier.Http.GetFromJsonAsync<JsonObject>("staff/v1/me");
        Assert.Equal("cashier", me!["roles"]![0]!["role"]!.GetValue<string>());
        // Players' events are not reachable through the staff plane.
        Assert.Equal(HttpStatusCode.NotFound, (await cashier.Http.PostAsJsonAsync("staff/v1/events/CREATE_ACCOUNT", new { })).StatusCode);

        // A sign-in that keeps its own session (a cookie) checks the same way, without a token.
        var sessions = server.Services.GetRequiredService<StaffSessions>();
        // VerifyAsync answers null for an account that is not staff instead of throwing, so
        // callers must check for it.
        Assert.Null(await sessions.VerifyAsync(player.Email, player.Password, "127.0.0.1", "console"));
        var identity = await sessions.VerifyAsync(cashier.Row.Email, cashier.Password, "127.0.0.1", "console");
        Assert.Equal(cashier.Row.Id, identity!.PlayerId);
        // Asking for club 4 alone shows that the sign-in was filed under the cashier's club, with
        // the channel name given to VerifyAsync.
        Assert.Contains((await server.Services.GetRequiredService<AuditLog>().ListAsync([4])),
            a => a.Action == "staff.sign-in" && a.Channel == "console" && a.ActorPlayerId == cashier.Row.Id);

        // Signing out ends the token; a token outlives neither its lifetime nor the staff flag.
        var other = await CreateStaffAsync(server, StaffRole.Cashier, 4);
        Assert.Equal(HttpStatusCode.OK, (await other.Http.PostAsync("staff/v1/sign-out", null)).StatusCode);
        // The client still sends the same token, so the server itself must have ended it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.Http.GetAsync("staff/v1/me")).StatusCode);
        var third = await CreateStaffAsync(server, StaffRole.Cashier, 4);
        // The token is unexpired and was never signed out, so the 401 can only come from checking
        // the account's flag again when the token is used.
        await server.SetStaffAsync(third.Row.Id, false);
        Assert.Equal(HttpStatusCode.Unauthorized, (await third.Http.GetAsync("staff/v1/me")).StatusCode);

        // Goes one minute past the lifetime. It has to stay last: moved earlier, it would expire
        // the other tokens too, and their 401s would no longer prove sign-out or the cleared flag.
        server.Clock.Advance(StaffSessions.Lifetime + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await cashier.Http.GetAsync("staff/v1/me")).StatusCode);
        foreach (var s in new[] { cashier, other, third }) s.Http.Dispose();
    }

    private static async Task<long> LastAuditIdAsync(TestServer server)
    {
        await using var c = await server.Database.OpenAsync();
        // MAX over an empty table is NULL, read as null and turned into 0, so that each positive
        // id counts as later.
        return await c.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM staff_audit") ?? 0;
    }

    private static async Task<(long, long)> BalancesAsync(TestServer server, long playerId)
    {
        await using var c = await server.Database.OpenAsync();
        // Reads the balances straight from the players table. QuerySingleAsync throws unless
        // exactly one row matches, so a wrong id cannot pass as a zero balance; the tuple is
        // filled by column order, coins first.
        return await c.QuerySingleAsync<(long, long)>("SELECT coins, dazid FROM players WHERE id = @playerId", new { playerId });
    }
}
