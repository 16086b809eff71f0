using StbImageSharp;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

[Collection(DeviceCollection.Name)] // opens the process's window
public class ShapeBatchTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_box_quad_covers_the_box_grown_by_half_a_device_pixel_and_carries_it_in_device_pixels(float dpi)
    {
        var v = new BatchVertex[BoxQuad.Vertices];
        BoxQuad.Write(v, new RectF(10, 20, 100, 40), 0xFF0000FFu, 0xFF00FF00u, radius: 8, thickness: 2, dpi);
        var grow = 0.5f / dpi;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < BoxQuad.Vertices; i++)
        {
            minX = Math.Min(minX, v[i].X); maxX = Math.Max(maxX, v[i].X);
            minY = Math.Min(minY, v[i].Y); maxY = Math.Max(maxY, v[i].Y);
            Assert.Equal(ShadeMode.Box, v[i].Mode);
            Assert.Equal((50 * dpi, 20 * dpi, 8 * dpi, 2 * dpi), (v[i].HalfW, v[i].HalfH, v[i].Radius, v[i].Thickness));
            // offset from the centre in device pixels, so the shader's one-pixel ramp is a pixel at any scale
            Assert.Equal((v[i].X - 60) * dpi, v[i].LocalX, 3);
            Assert.Equal((v[i].Y - 40) * dpi, v[i].LocalY, 3);
            // the gradient runs top to bottom
            Assert.Equal(v[i].Y < 40 ? 0xFF0000FFu : 0xFF00FF00u, v[i].Rgba);
        }
        Assert.Equal((10 - grow, 20 - grow, 110 + grow, 60 + grow), (minX, minY, maxX, maxY));
    }

    [Fact]
    public void An_outline_as_thick_as_the_box_is_drawn_filled()
    {
        var v = new BatchVertex[BoxQuad.Vertices];
        BoxQuad.Write(v, new RectF(0, 0, 40, 10), 0xFFFFFFFFu, 0xFFFFFFFFu, radius: 5, thickness: 5, dpi: 1);
        Assert.Equal(0, v[0].Thickness);
    }

    [Fact]
    public void Shapes_join_the_texture_run_they_fall_into_and_only_a_new_texture_or_clip_starts_another()
    {
        using var batch = new GeometryBatch(capacity: 64);
        batch.BeginRecording();
        batch.Claim(GeometryBatch.AnyTexture, 6); // a shape before any glyph
        batch.Claim(7, 6);                        // glyphs of atlas 7
        batch.Claim(GeometryBatch.AnyTexture, 6); // a shape between them
        batch.Claim(7, 6);                        // more of the same atlas
        batch.Claim(9, 6);                        // an image
        batch.Claim(GeometryBatch.AnyTexture, 6);
        batch.Clip(0, 0, 10, 10);
        batch.Claim(GeometryBatch.AnyTexture, 6);
        batch.Claim(9, 6);
        batch.NoClip();
        batch.Seal();
        var runs = batch.Commands.ToArray().Select(c => c.Kind == GeometryBatch.Kind.Draw ? $"draw {c.Texture} {c.First}+{c.Count}" : c.Kind.ToString()).ToArray();
        Assert.Equal(["draw 7 0+24", "draw 9 24+12", "Clip", "draw 9 36+12", "NoClip"], runs);
    }

    [Fact]
    public void A_frame_of_shapes_alone_is_one_run_drawn_with_the_plain_texture()
    {
        using var batch = new GeometryBatch(capacity: 64);
        batch.BeginRecording();
        for (var i = 0; i < 5; i++) batch.Claim(GeometryBatch.AnyTexture, 6);
        batch.Seal();
        var run = Assert.Single(batch.Commands.ToArray());
        Assert.Equal((GeometryBatch.AnyTexture, 0, 30), (run.Texture, run.First, run.Count));
    }

    [Fact]
    public void Rounded_fills_and_outlines_are_cut_out_smoothly_by_the_shader_in_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shapes-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false }))
            {
                var r = host.Renderer;
                r.BeginFrame(Color.Black);
                r.FillRect(new RectF(20, 20, 100, 60), new Color(255, 0, 0, 255), radius: 20);
                r.StrokeRect(new RectF(160, 20, 100, 60), new Color(0, 255, 0, 255), 4, radius: 12);
                r.FillRectGradient(new RectF(20, 120, 100, 60), new Color(0, 0, 255, 255), new Color(255, 255, 255, 255), radius: 10);
                r.StrokeRect(new RectF(160, 120, 100, 60), new Color(255, 255, 0, 255), 2);
                r.RequestScreenshot(path);
                r.EndFrame();
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int R, int G, int B) At(int x, int y)
            {
                var i = (y * png.Width + x) * 4;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            // (x, y, expected colour); pixel centres are at +0.5
            var cases = new (int X, int Y, (int, int, int) Colour, string What)[]
            {
                (70, 50, (255, 0, 0), "inside the fill"),
                (20, 50, (255, 0, 0), "the fill's straight left edge, crisp"),
                (19, 50, (0, 0, 0), "left of the fill"),
                (21, 21, (0, 0, 0), "the fill's rounded-off corner"),
                (70, 19, (0, 0, 0), "above the fill"),
                (210, 50, (0, 0, 0), "inside the outline"),
                (161, 50, (0, 255, 0), "the outline's band"),
                (165, 50, (0, 0, 0), "just inside the band"),
                (161, 21, (0, 0, 0), "the outline's rounded-off corner"),
                (160, 120, (255, 255, 0), "a square outline's corner"),
                (162, 150, (0, 0, 0), "inside a square outline"),
            };
            foreach (var (x, y, colour, what) in cases) Assert.True(At(x, y) == colour, $"{what} at ({x},{y}): {At(x, y)}");
            // the corner arc is smoothed: a pixel on it is neither the fill nor the background
            var arc = At(26, 25);
            Assert.True(arc.R is > 20 and < 235, $"the fill's corner arc at (26,25): {arc}");
            // the gradient runs from blue at the top to white at the bottom
            Assert.True(At(70, 122).R < 40 && At(70, 177).R > 215, $"gradient {At(70, 122)} .. {At(70, 177)}");
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_keep_their_padding_apart_inside_the_page_until_it_is_full()
    {
        const int pad = 4;
        var packer = new ShelfPacker(256, 256, pad);
        var sizes = new[] { (20, 30), (12, 30), (40, 28), (9, 12), (60, 60), (5, 5), (100, 16), (30, 31), (8, 40) };
        var placed = new List<(int X, int Y, int W, int H)>();
        // many glyphs of mixed sizes, as several faces and sizes bring them
        for (var round = 0; round < 40; round++)
            foreach (var (w, h) in sizes)
            {
                if (!packer.TryPlace(w, h, out var x, out var y)) goto full;
                placed.Add((x, y, w, h));
            }
        Assert.Fail("the page never filled");
        full:
        // the page is used well before the first refusal
        var used = placed.Sum(r => (r.W + 2 * pad) * (r.H + 2 * pad));
        Assert.True(used > 256 * 256 / 2, $"{placed.Count} placed, {used} of {256 * 256} pixels");
        foreach (var r in placed)
        {
            Assert.True(r.X >= pad && r.Y >= pad && r.X + r.W + pad <= 256 && r.Y + r.H + pad <= 256, $"{r} leaves the page or its padding");
        }
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            // grown by the padding on every side, no two overlap: filtering never reaches a neighbour
            var apart = a.X + a.W + 2 * pad <= b.X || b.X + b.W + 2 * pad <= a.X || a.Y + a.H + 2 * pad <= b.Y || b.Y + b.H + 2 * pad <= a.Y;
            Assert.True(apart, $"{a} and {b} touch");
        }
    }

    [Theory]
    [InlineData(300, 10)]
    [InlineData(10, 300)]
    [InlineData(249, 10)]
    public void A_rectangle_larger_than_the_page_with_its_padding_is_refused(int w, int h) =>
        Assert.False(new ShelfPacker(256, 256, 4).TryPlace(w, h, out _, out _));
}

