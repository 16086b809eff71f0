using Microsoft.Extensions.Diagnostics.HealthChecks;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Ready means the database answers and every migration of this build is applied.</summary>
public sealed class DatabaseHealthCheck(MigrationRunner migrations) : IHealthCheck
{
    public const string ReadyTag = "ready";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            var pending = await migrations.PendingAsync(ct);
            return pending.Count == 0
                ? HealthCheckResult.Healthy("The database answers and is up to date.")
                : HealthCheckResult.Unhealthy($"Migrations not applied: {string.Join(", ", pending.Select(v => v.ToString("D4")))}.");
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // The reason's type only: connection errors can carry the connection string.
            return HealthCheckResult.Unhealthy($"The database does not answer ({e.GetType().Name}).");
        }
    }
}
