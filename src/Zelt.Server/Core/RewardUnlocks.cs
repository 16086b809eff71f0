using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// The unlock rule. Every reward has a tier, "unlock_coins_played": it is unlocked for a player whose
/// lifetime coins played have reached it. Coins played are the sum of all coin debits (bets are the only
/// way a player spends coins); the ledger keeps it as a running total on the player row, so the tier only
/// ever rises, a reward never locks again, and reading it is one row. A tier of 0 is unlocked from the start.
/// </summary>
public static class RewardUnlocks
{
    public static Task<long> CoinsPlayedAsync(DbConnection c, long playerId, DbTransaction? t = null) =>
        c.ExecuteScalarAsync<long>("SELECT coins_played FROM players WHERE id = @playerId", new { playerId }, t);

    public static bool IsUnlocked(long unlockCoinsPlayed, long coinsPlayed) => coinsPlayed >= unlockCoinsPlayed;
}

/// <summary>
/// Pushes ".ScriptMessage_VouchersUnlocked" when a player's coins played have crossed the tier of one or
/// more of their club's rewards since the last announcement. Cheap and safe to call after any committed
/// balance change (a settled bet, a purchase, a promo code); each unlock is announced once. It never
/// throws for a failed check or push (it logs it): the change it follows has committed already.
/// </summary>
public sealed class RewardUnlockNotifier(IDatabase db, IPushHub push, RewardUrls urls,
    ILogger<RewardUnlockNotifier> log)
{
    public const string Tag = ".ScriptMessage_VouchersUnlocked";

    public async Task CheckAsync(long playerId, CancellationToken ct = default)
    {
        try
        {
            await AnnounceAsync(playerId, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            log.LogWarning(e, "Reward unlocks of player {Player} could not be announced", playerId);
        }
    }

    private async Task AnnounceAsync(long playerId, CancellationToken ct)
    {
        // Most checks find nothing new: answer those from a plain read, without a write transaction.
        await using (var read = await db.OpenAsync(ct).ConfigureAwait(false))
        {
            var state = await read.QuerySingleOrDefaultAsync<(long Played, long Announced)>(
                """
                SELECT p.coins_played AS Played, COALESCE(n.coins_played, 0) AS Announced
                FROM players p LEFT JOIN reward_unlock_notices n ON n.player_id = p.id WHERE p.id = @playerId
                """, new { playerId }).ConfigureAwait(false);
            if (state.Played <= state.Announced) return;
        }

        // Locked on the player row, which every balance change locks too: the total cannot move under it.
        var unlocked = await db.InRowLockedTransactionAsync(async (c, t) =>
        {
            var club = await c.ExecuteScalarAsync<long?>(
                "SELECT club_id FROM players WHERE id = @playerId" + RewardSql.ForUpdate(db), new { playerId }, t);
            if (club == null) return [];
            var played = await RewardUnlocks.CoinsPlayedAsync(c, playerId, t);
            var announced = await c.ExecuteScalarAsync<long?>(
                "SELECT coins_played FROM reward_unlock_notices WHERE player_id = @playerId", new { playerId }, t) ?? 0;
            if (played <= announced) return [];

            var rewards = (await c.QueryAsync<RewardRow>(
                RewardRow.Select + """
                 WHERE active = 1 AND (club_id = @club OR club_id IS NULL)
                   AND unlock_coins_played > @announced AND unlock_coins_played <= @played
                 ORDER BY sort_order, id
                """, new { club, announced, played }, t)).ToList();
            await c.ExecuteAsync(
                """
                INSERT INTO reward_unlock_notices (player_id, coins_played) VALUES (@playerId, @played)
                ON CONFLICT (player_id) DO UPDATE SET coins_played = excluded.coins_played
                """, new { playerId, played }, t);
            return rewards;
        }, ct).ConfigureAwait(false);

        if (unlocked.Count == 0) return;
        var list = new JsonArray();
        foreach (var r in unlocked) list.Add(r.ToJson(urls, unlocked: true));
        var names = string.Join(", ", unlocked.Select(r => r.Name));
        await push.PushAsync(playerId, Tag, new JsonObject
        {
            ["message"] = unlocked.Count == 1 ? $"New reward unlocked: {names}" : $"New rewards unlocked: {names}",
            ["voucherList"] = list,
        }, ct).ConfigureAwait(false);
    }
}
