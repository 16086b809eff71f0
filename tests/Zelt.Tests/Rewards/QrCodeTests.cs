/*
 * Checks the QR code endpoint by fetching images over HTTP and reading them back with a separate
 * decoder, so the content is compared and not just the status. Decode turns a PNG into its text
 * and pixel size. One test takes its content from a voucher issued over a player's socket; the
 * others send literal text and probe the bounds of size and length.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkiaSharp;
using Zelt.Tests.Server;
using ZXing;
using ZXing.Common;

namespace Zelt.Tests.Rewards;

[Collection(RewardsCollection.Name)]
public class QrCodeTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    /// <summary>
    /// Returns the text in the image and gives its size through the out parameters. It throws when
    /// no code is found, so an unreadable image fails with a clear message instead of a null
    /// comparison.
    /// </summary>
    private static string Decode(byte[] png, out int width, out int height)
    {
        using var bitmap = SKBitmap.Decode(png);
        // The decoder below is told that the bytes are RGBA32, while SKBitmap.Decode may choose
        // another channel order, so the pixels are converted first.
        using var rgba = bitmap.Copy(SKColorType.Rgba8888);
        width = rgba.Width;
        height = rgba.Height;
        var source = new RGBLuminanceSource(rgba.Bytes, rgba.Width, rgba.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        return reader.Decode(source)?.Text ?? throw new Xunit.Sdk.XunitException("no QR code found in the image");
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task The_voucher_QR_image_reads_back_as_its_code(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // A reward for club 1 that costs 0, so a new player without dazid can claim it.
        var reward = await server.AddRewardAsync(1, 0);
        var voucher = (await p.Socket.EventAsync("ISSUE_VOUCHER", new JsonObject { ["voucherID"] = reward }))["scriptData"]!["voucher"]!;
        var code = voucher["voucherCode"]!.GetValue<string>();

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var response = await http.GetAsync("v1/create-qr-code/?size=256x256&data=" + Uri.EscapeDataString(code));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(code, Decode(await response.Content.ReadAsByteArrayAsync(), out var w, out var h));
        Assert.Equal((256, 256), (w, h));
    }

    /// <summary>
    /// Covers the smallest side, 64, the largest, 1024, a size that is not square, and text whose
    /// characters would break the query if they were not escaped.
    /// </summary>
    [Theory]
    [InlineData("64x64", "short")]
    [InlineData("1024x512", "wide & with ? odd = characters / ü")]
    [InlineData("300", "a size given once")]
    public async Task Sizes_within_bounds_draw_exactly_that_size(string size, string data)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var png = await http.GetByteArrayAsync($"v1/create-qr-code/?size={size}&data={Uri.EscapeDataString(data)}");
        Assert.Equal(data, Decode(png, out var w, out var h));
        // A size given once has no "x", so the first and last parts are the same: "300" means 300
        // by 300, while "1024x512" gives 1024 and 512.
        var parts = size.Split('x');
        Assert.Equal((int.Parse(parts[0]), int.Parse(parts[^1])), (w, h));
    }

    /// <summary>
    /// 63 and 1025 lie just outside the accepted sides of 64 to 1024. The other rows cover a zero,
    /// a word, a negative number, and data that is missing or empty.
    /// </summary>
    [Theory]
    [InlineData("size=63x63&data=abc")]
    [InlineData("size=1025x1025&data=abc")]
    [InlineData("size=256x0&data=abc")]
    [InlineData("size=big&data=abc")]
    [InlineData("size=-256x256&data=abc")]
    [InlineData("size=256x256")]
    [InlineData("size=256x256&data=")]
    public async Task Bad_requests_answer_400(string query)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("v1/create-qr-code/?" + query)).StatusCode);
    }

    [Theory]
    [InlineData("1024x1024", 1100)] // more than a code may carry
    [InlineData("64x64", 300)]      // more modules than pixels
    public async Task Too_much_data_answers_400(string size, int length)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The letter x needs no escaping in a query, so the length given is the length of the
        // content the server sees.
        var response = await http.GetAsync($"v1/create-qr-code/?size={size}&data=" + new string('x', length));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
