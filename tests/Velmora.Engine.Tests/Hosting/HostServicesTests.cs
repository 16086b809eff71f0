/*
 * Checks how HostServices answers for the static entry points: which source wins when a service is
 * set, registered in a container or neither, and whether concurrent flows keep separate services.
 * CurrentHost.Enter makes a HostServices current for the calling flow until it is disposed, and
 * Platform, Prefs and Clock then read and write through it.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine.Device;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Hosting;

public class HostServicesTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    /// <summary>
    /// The name tells the container's instance from the one set by hand, as both have the same
    /// type.
    /// </summary>
    private sealed class Browser(string name) : IBrowser
    {
        public string Name { get; } = name;
        public bool OpenUrl(string address) => true;
        public bool OpenInAppWindow(string address) => true;
    }

    [Fact]
    public void What_is_set_stays_in_front_of_the_container_and_the_container_in_front_of_the_default()
    {
        var container = new ServiceCollection().AddSingleton<IBrowser>(new Browser("container")).AddSingleton(TimeProvider.System).BuildServiceProvider();
        var services = new HostServices();
        using (CurrentHost.Enter(services))
        {
            Assert.IsType<SystemBrowser>(Platform.Browser); // neither set nor registered: the default
            Platform.Reset();
            services.Attach(container);
            Assert.Equal("container", Assert.IsType<Browser>(Platform.Browser).Name);
            Platform.Browser = new Browser("set");
            Assert.Equal("set", Assert.IsType<Browser>(Platform.Browser).Name);
            // Assigning null takes back the value that was set, so the lookup falls through to the
            // container again.
            Platform.Browser = null!;
            Assert.Equal("container", Assert.IsType<Browser>(Platform.Browser).Name);

            services.Detach(container);
            Assert.IsType<SystemBrowser>(Platform.Browser); // what came from the container left with it
        }
    }

    [Fact]
    public async Task Each_flow_of_execution_keeps_its_own_host_and_the_tasks_it_starts_see_it()
    {
        // A new folder name for each run keeps preferences saved by an earlier run from being read
        // back.
        var folderA = Path.Combine(Path.GetTempPath(), "host-a-" + Guid.NewGuid().ToString("N"));
        var folderB = Path.Combine(Path.GetTempPath(), "host-b-" + Guid.NewGuid().ToString("N"));
        async Task<(string seen, string later, DateTime now)> Run(string folder, DateTimeOffset time)
        {
            // Entered before the first await. An async method's change to the flow is undone for
            // its caller when it returns, so the second call below does not start inside the first
            // one's services.
            using var _ = CurrentHost.Enter(new HostServices());
            Prefs.Store = new PreferenceStore(folder);
            Clock.Current = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(time);
            Prefs.SetString("who", folder);
            // Gives up the thread so that the two runs can interleave. Both use the key "who", so
            // a shared store would hand one of them the other's folder.
            await Task.Yield();
            var later = await Task.Run(() => Prefs.GetString("who"));
            return (Prefs.GetString("who"), later, Clock.UtcNow);
        }
        var a = Run(folderA, new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var b = Run(folderB, new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var results = await Task.WhenAll(a, b);

        // The fake clock moves only when told to, so the time read at the end equals the time
        // given at the start.
        Assert.Equal((folderA, folderA, new DateTime(2026, 1, 1)), results[0]);
        Assert.Equal((folderB, folderB, new DateTime(2030, 1, 1)), results[1]);
        // The surrounding flow still has its own store, untouched by what the two runs assigned.
        Assert.NotEqual(folderA, Prefs.Store.GetString("who"));
    }
}
