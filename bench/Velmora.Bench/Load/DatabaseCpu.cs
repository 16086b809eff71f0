using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench.Load;

/// <summary>
/// The local PostgreSQL's CPU time, read from /proc: every process named "postgres", its own time and
/// that of its children already reaped (the postmaster's share of backends that closed). Null where
/// there is no /proc or no such process (a database on another machine).
/// </summary>
public static class DatabaseCpu
{
    private const double TicksPerSecond = 100; // the kernel's USER_HZ on Linux

    public static double? Seconds()
    {
        if (!Directory.Exists("/proc")) return null;
        long ticks = 0;
        var any = false;
        foreach (var pid in Processes())
        {
            // fields after the command's closing bracket: utime, stime, cutime, cstime are the 12th to 15th
            string stat;
            try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (rest.Length < 15) continue;
            for (var i = 11; i <= 14; i++) ticks += long.Parse(rest[i], CultureInfo.InvariantCulture);
            any = true;
        }
        return any ? ticks / TicksPerSecond : null;
    }

    private static IEnumerable<int> Processes()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string comm;
            try { comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim(); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (comm == "postgres") yield return pid;
        }
    }

    /// <summary>
    /// Keeps every running PostgreSQL process (and so the backends the postmaster starts later) on the
    /// given cores; false when it could not (not allowed, no such processes, no taskset).
    /// </summary>
    public static bool Pin(string cores)
    {
        var pids = Processes().ToList();
        if (pids.Count == 0) return false;
        try
        {
            var ok = true;
            foreach (var pid in pids)
            {
                using var p = Process.Start(new ProcessStartInfo("taskset", ["-a", "-cp", cores, pid.ToString(CultureInfo.InvariantCulture)])
                { RedirectStandardOutput = true, RedirectStandardError = true })!;
                p.WaitForExit();
                ok &= p.ExitCode == 0;
            }
            return ok;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
