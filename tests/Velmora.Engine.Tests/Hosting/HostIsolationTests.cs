/*
 * Checks that hosts alive at the same time keep their state apart, and that the static entry
 * points lead to the right one. The main test runs two hosts on two threads through Drive, with a
 * Barrier holding them to the same frame, and compares what a Reader component saw in each. The
 * other tests cover work posted across threads, which host is current after an async helper
 * returns, and which thread counts as the frame thread.
 */
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Hosting;

/// <summary>Hosts running at once on their own threads each see only their own frame state.</summary>
public sealed class HostIsolationTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    /// <summary>Reads the frame's state through the static entry points, as game code does.</summary>
    private sealed class Reader : Component
    {
        public readonly List<Seen> Seen = [];

        protected internal override void Update() =>
            Seen.Add(new(Time.FrameCount, Time.DeltaTime, Input.MousePosition, Input.PointerPressed, ModalOverlay.Top is null ? 0 : 1));
    }

    private sealed record Seen(long frame, float dt, Vec2 pointer, bool pressed, int modals);

    /// <summary>
    /// The two runs differ in frame time, pointer position and modal, so a value leaking from one
    /// host to the other shows up as a wrong number.
    /// </summary>
    private sealed record Run(string Name, float FrameTime, float X, float Y, bool Modal);

    public static TheoryData<int> Pairs() => [0, 1, 2];

    /// <summary>
    /// The seed moves both buttons by 10 units per step, giving three runs of the same race at
    /// slightly different positions.
    /// </summary>
    [Theory, MemberData(nameof(Pairs))]
    public async Task Two_hosts_in_lockstep_on_two_threads_keep_their_own_time_input_clicks_and_modals(int seed)
    {
        Run[] runs =
        [
            new("left", 1f / 60f, 100 + seed * 10, 100, Modal: false),
            new("right", 1f / 30f, 700 + seed * 10, 500, Modal: true),
        ];
        // One participant per host: each thread waits here until the other arrives, so their
        // frames overlap and do not simply run one after the other.
        using var step = new Barrier(runs.Length);
        var results = await Task.WhenAll(runs.Select(r => Task.Run(() => Drive(r, step))));

        for (var i = 0; i < runs.Length; i++)
        {
            var (run, (seen, clicks, frames, _)) = (runs[i], results[i]);
            // Drive steps once for layout and 11 times in its loop, so the reader must have seen
            // frames 1 to 12 with no gap and none of the other host's.
            Assert.Equal(Enumerable.Range(1, 12).Select(f => (long)f), seen.Select(s => s.frame));
            Assert.All(seen, s => Assert.Equal(run.FrameTime, s.dt));
            Assert.All(seen, s => Assert.Equal(run.Modal ? 1 : 0, s.modals));
            Assert.Contains(seen, s => s.pressed && s.pointer == results[i].centre);
            // With two runs, 1 - i is the other one's index: 1 for 0, and 0 for 1.
            Assert.DoesNotContain(seen, s => s.pointer == results[1 - i].centre);
            Assert.Equal(run.Modal ? 0 : 1, clicks); // a modal of one host blocks only its own button
            Assert.Equal(12, frames);
        }
    }

    // one host, stepped a frame at a time in step with the other
    private static (List<Seen> seen, int clicks, long frames, Vec2 centre) Drive(Run run, Barrier step)
    {
        // Made on the thread that will step it. Everything below that goes through static members,
        // such as Time.FrameCount, has to find this host.
        using var ui = new UiFixture(1600, 900);
        var clicks = 0;
        var button = Ui.GoldButton(run.Name, run.Name, () => clicks++).At(Anchors.TopLeft, run.X - 150, -(run.Y - 50)).Size(300, 100);
        var reader = new SceneObject("reader").AddComponent<Reader>();
        var canvas = ui.Canvas(button, reader.SceneObject);
        if (run.Modal) Ui.Overlay("modal").SetParent(canvas);
        // The first frame comes before the centre is read, so that the layout is done and the
        // click can be aimed at where the button really is.
        ui.Host.Step(run.FrameTime);
        var centre = ui.Center(button);
        // Queues the pointer input ahead of time; the frames stepped in the loop below consume it.
        ui.Input.Idle(2).Click(centre.X, centre.Y).Idle(8);
        for (var i = 0; i < 11; i++)
        {
            step.SignalAndWait();
            ui.Host.Step(run.FrameTime);
        }
        // The last wait keeps both hosts alive until the other has finished its final frame.
        // Without it, one could be disposed while the other still runs.
        step.SignalAndWait();
        return (reader.Seen, clicks, Time.FrameCount, centre);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_reaches_the_host_it_was_posted_for()
    {
        using var mine = new HeadlessHost();
        var ran = new List<string>();
        // Taken in this flow, so the dispatcher stays bound to this host even when it is called
        // from a thread with other services.
        var dispatch = MainThread.Dispatcher;
        var other = Task.Run(() =>
        {
            using var _ = CurrentHost.Enter(new HostServices());
            using var theirs = new HeadlessHost();
            MainThread.Post(() => ran.Add("theirs: posted under their host"));
            dispatch(() => ran.Add("mine: through my dispatcher, from their thread"));
            // Runs only what was posted for their host. The item sent through the captured
            // dispatcher stays queued until mine steps.
            theirs.Step();
        });
        await other;
        // Task.Run carries the caller's execution context along, so Post on the pool thread still
        // finds this test's host.
        await Task.Run(() => MainThread.Post(() => ran.Add("mine: from a task of my flow")));

        Assert.Equal(["theirs: posted under their host"], ran);
        mine.Step();
        Assert.Equal(["theirs: posted under their host", "mine: through my dispatcher, from their thread", "mine: from a task of my flow"], ran);
    }

    [Fact]
    public async Task A_host_made_in_an_async_helper_is_the_current_one_of_the_services_it_was_made_under()
    {
        Assert.Null(GameHost.Current);
        var host = await MakeAsync();
        // A change to flow-local state inside an async method does not reach its caller, so the
        // host must be found through the services object that both share.
        Assert.Same(host, GameHost.Current); // the helper's flow ended; the services keep it
        Assert.Same(host, await Task.Run(() => GameHost.Current));

        var elsewhere = await Task.Run(() =>
        {
            using var _ = CurrentHost.Enter(new HostServices());
            return GameHost.Current;
        });
        Assert.Null(elsewhere); // other services never see it

        host.Dispose();
        Assert.Null(GameHost.Current);

        static async Task<HeadlessHost> MakeAsync()
        {
            // Forces the rest onto a continuation, so the host is not made synchronously in the
            // caller's part of the flow.
            await Task.Yield();
            return new HeadlessHost();
        }
    }
    [Fact]
    public async Task A_pool_thread_that_made_a_host_is_not_its_frame_thread_afterwards()
    {
        // an async set-up makes the host on a pool thread; that thread later runs other work, whose log
        // lines must reach the frame's listeners in a frame, not at once on the pool thread
        var heard = new List<string>();
        // The frame-thread question is asked on the very thread that made the host, right after
        // making it, where a check by thread alone would wrongly say yes.
        var (host, inline) = await Task.Run(() =>
        {
            var made = new HeadlessHost();
            Log.MessageReceived += m => heard.Add(m.Text);
            Log.Info("from the thread that made the host");
            return (made, MainThread.IsFrameThread);
        });
        using var _ = host;
        Assert.False(inline);
        Assert.Empty(heard);
        // Stepping makes this thread the one running the frame, and the queued log line is
        // delivered during it.
        host.Step();
        Assert.Equal(["from the thread that made the host"], heard);
    }
}
