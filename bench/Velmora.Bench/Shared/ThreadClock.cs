namespace Velmora.Bench.Shared;

/// <summary>CPU time used by the calling thread, from the kernel's per-thread clock.</summary>
public static class ThreadClock
{
    /// <summary>Milliseconds of CPU this thread has used so far (NaN where the clock is not read).</summary>
    public static double CpuMs() => OperatingSystem.IsLinux() ? Velmora.Engine.Rendering.ThreadCpu.Ms() : double.NaN;
}

/// <summary>Small statistics helpers shared by the benchmarks.</summary>
public static class Stats
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)(sorted.Length * p), 0, sorted.Length - 1)];
    }

    public static double Mean(IReadOnlyList<double> values) => values.Count == 0 ? double.NaN : values.Average();

    /// <summary>"figure / ceiling = ratio  PASS|OVER" for a figure that must stay under its ceiling.</summary>
    public static string AgainstCeiling(double figure, double ceiling, string unit) =>
        $"{figure:0.000} {unit} / ceiling {ceiling:0.###} {unit} = {figure / ceiling:0.00}x  {(figure <= ceiling ? "within" : "OVER")}";
}
