/*
 * Draws a PNG card for a picture key and keeps a bounded number of them in memory for the life of
 * the process. Render answers from the cache or calls Draw, which paints background, glow and
 * frame and then has DrawEmblem put the emblem on top. The key decides both the background hue and
 * the emblem, so the same key gives the same picture. Cache reads take no lock, but additions do.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Zelt.Server.Core;

/// <summary>
/// The pictures of the demo rewards, drawn rather than downloaded: a dark card with a gold emblem
/// chosen by the picture key. The first <see cref="MaxCached"/> keys asked for are kept once drawn;
/// any key is valid in the address, so keys beyond those are drawn on each request and not kept.
/// </summary>
public static class RewardImages
{
    public const int Width = 512;
    public const int Height = 384;
    public const int MaxCached = 128;
    private static readonly ConcurrentDictionary<string, byte[]> Cache = new(StringComparer.Ordinal);

    internal static int CachedCount => Cache.Count;

    private static readonly SKColor Gold = new(0xE8, 0xC1, 0x5A);
    private static readonly SKColor GoldDeep = new(0xB0, 0x84, 0x2B);

    /// <summary>
    /// Render does not check this itself, so callers taking a key from outside ask here first. The
    /// length test also rejects the empty key, for which All would return true.
    /// </summary>
    public static bool IsValidKey(string key) =>
        key.Length is > 0 and <= 40 && key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// The array returned may be the cached one, shared by all callers of that key, so it must not
    /// be modified.
    /// </summary>
    public static byte[] Render(string key)
    {
        if (Cache.TryGetValue(key, out var png)) return png;
        // Drawn outside the lock so that a slow drawing does not hold up others; two callers may
        // draw the same new key at once, and the later one drops its copy for the kept one.
        png = Draw(key);
        // The count test and the addition must happen together, or parallel callers could push the
        // cache past MaxCached.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var kept)) return kept;
            if (Cache.Count < MaxCached) Cache[key] = png;
        }
        return png;
    }

    private static byte[] Draw(string key)
    {
        // A hash computed by hand, because string.GetHashCode differs between processes and the
        // colour would change on restart. For "a": 17 * 31 + 97 = 624, and 624 % 360 gives hue
        // 264. The cast to uint comes before the remainder, so a sum that overflowed to a negative
        // still lands in 0 to 359.
        var hue = (uint)key.Aggregate(17, (h, ch) => h * 31 + ch) % 360;
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var bg = new SKPaint { IsAntialias = true };
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
                [SKColor.FromHsl(hue, 45, 16), new SKColor(0x0D, 0x0B, 0x14)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, bg);

            using var glow = new SKPaint { IsAntialias = true };
            // Fades from faint gold to fully transparent at the radius of 190, just inside the
            // half height of 192, so no edge shows.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height / 2f), 190,
                [Gold.WithAlpha(70), Gold.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(Width / 2f, Height / 2f, 190, glow);

            using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Gold };
            // The stroke is centred on the rectangle's edge, so its 6 pixels cover 11 to 17 from
            // each side.
            canvas.DrawRoundRect(new SKRect(14, 14, Width - 14, Height - 14), 28, 28, frame);

            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 90), new SKPoint(0, 300), [Gold, GoldDeep], SKShaderTileMode.Clamp);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Gold, StrokeCap = SKStrokeCap.Round };
            DrawEmblem(canvas, key, fill, line);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static void DrawEmblem(SKCanvas c, string key, SKPaint fill, SKPaint line)
    {
        float cx = Width / 2f, cy = Height / 2f;
        // Matches are exact and case-sensitive. Shapes are offsets from the centre (256, 192), and
        // later ones cover earlier ones.
        switch (key)
        {
            case "coffee":
                c.DrawRoundRect(new SKRect(cx - 80, cy - 50, cx + 60, cy + 80), 18, 18, fill);
                c.DrawCircle(cx + 80, cy + 10, 34, line);
                c.DrawLine(cx - 40, cy - 110, cx - 30, cy - 75, line);
                c.DrawLine(cx, cy - 120, cx + 10, cy - 75, line);
                c.DrawRoundRect(new SKRect(cx - 120, cy + 88, cx + 120, cy + 102), 7, 7, fill);
                break;
            case "beer":
                using (var p = new SKPath())
                {
                    p.MoveTo(cx - 70, cy - 90); p.LineTo(cx + 70, cy - 90); p.LineTo(cx + 55, cy + 110); p.LineTo(cx - 55, cy + 110); p.Close();
                    c.DrawPath(p, fill);
                }
                c.DrawCircle(cx - 45, cy - 95, 28, fill); c.DrawCircle(cx, cy - 108, 32, fill); c.DrawCircle(cx + 45, cy - 95, 28, fill);
                break;
            case "dessert":
                c.DrawRoundRect(new SKRect(cx - 110, cy, cx + 110, cy + 100), 16, 16, fill);
                c.DrawRoundRect(new SKRect(cx - 80, cy - 60, cx + 80, cy + 5), 14, 14, fill);
                c.DrawLine(cx, cy - 70, cx, cy - 110, line);
                c.DrawCircle(cx, cy - 122, 12, fill);
                break;
            case "ticket":
                using (var p = new SKPath())
                {
                    p.AddRoundRect(new SKRect(cx - 150, cy - 75, cx + 150, cy + 75), 16, 16);
                    c.DrawPath(p, fill);
                }
                // A dark colour painted over the gold, not a real cut-out: it makes the two side
                // notches and the perforation of six dots, from -60 to 60 in steps of 24.
                using (var cut = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x10, 0x1C) })
                {
                    c.DrawCircle(cx - 150, cy, 26, cut); c.DrawCircle(cx + 150, cy, 26, cut);
                    for (var y = -60; y <= 60; y += 24) c.DrawCircle(cx + 70, cy + y, 5, cut);
                }
                break;
            case "meal":
                c.DrawCircle(cx, cy, 110, line);
                c.DrawCircle(cx, cy, 70, fill);
                c.DrawLine(cx - 160, cy - 100, cx - 160, cy + 110, line);
                c.DrawLine(cx + 160, cy - 100, cx + 160, cy + 110, line);
                break;
            case "star":
                using (var p = new SKPath())
                {
                    for (var i = 0; i < 10; i++)
                    {
                        // Ten corners 36 degrees apart alternate between radius 130 and 55, which
                        // makes five points. The start at -90 degrees is straight up because y
                        // grows downwards: the first corner is (256, 72), with the centre moved
                        // down by 10.
                        var r = i % 2 == 0 ? 130f : 55f;
                        var a = -MathF.PI / 2 + i * MathF.PI / 5;
                        var pt = new SKPoint(cx + r * MathF.Cos(a), cy + 10 + r * MathF.Sin(a));
                        if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                    }
                    p.Close();
                    c.DrawPath(p, fill);
                }
                break;
            // Any key without a case above gets this picture, so such keys differ only in
            // background hue.
            default: // a gift box
                c.DrawRoundRect(new SKRect(cx - 110, cy - 30, cx + 110, cy + 110), 12, 12, fill);
                c.DrawRoundRect(new SKRect(cx - 125, cy - 70, cx + 125, cy - 25), 10, 10, fill);
                using (var ribbon = new SKPaint { IsAntialias = true, Color = new SKColor(0x6B, 0x1E, 0x2E) })
                {
                    // Spans lid and box, from cy - 70 to cy + 110, so it has to come after both.
                    c.DrawRect(cx - 16, cy - 70, 32, 180, ribbon);
                }
                c.DrawOval(cx - 45, cy - 95, 42, 26, line);
                c.DrawOval(cx + 45, cy - 95, 42, 26, line);
                break;
        }
    }
}
