using System.Data.Common;
using Dapper;

namespace Zelt.Server.Core;

/// <summary>A balance change that would leave coins or Dazid below zero; nothing was written.</summary>
public sealed class InsufficientFundsException(long playerId, long coins, long dazid, long coinsDelta, long dazidDelta)
    : InvalidOperationException($"player {playerId} holds {coins} coins and {dazid} Dazid; cannot apply {coinsDelta:+#;-#;0} coins and {dazidDelta:+#;-#;0} Dazid")
{
    public long PlayerId { get; } = playerId;
    public long Coins { get; } = coins;
    public long Dazid { get; } = dazid;
    public long CoinsDelta { get; } = coinsDelta;
    public long DazidDelta { get; } = dazidDelta;
}

/// <summary>
/// The one way balances change: a guarded update of the player row plus one ledger row, in the caller's
/// transaction. The same update keeps the player's running total of coins played (every coin debit).
/// </summary>
public sealed class WalletLedger(TimeProvider clock, ServerMetrics metrics)
{
    /// <summary>
    /// Applies the deltas and writes the ledger row; returns the new balances. Throws
    /// <see cref="InsufficientFundsException"/> when a balance would go negative, and
    /// <see cref="KeyNotFoundException"/> for an unknown player. Run it inside
    /// <see cref="Storage.IDatabase.InTransactionAsync{T}"/> so the row and the balance commit together.
    /// </summary>
    public async Task<(long coins, long dazid)> ApplyAsync(DbConnection c, DbTransaction t, long playerId,
        long coinsDelta, long dazidDelta, string reason, string? reference)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        var row = await c.QuerySingleOrDefaultAsync<BalanceRow>(
            """
            UPDATE players SET coins = coins + @coinsDelta, dazid = dazid + @dazidDelta, coins_played = coins_played + @played
            WHERE id = @playerId AND coins + @coinsDelta >= 0 AND dazid + @dazidDelta >= 0
            RETURNING coins AS Coins, dazid AS Dazid
            """, new { playerId, coinsDelta, dazidDelta, played = coinsDelta < 0 ? -coinsDelta : 0L }, t);
        if (row == null)
        {
            var current = await c.QuerySingleOrDefaultAsync<BalanceRow>(
                "SELECT coins AS Coins, dazid AS Dazid FROM players WHERE id = @playerId", new { playerId }, t)
                ?? throw new KeyNotFoundException($"no player {playerId}");
            throw new InsufficientFundsException(playerId, current.Coins, current.Dazid, coinsDelta, dazidDelta);
        }

        await c.ExecuteAsync(
            """
            INSERT INTO ledger (player_id, coins_delta, dazid_delta, coins_after, dazid_after, reason, reference, created_at)
            VALUES (@playerId, @coinsDelta, @dazidDelta, @coins, @dazid, @reason, @reference, @at)
            """,
            new { playerId, coinsDelta, dazidDelta, coins = row.Coins, dazid = row.Dazid, reason, reference,
                  at = clock.GetUtcNow().ToUnixTimeMilliseconds() }, t);
        metrics.LedgerWrite(reason);
        return (row.Coins, row.Dazid);
    }

    /// <summary>The current balances, outside any transaction.</summary>
    public static async Task<(long coins, long dazid)> ReadAsync(DbConnection c, long playerId, DbTransaction? t = null)
    {
        var row = await c.QuerySingleOrDefaultAsync<BalanceRow>(
            "SELECT coins AS Coins, dazid AS Dazid FROM players WHERE id = @playerId", new { playerId }, t)
            ?? throw new KeyNotFoundException($"no player {playerId}");
        return (row.Coins, row.Dazid);
    }

    private sealed class BalanceRow
    {
        public long Coins { get; set; }
        public long Dazid { get; set; }
    }
}
