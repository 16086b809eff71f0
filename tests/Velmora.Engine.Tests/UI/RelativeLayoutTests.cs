using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Relative sizes in layout groups: weights, fractions of the parent, max sizes, wrapping rows, stretched grid cells.</summary>
public class RelativeLayoutTests
{
    private static RectF Laid(SceneObject o) => o.Get<RectTransform>().WorldRect;

    /// <summary>A child's sizes: "p100" preferred, "f2" flexible weight, "%0.25" fraction, "m50" min, "x300" max; joined by commas.</summary>
    private static SceneObject Child(string sizes, int i)
    {
        float pref = -1, flex = -1, fraction = -1, min = -1, max = -1;
        foreach (var part in sizes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = float.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (part[0])
            {
                case 'p': pref = v; break;
                case 'f': flex = v; break;
                case '%': fraction = v; break;
                case 'm': min = v; break;
                case 'x': max = v; break;
            }
        }
        var o = UiBuild.Node($"k{i}").Layout(preferredWidth: pref, preferredHeight: 40, flexibleWidth: flex, minWidth: min);
        var e = o.Get<LayoutElement>();
        e.WidthFraction = fraction;
        e.MaxWidth = max;
        return o;
    }

    [Theory]
    // row width (padding 10 each side, spacing 10), children, expected widths
    [InlineData(520, new[] { "p0,f1", "p0,f3" }, new float[] { 122.5f, 367.5f })] // weights share 490
    [InlineData(520, new[] { "%0.5", "%0.5" }, new float[] { 245, 245 })] // halves of the room after the gap
    [InlineData(1020, new[] { "%0.25", "p0,f1" }, new float[] { 247.5f, 742.5f })] // a quarter, the rest to the flexible one
    [InlineData(520, new[] { "%0.1,m100", "p0,f1" }, new float[] { 100, 390 })] // a fraction never goes below the min
    [InlineData(1020, new[] { "p0,f1,x300", "p0,f1" }, new float[] { 300, 690 })] // a max hands the spare room on
    [InlineData(1020, new[] { "p0,f1,x300", "p0,f1,x200" }, new float[] { 300, 200 })] // all at max: room stays free
    [InlineData(2020, new[] { "%0.9,x1200" }, new float[] { 1200 })] // 90% of the width up to 1200
    [InlineData(1020, new[] { "%0.9,x1200" }, new float[] { 900 })]
    public void A_row_sizes_children_by_weights_fractions_and_limits(float width, string[] children, float[] widths)
    {
        using var ui = new UiFixture(2560, 1440);
        var row = UiBuild.Node("row", new HorizontalLayoutGroup
            {
                Padding = new RectOffset(10, 10, 0, 0), Spacing = 10, ChildControlWidth = true, ChildControlHeight = true, ChildAlignment = TextAnchor.UpperCenter,
            })
            .At(Anchors.TopLeft, 0, 0).Size(width, 40).With([.. children.Select(Child)]);
        ui.Canvas(row);
        ui.Frames();
        var used = widths.Sum() + (widths.Length - 1) * 10;
        var x = 10 + (width - 20 - used) / 2; // what is left over is shared out by the alignment
        for (var i = 0; i < widths.Length; i++)
        {
            var r = Laid(row.Child(i));
            Assert.Equal(widths[i], r.Width, 2);
            Assert.Equal(x, r.X, 2);
            x += r.Width + 10;
        }
    }

