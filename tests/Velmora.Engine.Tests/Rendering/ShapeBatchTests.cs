/*
 * Checks how boxes, outlines, shadows and glyphs become vertices, draw runs and finally pixels.
 * The BoxQuad tests read vertices from an array, the batch tests claim vertex ranges, call Seal
 * and then read Commands, and the packer tests need only arithmetic. The window tests draw through
 * a WindowHost, ask for a screenshot before EndFrame, close the host and read the PNG back; with
 * no DISPLAY they return at once and count as passed. Those classes sit in one collection so that
 * they do not run side by side, and they turn Log.ConsoleEnabled off and back on, which is state
 * of the whole process.
 */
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
        // Half a device pixel in layout units: 0.5 at dpi 1 and 0.25 at dpi 2, where the quad runs
        // from 9.75 to 110.25 across. Without this margin the outer half of the smoothed edge
        // would have no triangle to be drawn on.
        var grow = 0.5f / dpi;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < BoxQuad.Vertices; i++)
        {
            minX = Math.Min(minX, v[i].X); maxX = Math.Max(maxX, v[i].X);
            minY = Math.Min(minY, v[i].Y); maxY = Math.Max(maxY, v[i].Y);
            Assert.Equal(ShadeMode.Box, v[i].Mode);
            // The sizes are the same on each vertex, so interpolation across a triangle leaves
            // them constant. At dpi 2 the 100 by 40 box with radius 8 and thickness 2 gives (100,
            // 40, 16, 4).
            Assert.Equal((50 * dpi, 20 * dpi, 8 * dpi, 2 * dpi), (v[i].HalfW, v[i].HalfH, v[i].Radius, v[i].Thickness));
            // offset from the centre in device pixels, so the shader's one-pixel ramp is a pixel at any scale
            Assert.Equal((v[i].X - 60) * dpi, v[i].LocalX, 3);
            Assert.Equal((v[i].Y - 40) * dpi, v[i].LocalY, 3);
            // the gradient runs top to bottom
            Assert.Equal(v[i].Y < 40 ? 0xFF0000FFu : 0xFF00FF00u, v[i].Rgba);
        }
        // Exact comparison works here because 0.5 and 0.25 have exact float values, so the bounds
        // carry no rounding.
        Assert.Equal((10 - grow, 20 - grow, 110 + grow, 60 + grow), (minX, minY, maxX, maxY));
    }

    [Fact]
    public void An_outline_as_thick_as_the_box_is_drawn_filled()
    {
        // The box is 10 high, so a band of 5 from the top meets the band of 5 from the bottom and
        // no middle is left. Thickness 0 is how a vertex says "fill".
        var v = new BatchVertex[BoxQuad.Vertices];
        BoxQuad.Write(v, new RectF(0, 0, 40, 10), 0xFFFFFFFFu, 0xFFFFFFFFu, radius: 5, thickness: 5, dpi: 1);
        Assert.Equal(0, v[0].Thickness);
    }

    [Fact]
    public void Shapes_join_the_texture_run_they_fall_into_and_only_a_new_texture_or_clip_starts_another()
    {
        // A claim with AnyTexture fits whatever run is open, and a run that has only such claims
        // takes the first real texture that follows. So the first four claims make one run of 24
        // vertices on texture 7. Texture 9 then opens a run at 24, which the next shape joins.
        using var batch = new GeometryBatch(capacity: 64);
        batch.BeginRecording();
        batch.Claim(GeometryBatch.AnyTexture, 6); // a shape before any glyph
        batch.Claim(7, 6);                        // glyphs of atlas 7
        batch.Claim(GeometryBatch.AnyTexture, 6); // a shape between them
        batch.Claim(7, 6);                        // more of the same atlas
        batch.Claim(9, 6);                        // an image
        batch.Claim(GeometryBatch.AnyTexture, 6);
        // A clip ends the open run even though the texture after it is the same: the shape and the
        // image that follow form a new run at vertex 36 instead of extending the one at 24.
        batch.Clip(0, 0, 10, 10);
        batch.Claim(GeometryBatch.AnyTexture, 6);
        batch.Claim(9, 6);
        batch.NoClip();
        batch.Seal();
        // Each run is written as its texture, first vertex and vertex count, so a gap or overlap
        // between runs would show in the numbers as well as a wrong split.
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
        // Five claims of 6 make 30 vertices. With no glyph or image to name a texture, the run
        // still holds AnyTexture after Seal.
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
                // The request has to come before EndFrame, while this frame is still open; the
                // file is read only after the host has been disposed.
                r.RequestScreenshot(path);
                r.EndFrame();
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int R, int G, int B) At(int x, int y)
            {
                // Rows follow one another from the top, four bytes to a pixel, because the image
                // is decoded as RGBA.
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
            // Exact colours can be asked for because these points lie at least half a pixel from
            // an edge, where the ramp has reached its end. The centre of pixel 20 is 20.5, half a
            // pixel inside the left edge and fully covered; that of pixel 19 is half a pixel
            // outside and gets nothing.
            foreach (var (x, y, colour, what) in cases) Assert.True(At(x, y) == colour, $"{what} at ({x},{y}): {At(x, y)}");
            // the corner arc is smoothed: a pixel on it is neither the fill nor the background
            var arc = At(26, 25);
            // The corner circle is centred on (40,40) with radius 20. The pixel centre (26.5,25.5)
            // is about 19.8 away from it, 0.2 inside the arc, so the cover is about 0.7 and red
            // about 176. The wide range leaves room for differences between drivers.
            Assert.True(arc.R is > 20 and < 235, $"the fill's corner arc at (26,25): {arc}");
            // the gradient runs from blue at the top to white at the bottom
            Assert.True(At(70, 122).R < 40 && At(70, 177).R > 215, $"gradient {At(70, 122)} .. {At(70, 177)}");
        }
        finally
        {
            // Reached also when a step above threw before a picture was written; File.Delete
            // accepts a file that does not exist.
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }
}

