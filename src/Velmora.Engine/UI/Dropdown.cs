using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed class OptionData(string text, Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}

/// <summary>
/// A control that shows the chosen option and opens a list of all options over everything else. The
/// list scrolls when it is longer than <see cref="MaxVisibleItems"/>; a press outside closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int value;
    private SceneObject? popup;

    public List<OptionData> Options { get; } = [];

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>The index of the chosen option.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        HasError = false;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Text of the chosen option, or "" when there are none.</summary>
    public string SelectedText => value >= 0 && value < Options.Count ? Options[value].Text : "";

    public int MaxVisibleItems { get; set; } = 6;
    public float ItemHeight { get; set; } = 64;
    public float ItemFontSize { get; set; } = 26;

    // popup look
    public Color ListColor { get; set; } = Color.FromHex("#1E1730");
    public Color ListOutline { get; set; } = Color.FromHex("#3A2F52");
    public Color ItemHover { get; set; } = Color.FromHex("#2C2245");
    public Color ItemSelected { get; set; } = Color.FromHex("#3A2C12");
    public Color ItemText { get; set; } = Color.FromHex("#F4EFFA");
    public Color Accent { get; set; } = Color.FromHex("#F5C542");
    public float ListRadius { get; set; } = 14;

    /// <summary>Shows the control in the error look (the outline of a text field in error); a new choice clears it.</summary>
    public bool HasError { get; set; }

    public Color ErrorOutlineColor { get; set; } = new(255, 90, 110);

    /// <summary>The option the list opens at while the first one (the caption) is chosen; -1 for the top.</summary>
    public int OpenNear { get; set; } = -1;

    /// <summary>Typed letters within this many seconds of each other make one prefix to jump to.</summary>
    public const float TypeAheadSeconds = 1f;

    private string typed = "";
    private double lastTyped = double.NegativeInfinity;
    private (Color color, float width)? normalOutline;

    public bool IsExpanded => popup is { IsDestroyed: false, PendingDestroy: false };

    /// <summary>The open list's root object (for tests); null while closed.</summary>
    public SceneObject? PopupObject => IsExpanded ? popup : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Text = SelectedText;
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void Update()
    {
        if (IsExpanded && Input.GetKeyDown(Key.Escape)) Hide();
        if ((HasSelection || IsExpanded) && IsInteractable() && Input.InputString.Length > 0) TypeAhead(Input.InputString);
        ShowError();
    }

    /// <summary>
    /// Jumps to the first option that starts with the letters typed in quick succession; the same
    /// letter again steps through the options that start with it. An open list follows.
    /// </summary>
    public void TypeAhead(string text)
    {
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) continue;
            if (Time.TimeSinceStart - lastTyped > TypeAheadSeconds) typed = "";
            lastTyped = Time.TimeSinceStart;
            typed += ch;
            // a first letter moves on from the current option; a longer prefix may keep it
            var match = Next(typed, typed.Length == 1 ? value + 1 : value);
            var repeat = typed.All(c => char.ToUpperInvariant(c) == char.ToUpperInvariant(typed[0]));
            if (match < 0 && repeat) match = Next(typed[..1], value + 1);
            if (match < 0) { typed = ch.ToString(); match = Next(typed, value + 1); }
            if (match < 0 || match == value) continue;
            Value = match;
            if (IsExpanded) { Hide(); Show(); }
        }
    }

    // The first option from start on (wrapping round) whose text starts with the prefix, or -1.
    private int Next(string prefix, int start)
    {
        for (var k = 0; k < Options.Count; k++)
        {
            var i = (start + k) % Options.Count;
            if (Options[i].Text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    private void ShowError()
    {
        if (TargetGraphic is not Image image) return;
        if (HasError)
        {
            normalOutline ??= (image.OutlineColor, image.OutlineWidth);
            image.OutlineColor = ErrorOutlineColor;
            image.OutlineWidth = Math.Max(2.5f, normalOutline.Value.width);
        }
        else if (normalOutline is { } normal)
        {
            image.OutlineColor = normal.color;
            image.OutlineWidth = normal.width;
            normalOutline = null;
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Canvas;
        if (canvas is null) return;
        var root = canvas.SceneObject;
        var rect = RectTransform.WorldRect;
        var visible = Math.Min(MaxVisibleItems, Options.Count);
        var pad = 6f;
        var listHeight = visible * ItemHeight + pad * 2;
        var below = rect.Bottom + 6;
        var top = below + listHeight <= canvas.Size.Y ? below : Math.Max(0, rect.Y - 6 - listHeight);

        popup = new SceneObject("Dropdown List");
        var blocker = new SceneObject("Blocker", popup);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var list = new SceneObject("List", popup);
        var listRt = list.AddComponent<RectTransform>();
        listRt.AnchorMin = listRt.AnchorMax = new Vec2(0, 1);
        listRt.Pivot = new Vec2(0, 1);
        listRt.AnchoredPosition = new Vec2(rect.X, -top);
        listRt.SizeDelta = new Vec2(rect.Width, listHeight);
        list.AddComponent(new Image { Color = ListColor, CornerRadius = ListRadius, OutlineColor = ListOutline, OutlineWidth = 1.5f, ShadowColor = new Color(0, 0, 0, 160), ShadowSize = 18, ShadowOffsetY = 8 });
        var scroll = list.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = ItemHeight;

        var viewport = new SceneObject("Viewport", list);
        var vrt = viewport.AddComponent<RectTransform>();
        vrt.Stretch(pad, pad, pad, pad);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent(new Image { Color = Color.Clear });

        var content = new SceneObject("Content", viewport);
        var crt = content.AddComponent<RectTransform>();
        crt.AnchorMin = new Vec2(0, 1);
        crt.AnchorMax = new Vec2(1, 1);
        crt.Pivot = new Vec2(0.5f, 1);
        crt.SizeDelta = new Vec2(0, Options.Count * ItemHeight);
        var vg = content.AddComponent<VerticalLayoutGroup>();
        vg.ChildControlWidth = true;
        vg.ChildControlHeight = true;
        vg.ChildForceExpandWidth = true;
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.Content = crt;
        scroll.Viewport = vrt;

        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = new SceneObject($"Item {i}: {Options[i].Text}", content);
            item.AddComponent<RectTransform>();
            item.AddComponent(new LayoutElement { PreferredHeight = ItemHeight });
            var bg = item.AddComponent(new Image { Color = i == value ? ItemSelected : Color.Clear, CornerRadius = 10 });
            var button = item.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1.0f, 0.9f);
            var hover = new SceneObject("Hover", item);
            hover.AddComponent<RectTransform>().Stretch();
            hover.AddComponent(new Image { Color = ItemHover.WithAlpha(0.8f), CornerRadius = 10, RaycastTarget = false });
            hover.SetActive(false);
            button.HighlightObject = hover;
            button.OnClick.AddListener(() => Choose(index));

            var label = new SceneObject("Text", item);
            label.AddComponent<RectTransform>().Stretch(22, 0, 56, 0);
            label.AddComponent(new Label { Text = Options[i].Text, FontSize = ItemFontSize, Color = i == value ? Accent : ItemText, Bold = i == value, Alignment = TextAnchor.MiddleLeft });
            if (i == value)
            {
                var check = new SceneObject("Check", item);
                var ckr = check.AddComponent<RectTransform>();
                ckr.AnchorMin = ckr.AnchorMax = new Vec2(1, 0.5f);
                ckr.SizeDelta = new Vec2(40, 40);
                ckr.AnchoredPosition = new Vec2(-32, 0);
                check.AddComponent(new Label { Text = "\u2713", FontSize = ItemFontSize, Color = Accent, Bold = true, Alignment = TextAnchor.MiddleCenter });
            }
        }
        popup.AddComponent<RectTransform>().Stretch();
        popup.AddComponent(new LayoutElement { IgnoreLayout = true });
        popup.SetParent(root);
        popup.SetAsLastSibling();

        // show the chosen option: scroll so it is in view
        if (Options.Count > visible)
        {
            var focus = value == 0 && OpenNear > 0 ? OpenNear : value;
            var first = Math.Clamp(focus - visible / 2, 0, Options.Count - visible);
            crt.AnchoredPosition = new Vec2(0, first * ItemHeight);
        }
    }

    /// <summary>Picks an option from the open list and closes it.</summary>
    public void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (popup is null) return;
        var p = popup;
        popup = null;
        if (!p.IsDestroyed) p.Destroy();
    }
}
