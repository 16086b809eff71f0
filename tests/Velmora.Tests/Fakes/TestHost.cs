using Velmora.Engine.Hosting;

namespace Velmora.Tests.Fakes;

/// <summary>
/// One test's own host services, entered for the test's flow (what it calls, and the tasks and threads
/// it starts) until disposed, so tests side by side never share the app's state. Made in a constructor
/// or a method that is not async: an async method's entry ends when it returns.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly IDisposable scope;

    public TestHost() => scope = CurrentHost.Enter(Services);

    public HostServices Services { get; } = new();

    public void Dispose() => scope.Dispose();
}
