using System.Diagnostics;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A TrueType face: its file and the advance of each glyph. Both renderers measure with these
/// metrics, so layout is the same with and without a window. A face without a file uses fixed
/// approximate metrics (and the window library's built-in font when drawn).
/// <para>Faces are shared by every host of the process: glyphs are added and read under
/// <see cref="Fonts.Gate"/>, so hosts on other threads may measure at the same time.</para>
/// </summary>
public sealed class FontFace
{
    internal const int MetricSize = 128;
    private readonly Dictionary<int, float> advances = [];
    private readonly HashSet<int> codepoints = [];
    private float fallbackAdvance = 0.55f;

    private FontFace(string name, string? path, bool bold)
    {
        Name = name;
        Path = path;
        IsBold = bold;
    }

    public string Name { get; }

    /// <summary>The font file; null for the built-in fallback.</summary>
    public string? Path { get; }

    public bool IsBold { get; }

    /// <summary>Grows whenever glyphs are added; renderers rebuild their atlases when it changes.</summary>
    public int GlyphVersion { get; private set; }

    public IReadOnlyCollection<int> Codepoints => codepoints;

    internal byte[]? FileData { get; private set; }

    /// <summary>Glyphs loaded up front: printable ASCII, Latin-1 and the symbols the screens use.</summary>
    public static readonly int[] BaseCodepoints = BuildBase();

