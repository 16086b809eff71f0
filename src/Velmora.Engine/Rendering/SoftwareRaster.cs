/*
 * Renders a list of draw commands into one RGBA8 buffer, top row first, and can export it as an
 * image file. Paint starts from an opaque background and blends the commands in list order, so
 * later ones cover earlier ones. Each kind is reduced to a call of Fill, which walks the pixels of
 * an area, takes one colour per row and weights it by Coverage. TrySave runs Paint and passes the
 * buffer to raylib; no state is kept between calls.
 */
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Paints recorded draw commands into pixels on the CPU, for screenshots without a window. Shapes,
/// gradients and textures are drawn; text is shown as a bar of its colour.
/// </summary>
public static class SoftwareRaster
{
    public static byte[] Paint(int width, int height, IReadOnlyList<DrawCommand> commands, Color clear)
    {
        var px = new byte[width * height * 4];
        // The background's own alpha is ignored: the image starts opaque and stays so, because
        // Fill never writes the alpha byte.
        for (var i = 0; i < px.Length; i += 4) { px[i] = clear.R; px[i + 1] = clear.G; px[i + 2] = clear.B; px[i + 3] = 255; }
        foreach (var c in commands)
        {
            // The clip only narrows which pixels are visited. Fill still gets the full rectangle
            // as its shape, so corners and gradients don't shift when part of it is cut off.
            var area = c.Clip is { } clip ? c.Rect.Intersect(clip) : c.Rect;
            switch (c.Kind)
            {
                case DrawKind.Rect: Fill(px, width, height, c.Rect, area, c.Radius, _ => c.Color); break;
                case DrawKind.Gradient:
                    Fill(px, width, height, c.Rect, area, c.Radius, y => Lerp(c.Color, c.Color2, c.Rect.Height <= 0 ? 0 : (y - c.Rect.Y) / c.Rect.Height));
                    break;
                case DrawKind.Stroke:
                    // The hole is inset by the stroke width on each side: a width of 100 with Size
                    // 2 leaves 96. Its radius shrinks by the same amount, which keeps the band
                    // even around the corners.
                    var inner = new RectF(c.Rect.X + c.Size, c.Rect.Y + c.Size, c.Rect.Width - 2 * c.Size, c.Rect.Height - 2 * c.Size);
                    Fill(px, width, height, c.Rect, area, c.Radius, _ => c.Color, inner, Math.Max(0, c.Radius - c.Size));
                    break;
                case DrawKind.Texture: Fill(px, width, height, c.Rect, area, c.Radius, _ => c.Color.WithAlpha(0.6f)); break;
                case DrawKind.Text:
                    // With Size 20 at Y 100 the bar spans 106 to 116. It differs from the
                    // command's rectangle, so it is clipped anew.
                    var bar = new RectF(c.Rect.X, c.Rect.Y + c.Size * 0.3f, c.Rect.Width, c.Size * 0.5f);
                    Fill(px, width, height, bar, c.Clip is { } tc ? bar.Intersect(tc) : bar, 0, _ => c.Color.WithAlpha(0.7f));
                    break;
                case DrawKind.Ring: Fill(px, width, height, c.Rect, area, c.Rect.Width / 2, _ => c.Color); break;
            }
        }
        return px;
    }

    public static unsafe bool TrySave(string path, int width, int height, IReadOnlyList<DrawCommand> commands)
    {
        try
        {
            var px = Paint(width, height, commands, Color.FromHex("#0A0810"));
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            // Pinned because raylib reads the managed array through a raw pointer; the export must
            // finish inside this block.
            fixed (byte* data = px)
            {
                var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.ExportImage(image, path);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        // An edge row's centre can lie outside the shape (Y 10.7, centre 10.5), and a negative t
        // could wrap the byte casts.
        t = Math.Clamp(t, 0, 1);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static void Fill(byte[] px, int w, int h, RectF shape, RectF area, float radius, Func<float, Color> colorAt, RectF? hole = null, float holeRadius = 0)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(area.X));
        var y0 = Math.Max(0, (int)MathF.Floor(area.Y));
        var x1 = Math.Min(w, (int)MathF.Ceiling(area.Right));
        var y1 = Math.Min(h, (int)MathF.Ceiling(area.Bottom));
        for (var y = y0; y < y1; y++)
        {
            var color = colorAt(y + 0.5f);
            if (color.A == 0) continue;
            for (var x = x0; x < x1; x++)
            {
                var cover = Coverage(shape, radius, x + 0.5f, y + 0.5f);
                // A stroke thicker than half the shape leaves a hole without size, which is
                // skipped, so the shape fills solid.
                if (hole is { } hr && hr.Width > 0 && hr.Height > 0) cover = Math.Min(cover, 1 - Coverage(hr, holeRadius, x + 0.5f, y + 0.5f));
                if (cover <= 0) continue;
                var i = (y * w + x) * 4;
                var a = color.A / 255f * cover;
                px[i] = (byte)(px[i] + (color.R - px[i]) * a);
                px[i + 1] = (byte)(px[i + 1] + (color.G - px[i + 1]) * a);
                px[i + 2] = (byte)(px[i + 2] + (color.B - px[i + 2]) * a);
            }
        }
    }

    /// <summary>How much of the pixel centre lies in the rounded rectangle (with a one-pixel soft edge).</summary>
    private static float Coverage(RectF r, float radius, float x, float y)
    {
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        // a radius of half the side can round past the opposite edge by a bit
        var cx = Math.Clamp(x, r.X + radius, Math.Max(r.X + radius, r.Right - radius));
        var cy = Math.Clamp(y, r.Y + radius, Math.Max(r.Y + radius, r.Bottom - radius));
        var dx = x - cx;
        var dy = y - cy;
        var d = MathF.Sqrt(dx * dx + dy * dy) - radius;
        // Without a radius the distance above is 0 everywhere inside, which would give half
        // coverage; the box distance is negative inside.
        if (radius <= 0) d = Math.Max(Math.Max(r.X - x, x - r.Right), Math.Max(r.Y - y, y - r.Bottom));
        // A centre 0.25 inside the edge has d = -0.25 and coverage 0.75.
        return Math.Clamp(0.5f - d, 0, 1);
    }
}
