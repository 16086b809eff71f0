using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class WindowAspectTests
{
    [Theory]
    // previous size, dragged size, aspect → the window's new size
    [InlineData(1600, 900, 1920, 900, 16f / 9, 1920, 1080)] // wider: the height follows
    [InlineData(1600, 900, 1600, 1200, 16f / 9, 2133, 1200)] // taller: the width follows
    [InlineData(1600, 900, 1900, 1000, 16f / 9, 1900, 1069)] // both: the side that moved more leads
    [InlineData(1600, 900, 500, 900, 16f / 9, 640, 360)] // never below the smallest window
    [InlineData(1600, 900, 1600, 900, 4f / 3, 1600, 1200)]
    public void A_resized_window_keeps_the_aspect_from_the_side_that_was_dragged(int pw, int ph, int w, int h, float ratio, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowAspect.Snap((pw, ph), (w, h), ratio, WindowHost.MinWindowSize));
    }

    [Fact]
    public void Only_a_shown_canvas_with_a_fixed_aspect_asks_the_window_for_one()
    {
        using var ui = new UiFixture();
        ui.Canvas(); // a flexible canvas takes any shape
        Assert.Null(WindowHost.WantedAspect(ui.System.Canvases));
        var fixedCanvas = Ui.Canvas("Fixed").Set<Canvas>(c => { c.FixedAspect = true; c.ReferenceResolution = new Vec2(1600, 1200); });
        ui.Host.World.AddRoot(fixedCanvas);
        ui.Frames();
        Assert.Equal(4f / 3, WindowHost.WantedAspect(ui.System.Canvases)!.Value, 3);
        fixedCanvas.SetActive(false);
        ui.Frames();
        Assert.Null(WindowHost.WantedAspect(ui.System.Canvases));
    }
}
