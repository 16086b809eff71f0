using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Zelt.Protocol;

namespace Velmora.Bench.Load;

/// <summary>
/// The load generator (`load-drive`), run in a process of its own: N clients over raw WebSockets,
/// spread over the given addresses, framing with the protocol's codec.
/// </summary>
public static class LoadRunner
{
    public sealed record DriveResult(long Requests, long Errors, double ElapsedSeconds, double P50Ms, double P99Ms,
        double SignInP50Ms, int ReplyBytes, double CpuSeconds);

    /// <summary>
    /// `load-drive --targets ws1[,ws2] --clients N --seconds S --mode server|echo [--rate R]`: prints "RESULT json".
    /// Without a rate every client sends its next request as soon as the last is answered (the peak);
    /// with one, the clients together send R requests a second on a fixed schedule (the latency at that load).
    /// </summary>
    public static async Task<int> RunChildAsync(List<Uri> targets, int clients, double seconds, string mode, double rate = 0)
    {
        var duration = TimeSpan.FromSeconds(seconds);
        var result = mode == "echo"
            ? await RunEchoAsync(targets, clients, duration, rate)
            : await RunServerAsync(targets, clients, duration, rate);
        Console.WriteLine("RESULT " + System.Text.Json.JsonSerializer.Serialize(result, Json));
        return 0;
    }

    public static readonly System.Text.Json.JsonSerializerOptions Json = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Unmeasured load before each measured loop, so both sides run their code fully compiled.</summary>
    public static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    private static readonly EventRequest Balance = new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance");

    public static async Task<DriveResult> RunServerAsync(List<Uri> targets, int clients, TimeSpan duration, double rate = 0)
    {
        var sockets = new WireClient[clients];
        var signIns = new double[clients];
        var errors = 0L;
        try
        {
            // Connect and sign in everyone first, a few at a time (sign-in hashes a password).
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                var c = await WireClient.ConnectAsync(targets[i % targets.Count]);
                sockets[i] = c;
                var sw = Stopwatch.StartNew();
                var device = await c.RequestAsync(new DeviceAuthenticationRequest().SetDeviceId($"load-device-{i}").SetDeviceOS("LINUX"));
                var user = await c.RequestAsync(new AuthenticationRequest().SetUserName(LoadNode.Email(i)).SetPassword(LoadNode.Password));
                signIns[i] = sw.Elapsed.TotalMilliseconds;
                if (device is not { HasErrors: false } || user is not { HasErrors: false }) Interlocked.Increment(ref errors);
            });