    [Theory]
    // column width, child: fraction and max of the cross axis → expected width, centred
    [InlineData(1000, 0.8f, -1f, 800)]
    [InlineData(1000, 0.8f, 600f, 600)]
    [InlineData(1000, -1f, 700f, 700)] // stretched to the column, then held at its max
    public void A_column_gives_children_a_fraction_of_its_width_up_to_a_max(float width, float fraction, float max, float expected)
    {
        using var ui = new UiFixture();
        var child = UiBuild.Node("card").Layout(preferredHeight: 100, flexibleWidth: 1);
        child.Get<LayoutElement>().WidthFraction = fraction;
        child.Get<LayoutElement>().MaxWidth = max;
        var col = UiBuild.Node("col", new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true, ChildAlignment = TextAnchor.UpperCenter })
            .At(Anchors.TopLeft, 0, 0).Size(width, 300).With(child);
        ui.Canvas(col);
        ui.Frames();
        Assert.Equal(new RectF((width - expected) / 2, 0, expected, 100), Laid(child));
    }

    [Theory]
    // flow width, expected (x, y) of five children 100×40, 150×40, 200×40, 80×40, 300×60 with gaps 10 and rows 20 apart
    [InlineData(1000f, TextAnchor.UpperLeft, new float[] { 0, 0, 110, 0, 270, 0, 480, 0, 570, 0 })] // one row
    [InlineData(400f, TextAnchor.UpperLeft, new float[] { 0, 0, 110, 0, 0, 60, 210, 60, 0, 120 })]
    [InlineData(400f, TextAnchor.UpperCenter, new float[] { 70, 0, 180, 0, 55, 60, 265, 60, 50, 120 })]
    [InlineData(250f, TextAnchor.UpperLeft, new float[] { 0, 0, 0, 60, 0, 120, 0, 180, 0, 240 })] // the 300 wide one is held to the row
    public void A_flow_wraps_children_onto_new_rows(float width, TextAnchor align, float[] xy)
    {
        using var ui = new UiFixture();
        var sizes = new (float w, float h)[] { (100, 40), (150, 40), (200, 40), (80, 40), (300, 60) };
        var flow = UiBuild.Node("flow", new FlowLayoutGroup { Spacing = new Vec2(10, 20), ChildAlignment = align }, new ContentSizeFitter { VerticalFit = FitMode.PreferredSize })
            .At(Anchors.TopLeft, 0, 0).Size(width, 10)
            .With([.. sizes.Select((s, i) => UiBuild.Node($"k{i}").Layout(s.w, s.h))]);
        ui.Canvas(flow);
        ui.Frames();
        for (var i = 0; i < sizes.Length; i++)
        {
            var r = Laid(flow.Child(i));
            Assert.Equal(xy[2 * i], r.X, 2);
            Assert.Equal(xy[2 * i + 1], r.Y, 2);
            Assert.Equal(Math.Min(sizes[i].w, width), r.Width, 2);
        }
        var last = Laid(flow.Child(sizes.Length - 1));
        Assert.Equal(last.Bottom, Laid(flow).Height, 2); // the fitter grows the flow to its rows
    }

    [Fact]
    public void A_flow_shares_a_rows_spare_room_between_its_flexible_children()
    {
        using var ui = new UiFixture();
        var flow = UiBuild.Node("flow", new FlowLayoutGroup { Spacing = new Vec2(20, 20) }).At(Anchors.TopLeft, 0, 0).Size(620, 300).With(
            UiBuild.Node("a").Layout(300, 100, flexibleWidth: 1), UiBuild.Node("b").Layout(200, 100, flexibleWidth: 1), UiBuild.Node("c").Layout(400, 100, flexibleWidth: 1));
        ui.Canvas(flow);
        ui.Frames();
        // row one: 300 + 20 + 200 of 620 leaves 100, shared 50/50; row two: c alone grows to the whole row
        Assert.Equal(new RectF(0, 0, 350, 100), Laid(flow.Child(0)));
        Assert.Equal(new RectF(370, 0, 250, 100), Laid(flow.Child(1)));
        Assert.Equal(new RectF(0, 120, 620, 100), Laid(flow.Child(2)));
    }

    [Theory]
    // grid width, expected columns and cell width: cells of at least 200 (gap 20) widen to fill the row
    [InlineData(640, 3, 200)]
    [InlineData(700, 3, 220)]
    [InlineData(1000, 4, 235)]
    [InlineData(150, 1, 150)] // narrower than one cell: the one column takes the row
    public void Stretched_grid_cells_fill_the_row(float width, int columns, float cell)
    {
        using var ui = new UiFixture();
        var grid = UiBuild.Node("grid", new GridLayoutGroup { CellSize = new Vec2(200, 100), Spacing = new Vec2(20, 20), StretchCells = true })
            .At(Anchors.TopLeft, 0, 0).Size(width, 600).With([.. Enumerable.Range(0, 5).Select(i => UiBuild.Node($"k{i}"))]);
        ui.Canvas(grid);
        ui.Frames();
        Assert.Equal(new RectF(0, 0, cell, 100), Laid(grid.Child(0)));
        var second = Laid(grid.Child(columns % 5));
        Assert.Equal(columns < 5 ? 120 : 0, second.Y, 2); // the first child of the second row
        var lastInRow = Laid(grid.Child(Math.Min(columns, 5) - 1));
        Assert.True(lastInRow.Right <= width + 0.01f, $"{lastInRow} runs past {width}");
    }

    [Theory]
    // parent size, mode, ratio → rectangle inside the parent
    [InlineData(400, 200, AspectMode.FitInParent, 1f, 100, 0, 200, 200)]
    [InlineData(200, 400, AspectMode.FitInParent, 1f, 0, 100, 200, 200)]
    [InlineData(400, 200, AspectMode.EnvelopeParent, 1f, 0, -100, 400, 400)]
    [InlineData(400, 200, AspectMode.FitInParent, 4f, 0, 50, 400, 100)]
    public void An_aspect_fitter_keeps_the_shape_inside_or_around_the_parent(float pw, float ph, AspectMode mode, float ratio, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var child = UiBuild.Node("glow", new AspectRatioFitter { Mode = mode, AspectRatio = ratio }).Anchor(Anchors.Fill);
        var parent = UiBuild.Node("slot").At(Anchors.TopLeft, 0, 0).Size(pw, ph).With(child);
        ui.Canvas(parent);
        ui.Frames();
        Assert.Equal(new RectF(x, y, w, h), Laid(child));
    }
}
