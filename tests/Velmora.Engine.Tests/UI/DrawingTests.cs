/*
 * Checks what the UI draws by building small node trees in a UiFixture, running frames and
 * inspecting what its headless renderer recorded. Most tests compare the recorded rectangle,
 * colour or text with a value worked out by hand, and one decodes a saved screenshot. Layout runs
 * as part of the frames, so a tree must be put on the canvas and stepped before its draw commands
 * are read. Draw rectangles count y downwards from the top-left corner.
 */
using StbImageSharp;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class DrawingTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private sealed class ReadsWidthAtStart : Component
    {
        /// <summary>
        /// Stays -1 if Start never runs, which no expected width could be mistaken for.
        /// </summary>
        public float Width = -1;
        protected internal override void Start() => Width = SceneObject.Get<RectTransform>().Width;
    }

    [Fact]
    public void Rectangles_are_current_in_the_first_frame_before_the_layout_pass()
    {
        using var ui = new UiFixture();
        var probe = new ReadsWidthAtStart();
        ui.Canvas(UiBuild.Node("ticker", probe).Anchor(Anchors.TopStretch).Size(-120, 60).At(40, 0));
        ui.Frames();
        // With stretched anchors the size is relative to the parent's width: the canvas is 1920
        // wide, so -120 gives 1800. A rectangle computed just in the layout pass would come too
        // late for Start.
        Assert.Equal(1920 - 120, probe.Width, 2);
    }

    private sealed class BrokenDrawable : Component, IUiDrawable
    {
        public void Draw(UiDrawContext context) => throw new InvalidOperationException("cannot draw");
    }

    [Fact]
    public void A_drawable_that_throws_is_skipped_and_logged_once_and_the_frame_still_ends()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
        void Sink(LogMessage m) { if (m.Kind == LogKind.Exception) errors.Add(m.Text); }
        // Log is shared by the process, so the finally block must take the sink out again even
        // when an assertion or a frame throws.
        Log.AddSink(Sink);
        try
        {
            // The text comes after the broken node, so finding it among the drawn texts shows that
            // the pass carried on past the exception.
            ui.Canvas(
                UiBuild.Node("broken", new BrokenDrawable()).Size(50, 50),
                Ui.Text("after", "still drawn", 20).Size(200, 40));
            // Several frames are needed to tell logging once from logging once per frame.
            ui.Frames(3);
        }
        finally { Log.RemoveSink(Sink); }
        Assert.Equal(3, ui.Renderer.FramesDrawn);
        Assert.Contains("still drawn", ui.Renderer.Texts);
        Assert.Single(errors, e => e.Contains("cannot draw"));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_hides()
    {
        using var ui = new UiFixture();
        var inner = UiBuild.Node("inner", new Image { Color = new Color(255, 0, 0, 200) }).Size(50, 50);
        var outer = UiBuild.Node("outer", new CanvasGroup { Alpha = 0.5f }).Size(100, 100).With(
            UiBuild.Node("mid", new CanvasGroup { Alpha = 0.5f }).Size(80, 80).With(inner));
        ui.Canvas(outer);
        ui.Frames();
        // The two groups have no image of their own, so the inner node accounts for the single
        // rectangle.
        var rect = Assert.Single(ui.Renderer.LastFrame, c => c.Kind == DrawKind.Rect);
        Assert.Equal(50, rect.Color.A); // 200 × 0.5 × 0.5
        outer.Get<CanvasGroup>().Alpha = 0;
        ui.Frames();
        // A fully hidden tree must record no commands at all, not commands with zero alpha.
        Assert.Empty(ui.Renderer.LastFrame);
    }

    [Fact]
    public void Sprite_keeps_its_aspect_when_asked()
    {
        using var ui = new UiFixture();
        var tex = Texture.Solid(200, 100, 255, 255, 255);
        var image = UiBuild.Node("img", new Image { Sprite = Sprite.Create(tex), PreserveAspect = true }).At(Anchors.TopLeft, 0, 0).Size(100, 100);
        ui.Canvas(image);
        ui.Frames();
        var draw = Assert.Single(ui.Renderer.LastFrame, c => c.Kind == DrawKind.Texture);
        // The 200 × 100 picture is scaled by 0.5 to 100 × 50 to fit the square, then centred
        // vertically: (100 - 50) / 2 = 25.
        Assert.Equal(new RectF(0, 25, 100, 50), draw.Rect);
        Assert.Same(tex, draw.Texture);
    }

    [Fact]
    public void Headless_screenshot_writes_a_png_of_the_frame()
    {
        using var ui = new UiFixture(320, 180);
        ui.Canvas(UiBuild.Node("red", new Image { Color = new Color(255, 0, 0) }).Anchor(Anchors.Fill));
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        var saved = new List<bool>();
        // Subscribed before the request, so the result cannot be missed.
        ui.Renderer.ScreenshotSaved += (_, ok) => saved.Add(ok);
        try
        {
            ui.Renderer.RequestScreenshot(path);
            ui.Frames();
            Assert.Equal([true], saved);
            // Asking for RGBA fixes the data at four bytes per pixel, which the index below relies
            // on, whatever channels the PNG has.
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((320, 180), (png.Width, png.Height));
            // Byte offset of the centre pixel: row 90 times 320 pixels, plus column 160, times 4
            // bytes, is 115840.
            var mid = (90 * 320 + 160) * 4;
            Assert.Equal((255, 0, 0), (png.Data[mid], png.Data[mid + 1], png.Data[mid + 2]));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Text_is_measured_with_the_font_metrics()
    {
        var face = Fonts.Regular;
        Assert.True(face.Measure("WWWW", 30) > face.Measure("iiii", 30));
        // Width must grow in proportion to size, without rounding to whole pixels at each size.
        Assert.Equal(face.Measure("abc", 20) * 2, face.Measure("abc", 40), 2);
        Assert.True(face.Measure("\u2022\u20AC", 30) > 0);
    }

    [Fact]
    public void Auto_sized_label_shrinks_to_fit_and_keeps_its_size_when_it_fits()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("jackpot", "1,234,567,890", 40, bold: true).At(Anchors.TopLeft, 0, 0).Size(150, 50);
        var l = label.Get<Label>();
        l.AutoSize = true;
        l.MinFontSize = 10;
        ui.Canvas(label);
        ui.Frames();
        Assert.True(l.EffectiveFontSize < 40);
        // The extra 0.01 allows for float rounding at the box width of 150.
        Assert.True(l.Font.Measure("1,234,567,890", l.EffectiveFontSize) <= 150.01f);
        // The text must fit by shrinking, not by wrapping onto a second line.
        Assert.Equal("1,234,567,890", Assert.Single(l.GetLines()));
        l.Text = "12";
        // No frame runs after the text changes, so the size has to be worked out anew when it is
        // read.
        Assert.Equal(40, l.EffectiveFontSize);
    }

    /// <summary>
    /// A quarter of the 200 width is 50, kept from the left. A quarter of the 100 height is 25,
    /// kept at the bottom and so starting at y = 75. With None the amount is ignored.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0, 50, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 75, 200, 25)]
    [InlineData(FillMethod.None, 0.25f, 0, 0, 200, 100)]
    public void Fill_amount_cuts_the_image(FillMethod method, float amount, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var bar = UiBuild.Node("bar", new Image { Color = Color.White, FillMethod = method, FillAmount = amount }).At(Anchors.TopLeft, 0, 0).Size(200, 100);
        ui.Canvas(bar);
        ui.Frames();
        Assert.Equal(new RectF(x, y, w, h), Assert.Single(ui.Renderer.LastFrame).Rect);
    }
}
