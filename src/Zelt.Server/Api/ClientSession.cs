using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zelt.Protocol;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>
/// One socket: reads text frames (bounded in size), hands each to the dispatcher, and writes replies and
/// pushed messages through one queue so sends never overlap. Requests run concurrently, up to a limit.
/// </summary>
public sealed class ClientSession
{
    private const int MaxInFlight = 8;
    private const int MaxQueuedFrames = 4096;
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly SessionRegistry _registry;
    private readonly RequestDispatcher _dispatcher;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly int _maxFrameBytes;
    // The writer's wake-up runs on the thread that queued the frame: a reply goes out without a hop
    // to another pool thread (the send itself rarely waits; when it does, the queuing thread moves on).
    private readonly Channel<Outgoing> _outgoing = Channel.CreateBounded<Outgoing>(
        new BoundedChannelOptions(MaxQueuedFrames) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait, AllowSynchronousContinuations = true });
    private readonly SemaphoreSlim _inFlight = new(MaxInFlight);
    private readonly CancellationTokenSource _closing = new();
    private long _lastActivityTicks;
    private int _closeRequested;

    /// <summary>A text frame (<see cref="Text"/> is rented, <see cref="Length"/> bytes of it are the frame) or a close.</summary>
    private readonly record struct Outgoing(byte[]? Text, int Length, WebSocketCloseStatus? Close, string? Reason);

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The frame as UTF-8 JSON (the same bytes as its JSON text) in a rented array.</summary>
    private static Outgoing Utf8(in OutgoingReply frame)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(16 * 1024);
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            frame.WriteTo(writer);
            writer.Flush();
        }
        catch
        {
            writer.Reset(); // a half-written frame must not leak into the next one
            throw;
        }
        var rented = ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(rented);
        var length = buffer.WrittenCount;
        if (buffer.Capacity > 256 * 1024) t_buffer = null; // a huge frame's buffer is not kept
        return new Outgoing(rented, length, null, null);
    }

    public ClientSession(WebSocket socket, string remoteAddress, SessionRegistry registry, RequestDispatcher dispatcher,
        TimeProvider clock, int maxFrameBytes, ILogger log)
    {
        _socket = socket;
        RemoteAddress = remoteAddress;
        _registry = registry;
        _dispatcher = dispatcher;
        _clock = clock;
        _maxFrameBytes = maxFrameBytes;
        _log = log;
        Touch();
    }

    public long SessionId { get; } = Interlocked.Increment(ref s_nextId);
    private static long s_nextId;

    public string RemoteAddress { get; }
    public string? DeviceId { get; private set; }
    public long? PlayerId { get; private set; }
    public string? PlayerKey { get; private set; }
    public bool PlayerIsStaff { get; private set; }
    public DateTimeOffset LastActivity => new(Interlocked.Read(ref _lastActivityTicks), TimeSpan.Zero);
    public bool IsClosing => Volatile.Read(ref _closeRequested) != 0;

    private readonly Lock _bindLock = new();

    /// <summary>A device sign-in starts a fresh device session: any player binding goes.</summary>
    public void BindDevice(string deviceId)
    {
        lock (_bindLock)
        {
            DeviceId = deviceId;
            UnbindPlayerLocked();
        }
    }

    public void BindPlayer(long playerId, string playerKey, bool isStaff)
    {
        lock (_bindLock)
        {
            if (PlayerId == playerId) { PlayerIsStaff = isStaff; return; }
            UnbindPlayerLocked();
            PlayerIsStaff = isStaff;
            PlayerId = playerId;
            PlayerKey = playerKey;
            _registry.AttachPlayer(playerId, this);
        }
    }

    public void UnbindPlayer()
    {
        lock (_bindLock) UnbindPlayerLocked();
    }

    private void UnbindPlayerLocked()
    {
        if (PlayerId is { } old) _registry.DetachPlayer(old, this);
        PlayerId = null;
        PlayerKey = null;
        PlayerIsStaff = false;
    }

    private void Touch() => Interlocked.Exchange(ref _lastActivityTicks, _clock.GetUtcNow().UtcTicks);

    /// <summary>Queues a frame; false when the session is closing or its queue is full.</summary>
    public bool Enqueue(JsonObject frame) => Enqueue((OutgoingReply)frame);

    /// <summary>Queues a reply; false when the session is closing or its queue is full.</summary>
    public bool Enqueue(in OutgoingReply frame)
    {
        if (IsClosing) return false;
        Outgoing text;
        try
        {
            text = Utf8(frame);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A text that cannot be written as JSON (a lone surrogate): say so instead of going silent.
            _log.LogWarning("Session {Id} reply could not be written: {Reason}", SessionId, e.Message);
            text = Utf8(RequestDispatcher.ProtocolError(null, null, "the reply could not be written", "BAD_FRAME"));
        }
        if (_outgoing.Writer.TryWrite(text)) return true;
        ArrayPool<byte>.Shared.Return(text.Text!);
        _log.LogWarning("Session {Id} cannot keep up with its frames; closing it", SessionId);
        RequestClose(WebSocketCloseStatus.PolicyViolation, "too many pending frames");
        return false;
    }

    /// <summary>Sends a close frame after what is queued; the reader stops when the peer answers (or after a grace period).</summary>
    public void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        _outgoing.Writer.TryWrite(new Outgoing(null, 0, status, reason));
        _outgoing.Writer.TryComplete();
        _closing.CancelAfter(CloseGrace);
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        _registry.Add(this);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closing.Token);
        var writer = Task.Run(() => WriteLoopAsync());
        try
        {
            await ReadLoopAsync(linked.Token);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            RequestClose(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e) { _log.LogDebug(e, "Session {Id} socket error", SessionId); }
        finally
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "bye");
            try { await writer.WaitAsync(CloseGrace); } catch (Exception) { /* writer gone or stuck */ }
            if (_socket.State != WebSocketState.Closed) _socket.Abort();
            UnbindPlayer();
            _registry.Remove(this);
        }
    }

    private async Task ReadLoopAsync(CancellationToken ct)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new ArrayBufferWriter<byte>(16 * 1024);
        try
        {
            while (_socket.State == WebSocketState.Open || (_socket.State == WebSocketState.CloseSent && !ct.IsCancellationRequested))
            {
                var r = await _socket.ReceiveAsync(chunk.AsMemory(), ct);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (IsClosing) { message.Clear(); continue; } // drain until the peer answers our close

                if (message.WrittenCount + r.Count > _maxFrameBytes)
                {
                    _log.LogWarning("Session {Id} sent a frame over {Max} bytes; closing", SessionId, _maxFrameBytes);
                    Enqueue(RequestDispatcher.ProtocolError(null, null, $"frame too large (limit {_maxFrameBytes} bytes)", "FRAME_TOO_LARGE"));
                    RequestClose(WebSocketCloseStatus.MessageTooBig, "frame too large");
                    message.Clear();
                    continue;
                }
                message.Write(chunk.AsSpan(0, r.Count));
                if (!r.EndOfMessage) continue;

                Touch();
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    Enqueue(RequestDispatcher.ProtocolError(null, null, "binary frames are not accepted; send JSON text", "BAD_FRAME"));
                    message.Clear();
                    continue;
                }

                RequestFrame? request = null;
                JsonObject? refusal;
                try
                {
                    (request, refusal) = _dispatcher.Read(this, message.WrittenSpan);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Session {Id} request failed", SessionId);
                    refusal = RequestDispatcher.ProtocolError(null, null, "Something went wrong on the server. Please try again.", "SERVER_ERROR");
                }
                message.Clear();
                if (request == null)
                {
                    if (refusal != null) Enqueue(refusal);
                    continue;
                }
                await _inFlight.WaitAsync(ct);
                // Started on this thread: a request that never waits is answered without a hop to another
                // pool thread; one that waits frees the loop to read the next frame.
                _ = AnswerAsync(request, ct);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task AnswerAsync(RequestFrame request, CancellationToken ct)
    {
        try
        {
            var reply = await _dispatcher.HandleAsync(this, request, ct);
            if (!reply.IsEmpty) Enqueue(reply);
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            _log.LogError(e, "Session {Id} request failed", SessionId);
            Enqueue(RequestDispatcher.ProtocolError(null, null, "Something went wrong on the server. Please try again.", "SERVER_ERROR"));
        }
        finally { _inFlight.Release(); }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync())
            {
                if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) break;
                if (item.Close is { } status)
                {
                    using var cts = new CancellationTokenSource(CloseGrace);
                    await _socket.CloseOutputAsync(status, item.Reason, cts.Token);
                    break;
                }
                try
                {
                    await _socket.SendAsync(item.Text.AsMemory(0, item.Length), WebSocketMessageType.Text, true, CancellationToken.None);
                }
                finally
                {
                    if (item.Text != null) ArrayPool<byte>.Shared.Return(item.Text);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log.LogDebug(e, "Session {Id} write ended", SessionId);
            _socket.Abort();
        }
    }
}
