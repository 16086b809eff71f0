/*
 * Runs one client against a scripted socket server with time and callbacks in the test's hands.
 * StartAsync brings the server up before building the client, and ConnectAsync then starts the
 * client and pairs it with the server's end. State changes go into a channel that the waits read
 * from, while the client's posted callbacks sit in Dispatcher until RunUntilAsync runs them.
 */
using System.Threading.Channels;
using Zelt.Client;

namespace Zelt.Tests.Client;

/// <summary>A client on a manual clock and a drained queue, against a <see cref="TestSocketServer"/>.</summary>
public sealed class ClientHarness : IAsyncDisposable
{
    private readonly Channel<ConnectionState> states = Channel.CreateUnbounded<ConnectionState>();

    private ClientHarness(TestSocketServer server, Uri url, Func<ZeltClientOptions, ZeltClientOptions>? configure)
    {
        Server = server;
        // Time and Dispatcher have initialisers, so both exist before this constructor body runs.
        var options = new ZeltClientOptions
        {
            Url = url,
            Post = action => Dispatcher.Post(() =>
            {
                InDispatcher = true;
                try { action(); }
                finally { InDispatcher = false; }
            }),
            Time = Time,
            RequestTimeout = TimeSpan.FromSeconds(10),
            DeviceId = "device-1",
            DeviceOS = "TESTOS",
        };
        // configure gets the prepared options and its result is used as returned, so replacing
        // Post there also stops InDispatcher from being tracked.
        Client = new ZeltClient(configure is null ? options : configure(options));
        Client.StateChanged += s => states.Writer.TryWrite(s);
    }

    public TestSocketServer Server { get; }
    public ManualTime Time { get; } = new();
    public QueueDispatcher Dispatcher { get; } = new();
    public ZeltClient Client { get; }

    /// <summary>True only while a posted callback runs.</summary>
    public bool InDispatcher { get; private set; }

    public static async Task<ClientHarness> StartAsync(Func<ZeltClientOptions, ZeltClientOptions>? configure = null, Uri? url = null)
    {
        var server = await TestSocketServer.StartAsync();
        return new ClientHarness(server, url ?? server.Url, configure);
    }

    /// <summary>Starts the client and returns the server's end once the client reports itself available.</summary>
    public async Task<ServerSide> ConnectAsync()
    {
        Client.Start();
        var side = await Server.AcceptAsync();
        await WaitForStateAsync(ConnectionState.Connected);
        return side;
    }

    /// <summary>
    /// Reads and discards states up to the wanted one, so a second wait for the same state needs a
    /// new change.
    /// </summary>
    public async Task WaitForStateAsync(ConnectionState wanted)
    {
        while (await states.Reader.ReadAsync().Within() != wanted) { }
    }

    /// <summary>Runs posted callbacks until the condition holds.</summary>
    public Task RunUntilAsync(Func<bool> done) => Dispatcher.RunUntilAsync(done).Within();

    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        await Server.DisposeAsync();
    }
}