[Collection(DeviceCollection.Name)] // opens the process's window
public class ShadowAndFlatWindowTests
{
    /// <summary>
    /// Draws one frame in a window of its own and returns its pixels indexed [x, y]. The background
    /// is a mid tone and not black, so that a dark, mostly clear shadow changes it measurably.
    /// Callers check for a display and silence the log first.
    /// </summary>
    private static (int R, int G, int B)[,] Shot(Action<RaylibRenderer> draw, int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shadow-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new WindowHost(new WindowOptions { Width = w, Height = h, VSync = false }))
            {
                var r = host.Renderer;
                r.BeginFrame(new Color(90, 70, 120, 255));
                draw(r);
                r.RequestScreenshot(path);
                r.EndFrame();
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var px = new (int, int, int)[png.Width, png.Height];
            for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var i = (y * png.Width + x) * 4;
                px[x, y] = (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            return px;
        }
        finally { File.Delete(path); }
    }

    // the shadow as its layers are defined: each blended over the last
    private static void Layers(RaylibRenderer r, RectF rect, Color layer, float radius, float spread)
    {
        // The outermost layer is grown by the whole spread and the innermost by spread /
        // ShadowLayers, so even the last is larger than the box. Only one layer covers the outer
        // rim, while all of them overlap within the box, which makes the shadow darken inwards.
        for (var i = IRenderer.ShadowLayers; i >= 1; i--)
        {
            var grow = spread * i / IRenderer.ShadowLayers;
            r.FillRect(new RectF(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2), layer, radius + grow);
        }
    }

