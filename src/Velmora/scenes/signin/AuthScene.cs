using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.SignIn;

/// <summary>
/// The content of "AuthScene": the login screen, the two choice screens with their information
/// modals, the club list with its nearby and all tabs, the two registration forms, and the overlays
/// (location notice, thanks modal, loading overlay, message dialog).
/// Views by index: 0 login, 1 member form, 2 club list, 3 join choice, 4 new-player form, 5 member choice.
/// </summary>
public static class AuthScene
{
    public const int LoginView = 0;
    public const int JoinView = 3;
    public const int MemberChoiceView = 5;

    private const float FormWidth = 1240;
    private const float ColumnWidth = 540;

    public static void Build(Scene scene)
    {
        var m = new AuthSceneManager();
        var buttons = new AuthSceneButtonManager();

        var views = new SceneObject[6];
        views[LoginView] = LoginScreen(m, buttons);
        views[AuthSceneManager.MemberFormView] = MemberForm(m, buttons).Hidden();
        views[AuthSceneManager.ClubListView] = ClubList(m).Hidden();
        views[JoinView] = JoinScreen(m).Hidden();
        views[AuthSceneManager.NewPlayerFormView] = NewPlayerForm(m).Hidden();
        views[MemberChoiceView] = MemberChoiceScreen(m).Hidden();
        m.views = views;
        m.clubCard = ClubTile();

        m.memberRegisterInfo = InfoModal("memberRegisterInfo", "Registering as a member",
            "Members of a club register with the membership badge number printed on their club card. "
            + "Pick your club, enter your badge number and date of birth, and choose a password for the app.",
            m.HideMemberInfoModal);
        m.nonMemberRegisterInfo = InfoModal("nonMemberRegisterInfo", "New to our clubs?",
            "Create a free player account to play, collect Dazid and win rewards at the club of your choice. "
            + "You can apply for full club membership at any time.",
            m.HideNonMemberInfoModal);
        m.NewMemberThanksModal = ThanksModal(m);
        m.loadingOverlay = Ui.LoadingOverlay("loadingOverlay", "Please wait\u2026").Hidden();
        // A sign-in that takes long can be called off.
        var cancel = Ui.OutlineButton("Cancel", "Cancel", m.CancelSignIn).At(Anchors.Center, 0, -150).Size(260, 72).Hidden();
        m.loadingOverlay.With(cancel);
        m.loadingOverlay.AddComponent(new RevealAfter { target = cancel, seconds = AuthSceneManager.CancelAfterSeconds });
        var dialog = SceneParts.MessageDialog(out var dialogManager);

        m.muteSprite = Artwork.SoundOff();
        m.unmuteSprite = Artwork.SoundOn();
        var mute = MuteButton(m);

        var canvas = Ui.Canvas("AuthCanvas",
            Ui.Background(),
            Node("Views").Anchor(Anchors.Fill).With(views),
            mute,
            m.memberRegisterInfo, m.nonMemberRegisterInfo, m.NewMemberThanksModal,
            m.loadingOverlay,
            dialog);
        var root = Node("AuthScene").Anchor(Anchors.Fill);
        root.AddComponent(m);
        root.AddComponent(new SignInBackKey());
        root.AddComponent(buttons);
        root.AddComponent(dialogManager);
        scene.Add(canvas.With(root));
    }

    // ---- login ----

