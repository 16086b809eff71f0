/*
 * Queues scripted pointer and key edges through the UI fixture, then steps frames and reads the
 * static Input state, the click log or a field's text to see what arrived. A burst hands over
 * several edges at once, and the queue gives them out over successive frames. Draining or stepping
 * must therefore come before the final checks.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Presses and releases that arrive together between two frames each reach a frame.</summary>
public class InputQueueTests
{
    private static readonly InputEdge Down = new(InputEdgeKind.PointerDown);
    private static readonly InputEdge Up = new(InputEdgeKind.PointerUp);

    /// <summary>
    /// Frames runs before the return so the button has a laid-out rectangle for Center to aim at.
    /// The list fills from the button's callback, and the caller has to dispose the fixture.
    /// </summary>
    private static (UiFixture ui, SceneObject button, List<string> clicks) ButtonScene()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = Ui.GoldButton("play", "Play", () => clicks.Add("play")).At(Anchors.TopLeft, 100, -100).Size(300, 100);
        ui.Canvas(button);
        ui.Frames();
        return (ui, button, clicks);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_one_click()
    {
        var (ui, button, clicks) = ButtonScene();
        using var _ = ui;
        var p = ui.Center(button);
        ui.Input.Frame(f => f.MoveTo(p.X, p.Y).Down().Up());
        ui.Drain();
        Assert.Equal(["play"], clicks);
        Assert.False(Input.PointerHeld);

        // the same reported in order by a device that lists its edges
        ui.Input.Burst(p, Down, Up);
        ui.Drain();
        Assert.Equal(["play", "play"], clicks);
    }

    [Fact]
    public void Two_taps_between_two_frames_are_two_clicks_in_successive_frames()
    {
        var (ui, button, clicks) = ButtonScene();
        using var _ = ui;
        ui.Input.Burst(ui.Center(button), Down, Up, Down, Up);
        var seen = new List<(bool pressed, bool released)>();
        for (var i = 0; i < 5; i++)
        {
            ui.Host.Step();
            seen.Add((Input.PointerPressed, Input.PointerReleased));
        }
        // Four edges take four frames, so pressed and released are never both true. The fifth step
        // shows that nothing is repeated once the queue is empty.
        Assert.Equal([(true, false), (false, true), (true, false), (false, true), (false, false)], seen);
        Assert.Equal(["play", "play"], clicks);
        Assert.Equal(0, Input.PendingEdges);
    }

    [Theory]
    // edges reported together, then the text the field shows once every edge was delivered
    [InlineData("KeyDown:Backspace KeyUp:Backspace", "hell")]
    [InlineData("KeyDown:Backspace KeyUp:Backspace KeyDown:Backspace KeyUp:Backspace", "hel")]
    [InlineData("KeyDown:Left KeyUp:Left KeyDown:Backspace KeyUp:Backspace", "helo")]
    public void Quick_key_presses_are_never_lost(string edges, string expected)
    {
        using var ui = new UiFixture();
        var o = Ui.Input("field", "Placeholder").At(Anchors.TopLeft, 100, -100).Size(600, 76);
        ui.Canvas(o);
        var field = o.Get<InputField>();
        field.SetTextWithoutNotify("hello");
        ui.Frames();
        field.Select();
        // The caret starts after the last letter: Left moves it to 4, and Backspace then removes
        // the second l, giving "helo".
        field.CaretPosition = 5;

        // "KeyDown:Left" splits into an edge kind and a key; Enum.Parse throws on a misspelt name,
        // so bad test data fails loudly.
        var list = edges.Split(' ').Select(e => e.Split(':')).Select(p => new InputEdge(Enum.Parse<InputEdgeKind>(p[0]), Enum.Parse<Key>(p[1]))).ToArray();
        ui.Input.Burst(new Vec2(-1, -1), list);
        ui.Drain();
        while (Input.PendingEdges > 0) ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_key_down_and_up_in_one_frame_goes_down_in_that_frame_and_up_in_the_next()
    {
        using var ui = new UiFixture();
        // Both edges are scripted for one frame, yet they take two steps to show; the third step
        // proves the key is not left held.
        ui.Input.Frame(f => f.KeyDown(Key.Escape).KeyUp(Key.Escape));
        ui.Host.Step();
        Assert.True(Input.BackKeyDown);
        Assert.False(Input.GetKeyUp(Key.Escape));
        ui.Host.Step();
        Assert.False(Input.BackKeyDown);
        Assert.True(Input.GetKeyUp(Key.Escape));
        ui.Host.Step();
        Assert.False(Input.GetKey(Key.Escape));
    }
}