    [Fact]
    public void A_one_quad_shadow_looks_like_its_layers_drawn_one_by_one_with_or_without_a_covered_middle()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            // (rect, layer colour, radius, spread, an opaque fill drawn over it)
            var cases = new (RectF Rect, Color Layer, float Radius, float Spread, Color? Fill)[]
            {
                (new RectF(30, 30, 160, 100), new Color(0, 0, 0, 35), 18, 12, null),
                (new RectF(30, 30, 160, 100), new Color(0, 0, 0, 35), 18, 12, new Color(16, 50, 74, 255)),
                (new RectF(40, 40, 120, 60), new Color(200, 20, 40, 60), 0, 22, new Color(240, 240, 240, 255)),
                (new RectF(60, 50, 90, 90), new Color(0, 0, 0, 25), 999, 6, null),
            };
            foreach (var (rect, layer, radius, spread, fill) in cases)
            {
                var drawn = Shot(r =>
                {
                    // The box is passed as covered only when an opaque fill follows, as only then
                    // may the middle of the shadow be left out. A hole that reached past the fill
                    // would show the background and fail the comparison.
                    r.FillShadow(rect with { Y = rect.Y + 6 }, layer, radius, spread, fill is null ? null : rect);
                    if (fill is { } f) r.FillRect(rect, f, radius);
                }, 220, 180);
                var layered = Shot(r =>
                {
                    // The layers get the radius cut to half the shorter side, while FillShadow is
                    // handed the raw value and has to arrive at the same shape. In the last case
                    // 999 on a 90 by 90 box becomes 45, a circle.
                    Layers(r, rect with { Y = rect.Y + 6 }, layer, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2), spread);
                    if (fill is { } f) r.FillRect(rect, f, radius);
                }, 220, 180);
                var worst = 0;
                for (var y = 0; y < 180; y++)
                for (var x = 0; x < 220; x++)
                {
                    var (a, b) = (drawn[x, y], layered[x, y]);
                    // Keeps the largest difference in a single channel over the whole picture, so
                    // one bad pixel is enough to fail and cannot be averaged away.
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                }
                // the layers round to whole levels each time they are blended; the one quad rounds once
                Assert.True(worst <= 4, $"shadow {rect} r {radius} spread {spread} fill {fill}: differs by up to {worst} levels");
                // Guards against both pictures agreeing because neither has a shadow. The shadow
                // is shifted down by 6, so 8 below the box is 2 past its shifted edge, within even
                // the smallest spread of 6, while (5,5) is outside each shadow.
                Assert.NotEqual(drawn[5, 5], drawn[(int)(rect.X + rect.Width / 2), (int)rect.Bottom + 8]); // the shadow shows below the box
            }
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void Large_plain_rectangles_keep_their_colours_and_blending_and_the_order_of_what_is_drawn()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            var px = Shot(r =>
            {
                r.FillRect(new RectF(0, 0, 400, 300), new Color(20, 10, 30, 255));                // opaque backdrop: flat, no blending
                r.FillRectGradient(new RectF(0, 0, 400, 200), new Color(200, 100, 0, 128), new Color(200, 100, 0, 128)); // half-clear glow: flat, blended
                r.FillRect(new RectF(20, 20, 60, 40), new Color(0, 200, 0, 255), radius: 10);    // a shape over them
                r.FillRect(new RectF(0, 220, 400, 80), new Color(0, 0, 255, 255));               // a large opaque bar over the shape's run
                // If the bar were moved behind this square, or the square into an earlier run, the
                // pixel would come out plain blue instead of (128, 128, 255).
                r.FillRect(new RectF(100, 240, 40, 40), new Color(255, 255, 255, 128));          // a small clear square over the bar
            }, 400, 300);
            var cases = new (int X, int Y, (int, int, int) Colour, string What)[]
            {
                (300, 250, (0, 0, 255), "the opaque bar"),
                (300, 210, (20, 10, 30), "the backdrop below the glow"),
                (50, 40, (0, 200, 0), "the shape over the glow"),
                (120, 260, (128, 128, 255), "the clear square blended over the bar"),
            };
            foreach (var (x, y, colour, what) in cases)
            {
                var (r, g, b) = px[x, y];
                var (er, eg, eb) = colour;
                // Alpha 128 is slightly more than half, 128 / 255, and blending rounds to whole
                // levels, hence the 2 levels of slack.
                Assert.True(Math.Abs(r - er) <= 2 && Math.Abs(g - eg) <= 2 && Math.Abs(b - eb) <= 2, $"{what} at ({x},{y}): {px[x, y]}, wanted {colour}");
            }
            // the glow is blended over the backdrop: half of each
            var glow = px[300, 100];
            // Half of (200, 100, 0) and half of (20, 10, 30) give (110, 55, 15). A glow drawn
            // without blending would leave (200, 100, 0).
            Assert.True(Math.Abs(glow.R - (200 + 20) / 2) <= 2 && Math.Abs(glow.G - (100 + 10) / 2) <= 2 && Math.Abs(glow.B - 30 / 2) <= 2, $"the glow: {glow}");
        }
        finally { Log.ConsoleEnabled = true; }
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_keep_their_padding_apart_inside_the_page_until_it_is_full()
    {
        const int pad = 4;
        // With a padding of 4, a w by h rectangle uses up (w + 8) by (h + 8) pixels of the page.
        var packer = new ShelfPacker(256, 256, pad);
        var sizes = new[] { (20, 30), (12, 30), (40, 28), (9, 12), (60, 60), (5, 5), (100, 16), (30, 31), (8, 40) };
        var placed = new List<(int X, int Y, int W, int H)>();
        // many glyphs of mixed sizes, as several faces and sizes bring them
        for (var round = 0; round < 40; round++)
            foreach (var (w, h) in sizes)
            {
                // The jump leaves both loops at the first refusal, so what follows sees only
                // rectangles that were placed. One round of sizes takes 13,527 padded pixels and
                // the page has 65,536, so a fifth round cannot fit whole without overlaps and 40
                // rounds must meet a refusal.
                if (!packer.TryPlace(w, h, out var x, out var y)) goto full;
                placed.Add((x, y, w, h));
            }
        Assert.Fail("the page never filled");
        full:
        // the page is used well before the first refusal
        var used = placed.Sum(r => (r.W + 2 * pad) * (r.H + 2 * pad));
        // Padding counts as used, since no other rectangle can have it. A packer that gave up
        // early or wasted tall shelves on low glyphs would stay under half.
        Assert.True(used > 256 * 256 / 2, $"{placed.Count} placed, {used} of {256 * 256} pixels");
        foreach (var r in placed)
        {
            // The padding is kept at the page's border too: x and y start at 4 or more, and right
            // and bottom edges end at 252 or less.
            Assert.True(r.X >= pad && r.Y >= pad && r.X + r.W + pad <= 256 && r.Y + r.H + pad <= 256, $"{r} leaves the page or its padding");
        }
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
        {
            // Two rectangles are clear of each other if a gap of 8, the padding of both, separates
            // them along at least one axis.
            var (a, b) = (placed[i], placed[j]);
            // grown by the padding on every side, no two overlap: filtering never reaches a neighbour
            var apart = a.X + a.W + 2 * pad <= b.X || b.X + b.W + 2 * pad <= a.X || a.Y + a.H + 2 * pad <= b.Y || b.Y + b.H + 2 * pad <= a.Y;
            Assert.True(apart, $"{a} and {b} touch");
        }
    }

    /// <summary>
    /// The padding counts against the limit: 249 fits in 256 by itself, but 249 + 8 is 257. The
    /// largest side that could be placed is 248.
    /// </summary>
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
                // The first frame may still have to rasterise glyphs and put them on the page, so
                // its draw calls are not judged.
                Frame(null);
                Frame(path); // the second frame: every glyph is on the page already
                // Has to be read while the host is open. One call is possible because both faces
                // and all three sizes share a texture, and the panel and outline between them join
                // that texture's run.
                Assert.Equal(1, r.LastFrameDrawCalls);
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            int Lit(int x0, int y0, int x1, int y1)
            {
                // Counts by red alone: white text passes 140, the panel's red of 40 does not, and
                // the gold outline's 212 does.
                var n = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (png.Data[(y * png.Width + x) * 4] > 140) n++;
                return n;
            }
            // each line of text shows, in its place
            Assert.True(Lit(10, 10, 200, 45) > 100, "the large bold line");
            Assert.True(Lit(20, 64, 200, 86) > 40, "the small line on the panel");
            // The outline's bottom band crosses this area on rows 138 and 139, at most 280 pixels,
            // so a count over 300 cannot be reached without the letters.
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

