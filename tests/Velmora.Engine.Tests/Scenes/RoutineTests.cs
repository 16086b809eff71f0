/*
 * Checks routines, which are iterators resumed by the frame loop: how long each kind of wait
 * lasts, how routines nest, and how they end or fail. Also covers work and log messages handed
 * over from other threads. One Idle component owns the routines; StartRoutine runs a body to its
 * first yield, and calls to host.Step or RunFrames carry it on. Local iterators leave their marks
 * in captured variables, which the asserts then read.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Scenes;

public sealed class RoutineTests : IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly HeadlessHost host = new();
    private readonly Idle owner;

    public RoutineTests()
    {
        Log.ConsoleEnabled = false;
        var obj = new SceneObject("owner");
        // The owner must be in the world and active, because its routines end when its object is
        // hidden or destroyed.
        owner = obj.AddComponent<Idle>();
        host.World.AddRoot(obj);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields the given instruction once and calls done in the frame in which the wait is over.
    /// </summary>
    private static IEnumerator WaitThen(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    [Theory]
    [InlineData(0.3f, 1.0, 4)]
    [InlineData(0.5f, 1.0, 2)]
    [InlineData(0.25f, 1.0, 4)]
    [InlineData(1f / 60, 0.5, 30)]
    [InlineData(0.7f, 1.4, 2)] // 0.7f is a little under 0.7: the sum must still count as 1.4
    [InlineData(0.7f, 2.1, 3)]
    public void A_timed_wait_counts_the_frames_after_the_one_that_yielded(float frame, double seconds, int expectedFrame)
    {
        var doneAt = -1;
        var frames = 0;
        owner.StartRoutine(WaitThen(Wait.Seconds(seconds), () => doneAt = frames));
        // The loop allows two frames more than expected, so a wait that ends late fails the assert
        // and one that never ends does not hang the test. A wait that ended inside StartRoutine
        // would give 0.
        for (frames = 1; frames <= expectedFrame + 2 && doneAt < 0; frames++) host.Step(frame);
        Assert.Equal(expectedFrame, doneAt);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_bad_frame_time_counts_as_zero_and_later_waits_still_end(float bad)
    {
        var done = false;
        owner.StartRoutine(WaitThen(Wait.Seconds(0.5), () => done = true));
        host.Step(bad);
        Assert.Equal(0, Time.DeltaTime);
        Assert.True(double.IsFinite(Time.TimeSinceStart));
        Assert.False(done);
        // The bad step added nothing, so two steps of 0.25 are needed to reach 0.5; both numbers
        // are exact in binary.
        host.RunFrames(2, 0.25f);
        Assert.True(done);
    }

    [Fact]
    public void Null_waits_one_frame_and_conditions_are_tested_once_per_frame()
    {
        var steps = new List<string>();
        var gate = false;
        var checks = 0;
        IEnumerator Body()
        {
            steps.Add("start");
            yield return null;
            steps.Add($"after-null@{Time.FrameCount}");
            // The condition is first tested in the frame after this yield. The yield happens in
            // frame 1, and frames 2, 3 and 4 test it once each, the last with the gate open, which
            // makes 3 checks.
            yield return Wait.Until(() => { checks++; return gate; });
            steps.Add($"after-gate@{Time.FrameCount}");
        }

        owner.StartRoutine(Body());
        Assert.Equal(["start"], steps); // runs to its first yield at once
        host.Step();
        host.Step();
        host.Step();
        gate = true;
        host.Step();
        Assert.Equal(["start", "after-null@1", "after-gate@4"], steps);
        Assert.Equal(3, checks);
    }

    [Fact]
    public void Waiting_for_a_task_and_for_another_routine()
    {
        var tcs = new TaskCompletionSource<int>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return Wait.For(tcs.Task);
            log.Add($"task={tcs.Task.Result}");
        }
        IEnumerator Outer()
        {
            // Yielding a started routine waits for it to end, while the plain iterator yielded
            // below runs as a nested body of this same routine.
            yield return owner.StartRoutine(Inner());
            log.Add("outer");
            yield return Nested();
        }
        IEnumerator Nested()
        {
            log.Add("nested");
            yield break;
        }

        owner.StartRoutine(Outer());
        host.RunFrames(3);
        // The unfinished task holds Inner, and through it Outer, so three frames leave no mark.
        Assert.Empty(log);
        tcs.SetResult(7);
        Assert.True(host.RunUntil(() => log.Count == 3, maxFrames: 5));
        Assert.Equal(["task=7", "outer", "nested"], log);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_a_failing_routine_ends_alone()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var forever = owner.StartRoutine(Forever());
        var failing = owner.StartRoutine(Fails());
        // The failing routine throws in the first of these frames; the exception must neither
        // reach the test nor stop its neighbour.
        host.RunFrames(2);
        Assert.False(failing.IsRunning);
        Assert.True(forever.IsRunning);

        // Hiding the owner ends its routines for good instead of pausing them: the handle stops
        // running and the world's count falls to 0.
        owner.SceneObject.SetActive(false);
        var before = ticks;
        host.RunFrames(3);
        Assert.False(forever.IsRunning);
        Assert.Equal(before, ticks);
        Assert.Equal(0, host.World.RoutineCount);
    }

    [Fact]
    public void A_throwing_ended_handler_is_logged_and_the_frame_goes_on()
    {
        var ticks = 0;
        IEnumerator Short()
        {
            yield return null;
        }
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }

        var ending = owner.StartRoutine(Short());
        // The two handlers throw on different paths: this one when the routine finishes inside
        // Step, the other when the test itself calls StopRoutine. Neither exception may reach the
        // caller.
        ending.Ended += _ => throw new InvalidOperationException("ended handler broke");
        var stopped = owner.StartRoutine(Forever());
        stopped.Ended += _ => throw new InvalidOperationException("ended handler broke");
        host.Step();
        Assert.False(ending.IsRunning);
        owner.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);
        host.Step();
        Assert.Equal(0, host.World.RoutineCount);
    }

    [Theory]
    [InlineData("StopRoutine")]
    [InlineData("StopAllRoutines")]
    [InlineData("hide object")]
    [InlineData("destroy object")]
    [InlineData("stops itself")]
    public void A_stopped_routine_runs_its_finally_blocks_innermost_first(string how)
    {
        var log = new List<string>();
        // Inner captures this variable before it is assigned. StartRoutine runs Inner to its first
        // yield while it is still null, and stopNow, false until later, keeps it from being used
        // then.
        FrameRoutine? routine = null;
        var stopNow = false;
        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // Here the routine is stopped from inside its own running code. Control comes
                    // back and goes on to the yield, and the finally blocks must still run, in the
                    // usual order.
                    if (stopNow) owner.StopRoutine(routine);
                    yield return null;
                }
            }
            finally { log.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { log.Add("outer"); }
        }

        routine = owner.StartRoutine(Outer());
        host.Step();
        Assert.Empty(log);
        switch (how)
        {
            case "StopRoutine": owner.StopRoutine(routine); break;
            case "StopAllRoutines": owner.StopAllRoutines(); break;
            case "hide object": owner.SceneObject.SetActive(false); break;
            case "destroy object": owner.SceneObject.Destroy(); break;
            case "stops itself": stopNow = true; break;
        }
        // Some cases need this step: Destroy waits for the frame end, and stopNow is read only
        // when Inner is resumed.
        host.Step();
        Assert.False(routine.IsRunning);
        Assert.Equal(["inner", "outer"], log);
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_frame_thread_in_order()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int value, int thread)>();
        var writers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The number carries its writer: post 7 of writer 2 is 2007, and 2007 / 1000 gives
                // back 2.
                var v = w * 1000 + i;
                MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in writers) t.Start();
        // Joining first means that all 4 * 50 = 200 posts are queued before the single step that
        // runs them. The list needs no lock, as only the frame thread adds to it.
        foreach (var t in writers) t.Join();
        host.Step();

        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.thread));
        foreach (var w in Enumerable.Range(0, 4))
        {
            // Posts of different writers may interleave in any way, so order is checked within one
            // writer's numbers only.
            var mine = seen.Where(s => s.value / 1000 == w).Select(s => s.value).ToList();
            Assert.Equal(mine.Order(), mine); // each writer's posts keep their order
        }
    }

    [Fact]
    public void A_log_from_another_thread_reaches_handlers_on_the_frame_thread()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        int? handlerThread = null;
        // The text filter keeps other log messages from setting the thread id.
        void Handler(LogMessage m) { if (m.Text == "from worker") handlerThread = Environment.CurrentManagedThreadId; }
        Log.MessageReceived += Handler;
        try
        {
            var worker = new Thread(() => Log.Warning("from worker"));
            worker.Start();
            worker.Join();
            // The worker has ended, yet the handler has not been called: the message waits for the
            // next step.
            Assert.Null(handlerThread);
            host.Step();
            Assert.Equal(frameThread, handlerThread);
        }
        finally
        {
            Log.MessageReceived -= Handler;
        }
    }
}
