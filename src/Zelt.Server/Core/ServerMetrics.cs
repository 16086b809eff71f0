using System.Diagnostics.Metrics;
using Zelt.Server.Api;

namespace Zelt.Server.Core;

/// <summary>
/// The server's own instruments (meter "Zelt.Server"), exported on /metrics with ASP.NET Core's and
/// Npgsql's. Event keys are tagged only when a script answers them, so made-up keys cannot grow the series.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Zelt.Server";

    /// <summary>A random id of this server instance, the "zelt_node" label of its series.</summary>
    public string NodeId { get; } = Guid.NewGuid().ToString("n")[..12];

    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _errors;
    private readonly Counter<long> _ledgerWrites;
    private readonly Counter<long> _pushes;

    public ServerMetrics(IMeterFactory meters, SessionRegistry sessions)
    {
        // Tagged with this node's id, so servers sharing a process (tests, the app) keep apart series.
        var meter = meters.Create(new MeterOptions(MeterName) { Tags = [new("zelt.node", NodeId)] });
        _requests = meter.CreateCounter<long>("zelt.requests", "{request}", "Socket requests answered, by event key and outcome.");
        _duration = meter.CreateHistogram<double>("zelt.request.duration", "s", "Time to answer a socket request, by event key.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        _errors = meter.CreateCounter<long>("zelt.errors", "{error}", "Requests that failed on the server, by kind.");
        _ledgerWrites = meter.CreateCounter<long>("zelt.ledger.writes", "{row}", "Ledger rows written (inside transactions that may still roll back), by reason.");
        _pushes = meter.CreateCounter<long>("zelt.pushes", "{message}", "Pushed messages sent, by tag.");
        meter.CreateObservableUpDownCounter("zelt.sockets.open", () => sessions.Count, "{socket}", "Open player sockets on this node.");
    }

    /// <param name="eventKey">The event key or request tag; pass "other" for keys no script answers.</param>
    /// <param name="outcome">"ok", "refused" (an error reply) or "failed" (a server fault).</param>
    public void Request(string eventKey, string outcome, double seconds)
    {
        var key = new KeyValuePair<string, object?>("event_key", eventKey);
        _requests.Add(1, key, new KeyValuePair<string, object?>("outcome", outcome));
        _duration.Record(seconds, key);
    }

    public void Error(string kind) => _errors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void LedgerWrite(string reason) => _ledgerWrites.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Push(string tag) => _pushes.Add(1, new KeyValuePair<string, object?>("tag", tag));
}
