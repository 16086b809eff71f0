/*
 * Times the app's start by launching its binary as a child process and reading the figures it
 * writes to standard output. Run checks the preconditions, makes a temporary data folder and calls
 * Once for each launch. Once turns one launch's lines into figures that are null when missing or
 * unreadable, and Run gathers the counted launches into lists and prints their medians. The
 * launches share the folder and go one after another, because run 0 has to fill it before the
 * counted ones.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Bench.Shared;

namespace Velmora.Bench.Startup;

/// <summary>
/// Starts the built app binary again and again on one data folder (the first run creates it and is not
/// counted: a warm machine) and reads when it drew its first frame and the sign-in screen, measured by
/// the app from its own process start. Prints the medians beside their ceilings.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// The ceilings only shape the printed verdict; the exit code does not depend on them.
    /// </summary>
    public const double FirstFrameCeilingMs = 300;
    public const double SignInCeilingMs = 1000;

    /// <summary>
    /// Returns 0 when the figures were printed, 1 when a launch gave no first-frame or sign-in
    /// figure, and 2 when nothing could be launched.
    /// </summary>
    public static int Run(int runs, string? binary)
    {
        // Run 0 is thrown away, so at least one more is needed for a median: 0 or -3 becomes 1,
        // which makes two launches.
        runs = Math.Max(1, runs);
        binary ??= FindBinary();
        if (binary is null || !File.Exists(binary))
        {
            Console.Error.WriteLine("startup: build the app first (dotnet build -c Release src/Velmora) or pass --binary PATH");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("velmora-startup-bench-").FullName;
        try
        {
            Console.WriteLine($"Start-up benchmark: {binary}, {runs} warm runs after one that creates the data folder");
            var first = new List<double>();
            var signIn = new List<double>();
            var phases = new Dictionary<string, List<double>>();
            // Wall and CPU have lists of their own because a step may report one without the
            // other, so their lengths can differ.
            var steps = new Dictionary<string, (List<double> Wall, List<double> Cpu)>();
            Console.WriteLine($"  load average before: {LoadAverage()}");
            // The bound is inclusive: with runs = 5 the app starts six times and runs 1 to 5
            // count.
            for (var i = 0; i <= runs; i++)
            {
                var (f, s, wall, marks, took) = Once(binary, data);
                // Only these two figures are required. A launch without phase or step lines still
                // counts, and its names just get fewer values.
                if (f is null || s is null)
                {
                    Console.Error.WriteLine("startup: the app did not report its start-up (see its output above)");
                    return 1;
                }
                Console.WriteLine($"  run {i}{(i == 0 ? " (cold, not counted)" : "")}: first frame {f:0} ms, sign-in screen {s:0} ms, process until exit {wall:0} ms");
                if (i == 0) continue;
                first.Add(f.Value);
                signIn.Add(s.Value);
                foreach (var (name, ms) in marks)
                {
                    if (!phases.TryGetValue(name, out var list)) phases[name] = list = [];
                    list.Add(ms);
                }
                foreach (var (name, stepWall, stepCpu) in took)
                {
                    // The tuple is copied out of the dictionary, but both copies point at the same
                    // two lists, so adding through the copy fills the stored entry.
                    if (!steps.TryGetValue(name, out var lists)) steps[name] = lists = ([], []);
                    if (stepWall is { } w) lists.Wall.Add(w);
                    if (stepCpu is { } c) lists.Cpu.Add(c);
                }
            }
            Console.WriteLine($"  load average after: {LoadAverage()}");
            Console.WriteLine("  steps of the start (median ms after the process started; the marks of other threads run alongside):");
            // Sorted by median, so the marks read in the order they were usually reached.
            foreach (var (name, list) in phases.OrderBy(p => Stats.Percentile(p.Value, 0.5)))
                Console.WriteLine($"    {name,-18} {Stats.Percentile(list, 0.5),6:0}");
            if (steps.Count > 0)
            {
                Console.WriteLine("  the first frame's own work (median ms of wall and frame-thread CPU; a step's time includes the steps it runs):");
                Console.WriteLine($"    {"",-26} {"wall",6} {"cpu",6}");
                // A step whose value could not be read in any counted run shows a dash instead of
                // taking a percentile of nothing.
                static string Median(List<double> list) => list.Count == 0 ? "-" : Stats.Percentile(list, 0.5).ToString("0.0", CultureInfo.InvariantCulture);
                foreach (var (name, (wall, cpu)) in steps)
                    Console.WriteLine($"    {name,-26} {Median(wall),6} {Median(cpu),6}");
            }
            Console.WriteLine($"first loading frame (median)  {Stats.AgainstCeiling(Stats.Percentile(first, 0.5), FirstFrameCeilingMs, "ms")}");
            Console.WriteLine($"sign-in screen drawn (median) {Stats.AgainstCeiling(Stats.Percentile(signIn, 0.5), SignInCeilingMs, "ms")}");
            return 0;
        }
        finally
        {
            // Cleaning up is best effort: a file still held or protected must not replace the
            // result with an exception.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Keeps the first three fields of the file, the 1, 5 and 15 minute averages. A system without
    /// it gives "unknown", since a missing file or folder is an IOException too.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static (double? first, double? signIn, double wall, List<(string name, double ms)> phases, List<(string name, double? wall, double? cpu)> steps) Once(string binary, string data)
    {
        var info = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--startup-report");
        info.Environment["VELMORA_DATA_DIR"] = data;
        info.Environment["VELMORA_Location"] = "off";
        // Started before the launch, so the wall figure covers process creation, the whole run and
        // the exit, unlike the figures the app reports itself.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double? first = null, signIn = null;
        var phases = new List<(string, double)>();
        var steps = new List<(string, double?, double?)>();
        // Standard error is redirected, so it has to be drained; otherwise a full pipe could block
        // the app while this thread reads standard output. The lines are dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            if (line.StartsWith("startup first-frame-ms ", StringComparison.Ordinal)) first = Number(line);
            else if (line.StartsWith("startup sign-in-ms ", StringComparison.Ordinal)) signIn = Number(line);
            else if (line.StartsWith("startup phase ", StringComparison.Ordinal) && line.Split(' ') is [_, _, var name, _] && Number(line) is { } at) phases.Add((name, at));
            else if (line.StartsWith("startup step ", StringComparison.Ordinal) && line.Split(' ') is [_, _, var step, var wall, var cpu]) steps.Add((step, Value(wall), Value(cpu)));
        }
        // Reached once standard output has closed. A process still alive a minute later is killed
        // together with its children.
        if (!process.WaitForExit(60_000)) process.Kill(true);
        return (first, signIn, clock.Elapsed.TotalMilliseconds, phases, steps);
    }

    private static double? Value(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Parses what follows the last space, so "startup sign-in-ms 640.5" gives 640.5. The invariant
    /// culture keeps the point a decimal point on any machine.
    /// </summary>
    private static double? Number(string line) =>
        double.TryParse(line[(line.LastIndexOf(' ') + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    // the most recently built app binary of the repository this benchmark runs from
    private static string? FindBinary()
    {
        // Climbs from the benchmark's own output folder towards the root. The nearest ancestor
        // with src/Velmora/bin decides, even when no file named exactly "Velmora" lies under it,
        // in which case the result is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Velmora", "bin");
            if (!Directory.Exists(bin)) continue;
            return Directory.EnumerateFiles(bin, "Velmora", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }
}
