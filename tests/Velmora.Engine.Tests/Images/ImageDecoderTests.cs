/*
 * Checks ImageDecoder on good and bad input, from raw bytes and from base64 text. Encode makes
 * real PNG and JPEG files in memory from known pixels, so the decoded result can be compared with
 * what went in: exactly for PNG, within a tolerance for JPEG. The refusal tests expect the
 * throwing methods to raise an error and the Try methods to return false with a null texture and
 * an error text.
 */
using StbImageWriteSharp;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Images;

public class ImageDecoderTests
{
    // 3x2: red, green, blue / white, black, half-transparent grey
    private static readonly byte[] Pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128,
    ];

    /// <summary>
    /// Without pixels of its own a caller gets the 3x2 sample, whose 24 bytes fit only the default
    /// width and height. Any format other than "png" is written as JPEG at quality 100.
    /// </summary>
    internal static byte[] Encode(string format, int width = 3, int height = 2, byte[]? rgba = null)
    {
        rgba ??= Pixels;
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (format == "png") writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        else writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, 100);
        return stream.ToArray();
    }

    [Fact]
    public void Png_decodes_to_exact_rgba_top_row_first()
    {
        var texture = ImageDecoder.Decode(Encode("png"));

        Assert.Equal(3, texture.Width);
        Assert.Equal(2, texture.Height);
        // PNG is lossless, so the bytes must match one for one. That includes the half-transparent
        // pixel, whose colour would change if alpha were multiplied in.
        Assert.Equal(Pixels, texture.Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_its_own_size_with_close_colours_and_opaque_alpha()
    {
        var rgba = new byte[16 * 8 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Four bytes make a pixel and 16 pixels a row, so i = 36 is pixel 9, column 9, in the
            // right half. The colours meet at column 8, on the edge of a JPEG block of 8x8, which
            // keeps them from blurring into each other.
            var left = (i / 4) % 16 < 8;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = left ? ((byte)200, (byte)40, (byte)40, (byte)255) : ((byte)30, (byte)60, (byte)220, (byte)255);
        }

        var texture = ImageDecoder.Decode(Encode("jpg", 16, 8, rgba));

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // The points lie inside the two halves, away from the colour edge, and each channel may be
        // off by 12 because JPEG is lossy.
        AssertNear(texture, 2, 4, 200, 40, 40);
        AssertNear(texture, 13, 4, 30, 60, 220);
        for (var i = 3; i < texture.Pixels.Length; i += 4) Assert.Equal(255, texture.Pixels[i]);

        static void AssertNear(Texture t, int x, int y, int r, int g, int b)
        {
            // Rows follow each other without padding: for (13, 4) in the 16 wide picture this is
            // (4 * 16 + 13) * 4 = 308.
            var o = (y * t.Width + x) * 4;
            Assert.InRange(t.Pixels[o], r - 12, r + 12);
            Assert.InRange(t.Pixels[o + 1], g - 12, g + 12);
            Assert.InRange(t.Pixels[o + 2], b - 12, b + 12);
        }
    }

    /// <summary>
    /// Each case gets further than a plain signature check or stops at it. The PNG cut to 30 bytes
    /// keeps its 8 byte signature and the size fields, but ends before any pixel data.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages() => new()
    {
        { "empty", [] },
        { "text", "hello, this is not a picture"u8.ToArray() },
        { "png signature only", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A] },
        { "truncated png", Encode("png")[..30] },
        { "jpeg marker then junk", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "random bytes", RandomBytes() },
    };

    private static byte[] RandomBytes()
    {
        var bytes = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        bytes[0] = 0x00; // not a known signature by chance
        return bytes;
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_no_image_are_refused_clearly(string what, byte[] bytes)
    {
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(bytes));
        // The case name is passed as the message, so a failure says which input was wrongly
        // accepted.
        Assert.False(ImageDecoder.TryDecode(bytes, out var texture, out var error), what);
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Header_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = Encode("png");
        // IHDR width and height sit at bytes 16..23; claim 9000 x 9000 (324 MB of pixels)
        var huge = (byte[])png.Clone();
        // PNG stores sizes with the high byte first: 0x23 * 256 + 0x28 = 35 * 256 + 40 = 9000. The
        // chunk's checksum is left as it was, so the check on "larger" below matters: it shows the
        // size was the reason for the refusal.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x23; huge[19] = 0x28;
        huge[20] = 0; huge[21] = 0; huge[22] = 0x23; huge[23] = 0x28;

        var e = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(huge));
        Assert.Contains("larger", e.Message);
    }

    [Fact]
    public void Base64_of_an_image_decodes()
    {
        Assert.True(ImageDecoder.TryDecodeBase64(Convert.ToBase64String(Encode("png")), out var texture));
        Assert.Equal(Pixels, texture!.Pixels);
        Assert.Equal(Pixels, ImageDecoder.DecodeBase64(Convert.ToBase64String(Encode("png"))).Pixels);
    }

    /// <summary>
    /// Covers both stages of failure: text that yields no bytes to decode, and valid base64 whose
    /// bytes are not a complete image. Each must give a non-empty error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not base64 at all!")]
    [InlineData("aGVsbG8gd29ybGQ=")] // valid base64 of "hello world"
    [InlineData("iVBORw0KGgo=")] // a PNG signature and nothing more
    public void Bad_base64_logo_text_is_refused_without_throwing(string? text)
    {
        Assert.False(ImageDecoder.TryDecodeBase64(text, out var texture, out var error));
        Assert.Null(texture);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Decode_of_bad_base64_text_raises_a_format_error()
    {
        // The first text is not base64 at all, while the second is well formed but holds no image.
        // ThrowsAny also accepts types derived from FormatException, so callers can catch that one
        // type for both.
        Assert.ThrowsAny<FormatException>(() => ImageDecoder.DecodeBase64("%%%"));
        Assert.ThrowsAny<FormatException>(() => ImageDecoder.DecodeBase64("aGVsbG8="));
    }
}
