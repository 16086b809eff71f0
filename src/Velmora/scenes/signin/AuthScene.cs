/*
 * Builds the sign-in scene entirely in code, as a tree of scene objects under one canvas. Build
 * creates the scene manager first and passes it to the view builders; they make the widgets, store
 * references to them in the manager's fields and wire the buttons to its methods. The views are
 * stacked in one node and told apart by array index, with only the login view left visible at the
 * start. The overlays and the scene's components are added after the views, and the finished tree
 * goes to the scene last. The helpers further down only compose layout and hold no state.
 */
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
    /// <summary>
    /// These three indexes and the three constants of AuthSceneManager together have to cover 0 to
    /// 5 without a duplicate. Two equal values would overwrite one view in the array and leave
    /// another slot null.
    /// </summary>
    public const int LoginView = 0;
    public const int JoinView = 3;
    public const int MemberChoiceView = 5;

    /// <summary>
    /// Both the preferred and the maximum width of a form card; FormCard lets the card shrink from
    /// here down to 980.
    /// </summary>
    private const float FormWidth = 1240;
    /// <summary>
    /// Height of a caption with its field. Labelled spends 32 on the caption and 12 on the gap,
    /// which leaves 76 for the control, so a taller Theme.FieldHeight needs a larger value here.
    /// </summary>
    private const float FieldBlock = 120;

    /// <summary>
    /// Order matters inside: the manager must exist before the view builders run, and its mute
    /// sprites must be set before MuteButton reads them. Nothing reaches the scene until the last
    /// line, so the scene receives a tree whose references are already filled in.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Both objects are created ahead of the tree because the buttons take their methods as
        // click handlers. They are attached to the root node only at the end, once the builders
        // have filled the manager's fields.
        var m = new AuthSceneManager();
        var buttons = new AuthSceneButtonManager();

        // The position in this array is the number passed to m.Navigate, so a new view needs a
        // larger array as well as its own index constant.
        var views = new SceneObject[6];
        // The one view that is not hidden, so the scene opens on it. The builder also fills
        // m.loginEmail and m.loginPassword as a side effect.
        views[LoginView] = LoginScreen(m, buttons);
        views[AuthSceneManager.MemberFormView] = MemberForm(m, buttons).Hidden();
        views[AuthSceneManager.ClubListView] = ClubList(m).Hidden();
        views[JoinView] = JoinScreen(m).Hidden();
        views[AuthSceneManager.NewPlayerFormView] = NewPlayerForm(m).Hidden();
        views[MemberChoiceView] = MemberChoiceScreen(m).Hidden();
        m.views = views;
        // A template and not a tile in the tree: its factory makes a fresh card, with its own
        // ClubCard component, on each run.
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
        // Assigned after the login screen was built, although that screen's submit handler checks
        // it. This works because the handler reads the field when the player submits, not when the
        // handler is created.
        m.loadingOverlay = Ui.LoadingOverlay("loadingOverlay", "Please wait\u2026").Hidden();
        // A sign-in that takes long can be called off.
        var cancel = Ui.OutlineButton("Cancel", "Cancel", m.CancelSignIn).Layout(260, 72).Hidden();
        m.loadingOverlay.With(Ui.Space(40), cancel);
        // The button starts hidden and is handed to this component on the overlay together with
        // the delay, so a sign-in that ends quickly never offers to be cancelled.
        m.loadingOverlay.AddComponent(new RevealAfter { target = cancel, seconds = AuthSceneManager.CancelAfterSeconds });
        // The call yields two things that go to different places: the dialog's object becomes the
        // last child of the canvas, and its manager becomes a component of the root node.
        var dialog = SceneParts.MessageDialog(out var dialogManager);
        // the scene shows before the backend answers: when it cannot be reached, the player is told here too,
        // over the form, whose buttons would only wait
        var offline = new OfflineNotice();
        // The panel is built around the notice component, so the component has to exist first. Its
        // backdrop is assigned later, inside the canvas expression, where the overlay holding this
        // panel is made.
        var offlinePanel = OfflineNotice.Build(offline);

        // Both sprites have to be set before MuteButton runs, since it copies them into the icon
        // and the MuteFace component. Set later, the button would keep null sprites.
        m.muteSprite = Artwork.SoundOff();
        m.unmuteSprite = Artwork.SoundOn();
        var mute = MuteButton(m);

        // The children run from back to front: background, views, mute button, modals, loading
        // overlay, offline notice and message dialog. Moving an entry changes what covers what;
        // the dialog comes last so that it can appear over the loading overlay. The offline
        // overlay is not dismissable, so a tap beside its panel does not close it.
        var canvas = Ui.Canvas("AuthCanvas",
            Ui.Background(),
            Node("Views").Anchor(Anchors.Fill).With(views),
            mute,
            m.memberRegisterInfo, m.nonMemberRegisterInfo, m.NewMemberThanksModal,
            m.loadingOverlay,
            offline.backdrop = Ui.CentredOverlay("Offline", offlinePanel).Set<ModalOverlay>(o => o.Dismissable = false).Hidden(),
            dialog);
        // The components sit on a node of their own beside the views, not inside one, so hiding a
        // view does not take the manager or the back key handling with it.
        var root = Node("AuthScene").Anchor(Anchors.Fill);
        root.AddComponent(m);
        root.AddComponent(new SignInBackKey());
        root.AddComponent(buttons);
        root.AddComponent(dialogManager);
        root.AddComponent(offline);
        // With runs before Add, so the root and its components are already part of the canvas when
        // the scene takes it.
        scene.Add(canvas.With(root));
    }

    // ---- login ----

    private static SceneObject LoginScreen(AuthSceneManager m, AuthSceneButtonManager buttons)
    {
        // The content type is Standard and not Email because the field also accepts a user name,
        // which need not have the form of an address.
        var email = Ui.Input("loginEmail", "Username or e-mail", ContentType.Standard, 120);
        var password = Ui.Input("loginPassword", "Password", ContentType.Password);
        m.loginEmail = email.Get<InputField>();
        m.loginPassword = password.Get<InputField>();
        password.With(ShowPassword(m.loginPassword));
        // Submitting from the keyboard is ignored while the loading overlay is active, so pressing
        // Enter again does not start a second sign-in. The pattern also matches a null overlay, in
        // which case the sign-in goes ahead.
        m.loginPassword.OnSubmit.AddListener(_ => { if (m.loadingOverlay is not { ActiveSelf: true }) m.Login(); });
        // Submitting the first field only moves the focus on to the password; the sign-in itself
        // starts from the second field or the button.
        m.loginEmail.OnSubmit.AddListener(_ => m.loginPassword.Select());

        // The brand column gives way before things overlap: it prefers 760 and can narrow to 480.
        // With the card (700, at least 600), the gap of 120 and the view's side padding of 60
        // each, the screen prefers a width of 1700 and can shrink to 1320.
        var brand = Ui.VBox("Brand", 0, TextAnchor.MiddleCenter, null,
                Node("Logo", new Image { Sprite = Artwork.Logo(), PreserveAspect = true, RaycastTarget = false }).Layout(320, 320),
                Ui.Space(20),
                Fitted(Ui.Text("Title", "VELMORA", 96, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter)).Layout(preferredHeight: 110, flexibleWidth: 1),
                Ui.Space(10),
                Fitted(Ui.Text("Tagline", "Your club. Your games. Your rewards.", Theme.Heading, Theme.Text, align: TextAnchor.MiddleCenter)).Layout(preferredHeight: 50, flexibleWidth: 1),
                Ui.Space(20),
                Ui.Text("Sub", "Play every day, climb the leaderboards and swap Dazid for rewards at your club.", Theme.Body, Theme.TextMuted,
                    align: TextAnchor.UpperCenter, wrap: true).Layout(620, 90))
            .Layout(760, flexibleWidth: 1, minWidth: 480).MaxSize(760);

        // The column sets no spacing of its own, so the gaps are separate Ui.Space rows; removing
        // a row usually means removing its gap too. The forgot link is right-aligned by looking up
        // its child named "Text", and renaming that child in LinkButton would make this lookup
        // fail with a null reference.
        var card = FullColumn(Ui.Card("LoginCard"), new RectOffset(70, 70, 56, 52),
                Ui.Text("Title", "Welcome back", Theme.Title, Theme.Text, bold: true).Layout(preferredHeight: 60),
                Ui.Text("Sub", "Sign in to your player account", Theme.Body, Theme.TextMuted).Layout(preferredHeight: 36),
                Ui.Space(32),
                Caption("Username or e-mail").Layout(preferredHeight: 30),
                Ui.Space(6),
                email.Layout(preferredHeight: Theme.FieldHeight),
                Ui.Space(16),
                Caption("Password").Layout(preferredHeight: 30),
                Ui.Space(6),
                password.Layout(preferredHeight: Theme.FieldHeight),
                Ui.Space(8),
                Ui.HBox("ForgotRow", 0, TextAnchor.MiddleRight, null,
                    Ui.LinkButton("Forgot", "Forgot password?", m.NavigateForgottenPassword).Layout(260, 44)
                        .Also(o => o.Find("Text")!.Get<Label>().Alignment = TextAnchor.MiddleRight)).Layout(preferredHeight: 44),
                Ui.Space(16),
                Ui.GoldButton("SignIn", "Sign in", m.Login).Layout(preferredHeight: 84),
                Ui.Space(20),
                Divider("or").Layout(preferredHeight: 30),
                Ui.Space(20),
                Ui.HBox("Choices", 16, TextAnchor.MiddleLeft, null,
                    Ui.OutlineButton("Register", "Create account", () => m.Navigate(JoinView)).Layout(preferredHeight: 72, flexibleWidth: 1),
                    Ui.PurpleButton("Guest", "Play as guest", m.LoginAsGuest).Layout(preferredHeight: 72, flexibleWidth: 1)).Layout(preferredHeight: 72))
            .Layout(700, minWidth: 600);

        // Sized makes the row honour the widths given to the links. They need 220 + 320 + 420 for
        // the links, 24 for two dots and 160 for four gaps, 1144 in all, so a longer caption has
        // to fit that budget.
        var footer = Ui.Row("Footer", 40, TextAnchor.MiddleCenter,
                Ui.LinkButton("Help", "Help centre", m.HelpCenter).Layout(220, 48),
                Dot(),
                Ui.LinkButton("Support", "Membership enquiries", m.SupportButton).Layout(320, 48),
                Dot(),
                Ui.LinkButton("Reset", "Reset password in your browser", buttons.OpenForgottenPassword).Layout(420, 48))
            .Also(Sized).Layout(preferredHeight: 60, flexibleWidth: 1);

        // Only the main row has a flexible height. It takes the room left over by the footer,
        // which keeps the footer at the bottom edge whatever the window's height.
        return Ui.VBox("Login", 0, TextAnchor.UpperCenter, new RectOffset(60, 60, 40, 26),
                Ui.HBox("Main", 120, TextAnchor.MiddleCenter, null, brand, card).Layout(flexibleWidth: 1, flexibleHeight: 1),
                footer)
            .Anchor(Anchors.Fill);
    }

    // ---- choice screens ----

    private static SceneObject JoinScreen(AuthSceneManager m) =>
        Page("Join", Header("Join Velmora", "How would you like to play?", () => m.Navigate(LoginView)),
            Choices(
                ChoiceCard("Member", "\u2605", "I'm a club member",
                    "Already a member of one of our clubs? Register with your membership badge number and keep your club benefits.",
                    Ui.GoldButton("Go", "Register as a member", m.NavigateMemberChoice),
                    Ui.LinkButton("Info", "What do I need?", m.ShowMemberInfoModal)),
                ChoiceCard("NonMember", "\u2660", "I'm new here",
                    "Not a member yet? Create a free player account at the club you like best. You can apply for membership at any time.",
                    Ui.GoldButton("Go", "Create a player account", m.NavigateNewRegister),
                    Ui.LinkButton("Info", "How does it work?", m.ShowNonMemberInfoModal))));

    /// <summary>
    /// Back leads to the join choice, one step up, and not to the login. Both in-app buttons lead
    /// on to the club list, one aimed at the nearby clubs and the other at the full list; the web
    /// card's buttons use separate manager methods.
    /// </summary>
    private static SceneObject MemberChoiceScreen(AuthSceneManager m) =>
        Page("MemberChoice", Header("Member registration", "Choose how you would like to register", () => m.Navigate(JoinView)),
            Choices(
                ChoiceCard("InApp", "\u2663", "Register in the app",
                    "Pick your club, enter your membership badge number and date of birth, and you're in.",
                    Ui.GoldButton("Go", "Choose my club", m.NavigateNearbyClubs),
                    Ui.LinkButton("All", "Browse every club", m.NavigateAllClubs)),
                ChoiceCard("Web", "\u2666", "Register on the web",
                    "Prefer a bigger screen? Register on our web site, then sign in here with your new account.",
                    Ui.OutlineButton("Go", "Open web registration", m.NavigateMemberRegister),
                    Ui.LinkButton("Apply", "Not a member? Apply to join a club", m.NavigateNewMemberForm))));

    /// <summary>Two cards side by side in the room below the header, centred; they narrow with the window.</summary>
    private static SceneObject Choices(SceneObject left, SceneObject right) =>
        Ui.HBox("Choices", 80, TextAnchor.MiddleCenter, null, left, right).Layout(flexibleWidth: 1, flexibleHeight: 1);

    /// <summary>
    /// Only the body text has a flexible height, so it absorbs the difference between long and
    /// short texts and keeps the buttons of two neighbouring cards level. The limit of 520 for the
    /// buttons is the card's preferred width of 620 less its padding of 50 on each side.
    /// </summary>
    private static SceneObject ChoiceCard(string name, string glyph, string title, string text, SceneObject action, SceneObject link) =>
        Column(Ui.Card(name), new RectOffset(50, 50, 56, 36),
                Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).Layout(128, 128)
                    .With(Ui.Text("Glyph", glyph, 64, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                Ui.Space(28),
                Fitted(Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter)).Layout(preferredHeight: 50, flexibleWidth: 1),
                Ui.Space(20),
                Ui.Text("Body", text, Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).Layout(preferredHeight: 130, flexibleWidth: 1, flexibleHeight: 1),
                Ui.Space(16),
                action.Layout(preferredHeight: 80, flexibleWidth: 1).MaxSize(520),
                Ui.Space(16),
                link.Layout(preferredHeight: 48, flexibleWidth: 1).MaxSize(520))
            .Layout(620, 600, minWidth: 480, minHeight: 540);

    // ---- club list ----

    private static SceneObject ClubList(AuthSceneManager m)
    {
        // The returned node is the scroll view, while the out value is the node inside it that
        // holds the tiles. The manager gets the inner one; tiles added to the outer node would lie
        // beside the viewport, neither laid out by the grid nor scrolled.
        var nearbyList = ClubGrid("List", out var nearbyContent);
        var all = ClubGrid("All", out var allContent);
        m.clubsNearbyContainer = nearbyContent;
        m.clubsAllContainer = allContent;

        // Hidden until the location fails, and it offers the full list as the way on. Of its
        // height of 96 the padding takes 16, leaving 80 for the text and for the button of 60.
        m.locationError = Ui.Panel("locationError", new Color(224, 64, 94, 34), Theme.RadiusField,
                Ui.Text("Icon", "\u26A0", 34, Theme.Error, bold: true, align: TextAnchor.MiddleCenter).Layout(48, 48),
                Ui.Text("Text", "We couldn't find your location, so nearby clubs can't be shown. Browse all clubs instead.",
                    Theme.Body, Theme.Text, wrap: true).Layout(flexibleWidth: 1, flexibleHeight: 1),
                Ui.OutlineButton("ShowAll", "All clubs", m.NavigateAllClubs).Layout(210, 60))
            .Set<Image>(i => { i.OutlineColor = Theme.Error.WithAlpha(0.6f); i.OutlineWidth = 1.5f; })
            .Add<HorizontalLayoutGroup>(g =>
            {
                g.Padding = new RectOffset(24, 24, 8, 8);
                g.Spacing = 18;
                g.ChildAlignment = TextAnchor.MiddleLeft;
                g.ChildControlWidth = g.ChildControlHeight = true;
            })
            .Layout(preferredHeight: 96, flexibleWidth: 1).Hidden();
        // the notice takes its room above the list instead of covering its first row
        var nearby = Ui.VBox("Nearby", 16, TextAnchor.UpperLeft, null, m.locationError, nearbyList.Layout(flexibleWidth: 1, flexibleHeight: 1)).Anchor(Anchors.Fill);

        var nearbyTab = TabButton("NearbyTab", "Nearby");
        var allTab = TabButton("AllTab", "All clubs");
        // Tab and route are paired by position: tab 0 shows the nearby list and tab 1 all clubs.
        // The second route starts hidden because both fill the same node and would otherwise lie
        // on top of each other.
        var routing = new TabRouting { navigationTabs = [nearbyTab.Get<Tab>(), allTab.Get<Tab>()], routes = [nearby, all.Hidden()] };
        // The index is fixed in each handler, so reordering the two arrays above means changing
        // these numbers as well.
        nearbyTab.OnClick(() => routing.Navigate(0));
        allTab.OnClick(() => routing.Navigate(1));
        // Nothing calls Navigate during the build, so the first tab is marked by hand to match the
        // route that starts visible.
        nearbyTab.Get<Tab>().isActive = true;

        // The routing component sits on this outer node, above both the tab row and the routes, so
        // switching routes does not hide it. The Routes node is the flexible row and gets the
        // height left under the tabs.
        var content = FullColumn(Node("content", routing), new RectOffset(64, 64, 0, 0),
                Ui.Row("Tabs", 12, TextAnchor.MiddleLeft, nearbyTab, allTab).Also(Sized).Set<HorizontalLayoutGroup>(g => g.Padding = new RectOffset(16, 0, 0, 0))
                    .Layout(preferredHeight: 72, flexibleWidth: 1),
                Ui.Space(28),
                Node("Routes").Layout(flexibleWidth: 1, flexibleHeight: 1).With(nearby, all.Anchor(Anchors.Fill)))
            .Layout(flexibleWidth: 1, flexibleHeight: 1);

        // The back target is chosen at the click, not at the build, because two paths lead here: a
        // new player came from the join choice (3), a member from the member choice (5). With fill
        // set, the list takes the remaining height instead of being centred.
        return Page("Clubs",
            Header("Choose your club", "Your club's rewards, events and jackpots come with you",
                () => m.Navigate(m.isNewRegistration ? JoinView : MemberChoiceView)),
            content, fill: true);
    }

    /// <summary>
    /// For example, a list 1800 wide has 1768 inside its padding. Four columns need 4 × 385 + 3 ×
    /// 30 = 1630 and a fifth would need 2045, so there are four, and the spare 138 widens each tile
    /// by 34.5.
    /// </summary>
    private static SceneObject ClubGrid(string name, out SceneObject content)
    {
        // as many columns of at least a tile's width as the list has room for, widened to fill the row
        var grid = new GridLayoutGroup
        {
            CellSize = new Vec2(385, 330), Spacing = new Vec2(30, 30), Constraint = GridConstraint.Flexible, StretchCells = true,
            Padding = new RectOffset(16, 16, 16, 40),
        };
        // The node is stretched across the viewport's width but takes its height from the rows of
        // tiles. Without the fitter its height would not grow with the number of clubs, and the
        // lower rows could not be scrolled to.
        content = Node("Content", grid, new ContentSizeFitter { VerticalFit = FitMode.PreferredSize }).Anchor(Anchors.TopStretch);
        // The image is invisible but, unlike the decorative ones, does not switch its raycast
        // target off, so a drag that starts between two tiles still has something to hit. The mask
        // clips the rows scrolled out of view.
        var viewport = Node("Viewport", new Image { Color = Color.Clear }, new RectMask()).Anchor(Anchors.Fill).With(content);
        var scroll = new ScrollRect { Vertical = true, Horizontal = false, Content = content.Rect(), Viewport = viewport.Rect() };
        return Node(name, scroll).Anchor(Anchors.Fill).With(viewport);
    }

    /// <summary>
    /// Everything a tile needs is created inside the lambda, so tiles do not share widgets or a
    /// ClubCard. A variable moved outside it would become common to all tiles.
    /// </summary>
    private static Prefab ClubTile() => new("ClubCard", () =>
    {
        // Created before the widgets because the select button takes its method as the click
        // handler. It is attached at the end, after its references are set.
        var card = new ClubCard();
        var logo = Node("Logo", new Image { Sprite = Artwork.ClubPlaceholder(), PreserveAspect = true, CornerRadius = 20, OutlineColor = Theme.Gold.WithAlpha(0.85f), OutlineWidth = 2.5f, RaycastTarget = false })
            .Layout(128, 128);
        var name = Ui.Text("Name", "", Theme.Body, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Layout(preferredHeight: 40, flexibleWidth: 1);
        // The name has a single row 40 high, so a long club name is cut with an ellipsis instead
        // of pushing the button down.
        name.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var select = Ui.GoldButton("Select", "Select", card.GoToRegisterChoices).Layout(300, 64);
        // It has the same size as the select button, so the tile keeps its layout when one stands
        // in for the other. It starts hidden, which makes a tile selectable unless it is changed.
        var soon = Ui.Pill("ComingSoon", "COMING SOON", Theme.CardRaised, Theme.TextMuted, 300, 64).Layout(300, 64).Hidden();
        soon.Set<Image>(i => { i.OutlineColor = Theme.FieldBorder; i.OutlineWidth = 1.5f; });
        card.nameText = name.Get<Label>();
        card.logoImage = logo.Get<Image>();
        card.selectButton = select;
        card.comingSoonButton = soon;
        // Padding, logo, gap, name and one button add up to 30 + 128 + 12 + 40 + 64 + 28 = 302.
        // The flexible space takes the remaining 28 of 330 and holds the button at the bottom.
        var tile = Column(Ui.Card("ClubCard"), new RectOffset(20, 20, 30, 28), logo, Ui.Space(12), name, Ui.Space(0, 1), select, soon).Size(390, 330);
        tile.AddComponent(card);
        return tile;
    });

    /// <summary>
    /// The tab reports clicks through its Button, but the handler is added by the caller, which
    /// knows the tab's index. The highlight is added before the caption so that the text is drawn
    /// over it.
    /// </summary>
    private static SceneObject TabButton(string name, string text)
    {
        // The underline is a child of the highlight, so both appear and vanish together. In a tab
        // 72 high, the inset of 67 leaves a bar 5 high.
        var highlight = Node("activeGradient", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.28f), Theme.Gold.WithAlpha(0.08f)), CornerRadius = Theme.RadiusButton, RaycastTarget = false })
            .Anchor(Anchors.Fill).With(
                Node("Underline", new Image { Color = Theme.GoldBright, CornerRadius = 3, RaycastTarget = false }).Stretch(24, 67, 24, 0));
        var tab = new Tab { activeGradient = highlight };
        return Node(name, new Image { Color = Theme.Card, CornerRadius = Theme.RadiusButton, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button(), tab)
            .Layout(preferredWidth: 270, preferredHeight: 72)
            .With(highlight, Ui.Caption(text, Theme.Body, Theme.Text));
    }

    // ---- forms ----

    private static SceneObject MemberForm(AuthSceneManager m, AuthSceneButtonManager buttons)
    {
        // The builder keeps the input's scene object for the layout and gives the manager only the
        // InputField inside it. A field added to the form therefore needs both steps, and an entry
        // in the hints if it is required.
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

        // The two toggles are left out because an unticked box is a valid answer and must not be
        // marked as missing.
        var hints = new RequiredFields { fields = [m.registerMemberBadge, m.registerMemberDisplayName, m.registerMemberEmail, m.registerMemberPassword], dates = [day, month, year] };
        // Missing fields are marked first, and the manager is then called whatever the marking
        // found. Nothing here holds back an incomplete form.
        var submit = Ui.GoldButton("Submit", "Register", () => { hints.Mark(); m.RegisterMember(); });

        // The left column needs 3 × 120 + 2 × 20 = 400 and the right one 430, with its 6 of extra
        // space, two toggles of 52 and four gaps. The columns are aligned at the top, so the
        // captions stay level in spite of the difference.
        var card = FormCard(
            FormColumn("Left",
                Labelled("Badge", "Membership badge number", badge),
                Labelled("Name", "Display name", name),
                Labelled("Email", "E-mail address", email)),
            FormColumn("Right",
                Labelled("Password", "Choose a password", password),
                Labelled("Dob", "Date of birth", dob),
                Ui.Space(6),
                marketing.Layout(preferredHeight: 52, flexibleWidth: 1),
                exclusion.Layout(preferredHeight: 52, flexibleWidth: 1)),
            Ui.VBox("Notes", 4, TextAnchor.LowerLeft, null,
                Ui.Text("Note", "Membership details are checked with your club.", Theme.Small, Theme.TextDim).Layout(preferredHeight: 36, flexibleWidth: 1),
                Ui.LinkButton("Forgot", "Already registered? Reset your password", buttons.OpenForgottenPassword).Layout(480, 44)
                    .Also(o => o.Find("Text")!.Get<Label>().Alignment = TextAnchor.MiddleLeft)),
            submit);
        // The component has to be part of the tree, so the same instance that the submit handler
        // captured is attached to the card.
        card.AddComponent(hints);

        return Page("MemberForm", Header("Member registration", SelectedClub(m), () => m.Navigate(AuthSceneManager.ClubListView)), card);
    }

    /// <summary>
    /// Follows the member form's pattern: build the inputs, give their InputFields to the manager,
    /// then lay them out. Here the name is split in two and the password is typed twice.
    /// </summary>
    private static SceneObject NewPlayerForm(AuthSceneManager m)
    {
        var first = Ui.Input("registerNewFirstName", "First name", ContentType.Name, 40);
        var last = Ui.Input("registerNewLastName", "Last name", ContentType.Name, 40);
        var name = Ui.Input("registerNewDisplayName", "How other players see you", ContentType.Standard, 24);
        var email = Ui.Input("registerNewEmail", "you@example.com", ContentType.Email, 120);
        var password = Ui.Input("registerNewPassword", "At least 8 characters", ContentType.Password, 64);
        var confirm = Ui.Input("registerNewConfirmPassword", "Type it again", ContentType.Password, 64);
        var (dob, day, month, year) = DateRow("registerNewBirth");
        m.registerNewFirstName = first.Get<InputField>();
        m.registerNewLastName = last.Get<InputField>();
        m.registerNewDisplayName = name.Get<InputField>();
        m.registerNewEmail = email.Get<InputField>();
        m.registerNewPassword = password.Get<InputField>();
        m.registerNewConfirmPassword = confirm.Get<InputField>();
        // One button serves both password fields, so the confirmation field gets none of its own
        // and the two are always shown or masked together.
        password.With(ShowPassword(m.registerNewPassword, m.registerNewConfirmPassword));
        (m.registerNewBirthDay, m.registerNewBirthMonth, m.registerNewBirthYear) = (day, month, year);

        // The confirmation counts as a required field like the rest; the list carries no rule that
        // it has to equal the password.
        var hints = new RequiredFields { fields = [m.registerNewFirstName, m.registerNewLastName, m.registerNewDisplayName, m.registerNewEmail, m.registerNewPassword, m.registerNewConfirmPassword], dates = [day, month, year] };
        var submit = Ui.GoldButton("Submit", "Create account", () => { hints.Mark(); m.RegisterNew(); });

        // The two names share one row of the height of a single field block, so this column also
        // comes to 400: three blocks and two gaps. The age line needs no Labelled wrapper, as it
        // has no control.
        var card = FormCard(
            FormColumn("Left",
                Ui.HBox("Names", 20, TextAnchor.UpperLeft, null,
                    Labelled("First", "First name", first).Fraction(0.5f),
                    Labelled("Last", "Last name", last).Fraction(0.5f)).Layout(preferredHeight: FieldBlock, flexibleWidth: 1),
                Labelled("Name", "Display name", name),
                Labelled("Email", "E-mail address", email)),
            FormColumn("Right",
                Labelled("Password", "Choose a password", password),
                Labelled("Confirm", "Confirm password", confirm),
                Labelled("Dob", "Date of birth", dob),
                Ui.Text("Age", "You must be 18 or over to play.", Theme.Small, Theme.TextMuted).Layout(preferredHeight: 36, flexibleWidth: 1)),
            Ui.Text("Note", "We'll use your e-mail address to sign you in and to send your vouchers.", Theme.Small, Theme.TextDim, wrap: true)
                .Layout(flexibleWidth: 1),
            submit);
        card.AddComponent(hints);

        return Page("NewPlayerForm", Header("Create your player account", SelectedClub(m), () => m.Navigate(AuthSceneManager.ClubListView)), card);
    }

    /// <summary>A form's card: two columns of fields side by side, and notes with the send button below.</summary>
    private static SceneObject FormCard(SceneObject left, SceneObject right, SceneObject notes, SceneObject submit)
    {
        var card = FullColumn(Ui.Card("Form"), new RectOffset(60, 60, 50, 50),
            Ui.HBox("Columns", 80, TextAnchor.UpperLeft, null, left.Fraction(0.5f), right.Fraction(0.5f)).Layout(flexibleWidth: 1),
            Ui.Space(30),
            Ui.HBox("Footer", 40, TextAnchor.LowerLeft, null, notes.Layout(flexibleWidth: 1), submit.Layout(360, 84)).Layout(flexibleWidth: 1));
        // The card aims at 92 % of the width it is offered, within 980 and 1240. Offered 1200 it
        // becomes 1104; from about 1348 upwards it stays at 1240, and below about 1065 it stops
        // shrinking.
        return card.Layout(FormWidth, minWidth: 980).Fraction(0.92f).MaxSize(FormWidth);
    }

    /// <summary>
    /// Forced expansion makes each row as wide as the column, so inputs, captions and toggles end
    /// at the same right edge.
    /// </summary>
    private static SceneObject FormColumn(string name, params SceneObject[] rows) =>
        Ui.VBox(name, 20, TextAnchor.UpperLeft, null, rows).Set<VerticalLayoutGroup>(g => g.ChildForceExpandWidth = true);

    /// <summary>"Show" / "Hide" at the right end of a password field; it shows or masks every field given.</summary>
    private static SceneObject ShowPassword(params InputField[] fields)
    {
        // Declared as null first because the click handler refers to the button it belongs to. The
        // variable is assigned before anyone can click, which is why the handler may use it
        // without a null check.
        SceneObject? button = null;
        button = Ui.LinkButton("ShowPassword", "Show", () =>
        {
            // The first field decides for the whole group, so fields that had drifted apart are
            // brought back in step by one click. If the first is masked, each field becomes
            // Standard and the button reads "Hide"; the next click masks them again. At least one
            // field must be passed.
            var show = fields[0].ContentType == ContentType.Password;
            foreach (var f in fields) f.ContentType = show ? ContentType.Standard : ContentType.Password;
            button!.Find("Text")!.Get<Label>().Text = show ? "Hide" : "Show";
        }).At(Anchors.Right, -8, 0).Size(96, 48); // inside the field, over its right end
        return button;
    }

    /// <summary>
    /// Returns the row for the layout and the three dropdowns for the manager and the hints. Each
    /// list is built with its placeholder as the only entry. The minimum widths and the two gaps
    /// add up to 120 + 140 + 140 + 30 = 430, below which the row cannot narrow.
    /// </summary>
    private static (SceneObject row, Dropdown day, Dropdown month, Dropdown year) DateRow(string prefix)
    {
        // the three lists share the row by weight, so they narrow together with the form
        var day = Ui.Dropdown(prefix + "Day", ["Day"]).Layout(0, Theme.FieldHeight, flexibleWidth: 15, minWidth: 120);
        var month = Ui.Dropdown(prefix + "Month", ["Month"]).Layout(0, Theme.FieldHeight, flexibleWidth: 17, minWidth: 140);
        var year = Ui.Dropdown(prefix + "Year", ["Year"]).Layout(0, Theme.FieldHeight, flexibleWidth: 19, minWidth: 140);
        var row = Ui.HBox(prefix, 15, TextAnchor.MiddleLeft, null, day, month, year);
        // Needs all three dropdowns, since the number of days depends on the month and, for
        // February, on the year.
        DayListFitter.Attach(row, day.Get<Dropdown>(), month.Get<Dropdown>(), year.Get<Dropdown>());
        return (row, day.Get<Dropdown>(), month.Get<Dropdown>(), year.Get<Dropdown>());
    }

    /// <summary>
    /// The text starts empty because no club has been picked when the scene is built. The label
    /// component gets the manager instead of a name, and each form has a label of its own.
    /// </summary>
    private static SceneObject SelectedClub(AuthSceneManager m) =>
        Ui.Text("Club", "", Theme.Body, Theme.GoldBright, align: TextAnchor.MiddleLeft)
            .Add<SelectedClubLabel>(l => l.manager = m);

    // ---- modals and overlays ----

    private static SceneObject InfoModal(string name, string title, string body, Action close) =>
        Ui.CentredOverlay(name,
            Column(Ui.Card("background"), new RectOffset(50, 50, 50, 48),
                    Fitted(Ui.Text("title", title, Theme.Heading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter)).Layout(preferredHeight: 56, flexibleWidth: 1),
                    Ui.Space(34),
                    Velmora.UI.ScrollText.Build("body", body, Theme.Body, Theme.Text).Layout(preferredHeight: 220, flexibleWidth: 1, flexibleHeight: 1, minHeight: 120),
                    Ui.Space(24),
                    Ui.GoldButton("Close", "Got it", close).Layout(320, 80))
                .Layout(860, 520, minHeight: 360))
            .Hidden();

    /// <summary>
    /// Unlike the information modals, this card sets a width but no height: its text is not in a
    /// scroll area, so the card grows with the wrapped lines.
    /// </summary>
    private static SceneObject ThanksModal(AuthSceneManager m) =>
        Ui.CentredOverlay("NewMemberThanksModal",
            Column(Ui.Card("background"), new RectOffset(50, 50, 48, 48),
                    Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).Layout(110, 110)
                        .With(Ui.Text("Glyph", "\u2713", 64, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                    Ui.Space(22),
                    Ui.Text("title", "Thank you!", Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Layout(preferredHeight: 56, flexibleWidth: 1),
                    Ui.Space(20),
                    Ui.Text("body", "We've opened the club membership form in your browser. Once the club has approved your application you can register here as a member.",
                        Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).Layout(flexibleWidth: 1),
                    Ui.Space(48),
                    Ui.GoldButton("Close", "Done", m.NewThanksCloseModal).Layout(320, 80))
                .Layout(860))
            .Hidden();

    private static SceneObject MuteButton(AuthSceneManager m)
    {
        // The icon ignores raycasts so that a tap on it reaches the round button behind it. It
        // starts with the sprite for sound on.
        var icon = Node("Icon", new Image { Sprite = m.unmuteSprite, PreserveAspect = true, RaycastTarget = false }).At(Anchors.Center).Size(48, 48);
        m.muteButton = icon.Get<Image>();
        // The manager's muteButton and the MuteFace component point to the same icon image, so a
        // change of its sprite has to agree with both. The click itself only calls the manager's
        // toggle.
        return Node("Mute", new Image { Color = Theme.Card.WithAlpha(0.85f), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button(),
                new MuteFace { face = m.muteButton, mutedSprite = m.muteSprite, unmutedSprite = m.unmuteSprite })
            .At(Anchors.TopRight, -36, -32).Size(80, 80).With(icon).OnClick(m.ToggleMute);
    }

    // ---- small pieces ----

    /// <summary>A view: the header on top and the content in the room below, centred.</summary>
    private static SceneObject Page(string name, SceneObject header, SceneObject content, bool fill = false) =>
        (fill
            ? Ui.VBox(name, 0, TextAnchor.UpperCenter, new RectOffset(40, 40, 0, 30), header, content)
            : Ui.VBox(name, 0, TextAnchor.UpperCenter, new RectOffset(40, 40, 0, 30), header, Ui.Space(0, 1), content, Ui.Space(0, 1)))
        .Anchor(Anchors.Fill);

    /// <summary>
    /// For a fixed second line. The forms use the other overload, because their second line is a
    /// label that changes with the chosen club.
    /// </summary>
    private static SceneObject Header(string title, string subtitle, Action back) =>
        Header(title, Ui.Text("Sub", subtitle, Theme.Body, Theme.TextMuted), back);

    /// <summary>
    /// The height of 190 is fully spent: 50 and 24 of padding, 76 for the title and 40 for the
    /// second line. A taller line needs a larger total here.
    /// </summary>
    private static SceneObject Header(string title, SceneObject subLine, Action back) =>
        Ui.HBox("Header", 30, TextAnchor.UpperLeft, new RectOffset(80, 80, 50, 24),
                Ui.OutlineButton("Back", "\u2190  Back", back).Layout(180, 64),
                Ui.VBox("Titles", 0, TextAnchor.UpperLeft, null,
                    Fitted(Ui.Text("Title", title, Theme.Title, Theme.Text, bold: true)).Layout(preferredHeight: 76, flexibleWidth: 1),
                    subLine.Layout(preferredHeight: 40, flexibleWidth: 1)).Layout(flexibleWidth: 1))
            .Layout(preferredHeight: 190, flexibleWidth: 1);

    /// <summary>A column of a card's content, centred; children with a flexible width fill it.</summary>
    private static SceneObject Column(SceneObject holder, RectOffset padding, params SceneObject[] children) =>
        holder.Add<VerticalLayoutGroup>(g =>
        {
            // Both control flags are needed for the sizes given through Layout to take effect on
            // the children. No spacing is set, so callers place their gaps themselves.
            g.Padding = padding;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = g.ChildControlHeight = true;
        }).With(children);

    /// <summary>A column whose children all take its full width.</summary>
    private static SceneObject FullColumn(SceneObject holder, RectOffset padding, params SceneObject[] children) =>
        Column(holder, padding, children).Set<VerticalLayoutGroup>(g => g.ChildForceExpandWidth = true);

    /// <summary>A caption and its field, one below the other.</summary>
    private static SceneObject Labelled(string name, string caption, SceneObject control) =>
        Ui.VBox(name, 12, TextAnchor.UpperLeft, null,
                Caption(caption).Layout(preferredHeight: 32, flexibleWidth: 1),
                control.Layout(preferredHeight: Theme.FieldHeight, flexibleWidth: 1))
            .Layout(preferredHeight: FieldBlock, flexibleWidth: 1);

    private static SceneObject Caption(string text) => Ui.Text("Caption", text, Theme.Small, Theme.TextMuted, bold: true);

    /// <summary>A title that shrinks its type rather than being cut when its box narrows.</summary>
    private static SceneObject Fitted(SceneObject text)
    {
        // The minimum is worked out from the size the label has now, so the font size must be set
        // before this call. The login title of 96, for example, may shrink to 57.6.
        var label = text.Get<Label>();
        label.AutoSize = true;
        label.MinFontSize = label.FontSize * 0.6f;
        return text;
    }

    private static SceneObject Divider(string text) =>
        Ui.HBox("Divider", 0, TextAnchor.MiddleCenter, null,
            Node("Left", new Image { Color = Theme.CardBorder, RaycastTarget = false }).Layout(0, 2, flexibleWidth: 1),
            Ui.Text("Text", text, Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).Layout(80, 30),
            Node("Right", new Image { Color = Theme.CardBorder, RaycastTarget = false }).Layout(0, 2, flexibleWidth: 1));

    // A row that gives its children the sizes they ask for.
    private static void Sized(SceneObject row) => row.Set<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; });

    /// <summary>
    /// As high as the footer links, 48, so that the dot is centred on the same line as their
    /// captions.
    /// </summary>
    private static SceneObject Dot() => Ui.Text("Dot", "\u2022", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).Layout(12, 48);
}
