/*
 * Runs one background loop that connects, restores the remembered sign-ins, opens the client for
 * requests and, when the socket drops, waits and starts over. Send hands a request to SendOn while
 * the connection is open; otherwise it parks the request in queued until OpenForRequests sends it
 * or its timer expires. Sent requests sit in pending, and replies, timeouts, send failures and
 * drops all end in Complete, where removing the entry decides which outcome counts. The gate lock
 * guards the current connection, the queue and the remembered sessions. Start must be called
 * before a request can reach the server.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Zelt.Protocol;

namespace Zelt.Client;

/// <summary>
/// One socket to the Zelt server. Sends requests and matches replies by "requestId", dispatches pushed
/// messages through <see cref="MessageRegistry"/>, reconnects with backoff after a drop.
/// Every request completes exactly once: with the server's reply, or with an error reply made here
/// (see <see cref="ErrorShapes"/>: "TIMEOUT", "NOT_CONNECTED", "CONNECTION_LOST", "BAD_REPLY").
/// Every completion and listener runs through <see cref="ZeltClientOptions.Post"/>.
/// Requests made while the socket is down wait for it (up to <see cref="ZeltClientOptions.QueueTimeout"/>) and go out
/// after the session is restored; a player session is restored with the latest resume token the server gave.
/// </summary>
public sealed class ZeltClient : IRequestSender, IAsyncDisposable
{
    private readonly ZeltClientOptions options;
    private readonly string deviceId;
    private readonly string deviceOS;
    private readonly ConcurrentDictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Held for changes to current, queued, loop, waitCancel and the two sessions. The flags
    /// available and playerAuthenticated are also written under it, but are volatile so that the
    /// properties can read them without the lock.
    /// </summary>
    private readonly object gate = new();
    private long nextRequestId;
    /// <summary>
    /// Together with the counter this makes ids such as "3f9c0a7be412-1": twelve hex digits drawn
    /// per client, then a number that starts at 1.
    /// </summary>
    private readonly string idPrefix = Guid.NewGuid().ToString("N")[..12] + "-";
    private Connection? current;
    /// <summary>
    /// Set only while WaitAsync is in its delay; cancelling it ends the delay early.
    /// </summary>
    private CancellationTokenSource? waitCancel;
    private Task? loop;
    private volatile bool available;
    private volatile bool playerAuthenticated;
    /// <summary>
    /// 1 asks RunAsync to skip or cut short its delay. Reading it swaps it back to 0, so a request
    /// is used up once.
    /// </summary>
    private int reconnectRequested;
    private volatile ConnectionState state;
    /// <summary>
    /// The wire form of the last accepted device sign-in, without its request id; null means there
    /// is none to restore.
    /// </summary>
    private JsonObject? deviceSession;
    private JsonObject? playerSession;
    private readonly List<Queued> queued = [];
    private long framesSent;

    public ZeltClient(ZeltClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Post);
        if (options.Url.Scheme is not ("ws" or "wss"))
            throw new ArgumentException("the address must be ws:// or wss://", nameof(options));
        if (options.MaxFrameBytes <= 0) throw new ArgumentOutOfRangeException(nameof(options), "MaxFrameBytes must be positive");
        this.options = options;
        // Without a configured id, each new client presents itself as a new device.
        deviceId = options.DeviceId ?? Guid.NewGuid().ToString("N");
        deviceOS = options.DeviceOS ?? DefaultOS();
    }

    /// <summary>Connected and ready for requests.</summary>
    public bool Available => available;

    /// <summary>A player sign-in on this client succeeded and the session has not been lost since.</summary>
    public bool PlayerAuthenticated => playerAuthenticated;

    public ConnectionState State => state;

    /// <summary>Request frames written to a socket so far, restores included.</summary>
    public long FramesSent => Interlocked.Read(ref framesSent);

    /// <summary>Requests waiting for the connection.</summary>
    public int QueuedCount { get { lock (gate) return queued.Count; } }

    /// <summary>Raised on a socket thread when a reconnect could not restore the player's session (the token was refused).</summary>
    public event Action? PlayerSessionLost;

    /// <summary>Raised on a socket thread when <see cref="State"/> changes.</summary>
    public event Action<ConnectionState>? StateChanged;

    /// <summary>Starts connecting; returns at once. Requests before the socket is ready wait for it.</summary>
    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping.IsCancellationRequested, this);
            // The test and the assignment share the lock, so two callers cannot start two loops; a
            // repeated call changes nothing.
            loop ??= Task.Run(() => RunAsync(stopping.Token));
        }
    }

    /// <summary>Drops the current socket (if any) and connects again at once, without waiting out a delay.</summary>
    public void Reconnect()
    {
        Connection? conn;
        lock (gate)
        {
            conn = current;
            if (conn is not null) available = false; // requests from now on wait for the new socket
            // Set before the wait is cancelled: the loop reads the flag when it wakes, and without
            // it would take the wake-up for an expired delay and double the next one.
            Interlocked.Exchange(ref reconnectRequested, 1);
            waitCancel?.Cancel();
        }
        // The abort makes the receive loop fail and drop the connection, which completes the
        // requests still in flight on it.
        conn?.Socket.Abort();
    }

    public void Send(RequestFrame request, Action<JsonObject> onReply)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onReply);
        Connection? conn;
        var refuse = false;
        // Choosing between queue and socket under the lock keeps a request from slipping into the
        // queue after OpenForRequests has emptied it or DisposeAsync has drained it.
        lock (gate)
        {
            conn = current;
            if (!available || conn is null)
            {
                refuse = stopping.IsCancellationRequested || options.QueueTimeout <= TimeSpan.Zero;
                if (!refuse)
                {
                    var q = new Queued(request, onReply);
                    queued.Add(q);
                    // The infinite period makes this a one-shot timer, and its callback needs the
                    // lock held here, so it cannot act before Timer is set. RequestTimeout starts
                    // only when the request is sent: with 10 s for each setting, an answer can
                    // take about 20 s.
                    q.Timer = options.Time.CreateTimer(_ => ExpireQueued(q), null, options.QueueTimeout, Timeout.InfiniteTimeSpan);
                    return;
                }
            }
        }
        if (refuse)
        {
            var reply = ErrorReply(request, null, ErrorShapes.NotConnected);
            options.Post(() => onReply(reply));
            return;
        }
        SendOn(conn!, request, onReply, restoring: false);
    }

    private void ExpireQueued(Queued q)
    {
        // Whoever takes the entry out of the list answers it. If OpenForRequests or DisposeAsync
        // came first, Remove returns false and the late timer does nothing.
        lock (gate)
            if (!queued.Remove(q)) return;
        q.Timer?.Dispose();
        var reply = ErrorReply(q.Request, null, ErrorShapes.NotConnected);
        options.Post(() => q.OnReply(reply));
    }

    /// <summary>
    /// Opens the connection for requests and sends what waited for it first, in the order it was asked for:
    /// both under the lock, so no new request overtakes a waiting one.
    /// </summary>
    private void OpenForRequests(Connection conn)
    {
        lock (gate)
        {
            // The socket may have dropped during the restore; the queue then stays as it is for
            // the next connection.
            if (current != conn) return;
            foreach (var q in queued)
            {
                q.Timer?.Dispose();
                SendOn(conn, q.Request, q.OnReply, restoring: false);
            }
            queued.Clear();
            available = true;
        }
    }

    /// <summary>Forgets the remembered device and player sign-ins, so a reconnect starts without a session.</summary>
    public void ForgetSession()
    {
        lock (gate)
        {
            deviceSession = null;
            playerSession = null;
            playerAuthenticated = false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? running;
        lock (gate)
        {
            // Only the first call shuts the client down; a later one returns at once, without
            // waiting for the first to finish.
            if (stopping.IsCancellationRequested) return;
            // Cancelling under the lock pairs with the checks in ConnectAsync and WaitAsync:
            // either they see the cancellation, or the socket or delay they have registered is
            // ended here.
            stopping.Cancel();
            waitCancel?.Cancel();
            current?.Socket.Abort();
            running = loop;
        }
        if (running is not null)
        {
            try { await running.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        // The loop has ended by now, so no new connection can appear while the remaining requests
        // are answered, first the sent ones and then the queued ones.
        FailPending(null, ErrorShapes.ConnectionLost);
        List<Queued> left;
        lock (gate) { left = [.. queued]; queued.Clear(); }
        foreach (var q in left)
        {
            q.Timer?.Dispose();
            var reply = ErrorReply(q.Request, null, ErrorShapes.ConnectionLost);
            options.Post(() => q.OnReply(reply));
        }
        SetState(ConnectionState.Stopped);
        stopping.Dispose();
    }

    private void SendOn(Connection conn, RequestFrame request, Action<JsonObject> onReply, bool restoring)
    {
        // a request that carries its own id keeps it: a money request sent again after a reconnect is
        // answered once by the server; fresh ids are unique across runs, since the server keys by them
        var id = request.RequestId is { Length: > 0 } own && !restoring
            ? own
            : idPrefix + Interlocked.Increment(ref nextRequestId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A request sent again under its own id takes the place of the earlier one, whose caller
        // is answered first. Without this the older entry would be overwritten and its callback
        // would never run.
        if (pending.TryGetValue(id, out var twin)) Complete(twin, ErrorReply(twin.Request, twin.Id, ErrorShapes.ConnectionLost));
        var wire = request.ToWire(id);
        if (request is DeviceAuthenticationRequest)
        {
            // Fills in only what is missing, so an id set by the caller or carried by a restored
            // session is kept.
            if (BackendData.AsString(wire["deviceId"]) is null) wire["deviceId"] = deviceId;
            if (BackendData.AsString(wire["deviceOS"]) is null) wire["deviceOS"] = deviceOS;
        }
        var p = new Pending(id, request, wire, onReply, conn, restoring);
        // Registered before the timer and the write start, because either can complete the request
        // and Complete ignores an entry that is not in pending.
        pending[id] = p;
        p.Timer = options.Time.CreateTimer(s => Expire((Pending)s!), p, options.RequestTimeout, Timeout.InfiniteTimeSpan);
        // The request can complete before Timer is assigned, and Complete then finds nothing to
        // dispose; Done tells this side to do it.
        if (p.Done) p.Timer.Dispose();
        _ = SendFrameAsync(conn, wire, p);
    }

    private async Task SendFrameAsync(Connection conn, JsonObject wire, Pending p)
    {
        var bytes = Encoding.UTF8.GetBytes(wire.ToJsonString());
        try
        {
            // A WebSocket allows one outstanding send at a time. The inner try begins only after
            // the lock is taken, so a cancelled wait does not release a lock it never held.
            await conn.SendLock.WaitAsync(conn.Closed.Token).ConfigureAwait(false);
            try
            {
                await conn.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, conn.Closed.Token).ConfigureAwait(false);
                Interlocked.Increment(ref framesSent);
            }
            finally { conn.SendLock.Release(); }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Complete(p, ErrorReply(p.Request, p.Id, ErrorShapes.ConnectionLost));
        }
    }

    private void Expire(Pending p) => Complete(p, ErrorReply(p.Request, p.Id, ErrorShapes.Timeout));

    private void Complete(Pending p, JsonObject reply)
    {
        // Matches id and object together, so an outcome for an earlier request cannot remove a
        // newer one under the same id. When a reply and a timeout race, the second one returns
        // here.
        if (!pending.TryRemove(new KeyValuePair<string, Pending>(p.Id, p))) return;
        p.Done = true;
        p.Timer?.Dispose();
        // Done before the callback, so code reacting to a sign-in already finds
        // PlayerAuthenticated up to date.
        Remember(p, reply);
        // A restore's callback only completes a task that the connection loop awaits. Going
        // through Post would make reconnecting depend on the owner running its callbacks.
        if (p.Restoring) p.OnReply(reply);
        else options.Post(() => p.OnReply(reply));
    }

    /// <summary>Keeps the device sign-in and the player's latest resume token so a new socket can carry the same session.</summary>
    /// <remarks>
    /// A fresh device sign-in (what start-up, logout and restart do) also forgets the player: the player is signed
    /// in after the device. Any successful reply that carries a resume token (sign-in, registration) makes that
    /// token the one a reconnect uses; a "LOGOUT" forgets it. The token lives in memory only, never on disk or in a log.
    /// </remarks>
    private void Remember(Pending p, JsonObject reply)
    {
        var ok = reply[FrameTags.ErrorField] is null;
        var token = ok ? BackendData.AsString(reply[FrameTags.ResumeTokenField]) : null;
        // Requests other than sign-ins change the session only when they succeed, and then only by
        // carrying a token or by being a logout.
        if (p.Request is not (DeviceAuthenticationRequest or AuthenticationRequest))
        {
            if (!ok) return;
            lock (gate)
            {
                if (token is not null)
                {
                    playerSession = ResumeSession(token);
                    playerAuthenticated = true;
                }
                else if (p.Request is EventRequest { EventKey: "LOGOUT" })
                {
                    playerSession = null;
                    playerAuthenticated = false;
                }
            }
            return;
        }
        // Taken from the wire form because that includes the device fields SendOn filled in;
        // cloned so that removing the id leaves the sent frame untouched.
        var session = (JsonObject)p.Wire.DeepClone();
        session.Remove(FrameTags.RequestIdField);
        lock (gate)
        {
            switch (p.Request)
            {
                case DeviceAuthenticationRequest when ok:
                    deviceSession = session;
                    // A restored device sign-in keeps the player session, which
                    // RestoreSessionAsync sends next and a later reconnect may need again.
                    if (!p.Restoring)
                    {
                        playerSession = null;
                        playerAuthenticated = false;
                    }
                    break;
                case AuthenticationRequest when ok:
                    // A server without resume tokens gets the sign-in itself again.
                    playerSession = token is not null ? ResumeSession(token) : session;
                    playerAuthenticated = true;
                    break;
                // Only an answer from the server makes the client forget the player. A timeout or
                // a lost connection says nothing about the credentials, so the session stays for
                // the next reconnect.
                case AuthenticationRequest when !IsClientError(reply):
                    playerSession = null;
                    playerAuthenticated = false;
                    break;
            }
        }
    }

    private static JsonObject ResumeSession(string token) => new()
    {
        [FrameTags.ClassField] = FrameTags.AuthenticationRequest,
        [FrameTags.ResumeTokenField] = token,
    };

    /// <summary>
    /// Recognises the error codes this client uses for its own replies, read from the "error"
    /// object nested inside the reply's error field.
    /// </summary>
    private static bool IsClientError(JsonObject reply) =>
        reply[FrameTags.ErrorField] is JsonObject e && e["error"] is JsonObject inner
        && BackendData.AsString(inner["errorCode"]) is ErrorShapes.Timeout or ErrorShapes.NotConnected or ErrorShapes.ConnectionLost or ErrorShapes.BadReply;

    /// <summary>
    /// A null connection selects all pending requests, as on disposal. Values is a snapshot, so
    /// Complete can remove entries during the loop.
    /// </summary>
    private void FailPending(Connection? conn, string errorCode)
    {
        foreach (var p in pending.Values)
            if (conn is null || p.Connection == conn)
                Complete(p, ErrorReply(p.Request, p.Id, errorCode));
    }

    private static JsonObject ErrorReply(RequestFrame request, string? id, string errorCode) =>
        request.CreateErrorReply(id, ErrorShapes.ClientError(request.ClassTag, ErrorShapes.MessageFor(errorCode), errorCode));

    /// <summary>
    /// A delay that runs out doubles the next one up to the maximum, and a successful connect
    /// resets it. With an initial 1 s and a cap of 5 s, failed attempts are followed by waits of 1,
    /// 2, 4, 5 and 5 s.
    /// </summary>
    private async Task RunAsync(CancellationToken ct)
    {
        var delay = options.InitialReconnectDelay;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                SetState(ConnectionState.Connecting);
                var conn = await ConnectAsync(ct).ConfigureAwait(false);
                if (conn is not null)
                {
                    delay = options.InitialReconnectDelay;
                    await RunConnectionAsync(conn, ct).ConfigureAwait(false);
                    if (ct.IsCancellationRequested) break;
                }
                // A Reconnect made while the socket was open or opening goes straight to the next
                // attempt; one made during the wait is picked up after it and resets the delay.
                if (Interlocked.Exchange(ref reconnectRequested, 0) == 1) continue;
                await WaitAsync(delay, ct).ConfigureAwait(false);
                delay = Interlocked.Exchange(ref reconnectRequested, 0) == 1
                    ? options.InitialReconnectDelay
                    : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.MaxReconnectDelay.Ticks));
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // Reached, for example, when a StateChanged listener throws. The wait keeps a
                // repeated error from spinning the loop, and the delay is not doubled on this
                // path. During shutdown the filter lets the exception leave the loop instead.
                options.Log?.Invoke("Zelt connection loop error: " + e.Message);
                await WaitAsync(delay, ct).ConfigureAwait(false);
            }
        }
    }

    private async Task<Connection?> ConnectAsync(CancellationToken ct)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = options.KeepAliveInterval;
        socket.Options.KeepAliveTimeout = options.KeepAliveTimeout;
        options.ConfigureSocket?.Invoke(socket.Options);
        var conn = new Connection(socket);
        lock (gate)
        {
            if (ct.IsCancellationRequested) { socket.Dispose(); return null; }
            // Registered before connecting, so that Reconnect and DisposeAsync can abort an
            // attempt in progress.
            current = conn;
        }
        using var timeout = new CancellationTokenSource(options.ConnectTimeout, options.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        try
        {
            await socket.ConnectAsync(options.Url, linked.Token).ConfigureAwait(false);
            return conn;
        }
        catch (Exception e)
        {
            options.Log?.Invoke($"Zelt connect to {options.Url} failed: {e.Message}");
            // A timeout, an abort and a refused connection all end as null, which RunAsync treats
            // as a failed attempt.
            Drop(conn);
            return null;
        }
    }

    private async Task RunConnectionAsync(Connection conn, CancellationToken ct)
    {
        options.Log?.Invoke($"Zelt connected to {options.Url}");
        // Receiving starts first because the restore below waits for replies that only this loop
        // reads.
        var receiving = ReceiveLoopAsync(conn, ct);
        if (options.RestoreSessionOnReconnect) await RestoreSessionAsync(conn).ConfigureAwait(false);
        // A drop during the restore cancels Closed; the client then stays unavailable and queued
        // requests keep waiting.
        if (!conn.Closed.IsCancellationRequested)
        {
            OpenForRequests(conn);
            SetState(ConnectionState.Connected);
        }
        await receiving.ConfigureAwait(false);
        options.Log?.Invoke($"Zelt connection to {options.Url} closed");
    }

    private async Task RestoreSessionAsync(Connection conn)
    {
        JsonObject? device, player;
        // Read together under the lock, so a ForgetSession on another thread cannot leave a mixed
        // pair.
        lock (gate) (device, player) = (deviceSession, playerSession);
        if (device is null && player is null) return;
        SetState(ConnectionState.Restoring);
        if (device is not null && !await RestoreAsync(conn, device).ConfigureAwait(false)) return;
        // A restore cut off by a drop is not a refusal: no event is raised, and the session is
        // tried again on the next connection.
        if (player is not null && !await RestoreAsync(conn, player).ConfigureAwait(false) && !conn.Closed.IsCancellationRequested)
        {
            options.Log?.Invoke("Zelt player session could not be restored");
            PlayerSessionLost?.Invoke();
        }
    }

    private Task<bool> RestoreAsync(Connection conn, JsonObject session)
    {
        // The task ends with the request, so a timeout or a drop yields false instead of hanging
        // the loop. Asynchronous continuations keep the rest of the restore from running inside
        // the receive loop that delivers the reply.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = (RequestFrame)FrameCodec.Parse(WithId(session));
        SendOn(conn, request, reply => done.TrySetResult(reply[FrameTags.ErrorField] is null), restoring: true);
        return done.Task;
    }

    private static string WithId(JsonObject session)
    {
        var copy = (JsonObject)session.DeepClone();
        // SendOn passes over this id when restoring and assigns a fresh one.
        copy[FrameTags.RequestIdField] = "restore";
        return copy.ToJsonString();
    }

    private async Task ReceiveLoopAsync(Connection conn, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var frame = new MemoryStream();
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var result = await conn.Socket.ReceiveAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(conn, WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
                    break;
                }
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    options.Log?.Invoke("Zelt closing: the server sent a binary frame");
                    await CloseAsync(conn, WebSocketCloseStatus.InvalidMessageType, "text frames only").ConfigureAwait(false);
                    break;
                }
                // Checked before writing and over all fragments of a message: with a limit of 1000
                // bytes, 900 already held and 200 arriving make 1100 and close the socket.
                if (frame.Length + result.Count > options.MaxFrameBytes)
                {
                    options.Log?.Invoke($"Zelt closing: a frame exceeded {options.MaxFrameBytes} bytes");
                    await CloseAsync(conn, WebSocketCloseStatus.MessageTooBig, "frame too large").ConfigureAwait(false);
                    break;
                }
                frame.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // GetBuffer avoids a copy but returns the whole backing array, hence the slice to
                // Length. Handle is done with the bytes before the stream is emptied for the next
                // message.
                Handle(conn, frame.GetBuffer().AsSpan(0, (int)frame.Length));
                frame.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            options.Log?.Invoke("Zelt receive error: " + e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // Runs on every way out of the loop, so requests on a finished socket are failed and a
            // restore in progress stops waiting.
            Drop(conn);
        }
    }

    private void Handle(Connection conn, ReadOnlySpan<byte> utf8)
    {
        Frame parsed;
        try { parsed = FrameCodec.Parse(utf8); }
        catch (FrameFormatException e)
        {
            // A malformed reply that still names its request fails that request at once instead of
            // leaving it to time out.
            if (e.RequestId is not null && pending.TryGetValue(e.RequestId, out var bad) && bad.Connection == conn)
                Complete(bad, ErrorReply(bad.Request, bad.Id, ErrorShapes.BadReply));
            else options.Log?.Invoke("Zelt dropped a frame: " + e.Message);
            return;
        }
        switch (parsed)
        {
            case ResponseFrame response:
                // The connection must match as well, so a reply read from one socket cannot
                // complete a request sent on another.
                if (response.RequestId is { } id && pending.TryGetValue(id, out var p) && p.Connection == conn)
                    Complete(p, response.Json);
                else options.Log?.Invoke($"Zelt dropped a reply to unknown request \"{response.RequestId}\"");
                break;
            case ServerMessage message:
                options.Post(() => MessageRegistry.Dispatch(message));
                break;
            default:
                options.Log?.Invoke($"Zelt dropped a {parsed.ClassTag} frame from the server");
                break;
        }
    }

    private static async Task CloseAsync(Connection conn, WebSocketCloseStatus status, string reason)
    {
        try
        {
            // Sends the close frame without waiting for the server's own, for two seconds at most.
            // A failure can be ignored because the receive loop drops the connection next.
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await conn.Socket.CloseOutputAsync(status, reason, quick.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Ends a connection: it is no longer available and its requests complete with "CONNECTION_LOST".</summary>
    private void Drop(Connection conn)
    {
        lock (gate)
        {
            if (conn.Dropped) return;
            conn.Dropped = true;
            // An older connection that ends late leaves the state of a newer one alone.
            if (current == conn)
            {
                current = null;
                available = false;
                // The remembered player session is kept; a successful restore sets this flag
                // again.
                playerAuthenticated = false;
            }
        }
        // Comes before FailPending: a request registered too late to be failed there finds this
        // token cancelled in SendFrameAsync and completes itself.
        conn.Closed.Cancel();
        conn.Socket.Abort();
        FailPending(conn, ErrorShapes.ConnectionLost);
        conn.Socket.Dispose();
    }

    private async Task WaitAsync(TimeSpan delay, CancellationToken ct)
    {
        CancellationTokenSource cancel;
        lock (gate)
        {
            if (ct.IsCancellationRequested) return;
            cancel = waitCancel = CancellationTokenSource.CreateLinkedTokenSource(ct);
        }
        try
        {
            // The delay starts before the state is announced, so time spent in listeners counts
            // towards it, and code that advances options.Time on seeing the state finds the timer
            // already running.
            var wait = Task.Delay(delay, options.Time, cancel.Token);
            SetState(ConnectionState.WaitingToReconnect);
            await wait.ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        finally
        {
            lock (gate) waitCancel = null;
            cancel.Dispose();
        }
    }

    private void SetState(ConnectionState value)
    {
        // Listeners run on the calling thread and only on a real change; a slow one holds up the
        // connection loop.
        if (state == value) return;
        state = value;
        StateChanged?.Invoke(value);
    }

    private static string DefaultOS() =>
        OperatingSystem.IsWindows() ? "WINDOWS" : OperatingSystem.IsMacOS() ? "MACOS" : OperatingSystem.IsLinux() ? "LINUX" : "DESKTOP";

    private sealed class Connection(ClientWebSocket socket)
    {
        public ClientWebSocket Socket { get; } = socket;
        public SemaphoreSlim SendLock { get; } = new(1, 1);
        public CancellationTokenSource Closed { get; } = new();
        /// <summary>
        /// Read and written under gate, which lets only the first Drop of a connection do the work.
        /// </summary>
        public bool Dropped { get; set; }
    }

    private sealed class Queued(RequestFrame request, Action<JsonObject> onReply)
    {
        public RequestFrame Request { get; } = request;
        public Action<JsonObject> OnReply { get; } = onReply;
        public ITimer? Timer { get; set; }
    }

    private sealed class Pending(string id, RequestFrame request, JsonObject wire, Action<JsonObject> onReply, Connection connection, bool restoring)
    {
        public string Id { get; } = id;
        public RequestFrame Request { get; } = request;
        public JsonObject Wire { get; } = wire;
        public Action<JsonObject> OnReply { get; } = onReply;
        public Connection Connection { get; } = connection;
        public bool Restoring { get; } = restoring;
        public ITimer? Timer { get; set; }
        /// <summary>
        /// Volatile because Complete may set it on another thread while SendOn is still attaching
        /// the timer.
        /// </summary>
        public volatile bool Done;
    }
}