public class ShapePartsTests
{
    // the shader reads each vertex's offset from the box's centre: it must be the same linear function of the
    // position in every part, so the parts of a frame shade exactly as the one quad they replace
    private static void AssertOneShape(ReadOnlySpan<BatchVertex> v, RectF box, float dpi)
    {
        // Offsets are measured from the centre of the whole box, not of the part a vertex belongs
        // to, and the half sizes are those of the whole box as well. A part with its own centre
        // would shade as a small box of its own.
        foreach (var p in v)
        {
            Assert.Equal((p.X - (box.X + box.Width / 2)) * dpi, p.LocalX, 3);
            Assert.Equal((p.Y - (box.Y + box.Height / 2)) * dpi, p.LocalY, 3);
            Assert.Equal((box.Width / 2 * dpi, box.Height / 2 * dpi), (p.HalfW, p.HalfH));
        }
    }

    private static double Area(ReadOnlySpan<BatchVertex> v)
    {
        // Sums half the cross product of two sides for each triple of vertices. The absolute value
        // accepts either winding, and an overlap counts twice, so a total that matches also speaks
        // against parts lying over each other.
        double sum = 0;
        for (var i = 0; i + 2 < v.Length; i += 3)
            sum += Math.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) / 2;
        return sum;
    }

    private static bool Inside(ReadOnlySpan<BatchVertex> v, float x, float y)
    {
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            // The sign tells on which side of the edge from a to b the point lies. A point is in
            // the triangle when all three agree, whichever way it winds; zero fits both, so points
            // on a shared edge count as inside.
            float Cross(BatchVertex a, BatchVertex b) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
            var (d0, d1, d2) = (Cross(v[i], v[i + 1]), Cross(v[i + 1], v[i + 2]), Cross(v[i + 2], v[i]));
            if ((d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0)) return true;
        }
        return false;
    }

    // the distance-field outline's cover at a point (device pixels from the centre), as the shader computes it
    private static float OutlineCover(float px, float py, float hw, float hh, float r, float t)
    {
        static float Box(float x, float y, float w, float h, float r)
        {
            // Signed distance to a rounded box: negative inside, zero on the edge, positive
            // outside. With half size 50 by 20 and radius 8, the point (49, 0) gives qx 7 and qy
            // -12, so 7 + 0 - 8 = -1, one pixel inside.
            float qx = x - w + r, qy = y - h + r;
            return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
        px = MathF.Abs(px); py = MathF.Abs(py);
        var cover = Math.Clamp(0.5f - Box(px, py, hw, hh, r), 0, 1);
        // Cover of the outer box times what lies outside the inner one, which is smaller by the
        // thickness on each side. Inner sizes stop at 0 so that a thick band cannot turn the box
        // inside out.
        return cover * Math.Clamp(0.5f + Box(px, py, MathF.Max(hw - t, 0), MathF.Max(hh - t, 0), MathF.Max(r - t, 0)), 0, 1);
    }

    public static TheoryData<float, float, float, float, float, float> Outlines => new()
    {
        // x, y, w, h, radius, thickness at dpi 1 and 2
        { 10, 20, 400, 300, 18, 2 },
        { 0, 0, 120, 60, 30, 1.5f },
        { 5, 5, 60, 200, 0, 4 },
        { 100, 50, 800, 40, 12, 2 },
    };

    [Theory, MemberData(nameof(Outlines))]
    public void An_outline_frame_covers_the_quad_but_its_middle_and_the_middle_is_never_lit(float x, float y, float w, float h, float radius, float thickness)
    {
        foreach (var dpi in new[] { 1f, 2f })
        {
            var box = new RectF(x, y, w, h);
            // Null means the outline is to be drawn as one quad, so there is no frame to check at
            // this scale.
            if (BoxQuad.Hole(box, radius, thickness, dpi) is not { } hole) continue; // too small for a frame: one quad
            var v = new BatchVertex[BoxQuad.FrameVertices];
            BoxQuad.WriteFrame(v, box, hole, 0xFFFFFFFFu, radius, thickness, dpi);
            AssertOneShape(v, box, dpi);
            var grow = 0.5f / dpi;
            // The grown box less the hole: if the parts overlapped, the area would come out too
            // large, and if they left a gap, too small.
            Assert.Equal((w + 2 * grow) * (h + 2 * grow) - hole.Width * hole.Height, Area(v), 1);
            // every device pixel left out would have been unlit, and every pixel near the band is inside a part
            for (var py = y - grow; py <= y + h + grow; py += 0.5f / dpi)
            for (var px = x - grow; px <= x + w + grow; px += 0.5f / dpi)
            {
                var cover = OutlineCover((px - (x + w / 2)) * dpi, (py - (y + h / 2)) * dpi, w / 2 * dpi, h / 2 * dpi, radius * dpi, thickness * dpi);
                // The points are half a device pixel apart. Only lit points are tested, as a part
                // may also cover unlit ones: the shader gives those no colour, so they cost time
                // but do not show.
                if (cover > 0) Assert.True(Inside(v, px, py), $"lit point ({px},{py}) at dpi {dpi} is outside the frame");
            }
        }
    }

    [Fact]
    public void A_thin_or_small_outline_stays_one_quad()
    {
        Assert.Null(BoxQuad.Hole(new RectF(0, 0, 40, 40), 12, 2, 1));    // a middle under 16 on a side
        // Twice the thickness equals the height of 10, the same limit at which Write stores
        // thickness 0.
        Assert.Null(BoxQuad.Hole(new RectF(0, 0, 40, 10), 5, 5, 1));     // as thick as the box: a fill
        Assert.NotNull(BoxQuad.Hole(new RectF(0, 0, 200, 100), 12, 2, 1));
    }

    [Fact]
    public void A_shadow_is_one_quad_over_its_largest_layer_and_a_covered_middle_is_left_out()
    {
        var rect = new RectF(100, 110, 400, 280);
        const float spread = 12, radius = 18, dpi = 1;
        var one = new BatchVertex[BoxQuad.Vertices];
        BoxQuad.WriteShadow(one, rect, 0x23000000u, radius, spread, dpi);
        AssertOneShape(one, rect, dpi);
        // A shadow vertex has no outline thickness, so that field carries the spread.
        Assert.All(one, p => Assert.Equal((ShadeMode.Shadow, radius, spread), (p.Mode, p.Radius, p.Thickness)));
        // Each side grows by the spread and half a pixel: 400 + 24 + 1 by 280 + 24 + 1, or 425 by
        // 305.
        Assert.Equal((rect.Width + 2 * spread + 1) * (rect.Height + 2 * spread + 1), Area(one), 1);

        // the opaque fill drawn over it sits above the shadow (the shadow is offset downwards)
        var fill = rect with { Y = rect.Y - 8 };
        var hole = BoxQuad.ShadowHole(rect, spread, fill, radius, dpi);
        Assert.NotNull(hole);
        // The hole is the fill drawn in by radius + 1 on each side, here (119, 121, 362, 242),
        // which keeps it clear of the rounded corners and the smoothed edge, where the shadow
        // still shows through.
        Assert.Equal(new RectF(fill.X + radius + 1, fill.Y + radius + 1, fill.Width - 2 * (radius + 1), fill.Height - 2 * (radius + 1)), hole!.Value);
        var framed = new BatchVertex[BoxQuad.FrameVertices];
        BoxQuad.WriteShadow(framed, rect, 0x23000000u, radius, spread, dpi, hole);
        AssertOneShape(framed, rect, dpi);
        Assert.Equal(Area(one) - hole.Value.Width * hole.Value.Height, Area(framed), 1);
        Assert.False(Inside(framed, fill.X + fill.Width / 2, fill.Y + fill.Height / 2));
        Assert.True(Inside(framed, fill.X + 2, fill.Y + 2)); // a rounded-off corner of the fill shows the shadow

        // a fill that covers little of the shadow leaves nothing out
        Assert.Null(BoxQuad.ShadowHole(rect, spread, new RectF(rect.X, rect.Y, 30, 30), radius, dpi));
    }
}

