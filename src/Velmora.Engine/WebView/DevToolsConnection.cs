using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Engine.WebView;

/// <summary>
/// One DevTools protocol socket: commands with replies matched by id, and events handed to a
/// listener on the socket's reader thread. Commands of a page session carry its session id.
/// </summary>
internal sealed class DevToolsConnection : IAsyncDisposable
{
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket socket = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> waiting = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private long nextId;
    private Task? reader;

    /// <summary>Events: method, parameters, session id (null for the browser's own).</summary>
    public event Action<string, JsonObject, string?>? EventReceived;

    /// <summary>Raised once when the socket closes or fails.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => socket.State == WebSocketState.Open;

    public async Task ConnectAsync(Uri endpoint, CancellationToken cancel)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
        reader = Task.Run(ReadLoopAsync);
    }

    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        var id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) message["sessionId"] = sessionId;
        var reply = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[id] = reply;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await sendLock.WaitAsync(stop.Token).ConfigureAwait(false);
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false); }
        catch
        {
            waiting.TryRemove(id, out _);
            throw;
        }
        finally { sendLock.Release(); }
        JsonObject answer;
        try { answer = await reply.Task.WaitAsync(CommandTimeout).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            waiting.TryRemove(id, out _);
            throw new TimeoutException($"{method} got no answer from the browser within {CommandTimeout.TotalSeconds:0} s");
        }
        if (answer["error"] is JsonObject error)
            throw new DevToolsException(method, error["message"]?.GetValue<string>() ?? error.ToJsonString());
        return answer["result"] as JsonObject ?? new JsonObject();
    }

    /// <summary>Sends without waiting for the answer; failures are only logged.</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null) =>
        _ = SendAsync(method, parameters, sessionId).ContinueWith(
            t => { if (IsOpen && !stop.IsCancellationRequested) Log.Warning($"Web view: {method} failed: {t.Exception?.GetBaseException().Message}"); },
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        var why = "the browser closed the connection";
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                JsonObject? node;
                try { node = JsonNode.Parse(message.GetBuffer().AsSpan(0, (int)message.Length)) as JsonObject; }
                catch (System.Text.Json.JsonException) { node = null; }
                message.SetLength(0);
                if (node is null) continue;
                if (node["id"] is JsonValue idValue && idValue.TryGetValue<long>(out var id))
                {
                    if (waiting.TryRemove(id, out var reply)) reply.TrySetResult(node);
                }
                else if (node["method"]?.GetValue<string>() is { } method)
                {
                    try { EventReceived?.Invoke(method, node["params"] as JsonObject ?? new JsonObject(), node["sessionId"]?.GetValue<string>()); }
                    catch (Exception e) { Log.Warning($"Web view: handling {method} failed: {e.Message}"); }
                }
            }
        }
        catch (OperationCanceledException) { why = "closed"; }
        catch (WebSocketException e) { why = e.Message; }
        catch (ObjectDisposedException) { why = "closed"; }
        finally
        {
            foreach (var w in waiting.Values) w.TrySetException(new WebSocketException("the DevTools connection closed"));
            waiting.Clear();
            Closed?.Invoke(why);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException) { }
        stop.Cancel();
        socket.Dispose();
        if (reader is not null)
        {
            try { await reader.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch (TimeoutException) { }
        }
        stop.Dispose();
        sendLock.Dispose();
    }
}

public sealed class DevToolsException(string method, string message) : Exception($"{method}: {message}");
