using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>The app's palette, type sizes and corner radii: a dark, rich lobby with gold accents.</summary>
public static class Theme
{
    // backgrounds
    public static readonly Color Backdrop = Color.FromHex("#07050C");
    public static readonly Color Background = Color.FromHex("#0E0B16");
    public static readonly Color BackgroundTop = Color.FromHex("#1D1433");
    public static readonly Color BackgroundBottom = Color.FromHex("#0A0811");
    public static readonly Color Card = Color.FromHex("#1A1426");
    public static readonly Color CardRaised = Color.FromHex("#231B34");
    public static readonly Color CardBorder = Color.FromHex("#32284A");
    public static readonly Color Field = Color.FromHex("#120E1C");
    public static readonly Color FieldBorder = Color.FromHex("#3A2F52");
    public static readonly Color Overlay = new(5, 3, 10, 200);
    public static readonly Color Shadow = new(0, 0, 0, 150);

    // accents
    public static readonly Color Gold = Color.FromHex("#D4AF37");
    public static readonly Color GoldBright = Color.FromHex("#F5C542");
    public static readonly Color GoldLight = Color.FromHex("#FFE08A");
    public static readonly Color GoldDeep = Color.FromHex("#A8801E");
    public static readonly Color Purple = Color.FromHex("#7B4FD6");
    public static readonly Color PurpleDeep = Color.FromHex("#4A2C8A");
    public static readonly Color Ruby = Color.FromHex("#E0405E");
    public static readonly Color Emerald = Color.FromHex("#34D399");
    public static readonly Color Sky = Color.FromHex("#5AB0FF");

    // type colours
    public static readonly Color Text = Color.FromHex("#F4EFFA");
    public static readonly Color TextMuted = Color.FromHex("#A99EBD");
    public static readonly Color TextDim = Color.FromHex("#6E6482");
    public static readonly Color TextOnGold = Color.FromHex("#2A1C05");
    public static readonly Color Error = Color.FromHex("#FF5A6E");
    public static readonly Color Success = Color.FromHex("#3DDC84");

    // type sizes (canvas units at 1920×1080)
    public const float Display = 64;
    public const float Title = 48;
    public const float Heading = 36;
    public const float Subheading = 30;
    public const float Body = 26;
    public const float Small = 22;
    public const float Caption = 18;

    // corner radii
    public const float RadiusCard = 24;
    public const float RadiusButton = 16;
    public const float RadiusField = 14;
    public const float RadiusPill = 999;

    // sizes
    public const float ButtonHeight = 76;
    public const float FieldHeight = 76;

    public static Gradient GoldGradient => new(GoldBright, GoldDeep);
    public static Gradient PurpleGradient => new(Purple, PurpleDeep);
    public static Gradient BackgroundGradient => new(BackgroundTop, BackgroundBottom);
    public static Gradient CardGradient => new(CardRaised, Card);
    public static Gradient RubyGradient => new(Color.FromHex("#F0607A"), Color.FromHex("#A3203B"));
}

/// <summary>Where an object sits in its parent; sets both anchors and the pivot.</summary>
public enum Anchors
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
    /// <summary>Full width along the top edge.</summary>
    TopStretch,
    /// <summary>Full width through the middle.</summary>
    MiddleStretch,
    BottomStretch,
    /// <summary>Full height along the left edge.</summary>
    LeftStretch,
    CenterStretch,
    RightStretch,
    Fill,
}

