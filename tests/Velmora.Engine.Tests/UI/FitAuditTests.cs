/*
 * Checks that FitAudit names the layout faults of a screen and stays silent about one that fits.
 * Cases lists scene names with the expected finding, and Build turns a name into scene objects
 * that the theory puts on a canvas. Frames must run before CheckAll, since the audit judges
 * laid-out positions and sizes. The remaining tests cover content nobody can see and a relative
 * layout at several window sizes.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class FitAuditTests
{
    /// <summary>
    /// Each name needs an arm of the same name in Build, which throws on an unknown one. A null
    /// problem means that nothing may be reported, and its path is then unused. Paths are object
    /// names from the canvas down, joined by slashes, including the Viewport and Content nodes of a
    /// scroll list.
    /// </summary>
    public static TheoryData<string, FitProblem?, string> Cases => new()
    {
        { "fits", null, "" },
        { "past the right edge", FitProblem.OutsideCanvas, "Canvas/button" },
        { "cut by a panel that clips", FitProblem.OutsideClip, "Canvas/panel/button" },
        { "wider than a vertical list", FitProblem.OutsideClip, "Canvas/list/Viewport/Content/row" },
        { "covering in a row", FitProblem.Overlap, "Canvas/row/a" },
        { "text over a button", FitProblem.Overlap, "Canvas/title" },
        { "text too long", FitProblem.TextCut, "Canvas/title" },
        { "wrapped text too tall", FitProblem.TextCut, "Canvas/body" },
        { "placeholder too long", FitProblem.TextCut, "Canvas/field" },
    };

    /// <summary>
    /// Each faulty scene breaks one rule by a clear margin. The clipped button starts 50 down and
    /// is 76 high, so it ends at 126 in a panel of 100. The row's 200-wide buttons overlap by 50
    /// through the negative spacing. The list entry ignores layout, so the list cannot shrink its
    /// 500 width to the 400 available. "fits" gathers arrangements that look like faults but are
    /// allowed.
    /// </summary>
    private static SceneObject[] Build(string name) => name switch
    {
        "fits" =>
        [
            Ui.Text("title", "Welcome", 30).At(Anchors.TopLeft, 20, -20).Size(300, 40),
            Ui.GoldButton("button", "Go").At(Anchors.TopLeft, 20, -80).Size(300, 76),
            // a long list runs past its viewport downwards: that is what scrolling is for
            Ui.ScrollList("list", true, 10, null, [.. Enumerable.Range(0, 20).Select(i => Ui.GoldButton($"item{i}", "Item").Layout(preferredHeight: 76))])
                .At(Anchors.TopLeft, 400, -20).Size(400, 300),
            // a note floating over the title is on a layer of its own too
            Ui.Panel("note").Add<FloatingLayer>().At(Anchors.TopLeft, 40, -10).Size(200, 60).With(Ui.Text("text", "Saved", 24).Anchor(Anchors.Fill)),
            // a modal's card lies over the screen on a layer of its own
            Ui.Overlay("modal", Ui.Card("card").At(Anchors.Center).Size(600, 300).With(Ui.Text("title", "Sure?", 30, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -40).Size(500, 50))),
        ],
        "past the right edge" => [Ui.GoldButton("button", "Go").At(Anchors.TopRight, 100, -20).Size(300, 76)],
        "cut by a panel that clips" =>
            [Ui.Panel("panel").Add<RectMask>().At(Anchors.TopLeft, 0, 0).Size(400, 100).With(Ui.GoldButton("button", "Go").At(Anchors.TopLeft, 0, -50).Size(300, 76))],
        "wider than a vertical list" =>
            [Ui.ScrollList("list", true, 10, null, UiBuild.Node("spacer").Layout(preferredHeight: 10)).At(Anchors.TopLeft, 0, 0).Size(400, 300)
                .Also(l => Ui.ContentOf(l).With(Ui.GoldButton("row", "Too wide").Layout(preferredHeight: 76).Set<LayoutElement>(e => e.IgnoreLayout = true).Size(500, 76)))],
        "covering in a row" =>
            [Ui.Row("row", 0, TextAnchor.UpperLeft, Ui.GoldButton("a", "A").Size(200, 76), Ui.GoldButton("b", "B").Size(200, 76)).At(Anchors.TopLeft, 0, 0).Size(300, 76)
                .Also(r => r.Get<HorizontalLayoutGroup>().Spacing = -50)],
        "text over a button" =>
        [
            Ui.Text("title", "Balance 1,000", 30).At(Anchors.TopLeft, 0, 0).Size(300, 76),
            Ui.GoldButton("button", "Go").At(Anchors.TopLeft, 100, 0).Size(200, 76),
        ],
        "text too long" => [Ui.Text("title", "A title much longer than its box", 30).At(Anchors.TopLeft, 0, 0).Size(120, 40)],
        "wrapped text too tall" => [Ui.Text("body", "one two three four five six seven eight nine ten", 20, wrap: true).At(Anchors.TopLeft, 0, 0).Size(120, 50)],
        "placeholder too long" => [Ui.Input("field", "A placeholder far longer than the field").At(Anchors.TopLeft, 0, 0).Size(200, 76)],
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The expected finding must be there with its path, and no finding of another kind may
    /// accompany it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_audit_reports_what_does_not_fit_and_nothing_else(string scene, FitProblem? problem, string path)
    {
        using var ui = new UiFixture();
        ui.Canvas(Build(scene));
        ui.Frames();
        var findings = FitAudit.CheckAll();
        if (problem is null)
        {
            Assert.Empty(findings);
            return;
        }
        Assert.Contains(findings, f => f.Problem == problem && f.Path == path);
        // Several findings of the same kind are accepted, since one fault can be reported for more
        // than one object.
        Assert.All(findings, f => Assert.Equal(problem, f.Problem));
    }

    [Fact]
    public void Hidden_and_faded_out_content_is_not_audited()
    {
        using var ui = new UiFixture();
        // Both buttons stick out to the right just like the one in "past the right edge", so only
        // being hidden or fully faded can keep them out of the findings.
        ui.Canvas(
            Ui.GoldButton("hidden", "Go").At(Anchors.TopRight, 100, 0).Size(300, 76).Hidden(),
            Ui.GoldButton("faded", "Go").At(Anchors.TopRight, 100, -100).Size(300, 76).Faded(0));
        ui.Frames();
        Assert.Empty(FitAudit.CheckAll());
    }

    [Theory]
    // window size: a card of 90% of the width up to 1200 in a column with a header stays inside a flexible canvas
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(1080, 1920)]
    public void A_screen_built_from_relative_layouts_fits_every_window(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        // Preferred, flexible and minimum height together let the card grow or shrink with the
        // window; the limits set below bound the result.
        var card = Ui.Card("card").Layout(preferredHeight: 600, flexibleHeight: 1, minHeight: 300).With(
            Ui.Text("title", "Welcome back", 48, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -40).Size(500, 60));
        card.Get<LayoutElement>().WidthFraction = 0.9f;
        card.Get<LayoutElement>().MaxWidth = 1200;
        card.Get<LayoutElement>().MaxHeight = 700;
        // The group must control width and height, or the sizes asked for by the LayoutElements
        // would not be applied to the children.
        var page = UiBuild.Node("page", new VerticalLayoutGroup
            {
                ChildControlWidth = true, ChildControlHeight = true, ChildAlignment = TextAnchor.MiddleCenter, Spacing = 20, Padding = RectOffset.All(40),
            }).Anchor(Anchors.Fill)
            .With(Ui.Text("header", "Choose your club", 48).Layout(preferredHeight: 80, flexibleWidth: 1), card);
        ui.Canvas(page);
        ui.Frames();
        Assert.Empty(FitAudit.CheckAll());
        var canvas = page.GetComponentInParent<Canvas>()!;
        var r = card.Get<RectTransform>().WorldRect;
        // The 80 is the page padding, 40 on each side; the fraction applies to what remains. On a
        // canvas 1920 wide that is 1840 * 0.9 = 1656, cut to 1200. The cap takes over above a
        // canvas width of about 1413. Compared to one decimal place.
        Assert.Equal(Math.Min(1200, (canvas.Size.X - 80) * 0.9f), r.Width, 1);
        // The card may take spare height, but only between its MinHeight of 300 and its MaxHeight
        // of 700.
        Assert.InRange(r.Height, 300, 700);
    }
}
