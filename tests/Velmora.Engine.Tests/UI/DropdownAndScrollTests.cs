/*
 * Drives dropdowns, toggles and scroll lists through simulated input and checks their state and
 * positions. A test builds controls on a UiFixture canvas, runs frames so that they are laid out,
 * sends pointer, wheel or key input, and calls Drain before it asserts. Anchored positions count y
 * upwards, so controls sit at negative offsets from the top, while pointer positions and ui.Center
 * count y downwards. The scroll tests share the List helper, which fixes the content and viewport
 * heights that the expected numbers come from.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// The caption takes index 0, so month n sits at index n and there are 13 options.
    /// </summary>
    private static readonly string[] Months = ["Month", .. Enumerable.Range(1, 12).Select(m => m.ToString())];

    [Fact]
    public void Choosing_from_the_popup_sets_the_value_and_closes_it()
    {
        using var ui = new UiFixture();
        var changes = new List<int>();
        var o = Ui.Dropdown("month", Months, 0, changes.Add).At(Anchors.TopLeft, 100, -100);
        ui.Canvas(Ui.Background(), o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        Assert.Equal("Month", o.Find("Label")!.Get<Label>().Text);

        ui.Click(o);
        Assert.True(dropdown.IsExpanded);
        // The popup holds one child per option in the same order, so a child's index is also the
        // option's value.
        var content = dropdown.PopupObject!.Find("List/Viewport/Content")!;
        Assert.Equal(13, content.Children.Count);

        ui.Click(content.Child(3));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Value);
        Assert.Equal("3", dropdown.SelectedText);
        Assert.Equal("3", o.Find("Label")!.Get<Label>().Text);
        // One choice gives one callback, and the starting value gives none.
        Assert.Equal([3], changes);
    }

    [Fact]
    public void The_long_list_scrolls_with_the_wheel_to_its_last_item()
    {
        using var ui = new UiFixture();
        var o = Ui.Dropdown("month", Months).At(Anchors.TopLeft, 100, -100);
        ui.Canvas(o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        dropdown.Show();
        // Lays out the newly opened popup, without which the centres measured below would mean
        // nothing.
        ui.Frames();
        var list = dropdown.PopupObject!.Find("List")!;
        var content = list.Find("Viewport/Content")!;
        var last = content.Child(12);
        var lastCenter = ui.Center(last);
        Assert.True(lastCenter.Y > ui.Center(list).Y + list.Get<RectTransform>().Height / 2); // below the visible list

        // the wheel over the list moves it until the last item shows
        var c = ui.Center(list);
        // The pointer has to be over the list first, because the wheel acts on what lies under it.
        ui.Input.MoveTo(c.X, c.Y);
        for (var i = 0; i < 10; i++) ui.Input.Scroll(-1);
        ui.Drain();
        // Click looks up where the item is now, so it hits the last option only if scrolling
        // really brought it into reach.
        ui.Click(last);
        Assert.Equal(12, dropdown.Value);
    }

    [Fact]
    public void A_press_outside_or_escape_closes_without_change()
    {
        using var ui = new UiFixture();
        var o = Ui.Dropdown("month", Months, 2).At(Anchors.TopLeft, 100, -100);
        ui.Canvas(o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        ui.Click(o);
        // Far from both the control near the top left and its list, so this counts as a press
        // outside.
        ui.Input.Click(1800, 1000);
        ui.Drain();
        Assert.False(dropdown.IsExpanded);
        // Opening it again also shows that the outside press left the control usable.
        ui.Click(o);
        ui.Input.Tap(Key.Escape);
        ui.Drain();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void Options_added_from_code_and_values_out_of_range_are_clamped()
    {
        var dropdown = new Dropdown();
        dropdown.AddOptions(["Year", "2008", "2007"]);
        // Three options give the indices 0 to 2, so 9 becomes 2. The dropdown is on no canvas, so
        // this works without a frame.
        dropdown.Value = 9;
        Assert.Equal(2, dropdown.Value);
        dropdown.ClearOptions();
        // With no options left, the selected text is empty instead of an index error.
        Assert.Equal("", dropdown.SelectedText);
    }

    private static readonly string[] Days = ["Day", .. Enumerable.Range(1, 31).Select(d => d.ToString())];

    /// <summary>
    /// Letters build up a prefix: "25" goes to 2, then 25. When no option starts with the whole
    /// prefix, the last letter counts alone: "39" ends at 9, and "111" goes 1, 11, then on to the
    /// next option starting with 1, which is 12. After a pause, "3|1" searches onward from 3 and
    /// finds 10. Case is ignored, and the search wraps round, so "d" finds Day again.
    /// </summary>
    [Theory]
    // from the caption, typed in quick succession, one letter a frame; "|" is a pause longer than the
    // type-ahead window; a lone letter moves on from the current option
    [InlineData("2", "2")]
    [InlineData("25", "25")]
    [InlineData("1", "1")]
    [InlineData("11", "11")]
    [InlineData("111", "12")]
    [InlineData("3|1", "10")]
    [InlineData("39", "9")]
    [InlineData("d", "Day")]
    public void Letters_typed_on_the_focused_control_jump_to_the_option_they_start(string keys, string chosen)
    {
        using var ui = new UiFixture();
        var o = Ui.Dropdown("day", Days).At(Anchors.TopLeft, 100, -100);
        ui.Canvas(o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        // Typed letters go to the focused control, so it needs the focus before the first key.
        dropdown.Select();
        foreach (var k in keys)
        {
            // The pause is not typed: the clock moves half a second past the window, so the next
            // letter starts a new prefix.
            if (k == '|') { ui.Host.Step(Dropdown.TypeAheadSeconds + 0.5f); continue; }
            ui.Input.Type(k.ToString());
            ui.Drain();
        }
        Assert.Equal(chosen, dropdown.SelectedText);
        Assert.Equal(chosen, o.Find("Label")!.Get<Label>().Text);
    }

    [Fact]
    public void Typing_while_the_list_is_open_brings_the_match_into_view_and_an_unfocused_control_ignores_keys()
    {
        using var ui = new UiFixture();
        var o = Ui.Dropdown("day", Days).At(Anchors.TopLeft, 100, -100);
        var other = Ui.Dropdown("other", Days).At(Anchors.TopLeft, 100, -300);
        ui.Canvas(o, other);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        ui.Click(o);
        Assert.True(dropdown.IsExpanded);
        ui.Input.Type("2");
        ui.Drain();
        ui.Input.Type("8");
        ui.Drain();
        Assert.True(dropdown.IsExpanded);
        Assert.Equal("28", dropdown.SelectedText);
        var list = dropdown.PopupObject!.Find("List")!;
        // Day n is at index n, so child 28 is the item whose text was typed.
        var item = dropdown.PopupObject.Find("List/Viewport/Content")!.Child(28);
        // Smaller y is higher on the screen, so the top edge is the centre minus half the height.
        var top = ui.Center(list).Y - list.Get<RectTransform>().Height / 2;
        var bottom = ui.Center(list).Y + list.Get<RectTransform>().Height / 2;
        Assert.InRange(ui.Center(item).Y, top, bottom);
        // Both controls offer the same options; the one without focus must stay on its caption.
        Assert.Equal("Day", other.Get<Dropdown>().SelectedText);
    }

    [Fact]
    public void The_error_look_is_the_text_fields_outline_and_a_new_choice_clears_it()
    {
        using var ui = new UiFixture();
        var o = Ui.Dropdown("day", Days).At(Anchors.TopLeft, 100, -100);
        // Never put on the canvas; it just supplies the text field's default error colour for
        // comparison.
        var field = new InputField();
        ui.Canvas(o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        var image = o.Get<Image>();
        // Taken before the error is set, so the last assertion can check that the outline really
        // returns to it.
        var normal = image.OutlineColor;
        dropdown.HasError = true;
        ui.Frames();
        Assert.Equal(field.ErrorOutlineColor, image.OutlineColor);
        Assert.Equal(field.ErrorOutlineColor, dropdown.ErrorOutlineColor);
        // Assigning the value from code must clear the error too, not just a choice from the
        // popup.
        dropdown.Value = 3;
        ui.Frames();
        Assert.False(dropdown.HasError);
        Assert.Equal(normal, image.OutlineColor);
    }

    [Fact]
    public void A_list_still_on_its_caption_opens_at_the_likely_option()
    {
        using var ui = new UiFixture();
        string[] years = ["Year", .. Enumerable.Range(0, 100).Select(i => (2008 - i).ToString())];
        var o = Ui.Dropdown("year", years).At(Anchors.TopLeft, 100, -100);
        ui.Canvas(o);
        ui.Frames();
        var dropdown = o.Get<Dropdown>();
        // An index into the options, not a year: index 1 is 2008, so 1991 is at 18. It moves the
        // opened list but selects nothing, as the last assertion checks.
        dropdown.OpenNear = Array.IndexOf(years, "1991");
        ui.Click(o);
        var list = dropdown.PopupObject!.Find("List")!;
        var item = dropdown.PopupObject.Find("List/Viewport/Content")!.Child(dropdown.OpenNear);
        var top = ui.Center(list).Y - list.Get<RectTransform>().Height / 2;
        var bottom = ui.Center(list).Y + list.Get<RectTransform>().Height / 2;
        Assert.InRange(ui.Center(item).Y, top, bottom);
        Assert.Equal("Year", dropdown.SelectedText);
    }
}

public class ToggleTests
{
    [Fact]
    public void Clicks_flip_the_toggle_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = new ToggleGroup();
        var a = Ui.Toggle("a", "A", true).At(Anchors.TopLeft, 0, 0);
        var b = Ui.Toggle("b", "B").At(Anchors.TopLeft, 0, -100);
        var single = Ui.Toggle("single", "S").At(Anchors.TopLeft, 0, -200);
        // The group is a component of the canvas node, and toggles join it through their Group
        // property. The third toggle stays outside for comparison.
        ui.Canvas(a, b, single).AddComponent(group);
        a.Get<Toggle>().Group = group;
        b.Get<Toggle>().Group = group;
        ui.Frames();
        var seen = new List<bool>();
        single.Get<Toggle>().OnValueChanged.AddListener(seen.Add);
        ui.Click(single);
        ui.Click(single);
        // Without a group, a second click switches the toggle off again.
        Assert.Equal([true, false], seen);

        ui.Click(b);
        Assert.True(b.Get<Toggle>().IsOn);
        Assert.False(a.Get<Toggle>().IsOn);
        ui.Click(b); // the last one on stays on
        Assert.True(b.Get<Toggle>().IsOn);
        Assert.Same(b.Get<Toggle>(), group.ActiveToggle);
    }
}

public class ToggleGroupTests
{
    [Fact]
    public void A_destroyed_toggle_leaves_its_group()
    {
        using var ui = new UiFixture();
        var group = new ToggleGroup { AllowSwitchOff = true };
        var a = Ui.Toggle("a", "A").At(Anchors.TopLeft, 0, 0);
        var b = Ui.Toggle("b", "B", true).At(Anchors.TopLeft, 0, -100);
        ui.Canvas(a, b).AddComponent(group);
        a.Get<Toggle>().Group = group;
        b.Get<Toggle>().Group = group;
        ui.Frames();
        // Establishes that b is registered and active, without which the null check after its
        // removal would prove nothing.
        Assert.Same(b.Get<Toggle>(), group.ActiveToggle);

        b.Destroy(); // the row is rebuilt
        // The destroyed toggle has to be gone from the group once frames have run.
        ui.Frames();
        Assert.Null(group.ActiveToggle);
        // Checks the member list as well, since a stale entry could linger there without being
        // active.
        Assert.Equal([a.Get<Toggle>()], group.Toggles);

        // one that never woke (built hidden) leaves too
        var hidden = Ui.Toggle("hidden", "H", true).At(Anchors.TopLeft, 0, -200);
        // Deactivated before it gets a parent, so it never wakes. Leaving the group therefore
        // cannot depend on cleanup that needs an earlier wake-up.
        hidden.SetActive(false);
        hidden.SetParent(a.Parent);
        hidden.Get<Toggle>().Group = group;
        hidden.Destroy();
        ui.Frames();
        // The hidden toggle was created switched on, so it would show up here if the group still
        // held it.
        Assert.Null(group.ActiveToggle);
    }
}

public class ScrollTests
{
    /// <summary>
    /// Builds a 400 × 500 list with 20 rows of 100 by default, so the content is 2000 high and can
    /// travel 1500. The fixture is returned open, and the caller must dispose of it.
    /// </summary>
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) List(MovementType movement, int items = 20)
    {
        var ui = new UiFixture();
        var list = Ui.ScrollList("list", true, 0, null, [.. Enumerable.Range(0, items).Select(i => UiBuild.Node($"i{i}", new Image()).Layout(preferredHeight: 100))])
            .At(Anchors.TopLeft, 0, 0).Size(400, 500);
        ui.Canvas(list);
        var scroll = list.Get<ScrollRect>();
        scroll.MovementType = movement;
        ui.Frames();
        return (ui, scroll, Ui.ContentOf(list).Get<RectTransform>());
    }

    [Fact]
    public void Clamped_list_stops_at_both_ends()
    {
        var (ui, scroll, content) = List(MovementType.Clamped);
        // Takes over disposal of the fixture that List created.
        using var _ = ui;
        // The normalized position runs from 1 at the top to 0 at the bottom, opposite to the
        // content's anchored y, which goes from 0 to 1500.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        ui.Input.Drag(new Vec2(200, 100), new Vec2(200, 400), steps: 3); // pull down at the top
        ui.Drain();
        // Extra frames would reveal any leftover speed from the drag moving the list off its edge.
        ui.Frames(30);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // More wheel steps than the list needs, so the end position comes from the clamp and not
        // from the step count.
        for (var i = 0; i < 40; i++) ui.Input.Scroll(-1);
        ui.Drain();
        Assert.Equal(2000 - 500, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_list_springs_back_after_being_pulled_past_its_edge()
    {
        var (ui, scroll, content) = List(MovementType.Elastic);
        using var _ = ui;
        // The pointer stays down after moving from y = 100 to 350, so the list is measured while
        // still held past its top edge, where its anchored y is negative.
        ui.Input.Press(200, 100).MoveTo(200, 150).MoveTo(200, 250).MoveTo(200, 350);
        ui.Drain();
        var pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < -20, $"pulled {pulled}");
        Assert.True(pulled > -250, $"rubber band resists: {pulled}"); // less than the 250 the finger moved
        ui.Input.Release(200, 350);
        ui.Drain();
        ui.Frames(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_list_hidden_mid_drag_springs_back_once_shown_again()
    {
        var (ui, scroll, content) = List(MovementType.Elastic);
        using var _ = ui;
        ui.Input.Press(200, 100).MoveTo(200, 150).MoveTo(200, 250).MoveTo(200, 350);
        ui.Drain();
        Assert.True(content.AnchoredPosition.Y < -20);
        // Hidden while the pointer is down, so the release below reaches no visible list. If the
        // drag state outlived the hiding, the content would stay held where it was instead of
        // returning to 0.
        scroll.SceneObject.SetActive(false);
        ui.Input.Release(200, 350);
        ui.Drain();
        scroll.SceneObject.SetActive(true);
        ui.Frames(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_flick_keeps_moving_and_slows_down()
    {
        var (ui, scroll, content) = List(MovementType.Clamped);
        using var _ = ui;
        ui.Input.Press(200, 450);
        // Moves from 430 to 250 in steps of 30, then releases without resting, so the list still
        // has speed. Dragging upwards makes the content's y grow.
        for (var y = 430; y >= 250; y -= 30) ui.Input.MoveTo(200, y);
        ui.Input.Release(200, 250);
        ui.Drain();
        var atRelease = content.AnchoredPosition.Y;
        var speed0 = scroll.Velocity.Y;
        Assert.True(speed0 > 100, $"speed {speed0}");
        ui.Frames(10);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease, "inertia carries the list on");
        Assert.True(scroll.Velocity.Y < speed0, "and it slows down");
        ui.Frames(600);
        // Decay by a factor alone would leave a small remainder, so exact zero means that the
        // motion is brought to a full stop.
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0, 1500);
    }

    [Fact]
    public void Inertia_follows_the_deceleration_rate_per_second()
    {
        // Unrestricted movement keeps the edges from altering the speed or the distance.
        var (ui, scroll, content) = List(MovementType.Unrestricted);
        using var _ = ui;
        scroll.DecelerationRate = 0.5f;
        scroll.Velocity = new Vec2(0, 1000);
        // Four steps of 0.25 s make one second, after which a rate of 0.5 leaves half of the 1000.
        ui.Host.RunFrames(4, 0.25f);
        Assert.Equal(500, scroll.Velocity.Y, 1);
        // positions: 1000*0.25 * (0.5^0.25 + 0.5^0.5 + 0.5^0.75 + 0.5)
        var expected = 250 * (MathF.Pow(0.5f, 0.25f) + MathF.Pow(0.5f, 0.5f) + MathF.Pow(0.5f, 0.75f) + 0.5f);
        // Each step slows the velocity first and then moves by it, which gives about 661. Moving
        // before slowing would give about 786 and fail.
        Assert.Equal(expected, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Normalized_position_moves_the_content()
    {
        var (ui, scroll, content) = List(MovementType.Clamped);
        using var _ = ui;
        scroll.VerticalNormalizedPosition = 0.5f;
        // The setter moves the content at once, with no frame in between: (1 - 0.5) × 1500 = 750.
        Assert.Equal(750, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1500, content.AnchoredPosition.Y, 2);
    }
}
