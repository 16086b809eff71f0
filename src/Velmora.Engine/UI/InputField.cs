/*
 * Implements single-line text editing for the UI, together with the clipboard hooks it copies and
 * pastes through. The editing state is one string and two indices into it, the caret and the
 * anchor, and the span between them is the selection. Being selected gives the field focus through
 * OnSelect and ActivateInputField; from then on OnUpdateSelected polls the keys and passes edits
 * to Insert and Replace, which raise OnValueChanged. DrawOverlay draws from the same state and
 * settles the scroll offset, which IndexAt reads to turn a pointer position back into a text
 * index. Submitting, pressing Escape or losing the selection ends the edit and raises OnEndEdit.
 */
using System.Text;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Insert checks typed and pasted characters against this through Validate; text assigned through
/// the Text property is only held to the character limit.
/// </summary>
public enum ContentType { Standard, Email, IntegerNumber, DecimalNumber, Password, Alphanumeric, Name }

/// <summary>
/// Where copied and pasted text goes, for the current host (see <see cref="Hosting.CurrentHost"/>):
/// text kept in memory until the window host installs the system clipboard.
/// </summary>
public static class UiClipboard
{
    /// <summary>
    /// Looked up on every access, so the hooks follow whichever host is current instead of being
    /// fixed at first use.
    /// </summary>
    private static Hooks Current => Hosting.CurrentHost.Services.Get(static () => new Hooks());

    /// <summary>
    /// A null delegate is refused so that callers can invoke the hook unchecked. The text it
    /// returns may still be null, which the paste step turns into an empty string.
    /// </summary>
    public static Func<string?> GetText { get => Current.GetText; set => Current.GetText = value ?? throw new ArgumentNullException(nameof(value)); }
    public static Action<string> SetText { get => Current.SetText; set => Current.SetText = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Copies and pastes through a platform clipboard.</summary>
    public static void Use(Velmora.Engine.Device.IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        // Fetched once so that both delegates land on the same host's hooks.
        var hooks = Current;
        hooks.GetText = clipboard.GetText;
        hooks.SetText = clipboard.SetText;
    }

    /// <summary>
    /// Swapping in a fresh object drops an installed platform clipboard and the remembered text
    /// together.
    /// </summary>
    internal static void ResetToMemory() => Hosting.CurrentHost.Services.Set(new Hooks());

    /// <summary>One host's copy and paste.</summary>
    private sealed class Hooks
    {
        /// <summary>
        /// Shared by the two default delegates below, so a paste returns what the last copy stored
        /// in this instance.
        /// </summary>
        private string memory = "";

        public Hooks()
        {
            GetText = () => memory;
            SetText = t => memory = t;
        }

        public Func<string?> GetText { get; set; }
        public Action<string> SetText { get; set; }
    }
}

/// <summary>
/// A one-line text field: caret, selection by shift+arrows or mouse drag, home/end, backspace/delete,
/// ctrl+A/C/V/X through the clipboard, a password mask (only the drawing is masked; copy and cut are
/// refused), a placeholder, a character limit and content types that filter what may be typed.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IUiOverlayDrawable, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    private string text = "";
    /// <summary>
    /// Index in UTF-16 units, from 0 to text.Length, naming the gap before that character.
    /// </summary>
    private int caret;
    /// <summary>
    /// The fixed end of the selection. It may lie on either side of the caret, and equals it when
    /// nothing is selected.
    /// </summary>
    private int anchor;
    /// <summary>
    /// How far the text is shifted left, in canvas units, so it must be multiplied by the scale
    /// before use with window positions.
    /// </summary>
    private float scroll;
    private bool focused;
    /// <summary>
    /// Reset on activity, which restarts the blink in its visible phase.
    /// </summary>
    private double blinkStart;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = "";

    public char AsteriskChar { get; set; } = '\u2022';

    public bool ReadOnly { get; set; }

    public bool IsPassword => ContentType == ContentType.Password;

    /// <summary>Shows the field in its error look.</summary>
    public bool HasError { get; set; }

    // Look
    public float FontSize { get; set; } = 28;
    public bool Bold { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 110);
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(212, 175, 55, 90);
    public Color FocusOutlineColor { get; set; } = Color.Clear;
    public Color ErrorOutlineColor { get; set; } = new(255, 90, 110);
    public RectOffset TextPadding { get; set; } = new(20, 20, 8, 8);