/// <summary>Fluent set-up of scene objects, so a screen reads as a declaration of what is inside what.</summary>
public static class UiBuild
{
    /// <summary>An object with a rectangle and the given components.</summary>
    public static SceneObject Node(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        if (!components.OfType<RectTransform>().Any()) o.AddComponent<RectTransform>();
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    public static T Get<T>(this SceneObject o) where T : class =>
        o.GetComponent<T>() ?? throw new InvalidOperationException($"'{o.Name}' has no {typeof(T).Name}");

    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public static SceneObject Anchor(this SceneObject o, Anchors a)
    {
        var r = o.Rect();
        var (min, max, pivot) = a switch
        {
            Anchors.TopLeft => (new Vec2(0, 1), new Vec2(0, 1), new Vec2(0, 1)),
            Anchors.Top => (new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0.5f, 1)),
            Anchors.TopRight => (new Vec2(1, 1), new Vec2(1, 1), new Vec2(1, 1)),
            Anchors.Left => (new Vec2(0, 0.5f), new Vec2(0, 0.5f), new Vec2(0, 0.5f)),
            Anchors.Center => (Vec2.Half, Vec2.Half, Vec2.Half),
            Anchors.Right => (new Vec2(1, 0.5f), new Vec2(1, 0.5f), new Vec2(1, 0.5f)),
            Anchors.BottomLeft => (Vec2.Zero, Vec2.Zero, Vec2.Zero),
            Anchors.Bottom => (new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 0)),
            Anchors.BottomRight => (new Vec2(1, 0), new Vec2(1, 0), new Vec2(1, 0)),
            Anchors.TopStretch => (new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1)),
            Anchors.MiddleStretch => (new Vec2(0, 0.5f), new Vec2(1, 0.5f), Vec2.Half),
            Anchors.BottomStretch => (Vec2.Zero, new Vec2(1, 0), new Vec2(0.5f, 0)),
            Anchors.LeftStretch => (Vec2.Zero, new Vec2(0, 1), new Vec2(0, 0.5f)),
            Anchors.CenterStretch => (new Vec2(0.5f, 0), new Vec2(0.5f, 1), Vec2.Half),
            Anchors.RightStretch => (new Vec2(1, 0), Vec2.One, new Vec2(1, 0.5f)),
            _ => (Vec2.Zero, Vec2.One, Vec2.Half),
        };
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
        if (a == Anchors.Fill) r.SizeDelta = Vec2.Zero;
        else if (a is Anchors.TopStretch or Anchors.MiddleStretch or Anchors.BottomStretch) r.SizeDelta = r.SizeDelta with { X = 0 };
        else if (a is Anchors.LeftStretch or Anchors.CenterStretch or Anchors.RightStretch) r.SizeDelta = r.SizeDelta with { Y = 0 };
        return o;
    }

    /// <summary>Anchored position (y up).</summary>
    public static SceneObject At(this SceneObject o, float x, float y) { o.Rect().AnchoredPosition = new Vec2(x, y); return o; }

    /// <summary>Anchors, pivot and position in one go.</summary>
    public static SceneObject At(this SceneObject o, Anchors a, float x = 0, float y = 0) => o.Anchor(a).At(x, y);

    /// <summary>Size delta: the size itself for fixed anchors, the growth over the anchors for stretched ones.</summary>
    public static SceneObject Size(this SceneObject o, float w, float h) { o.Rect().SizeDelta = new Vec2(w, h); return o; }

    public static SceneObject Width(this SceneObject o, float w) { var r = o.Rect(); r.SizeDelta = r.SizeDelta with { X = w }; return o; }
    public static SceneObject Height(this SceneObject o, float h) { var r = o.Rect(); r.SizeDelta = r.SizeDelta with { Y = h }; return o; }

    public static SceneObject Pivot(this SceneObject o, float x, float y) { o.Rect().Pivot = new Vec2(x, y); return o; }

    /// <summary>Fills the parent with insets.</summary>
    public static SceneObject Stretch(this SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        o.Rect().Stretch(left, top, right, bottom);
        return o;
    }

    public static SceneObject Stretch(this SceneObject o, float inset) => o.Stretch(inset, inset, inset, inset);

    /// <summary>Sizes a layout group reads (negative: not set).</summary>
    public static SceneObject Layout(this SceneObject o, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1, float minWidth = -1, float minHeight = -1)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexibleWidth;
        e.FlexibleHeight = flexibleHeight;
        e.MinWidth = minWidth;
        e.MinHeight = minHeight;
        return o;
    }

    /// <summary>Preferred sizes as fractions of the layout group's inner size (negative: not set); other sizes stay.</summary>
    public static SceneObject Fraction(this SceneObject o, float width = -1, float height = -1)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.WidthFraction = width;
        e.HeightFraction = height;
        return o;
    }

    /// <summary>The most a layout group gives the object (negative: no limit); other sizes stay.</summary>
    public static SceneObject MaxSize(this SceneObject o, float width = -1, float height = -1)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.MaxWidth = width;
        e.MaxHeight = height;
        return o;
    }

    /// <summary>Adds a component, set up by the caller, and returns the object.</summary>
    public static SceneObject Add<T>(this SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        if (setup is null) o.AddComponent<T>(); else o.AddComponent(setup);
        return o;
    }

    /// <summary>Sets up an existing component and returns the object.</summary>
    public static SceneObject Set<T>(this SceneObject o, Action<T> setup) where T : class
    {
        setup(o.Get<T>());
        return o;
    }

    /// <summary>Runs an action on the object (to keep a reference) and returns it.</summary>
    public static SceneObject Also(this SceneObject o, Action<SceneObject> action)
    {
        action(o);
        return o;
    }

    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>Fades the object and everything below it.</summary>
    public static SceneObject Faded(this SceneObject o, float alpha, bool interactable = true)
    {
        var g = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.Interactable = interactable;
        return o;
    }

    public static SceneObject OnClick(this SceneObject o, Action action)
    {
        o.Get<Button>().OnClick.AddListener(action);
        return o;
    }
}

