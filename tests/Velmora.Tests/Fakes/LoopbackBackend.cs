/*
 * Runs a small web server in the test process, so a real socket client can be tested against
 * scripted replies. StartAsync builds the server, starts it and fills in Url; each connection then
 * runs its own Serve loop. The loop joins message fragments, queues the parsed request in
 * Received, asks Answer for a body and sends it back with the matching tag and request id. Answer
 * runs on server threads, not on the test's thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelt.Protocol;

namespace Velmora.Tests.Fakes;

/// <summary>A loopback WebSocket endpoint at /ws that answers every request frame through a handler.</summary>
public sealed class LoopbackBackend : IAsyncDisposable
{
    /// <summary>A guard against a hung test; not a synchronisation device.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly WebApplication app;

    private LoopbackBackend(WebApplication app) => this.app = app;

    /// <summary>
    /// Set by StartAsync once the port is known; an instance reaches callers only after that.
    /// </summary>
    public Uri Url { get; private set; } = null!;

    /// <summary>Every request frame received, in order.</summary>
    public ConcurrentQueue<JsonObject> Received { get; } = new();

    /// <summary>Makes the reply's "scriptData", "error" and "userId" for a request; the tag and id are added.</summary>
    public Func<JsonObject, JsonObject> Answer { get; set; } = _ => new JsonObject { ["scriptData"] = new JsonObject() };

    public static async Task<LoopbackBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so tests running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        // Created before the route is mapped, because the handler below captures it to reach
        // Serve.
        var server = new LoopbackBackend(builder.Build());
        server.app.UseWebSockets();
        server.app.Map("/ws", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The socket lives only as long as this request handler, so the handler must wait for
            // the loop to end.
            await server.Serve(socket);
        });
        await server.app.StartAsync();
        // Read after the start, since the chosen port is not known earlier.
        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = new Uri(address.Replace("http://", "ws://") + "/ws");
        return server;
    }

    private async Task Serve(WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        using var frame = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result;
            // A connection that drops without a close handshake ends the loop quietly instead of
            // failing the handler.
            try { result = await socket.ReceiveAsync(buffer, CancellationToken.None); }
            catch (WebSocketException) { return; }
            if (result.MessageType == WebSocketMessageType.Close) return;
            frame.Write(buffer, 0, result.Count);
            // A message longer than the 64 KB buffer, or sent in fragments, arrives in several
            // reads and is parsed only when complete.
            if (!result.EndOfMessage) continue;
            var request = (JsonObject)JsonNode.Parse(frame.ToArray())!;
            // Emptying the stream also moves its position back to 0, so the next message starts
            // clean.
            frame.SetLength(0);
            Received.Enqueue(request);
            var reply = Answer(request);
            // Written after Answer returns, so these two values replace any that the handler set
            // itself.
            reply["@class"] = FrameTags.ResponseTagFor(request["@class"]!.GetValue<string>());
            reply["requestId"] = request["requestId"]!.GetValue<string>();
            await socket.SendAsync(Encoding.UTF8.GetBytes(reply.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