    public bool IsFocused => focused;
    /// <summary>
    /// Setting this also moves the anchor, so any selection collapses. Values out of range are
    /// clamped, and one inside a surrogate pair goes to its start.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = Snap(Math.Clamp(value, 0, text.Length)); anchor = caret; } }
    public int SelectionAnchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelectedText => caret != anchor;

    /// <summary>Selects from one index to another; the caret ends at the second.</summary>
    public void SelectRange(int from, int to)
    {
        // Each end is clamped separately and the order is kept, so a selection can run backwards
        // with the caret at its left end.
        anchor = Snap(Math.Clamp(from, 0, text.Length));
        caret = Snap(Math.Clamp(to, 0, text.Length));
    }
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The text as drawn: the mask for passwords.</summary>
    public string DisplayText => IsPassword ? new string(AsteriskChar, text.Length) : text;

    private FontFace Face => Fonts.Get(Bold);

    private void SetText(string value, bool notify)
    {
        // The cut comes before the comparison: with a limit of 3 and the text "abc", assigning
        // "abcd" changes nothing and raises no event. The limit counts UTF-16 units, so a
        // surrogate pair uses two.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        if (value == text) return;
        text = value;
        // The caret stays put unless the new text is too short: at 5 in "hello" it moves to 2 when
        // the text becomes "hi". Snapping is needed because the new text may have a surrogate pair
        // across the old index.
        caret = Snap(Math.Min(caret, text.Length));
        anchor = Snap(Math.Min(anchor, text.Length));
        if (notify) OnValueChanged.Invoke(text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        // A field that was selected without gaining focus ends silently. Focus is cleared before
        // the event, so a handler already sees the field as inactive.
        if (focused)
        {
            focused = false;
            anchor = caret;
            OnEndEdit.Invoke(text);
        }
    }

    /// <summary>Starts editing: selects the field and puts the caret at the end with all text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Focus goes through the event system first: selecting the object leads to OnSelect, which
        // calls back here and gets past this line. With no event system, the field focuses itself
        // directly.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelected, SceneObject)) { es.SetSelected(SceneObject); return; }
        // Activating a field already being edited keeps its caret and selection instead of
        // selecting everything again.
        if (focused) return;
        focused = true;
        anchor = 0;
        caret = text.Length;
        blinkStart = Time.TimeSinceStart;
    }