/// <summary>Factories of the app's common pieces, on the <see cref="Theme"/>.</summary>
public static class Ui
{
    public static SceneObject Canvas(string name = "Canvas", params SceneObject[] children) =>
        UiBuild.Node(name, new Canvas()).With(children);

    /// <summary>The lobby background: a deep vertical gradient with a soft glow at the top.</summary>
    public static SceneObject Background(string name = "Background") =>
        UiBuild.Node(name, new Image { Gradient = Theme.BackgroundGradient, RaycastTarget = false }).Anchor(Anchors.Fill).With(
            UiBuild.Node("glow", new Image { Gradient = new Gradient(new Color(123, 79, 214, 46), new Color(123, 79, 214, 0)), RaycastTarget = false })
                .Anchor(Anchors.TopStretch).Height(520),
            UiBuild.Node("gold haze", new Image { Gradient = new Gradient(new Color(212, 175, 55, 0), new Color(212, 175, 55, 16)), RaycastTarget = false })
                .Anchor(Anchors.BottomStretch).Height(300));

    public static SceneObject Panel(string name, Color? color = null, float radius = 0, params SceneObject[] children) =>
        UiBuild.Node(name, new Image { Color = color ?? Theme.Card, CornerRadius = radius }).With(children);

    /// <summary>A rounded card with a faint border and a soft shadow.</summary>
    public static SceneObject Card(string name, params SceneObject[] children) =>
        UiBuild.Node(name, new Image
        {
            Gradient = Theme.CardGradient, CornerRadius = Theme.RadiusCard, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f,
            ShadowColor = Theme.Shadow, ShadowSize = 22, ShadowOffsetY = 10,
        }).With(children);

    public static SceneObject Text(string name, string text, float size = Theme.Body, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft, bool wrap = false) =>
        UiBuild.Node(name, new Label { Text = text, FontSize = size, Color = color ?? Theme.Text, Bold = bold, Alignment = align, Wrap = wrap });

