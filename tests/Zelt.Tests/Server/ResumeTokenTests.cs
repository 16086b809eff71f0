/*
 * Checks that the resumeToken of a registration or sign-in reply restores the player on a new
 * socket, and that it stops working once it should. RegisterAsync creates a player on a known
 * device and keeps the token; a test then opens another socket, signs in a device and presents the
 * token through ResumeAsync. Servers and their clocks are shared by the class, so each test
 * registers a player of its own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;

namespace Zelt.Tests.Server;

/// <summary>A player's session carried to a new socket with the token of an earlier reply.</summary>
public class ResumeTokenTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// PlayerId is the database key, used for direct SQL; PlayerKey is the userId text the server
    /// sends to clients.
    /// </summary>
    private sealed record Signed(string DeviceId, string Email, string Token, long PlayerId, string PlayerKey);

    private static async Task<Signed> RegisterAsync(TestServer server)
    {
        // The device id is chosen here and returned, because a resume must come from the same
        // device. The socket closes when the method ends, so later resumes do not lean on the
        // first connection.
        var device = "dev-" + Guid.NewGuid().ToString("n");
        var email = TestServer.NewEmail("resume");
        await using var s = await server.ConnectDeviceAsync(device);
        var reply = await s.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(email));
        Assert.Null(reply["error"]);
        var token = reply["resumeToken"]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(token));
        return new Signed(device, email, token!, await server.PlayerIdAsync(email), reply["userId"]!.GetValue<string>());
    }

    /// <summary>
    /// Uses the same request class as a password sign-in, with the token in place of user name and
    /// password.
    /// </summary>
    private static Task<JsonObject> ResumeAsync(TestSocket s, string token) =>
        s.RequestAsync(new JsonObject { ["@class"] = ".AuthenticationRequest", ["resumeToken"] = token });

    /// <summary>
    /// Null when the reply has no error code, so asserting null on an event's reply means it was
    /// accepted.
    /// </summary>
    private static string? Code(JsonObject reply) => reply["error"]?["error"]?["errorCode"]?.GetValue<string>();

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_token_from_registration_or_sign_in_resumes_the_player_on_a_new_socket_of_the_same_device(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await RegisterAsync(server);

        await using var again = await server.ConnectDeviceAsync(player.DeviceId);
        var resumed = await ResumeAsync(again, player.Token);
        Assert.Null(resumed["error"]);
        Assert.Equal(player.PlayerKey, resumed["userId"]!.GetValue<string>());
        // Resuming hands back the same token rather than a new one, so a client can keep using the
        // one it has.
        Assert.Equal(player.Token, resumed["resumeToken"]!.GetValue<string>());
        Assert.NotNull(resumed["scriptData"]!["playerDetails"]);
        // Proves that the socket itself is now bound to the player, beyond the resume reply
        // looking right.
        Assert.Null(Code(await again.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" })));

        // a password sign-in hands out a token of its own, which works as well
        var signIn = await again.AuthAsync(player.Email, "correct-horse");
        var second = signIn["resumeToken"]!.GetValue<string>();
        Assert.NotEqual(player.Token, second);
        await using var third = await server.ConnectDeviceAsync(player.DeviceId);
        Assert.Null((await ResumeAsync(third, second))["error"]);

        // only a hash is stored
        await using var c = await server.Database.OpenAsync();
        var hashes = (await c.QueryAsync<string>("SELECT token_hash FROM resume_tokens WHERE player_id = @id", new { id = player.PlayerId })).ToList();
        Assert.DoesNotContain(player.Token, hashes);
        // The stored form is the lower-case hex SHA-256 of the token's UTF-8 bytes; the comparison
        // is case-sensitive.
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(player.Token))), hashes);
    }

    /// <summary>
    /// Each value needs its own arm in the switch below; without one the token stays valid and the
    /// case fails because the resume succeeds.
    /// </summary>
    public enum Refusal { OtherDevice, Expired, LoggedOut, PasswordChanged, Garbage }

    [Theory, MemberData(nameof(Cases))]
    public async Task A_token_is_refused_after_log_out_password_change_or_expiry_and_on_another_device(Backend backend, Refusal refusal)
    {
        var server = await fixture.GetAsync(backend);
        var player = await RegisterAsync(server);
        var token = player.Token;
        var device = player.DeviceId;
        switch (refusal)
        {
            case Refusal.OtherDevice:
                device = "dev-" + Guid.NewGuid().ToString("n");
                break;
            case Refusal.Expired:
                // Moves the shared clock and does not set it back: cases that follow on this
                // backend run 31 days later, with tokens issued at the moved time.
                server.Clock.Advance(TimeSpan.FromDays(31));
                break;
            case Refusal.LoggedOut:
            {
                await using var s = await server.ConnectDeviceAsync(player.DeviceId);
                // Resuming first shows that the token was good, so the later refusal is due to the
                // log-out.
                Assert.Null((await ResumeAsync(s, token))["error"]);
                Assert.Null(Code(await s.EventAsync("LOGOUT")));
                Assert.Equal("NOT_AUTHENTICATED", Code(await s.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" })));
                break;
            }
            case Refusal.PasswordChanged:
            {
                const string reset = "reset-token-for-test";
                // The row is planted directly, so its hash must match what ResetAsync looks up:
                // upper-case hex here, unlike the lower-case hashes of resume tokens.
                var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(reset)));
                await using (var c = await server.Database.OpenAsync())
                    await c.ExecuteAsync("INSERT INTO password_resets (token_hash, player_id, expires_at) VALUES (@hash, @id, @expires)",
                        new { hash, id = player.PlayerId, expires = server.Clock.UtcNow.AddHours(1).ToUnixTimeMilliseconds() });
                // ResetAsync gets the plain token, and null is its result on success; the reset
                // must go through for the refusal below to mean anything.
                Assert.Null(await server.Services.GetRequiredService<OutsidePagesPasswordReset>().ResetAsync(reset, "a-new-password-9"));
                break;
            }
            case Refusal.Garbage:
                token = "not-a-token";
                break;
        }

        // The device sign-in succeeds in every case, or this call would throw, so what is refused
        // below is the token alone.
        await using var fresh = await server.ConnectDeviceAsync(device);
        var reply = await ResumeAsync(fresh, token);
        Assert.Equal("RESUME_REFUSED", reply["error"]?["DETAILS"]?.GetValue<string>());
        Assert.Null(reply["resumeToken"]);
        // A refused resume must leave the socket without a player.
        Assert.Equal("NOT_AUTHENTICATED", Code(await fresh.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" })));
    }

    public static TheoryData<Backend, Refusal> Cases => ServerFixture.BackendsWith<Refusal>();

    [Fact]
    public async Task A_throttled_sign_in_says_how_long_to_wait()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var player = await RegisterAsync(server);
        await using var s = await server.ConnectDeviceAsync();
        JsonObject reply = new();
        // Only the last reply is kept: the sixth wrong password in a row has to be answered with
        // the throttle.
        for (var i = 0; i < 6; i++) reply = await s.AuthAsync(player.Email, "wrong-password");
        Assert.Equal("THROTTLED", reply["error"]!["DETAILS"]!.GetValue<string>());
        // The fake clock stands still between the attempts, so the wait is exactly the full
        // window, with no seconds already elapsed.
        Assert.Equal((long)server.Services.GetRequiredService<LoginThrottle>().Window.TotalSeconds, reply["error"]!["retryAfterSeconds"]!.GetValue<long>());
    }
}