    public void DeactivateInputField()
    {
        // Clearing the selection ends the edit through OnDeselect. The other branch covers a
        // focused field that the event system does not hold as selected.
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
        else if (focused) { focused = false; OnEndEdit.Invoke(text); }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Focus is tested after the base handler, so a press that gives focus there also places
        // the caret.
        if (!IsInteractable() || !focused) return;
        var index = IndexAt(e.Position);
        caret = index;
        // Without shift the selection collapses to the pressed point; with shift the old anchor
        // stays and the selection stretches to it. A following drag extends from this same anchor.
        if (!Input.Shift) anchor = index;
        blinkStart = Time.TimeSinceStart;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!focused || e.ClickCount < 2) return;
        // double click selects the word
        var (s, en) = WordAt(caret);
        anchor = s;
        caret = en;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!focused) return;
        // Only the caret follows the pointer; the anchor set by the press holds the other end.
        caret = IndexAt(e.Position);
        blinkStart = Time.TimeSinceStart;
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// Implemented explicitly because the public name OnSubmit already belongs to the event
    /// property.
    /// </summary>
    void ISubmitHandler.OnSubmit() => Submit();

    private void Submit()
    {
        // OnSubmit is raised before OnEndEdit. The second event reads the text afresh, so it
        // carries an empty string if a submit handler cleared the field.
        var value = text;
        OnSubmit.Invoke(value);
        DeactivateInputField();
    }

    /// <summary>Keyboard editing; runs every frame while the field is selected.</summary>
    public void OnUpdateSelected()
    {
        if (!focused || !IsInteractable()) return;
        var ctrl = Input.Control;
        var shift = Input.Shift;
        // Kept to detect an edit at the end of the method, whichever key caused it.
        var before = text;
        var moved = false;

        // Enter and Escape end the edit, so the remaining keys of this frame are not applied.
        if (Input.EnterDown) { Submit(); return; }
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }

        if (ctrl && Input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; moved = true; }
        if (ctrl && Input.GetKeyDown(Key.C) && !IsPassword && HasSelectedText) UiClipboard.SetText(SelectedText);
        // The copy must precede the deletion, which collapses the selection. A read-only field
        // still allows copying, but not cutting.
        if (ctrl && Input.GetKeyDown(Key.X) && !IsPassword && HasSelectedText && !ReadOnly) { UiClipboard.SetText(SelectedText); DeleteSelection(); }
        if (ctrl && Input.GetKeyDown(Key.V) && !ReadOnly) Insert(UiClipboard.GetText() ?? "");

        // With a selection and no modifier, the arrow only collapses it to the near end: with 1 to
        // 4 selected, Left goes to 1 and Right to 4.
        if (Input.GetKeyDownOrRepeat(Key.Left)) { MoveCaret(ctrl ? PrevWord(caret) : HasSelectedText && !shift ? SelectionStart : PrevStop(caret), shift); moved = true; }
        if (Input.GetKeyDownOrRepeat(Key.Right)) { MoveCaret(ctrl ? NextWord(caret) : HasSelectedText && !shift ? SelectionEnd : NextStop(caret), shift); moved = true; }
        // There is only one line, so Up and Down act as Home and End.
        if (Input.GetKeyDown(Key.Home) || Input.GetKeyDown(Key.Up)) { MoveCaret(0, shift); moved = true; }
        if (Input.GetKeyDown(Key.End) || Input.GetKeyDown(Key.Down)) { MoveCaret(text.Length, shift); moved = true; }

        if (!ReadOnly && Input.GetKeyDownOrRepeat(Key.Backspace))
        {
            if (HasSelectedText) DeleteSelection();
            else if (caret > 0)
            {
                // In a password field ctrl has no effect here, and a single character is removed.
                var from = ctrl && !IsPassword ? PrevWord(caret) : PrevStop(caret);
                Replace(from, caret, "");
            }
        }
        if (!ReadOnly && Input.GetKeyDownOrRepeat(Key.Delete))
        {
            if (HasSelectedText) DeleteSelection();
            else if (caret < text.Length)
            {
                var to = ctrl && !IsPassword ? NextWord(caret) : NextStop(caret);
                Replace(caret, to, "");
            }
        }

        // Skipped while ctrl is held so that a shortcut does not also type its letter. It runs
        // after the caret keys, so text goes in at the moved caret.
        if (!ReadOnly && !ctrl && Input.InputString.Length > 0) Insert(Input.InputString);
        if (moved || before != text) blinkStart = Time.TimeSinceStart;
    }

    private void MoveCaret(int to, bool extend)
    {
        // Clamps without snapping, because callers pass character stops, word bounds or the ends
        // of the text, which do not split a surrogate pair.
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
    }

    private void DeleteSelection() => Replace(SelectionStart, SelectionEnd, "");

    /// <summary>Types or pastes text at the caret, replacing the selection; characters the content type refuses are dropped.</summary>
    public void Insert(string input)
    {
        if (ReadOnly) return;
        var start = SelectionStart;
        var end = SelectionEnd;
        // The text as it will be without the selection; the limit and the content rules are
        // checked against this. With a limit of 5 and "ell" selected in "hello", the rest is "ho"
        // and three characters fit.
        var rest = text[..start] + text[end..];
        var sb = new StringBuilder();
        for (var i = 0; i < input.Length; i++)
        {
            var ch = input[i];
            if (char.IsSurrogate(ch))
            {
                // a character outside the basic plane is kept whole or not at all
                if (!char.IsHighSurrogate(ch) || i + 1 >= input.Length || !char.IsLowSurrogate(input[i + 1])) continue;
                // The low half is consumed even if the pair is then refused, so the loop does not
                // meet it alone.
                var low = input[++i];
                if (ContentType is not (ContentType.Standard or ContentType.Password)) continue;
                if (CharacterLimit > 0 && rest.Length + sb.Length + 2 > CharacterLimit) break;
                sb.Append(ch).Append(low);
                continue;
            }
            // Line breaks are dropped, not replaced: pasting "a", a newline and "b" gives "ab".
            if (ch is '\n' or '\r' or '\t') continue;
            if (char.IsControl(ch)) continue;
            // Includes what was accepted so far, so the rules also hold within one paste: "1.2.3"
            // pasted into an empty decimal field becomes "1.23".
            var candidateBefore = rest[..start] + sb;
            var c = Validate(candidateBefore, rest[start..], ch);
            if (c == '\0') continue;
            if (CharacterLimit > 0 && rest.Length + sb.Length >= CharacterLimit) break;
            sb.Append(c);
        }
        if (sb.Length == 0 && start == end) return;
        // The whole input goes in as one replacement, so OnValueChanged is raised at most once for
        // it.
        Replace(start, end, sb.ToString());
    }

    private void Replace(int from, int to, string with)
    {
        from = Math.Clamp(from, 0, text.Length);
        to = Math.Clamp(to, from, text.Length);
        var value = text[..from] + with + text[to..];
        // Insert already respects the limit; this matters when the limit was lowered below the
        // current length, since setting it does not trim the text.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        // Done even if the text comes out the same, so replacing a selection with identical text
        // still collapses it. Caret and text are both updated before the event is raised.
        caret = anchor = Math.Min(from + with.Length, value.Length);
        if (value != text)
        {
            text = value;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>The character to insert after 'before' (and before 'after'), or '\0' to refuse it.</summary>
    private char Validate(string before, string after, char ch)
    {
        // Judges one character against its surroundings, not the finished value, so a lone "-"
        // passes in a number field and readers must still parse the text.
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A digit may not go in front of an existing minus: typing 5 at the start of "-3"
                // is refused.
                if (char.IsAsciiDigit(ch)) return before.Length == 0 && after.StartsWith('-') ? '\0' : ch;
                return ch == '-' && before.Length == 0 && !after.Contains('-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && before.Length == 0 && !after.Contains('-')) return ch;
                // One point in the whole text, always '.', whatever the culture.
                return ch == '.' && !before.Contains('.') && !after.Contains('.') ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch is ' ' or '-' or '\'' ? ch : '\0';
            case ContentType.Email:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return before.Contains('@') || after.Contains('@') ? '\0' : ch;
                // Refused next to another dot on either side, which prevents "..".
                if (ch == '.') return before.EndsWith('.') || after.StartsWith('.') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <summary>
    /// Out-of-range indices give false, so callers can pass from - 2 or index - 1 without checking
    /// for the start of the text.
    /// </summary>
    private static bool IsPairAt(string s, int i) =>
        i >= 0 && i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]);

    /// <summary>The index one character before, stepping over a surrogate pair whole.</summary>
    private int PrevStop(int from) => from <= 0 ? 0 : IsPairAt(text, from - 2) ? from - 2 : from - 1;

    private int NextStop(int from) => from >= text.Length ? text.Length : IsPairAt(text, from) ? from + 2 : from + 1;

    /// <summary>Moves an index that falls inside a surrogate pair to its start.</summary>
    private int Snap(int index) => IsPairAt(text, index - 1) ? index - 1 : index;

    /// <summary>
    /// Needs a length from 1 to value.Length, which callers ensure. If the cut would split a pair,
    /// the pair goes entirely: "a" plus a pair, cut to 2, leaves "a".
    /// </summary>
    private static string Cut(string value, int length) => IsPairAt(value, length - 1) ? value[..(length - 1)] : value[..length];

    private int PrevWord(int from)
    {
        // Skips spaces first, then the word: in "one two", 6 goes to 4 and 4 goes to 0.
        var i = Math.Clamp(from, 0, text.Length);
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    private int NextWord(int from)
    {
        // Skips the rest of the word, then the spaces, stopping at the next word's start: in "one
        // two", 0 goes to 4.
        var i = Math.Clamp(from, 0, text.Length);
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    private (int, int) WordAt(int at)
    {
        if (IsPassword) return (0, text.Length);
        // Spreads both ways up to whitespace, so an index between two spaces yields an empty
        // range.
        var s = at;
        var e = at;
        while (s > 0 && !char.IsWhiteSpace(text[s - 1])) s--;
        while (e < text.Length && !char.IsWhiteSpace(text[e])) e++;
        return (s, e);
    }

    /// <summary>
    /// Padding is in canvas units and the result in window units; the floor of 0 stops large
    /// padding from giving a negative size.
    /// </summary>
    private RectF TextArea(RectF screen, float scale) => new(
        screen.X + TextPadding.Left * scale, screen.Y + TextPadding.Top * scale,
        Math.Max(0, screen.Width - TextPadding.Horizontal * scale), Math.Max(0, screen.Height - TextPadding.Vertical * scale));

    /// <summary>Character index nearest to a window point.</summary>
    private int IndexAt(Vec2 screen)
    {
        var canvas = Canvas;
        if (canvas is null) return text.Length;
        var s = canvas.ScaleFactor;
        var area = TextArea(canvas.CanvasToScreen(RectTransform.WorldRect), s);
        // Distance from the start of the text, including the part scrolled out on the left.
        var x = screen.X - area.X + scroll * s;
        // The mask has as many UTF-16 units as the text, so an index found here applies to the
        // text too.
        var shown = DisplayText;
        var size = FontSize * s;
        float w = 0;
        for (var i = 0; i < shown.Length; i++)
        {
            var pair = IsPairAt(shown, i);
            var adv = Face.Advance(pair ? char.ConvertToUtf32(shown[i], shown[i + 1]) : shown[i], size);
            // The middle of each character decides: with two characters 10 wide, x = 4 gives 0, x
            // = 5 gives 1 and x = 15 gives 2.
            if (x < w + adv / 2) return i;
            w += adv;
            if (pair) i++;
        }
        return shown.Length;
    }

    public void DrawOverlay(UiDrawContext context)
    {
        var s = context.Scale;
        var area = TextArea(context.Rect, s);
        var renderer = context.Renderer;
        var size = FontSize * s;
        var face = Face;
        var shown = DisplayText;
        face.EnsureGlyphs(shown);
        var y = area.Y + (area.Height - size) / 2;

        // keep the caret in view
        var caretX = face.Measure(shown.AsSpan(0, Math.Min(caret, shown.Length)), FontSize);
        // Scrolling is worked out in canvas units, so the window width is divided back by the
        // scale; the lower bound avoids dividing by zero.
        var width = area.Width / Math.Max(s, 0.0001f);
        // Leaves 2 units for the caret itself: with width 100 and the caret at 150, scroll becomes
        // 52 and the caret shows at 98.
        if (caretX - scroll > width - 2) scroll = caretX - width + 2;
        if (caretX - scroll < 0) scroll = caretX;
        var total = face.Measure(shown, FontSize);
        // Takes up the gap left on the right when text gets shorter: total 120, width 100 and
        // scroll 60 gives 22.
        if (total - scroll < width) scroll = Math.Max(0, total - width + 2);
        // Must come last, as the step above would leave a text of 99 in a width of 100 scrolled by
        // 1.
        if (total <= width) scroll = 0;

        var outer = context.Clip;
        var clip = outer is { } oc ? area.Intersect(oc) : area;
        // Widened by 2 on each side so that a caret at the edge is not cut off.
        renderer.SetClip(clip with { X = clip.X - 2, Width = clip.Width + 4 });
        var x0 = area.X - scroll * s;
        if (shown.Length == 0)
        {
            if (Placeholder.Length > 0)
                renderer.DrawText(Placeholder, face, size, new Vec2(MathF.Round(area.X), MathF.Round(y)), Fade(context, PlaceholderColor));
        }
        else
        {
            if (focused && HasSelectedText)
            {
                // Measured at the scaled size, unlike the scroll steps, because these are window
                // positions. The highlight is filled before the text so that the text stays on
                // top.
                var sx = face.Measure(shown.AsSpan(0, SelectionStart), size);
                var ex = face.Measure(shown.AsSpan(0, SelectionEnd), size);
                renderer.FillRect(new RectF(x0 + sx, y - size * 0.1f, ex - sx, size * 1.2f), Fade(context, SelectionColor), 3 * s);
            }
            renderer.DrawText(shown, face, size, new Vec2(MathF.Round(x0), MathF.Round(y)), Fade(context, TextColor));
        }
        // Visible for the first 0.55 seconds of each second since the last activity.
        if (focused && ((Time.TimeSinceStart - blinkStart) % 1.0) < 0.55)
        {
            var cx = x0 + face.Measure(shown.AsSpan(0, Math.Min(caret, shown.Length)), size);
            renderer.FillRect(new RectF(MathF.Round(cx), y - size * 0.08f, Math.Max(2, 2 * s), size * 1.16f), Fade(context, CaretColor));
        }
        // Puts the caller's clip back before the outline, which lies outside the text area.
        renderer.SetClip(outer);

        // An error takes precedence over focus, and a colour with zero alpha draws no ring.
        var ring = HasError ? ErrorOutlineColor : focused ? FocusOutlineColor : Color.Clear;
        if (ring.A > 0)
        {
            // The ring follows the corners of the target image; with any other graphic it is
            // square.
            var radius = (TargetGraphic as Image)?.CornerRadius ?? 0;
            renderer.StrokeRect(context.Rect, Fade(context, ring), Math.Max(1.5f, 2.5f * s), radius * s);
        }
    }

    private static Color Fade(UiDrawContext context, Color c) => context.Fade(c);
}
