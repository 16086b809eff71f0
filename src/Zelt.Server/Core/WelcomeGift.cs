using System.Data.Common;
using Dapper;

namespace Zelt.Server.Core;

/// <summary>
/// The Dazid a new player starts with, so the welcome modal's "pick your first reward" can be done:
/// enough for the cheapest reward offered at the player's club that is open from the first day.
/// "Accounts:WelcomeDazid" sets a fixed amount instead (0 turns the gift off). Written to the
/// ledger as its own row, "welcome_gift", in the registration's transaction.
/// </summary>
public static class WelcomeGift
{
    public const string Reason = "welcome_gift";

    /// <param name="fixedAmount">"Accounts:WelcomeDazid" when set.</param>
    public static async Task GrantAsync(DbConnection c, DbTransaction t, WalletLedger ledger, long? fixedAmount, long playerId, long clubId)
    {
        var amount = fixedAmount ?? await c.ExecuteScalarAsync<long?>(
            """
            SELECT MIN(cost) FROM rewards
             WHERE active = 1 AND unlock_coins_played = 0 AND (club_id = @clubId OR club_id IS NULL)
            """, new { clubId }, t) ?? 0;
        if (amount > 0) await ledger.ApplyAsync(c, t, playerId, 0, amount, Reason, null);
    }
}
