/*
 * Lists the rewards on offer to a player and fills the rewards table with demo rows on first need.
 * RewardCatalog waits for RewardSeeder before it reads, so the first list already holds the seeds.
 * It then compares the player's coins played with each reward's tier to set the unlocked flag. The
 * seeder works at most once per instance after a success, guarded by a flag and a gate, and leaves
 * it to the unique seed key to keep nodes from adding a row twice.
 */
using Microsoft.Extensions.Options;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>The rewards a player's club offers, each with whether it is unlocked for that player.</summary>
public sealed class RewardCatalog(IDatabase db, RewardUrls urls, RewardSeeder seeder)
{
    /// <summary>The "voucherList" of the player's club: the club's own rewards and those offered at every club.</summary>
    public async Task<JsonArray> ListForPlayerAsync(long playerId, CancellationToken ct = default)
    {
        await seeder.EnsureSeededAsync(ct).ConfigureAwait(false);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Null both for a player without a club and for an unknown id; either way the list is
        // empty.
        var club = await c.ExecuteScalarAsync<long?>("SELECT club_id FROM players WHERE id = @playerId", new { playerId });
        var list = new JsonArray();
        if (club == null) return list;
        var played = await RewardUnlocks.CoinsPlayedAsync(c, playerId);
        var rows = await c.QueryAsync<RewardRow>(
            RewardRow.Select + " WHERE active = 1 AND (club_id = @club OR club_id IS NULL) ORDER BY sort_order, id",
            new { club });
        foreach (var r in rows) list.Add(r.ToJson(urls, RewardUnlocks.IsUnlocked(r.UnlockCoinsPlayed, played)));
        return list;
    }
}

/// <summary>
/// Adds the demo rewards of Content/RewardSeed.json once per database (setting "Rewards:SeedDemo",
/// default true). Each seed row has a key, so nodes racing on a fresh database add it once.
/// </summary>
public sealed class RewardSeeder(IDatabase db, IOptions<RewardsOptions> settings,
    Microsoft.Extensions.Logging.ILogger<RewardSeeder> log) : IContentSeeder
{
    public Task SeedAsync(CancellationToken ct = default) => EnsureSeededAsync(ct);


    private readonly SemaphoreSlim _gate = new(1, 1);
    private volatile bool _done;

    public async Task EnsureSeededAsync(CancellationToken ct = default)
    {
        // Read without the gate, so calls after the first success cost nothing; the second check
        // inside catches callers that waited while another one seeded.
        if (_done) return;
        // Stays outside the try: a cancelled wait holds no slot, and releasing one then would
        // throw, as the gate's maximum is 1.
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_done) return;
            if (settings.Value.SeedDemo)
                await InsertSeedsAsync(ct).ConfigureAwait(false);
            // Reached only when nothing threw, so a failed insert is tried again by the next call.
            // Seeding switched off or a missing file also counts as done until a restart.
            _done = true;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task InsertSeedsAsync(CancellationToken ct)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "RewardSeed.json");
        if (!File.Exists(path))
        {
            log.LogWarning("No reward seed at {Path}; the catalogue starts empty", path);
            return;
        }
        var seeds = JsonSerializer.Deserialize<List<RewardSeed>>(await File.ReadAllTextAsync(path, ct),
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? [];
        await db.InTransactionAsync(async (c, t) =>
        {
            var order = 0;
            foreach (var s in seeds)
            {
                // A key already in the table is skipped, so editing its seed does not change the
                // stored row. The order still advances for skipped seeds: the third entry gets 30
                // whether or not the first two were inserted.
                await c.ExecuteAsync(
                    """
                    INSERT INTO rewards (seed_key, club_id, name, summary, description, cost, unlock_coins_played,
                                         image, epos_code, valid_days, sort_order, active)
                    VALUES (@Key, NULL, @Name, @Summary, @Summary, @Cost, @UnlockCoinsPlayed, @Image, @EposCode, @ValidDays, @order, 1)
                    ON CONFLICT (seed_key) DO NOTHING
                    """, new { s.Key, s.Name, s.Summary, s.Cost, s.UnlockCoinsPlayed, s.Image, s.EposCode, s.ValidDays, order = ++order * 10 }, t);
            }
            return 0;
        }, ct).ConfigureAwait(false);
    }

    private sealed class RewardSeed
    {
        public string Key { get; set; } = "";
        public string Name { get; set; } = "";
        public string Summary { get; set; } = "";
        public long Cost { get; set; }
        public long UnlockCoinsPlayed { get; set; }
        public string Image { get; set; } = "";
        public string EposCode { get; set; } = "";
        public int ValidDays { get; set; } = 30;
    }
}
