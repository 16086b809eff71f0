/*
 * Runs a real WebSocket endpoint inside the test process so that a client test can play the server
 * by hand. Each accepted socket is wrapped in a ServerSide, recorded for teardown and queued for
 * AcceptAsync, and the test then reads frames from that object and answers them. The request
 * handler stays parked on Finished, so the server's end is held until Abort is called, by the test
 * or by DisposeAsync. Accepts, receives and sends go through the Within helpers, which turn a hang
 * into a TimeoutException after 20 seconds.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zelt.Tests.Client;

/// <summary>A loopback Kestrel WebSocket endpoint at /ws whose every connection the test drives by hand.</summary>
public sealed class TestSocketServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Channel<ServerSide> accepted = Channel.CreateUnbounded<ServerSide>();
    private readonly List<ServerSide> all = [];

    private TestSocketServer(WebApplication app) => this.app = app;

    public Uri Url { get; private set; } = null!;

    public static async Task<TestSocketServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several servers can run at once. The real
        // number is known only after StartAsync, which is why Url is filled in last.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var server = new TestSocketServer(builder.Build());
        server.app.UseWebSockets();
        server.app.Map("/ws", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            var side = new ServerSide(await context.WebSockets.AcceptWebSocketAsync());
            // Handlers run on server threads, so the list is locked here and again in
            // DisposeAsync.
            lock (server.all) server.all.Add(side);
            server.accepted.Writer.TryWrite(side);
            // Returning from the handler would end the request and its socket with it.
            await side.Finished;
        });
        await server.app.StartAsync();
        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = new Uri(address.Replace("http://", "ws://") + "/ws");
        return server;
    }

    /// <summary>The next connection the client opens.</summary>
    public Task<ServerSide> AcceptAsync() => accepted.Reader.ReadAsync().AsTask().Within();

    public async ValueTask DisposeAsync()
    {
        // Aborting first releases the handlers parked on Finished; StopAsync would otherwise wait
        // for their requests.
        lock (all)
            foreach (var side in all) side.Abort();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>The server's end of one connection.</summary>
public sealed class ServerSide(WebSocket socket)
{
    /// <summary>
    /// Asynchronous continuations keep Abort from running a parked handler inline, which matters in
    /// DisposeAsync, where Abort is called under the lock.
    /// </summary>
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Finished => finished.Task;

    public WebSocketCloseStatus? CloseStatus { get; private set; }

    /// <summary>The next text frame, or null when the client closed.</summary>
    public async Task<JsonObject?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        // One message may come in several reads, so the pieces are gathered until EndOfMessage: a
        // 100 KB text needs at least two passes through the 64 KB buffer.
        using var frame = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None).Within();
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Only the status is recorded and no close frame goes back, so the test ends the
                // connection with Abort.
                CloseStatus = result.CloseStatus;
                return null;
            }
            frame.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return (JsonObject)JsonNode.Parse(frame.ToArray())!;
        }
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    public Task SendAsync(JsonObject frame) => SendAsync(frame.ToJsonString());

    public Task SendAsync(byte[] utf8) =>
        socket.SendAsync(utf8, WebSocketMessageType.Text, true, CancellationToken.None).Within();

    /// <summary>Answers a request with its reply tag, echoing the request id.</summary>
    public Task ReplyAsync(JsonObject request, JsonObject? scriptData = null, JsonObject? error = null, string? userId = null)
    {
        var reply = new JsonObject
        {
            ["@class"] = Zelt.Protocol.FrameTags.ResponseTagFor(request["@class"]!.GetValue<string>()),
            ["requestId"] = request["requestId"]!.GetValue<string>(),
        };
        if (userId is not null) reply["userId"] = userId;
        // A reply without data still carries an empty scriptData object, while userId and error
        // are left out unless given.
        reply["scriptData"] = scriptData ?? new JsonObject();
        if (error is not null) reply["error"] = error;
        return SendAsync(reply);
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort()
    {
        socket.Abort();
        finished.TrySetResult();
    }
}

public static class TestWaits
{
    /// <summary>A guard against a hung test; not a synchronisation device.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Guard);

    public static Task Within(this Task task) => task.WaitAsync(Guard);

    /// <summary>
    /// A ValueTask may be consumed only once, so it becomes a Task before the timed wait.
    /// </summary>
    public static Task<T> Within<T>(this ValueTask<T> task) => task.AsTask().WaitAsync(Guard);
}
