using System.Globalization;
using System.Text;
using QRCoder;
using SkiaSharp;

namespace Zelt.Server.Core;

/// <summary>
/// QR-code PNGs: QRCoder encodes the text, the modules are drawn black on white at a whole number of
/// pixels each, centred in the requested size with at least the standard quiet zone.
/// </summary>
public static class QrCodeImages
{
    public const int MinSize = 64;
    public const int MaxSize = 1024;
    public const int MaxDataBytes = 1024;

    /// <summary>Reads "256x256" or "256"; null when it is not a size within the bounds.</summary>
    public static (int width, int height)? ParseSize(string? size)
    {
        if (string.IsNullOrWhiteSpace(size)) return (256, 256);
        var parts = size.Trim().ToLowerInvariant().Split('x');
        if (parts.Length is < 1 or > 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        var h = w;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)) return null;
        if (w is < MinSize or > MaxSize || h is < MinSize or > MaxSize) return null;
        return (w, h);
    }

    public static byte[] Render(string data, int width, int height)
    {
        if (string.IsNullOrEmpty(data)) throw new ArgumentException("nothing to encode");
        if (Encoding.UTF8.GetByteCount(data) > MaxDataBytes) throw new ArgumentException("too much data for a QR code");

        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(data, QRCodeGenerator.ECCLevel.M);
        var matrix = code.ModuleMatrix; // includes a 4-module quiet zone on each side
        var modules = matrix.Count;
        var side = Math.Min(width, height);
        var px = Math.Max(1, side / modules);
        var drawn = px * modules;
        if (drawn > side) throw new ArgumentException("the data does not fit a QR code of this size");
        var left = (width - drawn) / 2;
        var top = (height - drawn) / 2;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false, Style = SKPaintStyle.Fill };
            for (var y = 0; y < modules; y++)
            {
                var row = matrix[y];
                for (var x = 0; x < modules; x++)
                    if (row[x]) canvas.DrawRect(left + x * px, top + y * px, px, px, black);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
