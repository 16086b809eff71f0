namespace Velmora.Engine.Rendering;

/// <summary>
/// A texture's full chain of smaller copies made on the CPU, each level the 2×2 box average of the one
/// before, down to 1×1, laid out one after the other as the window library uploads them. A software
/// GL spends most of a glyph atlas's first upload building these itself.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of the size has (1×1 included).</summary>
    public static int Levels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The bytes of every level, the first being <paramref name="pixels"/> itself.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (pixels.Length != width * height * channels)
            throw new ArgumentException($"{width}x{height}x{channels} takes {width * height * channels} bytes, not {pixels.Length}", nameof(pixels));
        var total = 0;
        for (int w = width, h = height, i = Levels(width, height); i > 0; i--, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * channels;
        var chain = new byte[total];
        pixels.CopyTo(chain);
        var from = 0;
        var to = pixels.Length;
        while (width > 1 || height > 1)
        {
            var w2 = Math.Max(1, width / 2);
            var h2 = Math.Max(1, height / 2);
            Halve(chain.AsSpan(from, width * height * channels), width, height, chain.AsSpan(to, w2 * h2 * channels), w2, h2, channels);
            from = to;
            to += w2 * h2 * channels;
            (width, height) = (w2, h2);
        }
        return chain;
    }

    // each pixel of the smaller level averages the 2×2 block under it; an odd last row or column is left out,
    // and a side already 1 long is averaged along the other side only
    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int w2, int h2, int channels)
    {
        var stride = w * channels;
        var dx = w > 1 ? channels : 0;
        var dy = h > 1 ? stride : 0;
        for (var y = 0; y < h2; y++)
        {
            var row = (h > 1 ? 2 * y : 0) * stride;
            var outRow = y * w2 * channels;
            for (var x = 0; x < w2; x++)
            {
                var at = row + (w > 1 ? 2 * x : 0) * channels;
                var o = outRow + x * channels;
                for (var c = 0; c < channels; c++)
                {
                    var p = at + c;
                    dst[o + c] = (byte)((src[p] + src[p + dx] + src[p + dy] + src[p + dx + dy] + 2) >> 2);
                }
            }
        }
    }
}
