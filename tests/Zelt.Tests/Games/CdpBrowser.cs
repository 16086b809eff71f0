/*
 * Starts a headless Chromium with a throwaway profile and exchanges JSON messages with it over its
 * DevTools WebSocket. StartAsync reads the socket address from the browser's error output,
 * connects, starts ReadLoopAsync and then attaches to the first page, whose session ID later
 * commands carry. SendAsync files a waiter under the command's ID and the read loop completes it
 * when the reply comes; NextEvent waits in the same way under an event name. DisposeAsync closes
 * the socket, kills the browser and deletes the profile. ClientWebSocket takes one send at a time,
 * so start a command only after the previous send has finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Zelt.Tests.Games;

/// <summary>A headless Chromium driven over the DevTools protocol, attached to its first page.</summary>
public sealed class CdpBrowser : IAsyncDisposable
{
    /// <summary>
    /// Limits each wait for a startup line, a command's reply or an event, so a stuck browser ends
    /// in a TimeoutException and not a hung test run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Keyed by command ID. SendAsync adds the entry and the read loop removes it when the reply
    /// with that ID arrives.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> waiting = new();
    /// <summary>
    /// Keyed by event name. The entry is removed when the event fires, so a waiter serves one
    /// event; callers that arm the same name before then share one task.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> events = new();
    private long nextId;
    /// <summary>
    /// Null until StartAsync has attached to the page, so commands sent before that must be
    /// browser-level.
    /// </summary>
    private string? sessionId;
    private Task? reader;

    private CdpBrowser(Process process, string profile) { this.process = process; this.profile = profile; }

    /// <summary>The browser binary: /usr/bin/chromium or a Chromium/Chrome on PATH; null when none is installed.</summary>
    public static string? Find()
    {
        // The fixed path wins. After it, PATH directories are tried in order, and within each
        // directory the three names in order.
        if (File.Exists("/usr/bin/chromium")) return "/usr/bin/chromium";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public static async Task<CdpBrowser> StartAsync(string binary)
    {
        // A new GUID per browser keeps instances running side by side out of each other's profile,
        // and lets disposal delete the directory whole.
        var profile = Path.Combine(Path.GetTempPath(), "zelt-chromium-" + Guid.NewGuid().ToString("n"));
        Directory.CreateDirectory(profile);
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 makes the browser pick a free port itself, which is why the address has to be
        // read from its output below.
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                     "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0", "about:blank" })
            psi.ArgumentList.Add(a);
        // Chromium refuses to start as root while its sandbox is on, as happens in many
        // containers.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        var process = Process.Start(psi) ?? throw new InvalidOperationException("chromium did not start");
        var browser = new CdpBrowser(process, profile);
        try
        {
            string? endpoint = null;
            while (endpoint is null)
            {
                // Lines before the marker are skipped. A null line means the stream ended, so the
                // browser has exited; the time limit applies to each line, not to the whole start.
                var line = await process.StandardError.ReadLineAsync().WaitAsync(Guard)
                           ?? throw new InvalidOperationException("chromium exited before it opened DevTools");
                const string marker = "DevTools listening on ";
                if (line.StartsWith(marker, StringComparison.Ordinal)) endpoint = line[marker.Length..].Trim();
            }
            // Both pipes must be drained for as long as the browser runs, or a full pipe buffer
            // would block it when it writes.
            _ = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            await browser.socket.ConnectAsync(new Uri(endpoint), CancellationToken.None);
            // The loop has to run before the first command, since nothing else completes the
            // replies that SendAsync waits for.
            browser.reader = Task.Run(browser.ReadLoopAsync);
            var targets = await browser.SendAsync("Target.getTargets", null, browserLevel: true);
            var page = targets["targetInfos"]!.AsArray().First(t => t!["type"]!.GetValue<string>() == "page")!;
            // With flatten set, page commands travel over this same socket and are told apart by
            // the sessionId field that SendAsync adds.
            var attached = await browser.SendAsync("Target.attachToTarget",
                new JsonObject { ["targetId"] = page["targetId"]!.GetValue<string>(), ["flatten"] = true }, browserLevel: true);
            browser.sessionId = attached["sessionId"]!.GetValue<string>();
            return browser;
        }
        catch
        {
            // Any failure after the process has started still kills it and removes the profile
            // before the exception goes on.
            await browser.DisposeAsync();
            throw;
        }
    }

    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, bool browserLevel = false)
    {
        var id = Interlocked.Increment(ref nextId);
        var msg = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (!browserLevel) msg["sessionId"] = sessionId;
        // Runs the caller's continuation away from the read loop; run inline, it would hold up the
        // reading of further messages.
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, because the reply can arrive before the send call returns
        // and would then find no waiter.
        waiting[id] = tcs;
        await socket.SendAsync(Encoding.UTF8.GetBytes(msg.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var reply = await tcs.Task.WaitAsync(Guard);
        if (reply["error"] is { } error) throw new InvalidOperationException($"{method}: {error.ToJsonString()}");
        return reply["result"]?.AsObject() ?? new JsonObject();
    }

    /// <summary>Completes with the next event of that name (arm it before the action that fires it).</summary>
    public Task<JsonObject> NextEvent(string method) =>
        events.GetOrAdd(method, _ => new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously)).Task.WaitAsync(Guard);

    /// <summary>Evaluates an expression in the page, awaiting a promise; returns its value.</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        var r = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["awaitPromise"] = true, ["returnByValue"] = true });
        // An exception thrown in the page comes back in an otherwise successful reply, so the
        // error check in SendAsync does not see it.
        if (r["exceptionDetails"] is { } ex) throw new InvalidOperationException("page script failed: " + ex.ToJsonString());
        // Null when the expression gives undefined or null.
        return r["result"]?["value"];
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 16];
        var ms = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // A message longer than the 64 KiB buffer arrives in several reads, so the pieces
                // are gathered until EndOfMessage and only then parsed.
                ms.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var node = JsonNode.Parse(ms.ToArray())!.AsObject();
                ms.SetLength(0);
                // Replies carry an ID and events carry a method. An event that nobody has armed is
                // dropped, which is why NextEvent must be called before the action that fires it.
                if (node["id"] is { } idNode && waiting.TryRemove(idNode.GetValue<long>(), out var tcs)) tcs.TrySetResult(node);
                else if (node["method"]?.GetValue<string>() is { } method && events.TryRemove(method, out var ev)) ev.TrySetResult(node["params"]?.AsObject() ?? new JsonObject());
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        finally
        {
            // Commands still waiting fail at once when the connection ends, without sitting out
            // the full time limit.
            foreach (var w in waiting.Values) w.TrySetException(new WebSocketException("DevTools connection closed"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { if (socket.State == WebSocketState.Open) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
        catch (Exception) { /* the browser may be gone */ }
        socket.Dispose();
        // The whole process tree has to be gone before the profile is deleted below, because
        // Chromium's child processes also use it.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (Exception) { /* already exited */ }
        process.Dispose();
        if (reader is not null) await Task.WhenAny(reader, Task.CompletedTask);
        try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
