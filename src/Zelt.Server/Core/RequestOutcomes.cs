using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>A money request as the player's client named it: the event and the frame's "requestId".</summary>
public sealed record RequestKey(string EventKey, string RequestId)
{
    /// <summary>The key of a request, or null when the frame carried no id (nothing to match a resend by).</summary>
    public static RequestKey? For(string eventKey, string? requestId) =>
        string.IsNullOrWhiteSpace(requestId) || requestId.Length > 200 ? null : new RequestKey(eventKey, requestId);
}

/// <summary>
/// The first outcome of each money request, per player and request id. An operation looks its key up
/// inside its own transaction (after locking the player row, so a racing twin waits and then finds it)
/// and records its outcome in the same transaction, so the outcome and the balance change commit together.
/// A twin that slipped past the look-up fails on the key, rolls back, and finds the first outcome.
/// </summary>
public sealed class RequestOutcomes(TimeProvider clock)
{
    /// <summary>The stored outcome of the key, or null. An id used before for another event answers a refusal.</summary>
    public async Task<JsonObject?> FindAsync(DbConnection c, DbTransaction? t, long playerId, RequestKey key)
    {
        var r = await c.QuerySingleOrDefaultAsync<OutcomeRow>(
            "SELECT event_key AS EventKey, outcome AS Outcome FROM request_outcomes WHERE player_id = @playerId AND request_id = @RequestId",
            new { playerId, key.RequestId }, t).ConfigureAwait(false);
        if (r == null) return null;
        if (r.EventKey != key.EventKey)
            return new JsonObject { ["reused"] = true };
        return JsonNode.Parse(r.Outcome) as JsonObject;
    }

    public async Task<JsonObject?> FindAsync(IDatabase db, long playerId, RequestKey key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await FindAsync(c, null, playerId, key).ConfigureAwait(false);
    }

    /// <summary>Records the outcome in the caller's transaction; a twin's record fails it with a unique violation.</summary>
    public Task RecordAsync(DbConnection c, DbTransaction t, long playerId, RequestKey key, JsonObject outcome) =>
        c.ExecuteAsync(
            """
            INSERT INTO request_outcomes (player_id, request_id, event_key, outcome, created_at)
            VALUES (@playerId, @RequestId, @EventKey, @outcome, @at)
            """,
            new { playerId, key.RequestId, key.EventKey, outcome = outcome.ToJsonString(), at = clock.GetUtcNow().ToUnixTimeMilliseconds() }, t);

    /// <summary>Records an outcome that changed nothing (a refusal decided outside a transaction); a record already there stays.</summary>
    public async Task RecordRefusalAsync(IDatabase db, long playerId, RequestKey key, JsonObject outcome, CancellationToken ct)
    {
        try
        {
            await db.InTransactionAsync(async (c, t) =>
            {
                if (await FindAsync(c, t, playerId, key).ConfigureAwait(false) is null)
                    await RecordAsync(c, t, playerId, key, outcome).ConfigureAwait(false);
                return 0;
            }, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (RewardSql.IsUniqueViolation(e))
        {
            // a twin recorded first: its outcome stands
        }
    }

    private sealed class OutcomeRow
    {
        public string EventKey { get; set; } = "";
        public string Outcome { get; set; } = "";
    }

    /// <summary>Whether a stored outcome says the id belonged to another event.</summary>
    public static bool IsReused(JsonObject outcome) => outcome["reused"] is not null;
}
