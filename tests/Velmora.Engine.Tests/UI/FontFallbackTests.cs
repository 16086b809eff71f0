/*
 * Checks font fallback at two levels. The theory asks a face which other face supplies a code
 * point and compares the measured widths. The window test draws mixed scripts, saves a screenshot
 * and counts bright pixels in it. The theory fails without suitable installed fonts, while the
 * window test returns early, and so passes, when DISPLAY is not set.
 */
using StbImageSharp;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Text in scripts the interface face lacks is drawn with an installed face that has it (CI installs the Noto families).</summary>
[Collection(DeviceCollection.Name)]
public class FontFallbackTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one of them.
    /// </summary>
    private readonly IDisposable flow = TestFlow.OwnServices();

    [Theory]
    [InlineData(0x6F22, false)] // 漢
    [InlineData(0x304B, true)]  // か
    [InlineData(0xD55C, false)] // 한
    [InlineData(0x1F600, false)] // 😀
    public void A_character_the_face_lacks_comes_from_an_installed_face_that_has_it(int codepoint, bool bold)
    {
        var face = Fonts.Get(bold);
        Assert.True(face.HasFile, "no TrueType face installed");
        var from = face.FaceFor(codepoint);
        Assert.True(from.Covers(codepoint), $"no installed face has U+{codepoint:X4}: install fonts-noto-core, fonts-noto-cjk and fonts-noto-color-emoji");
        // measured with that face's own advance, as the window draws it
        var text = char.ConvertFromUtf32(codepoint);
        face.EnsureGlyphs(text);
        // Equal advances to three decimals show that the width comes from the fallback face and
        // not from a missing-glyph box of the first face.
        Assert.Equal(from.Advance(codepoint, 40), face.Measure(text, 40), 3);
        Assert.True(face.Measure(text, 40) > 10);
    }

    [Fact]
    public void Typed_text_in_other_scripts_is_drawn_in_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        // With the variable set, the picture goes to that path and is kept for viewing. Otherwise
        // a unique temporary name keeps runs apart, and the file is deleted at the end.
        var path = Environment.GetEnvironmentVariable("VELMORA_FONT_SHOT") ?? Path.Combine(Path.GetTempPath(), $"velmora-fonts-{Guid.NewGuid():N}.png");
        try
        {
            // The inner block disposes the host before the screenshot is read back.
            using (var host = new WindowHost(new WindowOptions { Width = 960, Height = 300, ScreenshotPath = path, ScreenshotFrames = 3 }))
            {
                var canvas = Ui.Canvas("Canvas", UiBuild.Node("bg", new Image { Color = Color.FromHex("#000000") }).Anchor(Anchors.Fill),
                    Ui.Text("cjk", "漢字 かな 한글 😀 ✓", 96, Color.FromHex("#FFFFFF")).At(Anchors.TopLeft, 40, -40).Size(1800, 140),
                    Ui.Text("latin", "Gold coins 1,250", 96, Color.FromHex("#FFFFFF"), bold: true).At(Anchors.TopLeft, 40, -220).Size(1800, 140));
                host.World.AddRoot(canvas);
                Assert.Equal(0, host.Run());
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // the first line has ink (nothing was drawn for these characters before)
            var lit = 0;
            // These rows belong to the first line of text, above the Latin one, which would draw
            // even without fallback. A pixel has four bytes, and its red value alone is enough to
            // tell light glyphs from the black background.
            for (var y = 15; y < 65; y++)
            for (var x = 0; x < png.Width; x++)
                if (png.Data[(y * png.Width + x) * 4] > 128) lit++;
            Assert.True(lit > 800, $"{lit} lit pixels");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("VELMORA_FONT_SHOT") is null) File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }
}
