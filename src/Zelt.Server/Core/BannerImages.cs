/*
 * Renders banner pictures with SkiaSharp and hands them out as PNG bytes plus a tag derived from
 * those bytes. Game and Event are the entry points: each builds a cache key, and on a miss runs
 * DrawGame or DrawEvent, which paint layer by layer onto a surface and finish in Encode. For the
 * wide event banner, LayOutEventBanner first computes positions and sizes without drawing, and
 * DrawEvent then paints to those numbers, so both must pick the same faces and line step. Fonts
 * and strokes scale by a factor s taken from the picture's size.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using SkiaSharp;

namespace Zelt.Server.Core;

/// <summary>A drawn PNG with its entity tag.</summary>
public sealed record BannerImage(byte[] Png, string ETag);

/// <summary>Game banners (small for cards, large for the intro panel) and event pictures, drawn once per process.</summary>
public sealed class BannerImages
{
    /// <summary>
    /// Game and event pictures share this map, kept apart by the key's prefix. Two simultaneous
    /// misses on one key may both draw, but GetOrAdd stores one result and gives it to both
    /// callers. Entries are not removed here, so memory grows with the number of distinct keys.
    /// </summary>
    private readonly ConcurrentDictionary<string, BannerImage> cache = new();

    /// <summary>The serif face when it has every symbol of the text, else the sans face, else any system face that has them.</summary>
    internal static SKTypeface FaceFor(string text)
    {
        // Set on the loop's first pass, to the serif face, which is why the null-forgiving return
        // at the end holds.
        SKTypeface? fallback = null;
        foreach (var face in new[] { Face(serif: true), Face(serif: false) })
        {
            // Runes rather than chars, so that a symbol stored as a surrogate pair is looked up as
            // one code point. Empty text passes at once and gets the serif face.
            if (text.EnumerateRunes().All(r => face.ContainsGlyph(r.Value))) return face;
            fallback ??= face;
        }
        // Neither DejaVu face covers the whole text here, so the font manager is asked rune by
        // rune and its first match is returned.
        foreach (var rune in text.EnumerateRunes())
            if (SKFontManager.Default.MatchCharacter(rune.Value) is { } match) return match;
        return fallback!;
    }

    private static SKTypeface Face(bool serif, bool bold = true) =>
        SKTypeface.FromFamilyName(serif ? "DejaVu Serif" : "DejaVu Sans",
            bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default;

    /// <summary>
    /// A missing theme entry arrives as null and ends in the fallback just like unparsable text, so
    /// callers need no check of their own.
    /// </summary>
    private static SKColor Colour(string? hex, SKColor fallback) => SKColor.TryParse(hex ?? "", out var c) ? c : fallback;

    private static BannerImage Encode(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        var bytes = data.ToArray();
        // The tag is the first 20 hex digits (10 bytes) of the PNG's SHA-256, inside the double
        // quotes that HTTP entity tags require. Equal bytes therefore give equal tags, even across
        // restarts.
        return new BannerImage(bytes, "\"" + Convert.ToHexString(SHA256.HashData(bytes))[..20] + "\"");
    }

    /// <summary>
    /// The key is only the id and the size, so the first drawing for that pair is what later calls
    /// get.
    /// </summary>
    public BannerImage Game(CatalogueGame game, bool large) =>
        cache.GetOrAdd($"game:{game.GameID}:{large}", _ => DrawGame(game, large));

    /// <summary>
    /// Title and date are part of the key, so editing either one leads to a new drawing instead of
    /// the cached one.
    /// </summary>
    public BannerImage Event(ClubEventRow e, bool banner) =>
        cache.GetOrAdd($"event:{e.Id}:{banner}:{e.Title}:{e.EventDate}", _ => DrawEvent(e, banner));

    private static BannerImage DrawGame(CatalogueGame game, bool large)
    {
        var (w, h) = large ? (1280, 720) : (512, 320);
        // Strokes, fonts and small offsets scale with width: s is 1 for the card and 2.5 for the
        // large picture, so the 17-unit label becomes 42.5 pixels. The two sizes have different
        // proportions, so larger parts are placed by fractions of w and h instead.
        var s = w / 512f;
        var theme = game.Theme;
        var bg = Colour(theme["background"]?.GetValue<string>(), new SKColor(0x14, 0x0c, 0x1c));
        var panel = Colour(theme["panel"]?.GetValue<string>(), new SKColor(0x22, 0x16, 0x2e));
        var gold = Colour(theme["accent"]?.GetValue<string>(), new SKColor(0xf5, 0xc5, 0x42));
        // Falls back to the gold already resolved above, so a theme that sets only an accent glows
        // in that accent.
        var glow = Colour(theme["glow"]?.GetValue<string>(), gold);

        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [panel, bg], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, paint);
            // The glow shares its centre (0.72 w, 0.42 h) with the rays and the medallion below;
            // move all three together.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.72f, h * 0.42f), h * 0.75f,
                [glow.WithAlpha(150), glow.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, paint);
            // While a shader is set it supplies the colour, so it has to be cleared before the
            // plain paint.Color fills that follow.
            paint.Shader = null;

            // Light rays behind the emblem.
            paint.Color = gold.WithAlpha(28);
            for (var i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                // Twelve rays start 30 degrees apart and are each about 12.9 degrees wide, leaving
                // gaps between them. Their length is w, which reaches past the farthest corner: in
                // the large picture that corner is about 1012 pixels from the centre, against
                // 1280.
                var a1 = i * Math.PI / 6; var a2 = a1 + Math.PI / 14;
                var cx = w * 0.72f; var cy = h * 0.42f; var r = w;
                ray.MoveTo(cx, cy);
                ray.LineTo(cx + (float)(Math.Cos(a1) * r), cy + (float)(Math.Sin(a1) * r));
                ray.LineTo(cx + (float)(Math.Cos(a2) * r), cy + (float)(Math.Sin(a2) * r));
                ray.Close();
                canvas.DrawPath(ray, paint);
            }

            // The emblem: a gold medallion with the game's signature symbol.
            var symbols = theme["symbols"] as System.Text.Json.Nodes.JsonArray;
            // Slot-like engines show the seventh theme symbol, so the list needs at least seven
            // entries. A missing, shorter or non-array list compares as false and gives the star.
            var glyph = game.Engine switch
            {
                "roulette" => "0",
                "keno" => "40",
                "blackjack" => "21",
                _ => symbols?.Count > 6 ? symbols[6]!.GetValue<string>() : "★",
            };
            var mc = new SKPoint(w * 0.72f, h * 0.42f);
            var mr = h * 0.27f;
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(mc.X, mc.Y - mr), new SKPoint(mc.X, mc.Y + mr),
                [new SKColor(0xff, 0xf1, 0xb8), gold, new SKColor(0x8a, 0x5a, 0x12)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(mc, mr, paint);
            paint.Shader = null;
            // Covering the gold disc out to 0.84 of its radius leaves a gold ring for the outer
            // 0.16.
            paint.Color = bg;
            canvas.DrawCircle(mc, mr * 0.84f, paint);
            paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = 3 * s; paint.Color = gold.WithAlpha(200);
            canvas.DrawCircle(mc, mr * 0.74f, paint);
            // Eighteen arcs of 18 degrees on a 20 degree step leave 2 degree gaps, and the even
            // count keeps red and black alternating all the way round. The stroke is 0.1 of the
            // radius wide and centred at 0.79, so it fills the band from 0.74 to 0.84, between the
            // thin ring and the gold rim.
            if (game.Engine == "roulette")
                for (var i = 0; i < 18; i++)
                {
                    paint.Color = i % 2 == 0 ? new SKColor(0xc0, 0x1f, 0x2f) : new SKColor(0x10, 0x10, 0x10);
                    paint.StrokeWidth = mr * 0.1f;
                    canvas.DrawArc(new SKRect(mc.X - mr * 0.79f, mc.Y - mr * 0.79f, mc.X + mr * 0.79f, mc.Y + mr * 0.79f), i * 20, 18, false, paint);
                }
            // Back to fill before any text, which would otherwise be drawn as outlines with the
            // ring's stroke width.
            paint.Style = SKPaintStyle.Fill;
            // Length counts UTF-16 units: "40" or an emoji made of one surrogate pair is 2 and
            // keeps the larger size, while three or more units shrink to 0.55 of the radius.
            using var glyphFont = new SKFont(FaceFor(glyph), mr * (glyph.Length > 2 ? 0.55f : 0.85f)) { Edging = SKFontEdging.Antialias };
            paint.Color = gold;
            // DrawText takes a baseline, not a middle, so the text is pushed down by a third of
            // its size to look centred in the medallion.
            canvas.DrawText(glyph, mc.X, mc.Y + glyphFont.Size * 0.33f, SKTextAlign.Center, glyphFont, paint);

            // The kind of game on the left; the name is the card's own label, so the art never repeats it.
            using var small = new SKFont(Face(serif: false), 17 * s) { Edging = SKFontEdging.Antialias };
            var kind = game.Engine switch { "slots" => "5-REEL SLOT", "roulette" => "ROULETTE", "keno" => "KENO", "blackjack" => "BLACKJACK", _ => "SCRATCH CARD" };
            paint.Color = SKColors.Black.WithAlpha(150);
            canvas.DrawText(kind, 28 * s + 2 * s, h * 0.5f + 2 * s, SKTextAlign.Left, small, paint);
            paint.Color = gold.WithAlpha(235);
            canvas.DrawText(kind, 28 * s, h * 0.5f, SKTextAlign.Left, small, paint);

            // Both ribbons would occupy the same corner, so a jackpot game that is also new shows
            // only JACKPOT.
            if (game.Jackpot is not null) Ribbon(canvas, "JACKPOT", w, s, gold, new SKColor(0x7a, 0x10, 0x18));
            else if (game.IsNew) Ribbon(canvas, "NEW", w, s, gold, new SKColor(0x10, 0x50, 0x2a));

            // A thin gold frame with rounded corners.
            paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = 4 * s; paint.Color = gold.WithAlpha(220);
            // The stroke is 4 s wide and its path lies 2 s inside the picture, so its outer edge
            // just meets the border and is not clipped.
            canvas.DrawRoundRect(new SKRect(2 * s, 2 * s, w - 2 * s, h - 2 * s), 18 * s, 18 * s, paint);
        }
        return Encode(surface);
    }

    private static void Ribbon(SKCanvas canvas, string text, int w, float s, SKColor gold, SKColor fill)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        using var font = new SKFont(Face(serif: false), 14 * s) { Edging = SKFontEdging.Antialias };
        var tw = font.MeasureText(text) + 28 * s;
        // Anchored to the right edge, so longer text grows the ribbon leftwards. It is 26 s high,
        // and the 13 s corner radius is half of that, which gives fully round ends.
        var rect = new SKRect(w - tw - 18 * s, 16 * s, w - 18 * s, 42 * s);
        canvas.DrawRoundRect(rect, 13 * s, 13 * s, paint);
        paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = 2 * s; paint.Color = gold;
        canvas.DrawRoundRect(rect, 13 * s, 13 * s, paint);
        paint.Style = SKPaintStyle.Fill;
        canvas.DrawText(text, rect.MidX, rect.MidY + font.Size * 0.36f, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Greedy wrapping at spaces. A single word wider than the width stays whole on its own line,
    /// so callers that need a hard limit must shorten the lines themselves. Empty text, or text of
    /// spaces alone, gives an empty list.
    /// </summary>
    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var trial = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && font.MeasureText(trial) > width) { lines.Add(current); current = word; }
            else current = trial;
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }

    /// <summary>
    /// Keys are matched exactly, in lower case; DrawEvent supplies its own colours and a star for a
    /// theme not listed here.
    /// </summary>
    private static readonly Dictionary<string, (SKColor A, SKColor B, string Glyph)> EventThemes = new()
    {
        ["jazz"] = (new SKColor(0x1b, 0x10, 0x3a), new SKColor(0x5a, 0x1a, 0x4a), "♪"),
        ["dining"] = (new SKColor(0x2a, 0x14, 0x08), new SKColor(0x6a, 0x3a, 0x12), "✦"),
        ["trivia"] = (new SKColor(0x08, 0x1c, 0x30), new SKColor(0x14, 0x4a, 0x6a), "?"),
        ["comedy"] = (new SKColor(0x30, 0x08, 0x10), new SKColor(0x7a, 0x1a, 0x22), "☺"),
        ["party"] = (new SKColor(0x10, 0x08, 0x24), new SKColor(0x3a, 0x12, 0x6a), "★"),
    };

    /// <summary>Where an event banner's parts go: the title in a column left of the symbol, with a margin.</summary>
    internal sealed record EventBannerLayout(
        float Left, IReadOnlyList<string> TitleLines, float TitleSize, float TitleBaseline, string Subtitle, float SubtitleSize, float SubtitleBaseline,
        float GlyphX, float GlyphBaseline, float GlyphSize, SKRect Title, SKRect Glyph);

    /// <summary>
    /// The symbol sits against the right edge; the title takes the room left of it less a margin, stepping
    /// down a size, then onto two lines, then ending in an ellipsis rather than running under the symbol.
    /// </summary>
    internal static EventBannerLayout LayOutEventBanner(string title, string subtitle, string glyph, int w, int h)
    {
        var s = h / 400f;
        var left = 60 * s;
        var margin = 48 * s;
        var glyphSize = h * 0.5f;
        using var glyphFont = new SKFont(FaceFor(glyph), glyphSize);
        // The ink box is relative to the drawing origin on the baseline, so Top is normally
        // negative. Using ink instead of the advance width keeps a symbol's blank side space from
        // shifting it.
        glyphFont.MeasureText(glyph, out var ink);
        // the symbol's ink ends a margin short of the right edge, its middle on the banner's middle
        var glyphX = w - 52 * s - ink.Right;
        // For example, at h = 500 with ink from -200 to 0, MidY is -100 and the baseline becomes
        // 350, so the ink spans 150 to 350 around the middle at 250.
        var glyphBaseline = h * 0.5f - ink.MidY;
        var glyphBox = new SKRect(glyphX + ink.Left, glyphBaseline + ink.Top, glyphX + ink.Right, glyphBaseline + ink.Bottom);
        // On the 1200 by 500 banner s is 1.25, so ink 200 wide starts at 935 and leaves 935 - 60 -
        // 75 = 800 for the text.
        var room = glyphBox.Left - margin - left;

        var face = FaceFor(title);
        List<string> lines = [title];
        // The font shrinks only while the title is too wide, from 54 s to no less than 40 s. At s
        // = 1.25 that is 67.5 down to 50 in at most seven steps, and wrapping then measures at the
        // size reached.
        float size;
        using (var font = new SKFont(face, 54 * s))
        {
            while (font.Size > 40 * s && font.MeasureText(title) > room) font.Size -= 2 * s;
            size = font.Size;
            if (font.MeasureText(title) > room)
            {
                lines = Wrap(title, font, room);
                // Everything after the first line is joined into the second, so surplus words are
                // cut with a visible ellipsis below instead of vanishing.
                if (lines.Count > 2) lines = [lines[0], string.Join(' ', lines.Skip(1))];
            }
            lines = [.. lines.Select(l => Ellipsize(l, font, room))];
        }
        var subSize = 26 * s;
        using var subFont = new SKFont(Face(serif: false, bold: false), subSize);
        var sub = Ellipsize(subtitle, subFont, room);
        // the block of title lines and subtitle sits a little above the middle
        var lineStep = size * 1.12f;
        // One line at size 67.5 with s = 1.25 gives 50.625 + 27.5 + 32.5 = 110.625. At h = 500 the
        // title baseline is then about 225.3 and the subtitle's about 285.3.
        var block = size * 0.75f + (lines.Count - 1) * lineStep + 22 * s + subSize;
        var baseline = h * 0.46f - block / 2 + size * 0.75f;
        var subBaseline = baseline + (lines.Count - 1) * lineStep + 22 * s + subSize;
        float widest;
        using (var font = new SKFont(face, size)) widest = lines.Max(l => font.MeasureText(l));
        // Spans from above the first line to below the subtitle's descenders, as wide as the wider
        // of the two texts; the extra 2 s matches the subtitle's indent when drawn. DrawEvent
        // keeps sparkles out of this box.
        var titleBox = new SKRect(left, baseline - size * 0.8f, left + MathF.Max(widest, subFont.MeasureText(sub)) + 2 * s, subBaseline + subSize * 0.25f);
        return new EventBannerLayout(left, lines, size, baseline, sub, subSize, subBaseline, glyphX, glyphBaseline, glyphSize, titleBox, glyphBox);
    }

    private static string Ellipsize(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        // Drops one char at a time until the text and the ellipsis fit together, trimming spaces
        // so that "Jazz at " becomes "Jazz at…". If nothing fits, the ellipsis alone is returned,
        // whatever its width.
        var cut = text.Length;
        while (cut > 0 && font.MeasureText(text[..cut].TrimEnd() + "\u2026") > width) cut--;
        return text[..cut].TrimEnd() + "\u2026";
    }

    private static BannerImage DrawEvent(ClubEventRow e, bool banner)
    {
        var (w, h) = banner ? (1200, 500) : (400, 400);
        var s = h / 400f;
        var (a, b, glyph) = EventThemes.GetValueOrDefault(e.Theme, (new SKColor(0x16, 0x10, 0x22), new SKColor(0x40, 0x24, 0x50), "★"));
        var gold = new SKColor(0xf5, 0xc5, 0x42);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [a, b], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
        paint.Shader = null;
        // Only the wide banner has a layout; null selects the simpler centred drawing for the
        // square picture further down.
        var layout = banner ? LayOutEventBanner(e.Title, e.Subtitle + "  \u00b7  " + e.Venue, glyph, w, h) : null;
        // sparkles, none behind the words
        var clear = layout?.Title ?? SKRect.Empty;
        clear.Inflate(16 * s, 12 * s);
        // Seeding from the event repeats the same sparkles on a redraw, so chance does not change
        // the PNG bytes and with them the tag.
        var rng = new Random((int)e.Id * 31 + e.Title.Length);
        for (var i = 0; i < 40; i++)
        {
            paint.Color = gold.WithAlpha((byte)rng.Next(20, 90));
            // The random values are taken before the overlap test, so a skipped sparkle does not
            // shift those after it.
            var (x, y, r) = (rng.Next(w), rng.Next(h), rng.Next(2, 10) * s);
            if (!clear.IntersectsWith(new SKRect(x - r, y - r, x + r, y + r))) canvas.DrawCircle(x, y, r, paint);
        }
        if (layout is not null)
        {
            // Face and size must equal those used for measuring in the layout, or GlyphX and
            // GlyphBaseline no longer fit the ink.
            using var glyphFont = new SKFont(FaceFor(glyph), layout.GlyphSize) { Edging = SKFontEdging.Antialias };
            paint.Color = gold.WithAlpha(60);
            canvas.DrawText(glyph, layout.GlyphX, layout.GlyphBaseline, SKTextAlign.Left, glyphFont, paint);
            using var title = new SKFont(FaceFor(e.Title), layout.TitleSize) { Edging = SKFontEdging.Antialias };
            using var sub = new SKFont(Face(serif: false, bold: false), layout.SubtitleSize) { Edging = SKFontEdging.Antialias };
            for (var i = 0; i < layout.TitleLines.Count; i++)
            {
                var y = layout.TitleBaseline + i * layout.TitleSize * 1.12f;
                paint.Color = SKColors.Black.WithAlpha(150);
                canvas.DrawText(layout.TitleLines[i], layout.Left + 2 * s, y + 3 * s, SKTextAlign.Left, title, paint);
                paint.Color = gold;
                canvas.DrawText(layout.TitleLines[i], layout.Left, y, SKTextAlign.Left, title, paint);
            }
            paint.Color = SKColors.White.WithAlpha(220);
            canvas.DrawText(layout.Subtitle, layout.Left + 2 * s, layout.SubtitleBaseline, SKTextAlign.Left, sub, paint);
        }
        else
        {
            using var glyphFont = new SKFont(FaceFor(glyph), h * 0.55f) { Edging = SKFontEdging.Antialias };
            paint.Color = gold.WithAlpha(60);
            canvas.DrawText(glyph, w * 0.5f, h * 0.7f, SKTextAlign.Center, glyphFont, paint);
            using var title = new SKFont(Face(serif: true), 34 * s) { Edging = SKFontEdging.Antialias };
            paint.Color = gold;
            var lines = Wrap(e.Title, title, w * 0.85f);
            // 0.55 is half the 1.1 line step, so the baselines spread evenly around the middle:
            // three lines at size 34 start at 162.6 and continue at 200 and 237.4.
            var y = h * 0.5f - (lines.Count - 1) * title.Size * 0.55f;
            foreach (var line in lines) { canvas.DrawText(line, w / 2f, y, SKTextAlign.Center, title, paint); y += title.Size * 1.1f; }
        }
        paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = 4 * s; paint.Color = gold.WithAlpha(200);
        canvas.DrawRoundRect(new SKRect(2 * s, 2 * s, w - 2 * s, h - 2 * s), 16 * s, 16 * s, paint);
        return Encode(surface);
    }
}
