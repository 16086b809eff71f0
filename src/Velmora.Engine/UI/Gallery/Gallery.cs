/*
 * Builds a static scene graph of sample widgets and then puts three of them into live states that
 * can only be set once the layout exists. Build creates the focused input, the open dropdown and
 * the scroll list first, because the same objects go both into the section bodies and to the
 * GalleryDirector on the canvas. The body methods return plain node trees with fixed offsets, and
 * Section places each tree in a grid of three columns and two rows. Looks such as hover, pressed,
 * error and disabled are set while building. Focus, selection, the open list and the scroll
 * position follow later, when the director's Start runs the Arrange routine.
 */
using System.Collections;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// A scene that shows every widget of the toolkit in each of its states on the app's palette. The
/// app starts it with "--gallery"; add "--screenshot PATH --frames N" to save a frame and quit.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";

    /// <summary>Opens a window with the gallery; returns the exit code.</summary>
    public static int Run(string[] args) => WindowHost.RunScene(args, SceneName, Build);

    /// <summary>
    /// Arguments are evaluated before the canvas exists, so InputsBody has already filled the
    /// focused field by the time the director is attached. The director gets components, not scene
    /// objects, through Get. The header is 112 high and the first row of cards starts at 142, which
    /// leaves 30 between them.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Created here and not in InputsBody, because the director needs this very object. Its
        // text is set in InputsBody.
        var focused = Ui.Input("focused", "Display name");
        var openDropdown = Ui.Dropdown("open dropdown", ["Any club", "Velmora Central", "Golden Harbour", "Northgate Social", "Riverside Club", "Lakeside Lounge", "Summit Hall", "Crown & Anchor"], 2);
        // The list has to overflow to show scrolling. Its section is 380 high and loses 84 and 24
        // to the insets, so 272 remain, while eight cards of 92 already need 736 before any
        // spacing.
        var list = Ui.ScrollList("game list", true, 14, new RectOffset(4, 4, 4, 4), GameCards());

        scene.Add(Ui.Canvas("Canvas",
            Ui.Background(),
            Header(),
            Section("Buttons", 0, 0, 500, ButtonsBody()),
            Section("Text fields", 1, 0, 500, InputsBody(focused)),
            Section("Choices", 2, 0, 500, ChoicesBody(openDropdown)),
            Section("Scroll list", 0, 1, 380, list.Stretch(28, 84, 28, 24)),
            Section("Loading & status", 1, 1, 380, StatusBody()),
            Section("Faded panel & grid", 2, 1, 380, FadedBody()))
            .Add<GalleryDirector>(d => { d.Focused = focused.Get<InputField>(); d.OpenDropdown = openDropdown.Get<Dropdown>(); d.List = list.Get<ScrollRect>(); }));
    }

    /// <summary>
    /// The rule under the header only shows because its gradient is set to null afterwards:
    /// Image.Draw prefers a gradient to the plain colour, and this one has two fully transparent
    /// stops. The gold at alpha 0.45 set last is what gets drawn. The backdrop and the rule turn
    /// RaycastTarget off so touches do not stop at them.
    /// </summary>
    private static SceneObject Header() =>
        UiBuild.Node("Header", new Image { Gradient = new Gradient(new Color(20, 14, 34, 240), new Color(14, 10, 24, 200)), RaycastTarget = false })
            .Anchor(Anchors.TopStretch).Height(112).With(
                UiBuild.Node("rule", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.0f), Theme.Gold.WithAlpha(0.0f)), Color = Theme.Gold, RaycastTarget = false })
                    .Anchor(Anchors.BottomStretch).Height(2).Also(o => o.Get<Image>().Gradient = null).Set<Image>(i => i.Color = Theme.Gold.WithAlpha(0.45f)),
                UiBuild.Node("crest", new Image { Gradient = Theme.GoldGradient, CornerRadius = 14, OutlineColor = Theme.GoldLight.WithAlpha(0.6f), OutlineWidth = 1.5f })
                    .At(Anchors.Left, 60, 0).Size(60, 60).With(Ui.Caption("V", 38, Theme.TextOnGold)),
                Ui.Text("brand", "VELMORA", 44, Theme.GoldBright, true).At(Anchors.Left, 140, 12).Size(400, 54),
                Ui.Text("subtitle", "Interface toolkit \u2022 every widget, every state", Theme.Small, Theme.TextMuted).At(Anchors.Left, 142, -26).Size(700, 30),
                Balance("coins", "\u25CF", "12,450", Theme.GoldBright, -300),
                Balance("dazid", "\u2666", "\u20AC 1,280", Theme.Sky, -60));

    /// <summary>
    /// The x value is an offset from the right edge, so it is negative. The two pills are 220 wide
    /// and their offsets, -300 and -60, lie 240 apart, which leaves a gap of 20. The amount starts
    /// 50 in from the left, just past the icon, which takes 14 + 36.
    /// </summary>
    private static SceneObject Balance(string name, string icon, string amount, Color accent, float x) =>
        UiBuild.Node(name, new Image { Color = new Color(255, 255, 255, 12), CornerRadius = Theme.RadiusPill, OutlineColor = accent.WithAlpha(0.5f), OutlineWidth = 1.5f })
            .At(Anchors.Right, x, 0).Size(220, 56).With(
                Ui.Text("icon", icon, 28, accent, true, TextAnchor.MiddleCenter).At(Anchors.Left, 14, 0).Size(36, 40),
                Ui.Text("amount", amount, Theme.Body, Theme.Text, true, TextAnchor.MiddleRight).Anchor(Anchors.Fill).Stretch(50, 0, 22, 0));

    /// <summary>
    /// Places one titled card by column and row, both counted from 0. The title and the accent bar
    /// are added here, so a body must leave room for them: the bar ends 65 below the card's top,
    /// and the bodies start at 78 or 84.
    /// </summary>
    private static SceneObject Section(string title, int column, int row, float height, params SceneObject[] body)
    {
        // Columns repeat every 610 units, so the cards start at 60, 670 and 1280 and the last one
        // ends at 1860. The margins on both sides match on a canvas 1920 wide.
        const float left = 60, gap = 30, width = 580;
        // The second row starts at 142 + 500 + 26 = 668. The 500 repeats the height that Build
        // passes for row 0, so change both together or the rows overlap or drift apart. Any row
        // other than 0 lands here.
        var top = row == 0 ? 142 : 142 + 500 + 26;
        // The top is negated because offsets from a top anchor go down with negative y. Column 2
        // in row 1 gives x = 60 + 2 * 610 = 1280 and y = -668.
        return Ui.Card(title, body).At(Anchors.TopLeft, left + column * (width + gap), -top).Size(width, height).Also(card =>
        {
            card.With(
                Ui.Text("title", title.ToUpperInvariant(), Theme.Small, Theme.GoldBright, true).At(Anchors.TopLeft, 28, -26).Size(420, 30),
                UiBuild.Node("accent", new Image { Gradient = new Gradient(Theme.GoldBright, Theme.GoldDeep), CornerRadius = 2, RaycastTarget = false })
                    .At(Anchors.TopLeft, 28, -62).Size(40, 3));
        });
    }

    /// <summary>
    /// Makes one gold button in a given look. Hover and Pressed come from the preview state, while
    /// Disabled passes no preview and gets its look from interactable being false.
    /// </summary>
    private static SceneObject StateButton(string state, SelectionState? preview, bool interactable = true)
    {
        var b = Ui.GoldButton(state.ToLowerInvariant(), state).Size(250, 68);
        var button = b.Get<Button>();
        // Set on the component, so the look shows without a pointer on the button. Null, as for
        // Normal, forces no look.
        button.PreviewState = preview;
        button.Interactable = interactable;
        return b;
    }

    /// <summary>
    /// The offsets are worked out by hand and depend on each other. Two rows of 68 with a gap of 16
    /// give the grid its height of 152, and two columns of 254 plus 16 fill the 524 inside the
    /// card. The link row ends at 296 + 44 = 340, exactly where the 52 high hint begins in a body
    /// of 392, so a taller row must take its space from somewhere else.
    /// </summary>
    private static SceneObject ButtonsBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Grid("gold", new Vec2(254, 68), new Vec2(16, 16), 2,
                StateButton("Normal", null),
                StateButton("Hover", SelectionState.Highlighted),
                StateButton("Pressed", SelectionState.Pressed),
                StateButton("Disabled", null, interactable: false)).Anchor(Anchors.TopStretch).Height(152),
            Ui.Text("secondary caption", "Secondary", Theme.Caption, Theme.TextDim, true).At(Anchors.TopLeft, 0, -176).Size(300, 24),
            Ui.Row("secondary", 16, TextAnchor.MiddleLeft,
                Ui.OutlineButton("outline", "Outline").Size(168, 64),
                Ui.PurpleButton("purple", "Purple").Size(168, 64),
                Ui.OutlineButton("outline hover", "Hover").Size(168, 64).Set<Button>(b => b.PreviewState = SelectionState.Highlighted))
                .Anchor(Anchors.TopStretch).At(0, -208).Height(64),
            Ui.Row("links", 8, TextAnchor.MiddleLeft,
                Ui.LinkButton("forgot", "Forgot password?").Size(230, 44),
                Ui.LinkButton("help", "Help centre \u2192").Size(200, 44),
                Ui.Pill("new", "NEW", Theme.Ruby, Theme.Text, 76, 34))
                .Anchor(Anchors.TopStretch).At(0, -296).Height(44),
            Ui.Text("hint", "Buttons tint on hover, darken when pressed and fade when disabled.", Theme.Caption, Theme.TextDim, false, TextAnchor.UpperLeft, wrap: true)
                .Anchor(Anchors.BottomStretch).At(0, 0).Height(52));

    /// <summary>
    /// Stacks a caption, the field and an optional note, and overrides the field's anchor, position
    /// and height, so callers need not place it. The field ends at 28 + 60 = 88, which fits the
    /// height of 90; a note starts at 92 and is 24 high, hence 116. Without a note an empty node
    /// takes its place, so With gets an object either way.
    /// </summary>
    private static SceneObject Field(string caption, SceneObject field, string? note = null, Color? noteColor = null) =>
        UiBuild.Node(caption).Layout(preferredHeight: note is null ? 90 : 116).With(
            Ui.Text("caption", caption, Theme.Caption, Theme.TextMuted, true).Anchor(Anchors.TopStretch).Height(24),
            field.Anchor(Anchors.TopStretch).At(0, -28).Height(60),
            note is null ? UiBuild.Node("no note") : Ui.Text("note", note, Theme.Caption, noteColor ?? Theme.TextDim).Anchor(Anchors.TopStretch).At(0, -92).Height(24));

    /// <summary>
    /// Fills in the sample values and wraps each input with Field. The focused input comes from
    /// Build and is changed in place.
    /// </summary>
    private static SceneObject InputsBody(SceneObject focused)
    {
        var filled = Ui.Input("filled", "E-mail address", ContentType.Email);
        filled.Get<InputField>().SetTextWithoutNotify("ada.lovelace@velmora.club");
        var password = Ui.Input("password", "Password", ContentType.Password);
        password.Get<InputField>().SetTextWithoutNotify("correct horse");
        var error = Ui.Input("error", "Badge number", ContentType.IntegerNumber);
        error.Get<InputField>().SetTextWithoutNotify("12");
        // The flag only marks the input itself. The message under it is passed separately to Field
        // below, so keep the two in step.
        error.Get<InputField>().HasError = true;
        // The text needs a space: Arrange selects the word after the last one, and with a single
        // word it would only place the caret.
        focused.Get<InputField>().SetTextWithoutNotify("Lucky Star");

        // The Also call at the end runs after the initializer, so the spacing in force is -6, not
        // 2. Change it there. The negative value pulls each field 6 units up over the bottom of
        // the one before.
        return UiBuild.Node("body", new VerticalLayoutGroup { Spacing = 2, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true })
            .Stretch(28, 78, 28, 10).With(
                Field("Empty (placeholder)", Ui.Input("empty", "User name")),
                Field("Filled \u2022 e-mail", filled),
                Field("Focused \u2022 caret and selection", focused),
                Field("Password \u2022 masked", password),
                Field("Error", error, "Badge number must have 6 digits", Theme.Error)).Also(o => o.Get<VerticalLayoutGroup>().Spacing = -6);
    }

    /// <summary>
    /// The closed dropdown lists "Day" before 1 to 31, so an option's index equals its day number.
    /// The open one is only placed here and is opened later by the director. The music switch and
    /// its label repeat the sound pair 250 further right, so move them together.
    /// </summary>
    private static SceneObject ChoicesBody(SceneObject openDropdown) =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Text("dd caption", "Dropdown \u2022 closed", Theme.Caption, Theme.TextMuted, true).At(Anchors.TopLeft, 0, 0).Size(250, 24),
            Ui.Dropdown("closed dropdown", ["Day", .. Enumerable.Range(1, 31).Select(d => d.ToString())], 14).At(Anchors.TopLeft, 0, -28).Size(250, 64),
            Ui.Text("dd open caption", "Dropdown \u2022 open", Theme.Caption, Theme.TextMuted, true).At(Anchors.TopRight, 0, 0).Size(250, 24),
            openDropdown.At(Anchors.TopRight, 0, -28).Size(250, 64),
            Ui.Text("toggle caption", "Toggles", Theme.Caption, Theme.TextMuted, true).At(Anchors.TopLeft, 0, -120).Size(250, 24),
            Ui.Toggle("marketing", "Marketing e-mails", true).At(Anchors.TopLeft, 0, -152).Size(260, 48),
            Ui.Toggle("exclusion", "Self-exclusion", false).At(Anchors.TopLeft, 0, -212).Size(260, 48),
            Ui.Toggle("disabled toggle", "Disabled", true).At(Anchors.TopLeft, 0, -272).Size(260, 48).Set<Toggle>(t => t.Interactable = false),
            Ui.Text("switch caption", "Switches", Theme.Caption, Theme.TextMuted, true).At(Anchors.TopLeft, 0, -338).Size(250, 24),
            Ui.Switch("sound on", true).At(Anchors.TopLeft, 0, -370),
            Ui.Text("sound label", "Sound", Theme.Body, Theme.Text).At(Anchors.TopLeft, 104, -370).Size(120, 48),
            Ui.Switch("music off", false).At(Anchors.TopLeft, 250, -370),
            Ui.Text("music label", "Music", Theme.Body, Theme.Text).At(Anchors.TopLeft, 354, -370).Size(120, 48));

    /// <summary>
    /// Colours a and b are the top and bottom of the art tile's gradient. GameCard takes the first
    /// letter of the name for the tile, so a name must not be empty. An empty tag means no pill;
    /// otherwise its length sets the width, 3 * 14 + 30 = 72 for "HOT", and "HOT" and "NEW" have
    /// their own colours while other tags get the deep purple.
    /// </summary>
    private static readonly (string name, string info, Color a, Color b, string tag)[] Games =
    [
        ("Golden Reels", "Slots \u2022 96.4% RTP", Color.FromHex("#F5C542"), Color.FromHex("#B8860B"), "HOT"),
        ("Royal Blackjack", "Casino \u2022 Classic rules", Color.FromHex("#E0405E"), Color.FromHex("#7A1028"), "NEW"),
        ("Lucky Wheel", "Fun \u2022 Daily spin", Color.FromHex("#7B4FD6"), Color.FromHex("#3A1F78"), ""),
        ("Diamond Rush", "Slots \u2022 Jackpot \u20AC 52,300", Color.FromHex("#5AB0FF"), Color.FromHex("#1D4F8F"), "JACKPOT"),
        ("Crown Poker", "Casino \u2022 Texas hold'em", Color.FromHex("#34D399"), Color.FromHex("#0F6B4A"), ""),
        ("Starlight Bingo", "Other \u2022 Every hour", Color.FromHex("#FF9F5A"), Color.FromHex("#9A4712"), ""),
        ("Midnight Roulette", "Casino \u2022 European", Color.FromHex("#C86BFA"), Color.FromHex("#5E1F8A"), ""),
        ("Pharaoh's Gold", "Slots \u2022 243 ways", Color.FromHex("#F5C542"), Color.FromHex("#8A5A00"), ""),
    ];

    /// <summary>
    /// Builds new objects on each call. The position in the table goes into the node name, "card 0"
    /// to "card 7", which keeps the names distinct.
    /// </summary>
    private static SceneObject[] GameCards() => [.. Games.Select((g, i) => GameCard(g.name, g.info, g.a, g.b, g.tag, i))];

    /// <summary>A card of the game list: art tile, title, subtitle, play action.</summary>
    public static SceneObject GameCard(string title, string info, Color a, Color b, string tag, int index) =>
        UiBuild.Node($"card {index}", new Image { Color = new Color(255, 255, 255, 8), CornerRadius = 16, OutlineColor = new Color(255, 255, 255, 18), OutlineWidth = 1 })
            .Layout(preferredHeight: 92).With(
                UiBuild.Node("art", new Image { Gradient = new Gradient(a, b), CornerRadius = 12 }).At(Anchors.Left, 12, 0).Size(68, 68).With(
                    Ui.Caption(title[..1], 34, new Color(255, 255, 255, 230))),
                Ui.Text("title", title, Theme.Body, Theme.Text, true).Anchor(Anchors.TopStretch).Stretch(96, 14, 150, 0).Height(32).At(-27, -14),
                Ui.Text("info", info, Theme.Caption, Theme.TextMuted).Anchor(Anchors.TopStretch).At(-27, -50).Height(26).Also(o => o.Rect().SizeDelta = new Vec2(-246, 26)),
                tag.Length == 0 ? UiBuild.Node("no tag") : Ui.Pill("tag", tag, tag == "NEW" ? Theme.Ruby : tag == "HOT" ? Color.FromHex("#FF7A30") : Theme.PurpleDeep, Theme.Text, tag.Length * 14 + 30, 28)
                    .At(Anchors.Right, -138, 0),
                Ui.GoldButton("play", "PLAY").At(Anchors.Right, -14, 0).Size(104, 48).Also(o => o.Find("Text")!.Get<Label>().FontSize = Theme.Small));

    /// <summary>
    /// The progress bar's fill gets its width from its anchors: the right anchor sits at 0.62 of
    /// the track and SizeDelta is zero, so it covers 62% whatever the track's width. That step must
    /// follow the Anchor call, whose values it overrides. The bar and the countdown text are fixed
    /// samples and do not advance.
    /// </summary>
    private static SceneObject StatusBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Spinner("spinner", 110).At(Anchors.TopLeft, 10, -10),
            Ui.Text("loading", "Connecting to your club\u2026", Theme.Subheading, Theme.Text, true).At(Anchors.TopLeft, 150, -22).Size(380, 40),
            Ui.Text("loading sub", "Signing in securely \u2022 please wait", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 150, -66).Size(380, 30),
            Ui.Row("small spinners", 20, TextAnchor.MiddleLeft,
                Ui.Spinner("s1", 40),
                Ui.Spinner("s2", 40, Theme.Purple),
                Ui.Spinner("s3", 40, Theme.Emerald),
                Ui.Pill("online", "\u25CF ONLINE", new Color(61, 220, 132, 40), Theme.Success, 140, 36),
                Ui.Pill("offline", "\u25CF OFFLINE", new Color(255, 90, 110, 40), Theme.Error, 150, 36))
                .Anchor(Anchors.TopStretch).At(0, -150).Height(44),
            Ui.Text("progress caption", "Next free spin in 04:59:12", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 0, -214).Size(520, 30),
            UiBuild.Node("progress", new Image { Color = Theme.Field, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.FieldBorder, OutlineWidth = 1 })
                .Anchor(Anchors.TopStretch).At(0, -254).Height(18).With(
                    UiBuild.Node("fill", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill })
                        .Anchor(Anchors.LeftStretch).Also(o => { var r = o.Rect(); r.AnchorMax = new Vec2(0.62f, 1); r.SizeDelta = Vec2.Zero; })),
            Ui.Text("wrap", "Long texts wrap inside their box and end with an ellipsis when they run out of room, like this sentence that goes on and on about jackpots.", Theme.Small, Theme.TextMuted, false, TextAnchor.UpperLeft, wrap: true)
                .Anchor(Anchors.BottomStretch).Height(58));

    /// <summary>
    /// Faded acts on the whole panel, because Graphic.Final multiplies the alpha of the canvas
    /// groups above into each colour: an opaque 255 becomes 102 at 0.4. In the chip grid only index
    /// 0 gets the gold look of a chosen filter. Four columns of 122 with three gaps of 10 take 518
    /// of the 524 available.
    /// </summary>
    private static SceneObject FadedBody() =>
        UiBuild.Node("body").Stretch(28, 84, 28, 24).With(
            Ui.Panel("faded", Theme.CardRaised, 16,
                Ui.Text("faded title", "Canvas group \u2022 alpha 0.4", Theme.Small, Theme.Text, true).At(Anchors.TopLeft, 20, -14).Size(400, 30),
                Ui.Input("faded input", "Promo code").At(Anchors.TopLeft, 20, -54).Size(300, 60),
                Ui.GoldButton("faded button", "Redeem").At(Anchors.TopLeft, 336, -54).Size(170, 60))
                .Anchor(Anchors.TopStretch).Height(132).Faded(0.4f, interactable: false),
            Ui.Text("grid caption", "Grid \u2022 4 columns", Theme.Caption, Theme.TextMuted, true).At(Anchors.TopLeft, 0, -150).Size(300, 24),
            Ui.Grid("chips", new Vec2(122, 44), new Vec2(10, 10), 4,
                [.. new[] { "Slots", "Casino", "Fun", "Other", "Favourites", "Jackpots", "Events", "Rewards" }.Select((t, i) =>
                    UiBuild.Node(t, new Image { Color = i == 0 ? Theme.Gold.WithAlpha(0.2f) : new Color(255, 255, 255, 10), CornerRadius = Theme.RadiusPill, OutlineColor = i == 0 ? Theme.Gold : Theme.CardBorder, OutlineWidth = 1.5f }, new Button())
                        .With(Ui.Caption(t, Theme.Caption, i == 0 ? Theme.GoldBright : Theme.TextMuted)))])
                .Anchor(Anchors.TopStretch).At(0, -182).Height(100));
}