    /// <summary>A label that fills its parent (for captions of buttons and pills).</summary>
    public static SceneObject Caption(string text, float size, Color color, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text("Text", text, size, color, bold, align).Anchor(Anchors.Fill);

    private static SceneObject ButtonBase(string name, string text, Action? onClick, Image look, Color textColor, float textSize)
    {
        var o = UiBuild.Node(name, look, new Button()).Size(360, Theme.ButtonHeight).With(Caption(text, textSize, textColor));
        if (onClick is not null) o.Get<Button>().OnClick.AddListener(onClick);
        return o;
    }

    /// <summary>The main call to action: gold gradient, dark bold text.</summary>
    public static SceneObject GoldButton(string name, string text, Action? onClick = null) =>
        ButtonBase(name, text, onClick, new Image
        {
            Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusButton, OutlineColor = Theme.GoldLight.WithAlpha(0.55f), OutlineWidth = 1.5f,
            ShadowColor = new Color(0, 0, 0, 110), ShadowSize = 12, ShadowOffsetY = 6,
        }, Theme.TextOnGold, Theme.Subheading);

    /// <summary>A secondary action: dark fill with a gold outline and gold text.</summary>
    public static SceneObject OutlineButton(string name, string text, Action? onClick = null) =>
        ButtonBase(name, text, onClick, new Image { Color = Theme.CardRaised, CornerRadius = Theme.RadiusButton, OutlineColor = Theme.Gold, OutlineWidth = 2 },
            Theme.GoldBright, Theme.Body);

    /// <summary>A purple action for less important choices.</summary>
    public static SceneObject PurpleButton(string name, string text, Action? onClick = null) =>
        ButtonBase(name, text, onClick, new Image { Gradient = Theme.PurpleGradient, CornerRadius = Theme.RadiusButton, OutlineColor = new Color(255, 255, 255, 30), OutlineWidth = 1.5f },
            Theme.Text, Theme.Body);

    /// <summary>A text-only action.</summary>
    public static SceneObject LinkButton(string name, string text, Action? onClick = null) =>
        ButtonBase(name, text, onClick, new Image { Color = Color.Clear }, Theme.GoldBright, Theme.Small);

    /// <summary>A text field with placeholder on a dark rounded field.</summary>
    public static SceneObject Input(string name, string placeholder, ContentType type = ContentType.Standard, int characterLimit = 0) =>
        UiBuild.Node(name,
            new Image { Color = Theme.Field, CornerRadius = Theme.RadiusField, OutlineColor = Theme.FieldBorder, OutlineWidth = 1.5f },
            new InputField
            {
                Placeholder = placeholder, ContentType = type, CharacterLimit = characterLimit, FontSize = Theme.Body,
                TextColor = Theme.Text, PlaceholderColor = Theme.TextDim, CaretColor = Theme.GoldBright, FocusOutlineColor = Theme.Gold,
                ErrorOutlineColor = Theme.Error, SelectionColor = new Color(212, 175, 55, 80),
                Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, new Color(255, 255, 255, 120), 1.06f, 1f),
            }).Size(560, Theme.FieldHeight);

    /// <summary>A checkbox with a label to its right.</summary>
    public static SceneObject Toggle(string name, string label, bool isOn = false, Action<bool>? onChanged = null)
    {
        var check = Text("Checkmark", "\u2713", 30, Theme.TextOnGold, true, TextAnchor.MiddleCenter).Anchor(Anchors.Fill);
        var box = UiBuild.Node("Box", new Image { Color = Theme.Field, CornerRadius = 10, OutlineColor = Theme.Gold, OutlineWidth = 2 })
            .At(Anchors.Left, 0, 0).Size(44, 44).With(check);
        var text = Text("Label", label, Theme.Body, Theme.Text).Anchor(Anchors.Fill).Stretch(62, 0, 0, 0);
        var toggle = new Toggle
        {
            TargetGraphic = box.Get<Image>(), Graphic = check.Get<Label>(), OnColor = Theme.GoldBright, OffColor = Theme.Field,
        };
        toggle.SetIsOnWithoutNotify(isOn);
        var o = UiBuild.Node(name, new Image { Color = Color.Clear }, toggle).Size(420, 52).With(box, text);
        if (onChanged is not null) toggle.OnValueChanged.AddListener(onChanged);
        return o;
    }

