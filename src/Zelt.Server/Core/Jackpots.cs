using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>One pool as players see it: its value and how many times it has been won.</summary>
public sealed record JackpotValue(string Id, long Value, long Wins);

/// <summary>
/// Progressive jackpots: a share of each stake on a pool's games raises it; a hit pays it and resets it to its seed.
/// A round adds a contribution row rather than updating the pool row, so concurrent rounds never wait on or
/// conflict over one row; a pool's value is its settled amount plus its contributions, and folding moves
/// contributions into the settled amount now and then.
/// </summary>
public sealed class Jackpots(IDatabase db, Catalogue catalogue, TimeProvider clock, IPushHub push, ILogger<Jackpots> log)
{
    public const string PushTag = Zelt.Protocol.FrameTags.JackpotUpdate;

    /// <summary>Contribution rows a pool may collect before a fold moves them into its settled amount.</summary>
    public const int FoldThreshold = 256;

    private volatile bool seeded;

    /// <summary>Creates the pools of the catalogue that the database does not have yet.</summary>
    public async Task EnsureSeededAsync(CancellationToken ct = default)
    {
        if (seeded) return;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async (conn, tx) =>
        {
            foreach (var j in catalogue.Jackpots)
                await conn.ExecuteAsync(
                    "INSERT INTO jackpots (id, seed, value, updated_ms) VALUES (@Id, @Seed, @Seed, @now) ON CONFLICT (id) DO NOTHING",
                    new { j.Id, j.Seed, now }, tx);
            return 0;
        }, ct);
        seeded = true;
    }

    private const string ValuesSql =
        """
        SELECT j.id AS Id, CAST(j.value + COALESCE((SELECT SUM(c.amount) FROM jackpot_contributions c WHERE c.jackpot_id = j.id), 0) AS BIGINT) AS Value, CAST(j.wins AS BIGINT) AS Wins
        FROM jackpots j
        """;

    public async Task<IReadOnlyDictionary<string, JackpotValue>> ValuesAsync(CancellationToken ct = default)
    {
        await EnsureSeededAsync(ct);
        await using var conn = await db.OpenAsync(ct);
        var rows = await conn.QueryAsync<JackpotValue>(ValuesSql);
        return rows.ToDictionary(r => r.Id);
    }

    /// <summary>The current value of one pool, read outside any round.</summary>
    public async Task<long?> ValueOfAsync(string poolId, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        return await conn.QuerySingleOrDefaultAsync<long?>(
            "SELECT CAST(j.value + COALESCE((SELECT SUM(c.amount) FROM jackpot_contributions c WHERE c.jackpot_id = j.id), 0) AS BIGINT) FROM jackpots j WHERE j.id = @poolId",
            new { poolId });
    }

    /// <summary>The "jackpots" list: each pool's value, its win count and the system ids of its games.</summary>
    public async Task<JsonArray> ListAsync(CancellationToken ct = default) => ToList(await ValuesAsync(ct), only: null);

    private JsonArray ToList(IReadOnlyDictionary<string, JackpotValue> values, IReadOnlySet<string>? only)
    {
        var list = new JsonArray();
        foreach (var j in catalogue.Jackpots)
        {
            if (only is not null && !only.Contains(j.Id)) continue;
            var v = values.GetValueOrDefault(j.Id);
            list.Add(new JsonObject
            {
                ["jackpotID"] = j.Id,
                ["name"] = j.Name,
                ["currentvalue"] = v?.Value ?? j.Seed,
                ["wins"] = v?.Wins ?? 0,
                ["gamekeynames"] = new JsonArray(catalogue.GamesOfJackpot(j.Id).Select(g => (JsonNode?)g.SystemID).ToArray()),
            });
        }
        return list;
    }

    /// <summary>Adds the stake's share to the game's pool inside the round's transaction (an insert, never a shared update).</summary>
    internal static async Task ContributeAsync(DbConnection conn, DbTransaction tx, JackpotDefinition pool, long stake, long nowMs)
    {
        var share = stake * pool.ContributionBasisPoints / 10_000;
        if (share <= 0) return;
        await conn.ExecuteAsync("INSERT INTO jackpot_contributions (jackpot_id, amount, created_ms) VALUES (@id, @share, @nowMs)",
            new { share, nowMs, id = pool.Id }, tx);
    }

    /// <summary>Moves the contributions the transaction sees into the pool's settled amount; returns their sum.</summary>
    private static async Task<long> AbsorbContributionsAsync(DbConnection conn, DbTransaction tx, string poolId) =>
        (await conn.QueryAsync<long>("DELETE FROM jackpot_contributions WHERE jackpot_id = @poolId RETURNING amount", new { poolId }, tx)).Sum();

    /// <summary>
    /// Takes the whole pool for a winner and resets it to its seed; returns the amount won. The pool row is locked
    /// first, so of two racing winners the second sees the reseeded pool (and what was added since).
    /// </summary>
    internal static async Task<long> TakeAsync(DbConnection conn, DbTransaction tx, JackpotDefinition pool, long playerId, long gameId, long nowMs)
    {
        var settled = await conn.QuerySingleOrDefaultAsync<long?>("SELECT value FROM jackpots WHERE id = @id" + GameSql.ForUpdate(conn),
            new { id = pool.Id }, tx) ?? pool.Seed;
        var value = settled + await AbsorbContributionsAsync(conn, tx, pool.Id);
        await conn.ExecuteAsync("UPDATE jackpots SET value = seed, wins = wins + 1, updated_ms = @nowMs WHERE id = @id", new { nowMs, id = pool.Id }, tx);
        await conn.ExecuteAsync(
            "INSERT INTO jackpot_wins (jackpot_id, player_id, game_id, amount, created_ms) VALUES (@id, @playerId, @gameId, @value, @nowMs)",
            new { id = pool.Id, playerId, gameId, value, nowMs }, tx);
        return value;
    }

    /// <summary>Folds a pool's contributions into its settled amount once it has collected many; the value does not change.</summary>
    public async Task FoldAsync(string poolId, bool force = false, CancellationToken ct = default)
    {
        if (!force)
        {
            await using var conn = await db.OpenAsync(ct);
            var count = await conn.QuerySingleAsync<long>("SELECT COUNT(*) FROM jackpot_contributions WHERE jackpot_id = @poolId", new { poolId });
            if (count < FoldThreshold) return;
        }
        await db.InRowLockedTransactionAsync(async (conn, tx) =>
        {
            await conn.QuerySingleOrDefaultAsync<long?>("SELECT value FROM jackpots WHERE id = @poolId" + GameSql.ForUpdate(conn), new { poolId }, tx);
            var sum = await AbsorbContributionsAsync(conn, tx, poolId);
            if (sum != 0)
                await conn.ExecuteAsync("UPDATE jackpots SET value = value + @sum WHERE id = @poolId", new { sum, poolId }, tx);
            return 0;
        }, ct);
    }

    // Pushes are coalesced: while one is being sent, further changes only mark their pools, and the
    // sender goes round again with the latest values, so a burst of rounds costs a few pushes, not one each.
    private readonly object _gate = new();
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private Task _sending = Task.CompletedTask;
    private bool _running;

    /// <summary>Tells every connected player (on every node) the pool's new value; call after the round commits.</summary>
    public Task PoolChanged(string poolId)
    {
        lock (_gate)
        {
            _dirty.Add(poolId);
            if (_running) return _sending;
            _running = true;
            _sending = Task.Run(SendLoopAsync);
            return _sending;
        }
    }

    /// <summary>Completes once every change noted so far has been pushed (tests and shutdown).</summary>
    public Task Idle { get { lock (_gate) return _sending; } }

    private async Task SendLoopAsync()
    {
        while (true)
        {
            HashSet<string> pools;
            lock (_gate)
            {
                if (_dirty.Count == 0) { _running = false; return; }
                pools = new HashSet<string>(_dirty, StringComparer.Ordinal);
                _dirty.Clear();
            }
            try
            {
                foreach (var id in pools) await FoldAsync(id);
                var values = await ValuesAsync();
                await push.BroadcastAsync(PushTag, new JsonObject { ["jackpots"] = ToList(values, pools) });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("Jackpot push failed: {Error}", e.Message);
            }
        }
    }
}
