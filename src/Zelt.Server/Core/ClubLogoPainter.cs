/*
 * Paints a square badge and returns it as PNG bytes, keeping no state between calls. PaintPng
 * works from back to front: shadow, shield, rims, ornaments, then the monogram, so the order of
 * the blocks decides what covers what. Nearly all positions and widths are fractions of the
 * requested size, which lets the badge scale as a whole. The small helpers derive shades of the
 * accent colour and build shapes.
 */
using SkiaSharp;

namespace Zelt.Server.Core;

/// <summary>Draws a club's badge: a gold monogram on a dark rounded shield, with a tint per club.</summary>
public static class ClubLogoPainter
{
    public static byte[] PaintPng(int clubId, string monogram, string accentHex, int size = 192)
    {
        // An accent that cannot be parsed falls back to this gold instead of failing.
        var accent = SKColor.TryParse(accentHex, out var a) ? a : new SKColor(0xD4, 0xAF, 0x37);
        // Each club gets its own deep background hue, so the badges stay distinct side by side.
        var hue = (clubId * 47) % 360;
        // Club 1 gets hue 47, club 2 gets 94, and club 8 gets 376 - 360 = 16. Since 47 and 360
        // share no factor, ids 1 to 360 all get different hues, though some lie close together.
        var deep = SKColor.FromHsl(hue, 45, 14);
        var mid = SKColor.FromHsl(hue, 40, 24);

        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        float s = size;
        // The 4% margin leaves room for the blurred shadow, which is drawn 1.5% lower and shows
        // below the shield.
        var outer = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        var radius = s * 0.2f;

        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f) })
            canvas.DrawRoundRect(new SKRect(outer.Left, outer.Top + s * 0.015f, outer.Right, outer.Bottom + s * 0.015f), radius, radius, shadow);

        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, outer.Top), new SKPoint(0, outer.Bottom),
                [mid, deep], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(outer, radius, radius, bg);
        }

        // Gold rim, then a thin inner line.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.035f })
        {
            rim.Shader = SKShader.CreateLinearGradient(new SKPoint(outer.Left, outer.Top), new SKPoint(outer.Right, outer.Bottom),
                [Lighten(accent, 0.35f), accent, Darken(accent, 0.35f), accent], SKShaderTileMode.Clamp);
            // The rim is 0.035 wide and centred 0.02 inside the shield, so it covers 0.0025 to
            // 0.0375 from the edge and never spills over it.
            canvas.DrawRoundRect(Inset(outer, s * 0.02f), radius * 0.9f, radius * 0.9f, rim);
        }
        using (var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.008f, Color = accent.WithAlpha(150) })
            canvas.DrawRoundRect(Inset(outer, s * 0.075f), radius * 0.7f, radius * 0.7f, inner);

        // A small star above the monogram and a laurel-like arc below it.
        using (var star = new SKPaint { IsAntialias = true, Color = Lighten(accent, 0.2f) })
            canvas.DrawPath(Star(s * 0.5f, s * 0.2f, s * 0.05f, s * 0.022f), star);
        // Two straight rules stop at 0.44 and restart at 0.56, leaving a gap for the diamond,
        // which spans 0.475 to 0.525.
        using (var rule = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.012f, StrokeCap = SKStrokeCap.Round, Color = accent.WithAlpha(210) })
        {
            canvas.DrawLine(s * 0.28f, s * 0.76f, s * 0.44f, s * 0.76f, rule);
            canvas.DrawLine(s * 0.56f, s * 0.76f, s * 0.72f, s * 0.76f, rule);
        }
        using (var diamond = new SKPaint { IsAntialias = true, Color = Lighten(accent, 0.2f) })
        using (var path = new SKPath())
        {
            path.MoveTo(s * 0.5f, s * 0.735f);
            path.LineTo(s * 0.525f, s * 0.76f);
            path.LineTo(s * 0.5f, s * 0.785f);
            path.LineTo(s * 0.475f, s * 0.76f);
            path.Close();
            canvas.DrawPath(path, diamond);
        }

        using var typeface = SKTypeface.FromFamilyName("DejaVu Serif", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright)
                             ?? SKTypeface.Default;
        // Three or more characters get a smaller font to stay within the inner line.
        using var font = new SKFont(typeface, s * (monogram.Length > 2 ? 0.26f : 0.34f)) { Edging = SKFontEdging.Antialias };
        using var text = new SKPaint { IsAntialias = true };
        // The gradient runs over fixed canvas heights, not the letters' own box, so moving the
        // baseline also changes the shades the letters show.
        text.Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.35f), new SKPoint(0, s * 0.65f),
            [Lighten(accent, 0.45f), accent, Darken(accent, 0.25f)], SKShaderTileMode.Clamp);
        var width = font.MeasureText(monogram);
        font.GetFontMetrics(out var metrics);
        // Skia's ascent is negative, so this centres the span from ascent to descent on 0.52 of
        // the height. At size 192, with ascent -60 and descent 16, the baseline is 99.84 + 22 =
        // 121.84.
        var baseline = s * 0.52f - (metrics.Ascent + metrics.Descent) / 2f;
        using (var textShadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 140) })
            canvas.DrawText(monogram, (s - width) / 2f + s * 0.008f, baseline + s * 0.01f, font, textShadow);
        canvas.DrawText(monogram, (s - width) / 2f, baseline, font, text);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// Moves each channel the fraction f of its way to 255 and drops the decimals: 212 with f =
    /// 0.35 becomes 227. Keep f between 0 and 1 so the result fits a byte; alpha is unchanged.
    /// </summary>
    private static SKColor Lighten(SKColor c, float f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>
    /// Scales each channel towards black, so 212 with f = 0.35 becomes 137; f has the same range as
    /// in Lighten.
    /// </summary>
    private static SKColor Darken(SKColor c, float f) =>
        new((byte)(c.Red * (1 - f)), (byte)(c.Green * (1 - f)), (byte)(c.Blue * (1 - f)), c.Alpha);

    /// <summary>
    /// Ten points 36 degrees apart alternate between the outer and inner radius, giving five tips.
    /// The start angle of -90 degrees points up, because y grows downwards on the canvas.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outerR, float innerR)
    {
        var p = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outerR : innerR;
            var angle = -Math.PI / 2 + i * Math.PI / 5;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(angle)), cy + (float)(r * Math.Sin(angle)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