    /// <summary>A sliding switch: a rounded track with a knob.</summary>
    public static SceneObject Switch(string name, bool isOn = false, Action<bool>? onChanged = null)
    {
        var knob = UiBuild.Node("Knob", new Image { Color = Theme.Text, CornerRadius = Theme.RadiusPill, ShadowColor = new Color(0, 0, 0, 120), ShadowSize = 6, ShadowOffsetY = 2, RaycastTarget = false })
            .At(Anchors.Center).Size(36, 36);
        var track = new Image { Color = Theme.FieldBorder, CornerRadius = Theme.RadiusPill };
        var toggle = new Toggle { TargetGraphic = track, Knob = knob.Rect(), KnobTravel = 40, OnColor = Theme.Gold, OffColor = Theme.FieldBorder };
        toggle.SetIsOnWithoutNotify(isOn);
        var o = UiBuild.Node(name, track, toggle).Size(88, 48).With(knob);
        if (onChanged is not null) toggle.OnValueChanged.AddListener(onChanged);
        return o;
    }

    /// <summary>A dropdown showing the chosen option with an arrow; the list opens over everything.</summary>
    public static SceneObject Dropdown(string name, IEnumerable<string> options, int value = 0, Action<int>? onChanged = null)
    {
        var caption = Text("Label", "", Theme.Body, Theme.Text).Anchor(Anchors.Fill).Stretch(22, 0, 60, 0);
        var arrow = Text("Arrow", "\u25BC", 20, Theme.GoldBright, false, TextAnchor.MiddleCenter).At(Anchors.Right, -18, 0).Size(30, 30);
        var dropdown = new Dropdown { CaptionText = caption.Get<Label>() };
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        var o = UiBuild.Node(name,
            new Image { Color = Theme.Field, CornerRadius = Theme.RadiusField, OutlineColor = Theme.FieldBorder, OutlineWidth = 1.5f },
            dropdown).Size(300, Theme.FieldHeight).With(caption, arrow);
        if (onChanged is not null) dropdown.OnValueChanged.AddListener(onChanged);
        return o;
    }

    /// <summary>
    /// A scroll view: the object holds the <see cref="ScrollRect"/>, "Viewport" clips, and
    /// "Viewport/Content" is the moving list (a column or a row that grows with its children).
    /// </summary>
    public static SceneObject ScrollList(string name, bool vertical = true, float spacing = 16, RectOffset? padding = null, params SceneObject[] items)
    {
        LineLayoutGroup group = vertical ? new VerticalLayoutGroup() : new HorizontalLayoutGroup();
        group.Spacing = spacing;
        group.Padding = padding ?? RectOffset.All(0);
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        if (vertical) group.ChildForceExpandWidth = true;
        else group.ChildForceExpandHeight = true;
        var content = UiBuild.Node("Content", group, new ContentSizeFitter
        {
            VerticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained,
            HorizontalFit = vertical ? FitMode.Unconstrained : FitMode.PreferredSize,
        }).Anchor(vertical ? Anchors.TopStretch : Anchors.LeftStretch).With(items);
        var viewport = UiBuild.Node("Viewport", new Image { Color = Color.Clear }, new RectMask()).Anchor(Anchors.Fill).With(content);
        var scroll = new ScrollRect { Vertical = vertical, Horizontal = !vertical, Content = content.Rect(), Viewport = viewport.Rect() };
        return UiBuild.Node(name, scroll).With(viewport);
    }

    /// <summary>The moving list of a <see cref="ScrollList"/>.</summary>
    public static SceneObject ContentOf(SceneObject scrollList) => scrollList.Find("Viewport/Content") ?? throw new InvalidOperationException("not a scroll list");

