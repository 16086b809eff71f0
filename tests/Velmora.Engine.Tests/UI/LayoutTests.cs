/*
 * Builds small scene trees, runs frames on a fixture and compares the resulting rectangles with
 * numbers worked out by hand. Anchored positions are given with y up, while the rectangles read
 * back have y down, so a position of -50 appears as 50. Most scene tests follow one path: build
 * nodes, attach them to a canvas, run frames, then read the world rectangle. A few call the canvas
 * fit, grid count or line breaking code directly, without a scene. The layout pass counter shows
 * which changes cause a new layout and which do not.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The result is in canvas units, not window pixels; tests that care about the window pass it
    /// through CanvasToScreen.
    /// </summary>
    private static RectF Laid(SceneObject o) => o.Get<RectTransform>().WorldRect;

    // parent is 400×200 at (100, 50) in canvas units (y down)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 250, 130, 100, 40)] // centred
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 50, 30, 110, 70, 50, 30)] // top left, y up means down the screen for negative y
    [InlineData(1, 0, 1, 0, 1, 0, -5, 5, 60, 20, 435, 225, 60, 20)] // bottom right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 110, 55, 380, 190)] // stretched with insets
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 100, 50, 400, 60)] // full-width top bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 40, 40, 300, 110, 40, 40)] // pivot at the bottom left sits on the anchor
    public void Anchors_pivot_and_position_give_the_rectangle(float minX, float minY, float maxX, float maxY, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var ui = new UiFixture();
        var child = UiBuild.Node("child");
        var r = child.Get<RectTransform>();
        r.AnchorMin = new Vec2(minX, minY);
        r.AnchorMax = new Vec2(maxX, maxY);
        r.Pivot = new Vec2(px, py);
        r.AnchoredPosition = new Vec2(x, y);
        // SizeDelta is added to the span between the anchors. With both anchors on one point it is
        // the size itself; stretched over 400×200, a delta of (-20, -10) gives 380×190, and the
        // centred pivot leaves insets of 10 and 5, hence (110, 55).
        r.SizeDelta = new Vec2(w, h);
        var parent = UiBuild.Node("parent").At(Anchors.TopLeft, 100, -50).Size(400, 200).With(child);
        ui.Canvas(parent);
        ui.Frames();
        Assert.Equal(new RectF(ex, ey, ew, eh), Laid(child));
    }

    [Fact]
    public void Moving_a_rectangle_moves_its_children_without_a_new_layout_pass()
    {
        using var ui = new UiFixture();
        var child = UiBuild.Node("child").At(Anchors.TopLeft, 10, -10).Size(20, 20);
        var parent = UiBuild.Node("parent").At(Anchors.TopLeft, 0, 0).Size(100, 100).With(child);
        ui.Canvas(parent);
        ui.Frames();
        // The count is taken after the first layout has settled, so later differences come only
        // from the changes made below.
        var passes = ui.System.LayoutPasses;
        parent.Get<RectTransform>().AnchoredPosition = new Vec2(50, -30);
        // Read before another frame runs: the child's rectangle already follows the parent, 50 +
        // 10 across and 30 + 10 down.
        Assert.Equal(new RectF(60, 40, 20, 20), Laid(child));
        ui.Frames(3);
        Assert.Equal(passes, ui.System.LayoutPasses);
        // A size change can alter what children get, so unlike a move it costs a pass, and exactly
        // one.
        parent.Get<RectTransform>().SizeDelta = new Vec2(120, 100);
        ui.Frames();
        Assert.Equal(passes + 1, ui.System.LayoutPasses);
    }

    [Fact]
    public void Scale_and_turns_about_the_vertical_axis_shrink_around_the_pivot_down_the_tree()
    {
        using var ui = new UiFixture();
        var child = UiBuild.Node("child").At(Anchors.TopLeft, 0, 0).Size(50, 50);
        var parent = UiBuild.Node("parent").At(Anchors.TopLeft, 100, -100).Size(200, 100).With(child);
        ui.Canvas(parent);
        ui.Frames();
        parent.Get<RectTransform>().LocalScale = new Vec2(0.5f, 0.5f); // pivot (0,1): the top left corner stays
        Assert.Equal(new RectF(100, 100, 100, 50), Laid(parent));
        // The child shares the parent's top left corner, so its 50×50 halves to 25×25 without
        // moving.
        Assert.Equal(new RectF(100, 100, 25, 25), Laid(child));
        parent.Get<RectTransform>().LocalScale = Vec2.One;
        // With the pivot in its middle and an anchored position of zero, the child is centred on
        // the parent's corner at (100, 100) and spans 75 to 125 before the turn.
        child.Get<RectTransform>().Pivot = Vec2.Half;
        ui.Frames();
        // Turning about the vertical axis narrows only the width: 50 × 0.5 = 25, so the left edge
        // is 100 - 12.5 = 87.5 and the height stays 50.
        child.Get<RectTransform>().LocalEulerAngles = new System.Numerics.Vector3(0, 60, 0); // cos 60° = 0.5
        Assert.Equal(87.5f, Laid(child).X, 3); // centred on the pivot at the parent's corner
        Assert.Equal(25, Laid(child).Width, 3);
        Assert.Equal(50, Laid(child).Height, 3);
    }

    [Theory]
    // window, expected scale, expected offset: uniform scale with bars on the longer axis
    [InlineData(1920, 1080, 1, 0, 0)]
    [InlineData(1600, 900, 0.8333333f, 0, 0)]
    [InlineData(1920, 1200, 1, 0, 60)] // taller: bars top and bottom
    [InlineData(2560, 1080, 1, 320, 0)] // wider: bars left and right
    [InlineData(960, 1080, 0.5f, 0, 270)]
    public void Canvas_scales_uniformly_and_letterboxes(int w, int h, float scale, float ox, float oy)
    {
        // The smaller of the two window-to-reference ratios wins, and half the unused room becomes
        // the offset. For 2560×1080 the ratios are 1.33 and 1, so the scale is 1 and (2560 - 1920)
        // / 2 = 320.
        var (s, offset) = Canvas.Fit(new Vec2(1920, 1080), w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(ox, offset.X, 3);
        Assert.Equal(oy, offset.Y, 3);
    }

    [Fact]
    public void Canvas_follows_the_window_size_and_maps_points_back()
    {
        using var ui = new UiFixture(1920, 1200);
        var box = UiBuild.Node("box").At(Anchors.TopLeft, 0, 0).Size(100, 100);
        var canvas = ui.Canvas(box).Get<Canvas>();
        canvas.FixedAspect = true; // letterboxed: the reference size, centred
        ui.Frames();
        // The window is 120 taller than the 1080 reference, so the canvas origin lands 60 pixels
        // down at scale 1.
        Assert.Equal(new RectF(0, 60, 100, 100), canvas.CanvasToScreen(Laid(box)));
        // The new window has the reference aspect, so the bars vanish and only the scale of 0.5
        // remains: pixel (100, 50) maps back to (200, 100).
        ui.Renderer.Resize(960, 540);
        ui.Frames();
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Vec2(200, 100), canvas.ScreenToCanvas(new Vec2(100, 50)));
    }

    [Theory]
    // window, expected scale, expected canvas size in canvas units
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 720, 2 / 3f, 1920, 1080)]
    [InlineData(800, 900, 0.5893f, 1357.6f, 1527.3f)]   // between the width (0.42) and height (0.83) ratios: text stays readable
    [InlineData(3840, 1080, 1.4142f, 2715.3f, 763.7f)]
    [InlineData(640, 360, 1 / 3f, 1920, 1080)]          // never smaller than 1280×720 units: the window scales it down
    public void A_flexible_canvas_takes_the_window_aspect_without_bars(int w, int h, float scale, float cw, float ch)
    {
        using var ui = new UiFixture(w, h);
        var box = UiBuild.Node("box").Anchor(Anchors.Fill);
        var canvas = ui.Canvas(box).Get<Canvas>();
        ui.Frames();
        // The expected scales match the geometric mean of the width and height ratios. For 800×900
        // that is the root of 0.4167 × 0.8333, about 0.589, and dividing the window by it gives
        // 1357.6×1527.3 units.
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(cw, canvas.Size.X, 0);
        Assert.Equal(ch, canvas.Size.Y, 0);
        // a stretched child covers the whole window: no bars
        var screen = canvas.CanvasToScreen(Laid(box));
        Assert.Equal(0, screen.X, 2);
        Assert.Equal(0, screen.Y, 2);
        Assert.Equal(w, screen.Width, 1);
        Assert.Equal(h, screen.Height, 1);
    }

    /// <summary>
    /// These set the rectangle's own size, with no preferred size. A row that does not control its
    /// children keeps them, while a grid replaces them with its cell size.
    /// </summary>
    private static SceneObject[] Kids(params (float w, float h)[] sizes) =>
        [.. sizes.Select((s, i) => UiBuild.Node($"k{i}").Size(s.w, s.h))];

    [Theory]
    // alignment, reverse, expected x of each child (children keep their own sizes 50, 100, 30)
    [InlineData(TextAnchor.UpperLeft, false, new float[] { 10, 70, 180 })]
    [InlineData(TextAnchor.UpperCenter, false, new float[] { 145, 205, 315 })] // inner 470, content 200: 135 on each side
    [InlineData(TextAnchor.UpperRight, false, new float[] { 280, 340, 450 })]
    [InlineData(TextAnchor.UpperLeft, true, new float[] { 160, 50, 10 })]
    public void Horizontal_group_places_children_in_a_row(TextAnchor align, bool reverse, float[] xs)
    {
        using var ui = new UiFixture();
        // The inner width is 500 - 10 - 20 = 470 and the content is 180 plus two gaps, 200, which
        // leaves 270 to align. UpperRight therefore starts at 10 + 270 = 280. Reversed, the 30
        // wide child comes first at 10, then the 100 at 50 and the 50 at 160.
        var row = UiBuild.Node("row", new HorizontalLayoutGroup { Padding = new RectOffset(10, 20, 5, 5), Spacing = 10, ChildAlignment = align, ReverseArrangement = reverse })
            .At(Anchors.TopLeft, 0, 0).Size(500, 100).With(Kids((50, 40), (100, 60), (30, 20)));
        ui.Canvas(row);
        ui.Frames();
        for (var i = 0; i < 3; i++) Assert.Equal(xs[i], Laid(row.Child(i)).X, 3);
        // The children differ in height, yet all sit at the top padding because every alignment
        // tried is an upper one.
        Assert.All(row.Children, c => Assert.Equal(5, Laid(c).Y, 3));
    }

    [Theory]
    // available main size 400 - 2*10 spacing = 380; children pref 100 each (min 50), flexible as given
    [InlineData(400, new float[] { 0, 0, 0 }, false, new float[] { 100, 100, 100 })]
    [InlineData(400, new float[] { 1, 0, 0 }, false, new float[] { 180, 100, 100 })]
    [InlineData(400, new float[] { 1, 1, 2 }, false, new float[] { 120, 120, 140 })]
    [InlineData(400, new float[] { 0, 0, 0 }, true, new float[] { 126.6667f, 126.6667f, 126.6667f })]
    [InlineData(245, new float[] { 0, 0, 0 }, false, new float[] { 75, 75, 75 })] // shrinks between min and preferred
    [InlineData(100, new float[] { 0, 0, 0 }, false, new float[] { 50, 50, 50 })] // never below min
    public void Vertical_group_shares_height_by_preferred_and_flexible_sizes(float height, float[] flex, bool forceExpand, float[] expected)
    {
        using var ui = new UiFixture();
        // Flexible weights share only what is left above the preferred sizes: 380 - 300 = 80, so
        // weights 1, 1, 2 add 20, 20 and 40. When room is short, sizes slide from preferred
        // towards minimum: a height of 245 leaves 225, halfway between 150 and 300, so each child
        // gets 75.
        var kids = Enumerable.Range(0, 3).Select(i => UiBuild.Node($"k{i}").Layout(preferredHeight: 100, minHeight: 50, flexibleHeight: flex[i])).ToArray();
        var col = UiBuild.Node("col", new VerticalLayoutGroup { Spacing = 10, ChildControlHeight = true, ChildControlWidth = true, ChildForceExpandHeight = forceExpand, ChildForceExpandWidth = true })
            .At(Anchors.TopLeft, 0, 0).Size(300, height).With(kids);
        ui.Canvas(col);
        ui.Frames();
        float y = 0;
        for (var i = 0; i < 3; i++)
        {
            var r = Laid(col.Child(i));
            Assert.Equal(expected[i], r.Height, 2);
            // Each top is checked against the running sum of the heights and gaps above it. At
            // height 100 the children hold their minimum and run past the column's end, 170 in
            // all.
            Assert.Equal(y, r.Y, 2);
            Assert.Equal(300, r.Width, 2);
            y += r.Height + 10;
        }
    }

    [Theory]
    // children, constraint, count, expected (columns, rows)
    [InlineData(7, GridConstraint.FixedColumnCount, 3, 3, 3)]
    [InlineData(6, GridConstraint.FixedColumnCount, 3, 3, 2)]
    [InlineData(7, GridConstraint.FixedRowCount, 2, 4, 2)]
    [InlineData(10, GridConstraint.Flexible, 0, 4, 3)] // (450 - 10 + 10) / (100 + 10) → 4 columns
    [InlineData(0, GridConstraint.FixedColumnCount, 3, 0, 0)]
    public void Grid_counts_columns_and_rows(int n, GridConstraint constraint, int count, int cols, int rows)
    {
        var grid = new GridLayoutGroup { CellSize = new Vec2(100, 50), Spacing = new Vec2(10, 10), Constraint = constraint, Padding = new RectOffset(5, 5, 0, 0) };
        // The flexible case passes 0 and keeps the grid's own default count, which that mode is
        // not expected to use.
        if (count > 0) grid.ConstraintCount = count;
        // The counts come straight from the given width and height, with no scene or layout pass.
        // With a fixed row count the columns are derived instead: 7 children in 2 rows need 4.
        Assert.Equal((cols, rows), grid.Cells(n, 450, 300));
    }

    [Theory]
    // cell width, spacing, start axis: a cell with no extent yet must not give absurd counts
    [InlineData(0f, 0f, GridAxis.Horizontal)]
    [InlineData(-10f, 0f, GridAxis.Horizontal)]
    [InlineData(0f, 0f, GridAxis.Vertical)]
    [InlineData(0.00001f, 0f, GridAxis.Horizontal)]
    public void Flexible_grid_with_an_empty_cell_keeps_sane_counts(float cell, float spacing, GridAxis axis)
    {
        // A flexible count divides the room by cell plus spacing, which is zero or negative in
        // three of these cases. The tiny cell divides without trouble but would give about 45
        // million columns, far over the limit checked below.
        var grid = new GridLayoutGroup { CellSize = new Vec2(cell, cell), Spacing = new Vec2(spacing, spacing), StartAxis = axis };
        var (cols, rows) = grid.Cells(3, 450, 300);
        Assert.InRange(cols, 1, 1_000_000);
        Assert.InRange(rows, 1, 1_000_000);
        // Whatever limit is applied, there must still be a place for each of the three children.
        Assert.True(cols * rows >= 3);
    }

    [Fact]
    public void Grid_aligns_the_cells_in_use_when_fewer_children_than_columns()
    {
        using var ui = new UiFixture();
        // Three columns are allowed but only two are filled; alignment has to measure the filled
        // ones, or the pair would sit too far left.
        var grid = UiBuild.Node("grid", new GridLayoutGroup
        {
            CellSize = new Vec2(100, 50), Spacing = new Vec2(10, 0), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3,
            ChildAlignment = TextAnchor.MiddleCenter,
        }).At(Anchors.TopLeft, 0, 0).Size(400, 300).With(Kids((1, 1), (1, 1)));
        ui.Canvas(grid);
        ui.Frames();
        // two cells of 100 and a gap of 10 centred in 400: 95 on each side; one row centred in 300
        Assert.Equal(new RectF(95, 125, 100, 50), Laid(grid.Child(0)));
        Assert.Equal(new RectF(205, 125, 100, 50), Laid(grid.Child(1)));
    }

    [Fact]
    public void Grid_places_cells_row_by_row_with_alignment()
    {
        using var ui = new UiFixture();
        // The last row holds two children but starts at the same x as the full row: alignment
        // moves the block of cells as a whole, not each row. Its top is 8 + 50 + 20 = 78, and the
        // fifth child is one step of 110 along, at 150.
        var grid = UiBuild.Node("grid", new GridLayoutGroup
        {
            CellSize = new Vec2(100, 50), Spacing = new Vec2(10, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3,
            Padding = new RectOffset(5, 5, 8, 0), ChildAlignment = TextAnchor.UpperCenter,
        }).At(Anchors.TopLeft, 0, 0).Size(400, 300).With(Kids((1, 1), (1, 1), (1, 1), (1, 1), (1, 1)));
        ui.Canvas(grid);
        ui.Frames();
        // used width 3*100 + 2*10 = 320 in an inner width of 390: 35 on each side
        Assert.Equal(new RectF(40, 8, 100, 50), Laid(grid.Child(0)));
        Assert.Equal(new RectF(260, 8, 100, 50), Laid(grid.Child(2)));
        Assert.Equal(new RectF(40, 78, 100, 50), Laid(grid.Child(3)));
        Assert.Equal(new RectF(150, 78, 100, 50), Laid(grid.Child(4)));
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        using var ui = new UiFixture();
        var row = UiBuild.Node("row", new HorizontalLayoutGroup { Spacing = 10 }).At(Anchors.TopLeft, 0, 0).Size(500, 100)
            .With(Kids((50, 50), (60, 50), (70, 50)));
        row.Child(0).SetActive(false);
        // Layout is called without sizes just to have a LayoutElement to carry the flag.
        row.Child(1).Layout().Get<LayoutElement>().IgnoreLayout = true;
        ui.Canvas(row);
        ui.Frames();
        // Neither of the first two children leaves a gap behind, so the third starts at the row's
        // edge, not after two spacings.
        Assert.Equal(0, Laid(row.Child(2)).X);
        row.Child(0).SetActive(true);
        ui.Frames();
        // The reactivated child takes its 50 plus one gap of 10; the ignored child still counts
        // for nothing.
        Assert.Equal(60, Laid(row.Child(2)).X);
    }

    [Fact]
    public void Size_fitter_grows_a_list_with_its_items()
    {
        using var ui = new UiFixture();
        var list = Ui.ScrollList("list", true, 10, new RectOffset(0, 0, 4, 6),
            [.. Enumerable.Range(0, 5).Select(i => UiBuild.Node($"item{i}").Layout(preferredHeight: 80))]).At(Anchors.TopLeft, 0, 0).Size(400, 300);
        ui.Canvas(list);
        ui.Frames();
        var content = Ui.ContentOf(list);
        // The content height comes to 450, more than the 300 of the list around it: the fitter
        // follows the items, not the visible area.
        Assert.Equal(4 + 5 * 80 + 4 * 10 + 6, Laid(content).Height, 2);
        Assert.Equal(400, Laid(content.Child(3)).Width, 2);
        Assert.Equal(4 + 3 * 90, Laid(content.Child(3)).Y, 2);

        // Adding an item to the content after layout must be enough to trigger a new one; the
        // content then grows by one item and one gap, to 540.
        UiBuild.Node("extra").Layout(preferredHeight: 80).SetParent(content);
        ui.Frames();
        Assert.Equal(4 + 6 * 80 + 5 * 10 + 6, Laid(content).Height, 2);
    }

    [Fact]
    public void Label_wraps_and_ends_with_an_ellipsis_when_out_of_room()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("t", "one two three four five six seven eight nine ten", 20, wrap: true).At(Anchors.TopLeft, 0, 0).Size(120, 50);
        ui.Canvas(label);
        ui.Frames();
        var lines = label.Get<Label>().GetLines();
        Assert.Equal(2, lines.Count); // 20 + 24 fits in 50, a third line does not
        Assert.EndsWith("\u2026", lines[^1]);
        var face = label.Get<Label>().Font;
        // The small tolerance allows for float rounding in the summed glyph widths.
        Assert.All(lines, l => Assert.True(face.Measure(l, 20) <= 120.01f, l));

        var single = Ui.Text("s", "A very long title that does not fit", 20).At(Anchors.TopLeft, 0, -100).Size(100, 30);
        // The second label joins the canvas through the first one's parent, after the first layout
        // has already run.
        single.SetParent(label.Parent);
        ui.Frames();
        var line = Assert.Single(single.Get<Label>().GetLines());
        Assert.EndsWith("\u2026", line);
        // The renderer must have drawn the shortened line itself, so GetLines and the screen
        // agree.
        Assert.Contains(ui.Renderer.Texts, t => t == line);
    }

    [Theory]
    [InlineData(0f, TextOverflow.Ellipsis, new string[0])]
    [InlineData(0f, TextOverflow.Truncate, new string[0])]
    [InlineData(3f, TextOverflow.Ellipsis, new[] { "\u2026" })]
    [InlineData(0f, TextOverflow.Overflow, new[] { "A very long title" })]
    public void A_label_with_no_width_shows_nothing_unless_it_may_overflow(float width, TextOverflow overflow, string[] expected)
    {
        using var ui = new UiFixture();
        var label = Ui.Text("t", "A very long title", 20).At(Anchors.TopLeft, 0, 0).Size(width, 30);
        // Set before the label joins the canvas, so the first layout already uses it. No width
        // gives no lines, a width of 3 leaves just the ellipsis, and Overflow ignores the width.
        label.Get<Label>().Overflow = overflow;
        ui.Canvas(label);
        ui.Frames();
        Assert.Equal(expected, label.Get<Label>().GetLines());
        // Having no lines must also mean that no text reaches the renderer.
        Assert.Equal(expected.Length > 0, ui.Renderer.Texts.Any());
    }

    [Fact]
    public void A_wrapped_paragraph_never_ends_on_a_lone_short_word()
    {
        const string text = "Single-zero roulette at the royal table: straight-ups pay 35 to 1.";
        var orphans = 0;
        // Sweeping the width in small steps moves the break through many places in the sentence,
        // including those where plain filling would leave "1." alone.
        for (var width = 120f; width <= 800; width += 2)
        {
            var lines = TextLayout.Lines(text, Fonts.Regular, 20, width, true, TextOverflow.Overflow, 0, 24);
            // Joining with single spaces restores the text, so wrapping drops only the space at
            // each break and loses no word.
            Assert.Equal(text, string.Join(" ", lines));
            Assert.All(lines, l => Assert.True(Fonts.Regular.Measure(l, 20) <= width + 0.01f, $"width {width}: '{l}'"));
            if (lines.Count > 1 && lines[^1] == "1.") orphans++;
        }
        Assert.Equal(0, orphans);
        // a short paragraph on one line stays as it is
        Assert.Equal(["pay 35 to 1."], TextLayout.Lines("pay 35 to 1.", Fonts.Regular, 20, 800, true, TextOverflow.Overflow, 0, 24));
    }

    [Theory]
    [InlineData(true, TextOverflow.Ellipsis)]
    [InlineData(false, TextOverflow.Ellipsis)]
    [InlineData(false, TextOverflow.Truncate)]
    public void Cut_and_wrapped_lines_never_split_a_surrogate_pair(bool wrap, TextOverflow overflow)
    {
        // Each emoji takes two chars in a .NET string, so a cut made by char count could land
        // between its halves.
        const string text = "ab\U0001F600\U0001F600\U0001F600cd \U0001F600\U0001F600x";
        for (var width = 1f; width <= 200; width += 3)
        {
            var lines = TextLayout.Lines(text, Fonts.Regular, 20, width, wrap, overflow, 0, 24);
            foreach (var line in lines)
                for (var i = 0; i < line.Length; i++)
                {
                    var c = line[i];
                    // A high half must be followed by its low half, and the increment steps over
                    // that partner. A low half met on its own fails, since it is a surrogate but
                    // not a high one.
                    var ok = !char.IsSurrogate(c) || (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[++i]));
                    Assert.True(ok, $"width {width}: '{line}'");
                }
        }
    }

    [Fact]
    public void Text_changes_lay_out_again_only_where_the_text_size_is_read()
    {
        using var ui = new UiFixture();
        var fitted = Ui.Text("fitted", "12", 30).At(Anchors.TopLeft, 0, 0).Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        var plain = Ui.Text("plain", "12", 30).At(Anchors.TopLeft, 0, -100).Size(300, 40);
        ui.Canvas(fitted, plain);
        ui.Frames();
        // Both labels get the same text change below; only the one whose width is fitted to its
        // text should raise this count.
        var passes = ui.System.LayoutPasses;
        plain.Get<Label>().Text = "1,000,000";
        ui.Frames();
        Assert.Equal(passes, ui.System.LayoutPasses);

        var narrow = fitted.Get<RectTransform>().Width;
        fitted.Get<Label>().Text = "1,000,000";
        ui.Frames();
        Assert.Equal(passes + 1, ui.System.LayoutPasses);
        // Going from two characters to nine must widen the rectangle, not just the label's
        // preferred width.
        Assert.True(fitted.Get<RectTransform>().Width > narrow * 3);
        // The fitter rounds the preferred width up to a whole unit.
        Assert.Equal(MathF.Ceiling(fitted.Get<Label>().PreferredWidth), fitted.Get<RectTransform>().Width, 2);
    }

    [Fact]
    public void A_huge_unbroken_word_wraps_into_full_lines_and_a_huge_line_ellipsizes_to_the_width()
    {
        // Replies carry base64 images hundreds of kilobytes long; they lay out in one pass.
        var word = string.Concat(Enumerable.Repeat("QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVo", 6000));
        const float width = 400;
        var lines = TextLayout.Lines(word, Fonts.Regular, 20, width, wrap: true, TextOverflow.Overflow, 0, 24);
        // The word has no spaces, so breaks fall inside it and joining with nothing must restore
        // all 210,000 characters.
        Assert.Equal(word, string.Concat(lines));
        Assert.All(lines, l => Assert.True(Fonts.Regular.Measure(l, 20) <= width + 0.01f));
        // Each line but the last is full: one more wide letter would not fit. This rules out
        // breaking too early.
        Assert.All(lines[..^1], l => Assert.True(Fonts.Regular.Measure(l + "W", 20) > width));

        var cut = TextLayout.Lines(word, Fonts.Regular, 20, width, wrap: false, TextOverflow.Ellipsis, 0, 24).Single();
        Assert.EndsWith(TextLayout.EllipsisText, cut);
        Assert.True(Fonts.Regular.Measure(cut, 20) <= width + 0.01f);
        // Without its final ellipsis character, the cut line must be an unchanged start of the
        // word.
        Assert.StartsWith(cut[..^1], word);
    }
}
