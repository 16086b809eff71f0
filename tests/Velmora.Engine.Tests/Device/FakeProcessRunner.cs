/*
 * Stands in for the real process runner, so a test can check which programs, arguments and input
 * were asked for without starting anything. A test fills Programs and sets Result or LaunchFailure
 * first, then reads Calls afterwards.
 */
using Velmora.Engine.Device;

namespace Velmora.Engine.Tests.Device;

/// <summary>Records what would have been started; programs "exist" when listed in <see cref="Programs"/>.</summary>
public sealed class FakeProcessRunner : IProcessRunner
{
    public HashSet<string> Programs { get; } = [];
    public List<(string Program, string[] Arguments, string? Input)> Calls { get; } = [];
    public Func<string, IReadOnlyList<string>, ProcessResult> Result { get; set; } = (_, _) => new ProcessResult(true, 0, "", false);
    public Exception? LaunchFailure { get; set; }

    public string? FindProgram(string name) => Programs.Contains(name) ? "/usr/bin/" + name : null;

    public void Launch(string program, IReadOnlyList<string> arguments)
    {
        // Recorded before the failure is thrown, so a failed launch still shows up in Calls.
        // ToArray keeps the arguments as they were at the call.
        Calls.Add((program, arguments.ToArray(), null));
        if (LaunchFailure is not null)
            throw LaunchFailure;
    }

    public ProcessResult Run(string program, IReadOnlyList<string> arguments, string? input, TimeSpan timeout, bool captureOutput)
    {
        Calls.Add((program, arguments.ToArray(), input));
        return Result(program, arguments);
    }
}
