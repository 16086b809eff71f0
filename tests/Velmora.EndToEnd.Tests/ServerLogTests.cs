using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.EndToEnd.Tests;

/// <summary>The embedded server logs through the app's own log: console, sinks and the overlay's messages.</summary>
public sealed class ServerLogTests : AppDataFolderTests
{
    [Fact]
    public async Task A_server_warning_from_its_own_thread_reaches_the_log_and_the_frame_thread_while_information_stays_out()
    {
        var sunk = new List<LogMessage>();
        var raised = new List<LogMessage>();
        void Sink(LogMessage m) { lock (sunk) sunk.Add(m); }
        void Raised(LogMessage m) { lock (raised) raised.Add(m); }
        // the run's own host hears its server's lines
        await using var run = await AppRun.StartAsync(folder);
        Log.AddSink(Sink);
        Log.MessageReceived += Raised;
        try
        {
            var logger = run.App.Server!.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Probe");
            await Task.Run(() =>
            {
                logger.LogInformation("quiet {Number}", 1);
                logger.LogWarning("probe {Number}", 7);
                logger.LogError(new InvalidOperationException("broken"), "failed {Number}", 8);
            });
            // the server's request threads do not start from the app's flow: their lines still reach its log
            Task unbound;
            using (ExecutionContext.SuppressFlow()) unbound = Task.Run(() => logger.LogWarning("unbound {Number}", 9));
            await unbound;
            int Shown() { lock (raised) return raised.Count(m => m.Text.Contains("Velmora.Probe", StringComparison.Ordinal)); }
            Assert.Equal(0, Shown()); // the overlay hears of them on the next frame, through the frame queue
            run.Frames(2);
            Assert.Equal(3, Shown());

            List<LogMessage> lines;
            lock (sunk) lines = [.. sunk.Where(m => m.Text.Contains("Velmora.Probe", StringComparison.Ordinal))];
            Assert.Equal([(LogKind.Warning, "[Zelt Velmora.Probe] probe 7"), (LogKind.Error, "[Zelt Velmora.Probe] failed 8 (InvalidOperationException: broken)"),
                    (LogKind.Warning, "[Zelt Velmora.Probe] unbound 9")],
                lines.Select(m => (m.Kind, m.Text)));
        }
        finally
        {
            Log.RemoveSink(Sink);
            Log.MessageReceived -= Raised;
        }
    }
}
