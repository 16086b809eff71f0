using System.Text;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum TextOverflow
{
    /// <summary>Text runs past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit are cut off.</summary>
    Truncate,
    /// <summary>The last line that fits ends with "…".</summary>
    Ellipsis,
}

/// <summary>Lines of text laid out for a width.</summary>
public static class TextLayout
{
    public const string EllipsisText = "\u2026";

    /// <summary>
    /// Breaks text into lines no wider than maxWidth (when wrapping), honouring newlines. With a height
    /// limit, keeps the lines that fit and ends the last with an ellipsis when asked to.
    /// </summary>
    public static List<string> Lines(string text, FontFace font, float size, float maxWidth, bool wrap, TextOverflow overflow, float maxHeight, float lineHeight)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(paragraph); continue; }
            Wrap(paragraph, font, size, maxWidth, lines);
        }

        if (overflow == TextOverflow.Overflow) return lines;

        if (maxHeight > 0)
        {
            var fit = Math.Max(1, (int)MathF.Floor((maxHeight + 0.01f + (lineHeight - size)) / lineHeight));
            if (lines.Count > fit)
            {
                var cut = lines.GetRange(0, fit);
                if (overflow == TextOverflow.Ellipsis) cut[^1] = Ellipsize(cut[^1] + EllipsisText, font, size, maxWidth, force: true);
                lines = cut;
            }
        }
        if (maxWidth > 0)
            for (var i = 0; i < lines.Count; i++)
                if (font.Measure(lines[i], size) > maxWidth + 0.01f)
                    lines[i] = overflow == TextOverflow.Ellipsis ? Ellipsize(lines[i], font, size, maxWidth, force: false) : Clip(lines[i], font, size, maxWidth);
        return lines;
    }

    private static void Wrap(string paragraph, FontFace font, float size, float maxWidth, List<string> lines)
    {
        if (paragraph.Length == 0) { lines.Add(""); return; }
        var first = lines.Count;
        var words = paragraph.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (font.Measure(candidate, size) <= maxWidth + 0.01f) { line.Clear().Append(candidate); continue; }
            if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
            // a word longer than the line is broken by characters, in one pass over the word
            var start = 0;
            while (start < word.Length)
            {
                var n = FitChars(word.AsSpan(start), font, size, maxWidth);
                if (start + n >= word.Length) break;
                lines.Add(word.Substring(start, n));
                start += n;
            }
            line.Append(word, start, word.Length - start);
        }
        lines.Add(line.ToString());
        AvoidOrphan(lines, first, font, size, maxWidth);
    }

    /// <summary>A paragraph never ends on a line holding one short word ("1."): the word before it comes down too.</summary>
    private static void AvoidOrphan(List<string> lines, int first, FontFace font, float size, float maxWidth)
    {
        if (lines.Count - first < 2) return;
        var last = lines[^1];
        if (last.Length == 0 || last.Length > 4 || last.Contains(' ')) return;
        var previous = lines[^2];
        var cut = previous.LastIndexOf(' ');
        if (cut <= 0) return;
        var joined = previous[(cut + 1)..] + " " + last;
        if (font.Measure(joined, size) > maxWidth + 0.01f) return;
        lines[^2] = previous[..cut];
        lines[^1] = joined;
    }

    /// <summary>How many characters from the start fit the width; at least one whole character.</summary>
    private static int FitChars(ReadOnlySpan<char> s, FontFace font, float size, float maxWidth)
    {
        float w = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var pair = i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]);
            w += font.Advance(pair ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i], size);
            if (w > maxWidth + 0.01f) return i > 0 ? i : pair ? 2 : 1;
            if (pair) i++;
        }
        return s.Length;
    }

    /// <summary>Shortens the line until it and the ellipsis fit the width.</summary>
    public static string Ellipsize(string line, FontFace font, float size, float maxWidth, bool force)
    {
        if (maxWidth <= 0) return line;
        if (!force && font.Measure(line, size) <= maxWidth + 0.01f) return line;
        var body = line.EndsWith(EllipsisText, StringComparison.Ordinal) ? line[..^1] : line;
        var ell = font.Measure(EllipsisText, size);
        var n = FitPrefix(body, font, size, maxWidth - ell);
        return body[..n].TrimEnd() + EllipsisText;
    }

    private static string Clip(string line, FontFace font, float size, float maxWidth) =>
        line[..FitPrefix(line, font, size, maxWidth)];

    /// <summary>
    /// The longest start of the text that fits the width (possibly none), never splitting a surrogate
    /// pair. Advances add up, so one forward pass finds it however long the text is.
    /// </summary>
    private static int FitPrefix(string s, FontFace font, float size, float width)
    {
        float w = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var pair = i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]);
            w += font.Advance(pair ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i], size);
            if (w > width + 0.01f) return i;
            if (pair) i++;
        }
        return s.Length;
    }

}

/// <summary>Text in a TrueType face: size, bold, colour, alignment, wrapping, overflow with ellipsis.</summary>
public sealed class Label : Graphic, ILayoutSource
{
    private string text = "";
    private float fontSize = 28;
    private bool bold;
    private bool wrap;
    private FontFace? font;
    private TextOverflow overflow = TextOverflow.Ellipsis;
    private float lineSpacing = 1.2f;
    private bool autoSize;
    private float minFontSize = 12;
    private float effectiveSize = 28;

