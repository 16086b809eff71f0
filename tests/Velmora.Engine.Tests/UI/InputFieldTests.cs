/*
 * Tests text entry through the same key and pointer input a user would give: editing keys,
 * password masking, clipboard, filters and limits, placeholder and mouse selection. Focused builds
 * a field that is already selected, with the caret at the end of its text. Tests queue input, call
 * Drain and compare the field's text, caret or selection, or what the renderer was asked to draw.
 * The clipboard is reached through static calls, so tests set or fill it before relying on its
 * content.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The fixture is handed to the caller, who must dispose it. A limit of 0 means no limit. The
    /// starting text is set without notification, and the caret is placed after Select so that
    /// every test starts from a known position.
    /// </summary>
    private static (UiFixture ui, InputField field, SceneObject o) Focused(string text = "", ContentType type = ContentType.Standard, int limit = 0)
    {
        var ui = new UiFixture();
        var o = Ui.Input("field", "Placeholder", type, limit).At(Anchors.TopLeft, 100, -100).Size(600, 76);
        ui.Canvas(o);
        var field = o.Get<InputField>();
        field.SetTextWithoutNotify(text);
        ui.Frames();
        field.Select();
        field.CaretPosition = text.Length;
        return (ui, field, o);
    }

    /// <summary>
    /// Carets count UTF-16 units, so "e" plus a combining accent ends at 2. In the "help!" row two
    /// shifted Lefts select "lo", and typing "p!" replaces it, leaving the caret at 5.
    /// </summary>
    [Theory]
    // start text, keys (one tap each; "+" joins a modifier), typed text afterwards, expected text, expected caret
    [InlineData("hello", "Backspace", "", "hell", 4)]
    [InlineData("hello", "Home Delete", "", "ello", 0)]
    [InlineData("hello", "Left Left Backspace", "", "helo", 2)]
    [InlineData("hello", "Home Right", "X", "hXello", 2)]
    [InlineData("hello", "LeftShift+Left LeftShift+Left", "p!", "help!", 5)] // selection replaced by typing
    [InlineData("hello world", "LeftShift+Home", "", "hello world", 0)]
    [InlineData("hello world", "LeftShift+Home Backspace", "", "", 0)]
    [InlineData("hello world", "LeftControl+A Delete", "", "", 0)]
    [InlineData("hello world", "LeftControl+Backspace", "", "hello ", 6)]
    [InlineData("hello world", "Home LeftControl+Right LeftShift+End", "there", "hello there", 11)]
    [InlineData("abc", "End End Delete", "", "abc", 3)]
    [InlineData("", "Backspace Delete Left", "", "", 0)]
    // a character outside the basic plane (two UTF-16 units) moves and deletes as one
    [InlineData("a\U0001F600b", "Left Backspace", "", "ab", 1)]
    [InlineData("a\U0001F600b", "Home Right Delete", "", "ab", 1)]
    [InlineData("a\U0001F600b", "Left Left", "X", "aX\U0001F600b", 2)]
    [InlineData("\U0001F600", "LeftShift+Left", "e\u0301", "e\u0301", 2)]
    public void Editing_keys_change_text_and_caret(string start, string keys, string typed, string expected, int caret)
    {
        var (ui, field, _) = Focused(start);
        // Names declared by deconstruction cannot be marked using, so a second variable takes over
        // the disposal.
        using var _ui = ui;
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last part is the key and those before it are modifiers: "LeftControl+A" becomes
            // A with LeftControl, and a plain "Home" has none.
            var parts = k.Split('+');
            var key = Enum.Parse<Key>(parts[^1]);
            var mods = parts[..^1].Select(Enum.Parse<Key>).ToArray();
            ui.Input.Tap(key, mods);
        }
        if (typed.Length > 0) ui.Input.Type(typed);
        ui.Drain();
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void Password_text_stays_plain_and_only_the_drawing_is_masked()
    {
        var (ui, field, _) = Focused("", ContentType.Password);
        using var _ui = ui;
        // Left puts the caret before "!", so Backspace removes the "t". This shows that editing
        // works on the real text and not on the bullets.
        ui.Input.Type("s3cret!").Tap(Key.Left).Tap(Key.Backspace);
        ui.Drain();
        Assert.Equal("s3cre!", field.Text);
        Assert.Contains("\u2022\u2022\u2022\u2022\u2022\u2022", ui.Renderer.Texts);
        Assert.DoesNotContain(ui.Renderer.Texts, t => t.Contains("s3cre"));

        // copy and cut are refused for passwords; the clipboard keeps what it had
        UiClipboard.SetText("before");
        // Selecting everything first gives copy and cut something to take, so an unchanged
        // clipboard means a refusal and not an empty selection.
        ui.Input.Tap(Key.A, Key.LeftControl).Tap(Key.C, Key.LeftControl).Tap(Key.X, Key.LeftControl);
        ui.Drain();
        Assert.Equal("before", UiClipboard.GetText());
        Assert.Equal("s3cre!", field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var (ui, field, _) = Focused("gold coins");
        using var _ui = ui;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Moving by a word takes the space after it along, hence "gold " with a trailing blank.
        ui.Input.Tap(Key.Home).Tap(Key.Right, Key.LeftShift, Key.LeftControl).Tap(Key.C, Key.LeftControl);
        ui.Drain();
        Assert.Equal("gold ", UiClipboard.GetText());
        // End drops the selection first; pasting over it would replace the word instead of
        // appending.
        ui.Input.Tap(Key.End).Tap(Key.V, Key.LeftControl);
        ui.Drain();
        Assert.Equal("gold coinsgold ", field.Text);
        ui.Input.Tap(Key.A, Key.LeftControl).Tap(Key.X, Key.LeftControl);
        ui.Drain();
        Assert.Equal("", field.Text);
        Assert.Equal("gold coinsgold ", UiClipboard.GetText());
        // One notification for the paste and one for the cut: copying, selecting and moving the
        // caret raise none.
        Assert.Equal(["gold coinsgold ", ""], changes);

        UiClipboard.SetText("line one\nline two");
        ui.Input.Tap(Key.V, Key.LeftControl);
        ui.Drain();
        Assert.Equal("line oneline two", field.Text); // one-line field: breaks are dropped
    }

    /// <summary>
    /// A refused character is skipped and typing goes on: in "-12a3.4-" the letter, the dot and the
    /// late minus drop out, leaving "-1234". Reaching the limit ends the input instead: after "ab"
    /// the pair would need four units of three, and the "c" behind it is not taken either.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3.4-", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Email, 0, "ada@@velmora..club", "ada@velmora.club")]
    [InlineData(ContentType.Email, 0, "a b<c>@x.io", "abc@x.io")]
    [InlineData(ContentType.Password, 4, "12345678", "1234")]
    [InlineData(ContentType.Standard, 3, "ab\U0001F600c", "ab")] // the pair does not fit: typing stops there
    [InlineData(ContentType.IntegerNumber, 0, "1\U0001F6002", "12")]
    public void Content_type_and_limit_filter_typed_and_pasted_text(ContentType type, int limit, string input, string expected)
    {
        var (ui, field, _) = Focused("", type, limit);
        using var _ui = ui;
        ui.Input.Type(input);
        ui.Drain();
        Assert.Equal(expected, field.Text);

        // Empties the field so that the paste starts like the typing did; both ways have to give
        // the same result.
        field.SetTextWithoutNotify("");
        field.CaretPosition = 0;
        UiClipboard.SetText(input);
        ui.Input.Tap(Key.V, Key.LeftControl);
        ui.Drain();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Limit_also_cuts_text_set_from_code()
    {
        var (ui, field, _) = Focused("", ContentType.Standard, 3);
        using var _ui = ui;
        field.Text = "abcdef";
        Assert.Equal("abc", field.Text);
        // This text is four units long, and a plain cut at three would split the pair, so the
        // whole character goes.
        field.Text = "ab\U0001F600";
        Assert.Equal("ab", field.Text); // never half a surrogate pair
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var (ui, field, _) = Focused("");
        using var _ui = ui;
        ui.Frames();
        Assert.Contains("Placeholder", ui.Renderer.Texts);
        ui.Input.Type("x");
        ui.Drain();
        Assert.DoesNotContain("Placeholder", ui.Renderer.Texts);
        Assert.Contains("x", ui.Renderer.Texts);
    }

    [Fact]
    public void Clicking_places_the_caret_and_dragging_selects()
    {
        var (ui, field, o) = Focused("abcdefghij");
        using var _ui = ui;
        // Focused has already selected the field, so focus is dropped here to prove that the press
        // itself brings it back.
        field.DeactivateInputField();
        ui.Frames();
        // Pointer input is in screen coordinates while WorldRect is in canvas ones, so the
        // rectangle is converted first.
        var r = o.GetComponentInParent<Canvas>()!.CanvasToScreen(o.Get<RectTransform>().WorldRect);
        var face = Fonts.Regular;
        var left = r.X + 20; // text padding
        // One unit past the measured width puts the pointer just right of the third letter, so the
        // caret lands after "abc".
        var afterThree = left + face.Measure("abc", field.FontSize) + 1;
        var afterSeven = left + face.Measure("abcdefg", field.FontSize) + 1;
        var y = r.Y + r.Height / 2;
        // The press sets the anchor at 3 and the drag ends at 7, which selects the letters at
        // index 3 to 6, "defg".
        ui.Input.Press(afterThree, y).MoveTo(afterThree + 20, y).MoveTo(afterSeven, y).Release(afterSeven, y);
        ui.Drain();
        Assert.True(field.IsFocused);
        Assert.Equal("defg", field.SelectedText);
    }
}
