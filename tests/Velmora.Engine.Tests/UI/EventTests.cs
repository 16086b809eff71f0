/*
 * Exercises event handling from simulated input to visible result: who receives a press, what gets
 * selected, what scrolls and which cursor shows. A test puts controls on a canvas in its own
 * UiFixture and runs frames, so that positions exist before any pointer aims at them. It then
 * clicks through the fixture or queues input on ui.Input and lets Drain play it out. Results are
 * read from a log filled by button callbacks, from ui.Events, or from the controls themselves.
 * Tests of states that last a single frame call Host.Step instead and sample after each step.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Every button made here has the same place and size, so two of them overlap completely and
    /// the log tells which one took a press at that spot.
    /// </summary>
    private static SceneObject CountingButton(string name, List<string> log) =>
        Ui.GoldButton(name, name, () => log.Add(name)).At(Anchors.TopLeft, 100, -100).Size(300, 100);

    [Fact]
    public void Press_goes_to_the_top_most_control()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var below = CountingButton("below", log);
        var above = CountingButton("above", log);
        ui.Canvas(below, above);
        ui.Frames();
        // The click aims at the place of the given object, not at the object itself; whatever is
        // on top there receives it.
        ui.Click(above);
        Assert.Equal(["above"], log);

        above.SetAsFirstSibling(); // now drawn first, so under the other
        ui.Frames();
        // The target is the same as before, yet "below" is logged, because sibling order decides
        // between controls of one canvas.
        ui.Click(above);
        Assert.Equal(["above", "below"], log);
    }

    [Fact]
    public void Later_canvases_and_higher_sorting_orders_are_on_top()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        // The first canvas is kept in a variable so that its sorting order can be raised later.
        var a = ui.Canvas(CountingButton("first", log));
        ui.Canvas(CountingButton("second", log));
        ui.Frames();
        // The press is aimed at the first button, but with sorting orders left alone the canvas
        // added later lies over it.
        ui.Click(a.Child(0));
        Assert.Equal(["second"], log);
        // An explicit higher order beats creation order; the new order is in force after the next
        // frames.
        a.Get<Canvas>().SortingOrder = 5;
        ui.Frames();
        ui.Click(a.Child(0));
        Assert.Equal(["second", "first"], log);
    }

    [Theory]
    // what covers the button: the press reaches it or not
    [InlineData("nothing", true)]
    [InlineData("overlay", false)] // a full-screen image takes every touch
    [InlineData("hidden overlay", true)] // inactive parent: neither drawn nor hit
    [InlineData("overlay in group that does not block", true)]
    [InlineData("overlay label", true)] // labels are not raycast targets by default
    public void Covering_objects_block_or_pass_touches(string cover, bool reaches)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = CountingButton("b", log);
        var canvas = ui.Canvas(button);
        // "nothing" matches no case and leaves the button bare. Every other case adds its cover to
        // the canvas after the button, so it is a later sibling and lies on top.
        switch (cover)
        {
            case "overlay": Ui.Overlay().SetParent(canvas); break;
            // The parent fills the canvas, so only its hidden state can explain why the press gets
            // through.
            case "hidden overlay": UiBuild.Node("parent").Anchor(Anchors.Fill).Hidden().With(Ui.Overlay()).SetParent(canvas); break;
            case "overlay in group that does not block":
                // BlocksRaycasts is set on the parent while the image is its child, so the flag
                // has to be inherited for the button to be reached.
                UiBuild.Node("group", new CanvasGroup { BlocksRaycasts = false }).Anchor(Anchors.Fill).With(Ui.Overlay()).SetParent(canvas);
                break;
            case "overlay label": Ui.Text("t", "over everything", 40).Anchor(Anchors.Fill).SetParent(canvas); break;
        }
        ui.Frames();
        ui.Click(button);
        Assert.Equal(reaches ? ["b"] : [], log);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // group not interactable: the button takes the touch but does nothing
    [InlineData(true, false, false)] // button itself not interactable
    public void Canvas_groups_and_interactable_flags_decide_whether_a_press_acts(bool groupInteractable, bool buttonInteractable, bool clicked)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var under = CountingButton("under", log);
        var button = CountingButton("b", log);
        button.Get<Button>().Interactable = buttonInteractable;
        // The plain "inner" node between group and button makes sure the group's flag reaches
        // descendants further down than direct children.
        var panel = UiBuild.Node("panel", new CanvasGroup { Interactable = groupInteractable }).Anchor(Anchors.Fill).With(UiBuild.Node("inner").Anchor(Anchors.Fill).With(button));
        ui.Canvas(under, panel);
        ui.Frames();
        ui.Click(button);
        Assert.Equal(clicked ? ["b"] : [], log); // never falls through to the control underneath
        // The state has to read Disabled for both causes: in the second row the button's own
        // Interactable is still true and only the group turns it off.
        Assert.Equal(!clicked, button.Get<Button>().CurrentState == SelectionState.Disabled);
    }

    /// <summary>Ten 100-high buttons in a 400×250 scroll list at the top left, laid out; a click logs "item{i}".</summary>
    private static SceneObject TenItemList(UiFixture ui, List<string> log)
    {
        // With 100-high items and no spacing, item i covers y from i*100 to (i+1)*100. The content
        // is 1000 high in a 250-high view, so there is plenty to scroll.
        var items = Enumerable.Range(0, 10).Select(i => Ui.GoldButton($"item{i}", $"{i}", () => log.Add($"item{i}")).Layout(preferredHeight: 100)).ToArray();
        var list = Ui.ScrollList("list", true, 0, null, items).At(Anchors.TopLeft, 0, 0).Size(400, 250);
        ui.Canvas(list);
        // Layout has to run before the list is returned, as callers click at fixed coordinates
        // that rely on the item positions.
        ui.Frames();
        return list;
    }

    [Fact]
    public void Scroll_view_clips_touches_to_its_viewport()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var list = TenItemList(ui, log);
        // item 3 lies at y 300..400: outside the 250-high viewport
        ui.Input.Click(200, 350);
        ui.Drain();
        Assert.Empty(log);
        // y 150 lies in item 1 (100..200) and inside the viewport. This shows that the empty log
        // above came from clipping and not from a list that ignores clicks.
        ui.Input.Click(200, 150);
        ui.Drain();
        Assert.Equal(["item1"], log);
        // drawn commands respect the clip too: nothing of item 5 and later is drawn
        Assert.DoesNotContain(ui.Renderer.Texts, t => t == "5");
        // Item 2 covers 200..300 and is cut at 250; a partly visible item must still be drawn.
        Assert.Contains(ui.Renderer.Texts, t => t == "2");
    }

    [Fact]
    public void Dragging_a_list_does_not_click_the_item_under_the_finger()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var list = TenItemList(ui, log);
        // The finger goes up 100 in four steps and is released while still over the list, where a
        // plain press would have clicked an item.
        ui.Input.Drag(new Vec2(200, 200), new Vec2(200, 100), steps: 4);
        ui.Drain();
        Assert.Empty(log);
        // Moving up increases Y. Asking for more than half of the finger's travel keeps the test
        // free of the exact scroll distance.
        Assert.True(Ui.ContentOf(list).Get<RectTransform>().AnchoredPosition.Y > 50);
    }

    [Fact]
    public void Selected_control_follows_presses_and_clears_on_empty_space()
    {
        using var ui = new UiFixture();
        var field = Ui.Input("field", "name").At(Anchors.TopLeft, 100, -100);
        var button = Ui.GoldButton("button", "Go").At(Anchors.TopLeft, 100, -300);
        ui.Canvas(Ui.Background(), field, button);
        ui.Frames();
        Assert.Null(ui.Events.CurrentSelected);
        ui.Click(field);
        Assert.Same(field, ui.Events.CurrentSelected);
        Assert.True(field.Get<InputField>().IsFocused);
        ui.Click(button);
        Assert.Same(button, ui.Events.CurrentSelected);
        Assert.False(field.Get<InputField>().IsFocused);
        // This point is away from both controls. The background on the canvas must not keep the
        // old selection alive or become selected.
        ui.Input.Click(1800, 1000);
        ui.Drain();
        Assert.Null(ui.Events.CurrentSelected);
    }

    [Fact]
    public void Tab_moves_between_shown_input_fields_in_order_and_wraps()
    {
        using var ui = new UiFixture();
        var a = Ui.Input("a", "a").At(Anchors.TopLeft, 0, 0);
        var hidden = Ui.Input("hidden", "h").At(Anchors.TopLeft, 0, -100).Hidden();
        var b = Ui.Input("b", "b").At(Anchors.TopLeft, 0, -200);
        // Unlike the hidden field this one is drawn, so it checks that Tab also skips fields that
        // cannot be edited.
        var disabled = Ui.Input("disabled", "d").At(Anchors.TopLeft, 0, -300).Set<InputField>(f => f.Interactable = false);
        var c = Ui.Input("c", "c").At(Anchors.TopLeft, 0, -400);
        ui.Canvas(a, hidden, b, disabled, c);
        ui.Frames();
        var seen = new List<string>();
        // Three fields are eligible, so four taps are needed to see the wrap: with nothing
        // selected the first goes to a, then b, c and a again.
        for (var i = 0; i < 4; i++)
        {
            ui.Input.Tap(Key.Tab);
            ui.Drain();
            // A Tab that leaves nothing selected fails here with a null reference, before the
            // lists are compared.
            seen.Add(ui.Events.CurrentSelected!.Name);
        }
        Assert.Equal(["a", "b", "c", "a"], seen);
        // The loop ended on a, the first field, so going backwards has to wrap to the last
        // eligible one, c.
        ui.Input.Tap(Key.Tab, Key.LeftShift);
        ui.Drain();
        Assert.Same(c, ui.Events.CurrentSelected);
    }

    [Fact]
    public void Enter_submits_the_selected_button_and_the_field()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var field = Ui.Input("field", "name").At(Anchors.TopLeft, 100, -100);
        field.Get<InputField>().OnSubmit.AddListener(t => log.Add("submit " + t));
        field.Get<InputField>().OnEndEdit.AddListener(t => log.Add("end " + t));
        var button = Ui.GoldButton("button", "Go", () => log.Add("click")).At(Anchors.TopLeft, 100, -300);
        ui.Canvas(field, button);
        ui.Frames();
        ui.Click(field);
        // The text is queued before Enter, so both events must already carry the complete "Ada".
        ui.Input.Type("Ada").Tap(Key.Enter);
        ui.Drain();
        Assert.Equal(["submit Ada", "end Ada"], log);
        // Submitting the field also gives up the selection, which is why the button is selected
        // explicitly before the next Enter.
        Assert.Null(ui.Events.CurrentSelected);
        button.Get<Button>().Select();
        ui.Input.Tap(Key.Enter);
        ui.Drain();
        // Only the last entry matters here; the two field events are still in the log before it.
        Assert.Equal("click", log[^1]);
    }

    [Fact]
    public void Touches_report_began_moved_stationary_and_ended()
    {
        using var ui = new UiFixture();
        var phases = new List<TouchPhase>();
        ui.Canvas();
        // Each chained call takes a frame of its own, so the four calls give one touch phase each.
        ui.Input.Press(10, 10).MoveTo(30, 10).Idle().Release(30, 10);
        // There is one step more than there are inputs. A step without a touch adds nothing, while
        // a touch that outlived its release would add a fifth phase. Drain would run past the
        // single-frame phases.
        for (var i = 0; i < 5; i++)
        {
            ui.Host.Step();
            if (Engine.Input.TouchCount > 0) phases.Add(Engine.Input.GetTouch(0).Phase);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
    }

    [Fact]
    public void Key_down_is_true_only_in_the_frame_it_went_down()
    {
        using var ui = new UiFixture();
        var downs = new List<bool>();
        // The second KeyDown comes without a KeyUp in between, as when a key repeats. It must not
        // count as a new press, so frame two reads false.
        ui.Input.Frame(f => f.KeyDown(Key.Escape)).Frame(f => f.KeyDown(Key.Escape)).Frame(f => f.KeyUp(Key.Escape));
        for (var i = 0; i < 3; i++)
        {
            ui.Host.Step();
            // Escape is what was pressed, so this also checks that it is reported as the back key.
            downs.Add(Engine.Input.BackKeyDown);
        }
        Assert.Equal([true, false, false], downs);
    }

    [Fact]
    public void A_vertical_drag_over_a_horizontal_row_scrolls_the_list_around_it()
    {
        using var ui = new UiFixture();
        // Eight cells of 200 are 1600 wide in a list of 600, so the row really can scroll
        // sideways; a row that fits would prove nothing.
        var row = Ui.ScrollList("row", vertical: false, 10, null, [.. Enumerable.Range(0, 8).Select(i => UiBuild.Node($"c{i}", new Image()).Layout(preferredWidth: 200))])
            .Layout(preferredHeight: 200);
        // The row and six more entries of 200 are 1400 high in a 500-high view, which leaves the
        // outer list room to scroll too.
        var list = Ui.ScrollList("list", true, 10, null, [row, .. Enumerable.Range(0, 6).Select(i => UiBuild.Node($"r{i}", new Image()).Layout(preferredHeight: 200))])
            .At(Anchors.TopLeft, 0, 0).Size(600, 500);
        ui.Canvas(list);
        ui.Frames();
        var rowContent = Ui.ContentOf(row).Get<RectTransform>();
        var listContent = Ui.ContentOf(list).Get<RectTransform>();

        ui.Input.Drag(new Vec2(300, 150), new Vec2(300, 50), steps: 4); // up, over the row
        ui.Drain();
        Assert.True(listContent.AnchoredPosition.Y > 50, $"list moved {listContent.AnchoredPosition.Y}");
        // Exactly zero: the inner row must hand over the whole vertical drag and not take a share
        // of it.
        Assert.Equal(0, rowContent.AnchoredPosition.X);

        // Scrolls back to the top and ends any leftover motion. Otherwise the row might not lie
        // under y 100, where the second drag starts.
        list.Get<ScrollRect>().VerticalNormalizedPosition = 1;
        list.Get<ScrollRect>().StopMovement();
        ui.Frames();
        ui.Input.Drag(new Vec2(400, 100), new Vec2(200, 100), steps: 4); // sideways, over the row
        ui.Drain();
        // Content follows the finger, so a drag to the left makes X negative.
        Assert.True(rowContent.AnchoredPosition.X < -50, $"row moved {rowContent.AnchoredPosition.X}");
    }

    [Fact]
    public void An_up_down_drag_on_a_field_in_a_form_scrolls_the_form()
    {
        using var ui = new UiFixture();
        var fields = Enumerable.Range(0, 8).Select(i => Ui.Input($"f{i}", $"field {i}").Layout(preferredHeight: 100)).ToArray();
        var form = Ui.ScrollList("form", true, 10, null, fields).At(Anchors.TopLeft, 0, 0).Size(600, 400);
        ui.Canvas(form);
        ui.Frames();
        var content = Ui.ContentOf(form).Get<RectTransform>();
        // With 10 spacing f2 covers 220..320, so the drag starts on a field. Dragging inside a
        // field normally selects text, but a vertical one has to reach the form.
        ui.Input.Drag(new Vec2(300, 250), new Vec2(300, 100), steps: 4);
        ui.Drain();
        Assert.True(content.AnchoredPosition.Y > 50, $"form moved {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void Cursor_shows_a_hand_over_controls_and_a_text_bar_over_fields()
    {
        using var ui = new UiFixture();
        var button = Ui.GoldButton("b", "Go").At(Anchors.TopLeft, 0, 0);
        var field = Ui.Input("f", "name").At(Anchors.TopLeft, 0, -200);
        var off = Ui.GoldButton("off", "No").At(Anchors.TopLeft, 0, -400).Set<Button>(b => b.Interactable = false);
        ui.Canvas(button, field, off);
        ui.Frames();
        var kinds = new List<CursorKind>();
        // The pointer only moves and never presses, so hovering alone has to set the cursor.
        foreach (var o in new[] { button, field, off })
        {
            var c = ui.Center(o);
            ui.Input.MoveTo(c.X, c.Y);
            ui.Drain();
            kinds.Add(ui.Events.HoverCursor);
        }
        ui.Input.MoveTo(1500, 900);
        ui.Drain();
        kinds.Add(ui.Events.HoverCursor);
        // A disabled button gives the same cursor as the empty spot visited last, so it does not
        // look clickable.
        Assert.Equal([CursorKind.Hand, CursorKind.Text, CursorKind.Default, CursorKind.Default], kinds);
    }
}
