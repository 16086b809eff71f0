using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Zelt.Protocol;

namespace Velmora.Bench.Load;

/// <summary>Drives N clients at once over raw WebSockets, framing with the protocol's codec.</summary>
public static class LoadRunner
{
    public static async Task<LoadResult> RunServerAsync(ServerUnderLoad server, int clients, TimeSpan duration)
    {
        var sockets = new WireClient[clients];
        var signIns = new List<double>[clients];
        var errors = 0L;
        try
        {
            // Connect and sign in everyone first, all at once.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                var c = await WireClient.ConnectAsync(server.Handle.WebSocketAddress);
                sockets[i] = c;
                signIns[i] = [];
                var sw = Stopwatch.StartNew();
                var device = await c.RequestAsync(new DeviceAuthenticationRequest().SetDeviceId($"load-device-{i}").SetDeviceOS("LINUX"));
                var user = await c.RequestAsync(new AuthenticationRequest().SetUserName(server.Emails[i]).SetPassword(ServerUnderLoad.Password));
                signIns[i].Add(sw.Elapsed.TotalMilliseconds);
                if (device is not { HasErrors: false } || user is not { HasErrors: false }) Interlocked.Increment(ref errors);
            }));

            var request = new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance");
            var (requests, latencies, elapsed, loopErrors) = await LoopAsync(sockets, duration, c => c.RequestAsync(request));
            var signInSorted = signIns.SelectMany(x => x).Order().ToList();
            return new LoadResult(server.Name, clients, requests, errors + loopErrors, elapsed,
                LoadResult.Percentile(latencies, 50), LoadResult.Percentile(latencies, 99), LoadResult.Percentile(signInSorted, 50));
        }
        finally
        {
            await Task.WhenAll(sockets.Where(s => s != null).Select(s => s.DisposeAsync().AsTask()));
        }
    }

    public static async Task<LoadResult> RunEchoAsync(Uri address, int clients, TimeSpan duration)
    {
        var sockets = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => WireClient.ConnectAsync(address)));
        try
        {
            // The same frame the server loop sends; the echo comes back as the "reply".
            var request = new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance");
            var (requests, latencies, elapsed, errors) = await LoopAsync(sockets, duration, c => c.EchoAsync(request));
            return new LoadResult("echo", clients, requests, errors, elapsed,
                LoadResult.Percentile(latencies, 50), LoadResult.Percentile(latencies, 99), double.NaN);
        }
        finally
        {
            await Task.WhenAll(sockets.Select(s => s.DisposeAsync().AsTask()));
        }
    }

    private static async Task<(long requests, List<double> sortedLatencies, TimeSpan elapsed, long errors)> LoopAsync(
        WireClient[] sockets, TimeSpan duration, Func<WireClient, Task<ResponseFrame?>> send)
    {
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var perClient = new List<double>[sockets.Length];
        long errors = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.Zero;
        var loops = sockets.Select((c, i) => Task.Run(async () =>
        {
            var mine = perClient[i] = new List<double>(4096);
            await start.Task;
            while (clock.Elapsed < end)
            {
                var t0 = clock.Elapsed;
                var reply = await send(c);
                mine.Add((clock.Elapsed - t0).TotalMilliseconds);
                if (reply == null || reply.HasErrors) Interlocked.Increment(ref errors);
            }
        })).ToArray();
        var began = clock.Elapsed;
        end = began + duration;
        start.SetResult();
        await Task.WhenAll(loops);
        var elapsed = clock.Elapsed - began;
        var all = perClient.SelectMany(x => x).ToList();
        all.Sort();
        return (all.Count, all, elapsed, errors);
    }
}

/// <summary>One raw socket: one request at a time, matched by "requestId".</summary>
public sealed class WireClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    private byte[] _buffer = new byte[64 * 1024];
    private int _next;

    private WireClient(ClientWebSocket ws) => _ws = ws;

    public static async Task<WireClient> ConnectAsync(Uri address)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await ws.ConnectAsync(address, CancellationToken.None);
        return new WireClient(ws);
    }

    public async Task<ResponseFrame?> RequestAsync(RequestFrame request)
    {
        var id = "q" + (++_next);
        await SendAsync(request.ToWire(id).ToJsonString());
        while (true)
        {
            var text = await ReceiveAsync();
            if (text == null) return null;
            if (FrameCodec.Parse(text) is ResponseFrame r && r.RequestId == id) return r;
        }
    }

    /// <summary>Sends the request to an echo endpoint and reads it back (parsed, like a reply).</summary>
    public async Task<ResponseFrame?> EchoAsync(RequestFrame request)
    {
        var id = "q" + (++_next);
        await SendAsync(request.ToWire(id).ToJsonString());
        var text = await ReceiveAsync();
        if (text == null) return null;
        return FrameCodec.Parse(text) is RequestFrame echoed && echoed.RequestId == id
            ? new EventResponse(id, new System.Text.Json.Nodes.JsonObject())
            : null;
    }

    private Task SendAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task<string?> ReceiveAsync()
    {
        var count = 0;
        while (true)
        {
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(count), CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            count += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(_buffer, 0, count);
            if (count == _buffer.Length)
            {
                if (_buffer.Length >= 16 * 1024 * 1024) throw new InvalidOperationException("reply larger than 16 MiB");
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
    }
}
