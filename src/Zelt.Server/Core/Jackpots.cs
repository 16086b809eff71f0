using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Progressive jackpots: a share of each stake on a pool's games raises it; a hit pays it and resets it to its seed.</summary>
public sealed class Jackpots(IDatabase db, Catalogue catalogue, IServerClock clock)
{
    private volatile bool seeded;

    /// <summary>Creates the pools of the catalogue that the database does not have yet.</summary>
    public async Task EnsureSeededAsync(CancellationToken ct = default)
    {
        if (seeded) return;
        var now = clock.UtcNow.ToUnixTimeMilliseconds();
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

    public async Task<IReadOnlyDictionary<string, long>> ValuesAsync(CancellationToken ct = default)
    {
        await EnsureSeededAsync(ct);
        await using var conn = await db.OpenAsync(ct);
        var rows = await conn.QueryAsync<(string Id, long Value)>("SELECT id, value FROM jackpots");
        return rows.ToDictionary(r => r.Id, r => r.Value);
    }

    /// <summary>The "jackpots" list: each pool's value and the system ids of its games.</summary>
    public async Task<JsonArray> ListAsync(CancellationToken ct = default)
    {
        var values = await ValuesAsync(ct);
        var list = new JsonArray();
        foreach (var j in catalogue.Jackpots)
        {
            list.Add(new JsonObject
            {
                ["jackpotID"] = j.Id,
                ["name"] = j.Name,
                ["currentvalue"] = values.GetValueOrDefault(j.Id, j.Seed),
                ["gamekeynames"] = new JsonArray(catalogue.GamesOfJackpot(j.Id).Select(g => (JsonNode?)g.SystemID).ToArray()),
            });
        }
        return list;
    }

    /// <summary>Adds the stake's share to the game's pool inside the round's transaction.</summary>
    internal static async Task ContributeAsync(DbConnection conn, DbTransaction tx, JackpotDefinition pool, long stake, long nowMs)
    {
        var share = stake * pool.ContributionBasisPoints / 10_000;
        if (share <= 0) return;
        await conn.ExecuteAsync("UPDATE jackpots SET value = value + @share, updated_ms = @nowMs WHERE id = @id",
            new { share, nowMs, id = pool.Id }, tx);
    }

    /// <summary>Takes the whole pool for a winner and resets it to its seed; returns the amount won.</summary>
    internal static async Task<long> TakeAsync(DbConnection conn, DbTransaction tx, JackpotDefinition pool, long playerId, long gameId, long nowMs)
    {
        var value = await conn.QuerySingleOrDefaultAsync<long?>("SELECT value FROM jackpots WHERE id = @id" + GameSql.ForUpdate(conn),
            new { id = pool.Id }, tx) ?? pool.Seed;
        await conn.ExecuteAsync("UPDATE jackpots SET value = seed, updated_ms = @nowMs WHERE id = @id", new { nowMs, id = pool.Id }, tx);
        await conn.ExecuteAsync(
            "INSERT INTO jackpot_wins (jackpot_id, player_id, game_id, amount, created_ms) VALUES (@id, @playerId, @gameId, @value, @nowMs)",
            new { id = pool.Id, playerId, gameId, value, nowMs }, tx);
        return value;
    }
}