public class FlatRunTests
{
    /// <summary>
    /// Big is exactly the limit, so these cases also fix that an area equal to FlatRunArea is
    /// enough to open a flat run.
    /// </summary>
    private const float Big = GeometryBatch.FlatRunArea, Small = 100;

    // a step: "shape" (shape shader), "glyph" (texture 7), or a plain rectangle "big"/"small", "opaque"/"clear"
    public static TheoryData<string, string> Frames => new()
    {
        { "big opaque, big clear, big clear, shape", "flat-opaque 0+6 | flat 6+12 | shaped 18+6" },
        { "small opaque, big opaque, small clear, small opaque, shape", "shaped 0+6 | flat-opaque 6+6 | shaped 12+18" },
        { "big clear, small opaque, big opaque, glyph, small clear", "flat 0+18 | shaped/7 18+12" },
        { "glyph, big opaque, glyph", "shaped/7 0+6 | flat-opaque 6+6 | shaped/7 12+6" },
        { "shape, small clear, shape", "shaped 0+18" },
        { "big opaque, clip, big opaque", "flat-opaque 0+6 | Clip | flat-opaque 6+6" },
    };

    /// <summary>
    /// A big plain rectangle opens a flat run, without blending if opaque. A blended flat run then
    /// takes later plain ones of either size, opaque or clear, but an opaque run takes no clear
    /// one. A small rectangle never opens a flat run: it falls back to the shaped one, as in the
    /// second case.
    /// </summary>
    [Theory, MemberData(nameof(Frames))]
    public void Large_plain_rectangles_are_drawn_in_flat_runs_that_later_plain_ones_join(string steps, string expected)
    {
        using var batch = new GeometryBatch(capacity: 256);
        batch.BeginRecording();
        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                case "shape": batch.Claim(GeometryBatch.AnyTexture, 6); break;
                case "glyph": batch.Claim(7, 6); break;
                case "clip": batch.Clip(0, 0, 10, 10); break;
                default:
                    var parts = step.Split(' ');
                    // The area decides between flat and shaped and the flag whether blending is
                    // needed; both are given apart from the 6 vertices claimed.
                    batch.ClaimPlain(6, parts[0] == "big" ? Big : Small, parts[1] == "opaque");
                    break;
            }
        }
        batch.Seal();
        // The texture is written only when a run has a real one, so "shaped/7" was claimed by
        // glyphs and a bare "shaped" by shapes or plain rectangles alone.
        var runs = batch.Commands.ToArray().Select(c => c.Kind != GeometryBatch.Kind.Draw ? c.Kind.ToString()
            : (c.Shading switch { GeometryBatch.Shading.Flat => "flat", GeometryBatch.Shading.FlatOpaque => "flat-opaque", _ => "shaped" })
              + (c.Texture == GeometryBatch.AnyTexture ? "" : "/" + c.Texture) + $" {c.First}+{c.Count}");
        Assert.Equal(expected, string.Join(" | ", runs));
    }
}
