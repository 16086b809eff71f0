/*
 * Drives the client through sign-in, events, pushed messages and lost connections against a
 * running server. The first test uses a server from the shared fixture and a Session, while the
 * second starts its own server on a fixed port so that it can stop it and start another at the
 * same address. In both, a reply arrives as a callback posted to a queue, so a send has to run
 * that queue until the reply is there. Connection states are signalled outside the queue, through
 * a completion source or a channel.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Zelt.Client;
using Zelt.Protocol;
using Zelt.Protocol.Catalogue;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Protocol;
using Zelt.Tests.Server;

namespace Zelt.Tests.Client;

/// <summary>The client against the real server, in-process on a temporary SQLite database.</summary>
[Collection(MessageListenerCollection.Name)]
public sealed class ClientServerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One client with its own callback queue. Its ManualTime is never advanced, so timers the
    /// client creates on that clock do not fire and nothing in the test may depend on one.
    /// </summary>
    private sealed class Session : IAsyncDisposable
    {
        public QueueDispatcher Dispatcher { get; } = new();
        public ZeltClient Client { get; }
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// client's StateChanged call.
        /// </summary>
        private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Session(Uri url)
        {
            Client = new ZeltClient(new ZeltClientOptions { Url = url, Post = Dispatcher.Post, Time = new ManualTime(), DeviceOS = "LINUX" });
            // TrySetResult because Connected is reported again after a reconnect, when SetResult
            // would throw on the completed source.
            Client.StateChanged += s => { if (s == ConnectionState.Connected) connected.TrySetResult(); };
        }

        public async Task StartAsync()
        {
            Client.Start();
            await connected.Task.Within();
        }

        /// <summary>
        /// The callback only stores the reply. Running the dispatcher here is what lets that
        /// callback execute, and Within bounds the wait if no reply comes.
        /// </summary>
        public async Task<T> SendAsync<T>(RequestFrame<T> request) where T : ResponseFrame
        {
            T? reply = null;
            request.Send(Client, r => reply = r);
            await Dispatcher.RunUntilAsync(() => reply is not null).Within();
            return reply!;
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    [Fact]
    public async Task Device_and_player_sign_in_events_and_pushed_messages_work_end_to_end_and_survive_a_reconnect()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var player = await server.RegisterPlayerAsync();
        // Registration leaves an account whose e-mail, password and ID are used below; its own
        // socket is closed before the client under test signs in.
        await player.Socket.DisposeAsync();

        await using var session = new Session(server.WebSocketAddress);
        await session.StartAsync();
        Assert.True(session.Client.Available);

        // The same balance request succeeds after the sign-in below, which ties this refusal to
        // the missing player.
        var refused = await session.SendAsync(new LogEventRequest_GET_PLAYER_DETAILS().Set_filter("balance"));
        Assert.True(refused.HasErrors);

        var device = await session.SendAsync(new DeviceAuthenticationRequest()
            .SetScriptData(new RequestData().AddObject("userLocation", new RequestData().AddNumber("lat", -33.87).AddNumber("long", 151.21))));
        Assert.False(device.HasErrors);
        Assert.False(string.IsNullOrEmpty(device.UserId));
        var clubs = device.ScriptData!.GetObjectList("clubs")!;
        Assert.NotEmpty(clubs);
        Assert.All(clubs, c => Assert.NotNull(c.GetInt("clubID")));

        var wrong = await session.SendAsync(new AuthenticationRequest().SetUserName(player.Email).SetPassword("not-the-password"));
        Assert.True(wrong.HasErrors);
        Assert.Equal("UNRECOGNISED", wrong.Errors!.GetString("DETAILS"));

        var signIn = await session.SendAsync(new AuthenticationRequest().SetUserName(player.Email).SetPassword(player.Password));
        Assert.False(signIn.HasErrors);
        Assert.True(session.Client.PlayerAuthenticated);
        Assert.NotNull(signIn.ScriptData!.GetObject("playerDetails")!.GetString("playerID"));

        var balance = await session.SendAsync(new LogEventRequest_GET_PLAYER_DETAILS().Set_filter("balance"));
        Assert.False(balance.HasErrors);
        var coins = balance.ScriptData!.GetObject("playerDetails")!.GetObject("balances")!.GetLong("coins");
        Assert.NotNull(coins);

        // the new socket carries the same player once the client reports itself available again
        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The session's own completion source was used up by the first connect, so a fresh one is
        // needed, subscribed before Reconnect so that the change cannot be missed.
        session.Client.StateChanged += s => { if (s == ConnectionState.Connected) reconnected.TrySetResult(); };
        session.Client.Reconnect();
        await reconnected.Task.Within();
        // The test sends no second AuthenticationRequest, so the player must have been carried
        // over by the client and server themselves.
        Assert.True(session.Client.PlayerAuthenticated);
        var again = await session.SendAsync(new LogEventRequest_GET_PLAYER_DETAILS().Set_filter("balance"));
        Assert.False(again.HasErrors);
        Assert.Equal(coins, again.ScriptData!.GetObject("playerDetails")!.GetObject("balances")!.GetLong("coins"));

        ScriptMessage_RewardMessage? typed = null;
        var baseHeard = new List<string>();
        Action<ScriptMessage> handler = m => baseHeard.Add(m.ClassTag);
        // The listeners are static and outlive this test, hence the finally block that takes both
        // off again even when the wait fails.
        ScriptMessage_RewardMessage.Listener = m => typed = m;
        ScriptMessage.Listener += handler;
        try
        {
            await server.Services.GetRequiredService<IPushHub>()
                .PushAsync(player.PlayerId, FrameTags.RewardMessage, new JsonObject { ["coins"] = 25 });
            // One push must reach both the typed and the base listener. Waiting for both matters
            // because either callback may run first.
            await session.Dispatcher.RunUntilAsync(() => typed is not null && baseHeard.Count == 1).Within();
        }
        finally
        {
            ScriptMessage.Listener -= handler;
            ScriptMessage_RewardMessage.Listener = null;
        }
        Assert.Equal(25, typed!.Data.GetInt("coins"));
        Assert.Equal([FrameTags.RewardMessage], baseHeard);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_player_who_registered_keeps_the_session_across_a_dropped_socket_and_a_server_restart(Backend backend)
    {
        // Binding to port 0 makes the system pick a free port, and leaving the using block
        // releases it for the server. The number must be known up front because the restarted
        // server has to listen where the client's Url already points.
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var urls = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var server = await TestServer.StartAsync(backend, o => o.Urls = urls);
        var dispatcher = new QueueDispatcher();
        var states = System.Threading.Channels.Channel.CreateUnbounded<ConnectionState>();
        // The short reconnect delays, 20 ms at first and 100 ms at most, keep the retries during
        // the server's downtime quick.
        await using var client = new ZeltClient(new ZeltClientOptions
        {
            Url = server.WebSocketAddress, Post = dispatcher.Post, DeviceId = "restart-device", DeviceOS = "LINUX",
            InitialReconnectDelay = TimeSpan.FromMilliseconds(20), MaxReconnectDelay = TimeSpan.FromMilliseconds(100),
        });
        client.StateChanged += st => states.Writer.TryWrite(st);
        // Consumes states up to the next Connected, so each call matches one connection and an
        // earlier one cannot satisfy a later wait.
        async Task ConnectedAsync()
        {
            while (await states.Reader.ReadAsync().AsTask().Within() != ConnectionState.Connected) { }
        }
        async Task<T> SendAsync<T>(RequestFrame<T> request) where T : ResponseFrame
        {
            T? reply = null;
            request.Send(client, r => reply = r);
            await dispatcher.RunUntilAsync(() => reply is not null).Within();
            return reply!;
        }
        async Task<long?> CoinsAsync()
        {
            var details = await SendAsync(new LogEventRequest_GET_PLAYER_DETAILS().Set_filter("balance"));
            Assert.False(details.HasErrors, details.JSONString);
            return details.ScriptData!.GetObject("playerDetails")!.GetObject("balances")!.GetLong("coins");
        }

        client.Start();
        await ConnectedAsync();
        Assert.False((await SendAsync(new DeviceAuthenticationRequest())).HasErrors);
        var form = TestServer.NewPlayerForm(TestServer.NewEmail("restart"));
        var register = new EventRequest("CREATE_ACCOUNT", null);
        // A JsonNode can have only one parent, so each value is cloned; assigning a node that
        // still belongs to the form would throw.
        foreach (var (k, v) in form.ToList()) register.Json[k] = v?.DeepClone();
        var created = await SendAsync(register);
        Assert.False(created.HasErrors, created.JSONString);
        Assert.True(client.PlayerAuthenticated);
        var coins = await CoinsAsync();

        // the socket drops: the next request waits for the new socket, which carries the player
        client.Reconnect();
        // Not awaited yet: the call runs as far as handing the request to the client, so the
        // request is already pending when the new connection is awaited.
        var afterDrop = CoinsAsync();
        await ConnectedAsync();
        Assert.Equal(coins, await afterDrop);

        // the server goes away and comes back on the same database
        await server.Handle.DisposeAsync();
        // Holds back the next request until the client has noticed the loss. Either state will do,
        // since the client moves between them while it retries.
        while (await states.Reader.ReadAsync().AsTask().Within() is not (ConnectionState.WaitingToReconnect or ConnectionState.Connecting)) { }
        var whileDown = CoinsAsync();
        // The same database, clock and address let the new server find the stored session and the
        // client find the server.
        var restarted = await ZeltServer.StartEmbeddedAsync(new ZeltServerOptions { Database = server.DatabaseSetting, Clock = server.Clock, Urls = urls });
        try
        {
            await ConnectedAsync();
            Assert.True(client.PlayerAuthenticated);
            Assert.Equal(coins, await whileDown);
            // The first check covers the request made during the outage, this one a request made
            // after it.
            Assert.Equal(coins, await CoinsAsync());
        }
        finally
        {
            // The client goes first so that it does not see the server vanish and begin
            // reconnecting.
            await client.DisposeAsync();
            await restarted.DisposeAsync();
        }
    }
}
