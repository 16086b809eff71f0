/*
 * Carries DevTools calls and events over two pipe streams, with one long-running reader thread and
 * senders on other threads. SendAsync files a pending reply under a fresh id, writes the command
 * under a lock and awaits the answer. ReadLoop cuts the reply stream into messages, and Handle
 * completes the pending entry or raises EventReceived. Start must run before the first send, and
 * listeners belong before Start, since an event raised with none attached is lost. When the loop
 * ends, it fails the pending replies and then raises Closed.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Engine.WebView;

/// <summary>
/// The DevTools protocol over the browser's pipe: JSON messages, each ended by a NUL byte, written
/// to the browser's command stream and read from its reply stream. Commands have replies matched
/// by id; events go to a listener on the reader thread. Commands of a page session carry its id.
/// The browser ends itself when the command stream closes, so it cannot outlive this process.
/// </summary>
internal sealed class DevToolsConnection : IAsyncDisposable
{
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(30);

    private readonly Stream commands;
    private readonly Stream replies;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> waiting = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private long nextId;
    private Task? reader;
    private volatile bool open;

    public DevToolsConnection(Stream commands, Stream replies)
    {
        this.commands = commands;
        this.replies = replies;
    }

    /// <summary>Events: method, parameters, session id (null for the browser's own).</summary>
    public event Action<string, JsonObject, string?>? EventReceived;

    /// <summary>Raised once when the pipe closes or fails.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => open;

    public void Start()
    {
        open = true;
        reader = Task.Factory.StartNew(ReadLoop, TaskCreationOptions.LongRunning);
    }

    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        if (!open) throw new IOException("the DevTools pipe is closed");
        var id = Interlocked.Increment(ref nextId);
        // A JsonObject can have only one parent, so parameters becomes part of this message and
        // cannot be passed to a second call.
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) message["sessionId"] = sessionId;
        // Without asynchronous continuations, the awaiting caller's code could run inside Handle
        // on the reader thread and hold up later messages.
        var reply = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the write, because the reader may see the answer before WriteAsync
        // returns.
        waiting[id] = reply;
        var text = message.ToJsonString();
        // The extra byte stays zero from allocation and is the terminator: 20 bytes of text give a
        // 21-byte array.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        await sendLock.WaitAsync(stop.Token).ConfigureAwait(false);
        try
        {
            await commands.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            await commands.FlushAsync(stop.Token).ConfigureAwait(false);
        }
        catch
        {
            waiting.TryRemove(id, out _);
            throw;
        }
        finally { sendLock.Release(); }
        JsonObject answer;
        // The 30 seconds start once the command is flushed, so time spent waiting for the lock is
        // not counted.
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

    private void ReadLoop()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        var why = "the browser closed the pipe";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = replies.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                var start = 0;
                // A read may end in mid-message or hold several. For the six bytes {a}, NUL, {b
                // the zero at i = 3 hands over bytes 0 to 2 and moves start to 4; the last two
                // bytes stay in message until a later read brings their terminator.
                for (var i = 0; i < n; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, start, i - start);
                    start = i + 1;
                    Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
                    message.SetLength(0);
                }
                message.Write(buffer, start, n - start);
            }
        }
        catch (IOException e) { why = e.Message; }
        catch (ObjectDisposedException) { why = "closed"; }
        catch (OperationCanceledException) { why = "closed"; }
        finally
        {
            // Cleared before the waiters fail, so a caller that resumes and sends again gets an
            // IOException at once.
            open = false;
            foreach (var w in waiting.Values) w.TrySetException(new IOException("the DevTools pipe closed"));
            waiting.Clear();
            Closed?.Invoke(stop.IsCancellationRequested ? "closed" : why);
        }
    }

    private void Handle(ReadOnlySpan<byte> json)
    {
        JsonObject? node;
        try { node = JsonNode.Parse(json) as JsonObject; }
        catch (System.Text.Json.JsonException) { return; }
        if (node is null) return;
        if (node["id"] is JsonValue idValue && idValue.TryGetValue<long>(out var id))
        {
            // An answer that comes after its command timed out finds no entry here and is dropped.
            if (waiting.TryRemove(id, out var reply)) reply.TrySetResult(node);
        }
        else if (node["method"]?.GetValue<string>() is { } method)
        {
            // A listener's exception is logged here; otherwise it would leave ReadLoop and end the
            // connection.
            try { EventReceived?.Invoke(method, node["params"] as JsonObject ?? new JsonObject(), node["sessionId"]?.GetValue<string>()); }
            catch (Exception e) { Log.Warning($"Web view: handling {method} failed: {e.Message}"); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first, so that the loop's end is reported as "closed" and Post stops logging
        // failures.
        stop.Cancel();
        // closing the command stream is the browser's signal to end
        try { commands.Dispose(); }
        catch (IOException) { }
        if (reader is not null)
        {
            try { await reader.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
            catch (TimeoutException) { }
        }
        try { replies.Dispose(); }
        catch (IOException) { }
        stop.Dispose();
        sendLock.Dispose();
    }
}

/// <summary>
/// Thrown by SendAsync when the browser answers with an error, which sets it apart from a closed
/// pipe (IOException) or a missing answer (TimeoutException).
/// </summary>
public sealed class DevToolsException(string method, string message) : Exception($"{method}: {message}");