    private static SceneObject LoginScreen(AuthSceneManager m, AuthSceneButtonManager buttons)
    {
        var email = Ui.Input("loginEmail", "Username or e-mail", ContentType.Standard, 120);
        var password = Ui.Input("loginPassword", "Password", ContentType.Password);
        m.loginEmail = email.Get<InputField>();
        m.loginPassword = password.Get<InputField>();
        password.With(ShowPassword(m.loginPassword));
        m.loginPassword.OnSubmit.AddListener(_ => { if (m.loadingOverlay is not { ActiveSelf: true }) m.Login(); });
        m.loginEmail.OnSubmit.AddListener(_ => m.loginPassword.Select());

        var brand = Node("Brand").At(Anchors.Center, -430, 20).Size(760, 720).With(
            Node("Logo", new Image { Sprite = Artwork.Logo(), PreserveAspect = true, RaycastTarget = false }).At(Anchors.Top, 0, -20).Size(320, 320),
            Ui.Text("Title", "VELMORA", 96, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -360).Size(760, 110),
            Ui.Text("Tagline", "Your club. Your games. Your rewards.", Theme.Heading, Theme.Text, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -480).Size(760, 50),
            Ui.Text("Sub", "Play every day, climb the leaderboards and swap Dazid for rewards at your club.", Theme.Body, Theme.TextMuted,
                align: TextAnchor.UpperCenter, wrap: true).At(Anchors.Top, 0, -550).Size(620, 90));

        var card = Ui.Card("LoginCard").At(Anchors.Center, 440, 10).Size(700, 800).With(
            Ui.Text("Title", "Welcome back", Theme.Title, Theme.Text, bold: true).At(Anchors.TopLeft, 70, -60).Size(560, 60),
            Ui.Text("Sub", "Sign in to your player account", Theme.Body, Theme.TextMuted).At(Anchors.TopLeft, 70, -124).Size(560, 36),
            Caption("Username or e-mail").At(Anchors.TopLeft, 70, -196).Size(560, 30),
            email.At(Anchors.TopLeft, 70, -232),
            Caption("Password").At(Anchors.TopLeft, 70, -330).Size(560, 30),
            password.At(Anchors.TopLeft, 70, -366),
            Ui.LinkButton("Forgot", "Forgot password?", m.NavigateForgottenPassword).At(Anchors.TopRight, -70, -450).Size(260, 44)
                .Also(o => o.Find("Text")!.Get<Label>().Alignment = TextAnchor.MiddleRight),
            Ui.GoldButton("SignIn", "Sign in", m.Login).At(Anchors.TopLeft, 70, -516).Size(560, 84),
            Divider("or").At(Anchors.TopLeft, 70, -624).Size(560, 30),
            Ui.OutlineButton("Register", "Create account", () => m.Navigate(JoinView)).At(Anchors.TopLeft, 70, -676).Size(272, 72),
            Ui.PurpleButton("Guest", "Play as guest", m.LoginAsGuest).At(Anchors.TopRight, -70, -676).Size(272, 72));

        var footer = Ui.Row("Footer", 40, TextAnchor.MiddleCenter,
                Ui.LinkButton("Help", "Help centre", m.HelpCenter).Layout(220, 48),
                Dot(),
                Ui.LinkButton("Support", "Membership enquiries", m.SupportButton).Layout(320, 48),
                Dot(),
                Ui.LinkButton("Reset", "Reset password in your browser", buttons.OpenForgottenPassword).Layout(420, 48))
            .Also(Sized).At(Anchors.BottomStretch, 0, 26).Height(60);

        return Node("Login").Anchor(Anchors.Fill).With(brand, card, footer);
    }

    // ---- choice screens ----

    private static SceneObject JoinScreen(AuthSceneManager m) =>
        Node("Join").Anchor(Anchors.Fill).With(
            Header("Join Velmora", "How would you like to play?", () => m.Navigate(LoginView)),
            ChoiceCard("Member", "\u2605", "I'm a club member",
                    "Already a member of one of our clubs? Register with your membership badge number and keep your club benefits.",
                    Ui.GoldButton("Go", "Register as a member", m.NavigateMemberChoice).Size(520, 80),
                    Ui.LinkButton("Info", "What do I need?", m.ShowMemberInfoModal).Size(520, 48))
                .At(Anchors.Center, -350, -70),
            ChoiceCard("NonMember", "\u2660", "I'm new here",
                    "Not a member yet? Create a free player account at the club you like best. You can apply for membership at any time.",
                    Ui.GoldButton("Go", "Create a player account", m.NavigateNewRegister).Size(520, 80),
                    Ui.LinkButton("Info", "How does it work?", m.ShowNonMemberInfoModal).Size(520, 48))
                .At(Anchors.Center, 350, -70));

