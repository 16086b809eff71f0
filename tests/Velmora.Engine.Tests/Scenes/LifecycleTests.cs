/*
 * Pins down the order in which scene objects and their components wake, enable, start, update,
 * disable and die. The tests build small object trees, attach Recorder components that write to
 * one shared journal, drive frames by hand with host.Step, and compare the journal with an exact
 * list. Where a callback has to do something itself, Hooks or a small private component takes that
 * part. Changes of activity show in the journal at once, while Destroy on an object in the world
 * takes effect only at the end of the next step, so the place of each Step call matters.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Scenes;

/// <summary>
/// xUnit builds a new instance for each test case, so the host and the journal start empty every
/// time.
/// </summary>
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so OwnServices is called before the host below is
    /// built.
    /// </summary>
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public LifecycleTests() => Log.ConsoleEnabled = false;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The callback fills in the journal and id before Awake runs. That matters when obj is already
    /// in the world, because the component then wakes inside AddComponent and would otherwise note
    /// its Awake in a private list.
    /// </summary>
    private Recorder Add(SceneObject obj, string id) => obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = id; });

    [Fact]
    public void Moments_run_in_order_across_frames_and_destroy_waits_for_frame_end()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        Assert.Empty(journal); // a detached object does not wake
        host.World.AddRoot(obj);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        // The first step runs Start and then Update; the second runs only Update, since Start
        // happens once.
        host.Step();
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], journal);

        journal.Clear();
        // Focus, pause and quit reach the component directly from these calls, with no Step
        // between them.
        host.SetFocus(false);
        host.SetPaused(true);
        host.Quit();
        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.Quit"], journal);

        journal.Clear();
        // Destroy only marks the object here. The next step still updates it, and OnDisable and
        // OnDestroy follow at the end of that frame.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void Hiding_a_parent_disables_children_and_showing_it_enables_them_again()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var hiddenGrandchild = new SceneObject("grandchild", child);
        hiddenGrandchild.SetActive(false);
        Add(parent, "p");
        Add(child, "c");
        Add(hiddenGrandchild, "g");
        host.World.AddRoot(parent);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], journal); // g waits until shown

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        // ActiveInHierarchy takes the parents into account, while ActiveSelf is the object's own
        // flag and is untouched by hiding the parent. That flag is how the child comes back when
        // the parent is shown.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        journal.Clear();
        host.Step();
        Assert.Empty(journal); // nothing updates while hidden

        parent.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], journal);

        journal.Clear();
        hiddenGrandchild.SetActive(true);
        Assert.Equal(["g.Awake", "g.OnEnable"], journal);
        // The tree was hidden before its first frame, so no Start has run yet. All three Starts
        // come before the first Update, and both passes go from parent to child.
        host.Step();
        Assert.Equal(["g.Awake", "g.OnEnable", "p.Start", "c.Start", "g.Start", "p.Update", "c.Update", "g.Update"], journal);
    }

    [Fact]
    public void Disabling_a_component_skips_updates_but_keeps_it_awake()
    {
        var obj = new SceneObject("a");
        var r = Add(obj, "a");
        host.World.AddRoot(obj);
        // Disabled before the first step, so OnDisable is noted at once but Start is put off until
        // the first frame in which the component is enabled. Awake is not repeated.
        r.Enabled = false;
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update"], journal);
    }

    /// <summary>
    /// Sets a flag and allocates nothing itself, so what the test below measures belongs to the
    /// engine.
    /// </summary>
    private sealed class Starts : Component
    {
        public bool Ran;
        protected internal override void Start() => Ran = true;
    }

    [Fact]
    public void A_component_first_enabled_long_after_the_scene_started_starts_without_allocating()
    {
        // This component starts in the first step, so the start path has already run once before
        // allocation is measured.
        var warm = new SceneObject("warm");
        warm.AddComponent<Starts>();
        var late = new SceneObject("late");
        var parked = late.AddComponent<Starts>();
        parked.Enabled = false;
        host.World.AddRoot(warm);
        host.World.AddRoot(late);
        host.Step();
        Assert.False(parked.Ran);

        parked.Enabled = true; // as a parked ticker text is shown for its first turn
        // The counter covers this thread alone, so work on other threads does not disturb it.
        // RunStarts is called directly to keep the rest of a frame out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.World.RunStarts();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(parked.Ran);
    }

    [Fact]
    public void Lookups_find_components_up_and_down_and_objects_by_path()
    {
        var root = new SceneObject("root").With(
            new SceneObject("background").With(new SceneObject("body")),
            new SceneObject("footer"));
        // The path is relative to the object searched and leaves out its own name; the lookup
        // through the world further down begins with the root's name instead.
        var body = root.Find("background/body")!;
        var recorder = Add(root, "root");
        var inner = Add(body, "body");
        host.World.AddRoot(root);

        Assert.Equal("body", body.Name);
        Assert.Null(root.Find("background/missing"));
        Assert.Same(inner, body.GetComponentInParent<Recorder>()); // its own comes first
        Assert.Same(recorder, root.Find("footer")!.GetComponentInParent<Recorder>());
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);

        // Hiding the background also hides the body below it, so the default search drops from 2
        // recorders to 1; includeInactive brings it back to 2.
        root.Find("background")!.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        Assert.Same(inner, host.World.Find("root/background/body")!.GetComponent<Recorder>());
    }

    [Fact]
    public void A_singleton_slot_is_cleared_when_its_object_is_destroyed()
    {
        var obj = new SceneObject("dialog");
        var dialog = obj.AddComponent<TestSingleton>();
        host.World.AddRoot(obj);
        Assert.Same(dialog, TestSingleton.Instance);
        obj.Destroy();
        // The slot is cleared by the object's destruction, which waits for the end of this step.
        host.Step();
        Assert.Null(TestSingleton.Instance);
    }

    [Fact]
    public void An_object_taken_out_of_the_world_and_destroyed_still_ends_its_awoken_components()
    {
        var obj = new SceneObject("dialog");
        var dialog = obj.AddComponent<TestSingleton>();
        Add(obj, "d");
        host.World.AddRoot(obj);
        Assert.Same(dialog, TestSingleton.Instance);

        obj.SetParent(new SceneObject("detached holder")); // leaves the world
        // Outside the world there is no frame end to wait for: the object is destroyed when this
        // call returns, and its components still get OnDisable and OnDestroy because they had
        // woken.
        obj.Destroy();
        Assert.True(obj.IsDestroyed);
        Assert.Null(TestSingleton.Instance);
        Assert.Equal(["d.Awake", "d.OnEnable", "d.OnDisable", "d.OnDestroy"], journal);
    }

    [Fact]
    public void Templates_build_fresh_trees_and_children_are_rebuilt_per_record()
    {
        var list = new SceneObject("list");
        host.World.AddRoot(list);
        // The prefab holds a function, not a finished tree. Running it for each Instantiate gives
        // every tile its own label.
        var tile = new Prefab("tile", () => new SceneObject("tile").With(new SceneObject("label")));

        foreach (var _ in Enumerable.Range(0, 3)) tile.Instantiate(list);
        Assert.Equal(3, list.Children.Count);
        Assert.NotSame(list.Child(0).Find("label"), list.Child(1).Find("label"));

        // The new tile is added before the step in which the three old ones go, so the clean-up
        // must remove those three and leave the newcomer.
        list.DestroyChildren();
        tile.Instantiate(list);
        host.Step();
        Assert.Single(list.Children);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_update()
    {
        var seen = new List<LogMessage>();
        Log.MessageReceived += seen.Add;
        try
        {
            var obj = new SceneObject("a");
            // The thrower sits ahead of the recorder on the same object, so an exception that
            // escaped its Update could keep the recorder from its turn.
            obj.AddComponent<Thrower>();
            Add(obj, "ok");
            host.World.AddRoot(obj);
            host.Step();
            Assert.Contains("ok.Update", journal);
            Assert.Contains(seen, m => m.Kind == LogKind.Exception && m.Text.Contains("boom"));
        }
        finally
        {
            // Two delegates made from the same method and the same list compare equal, so this
            // removes the handler added above.
            Log.MessageReceived -= seen.Add;
        }
    }

    [Fact]
    public void A_log_handler_that_throws_on_an_exception_does_not_break_the_frame()
    {
        void Failing(LogMessage m) => throw new InvalidOperationException("handler broke");
        Log.MessageReceived += Failing;
        try
        {
            var obj = new SceneObject("a");
            obj.AddComponent<Thrower>();
            Add(obj, "ok");
            host.World.AddRoot(obj);
            host.Step();
            // The second step shows that the loop survives the handler's failure: one ok.Update
            // for each frame makes 2.
            host.Step();
            Assert.Equal(2, journal.Count(j => j == "ok.Update"));
        }
        finally
        {
            Log.MessageReceived -= Failing;
        }
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void What_a_dying_object_makes_under_itself_in_its_callbacks_dies_with_it(string moment)
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Hooks>(h =>
        {
            // Builds a child under the object that is being torn down. The child wakes and is
            // enabled at once, then has to be disabled and destroyed in the same step, without a
            // Start or an Update.
            void Make(Hooks self) => Add(new SceneObject("late", self.SceneObject), "late");
            if (moment == "OnDisable") h.Disabled = Make; else h.Destroying = Make;
        });
        host.World.AddRoot(obj);
        host.Step();
        obj.Destroy();
        host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy"], journal);

        journal.Clear();
        host.Step();
        Assert.Empty(journal); // nothing of the dead tree updates
    }

    [Fact]
    public void Moving_between_shown_and_hidden_parents_enables_and_disables_once()
    {
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        host.World.AddRoot(shown);
        host.World.AddRoot(hidden);
        var moved = new SceneObject("moved", shown);
        // The object already stands under a shown root in the world, so it wakes as the recorder
        // is added. The fresh one below is detached and stays asleep.
        Add(moved, "m");
        var fresh = new SceneObject("fresh");
        Add(fresh, "f");

        // Only the moved object is enabled at this point, so it alone notes an OnDisable. The
        // fresh one wakes when it first comes under a shown parent, and neither wakes twice.
        moved.SetParent(hidden);
        fresh.SetParent(hidden); // joins the world asleep
        moved.SetParent(shown);
        fresh.SetParent(shown);
        Assert.Equal(["m.Awake", "m.OnEnable", "m.OnDisable", "m.OnEnable", "f.Awake", "f.OnEnable"], journal);
    }

    [Fact]
    public void An_object_that_hides_itself_while_waking_is_not_enabled_until_shown()
    {
        var obj = new SceneObject("a");
        // The hook is added before the recorder, so it hides the object before the recorder has
        // woken. The recorder's Awake must then wait for SetActive(true).
        obj.AddComponent<Hooks>(h => h.Awoke = self => self.SceneObject.SetActive(false));
        Add(obj, "a");
        host.World.AddRoot(obj);
        host.Step();
        Assert.Empty(journal);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], journal);
    }

    private sealed class TestSingleton : SingletonComponent<TestSingleton>;

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
