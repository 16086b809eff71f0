using Microsoft.Extensions.Options;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zelt.Server.Storage;

/// <summary>
/// Keeps a SQLite WAL from growing without end under steady load (automatic checkpoints give up while
/// readers are busy): every few seconds a passive checkpoint, and a truncating one once the log is large.
/// </summary>
public sealed class SqliteCheckpointer(IDatabase db, IOptions<Core.DatabaseOptions> settings, ILogger<SqliteCheckpointer> log) : BackgroundService
{
    public const long TruncateAboveBytes = 32L * 1024 * 1024;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (db is not SqliteDatabase sqlite) return;
        var seconds = settings.Value.CheckpointSeconds;
        if (seconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await sqlite.CheckpointAsync(truncate: sqlite.WalBytes() > TruncateAboveBytes, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("WAL checkpoint failed: {Message}", e.Message);
            }
        }
    }
}