            var probe = await sockets[0].RequestRawAsync(Balance);
            await LoopAsync(sockets, Warmup, 0, c => c.RequestAsync(Balance), quiet: true);
            var (requests, latencies, elapsed, loopErrors, cpu) = await LoopAsync(sockets, duration, rate, c => c.RequestAsync(Balance));
            var signInSorted = signIns.Order().ToList();
            return new DriveResult(requests, errors + loopErrors, elapsed.TotalSeconds,
                LoadResult.Percentile(latencies, 50), LoadResult.Percentile(latencies, 99), LoadResult.Percentile(signInSorted, 50),
                probe, cpu);
        }
        finally
        {
            await Task.WhenAll(sockets.Where(s => s != null).Select(s => s.DisposeAsync().AsTask()));
        }
    }

    public static async Task<DriveResult> RunEchoAsync(List<Uri> targets, int clients, TimeSpan duration, double rate = 0)
    {
        var sockets = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => WireClient.ConnectAsync(targets[i % targets.Count])));
        try
        {
            // The same frame the server loop sends; the padded echo comes back as the "reply".
            var probe = await sockets[0].RequestRawAsync(Balance);
            await LoopAsync(sockets, Warmup, 0, c => c.EchoAsync(Balance), quiet: true);
            var (requests, latencies, elapsed, errors, cpu) = await LoopAsync(sockets, duration, rate, c => c.EchoAsync(Balance));
            return new DriveResult(requests, errors, elapsed.TotalSeconds,
                LoadResult.Percentile(latencies, 50), LoadResult.Percentile(latencies, 99), double.NaN, probe, cpu);
        }
        finally
        {
            await Task.WhenAll(sockets.Select(s => s.DisposeAsync().AsTask()));
        }
    }

    private static async Task<(long requests, List<double> sortedLatencies, TimeSpan elapsed, long errors, double cpuSeconds)> LoopAsync(
        WireClient[] sockets, TimeSpan duration, double rate, Func<WireClient, Task<ResponseFrame?>> send, bool quiet = false)
    {
        // Paced: one pacer thread hands out the slots of the whole schedule, slot k at began + k / rate to client
        // k mod N, on time to the microsecond (it spins between slots; a timer's millisecond ticks would release
        // the clients in bursts and measure the bursts). A request whose client was still busy when its slot came
        // counts from its slot, so a slow reply's queueing is not hidden; one whose client waited for the slot
        // counts from when it went out (the generator's own wake-up is not the server's).
        var paced = rate > 0;
        var slots = paced ? sockets.Select(_ => System.Threading.Channels.Channel.CreateUnbounded<TimeSpan>(
            new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true, SingleWriter = true })).ToArray() : null;
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var perClient = new List<double>[sockets.Length];
        long errors = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.Zero;
        var began = TimeSpan.Zero;
        var loops = sockets.Select((c, i) => Task.Run(async () =>
        {
            var mine = perClient[i] = new List<double>(4096);
            await start.Task;
            while (clock.Elapsed < end)
            {
                var t0 = clock.Elapsed;
                if (slots is not null)
                {
                    var reader = slots[i].Reader;
                    if (reader.TryRead(out var due)) t0 = due; // the slot came while the last reply was awaited
                    else
                    {
                        if (!await reader.WaitToReadAsync()) break; // the schedule ended
                        reader.TryRead(out _);
                        t0 = clock.Elapsed;
                    }
                    if (t0 >= end) break;
                }
                var reply = await send(c);
                mine.Add((clock.Elapsed - t0).TotalMilliseconds);
                if (reply == null || reply.HasErrors) Interlocked.Increment(ref errors);
            }
        })).ToArray();
        began = clock.Elapsed;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        end = began + duration;
        Thread? pacer = null;
        if (slots is not null)
        {
            pacer = new Thread(() =>
            {
                var ticksPerSlot = Stopwatch.Frequency / rate;
                var origin = clock.ElapsedTicks;
                for (long k = 0; ; k++)
                {
                    var due = origin + (long)(k * ticksPerSlot);
                    var spin = new SpinWait();
                    while (clock.ElapsedTicks < due) spin.SpinOnce(sleep1Threshold: -1);
                    var at = TimeSpan.FromTicks((long)(due * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency)));
                    if (at >= end) break;
                    slots[k % slots.Length].Writer.TryWrite(at);
                }
                foreach (var s in slots) s.Writer.TryComplete();
            }) { IsBackground = true, Name = "pacer", Priority = ThreadPriority.Highest };
        }
        if (!quiet) Console.WriteLine("LOOP start");
        start.SetResult();
        pacer?.Start();
        await Task.WhenAll(loops);
        pacer?.Join();
        var elapsed = clock.Elapsed - began;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var all = perClient.SelectMany(x => x).ToList();
        all.Sort();
        return (all.Count, all, elapsed, errors, cpu);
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

    /// <summary>One request; the size of its reply frame in bytes.</summary>
    public async Task<int> RequestRawAsync(RequestFrame request)
    {
        var id = "q" + (++_next);
        await SendAsync(request.ToWire(id).ToJsonString());
        var text = await ReceiveAsync() ?? throw new InvalidOperationException("the socket closed");
        return Encoding.UTF8.GetByteCount(text);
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
