/*
 * Sends tagged JSON messages to one player's sockets or to all of them, across server nodes when
 * the database is PostgreSQL. PushHub sends through pg_notify while the relay is listening, and
 * otherwise delivers straight to this node's sockets. PostgresPushRelay holds one connection open
 * for LISTEN and passes each payload to PushHub.DeliverLocal, the step both routes end in. The two
 * share the relay reference, set in StartAsync, and its listening flag, which is raised only once
 * the channel name is final and LISTEN has succeeded.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zelt.Protocol;
using Zelt.Server.Api;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Pushes to the player's sockets. On SQLite (one node) it delivers in-process; on PostgreSQL it sends a
/// NOTIFY that every node's listener (this one included) delivers to its own sockets.
/// </summary>
public sealed class PushHub(SessionRegistry sessions, IDatabase db, ServerMetrics metrics, ILogger<PushHub> log) : IPushHub
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and kept below the limit of 8000 bytes that
    /// PostgreSQL sets on a NOTIFY payload by default.
    /// </summary>
    private const int MaxNotifyPayload = 7900;
    internal PostgresPushRelay? Relay { get; set; }

    public Task PushAsync(long playerId, string tag, JsonObject data, CancellationToken ct = default) => SendAsync(playerId, tag, data, ct);

    public Task BroadcastAsync(string tag, JsonObject data, CancellationToken ct = default) => SendAsync(null, tag, data, ct);

    private async Task SendAsync(long? playerId, string tag, JsonObject data, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(tag);
        // Counted once here, where the message is sent; nodes that receive it through the relay do
        // not count it again.
        metrics.Push(tag);
        // While the relay is connecting or reconnecting this is false, and the message reaches
        // only this node's sockets.
        if (Relay is { IsListening: true } relay && db is PostgresDatabase pg)
        {
            // A broadcast has a null "p", which OnNotification reads back as no player. The data
            // is cloned because a JSON node can have only one parent and the caller's object may
            // have one.
            var payload = new JsonObject { ["p"] = playerId, ["t"] = tag, ["d"] = data.DeepClone() }.ToJsonString();
            if (System.Text.Encoding.UTF8.GetByteCount(payload) <= MaxNotifyPayload)
            {
                await using var c = await pg.DataSource.OpenConnectionAsync(ct);
                await using var cmd = new NpgsqlCommand("SELECT pg_notify(@ch, @payload)", c);
                cmd.Parameters.AddWithValue("ch", relay.Channel);
                cmd.Parameters.AddWithValue("payload", payload);
                await cmd.ExecuteNonQueryAsync(ct);
                // This node hears its own notification, so going on to DeliverLocal would deliver
                // the message twice.
                return;
            }
            log.LogWarning("Pushed message {Tag} is too large to fan out; delivering on this node only", tag);
        }
        DeliverLocal(playerId, tag, data);
    }

    /// <summary>Delivers to this node's sockets of the player, or to all of them when no player is named.</summary>
    internal int DeliverLocal(long? playerId, string tag, JsonObject data)
    {
        var frame = new JsonObject
        {
            [FrameTags.ClassField] = tag,
            [FrameTags.DataField] = data.DeepClone(),
        };
        return playerId is { } id ? sessions.DeliverToPlayer(id, frame) : sessions.DeliverToAll(frame);
    }
}

/// <summary>LISTENs on the database's push channel and delivers each notification to local sockets.</summary>
public sealed class PostgresPushRelay(IDatabase db, PushHub hub, ILogger<PostgresPushRelay> log) : BackgroundService
{
    /// <summary>
    /// Volatile because the relay's loop writes it while senders read it on other threads.
    /// </summary>
    private volatile bool _listening;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsListening => _listening;
    public string Channel { get; private set; } = "zelt_push";

    /// <summary>Completes once the first LISTEN is in place (or at once on SQLite).</summary>
    public Task Ready => _ready.Task;

    /// <summary>
    /// The hub learns of the relay before the loop starts, but keeps delivering locally until
    /// IsListening turns true.
    /// </summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        if (db is not PostgresDatabase) _ready.TrySetResult();
        else hub.Relay = this;
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (db is not PostgresDatabase pg) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(pg.ConnectionString);
                await c.OpenAsync(stoppingToken);
                await using (var q = new NpgsqlCommand("SELECT current_schema()", c))
                {
                    var schema = (await q.ExecuteScalarAsync(stoppingToken)) as string ?? "public";
                    // Channels span the whole database, so the schema's name keeps servers in
                    // different schemas apart: "Test-1" gives "zelt_push_test1". The filter also
                    // leaves no quote that could end the quoted name in the LISTEN command.
                    Channel = "zelt_push_" + new string(schema.Where(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_').ToArray()).ToLowerInvariant();
                }
                // Attached before LISTEN, so no notification can arrive without a handler.
                c.Notification += (_, e) => OnNotification(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN \"{Channel}\"", c))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                _listening = true;
                // Has an effect only the first time; after a reconnect the task is complete
                // already.
                _ready.TrySetResult();
                while (!stoppingToken.IsCancellationRequested) await c.WaitAsync(stoppingToken);
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e)
            {
                // Lowered before the pause, so senders turn to local delivery at once. The next
                // round opens a new connection and must LISTEN again, since a subscription ends
                // with its connection.
                _listening = false;
                log.LogWarning(e, "Push listener lost its connection; retrying");
                try { await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken); } catch (OperationCanceledException) { break; }
            }
        }
        _listening = false;
    }

    /// <summary>
    /// Reads the payload SendAsync builds. Valid JSON that is not an object is dropped silently,
    /// data that is not an object becomes an empty one, and a missing tag ends in the catch as a
    /// NullReferenceException.
    /// </summary>
    private void OnNotification(string payload)
    {
        try
        {
            if (JsonNode.Parse(payload) is not JsonObject o) return;
            long? playerId = o["p"] is JsonValue p ? p.GetValue<long>() : null;
            var tag = o["t"]!.GetValue<string>();
            var data = o["d"] as JsonObject ?? new JsonObject();
            hub.DeliverLocal(playerId, tag, data);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            log.LogWarning(e, "Ignoring a malformed push notification");
        }
    }
}
