using System.ComponentModel;
using System.Diagnostics;

namespace Velmora.Engine.Device;

/// <summary>The result of a program run to its end.</summary>
public readonly record struct ProcessResult(bool Started, int ExitCode, string StandardOutput, bool TimedOut)
{
    public bool Succeeded => Started && !TimedOut && ExitCode == 0;
}

/// <summary>
/// Starts outside programs. Arguments are always passed as a list, never through a shell, so
/// no text from outside can become part of a command.
/// </summary>
public interface IProcessRunner
{
    /// <summary>Full path of a program found on PATH, or null.</summary>
    string? FindProgram(string name);

    /// <summary>Starts a program and does not wait for it. Throws when it cannot be started.</summary>
    void Launch(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Runs a program to its end, feeding it <paramref name="input"/>; collects its standard output
    /// when <paramref name="captureOutput"/> is set. A program still running after the timeout is killed.
    /// </summary>
    ProcessResult Run(string program, IReadOnlyList<string> arguments, string? input, TimeSpan timeout, bool captureOutput);
}

public sealed class SystemProcessRunner : IProcessRunner
{
    public static SystemProcessRunner Instance { get; } = new();

    public string? FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public void Launch(string program, IReadOnlyList<string> arguments)
    {
        var process = new Process { StartInfo = Info(program, arguments, redirect: false), EnableRaisingEvents = true };
        var label = Path.GetFileName(program);
        process.Exited += (_, _) =>
        {
            try
            {
                if (process.ExitCode != 0)
                    Log.Warning($"{label} ended with exit code {process.ExitCode}.");
            }
            finally
            {
                process.Dispose();
            }
        };
        if (!process.Start())
        {
            process.Dispose();
            throw new Win32Exception($"{label} did not start.");
        }
    }

    public ProcessResult Run(string program, IReadOnlyList<string> arguments, string? input, TimeSpan timeout, bool captureOutput)
    {
        var info = Info(program, arguments, redirect: false);
        info.RedirectStandardInput = true;
        // Output is only redirected when it is wanted: some tools leave a helper running that
        // holds the pipe open long after the tool itself has ended.
        info.RedirectStandardOutput = captureOutput;
        using var process = new Process { StartInfo = info };
        try
        {
            if (!process.Start())
                return new ProcessResult(false, -1, "", false);
        }
        catch (Win32Exception)
        {
            return new ProcessResult(false, -1, "", false);
        }

        var output = captureOutput ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        try
        {
            if (input is not null)
                process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The program closed its input early; its exit code tells the rest.
        }

        if (!process.WaitForExit(timeout) || !output.Wait(timeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            return new ProcessResult(true, -1, "", true);
        }
        return new ProcessResult(true, process.ExitCode, output.Result, false);
    }

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> arguments, bool redirect)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirect,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        return info;
    }
}