    private static int[] BuildBase()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([
            0x2022, 0x2026, 0x20AC, 0x20B9, 0x20BD, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2714, 0x2715, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25B6, 0x25C0,
            0x25BE, 0x25CF, 0x25CB, 0x2665, 0x2660, 0x2663, 0x2666, 0x00D7, 0x2212, 0x221E, 0x2261, 0x2630]);
        return [.. list];
    }

    public static FontFace Load(string path, bool bold) => Load(path, bold, BaseCodepoints);

    /// <summary>A face with the given glyphs loaded up front (a fallback face starts with none).</summary>
    public static FontFace Load(string path, bool bold, int[] glyphs)
    {
        var face = new FontFace(System.IO.Path.GetFileNameWithoutExtension(path), path, bold);
        RaylibQuiet.Apply();
        try
        {
            face.FileData = FirstFace(File.ReadAllBytes(path));
            lock (Fonts.Gate) face.AddGlyphs(glyphs);
        }
        catch (Exception e)
        {
            Log.Warning($"Font '{path}' could not be read: {e.Message}");
            face.FileData = null;
        }
        return face;
    }

    // A collection (.ttc): its first font's table directory is moved to the front; the tables' offsets
    // count from the start of the file, so they stay right and the glyph loader reads it as one font.
    private static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        var at = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 4));
        var length = 12 + 16 * tables;
        var directory = data.AsSpan(at, length).ToArray();
        directory.CopyTo(data, 0);
        return data;
    }

    private HashSet<int>? coverage;
    private readonly Dictionary<int, FontFace> fallbackFor = [];

    /// <summary>Whether the font file has a glyph for the character (true when that cannot be told).</summary>
    public bool Covers(int codepoint)
    {
        if (FileData is not { } data) return true;
        lock (Fonts.Gate)
        {
            coverage ??= FontTables.Coverage(data);
            return coverage.Count == 0 || coverage.Contains(codepoint);
        }
    }

    /// <summary>
    /// The face that draws the character: this one, or an installed face that has it when this one
    /// does not (other scripts, symbols, emoji), found through fontconfig.
    /// </summary>
    public FontFace FaceFor(int codepoint)
    {
        if (codepoint < 0x80 || FileData is null) return this;
        lock (Fonts.Gate) return FaceForLocked(codepoint);
    }

    private FontFace FaceForLocked(int codepoint)
    {
        if (fallbackFor.TryGetValue(codepoint, out var known)) return known;
        var face = Covers(codepoint) ? this : Fonts.Fallback(codepoint, IsBold) ?? this;
        fallbackFor[codepoint] = face;
        return face;
    }

    /// <summary>A face with approximate metrics for when no font file exists.</summary>
    public static FontFace BuiltIn(bool bold) => new("built-in", null, bold);

    public bool HasFile => FileData is not null;

    /// <summary>Makes sure every character of the text has a glyph; returns true when some were added.</summary>
    public bool EnsureGlyphs(string text)
    {
        lock (Fonts.Gate) return EnsureGlyphsLocked(text);
    }

    private bool EnsureGlyphsLocked(string text)
    {
        if (FileData is null) return false;
        List<int>? missing = null;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 32) continue;
            if (cp >= 0x80 && FaceFor(cp) is var other && !ReferenceEquals(other, this))
            {
                // the measures of text in this face changed with it: layouts that cache them look again
                if (other.EnsureGlyphs(char.ConvertFromUtf32(cp))) GlyphVersion++;
                continue;
            }
            if (codepoints.Contains(cp)) continue;
            (missing ??= []).Add(cp);
        }
        if (missing is null) return false;
        AddGlyphs([.. missing.Distinct()]);
        return true;
    }

    private void AddGlyphs(int[] add)
    {
        try { LoadGlyphs(add); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no native font loader on this machine: keep approximate metrics
            Log.Warning($"Font '{Name}' metrics are approximate: {e.Message}");
            FileData = null;
        }
    }

    private unsafe void LoadGlyphs(int[] add)
    {
        if (FileData is null) return;
        var fresh = add.Where(c => !codepoints.Contains(c)).ToArray();
        if (fresh.Length == 0) return;
        fixed (byte* data = FileData)
        fixed (int* cps = fresh)
        {
            var glyphs = Raylib.LoadFontData(data, FileData.Length, MetricSize, cps, fresh.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"Font '{Name}' has no glyph data");
                return;
            }
            for (var i = 0; i < fresh.Length; i++)
            {
                var g = glyphs[i];
                var adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                advances[g.Value] = adv / (float)MetricSize;
                codepoints.Add(fresh[i]);
            }
            Raylib.UnloadFontData(glyphs, fresh.Length);
        }
        if (advances.TryGetValue('n', out var n)) fallbackAdvance = n;
        GlyphVersion++;
    }

    /// <summary>Advance of one character at the size, in pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        lock (Fonts.Gate) return AdvanceLocked(codepoint, size);
    }

    private float AdvanceLocked(int codepoint, float size)
    {
        if (FileData is null) return size * (codepoint == ' ' ? 0.3f : IsBold ? 0.6f : 0.55f);
        if (codepoint >= 0x80 && FaceFor(codepoint) is var other && !ReferenceEquals(other, this)) return other.Advance(codepoint, size);
        return (advances.TryGetValue(codepoint, out var a) ? a : advances.TryGetValue('?', out var q) ? q : fallbackAdvance) * size;
    }

    /// <summary>Width of one line of text at the size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        lock (Fonts.Gate)
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                w += AdvanceLocked(cp, size);
            }
        return w;
    }

    public float Measure(string text, float size) => Measure(text.AsSpan(), size);
}

/// <summary>
/// The faces the interface uses, found through fontconfig with a list of known paths as fallback.
/// A cache for the whole process (the faces depend only on the machine's font files), safe to use
/// from any thread: every lookup and every glyph added to a face holds <see cref="Gate"/>.
/// </summary>
public static class Fonts
{
    /// <summary>Held while the faces or their glyphs are read or changed.</summary>
    public static readonly object Gate = new();