    private static SceneObject MemberChoiceScreen(AuthSceneManager m) =>
        Node("MemberChoice").Anchor(Anchors.Fill).With(
            Header("Member registration", "Choose how you would like to register", () => m.Navigate(JoinView)),
            ChoiceCard("InApp", "\u2663", "Register in the app",
                    "Pick your club, enter your membership badge number and date of birth, and you're in.",
                    Ui.GoldButton("Go", "Choose my club", m.NavigateNearbyClubs).Size(520, 80),
                    Ui.LinkButton("All", "Browse every club", m.NavigateAllClubs).Size(520, 48))
                .At(Anchors.Center, -350, -70),
            ChoiceCard("Web", "\u2666", "Register on the web",
                    "Prefer a bigger screen? Register on our web site, then sign in here with your new account.",
                    Ui.OutlineButton("Go", "Open web registration", m.NavigateMemberRegister).Size(520, 80),
                    Ui.LinkButton("Apply", "Not a member? Apply to join a club", m.NavigateNewMemberForm).Size(520, 48))
                .At(Anchors.Center, 350, -70));

    private static SceneObject ChoiceCard(string name, string glyph, string title, string text, SceneObject action, SceneObject link) =>
        Ui.Card(name).Size(620, 600).With(
            Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -56).Size(128, 128)
                .With(Ui.Text("Glyph", glyph, 64, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -212).Size(560, 50),
            Ui.Text("Body", text, Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).At(Anchors.Top, 0, -282).Size(520, 130),
            action.At(Anchors.Bottom, 0, 110),
            link.At(Anchors.Bottom, 0, 44));

    // ---- club list ----

    private static SceneObject ClubList(AuthSceneManager m)
    {
        var nearby = ClubGrid("Nearby", out var nearbyContent);
        var all = ClubGrid("All", out var allContent);
        m.clubsNearbyContainer = nearbyContent;
        m.clubsAllContainer = allContent;

        m.locationError = Ui.Panel("locationError", new Color(224, 64, 94, 34), Theme.RadiusField,
                Ui.Text("Icon", "\u26A0", 34, Theme.Error, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 24, 0).Size(48, 48),
                Ui.Text("Text", "We couldn't find your location, so nearby clubs can't be shown. Browse all clubs instead.",
                    Theme.Body, Theme.Text, wrap: true).Anchor(Anchors.Fill).Stretch(90, 0, 260, 0),
                Ui.OutlineButton("ShowAll", "All clubs", m.NavigateAllClubs).At(Anchors.Right, -24, 0).Size(210, 60))
            .Set<Image>(i => { i.OutlineColor = Theme.Error.WithAlpha(0.6f); i.OutlineWidth = 1.5f; })
            .At(Anchors.TopStretch, 0, 0).Height(96).Hidden();
        nearby.With(m.locationError);

        var nearbyTab = TabButton("NearbyTab", "Nearby");
        var allTab = TabButton("AllTab", "All clubs");
        var routing = new TabRouting { navigationTabs = [nearbyTab.Get<Tab>(), allTab.Get<Tab>()], routes = [nearby, all.Hidden()] };
        nearbyTab.OnClick(() => routing.Navigate(0));
        allTab.OnClick(() => routing.Navigate(1));
        nearbyTab.Get<Tab>().isActive = true;

        var content = Node("content", routing).Stretch(104, 250, 104, 24).With(
            Ui.Row("Tabs", 12, TextAnchor.MiddleLeft, nearbyTab, allTab).Also(Sized).At(Anchors.TopLeft, 16, 0).Size(560, 72),
            Node("Routes").Anchor(Anchors.Fill).Stretch(0, 100, 0, 0).With(nearby, all));

        return Node("Clubs").Anchor(Anchors.Fill).With(
            Header("Choose your club", "Your club's rewards, events and jackpots come with you",
                () => m.Navigate(m.isNewRegistration ? JoinView : MemberChoiceView)),
            content);
    }

