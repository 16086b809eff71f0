using System.Buffers.Binary;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Reads what a TrueType or OpenType file covers: the characters its character map lists, and whether
/// it has outlines (a colour-bitmap-only face cannot be drawn by the glyph rasteriser).
/// </summary>
internal static class FontTables
{
    /// <summary>The characters the file maps to a glyph; empty when the file cannot be read.</summary>
    public static HashSet<int> Coverage(ReadOnlySpan<byte> file)
    {
        var set = new HashSet<int>();
        try { ReadCmap(file, set); }
        catch (ArgumentOutOfRangeException) { set.Clear(); }
        catch (IndexOutOfRangeException) { set.Clear(); }
        return set;
    }

    /// <summary>True when the file has glyph outlines (a 'glyf' or 'CFF ' table).</summary>
    public static bool HasOutlines(ReadOnlySpan<byte> file)
    {
        try { return Table(file, "glyf") >= 0 || Table(file, "CFF ") >= 0; }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (IndexOutOfRangeException) { return false; }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);

    // offset of a table in the first face of the file (a collection's first font), or -1
    private static int Table(ReadOnlySpan<byte> d, string tag)
    {
        var start = 0;
        if (d.Length >= 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f') start = (int)U32(d, 12);
        int count = U16(d, start + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = start + 12 + i * 16;
            if (d[rec] == tag[0] && d[rec + 1] == tag[1] && d[rec + 2] == tag[2] && d[rec + 3] == tag[3]) return (int)U32(d, rec + 8);
        }
        return -1;
    }

    private static void ReadCmap(ReadOnlySpan<byte> d, HashSet<int> set)
    {
        var cmap = Table(d, "cmap");
        if (cmap < 0) return;
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var offset = cmap + (int)U32(d, rec + 4);
            var format = U16(d, offset);
            // full Unicode tables first, then the basic plane
            var rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : -1;
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12)
        {
            var groups = U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + g * 12;
                var first = U32(d, at);
                var last = Math.Min(U32(d, at + 4), 0x10FFFF);
                for (var c = first; c <= last && last - first < 0x20000; c++) set.Add((int)c);
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), first = U16(d, starts + s * 2);
            var delta = (short)U16(d, deltas + s * 2);
            int rangeOffset = U16(d, ranges + s * 2);
            for (var c = first; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + rangeOffset + (c - first) * 2;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }
}
