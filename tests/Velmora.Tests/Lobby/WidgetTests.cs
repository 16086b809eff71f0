/*
 * Builds small widget trees on a headless 1920 by 1080 screen and checks how the carousel, the
 * ticker, the fitted grid and the base64 image behave frame by frame. The test framework makes a
 * new instance for each test case, so the constructor gives each case its own app and UI system,
 * and Dispose ends the app. OnCanvas mounts a tree and steps one frame before a test reads or
 * drives it; MakeCarousel goes through it too. After that the tests advance time by calling
 * app.Step with seconds, so expected positions are plain speed times time.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Tests.Lobby;

/// <summary>The carousel, the ticker, the fitted grid and the base64 image on a bare canvas.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly AppFixture app = new();

    /// <summary>
    /// Runs before the test body, so the UI system is in place when the first canvas is added. The
    /// input source gets no script: the carousel tests pass their touches straight to
    /// Carousel.Touch.
    /// </summary>
    public WidgetTests() => UiSystem.Install(app.Host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Mounts the node under a new root canvas and steps one frame, so that layout has run when the
    /// caller goes on. Children meant for that first frame must be attached beforehand; one added
    /// later, such as the modal, needs another step.
    /// </summary>
    private SceneObject OnCanvas(SceneObject o)
    {
        app.Host.World.AddRoot(Ui.Canvas("Canvas", o));
        app.Step();
        return o;
    }

    /// <summary>
    /// Cards of 100 units with gaps of 20 put neighbouring slides 120 units apart, so slide n rests
    /// at -(n - 1) * 120: slide 3 at -240. The left pivot makes the strip's local X the position of
    /// its left edge.
    /// </summary>
    private (Carousel carousel, RectTransform strip) MakeCarousel(int cards)
    {
        var strip = Node("Strip", new HorizontalLayoutGroup { Spacing = 20, ChildControlWidth = true, ChildControlHeight = true },
            new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize }).Anchor(Anchors.LeftStretch).Pivot(0, 0.5f);
        for (var i = 0; i < cards; i++) strip.With(Node("Card" + i).Layout(preferredWidth: 100));
        var carousel = new Carousel { slideSpeed = 1000 };
        OnCanvas(Node("Carousel", carousel).At(Anchors.Left).Size(400, 200).Pivot(0, 0.5f).With(strip));
        return (carousel, strip.Rect());
    }

    [Fact]
    public void A_carousel_of_ten_cards_reaches_slide_eight_at_most_and_not_below_one()
    {
        var (carousel, _) = MakeCarousel(10);
        carousel.Prev();
        Assert.Equal(1, carousel.currentSlide);
        // Twelve calls are more than the seven that lead from slide 1 to slide 8, so the surplus
        // ones run into the limit.
        for (var i = 0; i < 12; i++) carousel.Next();
        Assert.Equal(8, carousel.currentSlide);
    }

    [Fact]
    public void The_strip_moves_toward_the_slide_by_its_speed_and_stops_on_it()
    {
        var (carousel, strip) = MakeCarousel(6);
        carousel.Next();
        carousel.Next();
        // At 1000 units a second, 0.1 s covers 100 of the 240 units to slide 3.
        app.Step(0.1f);
        Assert.True(carousel.isAnimating);
        Assert.Equal(-100, strip.LocalPosition.X, 0.5f);
        // The strip reaches -240 two frames into this loop. The other steps must leave it there;
        // unchecked movement would carry it to -600.
        for (var i = 0; i < 5; i++) app.Step(0.1f);
        Assert.Equal(-240, strip.LocalPosition.X, 0.01f);
        app.Step(0.1f);
        Assert.False(carousel.isAnimating);
    }

    /// <summary>
    /// The cases bracket the swipe threshold between 59 and 80 units: 59 to the left stays on slide
    /// 2, 80 to the left goes to 3, 80 to the right goes back to 1. The carousel is 400 wide at the
    /// left edge, so x = 300 starts on it and x = 900 does not, however far the touch then travels.
    /// </summary>
    [Theory]
    // start x, sideways travel, up-down travel, slide after (from slide 2)
    [InlineData(300f, 0f, 0f, 2)]
    [InlineData(300f, -2f, 0f, 2)] // a drift is not a swipe
    [InlineData(300f, -59f, 0f, 2)]
    [InlineData(300f, -80f, 0f, 3)]
    [InlineData(300f, 80f, 0f, 1)]
    [InlineData(300f, -80f, 120f, 2)] // mostly up or down: a scroll, not a swipe
    [InlineData(900f, -300f, 0f, 2)] // began elsewhere on the screen
    public void Only_a_touch_that_starts_on_it_and_travels_past_the_threshold_swipes(float startX, float dx, float dy, int slide)
    {
        var (carousel, _) = MakeCarousel(10);
        // Starting between the limits leaves room to swipe either way, so a wrong direction shows
        // in the result.
        carousel.currentSlide = 2;
        var start = new Vec2(startX, 500);
        carousel.Touch(new Touch(0, start, Vec2.Zero, TouchPhase.Began));
        // For dx = -80 the touch passes x = 260 here and ends at 220. Both events belong to one
        // swipe, which must move one slide, not two.
        carousel.Touch(new Touch(0, new Vec2(start.X + dx / 2, start.Y + dy / 2), Vec2.Zero, TouchPhase.Moved));
        carousel.Touch(new Touch(0, new Vec2(start.X + dx, start.Y + dy), Vec2.Zero, TouchPhase.Ended));
        Assert.Equal(slide, carousel.currentSlide);
    }

    [Fact]
    public void A_modal_over_the_carousel_keeps_its_swipes()
    {
        var (carousel, _) = MakeCarousel(10);
        // The overlay joins the canvas after the carousel and so lies over it; the step below lets
        // it take its place before the touch begins.
        carousel.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.With(Ui.Overlay("Modal"));
        app.Step();
        carousel.Touch(new Touch(0, new Vec2(300, 500), Vec2.Zero, TouchPhase.Began));
        // 150 units to the left is well past the threshold, so without the modal this swipe would
        // lead to slide 2.
        carousel.Touch(new Touch(0, new Vec2(150, 500), Vec2.Zero, TouchPhase.Ended));
        Assert.Equal(1, carousel.currentSlide);
    }

    [Fact]
    public void A_ticker_crosses_its_width_in_the_item_duration_and_starts_the_next_item_without_a_gap()
    {
        var template = new Prefab("Item", () =>
            Node("Item", new Label { FontSize = 20 }, new TickerItem()).Anchor(Anchors.Right).Size(150, 40).Pivot(0, 0.5f));
        // The speed follows from width and duration: 900 units in 3 s make 300 a second. The fixed
        // seed keeps the random picks repeatable.
        var ticker = new Ticker { tickerItemTemplate = template, ItemDuration = 3, fillerItems = ["first", "second"], random = new Random(1) };
        OnCanvas(Node("Ticker", ticker).At(Anchors.Center).Size(900, 40));
        Assert.Equal(900, ticker.width);
        Assert.Equal(300, ticker.pixelsPerSecond);
        var first = ticker.currentItem!;
        // The ticker appends two blanks to the text it is given.
        Assert.Equal("first  ", first.GetComponent<Label>()!.Text);

        app.Step(0.25f);
        app.Step(0.25f);
        // 150 units wide: after half a second it has moved its own width and the next one begins
        app.Step(0f);
        Assert.NotSame(first, ticker.currentItem);
        // X runs from the line's right edge to the item's left edge, so -150 means the item has
        // just come fully into view.
        Assert.Equal(-150, first.GetXPosition(), 0.5f);

        // once it has left the line it is parked: not drawn, not moving, kept for its text's next turn
        for (var i = 0; i < 14; i++) app.Step(0.25f);
        // The loop adds 3.5 s to the first half second. The item needs only (900 + 150) / 300 =
        // 3.5 s from its start until its right end has left the line.
        Assert.False(first.Running);
        Assert.False(first.GetComponent<Label>()!.IsActiveAndEnabled);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_running_ticker_reuses_one_item_per_text_and_never_shows_a_text_twice_at_once()
    {
        var template = new Prefab("Item", () =>
            Node("Item", new Label { FontSize = 20 }, new TickerItem()).Anchor(Anchors.Right).Size(150, 40).Pivot(0, 0.5f));
        // An item stays on the line for 3.5 s and a new one starts every 0.5 s, so about seven run
        // at once. Eight texts leave a parked one to pick for the next turn; fewer could force a
        // repeat.
        string[] texts = ["one", "two", "three", "four", "five", "six", "seven", "eight"];
        var ticker = new Ticker { tickerItemTemplate = template, ItemDuration = 3, fillerItems = texts, random = new Random(7) };
        OnCanvas(Node("Ticker", ticker).At(Anchors.Center).Size(900, 40));
        app.Step(0.05f);

        var made = ticker.Items.ToArray();
        // There is one item per text from the beginning, in the order of the texts. Later turns
        // choose among these, which is why the same array can be compared with the ticker's items
        // at the end.
        Assert.Equal(texts.Select(t => t + "  "), made.Select(i => i.GetComponent<Label>()!.Text));
        Assert.Single(made, i => i.Running);

        var shown = new HashSet<int>();
        for (var i = 0; i < 600; i++)
        {
            app.Step(0.05f);
            shown.Add(ticker.currentItem!.TextIndex);
            var onLine = made.Where(m => m.Running).Select(m => m.TextIndex).ToArray();
            Assert.Equal(onLine.Length, onLine.Distinct().Count());
            Assert.All(made.Where(m => !m.Running), m => Assert.False(m.GetComponent<Label>()!.IsActiveAndEnabled));
        }
        // 30 s at 300 px/s with 150 px items: about 60 turns, every text had several, no item was added or lost
        Assert.Equal(texts.Length, shown.Count);
        Assert.Equal(made, ticker.Items);
        Assert.All(made, m => Assert.False(m.IsDestroyed));
    }

    [Fact]
    public void A_parked_ticker_text_has_its_lines_ready_so_its_first_turn_draws_without_allocating()
    {
        var template = new Prefab("Item", () =>
            Node("Item", new Label { FontSize = 20 }, new TickerItem()).Anchor(Anchors.Right).Size(150, 40).Pivot(0, 0.5f));
        string[] texts = ["one", "two", "three"];
        var ticker = new Ticker { tickerItemTemplate = template, ItemDuration = 3, fillerItems = texts, random = new Random(3) };
        // the line clips what lies past its edges, as in the lobby: parked items are never drawn
        OnCanvas(Node("Ticker", ticker, new RectMask()).At(Anchors.Center).Size(900, 40));
        app.Step(0.05f);
        app.Step(0.05f);
        var parked = ticker.Items.Where(i => !i.Running).ToArray();
        // Without this check the loop below would pass even if nothing were parked.
        Assert.NotEmpty(parked);
        foreach (var item in parked)
        {
            var label = item.GetComponent<Label>()!;
            // The counter belongs to the current thread, so work on other threads does not disturb
            // it. The label is fetched before the first reading, and the second is taken before
            // Assert.Equal itself runs, so only GetLines is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var lines = label.GetLines();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal([label.Text], lines);
        }
    }

    /// <summary>
    /// Seven cells in three columns need 7 / 3 rounded up, 3 rows; seven cells in two rows need 7 /
    /// 2 rounded up, 4 columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 4, 2)]
    public void The_fitted_grid_divides_its_rectangle_among_the_cells(GridConstraint constraint, int count, int children, int columns, int rows)
    {
        var grid = new GridLayoutGroup { Constraint = constraint, ConstraintCount = count, Spacing = new Vec2(10, 20), Padding = new RectOffset(5, 15, 8, 12) };
        var fit = new GridLayoutFitChildren();
        var o = Node("Grid", grid, fit).At(Anchors.Center).Size(1000, 600);
        for (var i = 0; i < children; i++) o.With(Node("Cell" + i));
        OnCanvas(o);
        fit.UpdateLayout();
        // One spacing is taken off per column and per row, not per gap between cells. The first
        // case gives (1000 - 20 - 30) / 3 = 316.67 by (600 - 20 - 60) / 3 = 173.33, the second 235
        // by 270.
        Assert.Equal((1000 - 5 - 15 - 10f * columns) / columns, grid.CellSize.X, 0.01f);
        Assert.Equal((600 - 8 - 12 - 20f * rows) / rows, grid.CellSize.Y, 0.01f);
    }

    [Fact]
    public void A_grid_without_children_keeps_its_cell_size()
    {
        var grid = new GridLayoutGroup { Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3, CellSize = new Vec2(50, 60) };
        var fit = new GridLayoutFitChildren();
        OnCanvas(Node("Grid", grid, fit).At(Anchors.Center).Size(1000, 600));
        // No children means no rows to divide the height by, so the size set above has to survive
        // the call.
        fit.UpdateLayout();
        Assert.Equal(new Vec2(50, 60), grid.CellSize);
    }

    [Fact]
    public void Base64_text_becomes_the_image_and_bad_text_leaves_it()
    {
        var good = Node("Good", new Image(), new BaseToImage { base64 = Velmora.Tests.SignIn.SignInFixture.PngBase64 });
        // This is not valid base64: without its blanks the text has ten characters, which is no
        // multiple of four.
        var bad = Node("Bad", new Image(), new BaseToImage { base64 = "not an image" });
        OnCanvas(Node("Both").With(good, bad));
        app.Step();
        Assert.Equal(1, good.Get<Image>().Sprite!.Texture.Width);
        Assert.Equal(new Vec2(0.5f, 0.5f), good.Get<Image>().Sprite!.Pivot);
        Assert.Null(bad.Get<Image>().Sprite);
    }
}