    private static SceneObject ClubGrid(string name, out SceneObject content)
    {
        var grid = new GridLayoutGroup
        {
            CellSize = new Vec2(385, 330), Spacing = new Vec2(30, 30), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4,
            Padding = new RectOffset(16, 16, 16, 40),
        };
        content = Node("Content", grid, new ContentSizeFitter { VerticalFit = FitMode.PreferredSize }).Anchor(Anchors.TopStretch);
        var viewport = Node("Viewport", new Image { Color = Color.Clear }, new RectMask()).Anchor(Anchors.Fill).With(content);
        var scroll = new ScrollRect { Vertical = true, Horizontal = false, Content = content.Rect(), Viewport = viewport.Rect() };
        return Node(name, scroll).Anchor(Anchors.Fill).With(viewport);
    }

    private static Prefab ClubTile() => new("ClubCard", () =>
    {
        var card = new ClubCard();
        var logo = Node("Logo", new Image { Sprite = Artwork.ClubPlaceholder(), PreserveAspect = true, CornerRadius = 20, OutlineColor = Theme.Gold.WithAlpha(0.85f), OutlineWidth = 2.5f, RaycastTarget = false })
            .At(Anchors.Top, 0, -30).Size(128, 128);
        var name = Ui.Text("Name", "", Theme.Body, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -176).Size(350, 40);
        name.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var select = Ui.GoldButton("Select", "Select", card.GoToRegisterChoices).At(Anchors.Bottom, 0, 28).Size(300, 64);
        var soon = Ui.Pill("ComingSoon", "COMING SOON", Theme.CardRaised, Theme.TextMuted, 300, 64).At(Anchors.Bottom, 0, 28).Hidden();
        soon.Set<Image>(i => { i.OutlineColor = Theme.FieldBorder; i.OutlineWidth = 1.5f; });
        card.nameText = name.Get<Label>();
        card.logoImage = logo.Get<Image>();
        card.selectButton = select;
        card.comingSoonButton = soon;
        var tile = Ui.Card("ClubCard").Size(390, 330).With(logo, name, select, soon);
        tile.AddComponent(card);
        return tile;
    });

