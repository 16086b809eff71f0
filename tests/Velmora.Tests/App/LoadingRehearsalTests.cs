using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.App;

/// <summary>The loading screen built and laid out on a worker ahead of the window, in a host of its own.</summary>
public sealed class LoadingRehearsalTests : IDisposable
{
    private readonly AppFixture app = new();

    public LoadingRehearsalTests()
    {
        UiSystem.Install(app.Host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
        app.Host.Scenes.Register("LoadingScene", LoadingScene.Build);
    }

    public void Dispose() => app.Dispose();

    private List<string> Shown() => [.. app.Host.World.Roots.Select(r => r.Name)];

    [Fact]
    public async Task The_rehearsal_runs_through_beside_the_real_screen_and_leaves_its_host_services_and_scene_alone()
    {
        app.Host.Scenes.LoadSceneNow("LoadingScene");
        app.Frames(2);
        var scene = Shown();
        var services = CurrentHost.Services;
        var version = app.Host.Layout.Version;

        // on a worker, as the program runs it while the window opens
        Assert.True(await Task.Run(LoadingScene.Rehearse));

        Assert.Same(services, CurrentHost.Services);
        Assert.Same(app.Host, services.FrameHost);
        Assert.Same(app.Host, GameHost.Current);
        Assert.Equal(scene, Shown());
        Assert.Equal(version, app.Host.Layout.Version);
        Assert.DoesNotContain(app.Logs, l => l.Text.Contains("rehearsal", StringComparison.Ordinal));
        // the real start goes on as it does without one: with no saved sign-in, to the sign-in scene
        Assert.True(app.Host.RunUntil(() => app.Scene == "AuthScene", 100));
    }
}
