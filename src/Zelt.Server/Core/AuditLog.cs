using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Who acts: a staff account (by player row id) through a channel, or the command line.</summary>
/// <param name="PlayerId">The staff account's player row id; null for the command line.</param>
/// <param name="Channel">Where the action came from: <see cref="Socket"/>, <see cref="StaffApi"/>, <see cref="Command"/>, or a caller's own word (e.g. "console").</param>
public sealed record StaffActor(long? PlayerId, string Channel)
{
    public const string Socket = "socket";
    public const string StaffApi = "staff-api";
    public const string Command = "command";

    public static readonly StaffActor CommandLine = new(null, Command);

    public static StaffActor Staff(long playerId, string channel) => new(playerId, channel);
}

/// <summary>One row of the audit trail.</summary>
public sealed record AuditEntry(
    long Id, long? ActorPlayerId, string Actor, string Channel, string Action, long? ClubId, string? Target,
    JsonNode? Before, JsonNode? After, DateTimeOffset At)
{
    public JsonObject ToJson() => new()
    {
        ["id"] = Id, ["actorPlayerId"] = ActorPlayerId, ["actor"] = Actor, ["channel"] = Channel, ["action"] = Action,
        ["clubId"] = ClubId, ["target"] = Target, ["before"] = Before?.DeepClone(), ["after"] = After?.DeepClone(),
        ["at"] = At.ToUnixTimeMilliseconds(),
    };
}

/// <summary>
/// The audit trail of staff actions (table staff_audit): who, what, when, before and after.
/// Write the row in the same transaction as the change it records, so neither exists without the other.
/// </summary>
public sealed class AuditLog(IDatabase db, TimeProvider clock)
{
    /// <summary>Records one action inside the caller's transaction (or on a bare connection for reads).</summary>
    /// <param name="action">A short stable word, e.g. "balance.adjust", "role.grant", "player.view".</param>
    /// <param name="clubId">The club the action concerns (the target player's club), if any.</param>
    /// <param name="target">What was acted on, e.g. a playerID.</param>
    public async Task WriteAsync(DbConnection c, DbTransaction? t, StaffActor actor, string action, long? clubId,
        string? target, JsonNode? before, JsonNode? after)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(action);
        await c.ExecuteAsync(
            """
            INSERT INTO staff_audit (actor_player_id, actor, channel, action, club_id, target, before_json, after_json, created_at)
            VALUES (@actorId, COALESCE((SELECT email FROM players WHERE id = @actorId), @fallback), @channel, @action,
                    @clubId, @target, @before, @after, @now)
            """,
            new
            {
                actorId = actor.PlayerId, fallback = actor.PlayerId == null ? "command line" : $"player {actor.PlayerId}",
                channel = actor.Channel, action, clubId, target, before = before?.ToJsonString(), after = after?.ToJsonString(),
                now = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            }, t);
    }

    /// <summary>Records one action in its own transaction.</summary>
    public Task WriteAsync(StaffActor actor, string action, long? clubId, string? target, JsonNode? before, JsonNode? after,
        CancellationToken ct = default) =>
        db.InTransactionAsync(async (c, t) =>
        {
            await WriteAsync(c, t, actor, action, clubId, target, before, after);
            return 0;
        }, ct);

    /// <summary>Newest first. <paramref name="clubIds"/> null: every club (and actions bound to none).</summary>
    public async Task<IReadOnlyList<AuditEntry>> ListAsync(IReadOnlyCollection<long>? clubIds, long? beforeId = null, int limit = 50,
        CancellationToken ct = default)
    {
        limit = Math.Clamp(limit, 1, 500);
        await using var c = await db.OpenAsync(ct);
        var where = new List<string>();
        if (clubIds != null) where.Add(clubIds.Count == 0 ? "1 = 0" : $"club_id IN ({string.Join(",", clubIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)))})");
        if (beforeId != null) where.Add("id < @beforeId");
        var rows = await c.QueryAsync<Row>(
            $"""
             SELECT {Row.Columns}
             FROM staff_audit {(where.Count > 0 ? "WHERE " + string.Join(" AND ", where) : "")}
             ORDER BY id DESC LIMIT @limit
             """, new { beforeId, limit });
        return rows.Select(r => new AuditEntry(r.Id, r.ActorPlayerId, r.Actor, r.Channel, r.Action, r.ClubId, r.Target,
            r.BeforeJson == null ? null : JsonNode.Parse(r.BeforeJson), r.AfterJson == null ? null : JsonNode.Parse(r.AfterJson),
            DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt))).ToList();
    }

    /// <summary>One staff_audit row as stored (before and after as JSON text).</summary>
    internal sealed class Row
    {
        public const string Columns =
            "id AS Id, actor_player_id AS ActorPlayerId, actor AS Actor, channel AS Channel, action AS Action, club_id AS ClubId, " +
            "target AS Target, before_json AS BeforeJson, after_json AS AfterJson, created_at AS CreatedAt";


        public long Id { get; set; }
        public long? ActorPlayerId { get; set; }
        public string Actor { get; set; } = "";
        public string Channel { get; set; } = "";
        public string Action { get; set; } = "";
        public long? ClubId { get; set; }
        public string? Target { get; set; }
        public string? BeforeJson { get; set; }
        public string? AfterJson { get; set; }
        public long CreatedAt { get; set; }
    }
}
