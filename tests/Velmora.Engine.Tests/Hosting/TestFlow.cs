using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests;

/// <summary>What a test needs to run beside others: services and a log of its own.</summary>
internal static class TestFlow
{
    /// <summary>
    /// Gives the calling flow (a test, from its constructor on, and the tasks and threads it starts) its
    /// own services, so its clock, log and stores are not another test's. The flow ends with the test.
    /// </summary>
    public static IDisposable OwnServices() => CurrentHost.Enter(new HostServices());
}

/// <summary>Tests that use what the process has once (its window, audio device, environment): they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceCollection
{
    public const string Name = "the process's window, audio device and environment";
}
