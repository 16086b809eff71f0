/*
 * Holds the figures of one measured run and turns them into report text: Percentile reduces a list
 * of samples to one number, and Table prints records as Markdown rows, with the rate derived from
 * count and elapsed time.
 */
using System.Text;

namespace Velmora.Bench.Load;

/// <summary>One cell of the table: a target at one client count.</summary>
public sealed record LoadResult(string Target, int Clients, long Requests, long Errors, TimeSpan Elapsed,
    double P50Ms, double P99Ms, double SignInP50Ms)
{
    public double RequestsPerSecond => Elapsed.TotalSeconds > 0 ? Requests / Elapsed.TotalSeconds : 0;

    public static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        // Nearest rank without interpolation, so the list must already be ascending: p = 50 over 5
        // samples gives ceil(2.5) - 1 = 2, the middle one. The clamp lifts the -1 of p = 0.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public static string Table(IEnumerable<LoadResult> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| target   | clients | requests |    req/s | p50 ms | p99 ms | sign-in p50 ms | errors |");
        sb.AppendLine("|----------|--------:|---------:|---------:|-------:|-------:|---------------:|-------:|");
        foreach (var r in rows)
        {
            var signIn = double.IsNaN(r.SignInP50Ms) ? "-" : r.SignInP50Ms.ToString("0.0");
            sb.AppendLine($"| {r.Target,-8} | {r.Clients,7} | {r.Requests,8} | {r.RequestsPerSecond,8:0} | {r.P50Ms,6:0.00} | {r.P99Ms,6:0.00} | {signIn,14} | {r.Errors,6} |");
        }
        return sb.ToString();
    }
}