/// <summary>Puts the gallery's live states in place once the layout exists: focus, open list, scroll.</summary>
public sealed class GalleryDirector : Component
{
    /// <summary>
    /// Build fills these three properties when it attaches the director. Each may stay null, and
    /// Arrange then skips its step.
    /// </summary>
    public InputField? Focused { get; set; }
    public Dropdown? OpenDropdown { get; set; }
    public ScrollRect? List { get; set; }

    /// <summary>
    /// Only starts the routine, since sizes are not settled yet at this point.
    /// </summary>
    protected internal override void Start() => StartRoutine(Arrange());

    /// <summary>
    /// Waits, forces the layout, then applies focus, the open list and the scroll position in that
    /// order. It runs once and then ends, so later user input is not overridden.
    /// </summary>
    private IEnumerator Arrange()
    {
        // Gives up control once so the scene can finish starting. A frame saved before the routine
        // resumes shows none of the states set below.
        yield return null;
        // Brings the layout up to date before the steps below, since a scroll position only has
        // meaning once the content and its visible area have their sizes.
        Canvas.ForceUpdateCanvases();
        if (Focused is not null)
        {
            Focused.Select();
            // This caret position stays only when the text has no space; otherwise the block below
            // moves it.
            Focused.CaretPosition = Focused.Text.Length;
            // select the last word to show the selection colour
            var t = Focused.Text;
            // For "Lucky Star" this is 5, so the selection runs from 6 to 10, the text's length.
            // It is -1 for an empty text or a single word, and nothing is selected then.
            var space = t.LastIndexOf(' ');
            if (space >= 0)
            {
                Focused.CaretPosition = space + 1;
                Focused.SelectRange(space + 1, t.Length);
            }
        }
        OpenDropdown?.Show();
        // A value between the two ends of the range shows the list part of the way through its
        // cards and not resting at its top or bottom.
        if (List is not null) List.VerticalNormalizedPosition = 0.72f;
    }
}
