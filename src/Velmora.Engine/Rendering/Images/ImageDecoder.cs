using StbImageSharp;

namespace Velmora.Engine.Rendering;

/// <summary>Raised when bytes are not an image the decoder reads, or an image too large to hold.</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// Turns encoded image bytes (PNG, JPEG; BMP and GIF too, first frame) into an RGBA texture of the
/// image's own size. Safe to call from any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height accepted; a header that claims more is refused before decoding.</summary>
    public static int MaxDimension { get; } = 8192;

    /// <summary>Decodes the bytes; throws <see cref="ImageDecodeException"/> when they are no supported image.</summary>
    public static Texture Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(bytes.AsSpan());
    }

    public static Texture Decode(ReadOnlySpan<byte> bytes)
    {
        var format = Sniff(bytes);
        if (format is null) throw new ImageDecodeException("Data is not a PNG or JPEG image");

        if (format == "JPEG" && JpegStructure.Check(bytes) is { } fault)
            throw new ImageDecodeException($"Corrupt JPEG image: {fault}");

        var copy = bytes.ToArray();
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(copy, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) { throw new ImageDecodeException($"Corrupt {format} image: {e.Message}", e); }
        if (info is null) throw new ImageDecodeException($"Corrupt {format} image");
        var (w, h) = (info.Value.Width, info.Value.Height);
        if (w <= 0 || h <= 0) throw new ImageDecodeException($"Corrupt {format} image: size {w}x{h}");
        if (w > MaxDimension || h > MaxDimension)
            throw new ImageDecodeException($"Image of {w}x{h} is larger than {MaxDimension}x{MaxDimension}");

        ImageResult result;
        try { result = ImageResult.FromMemory(copy, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new ImageDecodeException($"Corrupt {format} image: {e.Message}", e); }
        if (result?.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4)
            throw new ImageDecodeException($"Corrupt {format} image");
        return new Texture(result.Width, result.Height, result.Data);
    }

    /// <summary>Decodes without throwing; false (and no texture) for anything that is not a readable image.</summary>
    public static bool TryDecode(byte[]? bytes, out Texture? texture) => TryDecode(bytes, out texture, out _);

    public static bool TryDecode(byte[]? bytes, out Texture? texture, out string error)
    {
        texture = null;
        if (bytes is null || bytes.Length == 0)
        {
            error = "No image data";
            return false;
        }
        try
        {
            texture = Decode(bytes);
            error = "";
            return true;
        }
        catch (ImageDecodeException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes standard base64 text of an encoded image; throws <see cref="FormatException"/> on bad text or bad image.</summary>
    public static Texture DecodeBase64(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Decode(Convert.FromBase64String(base64));
    }

    /// <summary>Never throws: false for null, empty, non-base64 text or bytes that are no image.</summary>
    public static bool TryDecodeBase64(string? base64, out Texture? texture) => TryDecodeBase64(base64, out texture, out _);

    public static bool TryDecodeBase64(string? base64, out Texture? texture, out string error)
    {
        texture = null;
        if (string.IsNullOrWhiteSpace(base64))
        {
            error = "No image data";
            return false;
        }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException)
        {
            error = "Text is not valid base64";
            return false;
        }
        return TryDecode(bytes, out texture, out error);
    }

    /// <summary>The format named by the leading bytes, or null when they match none of the accepted ones.</summary>
    public static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A) return "PNG";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return "JPEG";
        if (b.Length >= 6 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8') return "GIF";
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M') return "BMP";
        return null;
    }
}