    public static SceneObject Spinner(string name = "Spinner", float size = 72, Color? color = null) =>
        UiBuild.Node(name, new Spinner { Color = color ?? Theme.GoldBright }).Size(size, size);

    public static SceneObject Row(string name, float spacing = 16, TextAnchor align = TextAnchor.MiddleLeft, params SceneObject[] children) =>
        UiBuild.Node(name, new HorizontalLayoutGroup { Spacing = spacing, ChildAlignment = align }).With(children);

    public static SceneObject Column(string name, float spacing = 16, TextAnchor align = TextAnchor.UpperLeft, params SceneObject[] children) =>
        UiBuild.Node(name, new VerticalLayoutGroup { Spacing = spacing, ChildAlignment = align }).With(children);

    public static SceneObject Grid(string name, Vec2 cell, Vec2 spacing, int columns, params SceneObject[] children) =>
        UiBuild.Node(name, new GridLayoutGroup { CellSize = cell, Spacing = spacing, Constraint = GridConstraint.FixedColumnCount, ConstraintCount = columns }).With(children);

    /// <summary>A column that sizes its children from their layout sizes (fill the width with a flexible width).</summary>
    public static SceneObject VBox(string name, float spacing = 0, TextAnchor align = TextAnchor.UpperCenter, RectOffset? padding = null, params SceneObject[] children) =>
        UiBuild.Node(name, new VerticalLayoutGroup
        {
            Spacing = spacing, ChildAlignment = align, ChildControlWidth = true, ChildControlHeight = true, Padding = padding ?? default,
        }).With(children);

    /// <summary>A row that sizes its children from their layout sizes (fill the height with a flexible height).</summary>
    public static SceneObject HBox(string name, float spacing = 0, TextAnchor align = TextAnchor.MiddleLeft, RectOffset? padding = null, params SceneObject[] children) =>
        UiBuild.Node(name, new HorizontalLayoutGroup
        {
            Spacing = spacing, ChildAlignment = align, ChildControlWidth = true, ChildControlHeight = true, Padding = padding ?? default,
        }).With(children);

    /// <summary>Empty room in a row or column: a fixed size, and a share of what is left when flexible.</summary>
    public static SceneObject Space(float size = 0, float flexible = 0) =>
        UiBuild.Node("Space").Layout(size, size, flexible > 0 ? flexible : -1, flexible > 0 ? flexible : -1);

    /// <summary>A small rounded label, e.g. "NEW" or a balance.</summary>
    public static SceneObject Pill(string name, string text, Color fill, Color textColor, float width = 120, float height = 40) =>
        UiBuild.Node(name, new Image { Color = fill, CornerRadius = Theme.RadiusPill }).Size(width, height)
            .With(Caption(text, Theme.Caption, textColor));

    /// <summary>A full-screen dimmer that takes every touch and key while shown (loading overlays, modals).</summary>
    public static SceneObject Overlay(string name = "Overlay", params SceneObject[] children) =>
        UiBuild.Node(name, new Image { Color = Theme.Overlay }, new ModalOverlay()).Anchor(Anchors.Fill).With(children);

    /// <summary>A full-screen dimmer whose children stand in a centred column (a modal card and what goes with it).</summary>
    public static SceneObject CentredOverlay(string name = "Overlay", params SceneObject[] children) =>
        Overlay(name).Add<VerticalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.Padding = RectOffset.All(40);
        }).With(children);

    /// <summary>A loading overlay: dimmer, spinner and a line of text, centred.</summary>
    public static SceneObject LoadingOverlay(string name = "Loading", string text = "Loading\u2026") =>
        CentredOverlay(name,
            Spinner("Spinner", 96).Layout(96, 96),
            Space(30),
            Text("Text", text, Theme.Body, Theme.TextMuted, false, TextAnchor.MiddleCenter).Layout(600, 40)).Set<ModalOverlay>(m => m.Dismissable = false);
}
