namespace Velmora.Engine.Rendering;

/// <summary>
/// Walks a JPEG's marker segments before the decoder sees it: the decoder can spin forever on a
/// stream whose segments run past the end, so only a stream whose segments fit and that reaches a
/// frame header and a scan is passed on.
/// </summary>
internal static class JpegStructure
{
    public static string? Check(ReadOnlySpan<byte> b)
    {
        var pos = 2; // after SOI
        var haveFrame = false;
        while (true)
        {
            if (pos >= b.Length) return "truncated before the image data";
            if (b[pos] != 0xFF) return "bad marker";
            while (pos < b.Length && b[pos] == 0xFF) pos++; // fill bytes
            if (pos >= b.Length) return "truncated before the image data";
            var marker = b[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // segments without a length
            if (marker is 0xD8 or 0xD9 or 0x00) return "bad marker";
            if (pos + 2 > b.Length) return "truncated segment";
            var length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || pos + length > b.Length) return "truncated segment";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8) return "bad frame header";
                var height = (b[pos + 3] << 8) | b[pos + 4];
                var width = (b[pos + 5] << 8) | b[pos + 6];
                if (width == 0 || height == 0) return "bad frame header";
                haveFrame = true;
            }
            pos += length;
            if (marker == 0xDA) // start of scan: entropy-coded data follows
                return haveFrame && pos < b.Length ? null : "truncated scan";
        }
    }
}