[Collection(DeviceCollection.Name)] // opens the process's window
public class GlyphPageWindowTests
{
    [Fact]
    public void Text_of_several_faces_and_sizes_between_shapes_is_one_draw_from_the_shared_glyph_page()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        if (!Fonts.Regular.HasFile || !Fonts.Bold.HasFile) return; // no TrueType face installed
        Log.ConsoleEnabled = false;
        var path = Path.Combine(Path.GetTempPath(), $"velmora-glyphs-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, VSync = false }))
            {
                var r = host.Renderer;
                void Frame(string? shot)
                {
                    r.BeginFrame(Color.Black);
                    r.DrawText("Jackpot 100,000", Fonts.Bold, 28, new Vec2(10, 10), Color.White);
                    r.FillRect(new RectF(10, 60, 300, 30), new Color(40, 30, 60, 255), radius: 8);
                    r.DrawText("Golden Pharaoh \u00e9", Fonts.Regular, 14, new Vec2(20, 66), Color.White);
                    r.StrokeRect(new RectF(10, 100, 300, 40), new Color(212, 175, 55, 255), 2, radius: 10);
                    r.DrawText("Spin", Fonts.Bold, 60, new Vec2(20, 110), Color.White);
                    if (shot is not null) r.RequestScreenshot(shot);
                    r.EndFrame();
                }
                Frame(null);
                Frame(path); // the second frame: every glyph is on the page already
                Assert.Equal(1, r.LastFrameDrawCalls);
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            int Lit(int x0, int y0, int x1, int y1)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (png.Data[(y * png.Width + x) * 4] > 140) n++;
                return n;
            }
            // each line of text shows, in its place
            Assert.True(Lit(10, 10, 200, 45) > 100, "the large bold line");
            Assert.True(Lit(20, 64, 200, 86) > 40, "the small line on the panel");
            Assert.True(Lit(20, 110, 160, 175) > 300, "the very large line");
            Assert.Equal(0, Lit(200, 160, 320, 200));
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }
}
