using Microsoft.Extensions.Options;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zelt.Protocol;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>The open sessions of this node, and which of them are signed in as which player.</summary>
public sealed class SessionRegistry(TimeProvider clock, IOptions<SessionsOptions> settings, ILogger<SessionRegistry> log)
{
    private readonly ConcurrentDictionary<long, ClientSession> _sessions = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<long, ClientSession>> _byPlayer = new();

    public TimeSpan IdleTimeout => TimeSpan.FromMinutes(settings.Value.IdleTimeoutMinutes);

    public int Count => _sessions.Count;

    public IReadOnlyCollection<ClientSession> All => (IReadOnlyCollection<ClientSession>)_sessions.Values;

    internal void Add(ClientSession s) => _sessions[s.SessionId] = s;

    internal void Remove(ClientSession s) => _sessions.TryRemove(s.SessionId, out _);

    // Attach and detach take one lock: otherwise a detach that empties a player's set could drop it
    // from the map just after an attach on another socket put a session into it.
    private readonly object _playerGate = new();

    internal void AttachPlayer(long playerId, ClientSession s)
    {
        lock (_playerGate)
            _byPlayer.GetOrAdd(playerId, _ => new ConcurrentDictionary<long, ClientSession>())[s.SessionId] = s;
    }

    internal void DetachPlayer(long playerId, ClientSession s)
    {
        lock (_playerGate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var set)) return;
            set.TryRemove(s.SessionId, out _);
            if (set.IsEmpty) _byPlayer.TryRemove(playerId, out _);
        }
    }

    /// <summary>Queues the frame on every local socket of the player; returns how many took it.</summary>
    public int DeliverToPlayer(long playerId, JsonObject frame)
    {
        if (!_byPlayer.TryGetValue(playerId, out var set)) return 0;
        var n = 0;
        foreach (var s in set.Values)
            if (s.Enqueue((JsonObject)frame.DeepClone())) n++;
        return n;
    }

    /// <summary>Queues the frame on every open local socket; returns how many took it.</summary>
    public int DeliverToAll(JsonObject frame)
    {
        var n = 0;
        foreach (var s in _sessions.Values)
            if (!s.IsClosing && s.Enqueue((JsonObject)frame.DeepClone())) n++;
        return n;
    }

    /// <summary>
    /// Tells every session idle for longer than the timeout, with ".ScriptMessage_SessionTimeoutMessage",
    /// and closes it. Returns how many were closed.
    /// </summary>
    public int SweepIdle()
    {
        var now = clock.GetUtcNow();
        var limit = IdleTimeout;
        var closed = 0;
        foreach (var s in _sessions.Values)
        {
            if (s.IsClosing || now - s.LastActivity < limit) continue;
            s.Enqueue(new JsonObject
            {
                [FrameTags.ClassField] = FrameTags.SessionTimeoutMessage,
                [FrameTags.DataField] = new JsonObject
                {
                    ["message"] = "Your session has timed out. Please sign in again.",
                    ["idleMinutes"] = (long)limit.TotalMinutes,
                },
            });
            s.RequestClose(WebSocketCloseStatus.NormalClosure, "session timed out");
            closed++;
        }
        if (closed > 0) log.LogInformation("Closed {Count} idle sessions", closed);
        return closed;
    }
}

/// <summary>Runs the idle sweep periodically; "Sessions:IdleSweepSeconds" = 0 turns it off (tests sweep by hand).</summary>
public sealed class IdleSessionSweeper(SessionRegistry registry, IOptions<SessionsOptions> settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var seconds = settings.Value.IdleSweepSeconds;
        if (seconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) registry.SweepIdle();
        }
        catch (OperationCanceledException) { }
    }
}