    // cached layout
    private List<string>? lines;
    private (string text, float size, float width, float height, FontFace font, bool wrap, TextOverflow overflow, int glyphs) cacheKey;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            lines = null;
            MarkLayoutIfFitted();
        }
    }

    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; lines = null; MarkLayoutIfFitted(); } }

    public bool Bold { get => bold; set { if (bold == value) return; bold = value; lines = null; MarkLayoutIfFitted(); } }

    /// <summary>The face; by default the regular or bold system face.</summary>
    public FontFace Font { get => font ?? Fonts.Get(bold); set { font = value; lines = null; MarkLayoutIfFitted(); } }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    public bool Wrap { get => wrap; set { wrap = value; lines = null; MarkLayoutIfFitted(); } }

    public TextOverflow Overflow { get => overflow; set { overflow = value; lines = null; } }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; lines = null; MarkLayoutIfFitted(); } }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool AutoSize { get => autoSize; set { autoSize = value; lines = null; } }

    public float MinFontSize { get => minFontSize; set { minFontSize = value; lines = null; } }

    /// <summary>The size the text is drawn at: the font size, or less when auto-sized.</summary>
    public float EffectiveFontSize { get { GetLines(); return effectiveSize; } }

    /// <summary>Shows every character as this one (password fields).</summary>
    public char? MaskChar { get; set; }

    private void MarkLayoutIfFitted()
    {
        if (SceneObject is null) return;
        // only a fitter on the label or a parent group that sizes its children reads the text's size
        if (SceneObject.GetComponent<ContentSizeFitter>() is { Enabled: true }
            || SceneObject.Parent?.GetComponent<LineLayoutGroup>() is { Enabled: true } g && (g.ChildControlWidth || g.ChildControlHeight))
            UiLayout.MarkDirty(this);
    }

    private string Shown => MaskChar is { } m ? new string(m, text.Length) : text;

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth => Font.Measure(Shown, fontSize);

    public Vec2 PreferredSize(float width)
    {
        var shown = Shown;
        Font.EnsureGlyphs(shown);
        if (!wrap || width <= 0)
        {
            var count = shown.Split('\n').Length;
            var w = shown.Split('\n').Max(l => Font.Measure(l, fontSize));
            return new Vec2(MathF.Ceiling(w), Height(count));
        }
        var ls = TextLayout.Lines(shown, Font, fontSize, width, true, TextOverflow.Overflow, 0, fontSize * lineSpacing);
        return new Vec2(Math.Min(width, ls.Max(l => Font.Measure(l, fontSize))), Height(ls.Count));
    }

    private float Height(int lineCount) => lineCount <= 0 ? 0 : fontSize + (lineCount - 1) * fontSize * lineSpacing;

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public IReadOnlyList<string> GetLines()
    {
        var r = RectTransform.WorldRect;
        var shown = Shown;
        var face = Font;
        face.EnsureGlyphs(shown);
        var key = (shown, fontSize, r.Width, r.Height, face, wrap, overflow, face.GlyphVersion);
        if (lines is null || cacheKey != key)
        {
            effectiveSize = autoSize ? FitSize(shown, face, r) : fontSize;
            // a rectangle with no width holds nothing (a width of 0 would otherwise read as "no limit")
            lines = overflow != TextOverflow.Overflow && !(r.Width > 0) ? [] : TextLayout.Lines(shown, face, effectiveSize, overflow == TextOverflow.Overflow && !wrap ? 0 : r.Width, wrap, overflow,
                overflow == TextOverflow.Overflow ? 0 : r.Height, effectiveSize * lineSpacing);
            cacheKey = key;
        }
        return lines;
    }

    /// <summary>The largest size from the font size down that fits the rectangle.</summary>
    private float FitSize(string shown, FontFace face, RectF r)
    {
        var min = Math.Min(minFontSize, fontSize);
        if (r.Width <= 0) return fontSize;
        if (!wrap)
        {
            var widest = shown.Split('\n').Max(l => face.Measure(l, fontSize));
            var count = shown.Split('\n').Length;
            var byWidth = widest <= r.Width ? fontSize : fontSize * r.Width / widest;
            var byHeight = r.Height <= 0 ? fontSize : r.Height / (1 + (count - 1) * lineSpacing);
            return Math.Clamp(MathF.Floor(Math.Min(byWidth, byHeight) * 10) / 10, min, fontSize);
        }
        for (var size = fontSize; size > min; size -= 1)
        {
            var ls = TextLayout.Lines(shown, face, size, r.Width, true, TextOverflow.Overflow, 0, size * lineSpacing);
            if (size + (ls.Count - 1) * size * lineSpacing <= r.Height + 0.01f) return size;
        }
        return min;
    }

    public override void Draw(UiDrawContext context)
    {
        if (text.Length == 0) return;
        var ls = GetLines();
        var s = context.Scale;
        var size = effectiveSize * s;
        var lineH = effectiveSize * lineSpacing * s;
        var r = context.Rect;
        var total = ls.Count == 0 ? 0 : size + (ls.Count - 1) * lineH;
        var y = r.Y + (r.Height - total) * Alignment.Y();
        var color = Final(context, Color);
        var face = Font;
        for (var i = 0; i < ls.Count; i++)
        {
            var line = ls[i];
            if (line.Length > 0)
            {
                var w = face.Measure(line, size);
                var x = r.X + (r.Width - w) * Alignment.X();
                context.Renderer.DrawText(line, face, size, new Vec2(MathF.Round(x), MathF.Round(y)), color);
            }
            y += lineH;
        }
    }
}
