using System.Runtime.CompilerServices;
using StbImageSharp;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI.Gallery;

namespace Velmora.Engine.Tests.UI;

[Collection(DeviceCollection.Name)]
public class WindowTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    [Fact]
    public void Gallery_builds_headless_with_its_live_states_and_no_errors()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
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
                code = host.Run();
            }
            Assert.Equal(0, code);
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(960, png.Width);
            Assert.Equal(540, png.Height);
            // not a blank frame: many different colours were drawn
            var colours = new HashSet<int>();
            for (var i = 0; i < png.Data.Length; i += 4 * 97) colours.Add(png.Data[i] << 16 | png.Data[i + 1] << 8 | png.Data[i + 2]);
            Assert.True(colours.Count > 50, $"{colours.Count} colours");
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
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
            DrawThrowaways(renderer, 6); // plain and rounded copies of textures nobody keeps
            var kept = Texture.Solid(8, 8, 200, 160, 40);
            renderer.BeginFrame(Color.Black);
            renderer.DrawTexture(kept, new RectF(0, 0, 8, 8), new RectF(0, 0, 32, 32), Color.White, radius: 6);
            renderer.EndFrame();
            Assert.Equal(7, renderer.GpuTextureCount);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            renderer.SweepCollected();
            Assert.Equal(1, renderer.GpuTextureCount);

            // freed on the frame thread: a dispose from a worker waits for the next frame
            var worker = new Thread(kept.Dispose);
            worker.Start();
            worker.Join();
            Assert.Equal(1, renderer.GpuTextureCount);
            host.RunFrame(1f / 60);
            Assert.Equal(0, renderer.GpuTextureCount);
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaways(RaylibRenderer renderer, int count)
    {
        renderer.BeginFrame(Color.Black);
        for (var i = 0; i < count; i++)
            renderer.DrawTexture(Texture.Solid(8, 8, 10, 20, 30), new RectF(0, 0, 8, 8), new RectF(i * 40, 0, 32, 32), Color.White, radius: i % 2 == 0 ? 0 : 6);
        renderer.EndFrame();
    }
}
