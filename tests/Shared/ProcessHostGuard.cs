using System.Runtime.CompilerServices;
using Velmora.Engine.Hosting;

namespace Velmora.Testing;

/// <summary>
/// Tests run side by side, each on host services of its own. The process's host refuses every service,
/// so a test that reaches the app's state before it made its own host fails at once instead of sharing.
/// </summary>
internal static class ProcessHostGuard
{
#pragma warning disable CA2255 // the guard must be in place before the first test
    [ModuleInitializer]
    internal static void Install() => CurrentHost.UseForProcess(new HostServices(new Refusing()));
#pragma warning restore CA2255

    private sealed class Refusing : IServiceProvider
    {
        public object? GetService(Type serviceType) => throw new InvalidOperationException(
            serviceType.Name + " was asked of the process's host: make the test's own host first (a fixture, a TestHost or an app run)");
    }
}
