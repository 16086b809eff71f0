using System.Data.Common;

namespace Zelt.Server.Core;

/// <summary>The wallet as the games see it: one balance change inside the caller's transaction.</summary>
public interface IGameWallet
{
    /// <summary>Applies the change and returns the new (coins, dazid); throws <see cref="InsufficientBalanceException"/> when a balance would go negative.</summary>
    Task<(long Coins, long Dazid)> ApplyAsync(DbConnection conn, DbTransaction tx, long playerId, long coinsDelta, long dazidDelta, string reason, string reference);
}

public sealed class InsufficientBalanceException(string message) : Exception(message);
