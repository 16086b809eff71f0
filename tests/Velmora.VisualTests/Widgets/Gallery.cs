using System.Collections;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// A scene that shows every widget of the toolkit in each of its states on the app's palette: the
/// visual scene "widgets/gallery". The engine's tests build it too.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";

    public static void Build(Scene scene)
    {
        var focused = Ui.Input("focused", "Display name");
        var openDropdown = Ui.Dropdown("open dropdown", ["Any club", "Central", "Harbour", "Northgate", "Riverside", "Lakeside", "Summit", "Crown"], 2);
        openDropdown.Get<Dropdown>().MaxVisibleItems = 3;
        var list = Ui.ScrollList("game list", true, 12, new RectOffset(0, 18, 2, 2), GameCards());

        scene.Add(Ui.Canvas("Canvas",
            Ui.Background(),
            Header(),
            Section("Buttons", 0, 0, ButtonsBody()),
            Section("Text fields", 1, 0, InputsBody(focused)),
            Section("Choices", 2, 0, ChoicesBody(openDropdown)),
            Section("Scroll list", 0, 1, list.Stretch(28, 84, 20, 22)),
            Section("Loading & status", 1, 1, StatusBody()),
            Section("Faded panel & grid", 2, 1, FadedBody()))
            .Add<GalleryDirector>(d => { d.Focused = focused.Get<InputField>(); d.OpenDropdown = openDropdown.Get<Dropdown>(); d.List = list.Get<ScrollRect>(); }));
    }

    private const float HeaderHeight = 100, Left = 60, Gap = 28, ColumnWidth = 581, RowTop = 124, Row1 = 510, Row2 = 400;

    private static SceneObject Header() =>
        UiBuild.Node("Header", new Image { Gradient = new Gradient(new Color(24, 17, 40, 235), new Color(14, 10, 24, 210)), RaycastTarget = false })
            .Anchor(Anchors.TopStretch).Height(HeaderHeight).With(
                UiBuild.Node("rule", new Image { Color = Theme.Gold.WithAlpha(0.4f), RaycastTarget = false }).Anchor(Anchors.BottomStretch).Height(2),
                UiBuild.Node("crest", new Image { Gradient = Theme.GoldGradient, CornerRadius = 14, OutlineColor = Theme.GoldLight.WithAlpha(0.6f), OutlineWidth = 1.5f })
                    .At(Anchors.Left, Left, 0).Size(58, 58).With(Ui.Caption("V", 36, Theme.TextOnGold)),
                Ui.Text("brand", "VELMORA", 42, Theme.GoldBright, true).At(Anchors.Left, Left + 78, 13).Size(400, 50),
                Ui.Text("subtitle", "Interface toolkit \u2022 every widget, every state", Theme.Small, Theme.TextMuted).At(Anchors.Left, Left + 80, -24).Size(700, 30),
                Balance("coins", "\u25CF", "12,450", Theme.GoldBright, -300),
                Balance("dazid", "\u2666", "1,280", Theme.Sky, -Left));

    private static SceneObject Balance(string name, string icon, string amount, Color accent, float x) =>
        UiBuild.Node(name, new Image { Color = new Color(255, 255, 255, 10), CornerRadius = Theme.RadiusPill, OutlineColor = accent.WithAlpha(0.45f), OutlineWidth = 1.5f })
            .At(Anchors.Right, x, 0).Size(220, 56).With(
                Ui.Text("icon", icon, 28, accent, true, TextAnchor.MiddleCenter).At(Anchors.Left, 12, 0).Size(36, 40),
                Ui.Text("amount", amount, Theme.Body, Theme.Text, true, TextAnchor.MiddleRight).Anchor(Anchors.Fill).Stretch(50, 0, 24, 0));

    private static SceneObject Section(string title, int column, int row, params SceneObject[] body)
    {
        var top = row == 0 ? RowTop : RowTop + Row1 + Gap;
        return Ui.Card(title, body).At(Anchors.TopLeft, Left + column * (ColumnWidth + Gap), -top).Size(ColumnWidth, row == 0 ? Row1 : Row2).Also(card =>
            card.With(
                Ui.Text("title", title.ToUpperInvariant(), Theme.Small, Theme.GoldBright, true).At(Anchors.TopLeft, 28, -26).Size(420, 30),
                UiBuild.Node("accent", new Image { Gradient = new Gradient(Theme.GoldBright, Theme.GoldDeep), CornerRadius = 2, RaycastTarget = false })
                    .At(Anchors.TopLeft, 28, -62).Size(40, 3)));
    }

    private static SceneObject StateButton(string state, SelectionState? preview, bool interactable = true)
    {
        var b = Ui.GoldButton(state.ToLowerInvariant(), state);
        var button = b.Get<Button>();
        button.PreviewState = preview;
        button.Interactable = interactable;
        return b;
    }

    private static SceneObject Caption(string name, string text, float y, float x = 0, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft) =>
        Ui.Text(name, text, Theme.Caption, color ?? Theme.TextMuted, true, align).At(align == TextAnchor.MiddleRight ? Anchors.TopRight : Anchors.TopLeft, x, y).Size(520, 24);

    private static SceneObject ButtonsBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Caption("gold caption", "Primary \u2022 normal, hover, pressed, disabled", 0),
            Ui.Grid("gold", new Vec2(254, 70), new Vec2(17, 16), 2,
                StateButton("Normal", null),
                StateButton("Hover", SelectionState.Highlighted),
                StateButton("Pressed", SelectionState.Pressed),
                StateButton("Disabled", null, interactable: false)).Anchor(Anchors.TopStretch).At(0, -32).Height(156),
            Caption("secondary caption", "Secondary", -210),
            Ui.Row("secondary", 17, TextAnchor.MiddleLeft,
                Ui.OutlineButton("outline", "Outline").Size(163, 64),
                Ui.OutlineButton("outline hover", "Hover").Size(163, 64).Set<Button>(b => b.PreviewState = SelectionState.Highlighted),
                Ui.PurpleButton("purple", "Purple").Size(163, 64))
                .Anchor(Anchors.TopStretch).At(0, -242).Height(64),
            Caption("link caption", "Links and tags", -332),
            Ui.Row("links", 14, TextAnchor.MiddleLeft,
                Ui.LinkButton("forgot", "Forgot password?").Size(200, 44),
                Ui.LinkButton("help", "Help centre \u2192").Size(166, 44),
                Ui.Pill("new", "NEW", Theme.Ruby, Theme.Text, 64, 30),
                Ui.Pill("hot", "HOT", Color.FromHex("#FF7A30"), Theme.Text, 64, 30))
                .Anchor(Anchors.TopStretch).At(0, -362).Height(44));

    private static SceneObject Field(string caption, SceneObject field, string? note = null) =>
        UiBuild.Node(caption).Layout(preferredHeight: 80).With(
            Ui.Text("caption", caption, Theme.Caption, Theme.TextMuted, true).Anchor(Anchors.TopStretch).Height(22),
            note is null ? UiBuild.Node("no note") : Ui.Text("note", note, Theme.Caption, Theme.Error, false, TextAnchor.MiddleRight).Anchor(Anchors.TopStretch).Height(22),
            field.Anchor(Anchors.TopStretch).At(0, -24).Height(56));

    private static SceneObject InputsBody(SceneObject focused)
    {
        var filled = Ui.Input("filled", "E-mail address", ContentType.Email);
        filled.Get<InputField>().SetTextWithoutNotify("ada.lovelace@velmora.club");
        var password = Ui.Input("password", "Password", ContentType.Password);
        password.Get<InputField>().SetTextWithoutNotify("correct horse");
        var error = Ui.Input("error", "Badge number", ContentType.IntegerNumber);
        error.Get<InputField>().SetTextWithoutNotify("12");
        error.Get<InputField>().HasError = true;
        focused.Get<InputField>().SetTextWithoutNotify("Lucky Star");

        return UiBuild.Node("body", new VerticalLayoutGroup { Spacing = 2, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true })
            .Stretch(28, 84, 28, 16).With(
                Field("Empty \u2022 placeholder", Ui.Input("empty", "User name")),
                Field("Filled \u2022 e-mail", filled),
                Field("Focused \u2022 caret and selection", focused),
                Field("Password \u2022 masked", password),
                Field("Error", error, "Badge number has 6 digits"));
    }

    private static SceneObject ChoicesBody(SceneObject openDropdown) =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Caption("dd caption", "Dropdown \u2022 closed", 0),
            Ui.Dropdown("closed dropdown", ["Day", .. Enumerable.Range(1, 31).Select(d => d.ToString())], 14).At(Anchors.TopLeft, 0, -28).Size(240, 62),
            Caption("dd open caption", "Dropdown \u2022 open", 0).At(Anchors.TopRight, 0, 0).Size(240, 24),
            openDropdown.At(Anchors.TopRight, 0, -28).Size(240, 62),
            Caption("toggle caption", "Toggles \u2022 on, off, disabled", -112),
            Ui.Toggle("newsletter", "Newsletter", true).At(Anchors.TopLeft, 0, -142).Size(250, 46),
            Ui.Toggle("exclusion", "Self-exclusion", false).At(Anchors.TopLeft, 0, -198).Size(250, 46),
            Ui.Toggle("disabled toggle", "Disabled", true).At(Anchors.TopLeft, 0, -254).Size(250, 46).Set<Toggle>(t => t.Interactable = false),
            Caption("switch caption", "Switches", -326),
            Ui.Switch("sound on", true).At(Anchors.TopLeft, 0, -356),
            Ui.Text("sound label", "Sound", Theme.Body, Theme.Text).At(Anchors.TopLeft, 100, -356).Size(110, 48),
            Ui.Switch("music off", false).At(Anchors.TopRight, -140, -356),
            Ui.Text("music label", "Music", Theme.Body, Theme.Text, false, TextAnchor.MiddleRight).At(Anchors.TopRight, 0, -356).Size(120, 48));

    private static readonly (string name, string info, Color a, Color b, string tag)[] Games =
    [
        ("Golden Reels", "Slots \u2022 96.4% RTP", Color.FromHex("#F5C542"), Color.FromHex("#B8860B"), "HOT"),
        ("Royal Blackjack", "Casino \u2022 Classic rules", Color.FromHex("#E0405E"), Color.FromHex("#7A1028"), "NEW"),
        ("Lucky Wheel", "Fun \u2022 Daily spin", Color.FromHex("#7B4FD6"), Color.FromHex("#3A1F78"), ""),
        ("Diamond Rush", "Slots \u2022 Jackpot 52,300", Color.FromHex("#5AB0FF"), Color.FromHex("#1D4F8F"), "TOP"),
        ("Crown Poker", "Casino \u2022 Texas hold'em", Color.FromHex("#34D399"), Color.FromHex("#0F6B4A"), ""),
        ("Starlight Bingo", "Other \u2022 Every hour", Color.FromHex("#FF9F5A"), Color.FromHex("#9A4712"), ""),
        ("Midnight Roulette", "Casino \u2022 European wheel", Color.FromHex("#C86BFA"), Color.FromHex("#5E1F8A"), "NEW"),
        ("Pharaoh's Gold", "Slots \u2022 243 ways to win", Color.FromHex("#F5C542"), Color.FromHex("#8A5A00"), ""),
    ];

    private static SceneObject[] GameCards() => [.. Games.Select((g, i) => GameCard(g.name, g.info, g.a, g.b, g.tag, i))];

    /// <summary>A card of the game list: art tile with an optional tag, title, subtitle, play action.</summary>
    public static SceneObject GameCard(string title, string info, Color a, Color b, string tag, int index) =>
        UiBuild.Node($"card {index}", new Image { Gradient = new Gradient(new Color(255, 255, 255, 12), new Color(255, 255, 255, 5)), CornerRadius = 16, OutlineColor = new Color(255, 255, 255, 20), OutlineWidth = 1 })
            .Layout(preferredHeight: 92).With(
                UiBuild.Node("art", new Image { Sprite = Art(a, b), CornerRadius = 12 }).At(Anchors.Left, 12, 0).Size(68, 68).With(
                    Ui.Caption(title[..1], 34, new Color(255, 255, 255, 235))),
                Ui.Text("title", title, Theme.Body, Theme.Text, true).At(Anchors.TopLeft, 96, -16).Size(300, 32),
                Ui.Text("info", info, Theme.Caption, Theme.TextMuted).At(Anchors.TopLeft, 96, -50).Size(300, 26),
                tag.Length == 0 ? UiBuild.Node("no tag") : Ui.Pill("tag", tag, tag == "NEW" ? Theme.Ruby : tag == "HOT" ? Color.FromHex("#FF7A30") : Theme.Purple, Theme.Text, 58, 24)
                    .At(Anchors.TopLeft, 4, -2).Also(o => o.Find("Text")!.Get<Label>().FontSize = 14),
                Ui.GoldButton("play", "PLAY").At(Anchors.Right, -14, 0).Size(104, 48).Also(o => o.Find("Text")!.Get<Label>().FontSize = Theme.Small));

    /// <summary>A small generated tile texture: a diagonal blend of two colours with a soft shine.</summary>
    private static Sprite Art(Color a, Color b)
    {
        const int n = 96;
        var tex = new Texture(n, n) { Name = "art" };
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var t = (x + y) / (2f * (n - 1));
            var dx = x - n * 0.3f;
            var dy = y - n * 0.25f;
            var shine = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) / (n * 0.55f)) * 0.35f;
            var i = (y * n + x) * 4;
            tex.Pixels[i] = (byte)Math.Clamp(a.R + (b.R - a.R) * t + 255 * shine, 0, 255);
            tex.Pixels[i + 1] = (byte)Math.Clamp(a.G + (b.G - a.G) * t + 255 * shine, 0, 255);
            tex.Pixels[i + 2] = (byte)Math.Clamp(a.B + (b.B - a.B) * t + 255 * shine, 0, 255);
            tex.Pixels[i + 3] = 255;
        }
        return Sprite.Create(tex);
    }

    private static SceneObject StatusBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Spinner("spinner", 100).At(Anchors.TopLeft, 6, -4),
            Ui.Text("loading", "Connecting to your club\u2026", Theme.Subheading, Theme.Text, true).At(Anchors.TopLeft, 134, -14).Size(400, 40),
            Ui.Text("loading sub", "Signing in securely \u2022 please wait", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 134, -58).Size(400, 30),
            Ui.Row("small spinners", 18, TextAnchor.MiddleLeft,
                Ui.Spinner("s1", 38),
                Ui.Spinner("s2", 38, Theme.Purple),
                UiBuild.Node("countdown", new Image { Color = new Color(255, 255, 255, 20), FillMethod = FillMethod.Radial, RingThickness = 6, RaycastTarget = false })
                    .Size(38, 38).With(UiBuild.Node("fill", new Image { Color = Theme.Emerald, FillMethod = FillMethod.Radial, FillAmount = 0.7f, RingThickness = 6, RaycastTarget = false }).Anchor(Anchors.Fill)),
                Ui.Pill("online", "\u25CF ONLINE", new Color(61, 220, 132, 36), Theme.Success, 136, 34),
                Ui.Pill("offline", "\u25CF OFFLINE", new Color(255, 90, 110, 36), Theme.Error, 144, 34))
                .Anchor(Anchors.TopStretch).At(0, -128).Height(42),
            Ui.Text("progress caption", "Next free spin", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 0, -180).Size(300, 28),
            Ui.Text("progress time", "04:59:12", Theme.Small, Theme.GoldBright, true, TextAnchor.MiddleRight).At(Anchors.TopRight, 0, -180).Size(200, 28),
            UiBuild.Node("progress", new Image { Color = Theme.Field, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.FieldBorder, OutlineWidth = 1 })
                .Anchor(Anchors.TopStretch).At(0, -214).Height(16).With(
                    UiBuild.Node("fill", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, FillMethod = FillMethod.Horizontal, FillAmount = 0.62f })
                        .Anchor(Anchors.Fill)),
            Ui.Text("wrap", "Long texts wrap inside their box and end with an ellipsis once they run out of room, like this one about tonight's progressive jackpot draw.", Theme.Small, Theme.TextMuted, false, TextAnchor.UpperLeft, wrap: true)
                .Anchor(Anchors.BottomStretch).Height(52));

    private static SceneObject FadedBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Panel("faded", Theme.CardRaised, 16,
                Ui.Text("faded title", "Canvas group \u2022 alpha 0.4, not interactable", Theme.Small, Theme.Text, true).At(Anchors.TopLeft, 20, -14).Size(500, 30),
                Ui.Input("faded input", "Promo code").At(Anchors.TopLeft, 20, -54).Size(300, 58),
                Ui.GoldButton("faded button", "Redeem").At(Anchors.TopLeft, 336, -54).Size(170, 58))
                .Anchor(Anchors.TopStretch).Height(128).Faded(0.4f, interactable: false),
            Caption("grid caption", "Grid \u2022 fixed 4 columns", -148),
            Ui.Grid("chips", new Vec2(122, 44), new Vec2(11, 12), 4,
                [.. new[] { "Slots", "Casino", "Fun", "Other", "Favourites", "Jackpots", "Events", "Rewards" }.Select((t, i) =>
                    UiBuild.Node(t, new Image { Color = i == 0 ? Theme.Gold.WithAlpha(0.2f) : new Color(255, 255, 255, 10), CornerRadius = Theme.RadiusPill, OutlineColor = i == 0 ? Theme.Gold : Theme.CardBorder, OutlineWidth = 1.5f }, new Button())
                        .With(Ui.Caption(t, Theme.Caption, i == 0 ? Theme.GoldBright : Theme.TextMuted)))])
                .Anchor(Anchors.TopStretch).At(0, -178).Height(100));
}

/// <summary>Puts the gallery's live states in place once the layout exists: focus, open list, scroll.</summary>
public sealed class GalleryDirector : Component
{
    public InputField? Focused { get; set; }
    public Dropdown? OpenDropdown { get; set; }
    public ScrollRect? List { get; set; }

    // the engine's tests see its internals, so there the override keeps the base's access
#if ENGINE_INTERNALS
    protected internal override void Start() => StartRoutine(Arrange());
#else
    protected override void Start() => StartRoutine(Arrange());
#endif

    private IEnumerator Arrange()
    {
        yield return null;
        Canvas.ForceUpdateCanvases();
        if (Focused is not null)
        {
            Focused.Select();
            Focused.CaretPosition = Focused.Text.Length;
            // select the last word to show the selection colour
            var t = Focused.Text;
            var space = t.LastIndexOf(' ');
            if (space >= 0)
            {
                Focused.CaretPosition = space + 1;
                Focused.SelectRange(space + 1, t.Length);
            }
        }
        OpenDropdown?.Show();
        if (List is not null) List.VerticalNormalizedPosition = 0.72f;
    }
}
