using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>The outcome of a claim: the voucher, or why it was refused.</summary>
public sealed record VoucherIssue(JsonObject? Voucher, string? ErrorMessage, string? ErrorCode)
{
    public bool Ok => Voucher != null;
    public static VoucherIssue Refused(string message, string code) => new(null, message, code);

    public JsonObject ToJson() => new()
    {
        ["voucher"] = Voucher?.DeepClone(), ["errorMessage"] = ErrorMessage, ["errorCode"] = ErrorCode,
    };

    public static VoucherIssue FromJson(JsonObject o) => RequestOutcomes.IsReused(o)
        ? Refused("This request was already used for something else.", "REQUEST_ID_REUSED")
        : new(o["voucher"]?.DeepClone() as JsonObject, o["errorMessage"]?.GetValue<string>(), o["errorCode"]?.GetValue<string>());
}

/// <summary>
/// Turns a reward into a voucher in one transaction: the reward must be offered at the player's club
/// and unlocked for the player, the player must hold its cost in Dazid; the cost is debited, the
/// voucher written with a fresh code and a point-of-sale reference, and the voucher count raised.
/// Racing claims on the same Dazid serialise on the player row, so only what the balance covers is issued.
/// A claim sent again with the same request key answers the first claim's outcome and changes nothing.
/// </summary>
public sealed class VoucherIssuer(IDatabase db, WalletLedger ledger, TimeProvider clock, RewardUrls urls,
    RewardSeeder seeder, RequestOutcomes outcomes, ILogger<VoucherIssuer> log)
{
    private const int CodeAttempts = 3;

    public async Task<VoucherIssue> IssueAsync(long playerId, long rewardId, CancellationToken ct = default) =>
        await IssueAsync(playerId, rewardId, null, ct).ConfigureAwait(false);

    public async Task<VoucherIssue> IssueAsync(long playerId, long rewardId, RequestKey? key, CancellationToken ct = default)
    {
        await seeder.EnsureSeededAsync(ct).ConfigureAwait(false);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The player row is locked first and every balance change locks it too, so the claim's reads
                // (balance, coins played) cannot change under it: no serializable checks needed.
                var result = await db.InRowLockedTransactionAsync(
                    (c, t) => OnceAsync(c, t, playerId, rewardId, key), ct).ConfigureAwait(false);
                if (result.Ok) log.LogInformation("Voucher issued to player {Player} for reward {Reward}", playerId, rewardId);
                return result;
            }
            catch (Exception e) when (RewardSql.IsUniqueViolation(e) && attempt < CodeAttempts)
            {
                // a fresh code collided with an existing one, or a twin of this request recorded first: again
            }
            catch (InsufficientFundsException)
            {
                var refused = VoucherIssue.Refused("You do not have enough Dazid for this reward.", "INSUFFICIENT_DAZID");
                if (key != null) await outcomes.RecordRefusalAsync(db, playerId, key, refused.ToJson(), ct).ConfigureAwait(false);
                return key != null && await outcomes.FindAsync(db, playerId, key, ct).ConfigureAwait(false) is { } first
                    ? VoucherIssue.FromJson(first) : refused;
            }
        }
    }

    private async Task<VoucherIssue> OnceAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t,
        long playerId, long rewardId, RequestKey? key)
    {
        if (key == null) return await IssueInTransactionAsync(c, t, playerId, rewardId);
        // the player row is locked first, so a twin of this request waits here and then sees the first outcome
        await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE id = @playerId" + RewardSql.ForUpdate(db), new { playerId }, t);
        if (await outcomes.FindAsync(c, t, playerId, key) is { } first) return VoucherIssue.FromJson(first);
        var result = await IssueInTransactionAsync(c, t, playerId, rewardId);
        await outcomes.RecordAsync(c, t, playerId, key, result.ToJson());
        return result;
    }

    private async Task<VoucherIssue> IssueInTransactionAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t,
        long playerId, long rewardId)
    {
        var player = await c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT club_id AS ClubId, dazid AS Dazid, is_suspended AS IsSuspended FROM players WHERE id = @playerId"
            + RewardSql.ForUpdate(db), new { playerId }, t);
        if (player == null) return VoucherIssue.Refused("Your account could not be found.", "PLAYER_NOT_FOUND");
        if (player.IsSuspended) return VoucherIssue.Refused("Your account is suspended.", "ACCOUNT_SUSPENDED");

        var reward = await c.QuerySingleOrDefaultAsync<RewardRow>(
            RewardRow.Select + " WHERE id = @rewardId AND active = 1 AND (club_id = @club OR club_id IS NULL)",
            new { rewardId, club = player.ClubId }, t);
        if (reward == null) return VoucherIssue.Refused("This reward is not offered at your club.", "REWARD_NOT_FOUND");

        var played = await RewardUnlocks.CoinsPlayedAsync(c, playerId, t);
        if (!RewardUnlocks.IsUnlocked(reward.UnlockCoinsPlayed, played))
            return VoucherIssue.Refused(
                $"This reward is locked: it unlocks after {reward.UnlockCoinsPlayed:n0} coins played.", "REWARD_LOCKED");
        if (player.Dazid < reward.Cost)
            return VoucherIssue.Refused(
                $"You need {reward.Cost:n0} Dazid for this reward and hold {player.Dazid:n0}.", "INSUFFICIENT_DAZID");

        var now = clock.GetUtcNow();
        var v = new VoucherRow
        {
            Code = VoucherCodes.NewCode(),
            PlayerId = playerId,
            RewardId = reward.Id,
            ClubId = player.ClubId,
            Name = reward.Name,
            Summary = reward.Summary,
            Image = reward.Image,
            Cost = reward.Cost,
            IssuedAt = now.ToUnixTimeMilliseconds(),
            ExpiresAt = now.AddDays(reward.ValidDays).ToUnixTimeMilliseconds(),
        };
        v.Id = await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO vouchers (code, player_id, reward_id, club_id, name, summary, image, cost, epos, issued_at, expires_at)
            VALUES (@Code, @PlayerId, @RewardId, @ClubId, @Name, @Summary, @Image, @Cost, '', @IssuedAt, @ExpiresAt)
            RETURNING id
            """, v, t);
        var prefix = string.IsNullOrEmpty(reward.EposCode) ? "REWARD-" + reward.Id : reward.EposCode;
        v.Epos = $"{prefix}/C{player.ClubId}/V{v.Id:D6}";
        await c.ExecuteAsync("UPDATE vouchers SET epos = @Epos WHERE id = @Id", new { v.Epos, v.Id }, t);
        await ledger.ApplyAsync(c, t, playerId, 0, -reward.Cost, "voucher_issue", "voucher:" + v.Id);
        await c.ExecuteAsync("UPDATE players SET voucher_count = voucher_count + 1 WHERE id = @playerId", new { playerId }, t);
        return new VoucherIssue(v.ToJson(urls), null, null);
    }

    private sealed class PlayerRow
    {
        public long ClubId { get; set; }
        public long Dazid { get; set; }
        public bool IsSuspended { get; set; }
    }
}
