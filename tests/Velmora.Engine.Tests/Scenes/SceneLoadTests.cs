/*
 * Checks how scenes replace one another and which objects go with them. A scene is registered as a
 * name with a function that fills it. LoadSceneNow switches before it returns, while the static
 * LoadScene asks for a switch that host.Step carries out at the end of the frame. The tests then
 * compare the world's roots, the active scene's name and the shared journal.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public SceneLoadTests() => Log.ConsoleEnabled = false;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Loading_a_scene_at_frame_end_keeps_only_objects_that_survive()
    {
        host.Scenes.Register("First", scene =>
        {
            var shell = scene.Add(new SceneObject("shell"));
            shell.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "shell"; });
            // Without this flag the shell would be destroyed with the scene that made it, like the
            // other root.
            shell.SurvivesSceneLoads = true;
            scene.Add(new SceneObject("first-only")).AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "first"; });
        });
        host.Scenes.Register("Second", scene => scene.Add(new SceneObject("second-only")));
        host.Scenes.LoadSceneNow("First");
        host.Step();

        journal.Clear();
        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.ActiveSceneName); // not before the frame ends
        // The old scene still gets a full update in this frame before it is taken down. The
        // surviving shell is updated too, but is neither disabled nor destroyed.
        host.Step();

        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.Equal(["shell", "second-only"], host.World.Roots.Select(r => r.Name));
        Assert.Equal(["shell.Update", "first.Update", "first.OnDisable", "first.OnDestroy"], journal);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error_and_nothing_changes()
    {
        var errors = new List<LogMessage>();
        Log.MessageReceived += errors.Add;
        try
        {
            host.Scenes.Register("Only", scene => scene.Add(new SceneObject("o")));
            host.Scenes.LoadSceneNow("Only");
            // The call does not throw for an unregistered name; the refusal shows as an Error
            // message that contains the name.
            SceneManager.LoadScene("Nowhere");
            host.Step();
            Assert.Equal("Only", SceneManager.ActiveSceneName);
            Assert.Contains(errors, e => e.Kind == LogKind.Error && e.Text.Contains("Nowhere"));
        }
        finally
        {
            Log.MessageReceived -= errors.Add;
        }
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_does_not_break_the_frame()
    {
        host.Scenes.Register("A", scene => scene.Add(new SceneObject("a")).AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; }));
        host.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        SceneManager.LoadScene("A");
        host.Step();
        // The listener throws during the first step, where the scene is loaded; this second one
        // shows that the new scene is updated all the same.
        host.Step();
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.Contains("a.Update", journal);
    }

    [Fact]
    public void Roots_made_while_a_scene_unloads_go_with_it()
    {
        host.Scenes.Register("A", scene => scene.Add(new SceneObject("a"))
            .AddComponent<Hooks>(h => h.Destroying = _ => host.World.AddRoot(new SceneObject("made-on-destroy"))));
        host.Scenes.Register("B", scene => scene.Add(new SceneObject("b")));
        host.Scenes.LoadSceneNow("A");
        host.Step();
        SceneManager.LoadScene("B");
        host.Step();
        Assert.Equal(["b"], host.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Objects_added_at_run_time_join_the_active_scene_and_go_with_it()
    {
        host.Scenes.Register("A", _ => { });
        host.Scenes.Register("B", _ => { });
        host.Scenes.LoadSceneNow("A");
        // With no parent given, the new object becomes part of whichever scene is active, here A.
        var popup = new Prefab("popup", () => new SceneObject("popup")).Instantiate();
        Assert.Equal("A", popup.SceneName);
        host.Scenes.LoadSceneNow("B");
        // No step is needed: LoadSceneNow has already destroyed the old scene's objects when it
        // returns.
        Assert.True(popup.IsDestroyed);
    }
}
