/*
 * Answers each WebSocket message with the same bytes, stretched to a fixed reply size, so that a
 * load run can be set against the bare transport. RunChildAsync is the child-process entry: it
 * starts the server, reports the address and waits for the parent to leave. StartAsync holds the
 * receive and send loop, and Pad does the stretching.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Bench.Load;

/// <summary>
/// A bare Kestrel WebSocket endpoint that sends every text frame back, padded to the size of the
/// server's reply (a "pad" field before the closing brace): the transport's ceiling for that reply.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EchoServer(WebApplication app, Uri ws)
    {
        _app = app;
        WebSocketAddress = ws;
    }

    public Uri WebSocketAddress { get; }

    /// <summary>`load-echo --reply-bytes N`: runs the echo until stdin closes; prints "READY address".</summary>
    public static async Task<int> RunChildAsync(int replyBytes)
    {
        await using var echo = await StartAsync(replyBytes);
        // Printed only once the server is listening: the parent waits for this prefix and takes
        // the rest of the line as the address to connect to.
        Console.WriteLine("READY " + echo.WebSocketAddress);
        await ChildProcess.ServeUntilParentLeavesAsync();
        return 0;
    }

    public static async Task<EchoServer> StartAsync(int replyBytes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync, from the server's address feature.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        var padHead = Encoding.ASCII.GetBytes(",\"pad\":\"");
        app.Map("/echo", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            // At least as large as the receive buffer, because a frame that cannot be padded is
            // copied whole even when it is longer than replyBytes.
            var reply = new byte[Math.Max(replyBytes, 64 * 1024)];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // A message may arrive in pieces; each is stored behind the last, at
                        // offset count.
                        r = await ws.ReceiveAsync(buffer.AsMemory(count), http.RequestAborted);
                        count += r.Count;
                    } while (!r.EndOfMessage && count < buffer.Length);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        break;
                    }
                    var length = Pad(buffer.AsSpan(0, count), reply, replyBytes, padHead);
                    await ws.SendAsync(reply.AsMemory(0, length), WebSocketMessageType.Text, true, http.RequestAborted);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, new Uri(address.Replace("http://", "ws://").TrimEnd('/') + "/echo"));
    }

    // The frame as received, with ,"pad":"xxx…" before its last '}' so the whole is `size` bytes.
    private static int Pad(ReadOnlySpan<byte> frame, byte[] into, int size, byte[] padHead)
    {
        // The 1 is the closing quote; the final '}' is already part of the frame's length. For
        // size 100 and a 40-byte frame, room is 100 - 40 - 8 - 1 = 51, and 39 + 8 + 51 + 2 bytes
        // make 100.
        var room = size - frame.Length - padHead.Length - 1;
        // A frame that is too long, empty or not ending in '}' goes back unchanged. The empty test
        // must come before the look at the last byte, which would throw on an empty span.
        if (room < 0 || frame.Length == 0 || frame[^1] != (byte)'}')
        {
            frame.CopyTo(into);
            return frame.Length;
        }
        frame[..^1].CopyTo(into);
        var at = frame.Length - 1;
        padHead.CopyTo(into.AsSpan(at));
        at += padHead.Length;
        into.AsSpan(at, room).Fill((byte)'x');
        at += room;
        into[at++] = (byte)'"';
        into[at++] = (byte)'}';
        return at;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
