using Microsoft.Extensions.Options;
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Configuration;

namespace Zelt.Server.Core;

/// <summary>
/// The first sign-in of a calendar day (in the player's club's time zone) credits the daily bonus.
/// The date is claimed with a guarded update, so two racing sign-ins credit it once.
/// </summary>
public sealed class DailyBonus(WalletLedger ledger, ClubDirectory clubs, TimeProvider clock, IOptions<DailyBonusOptions> settings)
{
    public long Coins => settings.Value.Coins;
    public long Dazid => settings.Value.Dazid;

    public sealed record Award(long Coins, long Dazid)
    {
        public static readonly Award None = new(0, 0);
        public bool IsActive => Coins > 0 || Dazid > 0;
    }

    public async Task<string> ClubDateAsync(long clubId)
    {
        var club = await clubs.FindAsync(clubId);
        var date = club?.LocalDate(clock.GetUtcNow()) ?? DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        return date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    /// <summary>Credits the bonus when the club day is new for the player; inside the caller's transaction.</summary>
    public async Task<Award> ClaimAsync(DbConnection c, DbTransaction t, long playerId, long clubId)
    {
        var today = await ClubDateAsync(clubId);
        var claimed = await c.ExecuteAsync(
            "UPDATE players SET last_daily_bonus_date = @today WHERE id = @playerId AND (last_daily_bonus_date IS NULL OR last_daily_bonus_date < @today)",
            new { today, playerId }, t);
        if (claimed == 0) return Award.None;
        var award = new Award(Math.Max(0, Coins), Math.Max(0, Dazid));
        if (award.IsActive) await ledger.ApplyAsync(c, t, playerId, award.Coins, award.Dazid, "daily-bonus", today);
        return award;
    }

    /// <summary>"dailyBonus", "starReward" and "rewards"; an inactive award reads as no bonus.</summary>
    public static void WriteTo(JsonObject scriptData, Award award)
    {
        scriptData["dailyBonus"] = award.IsActive ? new JsonArray(new JsonObject { ["amount"] = award.Coins }) : new JsonArray();
        scriptData["starReward"] = new JsonObject { ["amount"] = award.Dazid };
        scriptData["rewards"] = new JsonObject
        {
            ["rewardCode"] = award.IsActive ? "onLogin" : "none",
            ["coins"] = award.Coins,
            ["dazid"] = award.Dazid,
        };
    }
}
