using System.Net.WebSockets;
using Zelt.Protocol;

namespace Zelt.Client;

/// <summary>Settings of a <see cref="ZeltClient"/>.</summary>
public sealed class ZeltClientOptions
{
    /// <summary>The socket address, ws:// or wss://, e.g. ws://127.0.0.1:5080/ws.</summary>
    public required Uri Url { get; init; }

    /// <summary>
    /// Runs every completion callback and message listener. The app passes its main-thread queue; callbacks are
    /// posted in the order their frames arrive and the queue runs them one at a time.
    /// It is called from socket and timer threads, so it must be safe to call from any thread.
    /// </summary>
    public required Action<Action> Post { get; init; }

    /// <summary>The clock for request timeouts and reconnect delays.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How long a request waits for its reply before it completes with a "TIMEOUT" error reply.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a request made while the socket is down waits for the connection before it completes with
    /// "NOT_CONNECTED"; zero fails such requests at once.
    /// </summary>
    public TimeSpan QueueTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long a connection attempt may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The first reconnect delay after a drop or a failed attempt; doubles per failure up to <see cref="MaxReconnectDelay"/>.</summary>
    public TimeSpan InitialReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest frame accepted from the server; a larger one closes the socket (then it reconnects).</summary>
    public int MaxFrameBytes { get; init; } = FrameCodec.DefaultMaxFrameBytes;

    /// <summary>Filled into a device authentication request that has no "deviceId"; a new id per client when null.</summary>
    public string? DeviceId { get; init; }

    /// <summary>Filled into a device authentication request that has no "deviceOS"; the running system when null.</summary>
    public string? DeviceOS { get; init; }

    /// <summary>
    /// After a reconnect, sign the device and the player in again with the last successful authentication
    /// requests before the client reports itself available, so the new socket carries the same session.
    /// </summary>
    public bool RestoreSessionOnReconnect { get; init; } = true;

    /// <summary>How often the socket pings the server; a dead link is noticed after <see cref="KeepAliveTimeout"/> more.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Extra socket settings (headers, certificates, proxy).</summary>
    public Action<ClientWebSocketOptions>? ConfigureSocket { get; init; }

    /// <summary>Diagnostics: connection changes and dropped frames. Never given frame contents.</summary>
    public Action<string>? Log { get; init; }
}
