/*
 * Runs one ZeltClient through a whole session with a running server: connect, device sign-in,
 * registration, player sign-in, reading details and receiving a push. Replies and pushed messages
 * are delivered through a QueueDispatcher, so they are handled only while the test runs that
 * queue, which the local Send function does for requests. The steps build on one another, as the
 * account created midway is used by all that follow.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Client;
using Zelt.Protocol;
using Zelt.Server.Core;

namespace Zelt.Tests.Server;

/// <summary>The real client package against the real server over loopback.</summary>
public class ClientEndToEndTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Client_signs_in_registers_reads_details_and_hears_pushes(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var dispatcher = new QueueDispatcher();
        await using var client = new ZeltClient(new ZeltClientOptions
        {
            Url = server.WebSocketAddress,
            Post = dispatcher.Post,
            DeviceId = "e2e-" + Guid.NewGuid().ToString("n"),
            DeviceOS = "LINUX",
            RequestTimeout = TimeSpan.FromSeconds(20),
        });
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // own event call. Nothing runs the dispatcher before the wait below, so StateChanged has
        // to arrive without it.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult accepts being called again, so a reconnect that raises Connected a second
        // time does no harm.
        client.StateChanged += s => { if (s == ConnectionState.Connected) connected.TrySetResult(); };
        client.Start();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(client.Available);

        // Turns the callback style into an awaitable call: the callback stores the reply, and the
        // dispatcher is run until it is there. The 30 seconds exceed the client's RequestTimeout
        // of 20, so the client's own timeout gets the chance to answer first.
        async Task<T> Send<T>(Action<Action<T>> send) where T : class
        {
            T? reply = null;
            send(r => reply = r);
            await dispatcher.RunUntilAsync(() => reply != null).WaitAsync(TimeSpan.FromSeconds(30));
            return reply!;
        }

        var device = await Send<AuthenticationResponse>(cb => new DeviceAuthenticationRequest(client)
            .SetDeviceId("e2e-device").SetDeviceOS("LINUX")
            .SetScriptData(new RequestData().AddObject("userLocation", new RequestData().AddNumber("lat", -33.87).AddNumber("long", 151.21)))
            .Send(cb));
        Assert.False(device.HasErrors);
        Assert.NotNull(device.UserId);
        Assert.Equal(7, device.ScriptData!.GetObjectList("clubs")![0].GetInt("clubID"));

        var email = TestServer.NewEmail("e2e");
        var details = new RequestData().AddString("firstName", "Eve").AddString("lastName", "Ender")
            .AddNumber("DOB", TestServer.DobMillis(new DateOnly(1990, 1, 1))).AddString("email", email).AddString("postCode", "DefaultPostCode");
        var created = await Send<EventResponse>(cb => new EventRequest("CREATE_ACCOUNT", client)
            .SetEventAttribute("clubID", 7).SetEventAttribute("registrationMethod", "registrationForm")
            .SetEventAttribute("memberDetails", details).SetEventAttribute("newPassword", "long-enough-pw")
            .SetEventAttribute("displayName", "Eve").Send(cb));
        // The raw reply is passed as the failure message, so a refused registration shows the
        // server's reason.
        Assert.False(created.HasErrors, created.JSONString);
        Assert.Equal(10_000, created.ScriptData!.GetObject("playerDetails")!.GetObject("balances")!.GetLong("coins"));

        var signIn = await Send<AuthenticationResponse>(cb => new AuthenticationRequest(client).SetUserName(email).SetPassword("long-enough-pw").Send(cb));
        Assert.False(signIn.HasErrors);
        // The id in the sign-in reply and the one inside playerDetails must name the same player.
        Assert.Equal(signIn.UserId, signIn.ScriptData!.GetObject("playerDetails")!.GetString("playerID"));

        var wrong = await Send<AuthenticationResponse>(cb => new AuthenticationRequest(client).SetUserName(email).SetPassword("nope-nope").Send(cb));
        Assert.Equal("UNRECOGNISED", wrong.Errors!.GetString("DETAILS"));

        // Signs in again after the failed attempt, so the details request does not depend on what
        // a wrong password does to the existing session.
        await Send<AuthenticationResponse>(cb => new AuthenticationRequest(client).SetUserName(email).SetPassword("long-enough-pw").Send(cb));
        var balance = await Send<EventResponse>(cb => new EventRequest("GET_PLAYER_DETAILS", client).SetEventAttribute("filter", "balance").Send(cb));
        Assert.Equal(email, balance.ScriptData!.GetObject("playerDetails")!.GetString("email"));

        // A pushed message reaches the base listener on the dispatcher.
        var marker = Guid.NewGuid().ToString("n");
        ScriptMessage? heard = null;
        // Listener is static and shared by the whole process, so the marker singles out this
        // test's message from others that may arrive.
        void OnMessage(ScriptMessage m) { if (m.Data.GetString("marker") == marker) heard = m; }
        ScriptMessage.Listener += OnMessage;
        try
        {
            var playerId = await server.PlayerIdAsync(email);
            await server.Services.GetRequiredService<IPushHub>().PushAsync(playerId, FrameTags.RewardMessage, new JsonObject { ["marker"] = marker });
            await dispatcher.RunUntilAsync(() => heard != null).WaitAsync(TimeSpan.FromSeconds(30));
            // The tag sent by the server must become its own message class on the client, not just
            // a plain ScriptMessage.
            Assert.IsType<ScriptMessage_RewardMessage>(heard);
        }
        finally
        {
            // Removed even on failure, because a static event would keep the handler alive and
            // calling into a finished test.
            ScriptMessage.Listener -= OnMessage;
        }
    }
}
