/*
 * Checks that an active modal keeps the pointer, the keyboard and the selection away from what
 * lies beneath it. Each test logs button clicks by name, shows or hides modals while input is
 * sent, and compares the log, the field text and the selected object. Later children of the canvas
 * lie on top, so the order passed to Canvas decides which modal is the top one.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ModalOverlayTests
{
    /// <summary>
    /// Buttons share one height on the canvas, so a test that shows two at once passes x to keep
    /// them apart.
    /// </summary>
    private static SceneObject CountingButton(string name, List<string> log, float x = 100) =>
        Ui.GoldButton(name, name, () => log.Add(name)).At(Anchors.TopLeft, x, -100).Size(300, 100);

    [Fact]
    public void Enter_held_or_pressed_again_never_reaches_the_selected_control_under_a_modal()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var claim = CountingButton("claim", log);
        var loader = Ui.Overlay("Loader").Hidden();
        claim.Get<Button>().OnClick.AddListener(() => loader.SetActive(true));
        ui.Canvas(claim, loader);
        ui.Frames();

        ui.Click(claim); // selects the button and shows the loader
        Assert.True(loader.ActiveSelf);
        // Enter held for ten frames (down, repeats), then pressed twice more
        ui.Input.Frame(f => f.KeyDown(Key.Enter));
        for (var i = 0; i < 10; i++) ui.Input.Frame(f => f.KeyDown(Key.Enter));
        ui.Input.Frame(f => f.KeyUp(Key.Enter)).Tap(Key.Enter).Tap(Key.KeypadEnter);
        ui.Drain();

        Assert.Equal(["claim"], log);
        // Showing the modal drops the selection, which is why the button is selected again below
        // before Enter can work.
        Assert.Null(ui.Events.CurrentSelected);

        // with the loader gone the keys work again
        loader.SetActive(false);
        claim.Get<Button>().Select();
        ui.Input.Tap(Key.Enter);
        ui.Drain();
        Assert.Equal(["claim", "claim"], log);
    }

    [Fact]
    public void A_modal_without_a_dimmer_still_takes_the_pointer_the_wheel_and_typing_from_what_lies_under_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var below = CountingButton("below", log);
        var field = Ui.Input("Field", "type here").At(Anchors.TopLeft, 600, -100).Size(400, 80);
        var inside = CountingButton("inside", log, x: 1200);
        // a modal whose own graphic takes no touches: the marker alone blocks
        var modal = UiBuild.Node("Modal", new ModalOverlay()).Anchor(Anchors.Fill).With(inside).Hidden();
        ui.Canvas(below, field, modal);
        ui.Frames();
        ui.Click(field);
        ui.Input.Type("ab");
        ui.Drain();
        Assert.Equal("ab", field.Get<InputField>().Text);

        modal.SetActive(true);
        // A frame runs with the modal active before any typing, while the field still has the
        // focus from the earlier click.
        ui.Frames();
        ui.Input.Type("cd").Tap(Key.Backspace);
        ui.Drain();
        ui.Click(below);
        ui.Click(field);
        ui.Input.Type("ef");
        ui.Drain();
        ui.Click(inside);

        Assert.Equal("ab", field.Get<InputField>().Text);
        Assert.Equal(["inside"], log);
        // The last click leaves the pointer over the inner button, whose nearest modal ancestor
        // must be this one. If nothing were hovered the chain would give null and the check would
        // fail.
        Assert.Same(modal, ui.Events.HoveredObject?.GetComponentInParent<ModalOverlay>()?.SceneObject);
    }

    [Fact]
    public void Tab_moves_only_between_the_top_modals_fields_and_only_the_top_modal_takes_presses()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var underField = Ui.Input("Under", "under").At(Anchors.TopLeft, 100, -300).Size(400, 80);
        var first = Ui.Overlay("First", CountingButton("first", log));
        var secondField = Ui.Input("SecondField", "second").At(Anchors.TopLeft, 900, -300).Size(400, 80);
        var second = Ui.Overlay("Second", secondField, CountingButton("second", log, x: 900));
        ui.Canvas(underField, first, second);
        ui.Frames();

        // The top modal holds a single field, so the second Tab has to come back to it; reaching
        // any other field would show up as a different selection.
        ui.Input.Tap(Key.Tab).Tap(Key.Tab);
        ui.Drain();
        Assert.Same(secondField, ui.Events.CurrentSelected);
        ui.Click(first.Child(0)); // lies under the second modal
        Assert.Empty(log);

        second.SetActive(false);
        ui.Frames();
        ui.Click(first.Child(0));
        Assert.Equal(["first"], log);
        // Hiding the second modal makes the first one the top: the field outside it stays blocked,
        // while its own button is free again.
        Assert.True(EventSystem.IsInputBlocked(underField));
        Assert.False(EventSystem.IsInputBlocked(first.Child(0)));
    }
}