    private static FontFace? regular, bold;
    private static readonly Dictionary<string, FontFace> ByPattern = [];

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    ];

    public static FontFace Regular
    {
        get { lock (Gate) return regular ??= Resolve("sans", RegularPaths, false); }
        set { lock (Gate) regular = value; }
    }

    public static FontFace Bold
    {
        get { lock (Gate) return bold ??= Resolve("sans:bold", BoldPaths, true); }
        set { lock (Gate) bold = value; }
    }

    /// <summary>Loads the interface's two faces on a worker, so the first frame that measures text finds them read.</summary>
    public static Task Warm() => Task.Run(() =>
    {
        _ = Regular;
        _ = Bold;
    });

    public static FontFace Get(bool isBold) => isBold ? Bold : Regular;

    /// <summary>A face for a fontconfig pattern such as "serif:bold"; the regular face when none matches.</summary>
    public static FontFace Find(string pattern)
    {
        lock (Gate) return FindLocked(pattern);
    }

    private static FontFace FindLocked(string pattern)
    {
        if (ByPattern.TryGetValue(pattern, out var face)) return face;
        var bold = pattern.Contains("bold", StringComparison.OrdinalIgnoreCase);
        var path = FcMatch(pattern);
        face = path is not null ? FontFace.Load(path, bold) : Get(bold);
        ByPattern[pattern] = face;
        return face;
    }

    private static FontFace Resolve(string pattern, string[] fallbacks, bool isBold)
    {
        // the interface's own face stays the same whatever else is installed; other scripts fall back per character
        var path = fallbacks.FirstOrDefault(File.Exists) ?? FcMatch(pattern);
        if (path is null)
        {
            Log.Warning($"No TrueType font found for '{pattern}'; using the built-in font");
            return FontFace.BuiltIn(isBold);
        }
        var face = FontFace.Load(path, isBold);
        return face.HasFile ? face : FontFace.BuiltIn(isBold);
    }

    private static readonly List<FontFace> FallbackFaces = [];
    private static readonly HashSet<string> Tried = [];

    /// <summary>
    /// An installed face with outlines that has the character (its bold cut when asked and there is
    /// one): a face already in use when it covers it, else the first fontconfig lists for it.
    /// </summary>
    public static FontFace? Fallback(int codepoint, bool bold)
    {
        lock (Gate) return FallbackLocked(codepoint, bold);
    }

    private static FontFace? FallbackLocked(int codepoint, bool bold)
    {
        foreach (var f in FallbackFaces)
            if (f.IsBold == bold && f.Covers(codepoint)) return f;
        foreach (var path in FilesWith(codepoint, bold))
        {
            if (!Tried.Add(path + (bold ? ":b" : ""))) continue;
            FontFace face;
            try
            {
                var data = File.ReadAllBytes(path);
                if (!FontTables.HasOutlines(data)) continue; // colour bitmaps only: the rasteriser draws nothing
                face = FontFace.Load(path, bold, []);
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (!face.HasFile) continue;
            FallbackFaces.Add(face);
            if (face.Covers(codepoint)) return face;
        }
        foreach (var f in FallbackFaces)
            if (f.Covers(codepoint)) return f;
        return null;
    }

    // the files fontconfig lists for the character, bold ones first when bold is asked for
    private static List<string> FilesWith(int codepoint, bool bold)
    {
        var files = new List<string>();
        try
        {
            var info = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            info.ArgumentList.Add("file");
            info.ArgumentList.Add("style");
            using var process = Process.Start(info);
            if (process is null) return files;
            var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (!process.WaitForExit(5000)) { process.Kill(); return files; }
            static int Rank(string line, bool bold)
            {
                var isBold = line.Contains("Bold", StringComparison.Ordinal);
                var plain = line.Contains("style=Regular", StringComparison.Ordinal) || line.Contains("style=Bold,", StringComparison.Ordinal) || line.EndsWith("style=Bold", StringComparison.Ordinal);
                var sans = line.Contains("Sans", StringComparison.Ordinal) && !line.Contains("Mono", StringComparison.Ordinal);
                return (isBold == bold ? 0 : 4) + (plain ? 0 : 2) + (sans ? 0 : 1);
            }
            foreach (var line in lines.OrderBy(l => Rank(l, bold)).ThenBy(l => l, StringComparer.Ordinal))
            {
                var colon = line.IndexOf(':');
                var file = colon > 0 ? line[..colon] : line;
                var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
                if (ext is ".ttf" or ".otf" or ".ttc" && !files.Contains(file)) files.Add(file);
                if (files.Count >= 6) break;
            }
        }
        catch (Exception) { /* no fontconfig on this machine */ }
        return files;
    }

    /// <summary>The file fontconfig picks for the pattern, or null.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            if (process.ExitCode != 0 || output.Length == 0) return null;
            var ext = System.IO.Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}

internal static class RaylibQuiet
{
    // set once for the process (the window library's log level is the process's)
    private static int done;

    /// <summary>Keeps the window library's info lines out of the console.</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (Exception) { /* native library missing: metrics fall back */ }
    }
}
