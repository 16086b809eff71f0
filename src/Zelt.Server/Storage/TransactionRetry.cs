using System.Data.Common;
using System.Diagnostics;
using Microsoft.Extensions.Configuration;

namespace Zelt.Server.Storage;

/// <summary>
/// The database stayed too contended for a transaction to complete within the retry budget. Nothing
/// was written; callers answer it as a clear "busy, try again" refusal.
/// </summary>
public sealed class DatabaseBusyException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// How long a transaction keeps retrying conflicts, and how its back-off grows. The budget stays under
/// the client's request timeout, so a refusal arrives before the client gives up waiting.
/// </summary>
public sealed record TransactionRetryPolicy(TimeSpan Budget, TimeSpan FirstDelay, TimeSpan MaxDelay)
{
    public static readonly TransactionRetryPolicy Default = new(TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(2), TimeSpan.FromMilliseconds(250));

    public static TransactionRetryPolicy From(Core.DatabaseOptions settings) => Default with
    {
        Budget = TimeSpan.FromSeconds(Math.Max(1, settings.RetryBudgetSeconds)),
    };

    /// <summary>Exponential back-off with full jitter, capped.</summary>
    public TimeSpan Delay(int attempt)
    {
        var ceiling = Math.Min(MaxDelay.TotalMilliseconds, FirstDelay.TotalMilliseconds * Math.Pow(2, Math.Min(attempt - 1, 16)));
        return TimeSpan.FromMilliseconds(Math.Max(1, Random.Shared.NextDouble() * ceiling));
    }
}

/// <summary>Runs one transaction attempt after another until one completes, a failure is not a conflict, or the budget is spent.</summary>
internal static class TransactionRetry
{
    /// <param name="attempt">One whole attempt; its connection must be released before it returns or throws.</param>
    /// <param name="isConflict">True for failures after which the database guarantees nothing was written.</param>
    public static async Task<T> RunAsync<T>(TransactionRetryPolicy policy, Func<Task<T>> attempt, Func<Exception, bool> isConflict, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        for (var n = 1; ; n++)
        {
            try
            {
                return await attempt();
            }
            catch (Exception e) when (isConflict(e))
            {
                var delay = policy.Delay(n);
                if (Stopwatch.GetElapsedTime(started) + delay > policy.Budget)
                    throw new DatabaseBusyException($"the database stayed busy for {policy.Budget.TotalSeconds:0} s ({n} attempts)", e);
                await Task.Delay(delay, ct);
            }
        }
    }

    /// <summary>Runs the work in the open transaction and commits it; on any failure rolls it back and rethrows.</summary>
    public static async Task<T> CommitOrRollBackAsync<T>(DbConnection c, DbTransaction t, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        try
        {
            var result = await work(c, t);
            await t.CommitAsync(ct);
            return result;
        }
        catch
        {
            try { await t.RollbackAsync(CancellationToken.None); } catch (Exception) { /* the connection may already be broken */ }
            throw;
        }
    }
}
