using System.Diagnostics;

namespace Velmora.Bench.Load;

/// <summary>
/// This bench program run again as a child process with another verb, optionally pinned to a set of
/// cores, so the load generator, the nodes and the echo never share a process or a thread pool.
/// </summary>
public sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ChildProcess(Process process) => _process = process;

    public static ChildProcess Start(string verb, IEnumerable<string> args, string? cores)
    {
        var self = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        if (cores != null && File.Exists("/usr/bin/taskset"))
        {
            info.FileName = "/usr/bin/taskset";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(Environment.ProcessPath ?? "dotnet");
        }
        else info.FileName = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the assembly is the first argument; the app host runs it by itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet") info.ArgumentList.Add(self);
        info.ArgumentList.Add(verb);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "1";
        return new ChildProcess(Process.Start(info) ?? throw new InvalidOperationException($"cannot start {verb}"));
    }

    /// <summary>CPU time the child has used so far.</summary>
    public double CpuSeconds
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? 0 : _process.TotalProcessorTime.TotalSeconds;
        }
    }

    /// <summary>The first stdout line that starts with <paramref name="prefix"/>, without it.</summary>
    public async Task<string> ReadLineStartingAsync(string prefix, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        while (true)
        {
            var line = await _process.StandardOutput.ReadLineAsync(cts.Token)
                       ?? throw new InvalidOperationException($"child exited (code {(_process.HasExited ? _process.ExitCode : -1)}) before '{prefix}'");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
            Console.WriteLine("    | " + line);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close(); // children stop when their input closes
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }

    /// <summary>Bytes the child has allocated so far, asked of a child that answers "stats" (a node or the echo).</summary>
    public async Task<long> AllocatedBytesAsync()
    {
        await _process.StandardInput.WriteLineAsync(StatsRequest);
        await _process.StandardInput.FlushAsync();
        return long.Parse(await ReadLineStartingAsync(StatsReply, TimeSpan.FromSeconds(30)), System.Globalization.CultureInfo.InvariantCulture);
    }

    private const string StatsRequest = "stats", StatsReply = "STATS ";

    /// <summary>
    /// Blocks a child verb until its parent closes stdin, answering "stats" with the bytes allocated so far.
    /// The input is read on a thread of its own, so a child whose thread pool is saturated still answers at once.
    /// </summary>
    public static Task ServeUntilParentLeavesAsync()
    {
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = new Thread(() =>
        {
            try
            {
                using var input = new StreamReader(Console.OpenStandardInput());
                while (input.ReadLine() is { } line)
                    if (line.Trim() == StatsRequest)
                        Console.WriteLine(StatsReply + GC.GetTotalAllocatedBytes(precise: true).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            finally { gone.TrySetResult(); }
        }) { IsBackground = true, Name = "parent input" };
        reader.Start();
        return gone.Task;
    }
}
