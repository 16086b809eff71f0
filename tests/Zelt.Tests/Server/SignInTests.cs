/*
 * Covers signing in with e-mail and password: the fields the reply carries, the refusals, staff
 * and suspended accounts, and throttling after repeated failures. A test usually registers a
 * player, opens a second socket with only a device sign-in, and calls AuthAsync there, so the
 * result does not depend on the registration socket. Refusals are read from the DETAILS field of
 * the error, whereas ordinary events put their code one level deeper. The throttle tests sit in a
 * class of their own because they use up a failure count tied to the address that other tests
 * connect from.
 */
using System.Text.Json.Nodes;

namespace Zelt.Tests.Server;

public class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Sign_in_carries_the_player_fields(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await server.ConnectDeviceAsync();

        var reply = await s.AuthAsync(p.Email.ToUpperInvariant(), p.Password); // e-mail is case-insensitive

        Assert.Null(reply["error"]);
        var data = reply["scriptData"]!.AsObject();
        var details = data["playerDetails"]!;
        // The reply must hold the address as registered, not the upper-case form just typed.
        Assert.Equal(p.Email, details["email"]!.GetValue<string>());
        // The top-level userId and the playerID in the details are the same identifier; later
        // events report it too.
        Assert.Equal(reply["userId"]!.GetValue<string>(), details["playerID"]!.GetValue<string>());
        Assert.Equal(1, details["playerClubID"]!.GetValue<int>());
        Assert.Equal("Tester", details["displayName"]!.GetValue<string>());
        Assert.False(details["isSuspended"]!.GetValue<bool>());
        // These are the opening values of a newly registered player: 10,000 coins, no dazid, no
        // purchases and no vouchers. A change to the starting balance has to be made here as well.
        Assert.Equal(10_000, details["balances"]!["coins"]!.GetValue<long>());
        Assert.Equal(0, details["balances"]!["dazid"]!.GetValue<long>());
        Assert.Equal(0, details["iapCount"]!.GetValue<int>());
        Assert.Equal(0, details["voucherCount"]!.GetValue<int>());
        Assert.NotNull(data["launchWheelSpin"]);
        Assert.NotNull(data["dailyBonus"]);

        // The socket is now the player's.
        var balance = await s.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        Assert.Null(balance["error"]);
        Assert.Equal(p.Email, balance["scriptData"]!["playerDetails"]!["email"]!.GetValue<string>());
        var account = await s.EventAsync("GET_PLAYER_ACCOUNT_DETAILS");
        Assert.Equal(reply["userId"]!.GetValue<string>(), account["scriptData"]!["playerDetails"]!["playerID"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Wrong_password_and_unknown_user_are_both_unrecognised(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await server.ConnectDeviceAsync();

        // A real user with a wrong password, an unknown user with a password that is valid for
        // someone else, and a real user with an empty password. All must read alike, so a caller
        // cannot find out which addresses exist. Only two failures fall on the real account, below
        // the limit of five.
        foreach (var (user, pass) in new[] { (p.Email, "wrong-password"), (TestServer.NewEmail("nobody"), p.Password), (p.Email, "") })
        {
            var reply = await s.AuthAsync(user, pass);
            Assert.Equal("UNRECOGNISED", reply["error"]!["DETAILS"]!.GetValue<string>());
            Assert.Null(reply["userId"]);
        }
        // A failed sign-in leaves no player on the socket.
        var details = await s.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        Assert.Equal("NOT_AUTHENTICATED", details["error"]!["error"]!["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Player_sign_in_needs_a_device_sign_in_first(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await server.ConnectAsync();
        // The credentials are right, so the only thing left to refuse is the missing device
        // sign-in. Here the code is in DETAILS, not in the nested errorCode that events use.
        var reply = await s.AuthAsync(p.Email, p.Password);
        Assert.Equal("DEVICE_NOT_AUTHENTICATED", reply["error"]!["DETAILS"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Created_staff_accounts_sign_in_and_reach_staff_events(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // An extension method called in its static form with full names, which gives the same
        // result as server.Services.GetRequiredService without a using directive.
        var accounts = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Zelt.Server.Core.Accounts>(server.Services);
        var email = TestServer.NewEmail("boss");
        await accounts.CreateStaffAsync(email, "staff-password", "Boss", 3);
        // The upper-case spelling must collide with the account just created, so uniqueness
        // ignores case as sign-in does.
        await Assert.ThrowsAsync<InvalidOperationException>(() => accounts.CreateStaffAsync(email.ToUpperInvariant(), "staff-password", "Boss", 3));
        // Uses a new address, so the short password is the only reason left to refuse.
        await Assert.ThrowsAsync<ArgumentException>(() => accounts.CreateStaffAsync(TestServer.NewEmail(), "short", "Boss", 3));

        await using var s = await server.ConnectDeviceAsync();
        var reply = await s.AuthAsync(email, "staff-password");
        Assert.Equal(3, reply["scriptData"]!["playerDetails"]!["playerClubID"]!.GetValue<int>());
        // No SetStaffAsync call was made, so reaching this event shows that CreateStaffAsync sets
        // the staff flag itself.
        var check = await s.EventAsync("test_systemCheck");
        Assert.Null(check["error"]);
        Assert.Equal(16, check["scriptData"]!["clubs"]!.GetValue<int>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Suspended_players_sign_in_flagged(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Sets the flag directly in the database. The inner block closes the connection before
        // sign-in, and passing the boolean as a parameter lets one statement serve both backends.
        await using (var c = await server.Database.OpenAsync())
            await Dapper.SqlMapper.ExecuteAsync(c, "UPDATE players SET is_suspended = @t WHERE id = @id", new { t = true, id = p.PlayerId });
        await using var s = await server.ConnectDeviceAsync();
        // Suspension does not block sign-in: the reply must still carry the player details, with
        // the flag set for the client to act on.
        var reply = await s.AuthAsync(p.Email, p.Password);
        Assert.True(reply["scriptData"]!["playerDetails"]!["isSuspended"]!.GetValue<bool>());
    }
}

/// <summary>Throttling gets its own servers: it counts failures per address, and every test connects from loopback.</summary>
public class SignInThrottleTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Repeated_failures_throttle_the_account_without_telling_if_it_exists(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await server.ConnectDeviceAsync();
        // Never registered, so its failures have to be counted by the name typed and not by a
        // player row.
        var ghost = TestServer.NewEmail("ghost");

        for (var i = 0; i < 5; i++)
        {
            // Alternating the two names gives five failures each and ten for the address. That is
            // half the address limit of 20, so the refusals below come from the account counts.
            Assert.Equal("UNRECOGNISED", (await s.AuthAsync(p.Email, "bad-" + i))["error"]!["DETAILS"]!.GetValue<string>());
            Assert.Equal("UNRECOGNISED", (await s.AuthAsync(ghost, "bad-" + i))["error"]!["DETAILS"]!.GetValue<string>());
        }

        // Now even the right password is refused, and a real account reads the same as an unknown one.
        var real = await s.AuthAsync(p.Email, p.Password);
        var unknown = await s.AuthAsync(ghost, "whatever-it-is");
        Assert.Equal("THROTTLED", real["error"]!["DETAILS"]!.GetValue<string>());
        // Compares the whole error as text, so a difference in any field, not just the code, would
        // fail.
        Assert.Equal(real["error"]!.ToJsonString(), unknown["error"]!.ToJsonString());
        Assert.Null(real["scriptData"]?["playerDetails"]);

        // The window passes.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        // Sixteen minutes are enough to lift the block, and the same socket can be used again
        // without reconnecting.
        Assert.Null((await s.AuthAsync(p.Email, p.Password))["error"]);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Many_failures_from_one_address_throttle_every_account(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        server.Clock.Advance(TimeSpan.FromHours(2)); // clear of the other test's failures
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await server.ConnectDeviceAsync();

        // Each guess names a new address, so no account gets past one failure and only the count
        // for loopback grows to 20.
        for (var i = 0; i < 20; i++)
            Assert.Equal("UNRECOGNISED", (await s.AuthAsync(TestServer.NewEmail("spray"), "guess-" + i))["error"]!["DETAILS"]!.GetValue<string>());

        // This account has no failures of its own, yet its right password is refused because the
        // address has reached its limit.
        Assert.Equal("THROTTLED", (await s.AuthAsync(p.Email, p.Password))["error"]!["DETAILS"]!.GetValue<string>());
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Null((await s.AuthAsync(p.Email, p.Password))["error"]);
    }
}
