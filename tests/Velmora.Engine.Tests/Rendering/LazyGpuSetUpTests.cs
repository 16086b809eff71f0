using StbImageSharp;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>
/// What the window sets up only when a frame needs it (vertex buffers sized to the frame, large glyphs
/// rasterised as they are first drawn) still shows everything drawn, in every frame after.
/// </summary>
[Collection(DeviceCollection.Name)] // opens the process's window
public class LazyGpuSetUpTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    // frames drawn one after another in a small window; the frame at `shotAt` is saved and read back
    private static ImageResult Frames(int count, int shotAt, Action<RaylibRenderer, int> draw)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velmora-lazy-{Guid.NewGuid():N}.png");
        Log.ConsoleEnabled = false;
        try
        {
            using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false }))
            {
                var r = host.Renderer;
                for (var f = 0; f < count; f++)
                {
                    r.BeginFrame(Color.Black);
                    draw(r, f);
                    if (f == shotAt) r.RequestScreenshot(path);
                    r.EndFrame();
                }
            }
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }

    private static int Lit(ImageResult png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (png.Data[(y * png.Width + x) * 4] > 140) n++;
        return n;
    }

    [Theory]
    [InlineData(0)] // the first buffers' own frames: each is made at the size its frame needs
    [InlineData(5)] // buffers made small by earlier light frames, grown for a heavy one
    public void A_frame_with_far_more_vertices_than_the_first_buffers_hold_is_drawn_whole(int shotAt)
    {
        if (!HasDisplay) return; // needs a display (xvfb-run)
        // 80 x 50 cells of 4 x 4: 4,000 quads, 24,000 vertices, all drawn in one frame
        var png = Frames(shotAt + 1, shotAt, (r, f) =>
        {
            var heavy = shotAt < 3 || f >= 3;
            if (!heavy)
            {
                r.FillRect(new RectF(0, 0, 8, 8), Color.White);
                return;
            }
            for (var y = 0; y < 50; y++)
            for (var x = 0; x < 80; x++)
                r.FillRect(new RectF(x * 4, y * 4, 3, 3), Color.White);
        });
        // every cell shows, the last ones written as much as the first
        var missing = new List<(int, int)>();
        for (var y = 0; y < 50; y++)
        for (var x = 0; x < 80; x++)
            if (Lit(png, x * 4, y * 4, x * 4 + 3, y * 4 + 3) < 9) missing.Add((x, y));
        Assert.True(missing.Count == 0, $"{missing.Count} cells not drawn, first {string.Join(' ', missing.Take(5))}");
    }

    [Fact]
    public void Large_text_shows_letters_first_drawn_in_later_frames_beside_those_drawn_before()
    {
        if (!HasDisplay || !Fonts.Bold.HasFile) return; // needs a display and a TrueType face
        // the first frame draws a few letters at a large size; later frames add others at that size
        var lines = new[] { "AB", "AB WXYZ", "AB WXYZ 0123" };
        var png = Frames(lines.Length, lines.Length - 1, (r, f) =>
        {
            r.DrawText(lines[f], Fonts.Bold, 72, new Vec2(4, 4), Color.White);
            r.DrawText("small", Fonts.Regular, 16, new Vec2(4, 170), Color.White);
        });
        Assert.True(Lit(png, 0, 0, 90, 90) > 300, "the letters of the first frame");
        Assert.True(Lit(png, 120, 0, 320, 90) > 600, "the letters first drawn in later frames");
        Assert.True(Lit(png, 0, 165, 80, 195) > 30, "small text beside them");
    }
}
