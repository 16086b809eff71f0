/*
 * Measures the frame cost of the app's lobby by driving the real app from start to signed-in
 * member in one window. Run prepares the environment and a temporary folder, and Measure does the
 * steps in a fixed order: sample the empty window, start the app, wait for the sign-in scene and
 * the clubs, register a player, sign in, let the lobby settle, sample again. RunUntil does the
 * waiting by running frames itself, since nothing else advances the host. Sample takes the figures
 * and Report prints them. Settings such as the log switches and stores are process-wide and are
 * not restored afterwards.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Backend;
using Velmora.Bench.Shared;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Scenes.SignIn;
using Zelt.Client;
using Zelt.Protocol;

namespace Velmora.Bench.Ui;

/// <summary>
/// The real lobby in the real window: the app starts with its embedded server on a fresh database, a player
/// is registered on that server over a socket of its own, the app signs that player in through its sign-in
/// screen, waits for the lobby to fill with the server's data (balances, games, boards, images), then measures
/// the frame thread's CPU time and allocations per frame. An empty window is measured first as the floor.
/// </summary>
public static class LobbyBench
{
    /// <summary>
    /// The CPU ceiling is held against both the mean and the p95 of the lobby. Neither ceiling
    /// changes the exit code.
    /// </summary>
    public const double CpuCeilingMs = 1.5;
    public const double AllocCeilingBytes = 0;

    /// <summary>
    /// Returns 0 after a full measurement, 1 when a step on the way to the lobby failed and 2
    /// without a display.
    /// </summary>
    public static int Run(int frames, int width, int height, bool vsync, string? screenshot = null, bool threadedDispatch = true)
    {
        // At least 30 frames, so that the mean and the p95 rest on more than a handful.
        frames = Math.Max(30, frames);
        // set before any window or worker of this process: the driver reads it when its context is made
        WindowHost.PrepareEnvironment(threadedDispatch);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("ui: needs a display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("velmora-ui-bench-").FullName;
        try { return Measure(data, width, height, frames, vsync, screenshot); }
        finally
        {
            // A leftover file must not hide the result, so failures to delete are ignored.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(string data, int width, int height, int frames, bool vsync, string? screenshot)
    {
        Log.ConsoleShowsInfo = false;
        Log.ConsoleEnabled = false;
        // The data folder, preferences and credentials are all pointed at the temporary folder
        // before the window and the app exist, so the run starts without saved state and leaves
        // the user's own alone.
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, data);
        Prefs.Store = new PreferenceStore(data);
        Credentials.Store = new CredentialStore(data);
        Platform.Reset();
        // Has to follow the reset so that this browser is the one in place when the app starts.
        Platform.Browser = new NoBrowser();

        // A fixed size keeps the pixel count the same for both samples. Being declared before the
        // app, the window is disposed after the app's own shutdown in the finally block.
        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, VSync = vsync, Resizable = false, Title = "Velmora lobby benchmark" });
        host.AddSystem(new AudioSystem(new SilentAudioBackend()));
        Console.WriteLine($"UI benchmark: the lobby in a {host.Renderer.Width}x{host.Renderer.Height} window, {frames} frames, vsync {(vsync ? "on" : "off")}, GL dispatch: {WindowHost.GraphicsDispatch}");

        // Must come before the app starts: both samples use the same host, and afterwards it is no
        // longer empty.
        var empty = Sample(host, frames);
        Report("empty window", empty);

        // The settings come from memory alone, so no configuration file is read here, and the
        // server's database lies in the folder that is deleted at the end.
        var settings = AppSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:Database"] = Path.Combine(data, "velmora.db"),
            ["Location"] = "off",
        }).Build());
        var app = VelmoraApp.StartAsync(host, settings).GetAwaiter().GetResult();
        try
        {
            app.Run();
            // The scene's name alone is not enough, because the code below also needs its manager
            // object to exist.
            if (!RunUntil(host, () => host.Scenes.ActiveSceneName == "AuthScene" && Component.FindObjectOfType<AuthSceneManager>() is not null))
            {
                Console.Error.WriteLine("ui: the sign-in scene did not open");
                return 1;
            }
            host.RunFrame(1 / 60f);
            // The player joins a club that is open, so at least one must have arrived; the First
            // call below relies on this wait.
            if (!RunUntil(host, () => BackendService.clubs.Any(c => !c.isComingSoon)))
            {
                Console.Error.WriteLine("ui: the club list did not arrive");
                return 1;
            }
            var club = BackendService.clubs.First(c => !c.isComingSoon);
            var email = $"ui-bench-{Guid.NewGuid():N}@example.com";
            const string password = "Bench#12345";
            // Null means success, so the pattern matches only when there is a reason to print.
            if (Register(host, app.Server!.WebSocketAddress, club.id, email, password) is { } refused)
            {
                Console.Error.WriteLine("ui: the player could not be registered: " + refused);
                return 1;
            }

            // the member's sign-in: the form filled and its button pressed, as a player does
            var auth = Component.FindObjectOfType<AuthSceneManager>()!;
            // The fields are filled before the button is pressed, because the press is what
            // submits them.
            auth.loginEmail!.Text = email;
            auth.loginPassword!.Text = password;
            // The button is looked up by its object's name, so renaming that object in the scene
            // breaks this step.
            var signIn = Component.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == "SignIn");
            if (signIn is null)
            {
                Console.Error.WriteLine("ui: the sign-in button was not found");
                return 1;
            }
            signIn.Press();
            if (!RunUntil(host, () => host.Scenes.ActiveSceneName == "Lobby"))
            {
                Console.Error.WriteLine("ui: the lobby did not open: " + DialogManager.Instance?.Message);
                return 1;
            }
            // the lobby's requests answer and its images arrive; then it is steady
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(4)) host.RunFrame(1 / 60f);
            // what a member does first: the welcome and any offer shown on arrival are closed as the back key closes them
            var closed = new List<string>();
            // Closes the top overlay, then runs 60 frames so it can go away and another may
            // appear. The limit of five keeps an overlay that refuses to close, or keeps
            // returning, from looping forever.
            for (var i = 0; i < 5 && ModalOverlay.TopOf(host) is { } modal; i++)
            {
                closed.Add(modal.SceneObject.Name);
                modal.Back();
                for (var f = 0; f < 60; f++) host.RunFrame(1 / 60f);
            }
            // One more second of frames, by real time, lets the effects of closing die down before
            // sampling.
            settle.Restart();
            while (settle.Elapsed < TimeSpan.FromSeconds(1)) host.RunFrame(1 / 60f);

            var player = BackendService.IsGuest ? "guest" : "registered member";
            var user = GameUtility.GetAppManager()?.CurrentUser;
            // Printed so the figures can be judged: a guest, an empty balance or an overlay still
            // open means a different lobby was measured.
            Console.WriteLine($"lobby of a {player} ({user?.displayName ?? "?"} at club {club.id}); coins {user?.coins.ToString() ?? "-"}, Dazid {user?.dazid.ToString() ?? "-"}; closed on arrival: {(closed.Count == 0 ? "nothing" : string.Join(", ", closed))}; top modal now: {ModalOverlay.TopOf(host)?.SceneObject.Name ?? "none"}");
            var lobby = Sample(host, frames);
            Report("lobby", lobby);
            Console.WriteLine($"lobby CPU per frame (mean)  {Stats.AgainstCeiling(lobby.CpuMean, CpuCeilingMs, "ms")}");
            Console.WriteLine($"lobby CPU per frame (p95)   {Stats.AgainstCeiling(lobby.CpuP95, CpuCeilingMs, "ms")}");
            // With a ceiling of 0 a single allocation is enough to be over: 24 bytes in one of 300
            // frames is a mean of 0.08. The total is printed too because such a mean says little.
            Console.WriteLine($"lobby allocation per frame  {lobby.AllocPerFrame:0.##} B ({lobby.AllocPerFrame * frames:0} B over {frames} frames) / ceiling {AllocCeilingBytes:0} B  {(lobby.AllocPerFrame <= AllocCeilingBytes ? "within" : "OVER")}");
            if (screenshot is not null)
            {
                // The request is served by the frame that follows, and both come after the sample
                // so that the capture does not count.
                host.Renderer.RequestScreenshot(screenshot);
                host.RunFrame(1 / 60f);
                Console.WriteLine($"lobby screenshot {screenshot}");
            }
            // The ratio relates the two samples of this run: 1.00x means the lobby runs as fast as
            // the empty window.
            Console.WriteLine($"lobby frame rate {lobby.Fps:0.0} fps beside the empty window's {empty.Fps:0.0} fps = {lobby.Fps / empty.Fps:0.00}x" + (vsync ? "" : " (vsync off: pass --vsync on a real display)"));
            return 0;
        }
        finally
        {
            // Runs on the failure returns as well, so the embedded server is stopped before Run
            // deletes the folder holding its database.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // A player made on the embedded server through its own socket (device sign-in, then the registration form's
    // request), so the app meets an existing account at its sign-in screen. Null when it worked, else why not.
    private static string? Register(GameHost host, Uri socket, int clubId, string email, string password)
    {
        // The callbacks are run directly on whichever thread delivers them, not queued for the
        // frame loop; that is why the flags below are read with Volatile. The fresh device id
        // makes this a device the server has not seen.
        var client = new ZeltClient(new ZeltClientOptions { Url = socket, Post = a => a(), DeviceId = "ui-bench-" + Guid.NewGuid().ToString("N") });
        client.Start();
        var backend = new ZeltBackendClient(client);
        try
        {
            // Shared with the callbacks. The outcome is set before done, so whoever sees done as
            // true can read the result; it stays null on success.
            string? outcome = null;
            var done = false;
            // The account request is sent from inside the device reply, because it needs the
            // signed-in session. A failed device sign-in ends the exchange there, with its reason.
            backend.AuthenticateDevice(null, device =>
            {
                if (device.HasErrors) { outcome = "device sign-in: " + device.JSONString; done = true; return; }
                var details = new RequestData()
                    .AddString("firstName", "Bench")
                    .AddString("lastName", "Member")
                    .AddNumber("DOB", BackendService.DateOfBirthMilliseconds([1990, 7, 14])!.Value)
                    .AddString("email", email)
                    .AddString("postCode", "DefaultPostCode");
                backend.SendEvent(new EventRequest("CREATE_ACCOUNT", null)
                    .SetEventAttribute("clubID", clubId)
                    .SetEventAttribute("registrationMethod", "registrationForm")
                    .SetEventAttribute("memberDetails", details)
                    .SetEventAttribute("newPassword", password)
                    .SetEventAttribute("displayName", "BenchMember"), reply =>
                {
                    if (reply.HasErrors) outcome = reply.JSONString;
                    done = true;
                });
            });
            // Frames keep running while the reply is awaited. Running out of time or closing the
            // window both come back as "no reply".
            return RunUntil(host, () => Volatile.Read(ref done)) ? Volatile.Read(ref outcome) : "no reply";
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs none. Gives up with
    /// false after 60 seconds of real time or when the host is asked to quit; the limit is checked
    /// between frames and does not interrupt one.
    /// </summary>
    private static bool RunUntil(GameHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60) || host.QuitRequested) return false;
            host.RunFrame(1 / 60f);
        }
        return true;
    }

    /// <summary>
    /// Times are milliseconds per frame and allocations bytes per frame, both averaged unless the
    /// name says otherwise. LargestAlloc is the most that one frame allocated.
    /// </summary>
    private sealed record Result(double ProcessCpu, double CpuMean, double CpuP50, double CpuP95, double AllocPerFrame, double Fps, double DrawMs, double PresentMs, int DrawCalls, int Vertices, double SubmitCpu, double PlaybackCpu, double SwapCpu, double DrawAlloc, double LayoutPasses, double Fill, int AllocatingFrames, long LargestAlloc);

    /// <summary>
    /// Runs in three stages: frames to settle, the measured loop, and extra frames for the shaded
    /// area. It must be called on the thread that runs the frames, because the allocation counter
    /// used here is that of the calling thread.
    /// </summary>
    private static Result Sample(WindowHost host, int frames)
    {
        var ui = host.Ui;
        for (var i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        // The lists get their full size now. Growing inside the loop would allocate on this thread
        // and be charged to the frames.
        var cpu = new List<double>(frames);
        var draw = new List<double>(frames);
        var present = new List<double>(frames);
        var submit = new List<double>(frames);
        var playback = new List<double>(frames);
        var swap = new List<double>(frames);
        long drawBytes = 0;
        var passes0 = ui.LayoutPasses;
        // Starts from a collected heap, so garbage from the steps before is less likely to cause a
        // collection during the measured frames.
        GC.Collect();
        // the clock is read as a timestamp: a stopwatch object would be counted as the frames' allocation
        var wall = Stopwatch.GetTimestamp();
        var process = Process.GetCurrentProcess();
        // Process time covers every thread, so it also shows work that the frame thread's own
        // clock leaves out.
        var processCpu0 = process.TotalProcessorTime;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var allocatingFrames = 0;
        long largest = 0;
        for (var i = 0; i < frames; i++)
        {
            // Read right around the frame, so the bookkeeping after it does not count towards this
            // frame. The total taken from alloc0 spans the whole loop instead, which is why
            // nothing in the loop body may allocate.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = ThreadClock.CpuMs();
            host.RunFrame(1 / 60f);
            cpu.Add(ThreadClock.CpuMs() - c0);
            var b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Tells steady allocation from rare bursts: 6400 bytes over 100 frames could be 64 in
            // each, or one frame with all of it, which shows as 1 allocating frame and a largest
            // of 6400.
            if (b1 > 0) { allocatingFrames++; largest = Math.Max(largest, b1); }
            draw.Add(ui.LastDrawMs);
            present.Add(ui.LastPresentMs);
            // These values belong to the frame just run and are replaced by the next one, so they
            // are collected at once.
            var phases = host.Renderer.LastFrameCpu;
            submit.Add(phases.SubmitMs);
            playback.Add(phases.PlaybackMs);
            swap.Add(phases.SwapMs);
            drawBytes += host.Renderer.LastFrameDrawAllocated;
        }
        var seconds = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // A Process object keeps the values it has read, so without the refresh the second reading
        // could equal the first.
        process.Refresh();
        var processCpu = (process.TotalProcessorTime - processCpu0).TotalMilliseconds / frames;
        // the area shaded, measured on one more frame so the pass over the vertices is not in the figures above
        host.Renderer.MeasureFill = true;
        host.RunFrame(1 / 60f);
        host.RunFrame(1 / 60f);
        host.Renderer.MeasureFill = false;
        var fill = host.Renderer.LastFrameFill;
        // Draw calls and vertices are not averages: they are read here and describe the last frame
        // run, after the sampled ones.
        return new Result(processCpu, Stats.Mean(cpu), Stats.Percentile(cpu, 0.5), Stats.Percentile(cpu, 0.95), alloc / (double)frames, frames / seconds, Stats.Mean(draw), Stats.Mean(present), host.Renderer.LastFrameDrawCalls, host.Renderer.LastFrameVertices,
            Stats.Mean(submit), Stats.Mean(playback), Stats.Mean(swap), drawBytes / (double)frames, (ui.LayoutPasses - passes0) / (double)frames, fill, allocatingFrames, largest);
    }

    /// <summary>
    /// The "rest" figures are differences: a CPU mean of 1.2 ms with 0.3 geometry, 0.4 playback and
    /// 0.1 swap leaves 0.4. Draw and present in the first line are wall times and may include
    /// waiting, so they need not match the CPU phases in the second.
    /// </summary>
    private static void Report(string what, Result r) =>
        Console.WriteLine($"{what,-13} CPU mean {r.CpuMean:0.000} ms, p50 {r.CpuP50:0.000} ms, p95 {r.CpuP95:0.000} ms; draw submit {r.DrawMs:0.000} ms, present {r.PresentMs:0.000} ms (wall); {r.AllocPerFrame:0} B allocated per frame; {r.DrawCalls} draw calls, {r.Vertices} vertices, {r.Fill:0.00} screens of area shaded; {r.Fps:0} fps\n" +
        $"{"",-13} frame-thread CPU by phase: geometry {r.SubmitCpu:0.000} ms, playback to the graphics API {r.PlaybackCpu:0.000} ms, swap {r.SwapCpu:0.000} ms, the rest (update, layout) {r.CpuMean - r.SubmitCpu - r.PlaybackCpu - r.SwapCpu:0.000} ms; allocated while drawing {r.DrawAlloc:0} B, the rest {r.AllocPerFrame - r.DrawAlloc:0} B; frames that allocated {r.AllocatingFrames} (largest {r.LargestAlloc} B); {r.LayoutPasses:0.00} layout passes per frame\n" +
        $"{"",-13} the whole process's CPU per frame (every thread: the driver's, its rasteriser's, the embedded server's): {r.ProcessCpu:0.000} ms");
}

/// <summary>Outside pages stay closed while a benchmark runs.</summary>
internal sealed class NoBrowser : IBrowser
{
    /// <summary>
    /// Both methods answer true without opening anything, so the caller carries on as if the page
    /// had been shown and takes no failure path.
    /// </summary>
    public bool OpenUrl(string address) => true;
    public bool OpenInAppWindow(string address) => true;
}