    private static SceneObject TabButton(string name, string text)
    {
        var highlight = Node("activeGradient", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.28f), Theme.Gold.WithAlpha(0.08f)), CornerRadius = Theme.RadiusButton, RaycastTarget = false })
            .Anchor(Anchors.Fill).With(
                Node("Underline", new Image { Color = Theme.GoldBright, CornerRadius = 3, RaycastTarget = false }).At(Anchors.BottomStretch, 0, 0).Height(5).Stretch(24, 67, 24, 0));
        var tab = new Tab { activeGradient = highlight };
        return Node(name, new Image { Color = Theme.Card, CornerRadius = Theme.RadiusButton, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button(), tab)
            .Layout(preferredWidth: 270, preferredHeight: 72)
            .With(highlight, Ui.Caption(text, Theme.Body, Theme.Text));
    }

    // ---- forms ----

    private static SceneObject MemberForm(AuthSceneManager m, AuthSceneButtonManager buttons)
    {
        var badge = Ui.Input("registerMemberBadge", "e.g. 104225", ContentType.Standard, 32);
        var name = Ui.Input("registerMemberDisplayName", "How other players see you", ContentType.Standard, 24);
        var email = Ui.Input("registerMemberEmail", "you@example.com", ContentType.Email, 120);
        var password = Ui.Input("registerMemberPassword", "At least 8 characters", ContentType.Password, 64);
        var (dob, day, month, year) = DateRow("registerMemberBirth");
        var marketing = Ui.Toggle("marketingComms", "Send me news and offers from my club");
        var exclusion = Ui.Toggle("gamblingExclusion", "I have excluded myself from gambling");
        m.registerMemberBadge = badge.Get<InputField>();
        m.registerMemberDisplayName = name.Get<InputField>();
        m.registerMemberEmail = email.Get<InputField>();
        m.registerMemberPassword = password.Get<InputField>();
        password.With(ShowPassword(m.registerMemberPassword));
        (m.registerMemberBirthDay, m.registerMemberBirthMonth, m.registerMemberBirthYear) = (day, month, year);
        m.marketingComms = marketing.Get<Toggle>();
        m.gamblingExclusion = exclusion.Get<Toggle>();

        var hints = new RequiredFields { fields = [m.registerMemberBadge, m.registerMemberDisplayName, m.registerMemberEmail, m.registerMemberPassword], dates = [day, month, year] };
        var submit = Ui.GoldButton("Submit", "Register", () => { hints.Mark(); m.RegisterMember(); }).At(Anchors.BottomRight, -60, 50).Size(360, 84);

        var card = Ui.Card("Form").At(Anchors.Center, 0, -80).Size(FormWidth, 660).With(
            Labelled("Badge", "Membership badge number", badge).At(Anchors.TopLeft, 60, -50),
            Labelled("Name", "Display name", name).At(Anchors.TopLeft, 60, -190),
            Labelled("Email", "E-mail address", email).At(Anchors.TopLeft, 60, -330),
            Labelled("Password", "Choose a password", password).At(Anchors.TopRight, -60, -50),
            Labelled("Dob", "Date of birth", dob).At(Anchors.TopRight, -60, -190),
            marketing.At(Anchors.TopRight, -60, -346).Size(ColumnWidth, 52),
            exclusion.At(Anchors.TopRight, -60, -414).Size(ColumnWidth, 52),
            Ui.Text("Note", "Membership details are checked with your club.", Theme.Small, Theme.TextDim).At(Anchors.BottomLeft, 60, 74).Size(640, 36),
            Ui.LinkButton("Forgot", "Already registered? Reset your password", buttons.OpenForgottenPassword).At(Anchors.BottomLeft, 60, 24).Size(480, 44)
                .Also(o => o.Find("Text")!.Get<Label>().Alignment = TextAnchor.MiddleLeft),
            submit);
        card.AddComponent(hints);

        return Node("MemberForm").Anchor(Anchors.Fill).With(
            Header("Member registration", "", () => m.Navigate(AuthSceneManager.ClubListView)).With(SelectedClub(m)),
            card);
    }

    private static SceneObject NewPlayerForm(AuthSceneManager m)
    {
        var first = Ui.Input("registerNewFirstName", "First name", ContentType.Name, 40);
        var last = Ui.Input("registerNewLastName", "Last name", ContentType.Name, 40);
        var name = Ui.Input("registerNewDisplayName", "How other players see you", ContentType.Standard, 24);
        var email = Ui.Input("registerNewEmail", "you@example.com", ContentType.Email, 120);
        var password = Ui.Input("registerNewPassword", "At least 8 characters", ContentType.Password, 64).Size(ColumnWidth, Theme.FieldHeight);
        var confirm = Ui.Input("registerNewConfirmPassword", "Type it again", ContentType.Password, 64).Size(ColumnWidth, Theme.FieldHeight);
        var (dob, day, month, year) = DateRow("registerNewBirth");
        m.registerNewFirstName = first.Get<InputField>();
        m.registerNewLastName = last.Get<InputField>();
        m.registerNewDisplayName = name.Get<InputField>();
        m.registerNewEmail = email.Get<InputField>();
        m.registerNewPassword = password.Get<InputField>();
        m.registerNewConfirmPassword = confirm.Get<InputField>();
        password.With(ShowPassword(m.registerNewPassword, m.registerNewConfirmPassword));
        (m.registerNewBirthDay, m.registerNewBirthMonth, m.registerNewBirthYear) = (day, month, year);

        var hints = new RequiredFields { fields = [m.registerNewFirstName, m.registerNewLastName, m.registerNewDisplayName, m.registerNewEmail, m.registerNewPassword, m.registerNewConfirmPassword], dates = [day, month, year] };
        var submit = Ui.GoldButton("Submit", "Create account", () => { hints.Mark(); m.RegisterNew(); }).At(Anchors.BottomRight, -60, 50).Size(360, 84);

        var card = Ui.Card("Form").At(Anchors.Center, 0, -80).Size(FormWidth, 660).With(
            Labelled("First", "First name", first).Width(260).At(Anchors.TopLeft, 60, -50),
            Labelled("Last", "Last name", last).Width(260).At(Anchors.TopLeft, 340, -50),
            Labelled("Name", "Display name", name).At(Anchors.TopLeft, 60, -190),
            Labelled("Email", "E-mail address", email).At(Anchors.TopLeft, 60, -330),
            Labelled("Password", "Choose a password", password).At(Anchors.TopRight, -60, -50),
            Labelled("Confirm", "Confirm password", confirm).At(Anchors.TopRight, -60, -190),
            Labelled("Dob", "Date of birth", dob).At(Anchors.TopRight, -60, -330),
            Ui.Text("Age", "You must be 18 or over to play.", Theme.Small, Theme.TextMuted).At(Anchors.TopRight, -60, -466).Size(ColumnWidth, 36),
            Ui.Text("Note", "We'll use your e-mail address to sign you in and to send your vouchers.", Theme.Small, Theme.TextDim, wrap: true)
                .At(Anchors.BottomLeft, 60, 50).Size(640, 70),
            submit);
        card.AddComponent(hints);

        return Node("NewPlayerForm").Anchor(Anchors.Fill).With(
            Header("Create your player account", "", () => m.Navigate(AuthSceneManager.ClubListView)).With(SelectedClub(m)),
            card);
    }

    /// <summary>"Show" / "Hide" at the right end of a password field; it shows or masks every field given.</summary>
    private static SceneObject ShowPassword(params InputField[] fields)
    {
        SceneObject? button = null;
        button = Ui.LinkButton("ShowPassword", "Show", () =>
        {
            var show = fields[0].ContentType == ContentType.Password;
            foreach (var f in fields) f.ContentType = show ? ContentType.Standard : ContentType.Password;
            button!.Find("Text")!.Get<Label>().Text = show ? "Hide" : "Show";
        }).At(Anchors.Right, -8, 0).Size(96, 48);
        return button;
    }

    private static (SceneObject row, Dropdown day, Dropdown month, Dropdown year) DateRow(string prefix)
    {
        var day = Ui.Dropdown(prefix + "Day", ["Day"]).Layout(150, Theme.FieldHeight);
        var month = Ui.Dropdown(prefix + "Month", ["Month"]).Layout(170, Theme.FieldHeight);
        var year = Ui.Dropdown(prefix + "Year", ["Year"]).Layout(190, Theme.FieldHeight);
        var row = Ui.Row(prefix, 15, TextAnchor.MiddleLeft, day, month, year).Also(Sized).Size(ColumnWidth, Theme.FieldHeight);
        DayListFitter.Attach(row, day.Get<Dropdown>(), month.Get<Dropdown>(), year.Get<Dropdown>());
        return (row, day.Get<Dropdown>(), month.Get<Dropdown>(), year.Get<Dropdown>());
    }

    private static SceneObject SelectedClub(AuthSceneManager m) =>
        Ui.Text("Club", "", Theme.Body, Theme.GoldBright, align: TextAnchor.MiddleLeft)
            .At(Anchors.TopLeft, 332, -124).Size(1200, 40)
            .Add<SelectedClubLabel>(l => l.manager = m);

    // ---- modals and overlays ----

    private static SceneObject InfoModal(string name, string title, string body, Action close) =>
        Ui.Overlay(name,
            Ui.Card("background").At(Anchors.Center).Size(860, 520).With(
                Ui.Text("title", title, Theme.Heading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -50).Size(760, 56),
                Velmora.UI.ScrollText.Build("body", body, Theme.Body, Theme.Text).At(Anchors.Top, 0, -140).Size(760, 220),
                Ui.GoldButton("Close", "Got it", close).At(Anchors.Bottom, 0, 48).Size(320, 80)))
            .Hidden();

    private static SceneObject ThanksModal(AuthSceneManager m) =>
        Ui.Overlay("NewMemberThanksModal",
            Ui.Card("background").At(Anchors.Center).Size(860, 540).With(
                Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -48).Size(110, 110)
                    .With(Ui.Text("Glyph", "\u2713", 64, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                Ui.Text("title", "Thank you!", Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -180).Size(760, 56),
                Ui.Text("body", "We've opened the club membership form in your browser. Once the club has approved your application you can register here as a member.",
                    Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).At(Anchors.Top, 0, -256).Size(720, 130),
                Ui.GoldButton("Close", "Done", m.NewThanksCloseModal).At(Anchors.Bottom, 0, 48).Size(320, 80)))
            .Hidden();

    private static SceneObject MuteButton(AuthSceneManager m)
    {
        var icon = Node("Icon", new Image { Sprite = m.unmuteSprite, PreserveAspect = true, RaycastTarget = false }).At(Anchors.Center).Size(48, 48);
        m.muteButton = icon.Get<Image>();
        return Node("Mute", new Image { Color = Theme.Card.WithAlpha(0.85f), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button(),
                new MuteFace { face = m.muteButton, mutedSprite = m.muteSprite, unmutedSprite = m.unmuteSprite })
            .At(Anchors.TopRight, -36, -32).Size(80, 80).With(icon).OnClick(m.ToggleMute);
    }

    // ---- small pieces ----

    private static SceneObject Header(string title, string subtitle, Action back) =>
        Node("Header").At(Anchors.TopStretch, 0, 0).Height(220).With(
            Ui.OutlineButton("Back", "\u2190  Back", back).At(Anchors.TopLeft, 120, -56).Size(180, 64),
            Ui.Text("Title", title, Theme.Title, Theme.Text, bold: true).At(Anchors.TopLeft, 330, -50).Size(1200, 76),
            Ui.Text("Sub", subtitle, Theme.Body, Theme.TextMuted).At(Anchors.TopLeft, 332, -124).Size(1200, 40));

    private static SceneObject Labelled(string name, string caption, SceneObject control) =>
        Node(name).Size(ColumnWidth, 120).With(
            Caption(caption).At(Anchors.TopStretch, 0, 0).Height(32),
            control.At(Anchors.BottomStretch, 0, 0).Height(Theme.FieldHeight));

    private static SceneObject Caption(string text) => Ui.Text("Caption", text, Theme.Small, Theme.TextMuted, bold: true);

    private static SceneObject Divider(string text) =>
        Node("Divider").With(
            Node("Left", new Image { Color = Theme.CardBorder, RaycastTarget = false }).At(Anchors.Left, 0, 0).Size(240, 2),
            Ui.Text("Text", text, Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).At(Anchors.Center).Size(80, 30),
            Node("Right", new Image { Color = Theme.CardBorder, RaycastTarget = false }).At(Anchors.Right, 0, 0).Size(240, 2));

    // A row that gives its children the sizes they ask for.
    private static void Sized(SceneObject row) => row.Set<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; });

    private static SceneObject Dot() => Ui.Text("Dot", "\u2022", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).Layout(12, 48);
}
