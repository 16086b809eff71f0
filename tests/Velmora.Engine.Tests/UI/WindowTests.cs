/*
 * Runs the gallery and the real window host, mostly to check what happens to frames and video
 * memory around a window's life. The gallery is built once headless and once in a window that
 * saves a picture. The other tests open small windows and count drawn frames or textures held by
 * the renderer while textures are collected, disposed on a worker thread or used after the window
 * has closed. Tests that open a window return early, and so pass, when DISPLAY is not set. They
 * also switch off the console log and turn it back on in a finally block.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbImageSharp;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI.Gallery;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here, since the console
/// switch and the DISPLAY variable belong to the whole process.
/// </summary>
[Collection(DeviceCollection.Name)]
public class WindowTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    [Fact]
    public void Gallery_builds_headless_with_its_live_states_and_no_errors()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
        // Errors that are logged rather than thrown would not fail the test by themselves, so they
        // are gathered here and asserted empty once the sink is off again.
        void Sink(LogMessage m) { if (m.Kind is LogKind.Error or LogKind.Exception) errors.Add(m.Text); }
        Log.AddSink(Sink);
        try
        {
            ui.Host.Scenes.Register(Gallery.SceneName, Gallery.Build);
            ui.Host.Scenes.LoadSceneNow(Gallery.SceneName);
            ui.Frames(5);
        }
        finally { Log.RemoveSink(Sink); }
        Assert.Empty(errors);
        Assert.Equal("focused", ui.Events.CurrentSelected?.Name);
        Assert.Contains(ui.Host.World.Find("Canvas")!.GetComponentsInChildren<Engine.UI.Dropdown>(), d => d.IsExpanded);
        foreach (var text in new[] { "Normal", "Hover", "Pressed", "Disabled", "User name", "\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022", "Harbour", "Newsletter", "Lucky Wheel" })
            Assert.Contains(text, ui.Renderer.Texts);
    }

    [Fact]
    public void Gallery_runs_in_a_window_and_saves_a_screenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        var path = Path.Combine(Path.GetTempPath(), $"velmora-gallery-{Guid.NewGuid():N}.png");
        try
        {
            int code;
            using (var host = new WindowHost(new WindowOptions { Width = 960, Height = 540, ScreenshotPath = path, ScreenshotFrames = 4 }))
            {
                host.Scenes.Register(Gallery.SceneName, Gallery.Build);
                host.Scenes.LoadSceneNow(Gallery.SceneName);
                // No frame limit is set, so the run has to end by itself once the screenshot is
                // taken.
                code = host.Run();
            }
            Assert.Equal(0, code);
            // Read only after the host is disposed. The decoder is asked for four channels, which
            // the sampling below relies on.
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(960, png.Width);
            Assert.Equal(540, png.Height);
            // not a blank frame: many different colours were drawn
            var colours = new HashSet<int>();
            // Looks at every 97th pixel, four bytes each: 518400 pixels give 5345 samples. 960 is
            // not a multiple of 97, so the samples fall in different columns from row to row.
            for (var i = 0; i < png.Data.Length; i += 4 * 97) colours.Add(png.Data[i] << 16 | png.Data[i + 1] << 8 | png.Data[i + 2]);
            Assert.True(colours.Count > 50, $"{colours.Count} colours");
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// Counts updates and records pause changes. The update count also serves as the clock that
    /// decides when the window below is minimized.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public int Updates;
        public readonly List<bool> Pauses = [];
        protected internal override void Update() => Updates++;
        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    [Fact]
    public void A_minimized_window_runs_its_frames_without_drawing_and_waits_between_them()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false, MaxFrames = 10 });
            var obj = new SceneObject("probe");
            var probe = obj.AddComponent<FrameProbe>();
            host.World.AddRoot(obj);
            var waits = new List<TimeSpan>();
            // Takes the place of the real wait, so the hidden frames cost no time and each
            // requested wait can be checked.
            host.IdleWait = waits.Add;
            // minimized after the third frame, restored after the seventh (a window manager's part here)
            host.IsMinimized = () => probe.Updates is >= 3 and < 7;
            // The renderer's counter may not start at zero, so only the difference after the run
            // is compared.
            var drawn = host.Renderer.FramesDrawn;

            Assert.Equal(0, host.Run());

            Assert.Equal(10, probe.Updates);
            // Ten updates less the four hidden frames leaves six drawn. The same four appear as
            // waits, and the one stretch gives a single pause and a single resume.
            Assert.Equal(6, host.Renderer.FramesDrawn - drawn);
            Assert.Equal(Enumerable.Repeat(WindowHost.HiddenFrame, 4), waits);
            Assert.Equal([true, false], probe.Pauses);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void Textures_dropped_without_dispose_leave_video_memory_and_disposed_ones_at_once()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false });
            var renderer = host.Renderer;
            // Kept in a method of its own so that no local or temporary of this test still refers
            // to the textures when the collector runs.
            DrawThrowaways(renderer, 6); // plain and rounded copies of textures nobody keeps
            var kept = Texture.Solid(8, 8, 200, 160, 40);
            renderer.BeginFrame(Color.Black);
            renderer.DrawTexture(kept, new RectF(0, 0, 8, 8), new RectF(0, 0, 32, 32), Color.White, radius: 6);
            renderer.EndFrame();
            // Six throwaways plus the kept one: a texture drawn with rounded corners still counts
            // once.
            Assert.Equal(7, renderer.GpuTextureCount);

            // The first collection finds the dropped textures, the wait lets their finalizers
            // finish, and the second collection reclaims what those finalizers held back. Only
            // then does the sweep have something certain to free.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            renderer.SweepCollected();
            // The kept texture survives because it is still used below, where the worker disposes
            // it.
            Assert.Equal(1, renderer.GpuTextureCount);

            // freed on the frame thread: a dispose from a worker waits for the next frame
            var worker = new Thread(kept.Dispose);
            worker.Start();
            worker.Join();
            // The worker has finished by now, so an unchanged count shows that the dispose only
            // queued the release. The frame after it brings the count to zero.
            Assert.Equal(1, renderer.GpuTextureCount);
            host.RunFrame(1f / 60);
            Assert.Equal(0, renderer.GpuTextureCount);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void A_texture_disposed_on_a_worker_under_another_host_is_freed_on_the_window_s_next_frame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false });
            var renderer = host.Renderer;
            var kept = Texture.Solid(8, 8, 200, 160, 40);
            renderer.BeginFrame(Color.Black);
            renderer.DrawTexture(kept, new RectF(0, 0, 8, 8), new RectF(0, 0, 32, 32), Color.White, radius: 6);
            renderer.EndFrame();
            Assert.Equal(1, renderer.GpuTextureCount);

            // the worker's flow has services and a headless host of its own, bound to the worker
            var worker = new Thread(() =>
            {
                using var own = TestFlow.OwnServices();
                using var other = new GameHost();
                other.RunFrame(1f / 60);
                kept.Dispose();
                // A frame of the other host runs after the dispose as well. If any host's frame
                // could take up the pending release, it would happen here, on the wrong thread,
                // and the count of 1 below would fail.
                other.RunFrame(1f / 60);
            });
            worker.Start();
            worker.Join();
            Assert.Equal(1, renderer.GpuTextureCount);
            host.RunFrame(1f / 60);
            Assert.Equal(0, renderer.GpuTextureCount);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void After_the_window_closes_drawing_uploads_and_frees_from_any_thread_are_ignored()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        var warnings = new List<string>();
        // The sink is also called from the worker thread further down, so adding to the list needs
        // the lock.
        void Sink(LogMessage m) { if (m.Kind == LogKind.Warning) lock (warnings) warnings.Add(m.Text); }
        Log.AddSink(Sink);
        try
        {
            var kept = Texture.Solid(8, 8, 200, 160, 40);
            // Not drawn while the window is open, so its first draw comes after the close and
            // would need an upload. The other texture is uploaded beforehand, so its dispose would
            // need a release.
            var fresh = Texture.Solid(16, 16, 20, 60, 200);
            var face = Fonts.Regular;
            // Declared outside the using block because the renderer has to outlive its host for
            // the late calls.
            RaylibRenderer renderer;
            using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false }))
            {
                renderer = host.Renderer;
                renderer.BeginFrame(Color.Black);
                renderer.DrawTexture(kept, new RectF(0, 0, 8, 8), new RectF(0, 0, 32, 32), Color.White);
                renderer.EndFrame();
            }
            Assert.False(Raylib_cs.Raylib.IsWindowReady());
            Assert.Contains("libGLdispatch.so.0", GlLibraries.Held);

            // each of these reached GL through entry points of libraries the closed window had unloaded
            void Late()
            {
                renderer.BeginFrame(Color.Black);
                renderer.FillRect(new RectF(0, 0, 40, 40), Color.White, radius: 8);
                renderer.DrawTexture(fresh, new RectF(0, 0, 16, 16), new RectF(0, 0, 64, 64), Color.White, radius: 4);
                renderer.DrawText("late", face, 20, new Vec2(4, 4), Color.White);
                renderer.EndFrame();
                kept.Dispose();
                renderer.SweepCollected();
            }
            // Called first on this thread and then on a worker. The second round disposes a
            // texture that is already disposed, which must be harmless too.
            Late();
            var worker = new Thread(Late);
            worker.Start();
            worker.Join();
            Assert.True(renderer.IsClosed);
            Assert.Contains(warnings, w => w.Contains("window is closed"));
        }
        finally
        {
            Log.RemoveSink(Sink);
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void A_window_that_cannot_reach_the_display_after_an_earlier_one_closed_fails_cleanly_and_the_next_opens()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            // This window must open, run a frame and close first: the failure under test needs a
            // closed window's entry points left behind in the process.
            using (var first = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false }))
                first.RunFrame(1f / 60);

            // the window library reads the display from the process's native environment; one it cannot
            // reach makes it go on to set up GL through the entry points of the window that closed
            Assert.Equal(0, setenv("DISPLAY", ":4999", 1));
            // The variable is put back whatever the assertion does, since the next window and
            // later tests read the same process environment.
            try { Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false })); }
            finally { setenv("DISPLAY", display, 1); }

            using var next = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false });
            next.RunFrame(1f / 60);
            Assert.False(next.Renderer.IsClosed);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
    /// native libraries do not see, so libc is called directly. An overwrite of 1 replaces an
    /// existing value, and 0 is returned on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Inlining would move the temporaries into the caller's frame, where they could keep textures
    /// alive through the collection. Even indexes draw plain and odd ones rounded, so a count of 6
    /// gives three of each.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaways(RaylibRenderer renderer, int count)
    {
        renderer.BeginFrame(Color.Black);
        for (var i = 0; i < count; i++)
            renderer.DrawTexture(Texture.Solid(8, 8, 10, 20, 30), new RectF(0, 0, 8, 8), new RectF(i * 40, 0, 32, 32), Color.White, radius: i % 2 == 0 ? 0 : 6);
        renderer.EndFrame();
    }
}
