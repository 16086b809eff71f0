/*
 * Checks how WebViewSurface passes UI input on to an IWebView and draws that view's texture.
 * RecordingWebView takes the browser's place and writes each forwarded call as a short string into
 * Sent. The constructor puts the surface and a button on one canvas, shows the view and runs
 * frames, so each test starts with a page on screen. A test then queues input, calls Drain and
 * compares the strings.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;

namespace Velmora.Engine.Tests.WebView;

/// <summary>Records what the surface forwards.</summary>
internal sealed class RecordingWebView : IWebView
{
    public List<string> Sent { get; } = [];
    public bool IsAvailable { get; set; } = true;
    public string? UnavailableReason => null;
    public string Url => "";
    public bool IsLoading => false;
    public bool IsShown { get; set; }
    public RectF Frame { get; set; }
    public Texture? Texture { get; set; }
    public bool ShowVerticalScrollBar { get; set; }
    public bool ShowHorizontalScrollBar { get; set; }
    public bool ZoomEnabled { get; set; }
    public bool BouncesEnabled { get; set; }
    public bool BackButtonEnabled { get; set; }
    public bool AllowAutoPlay { get; set; }
#pragma warning disable CS0067 // a recorder raises nothing
    public event Action<IWebView, WebViewMessage>? OnMessageReceived;
    public event Action<IWebView, string>? OnPageStarted;
    public event Action<IWebView, string>? OnPageFinished;
    public event Action<IWebView, string>? OnPageErrorReceived;
#pragma warning restore CS0067
    public void Load(string url) { }
    public void LoadHTMLString(string html, string baseUrl) { }
    /// <summary>
    /// Takes effect at once, whatever the fade and duration, so tests need not wait for a
    /// transition.
    /// </summary>
    public void Show(bool fade, WebViewTransitionEdge edge, float duration) => IsShown = true;
    public void Hide(bool fade, WebViewTransitionEdge edge, float duration) => IsShown = false;
    /// <summary>
    /// Coordinates are rounded to whole numbers and " held" is added only while the button is down,
    /// as in "Pressed 400,300 held".
    /// </summary>
    public void SendPointer(WebPointerKind kind, Vec2 point, bool held) => Sent.Add($"{kind} {point.X:0},{point.Y:0}{(held ? " held" : "")}");
    /// <summary>
    /// Keeps the vertical delta only; the point and the horizontal delta are not recorded.
    /// </summary>
    public void SendWheel(Vec2 point, Vec2 delta) => Sent.Add($"wheel {delta.Y:0}");
    public void SendKey(Key key, bool down) => Sent.Add($"key {key} {(down ? "down" : "up")}");
    public void SendText(string text) => Sent.Add("text " + text);
    public void Dispose() { }
}

public sealed class WebViewSurfaceTests : IDisposable
{
    private readonly UiFixture ui = new(1600, 900);
    /// <summary>
    /// The frame has the size of the UI, so window and page coordinates are the same numbers in
    /// these tests.
    /// </summary>
    private readonly RecordingWebView view = new() { Frame = new RectF(0, 0, 1600, 900) };
    private readonly SceneObject button;

    public WebViewSurfaceTests()
    {
        button = Ui.GoldButton("Close", "x").At(Anchors.BottomLeft, 20, 20).Pivot(0, 0).Size(200, 80);
        // The button comes after the page node and so lies over it, which the test on covered
        // clicks needs.
        ui.Canvas(UiBuild.Node("Page", new WebViewSurface { WebView = view }).Anchor(Anchors.Fill), button);
        view.Show(false, WebViewTransitionEdge.None, 0.4f);
        ui.Frames();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_click_on_the_page_reaches_it_at_page_coordinates()
    {
        ui.Input.Click(400, 300);
        ui.Drain();
        // Distinct removes repeated entries but keeps the order of first occurrence, so several
        // moves to the same point do not matter. The release carries no "held" because the button
        // is up by then.
        Assert.Equal(["Moved 400,300", "Pressed 400,300 held", "Released 400,300"], view.Sent.Distinct());
    }

    [Fact]
    public void A_drag_moves_with_the_button_held_and_ends_where_it_is_let_go()
    {
        // Two steps from x 100 to x 300 pass through x 200, which is the move looked for below.
        ui.Input.Drag(new Vec2(100, 100), new Vec2(300, 100), steps: 2);
        ui.Drain();
        Assert.Contains("Pressed 100,100 held", view.Sent);
        Assert.Contains(view.Sent, s => s.StartsWith("Moved 200,100 held", StringComparison.Ordinal));
        Assert.Equal("Released 300,100", view.Sent.Last(s => s.StartsWith("Released", StringComparison.Ordinal)));
    }

    [Fact]
    public void Controls_over_the_page_keep_their_clicks()
    {
        var clicks = 0;
        button.Get<Button>().OnClick.AddListener(() => clicks++);
        ui.Click(button);
        Assert.Equal(1, clicks);
        // Only presses are ruled out; the pointer may still send moves to the page on its way to
        // the button.
        Assert.DoesNotContain(view.Sent, s => s.StartsWith("Pressed", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_text_and_the_wheel_go_to_the_shown_page_only()
    {
        // The wheel call carries a point, so the pointer is first placed on the page.
        ui.Input.MoveTo(500, 500);
        ui.Input.Type("ab").Tap(Key.Backspace).Scroll(-1);
        ui.Drain();
        Assert.Contains("text ab", view.Sent);
        Assert.Contains("key Backspace down", view.Sent);
        // A scroll of -1 reaches the page as +100: the sign is turned and the step scaled by 100.
        Assert.Contains("wheel 100", view.Sent);

        view.Hide(false, WebViewTransitionEdge.None, 0.4f);
        // Cleared after hiding, so anything recorded from here on was sent to a hidden page.
        view.Sent.Clear();
        ui.Input.Click(400, 300).Type("c");
        ui.Drain();
        Assert.Empty(view.Sent);
    }

    [Fact]
    public void The_page_is_drawn_in_the_views_frame_while_shown()
    {
        var page = Texture.Solid(1600, 900, 10, 20, 30);
        view.Texture = page;
        view.Frame = new RectF(0, 0, 1600, 900);
        ui.Frames();
        // The draw is found by texture identity, so other draws in the frame do not count, and the
        // page must be drawn exactly once.
        var drawn = Assert.Single(ui.Renderer.LastFrame, c => ReferenceEquals(c.Texture, page));
        Assert.Equal(new RectF(0, 0, 1600, 900), drawn.Rect);
        view.Hide(false, WebViewTransitionEdge.None, 0.4f);
        ui.Frames();
        // The view still holds its texture here, so the missing draw is due to Hide alone.
        Assert.DoesNotContain(ui.Renderer.LastFrame, c => ReferenceEquals(c.Texture, page));
    }
}
