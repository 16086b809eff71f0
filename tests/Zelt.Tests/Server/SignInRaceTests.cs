/*
 * Checks that sign-in limits and account creation hold when many requests arrive at once. The
 * limits are five failures per account and twenty per address, so each test spreads its guesses to
 * stay under one limit while it runs into the other. The proxy fixture makes that possible:
 * DeviceFromAsync opens a socket that claims an address from NewAddress, and the server believes
 * it. The last class borrows the same helpers on a plain fixture, where the claimed address must
 * count for nothing. Time is moved by the server's own clock, not by waiting.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Zelt.Server;

namespace Zelt.Tests.Server;

/// <summary>A server that trusts forwarded addresses from loopback, so each test can sign in from addresses of its own.</summary>
public sealed class ForwardingProxyFixture : ServerFixture
{
    protected override void Configure(ZeltServerOptions options) => options.Configuration["Server:KnownProxies"] = "127.0.0.1";
}

public class SignInRaceTests(ForwardingProxyFixture fixture) : IClassFixture<ForwardingProxyFixture>
{
    /// <summary>
    /// Static, so tests on both backends and in both classes draw from one sequence and do not
    /// inherit each other's failures by address.
    /// </summary>
    private static int s_address;

    /// <summary>A fresh address in a documentation range, as a proxy in front of the server would report it.</summary>
    public static string NewAddress()
    {
        var n = Interlocked.Increment(ref s_address);
        return $"198.51.{n / 250}.{n % 250 + 1}";
    }

    /// <summary>A device-signed-in socket whose requests arrive through a proxy for <paramref name="address"/>.</summary>
    public static async Task<TestSocket> DeviceFromAsync(TestServer server, string address)
    {
        var ws = new ClientWebSocket();
        // Must be set before ConnectAsync, because the header travels with the HTTP request that
        // opens the WebSocket. The address is then fixed for the life of the socket.
        ws.Options.SetRequestHeader("X-Forwarded-For", address);
        await ws.ConnectAsync(server.WebSocketAddress, CancellationToken.None);
        var s = new TestSocket(ws);
        Assert.Null((await s.DeviceAuthAsync("device-" + Guid.NewGuid().ToString("n")))["error"]);
        return s;
    }

    /// <summary>
    /// Folds a sign-in reply into one word so outcomes can be counted: the DETAILS code if there is
    /// one, otherwise "signed-in".
    /// </summary>
    private static string Details(JsonObject reply) => reply["error"]?["DETAILS"]?.GetValue<string>() ?? "signed-in";

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Simultaneous_wrong_passwords_for_one_account_check_at_most_its_limit(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // 40 addresses with five guesses each: only the account's limit (5) can stop them.
        var sockets = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => DeviceFromAsync(server, NewAddress())));
        try
        {
            // Guess i goes to socket i % 40, so socket 0 sends guesses 0, 40, 80, 120 and 160.
            // Five per address is far below the address limit of 20.
            var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => sockets[i % sockets.Length].AuthAsync(p.Email, "wrong-" + i)));
            var outcomes = replies.Select(Details).ToList();

            Assert.All(outcomes, o => Assert.Contains(o, new[] { "UNRECOGNISED", "THROTTLED" }));
            // The upper bound fails if simultaneous requests all read the count before any of them
            // raises it. The lower bound rules out a server that throttles everything from the
            // start.
            Assert.InRange(outcomes.Count(o => o == "UNRECOGNISED"), 1, 5); // the passwords actually checked

            await using var fresh = await DeviceFromAsync(server, NewAddress());
            // This address has no failures, so being refused with the right password must come
            // from the account's count. Sixteen minutes later the same socket and password work.
            Assert.Equal("THROTTLED", Details(await fresh.AuthAsync(p.Email, p.Password)));
            server.Clock.Advance(TimeSpan.FromMinutes(16));
            Assert.Equal("signed-in", Details(await fresh.AuthAsync(p.Email, p.Password)));
        }
        finally
        {
            // An array cannot be declared with await using, so the finally block closes the
            // sockets even when an assertion fails.
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Simultaneous_wrong_passwords_from_one_address_check_at_most_its_limit(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var attacker = NewAddress();
        // All 25 sockets claim the same address, and each sends 8 of the 200 guesses, so the count
        // has to be kept per address and not per socket.
        var sockets = await Task.WhenAll(Enumerable.Range(0, 25).Select(_ => DeviceFromAsync(server, attacker)));
        try
        {
            // Each guess names another account, so only the address's limit (20) can stop them.
            var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
                sockets[i % sockets.Length].AuthAsync(TestServer.NewEmail("spray"), "guess-" + i)));
            var outcomes = replies.Select(Details).ToList();

            Assert.All(outcomes, o => Assert.Contains(o, new[] { "UNRECOGNISED", "THROTTLED" }));
            Assert.InRange(outcomes.Count(o => o == "UNRECOGNISED"), 1, 20);

            // The right password from that address is refused too; the player's own address is not affected.
            Assert.Equal("THROTTLED", Details(await sockets[0].AuthAsync(p.Email, p.Password)));
            // Same account and password from a fresh address: success shows that the block was on
            // the address and left no mark on the account.
            await using var home = await DeviceFromAsync(server, NewAddress());
            Assert.Equal("signed-in", Details(await home.AuthAsync(p.Email, p.Password)));
        }
        finally
        {
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_success_takes_back_its_attempt_and_clears_the_account(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var s = await DeviceFromAsync(server, NewAddress());
        for (var round = 0; round < 3; round++)
        {
            // Four failures stay one short of the account limit. If a success did not clear the
            // count, the second round would reach five on its first guess and be throttled on its
            // second.
            for (var i = 0; i < 4; i++) Assert.Equal("UNRECOGNISED", Details(await s.AuthAsync(p.Email, "bad-" + i)));
            Assert.Equal("signed-in", Details(await s.AuthAsync(p.Email, p.Password)));
        }
        // Twelve failures from the address so far, under its limit of 20; the account's count starts afresh.
        for (var i = 0; i < 5; i++) Assert.Equal("UNRECOGNISED", Details(await s.AuthAsync(p.Email, "bad-" + i)));
        // The address now stands at 12 + 5 = 17 failures, still under 20, so this refusal comes
        // from the account's five new ones.
        Assert.Equal("THROTTLED", Details(await s.AuthAsync(p.Email, p.Password)));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Concurrent_registrations_never_answer_a_server_error(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var sockets = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.ConnectDeviceAsync()));
        try
        {
            var shared = TestServer.NewEmail("twin");
            // 64 forms with addresses of their own, followed by 8 that share one. ToList creates
            // them all before the burst, so the requests go out close together.
            var forms = Enumerable.Range(0, 64).Select(_ => TestServer.NewPlayerForm(TestServer.NewEmail("burst")))
                .Concat(Enumerable.Range(0, 8).Select(_ => TestServer.NewPlayerForm(shared)))
                .ToList();
            var replies = await Task.WhenAll(forms.Select((f, i) => sockets[i % sockets.Length].EventAsync("CREATE_ACCOUNT", f)));

            Assert.All(replies.Take(64), r => Assert.Null(r["error"]));
            // Replies keep the order of the forms, so the last eight are the ones that shared an
            // address. One must win and the other seven must get the ordinary duplicate error,
            // even when they race past an early check together.
            var twins = replies.Skip(64).ToList();
            Assert.Single(twins, r => r["error"] == null);
            Assert.All(twins.Where(r => r["error"] != null),
                r => Assert.Equal("email-in-use", r["error"]!["error"]!["errorCode"]!.GetValue<string>()));
        }
        finally
        {
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }
}

/// <summary>Without a configured proxy a forwarded address is only a header anyone can send.</summary>
public class ForwardedHeaderTrustTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Forwarded_addresses_are_ignored_unless_a_proxy_is_configured(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Twenty failures, each claiming another address: they all count against the real (loopback) one.
        for (var i = 0; i < 20; i++)
        {
            // If the header were believed, each of these addresses would hold a single failure and
            // the sign-in after the loop would succeed.
            await using var s = await SignInRaceTests.DeviceFromAsync(server, SignInRaceTests.NewAddress());
            Assert.Equal("UNRECOGNISED", (await s.AuthAsync(TestServer.NewEmail("spray"), "guess"))["error"]!["DETAILS"]!.GetValue<string>());
        }
        await using var again = await SignInRaceTests.DeviceFromAsync(server, SignInRaceTests.NewAddress());
        Assert.Equal("THROTTLED", (await again.AuthAsync(p.Email, p.Password))["error"]!["DETAILS"]!.GetValue<string>());
        // Moves the server's clock past the throttle window, so loopback is not left blocked for
        // whatever uses this server next.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
    }
}
