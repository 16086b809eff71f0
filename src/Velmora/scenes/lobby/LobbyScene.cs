/*
 * Assembles the whole lobby as one canvas and connects its widgets to the scene manager and the
 * games controller. Build creates the manager, the controller and a Ctx, then runs the builders,
 * which return scene objects and leave the widgets needed later in the Ctx. Once the tree stands,
 * the collected view records go to the manager, the reward screens and the game view are added
 * through a LobbyLayout, and the canvas enters the scene last. The order counts: category pages
 * come before the favourites and jackpot pages, which take their sections, and the builders come
 * before the records are handed over.
 */
using System.Collections.Immutable;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The content of "Lobby": the header with greeting, club and balances, the navigation rail, three
/// screens (0 games with the category tabs, favourites and jackpots; 1 wallet; 2 the club hub with
/// rewards, vouchers, shop, account, leaderboards, events, help and sharing), the game intro panel,
/// the news ticker, every modal, the loading overlay and the message dialog.
/// </summary>
public static partial class LobbyScene
{
    /// <summary>
    /// The screen numbers are positions in the screenList array in Build, and the rail and the
    /// named screens use them too. Reordering that array means changing these constants as well.
    /// </summary>
    public const int GamesScreen = 0;
    public const int WalletScreen = 1;
    public const int ClubScreen = 2;

    // tabs of the games screen
    public const int FavouritesTab = 4;
    /// <summary>
    /// The games screen puts Favourites and Jackpots behind the category tabs, so with four
    /// categories they land on 4 and 5. A fifth category would move them to 5 and 6, and both
    /// constants would have to follow.
    /// </summary>
    public const int JackpotsTab = 5;

    // tabs of the club hub
    public const int RewardsTab = 0;
    /// <summary>
    /// The rail uses these numbers together with ClubScreen twice: to open a tab and to decide
    /// which entry is lit.
    /// </summary>
    public const int VouchersTab = 1;
    public const int ShopTab = 2;
    public const int AccountTab = 3;
    public const int LeaderboardsTab = 4;
    public const int EventsTab = 5;
    public const int HelpTab = 6;
    public const int ShareTab = 7;

    /// <summary>
    /// Header, screens, rail and toast all take their geometry from this value, so the header can
    /// change height here without leaving gaps elsewhere.
    /// </summary>
    public const float HeaderHeight = 112;
    public const float RailWidth = 136;
    public const float TickerHeight = 52;
    /// <summary>
    /// The least width of a game card and, together with CardHeight, its shape: 170 / 272 gives an
    /// aspect of 0.625, so a card stretched to 320 becomes 200 high.
    /// </summary>
    public const float CardWidth = 272;
    public const float CardHeight = 170;
    /// <summary>The least a tab of a tab bar narrows to when its bar is short of room.</summary>
    public const float TabMinWidth = 150;

    /// <summary>
    /// Keys of the category dictionaries in Ctx, not texts for the player. CategoryTitles runs
    /// parallel by index, so both arrays need the same length and order; a missing title would
    /// throw in the loops that run to Categories.Length.
    /// </summary>
    public static readonly ImmutableArray<string> Categories = ["slots", "casino", "fun", "other"];
    public static readonly ImmutableArray<string> CategoryTitles = ["Slots", "Casino", "Fun", "Other"];

    public static readonly ImmutableArray<string> TickerTexts =
    [
        "\u25C6  Spin the prize wheel for free every day",
        "\u25C6  Climb the daily, weekly and monthly leaderboards for club prizes",
        "\u25C6  Swap your Dazid for rewards at the bar, the bistro and the shop",
        "\u25C6  Jackpots grow with every spin: watch them count up in the Jackpots tab",
        "\u25C6  New games arrive every month",
        "\u25C6  Play for fun and take breaks: coins have no cash value",
    ];

    /// <summary>
    /// Each call makes a new manager, a new controller and a new tree, so two lobbies do not share
    /// widgets.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Created before any widget because the builders bind button handlers to this instance. It
        // becomes a component of the scene tree only further down.
        var m = new LobbySceneManager();
        var games = new GamesController();
        var c = new Ctx(m);

        // Header, games screen, club hub, rail and modals write into c as they are built. Nothing
        // may be handed to the manager until they have all run, since the records are replaced by
        // copies along the way.
        var header = Header(c);
        var gamesScreen = GamesScreenContent(c, games);
        // Both wallet tabs start with a placeholder text. No callback is passed for tab changes,
        // so switching only swaps the routes.
        var wallet = TabbedScreen("WalletScreen", ["Rewards", "My vouchers"], null, out var walletRoutes).Hidden();
        walletRoutes[0].With(Placeholder("Your rewards will appear here."));
        walletRoutes[1].With(Placeholder("Your vouchers will appear here."));
        var club = ClubHub(c).Hidden();
        // The index in this array is the screen number, so the order must match GamesScreen,
        // WalletScreen and ClubScreen. The first is the one left visible.
        SceneObject[] screenList = [gamesScreen, wallet, club];
        // The insets are left 136, top 112, right 0 and bottom 52, which leaves exactly the area
        // that rail, header and ticker do not cover.
        var screens = Node("Screens").Anchor(Anchors.Fill).Stretch(RailWidth, HeaderHeight, 0, TickerHeight).With(screenList);
        var rail = Rail(c);
        var ticker = NewsTicker();

        // The call to Modals also completes the records in c, so this line must stay above the Use
        // calls.
        var modals = Node("Modals", new ModalStack()).Anchor(Anchors.Fill).With(Modals(c));
        var settingsLoading = Ui.LoadingOverlay("settingsLoading", "Opening\u2026").Hidden();
        // An empty layer above the modals; GameViewObjects puts the full-screen game view into it,
        // so a running game covers the lobby's own pop-ups.
        var views = Node("Views").Anchor(Anchors.Fill);
        var dialog = SceneParts.MessageDialog(out var dialogManager);

        var connection = new ConnectionBanner { onReturn = m.RefreshAfterReconnect };
        var toast = new Toast();
        // The order of the arguments is the order of drawing: the background lies at the bottom
        // and the message dialog on top, above even a running game. The toast hangs at -132, which
        // is 20 below the header.
        var canvas = Ui.Canvas("LobbyCanvas", Ui.Background(), screens, rail, header, ticker, modals, settingsLoading, views,
            ConnectionBanner.Build(connection), Toast.Build(toast, -(HeaderHeight + 20)), dialog);
        // A node without graphics that carries the components belonging to the whole lobby rather
        // than to one widget.
        var root = Node("Lobby").Anchor(Anchors.Fill);
        root.AddComponent(m);
        root.AddComponent(games);
        root.AddComponent(dialogManager);
        root.AddComponent(connection);
        root.AddComponent(new BackKeyRouter());
        root.AddComponent(toast);
        canvas.With(root);

        // The screens are added only for this call because the array did not exist while the
        // builders filled c.Nav. The copy is not stored back, and c.Nav is read again below for
        // RedeemSuccessModal, which Modals has already set.
        m.Use(c.Nav with { Screens = screenList });
        m.Use(c.News);
        m.Use(c.Boards);
        // The manager gets two card templates, plain and jackpot, and the lists that the category
        // pages registered. The intro panel is represented by its controller, which received its
        // own view in GamesScreenContent.
        m.Use(new GamesView
        {
            GameCard = CardTemplate(jackpot: false), GameCardJackpot = CardTemplate(jackpot: true), Categories = c.Categories, Intro = games,
        });
        // Carries what the remaining builders need to add their own screens, so the widgets of c
        // have to be complete by now.
        var layout = new LobbyLayout(canvas, screens, modals, header, m)
        {
            ViewLayer = views, Restricted = c.Restricted, WheelButton = c.WheelButton,
            Rewards = c.Rewards, Vouchers = c.Vouchers, Store = c.Store, RedeemSuccessModal = c.Nav.RedeemSuccessModal,
        };
        layout.NameScreen("games", GamesScreen);
        layout.NameScreen("wallet", WalletScreen);
        layout.NameScreen("club", ClubScreen);
        // The reward screens are built before the list of restricted buttons is copied below.
        RewardScreens.Build(layout);
        var flight = GameViewObjects(layout, c.CoinIcon);
        // Handed over last because it needs the coin flight that GameViewObjects has just
        // returned. The spread copies c.Restricted at this moment, so a button added to the list
        // afterwards would not be in the manager's copy.
        m.Use(c.Lobby with
        {
            NewsTicker = ticker, SettingsLoading = settingsLoading, Toast = toast, CoinFlight = flight, GuestRestricted = [.. c.Restricted],
        });
        // The canvas joins the scene only now, so no part of the lobby is in the scene before the
        // views have been handed over.
        scene.Add(canvas);
    }

    // ---- header ----

    private static SceneObject Header(Ctx c)
    {
        var m = c.M;
        // The same list as in c, so adding a button here marks it as restricted for the whole
        // lobby.
        var restricted = c.Restricted;
        var greeting = Ui.Text("firstNameText", "Hi, Guest", Theme.Heading, Theme.Text, bold: true).Layout(preferredHeight: 44);
        // The identity block may shrink down to a width of 0, so a long name has to end in an
        // ellipsis instead of running into the balances.
        greeting.Get<Label>().Overflow = TextOverflow.Ellipsis;

        var clubLogo = Node("ClubLogo", new Image { Sprite = Artwork.ClubPlaceholder(), PreserveAspect = true, CornerRadius = 8, RaycastTarget = false })
            .At(Anchors.Left, 0, 0).Size(34, 34);
        // The left inset of 46 leaves room for the logo of 34 and a gap of 12.
        var clubName = Ui.Text("ClubName", "", Theme.Small, Theme.GoldBright, bold: true).Anchor(Anchors.Fill).Stretch(46, 0, 0, 0);
        clubName.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var clubRow = Node("Club").Layout(preferredHeight: 34).With(clubLogo, clubName);
        // greeting over club: the part of the bar that gives up width when the window is narrow; the
        // greeting alone (no club) sits in the middle of the bar
        var identity = Node("Identity", new VerticalLayoutGroup { Spacing = 4, Padding = new RectOffset(0, 0, 6, 0), ChildAlignment = TextAnchor.MiddleLeft, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true })
            .Size(520, 88).Layout(preferredWidth: 520, flexibleWidth: 1, minWidth: 0).With(greeting, clubRow);

        var coins = BalancePill("Coins", Theme.GoldGradient, "C", Theme.TextOnGold, out var coinsLabel);
        var plus = Node("TopUp", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill }, new Button())
            .At(Anchors.Right, -10, 0).Size(40, 40).With(Ui.Caption("+", 30, Theme.TextOnGold)).OnClick(m.NavigateShop);
        restricted.Add(plus.Get<Button>());
        coins.With(plus);
        // The coin pill also holds the top-up button, which takes 40 plus 10 at the right edge.
        // The amount is therefore narrowed from 170 to 150 and moved from -22 to -62, which leaves
        // a gap of 12 beside the button; the Dazid pill keeps the default place.
        coinsLabel.SceneObject.Rect().SizeDelta = new Vec2(150, 50);
        coinsLabel.SceneObject.At(Anchors.Right, -62, 0);

        var dazid = BalancePill("Dazid", Theme.PurpleGradient, "\u2726", Theme.Text, out var dazidLabel);

        // The child name Text is more than a label: GameViewObjects looks it up to show a member's
        // countdown to the next free spin in it.
        var wheel = Node("WheelButton", new Image { Gradient = Theme.RubyGradient, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.GoldLight.WithAlpha(0.5f), OutlineWidth = 1.5f,
                ShadowColor = new Color(0, 0, 0, 110), ShadowSize = 10, ShadowOffsetY = 4 }, new Button())
            .Size(220, 64).With(
                Ui.Text("Glyph", "\u2738", 34, Theme.GoldLight, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 14, 0).Size(44, 44),
                Ui.Text("Text", "Free spin", Theme.Body, Theme.Text, bold: true, align: TextAnchor.MiddleLeft).Anchor(Anchors.Fill).Stretch(64, 0, 12, 0))
            .OnClick(m.ShowWheelModal);
        restricted.Add(wheel.Get<Button>());

        var muteSprite = Artwork.SoundOff();
        var unmuteSprite = Artwork.SoundOn();
        var muteIcon = Node("Icon", new Image { Sprite = unmuteSprite, PreserveAspect = true, RaycastTarget = false }).At(Anchors.Center).Size(40, 40);
        var muteButton = muteIcon.Get<Image>();
        // Stored in c.Nav right away; Modals later extends this record with its own members and
        // keeps these three.
        c.Nav = c.Nav with { MuteButton = muteButton, MuteSprite = muteSprite, UnmuteSprite = unmuteSprite };
        var mute = Node("Mute", new Image { Color = Theme.Card, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button())
            .Size(64, 64).With(muteIcon).OnClick(m.ToggleMute);
        // MuteFace works on the same image and the same two sprites as the navigation view, so a
        // changed icon needs to be set only where the sprites are created.
        mute.AddComponent(new MuteFace { face = muteButton, mutedSprite = muteSprite, unmutedSprite = unmuteSprite });

        var account = Node("AccountButton", new Image { Color = Theme.Card, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Gold.WithAlpha(0.7f), OutlineWidth = 2 }, new Button())
            .Size(64, 64).With(Ui.Caption("\u2630", 30, Theme.GoldBright)).OnClick(m.NavigateSettings);

        // The width of 940 is the exact sum of the children: 264 + 264 + 220 + 64 + 64 makes 876,
        // and four gaps of 16 add 64. Another button, or a wider one, needs a larger size here.
        var right = Ui.Row("Right", 16, TextAnchor.MiddleRight, coins, dazid, wheel, mute, account)
            .Also(Sized).Size(940, 64);
        // The row controls the widths of its children, so each child's own width is turned into a
        // layout wish first; without it the row would not know the sizes set above.
        foreach (var child in right.Children) child.Layout(child.Rect().SizeDelta.X, 64);

        var logo = Node("Logo", new Image { Sprite = Artwork.Logo(), PreserveAspect = true, RaycastTarget = false }).Size(76, 76).Layout(preferredWidth: 76);
        // The gold line lies in the same node as the horizontal layout group. IgnoreLayout keeps
        // it from being placed as a fourth column beside logo, identity and buttons.
        var line = Node("Line", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.75f), Theme.Gold.WithAlpha(0.15f)), RaycastTarget = false })
            .At(Anchors.BottomStretch, 0, 0).Height(2).Add<LayoutElement>(e => e.IgnoreLayout = true);
        c.Lobby = c.Lobby with
        {
            FirstNameText = greeting.Get<Label>(), ClubNameText = clubName.Get<Label>(), CoinsText = coinsLabel, DazidText = dazidLabel, ClubLogos = [clubLogo.Get<Image>()],
        };
        c.WheelButton = wheel;
        // Winning coins fly to this icon. It is found by the name BalancePill gives it; if that
        // name changed, CoinIcon would quietly become null and the flight would have no target.
        c.CoinIcon = coins.Find("Icon")?.GetComponent<RectTransform>();
        // logo, who and where, then the balances and buttons at their own widths along the right
        var bar = new HorizontalLayoutGroup { Spacing = 16, Padding = new RectOffset(26, 28, 0, 0), ChildAlignment = TextAnchor.MiddleLeft, ChildControlWidth = true };
        return Node("Header", new Image { Gradient = new Gradient(new Color(33, 22, 58, 250), new Color(16, 12, 26, 245)), RaycastTarget = true }, bar)
            .At(Anchors.TopStretch, 0, 0).Height(HeaderHeight).With(logo, identity, right, line);
    }

    /// <summary>
    /// Returns the pill and, through amount, the label that will show the balance. The label starts
    /// with a dash, so an unknown balance does not look like zero, and its font adapts so that long
    /// numbers fit.
    /// </summary>
    private static SceneObject BalancePill(string name, Gradient accent, string glyph, Color glyphColor, out Label amount)
    {
        var value = Ui.Text("Amount", "\u2014", Theme.Subheading, Theme.Text, bold: true, align: TextAnchor.MiddleRight).At(Anchors.Right, -22, 0).Size(170, 50);
        value.Get<Label>().AutoSize = true;
        amount = value.Get<Label>();
        return Node(name, new Image { Color = Theme.Field, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f, RaycastTarget = false })
            .Size(264, 64).With(
                Node("Icon", new Image { Gradient = accent, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 8, 0).Size(48, 48)
                    .With(Ui.Text("Glyph", glyph, 26, glyphColor, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                value);
    }

    // ---- navigation rail ----

    private static SceneObject Rail(Ctx c)
    {
        var m = c.M;
        var restricted = c.Restricted;
        // Holds pairs of a highlight and a test for whether its entry is current. The entries only
        // register here; they do not switch each other off.
        var nav = new NavRail();
        var column = Ui.Column("Entries", 8, TextAnchor.UpperCenter).Anchor(Anchors.Fill).Stretch(0, 18, 0, 0);
        column.Set<VerticalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.Padding = new RectOffset(12, 12, 0, 0); });

        // Adds one entry to the column. With members set to true, the button also joins the list
        // of controls that a guest may not use.
        void Entry(string name, string glyph, string caption, Action action, Func<bool> isCurrent, bool members)
        {
            // An entry is 112 wide, the rail's 136 less a padding of 12 on each side, so the right
            // inset of 107 leaves a bar of 5. A change to RailWidth or to the padding has to be
            // carried into that inset.
            var highlight = Node("activeGradient", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.26f), Theme.Gold.WithAlpha(0.06f)), CornerRadius = Theme.RadiusButton, RaycastTarget = false })
                .Anchor(Anchors.Fill).With(Node("Bar", new Image { Color = Theme.GoldBright, CornerRadius = 3, RaycastTarget = false }).At(Anchors.LeftStretch, 0, 0).Width(5).Stretch(0, 22, 107, 22)).Hidden();
            var button = Node(name, new Image { Color = Color.Clear, CornerRadius = Theme.RadiusButton }, new Button())
                .Layout(preferredHeight: 104).With(
                    highlight,
                    Ui.Text("Glyph", glyph, 38, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -12).Size(100, 48),
                    Ui.Text("Caption", caption, Theme.Caption, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Bottom, 0, 12).Size(110, 28))
                .OnClick(action);
            var b = button.Get<Button>();
            // The button gets no highlight object of its own, because the gold highlight marks the
            // current place and is left to the rail.
            b.HighlightObject = null;
            b.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, new Color(255, 255, 255, 120), 1.25f, 0.9f);
            if (members) restricted.Add(b);
            nav.entries.Add((highlight, isCurrent));
            column.With(button);
        }

        // A tab of -1 is passed on when an entry cares only about the screen, as with Games, which
        // stays lit on whichever tab is open.
        bool On(int screen, int tab = -1) => m.Navigation.IsOn(screen, tab);

        Entry("Games", "\u2660", "Games", () => m.NavigateScreen(GamesScreen), () => On(GamesScreen), members: false);
        // Lit for three places: the rewards and vouchers tabs of the club hub and the separate
        // wallet screen, though a press leads only to the rewards tab.
        Entry("Rewards", "\u2756", "Rewards", () => m.NavigateAndTab(ClubScreen, RewardsTab), () => On(ClubScreen, RewardsTab) || On(ClubScreen, VouchersTab) || On(WalletScreen), members: true);
        Entry("Leaders", "\u265B", "Leaders", () => m.NavigateAndTab(ClubScreen, LeaderboardsTab), () => On(ClubScreen, LeaderboardsTab), members: true);
        // Navigation comes first and the news modal second, so the modal appears over the events
        // tab it introduces. Guests may use this entry.
        Entry("Events", "\u2605", "Events", () => { m.NavigateAndTab(ClubScreen, EventsTab); m.ShowNewsModal(); }, () => On(ClubScreen, EventsTab), members: false);
        Entry("Shop", "\u25C6", "Shop", m.NavigateShop, () => On(ClubScreen, ShopTab), members: true);
        // Help and sharing have no entry of their own, so their tabs light this one.
        Entry("Account", "\u263A", "Account", m.NavigateSettings, () => On(ClubScreen, AccountTab) || On(ClubScreen, HelpTab) || On(ClubScreen, ShareTab), members: false);

        // full height between the header and the ticker, fixed width along the left edge
        var rail = Node("Rail", new Image { Gradient = new Gradient(new Color(24, 17, 40, 235), new Color(14, 10, 22, 235)) }, nav)
            .Anchor(Anchors.LeftStretch).With(
                column,
                Node("Edge", new Image { Color = Theme.CardBorder, RaycastTarget = false }).At(Anchors.RightStretch, 0, 0).Width(1.5f));
        // On an axis with stretched anchors the size is relative to the parent, so the height is
        // the canvas less 164. Centred, the rail would sit 30 too high, because the header is 60
        // taller than the ticker; the offset of (52 - 112) / 2 = -30 corrects that. On a canvas
        // 1080 high the rail is 916 high, from 112 below the top to 52 above the bottom. The
        // halving relies on the vertical pivot of 0.5.
        var r = rail.Rect();
        r.Pivot = new Vec2(0, 0.5f);
        r.SizeDelta = new Vec2(RailWidth, -(HeaderHeight + TickerHeight));
        r.AnchoredPosition = new Vec2(0, (TickerHeight - HeaderHeight) / 2);
        return rail;
    }

    // ---- games screen ----

    private static SceneObject GamesScreenContent(Ctx c, GamesController games)
    {
        // Appending keeps the category tabs at the same index as in Categories, which the loop
        // below relies on.
        var titles = CategoryTitles.Concat(["\u2605 Favourites", "\u265B Jackpots"]).ToArray();
        var main = TabbedScreen("MainContent", titles, null, out var routes);
        // Must run before the next two lines: each category page also makes the favourites and
        // jackpot sections that those pages take from c.Sections, and a missing key would throw.
        for (var i = 0; i < Categories.Length; i++) routes[i].With(CategoryPage(c, Categories[i], CategoryTitles[i]));
        routes[FavouritesTab].With(FavouritesPage(c));
        routes[JackpotsTab].With(JackpotsPage(c));

        var intro = GameIntro(c, games, out var view).Hidden();
        // GameIntro cannot fill in these two members itself, because the main screen is not passed
        // to it and the intro node exists only once it returns. They are added here before the
        // controller gets its view.
        games.Use(view with { MainContentScreen = main, GameIntroScreen = intro });
        return Node("GamesScreen").Anchor(Anchors.Fill).With(main, intro);
    }

    /// <summary>
    /// Makes five lists for one category but places only three on the page. The favourites and
    /// jackpot sections are parked in c.Sections until their own tabs pick them up.
    /// </summary>
    private static SceneObject CategoryPage(Ctx c, string category, string title)
    {
        var lists = new Dictionary<string, (SceneObject container, SceneObject loader)>();
        var sections = new Dictionary<string, SceneObject>();
        // Builds a section and files it under its key. Its out values go into the dictionaries
        // because the sections are created inside the argument list below, where they could not be
        // declared one by one.
        SceneObject Sec(string key, string heading, string sub)
        {
            var s = Section(heading, sub, out var container, out var loader);
            lists[key] = (container, loader);
            sections[key] = s;
            return s;
        }
        // The arguments are evaluated before the list is made, so lists and sections are filled
        // when the following lines read them. For the title Slots the first heading reads "All
        // slots games".
        var page = Ui.ScrollList("Page", vertical: true, spacing: 10, padding: new RectOffset(32, 24, 14, 32),
                Sec("All", "All " + title.ToLowerInvariant() + " games", "The whole collection"),
                Sec("New", "New", "Fresh on the floor"),
                Sec("Popular", "Popular", "Most played this week"))
            .Anchor(Anchors.Fill);
        ShareCardWidth(sections.Values);
        // Only Popular and New get a text for an empty list; the full collection has none.
        AddHint(sections["Popular"], "Nothing played this week yet: be the first!");
        AddHint(sections["New"], "No new games in " + title.ToLowerInvariant() + " right now.");

        // Jackpot and favourite lists of this category live on their own tabs.
        var favourites = Section("Favourites", "", out var favContainer, out var favLoader);
        var jackpots = Section("Jackpots", "", out var jpContainer, out var jpLoader);
        // The containers come in the order all, popular, favourites, jackpots, new, and the
        // loaders repeat that order. They share one type, so the compiler would not notice two
        // swapped arguments.
        c.Categories[category] = new CategoryView(lists["All"].container, lists["Popular"].container, favContainer, jpContainer, lists["New"].container,
            lists["All"].loader, lists["Popular"].loader, favLoader, jpLoader, lists["New"].loader);
        // Files the two sections under the category key for FavouritesPage and JackpotsPage.
        c.Sections[category] = (favourites, jackpots);
        return page;
    }

    /// <summary>What the builders share while the scene is made.</summary>
    private sealed class Ctx(LobbySceneManager m)
    {
        public LobbySceneManager M { get; } = m;
        /// <summary>Controls a guest may not use.</summary>
        public List<Button> Restricted { get; } = [];
        /// <summary>The favourites and jackpot sections of each category, made with its page and placed on their own tabs.</summary>
        public Dictionary<string, (SceneObject favourites, SceneObject jackpots)> Sections { get; } = [];
        /// <summary>The lists of each game category.</summary>
        public Dictionary<string, CategoryView> Categories { get; } = [];
        // The panels' widgets as the builders make them; each controller takes its view whole.
        public LobbyView Lobby { get; set; } = new();
        /// <summary>
        /// The views start empty and are replaced by extended copies, not changed in place. A
        /// builder must therefore assign the result of with back to the property, and a copy taken
        /// earlier does not see later additions.
        /// </summary>
        public NavigationView Nav { get; set; } = new();
        public NewsView News { get; set; } = new();
        public LeaderboardsView Boards { get; set; } = new();
        public RewardsView Rewards { get; set; } = new();
        public VouchersView Vouchers { get; set; } = new();
        public StoreView Store { get; set; } = new();
        /// <summary>
        /// Both stay null until Header has run.
        /// </summary>
        public SceneObject? WheelButton { get; set; }
        public RectTransform? CoinIcon { get; set; }
    }

    private static SceneObject FavouritesPage(Ctx c)
    {
        // The list starts empty; the sections go into its inner content node, not into the page
        // itself, so that they scroll.
        var page = Ui.ScrollList("Page", vertical: true, spacing: 10, padding: new RectOffset(32, 24, 14, 32)).Anchor(Anchors.Fill);
        var content = Ui.ContentOf(page);
        for (var i = 0; i < Categories.Length; i++)
        {
            var section = c.Sections[Categories[i]].favourites;
            // The section was made with a neutral heading under its category. On this shared page
            // the heading has to name the category, for instance "Slots" with "Your favourite
            // slots games".
            Retitle(section, CategoryTitles[i], "Your favourite " + CategoryTitles[i].ToLowerInvariant() + " games");
            AddHint(section, "No favourites here yet. Open a game and tap \u201CAdd to Favourites\u201D.");
            content.With(section);
        }
        // The sections come from different category pages, so their grids are tied together only
        // now that they stand on one page.
        ShareCardWidth(Categories.Select(k => c.Sections[k].favourites));
        return page;
    }

    private static SceneObject JackpotsPage(Ctx c)
    {
        // The board component sits on the row of pools and holds the template for its tiles, so
        // the row starts without any.
        var board = new JackpotBoard { tileTemplate = JackpotTile() };
        var pools = Node("Pools", new HorizontalLayoutGroup { Spacing = 20, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = false }, board)
            .Layout(preferredHeight: PoolHeight + 20);
        // The pools are passed as the first child, so they stay above the category sections that
        // the loop appends.
        var page = Ui.ScrollList("Page", vertical: true, spacing: 10, padding: new RectOffset(32, 24, 14, 32), pools).Anchor(Anchors.Fill);
        var content = Ui.ContentOf(page);
        for (var i = 0; i < Categories.Length; i++)
        {
            var section = c.Sections[Categories[i]].jackpots;
            Retitle(section, CategoryTitles[i] + " jackpots", "Every spin feeds the pool");
            AddHint(section, "No jackpot games in " + CategoryTitles[i].ToLowerInvariant() + " right now.");
            content.With(section);
        }
        ShareCardWidth(Categories.Select(k => c.Sections[k].jackpots));
        return page;
    }

    /// <summary>The sections of one page: a short list's cards are as wide as a full list's there.</summary>
    private static void ShareCardWidth(IEnumerable<SceneObject> sections) =>
        ResponsiveGrid.Share([.. sections.Select(s => s.Find("Row")!.Get<ResponsiveGrid>())]);

    /// <summary>
    /// Changes the two visible texts only. The node keeps the name it was made with, so a search by
    /// name must still use Favourites or Jackpots.
    /// </summary>
    private static void Retitle(SceneObject section, string title, string sub)
    {
        section.Find("Title")!.Get<Label>().Text = title;
        section.Find("Sub")!.Get<Label>().Text = sub;
    }

    private static void AddHint(SceneObject section, string text)
    {
        // The hint takes the place of the first row of cards: 56 down, one card high and, through
        // the width of -84, 42 narrower than the section on each side. It starts hidden.
        var hint = Ui.Text("EmptyHint", text, Theme.Body, Theme.TextDim, align: TextAnchor.MiddleLeft).At(Anchors.TopStretch, 42, -56).Size(-84, CardHeight).Hidden();
        var row = section.Find("Row")!;
        section.With(hint);
        // The component ties the hint to the list and its loader, so that it can tell an empty
        // list from one still loading. The row is required, while a missing loader is passed on as
        // null.
        section.AddComponent(new EmptyHint { list = row, loader = section.Find("Loader"), hint = hint });
    }

    /// <summary>One titled list: a grid of cards that fills the width and grows with its rows, with its loading indicator.</summary>
    private static SceneObject Section(string title, string sub, out SceneObject container, out SceneObject loader)
    {
        // The height for one row: 56 for the heading plus 170 for a card, 226 in all. The grid
        // gets this element as its owner so that it can raise the height when more rows are
        // needed.
        var element = new LayoutElement { PreferredHeight = 56 + CardHeight };
        var grid = new ResponsiveGrid { owner = element, top = 56, minCellWidth = CardWidth, aspect = CardHeight / CardWidth, spacing = 16 };
        var row = Node("Row", new GridLayoutGroup { ChildAlignment = TextAnchor.UpperLeft }, grid).Anchor(Anchors.Fill).Stretch(0, 56, 0, 0);
        container = row;
        // Lies where the first row of cards will appear, so the section keeps its height while it
        // loads.
        loader = Node("Loader").At(Anchors.TopStretch, 0, -56).Height(CardHeight).With(
            Ui.Spinner("Spinner", 64).At(Anchors.Left, 80, 0),
            Ui.Text("Text", "Loading games\u2026", Theme.Body, Theme.TextMuted).At(Anchors.Left, 170, 0).Size(400, 40));
        // The heading also becomes the name of the node, and the children Title, Sub, Row and
        // Loader are looked up by name elsewhere in this class; renaming one breaks those lookups.
        return Node(title, element).With(
            Node("Accent", new Image { Gradient = Theme.GoldGradient, CornerRadius = 3, RaycastTarget = false }).At(Anchors.TopLeft, 0, -8).Size(6, 32),
            Ui.Text("Title", title, Theme.Subheading, Theme.Text, bold: true).At(Anchors.TopLeft, 20, -4).Size(700, 40),
            Ui.Text("Sub", sub, Theme.Small, Theme.TextMuted, align: TextAnchor.MiddleRight).At(Anchors.TopRight, -8, -4).Size(600, 40),
            row, loader);
    }

    private static readonly ImmutableArray<string> CardGlyphs = ["\u2660", "\u2665", "\u2666", "\u2663"];

    /// <summary>
    /// Makes the factory for one kind of game card. The card starts without game data: name, image
    /// and jackpot texts are blank, and the references set at the end let the GameCard component
    /// fill them in.
    /// </summary>
    private static Prefab CardTemplate(bool jackpot) => new(jackpot ? "GameCardJackpot" : "GameCard", () =>
    {
        var card = new GameCard();
        // Transparent until it has a picture, so the gradient and the suit glyph behind it show as
        // a stand-by look.
        var banner = Node("gameImage", new Image { Color = Color.Clear, CornerRadius = 18, RaycastTarget = false }).Anchor(Anchors.Fill);
        var name = Ui.Text("gameName", "", Theme.Small, Theme.Text, bold: true).Anchor(Anchors.Fill).Stretch(16, 0, 12, 0);
        name.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var nameBar = Node("NameBar", new Image { Gradient = new Gradient(new Color(10, 7, 18, 0), new Color(10, 7, 18, 235)), CornerRadius = 18, RaycastTarget = false })
            .At(Anchors.BottomStretch, 0, 0).Height(58).With(name);
        var amount = Ui.Text("jackpotText", "", Theme.Small, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleRight).Anchor(Anchors.Fill).Stretch(40, 0, 14, 0);
        // The width of 196 does not last: PillWidth replaces it with a share of the card. The
        // badge starts hidden because not every game has a jackpot.
        var badge = Node("jackpot", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, ShadowColor = new Color(0, 0, 0, 120), ShadowSize = 6, ShadowOffsetY = 3, RaycastTarget = false })
            .At(Anchors.TopLeft, 10, -10).Size(196, 38).Also(PillWidth).With(
                Ui.Text("Crown", "\u265B", 22, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 6, 0).Size(30, 30),
                amount).Hidden();
        var hover = Node("Hover", new Image { Color = new Color(255, 255, 255, 18), CornerRadius = 18, OutlineColor = Theme.GoldBright, OutlineWidth = 3, RaycastTarget = false })
            .Anchor(Anchors.Fill).Hidden();
        // Picked anew on each run of the factory, so the glyph is decoration and says nothing
        // about the game.
        var glyph = CardGlyphs[Random.Shared.Next(CardGlyphs.Length)];
        var look = new Image
        {
            Gradient = jackpot ? new Gradient(new Color(74, 50, 16), new Color(30, 20, 8)) : new Gradient(new Color(52, 36, 88), new Color(24, 18, 40)),
            CornerRadius = 18, OutlineColor = jackpot ? Theme.Gold.WithAlpha(0.9f) : Theme.CardBorder, OutlineWidth = jackpot ? 2.5f : 1.5f,
            ShadowColor = Theme.Shadow, ShadowSize = 12, ShadowOffsetY = 6,
        };
        var button = new Button { HighlightObject = hover, PressedScale = 0.97f };
        var o = Node(jackpot ? "GameCardJackpot" : "GameCard", look, button, card).Layout(preferredHeight: CardHeight).With(
            Ui.Text("Glyph", glyph, 72, new Color(255, 255, 255, 40), bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, 14).Size(120, 100),
            banner, nameBar, badge, hover);
        // The handler is bound to the component made above, so each card opens its own game.
        button.OnClick.AddListener(card.OpenGameInfo);
        if (jackpot)
        {
            // over the banner, under the texts: the gold edge gleams now and then
            var shine = new Image { Color = Color.Clear, CornerRadius = 18, OutlineColor = Theme.Gold, OutlineWidth = 2.5f, RaycastTarget = false };
            var edge = Node("Shine", shine, new EdgeShine { image = shine }).Anchor(Anchors.Fill);
            edge.SetParent(o);
            // SetParent puts the shine last, which would cover the texts. Moving it to the
            // banner's index plus one places it right above the picture and below the name bar,
            // the badge and the hover frame.
            edge.SetSiblingIndex(o.Children.ToList().IndexOf(banner) + 1);
        }
        card.gameImage = banner.Get<Image>();
        card.gameName = name.Get<Label>();
        card.jackpot = badge;
        card.jackpotText = amount.Get<Label>();
        return o;
    });

    private static Prefab JackpotTile() => new("JackpotPool", () =>
        Node("JackpotPool", new Image
        {
            Gradient = new Gradient(new Color(92, 62, 16), new Color(38, 24, 8)), CornerRadius = Theme.RadiusCard, OutlineColor = Theme.Gold, OutlineWidth = 2,
            ShadowColor = Theme.Shadow, ShadowSize = 14, ShadowOffsetY = 6, RaycastTarget = false,
        }).Layout(preferredHeight: PoolHeight).With(
            Ui.Text("Crown", "\u265B", 40, Theme.GoldLight.WithAlpha(0.8f), bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 20, 0).Size(56, 56),
            // name over amount as one block through the middle, with room above and below
            Ui.Text("name", "", Theme.Small, Theme.GoldLight, bold: true).Anchor(Anchors.MiddleStretch).Also(o =>
            {
                // A width of -106 moved by 37 leaves insets of 90 on the left (53 + 37), clear of
                // the crown, and 16 on the right (53 - 37).
                o.Rect().SizeDelta = new Vec2(-106, 30);
                o.Rect().AnchoredPosition = new Vec2(37, 30);
                o.Get<Label>().Overflow = TextOverflow.Ellipsis;
            }),
            Ui.Text("amount", "", 46, Theme.Text, bold: true).Anchor(Anchors.MiddleStretch).Also(o =>
            {
                o.Rect().SizeDelta = new Vec2(-104, 60);
                // The amount spans -46 to 14 around the middle and the name above it 15 to 45, so
                // the block of both keeps 18 or 19 free within the tile's 128. Changing one height
                // means moving the other text.
                o.Rect().AnchoredPosition = new Vec2(36, -16);
                o.Get<Label>().AutoSize = true;
                // The amount may shrink to fit a large sum, but not below the subheading size.
                o.Get<Label>().MinFontSize = Theme.Subheading;
            })));

    /// <summary>Height of a jackpot pool's tile.</summary>
    private const float PoolHeight = 128;

    // ---- game intro panel ----

    private static SceneObject GameIntro(Ctx c, GamesController games, out GameIntroView view)
    {
        // Transparent at first and added after the spinner, so the spinner shows until a picture
        // covers it.
        var image = Node("gameImage", new Image { Color = Color.Clear, CornerRadius = 20, RaycastTarget = false }).Anchor(Anchors.Fill);
        var frame = Node("Banner", new Image { Gradient = new Gradient(new Color(52, 36, 88), new Color(20, 14, 34)), CornerRadius = 20, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f,
                ShadowColor = Theme.Shadow, ShadowSize = 20, ShadowOffsetY = 10, RaycastTarget = false })
            .Anchor(Anchors.Center).Size(896, 504).Add<AspectRatioFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 16f / 9; }).With(
                Ui.Spinner("Spinner", 72).At(Anchors.Center),
                image);
        // the banner keeps its shape in the room the row gives it
        var bannerBox = Node("BannerBox").Layout(preferredWidth: 896, minWidth: 480).With(frame);

        // A fixed height of 64 with an adapting font lets a long name shrink instead of pushing
        // the pieces below it down.
        var title = Ui.Text("gameNameText", "", Theme.Title, Theme.Text, bold: true).Layout(preferredWidth: 690, preferredHeight: 64);
        title.Get<Label>().AutoSize = true;

        var jackpotText = Ui.Text("jackpotText", "", 50, Theme.Text, bold: true).At(Anchors.Left, 96, -14).Size(380, 60);
        var jackpot = Node("jackpotContainer", new Image { Gradient = new Gradient(new Color(92, 62, 16), new Color(38, 24, 8)), CornerRadius = Theme.RadiusCard, OutlineColor = Theme.Gold, OutlineWidth = 2, RaycastTarget = false })
            .Layout(preferredWidth: 520, preferredHeight: 112).With(
                Ui.Text("Crown", "\u265B", 46, Theme.GoldLight, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 22, 0).Size(60, 60),
                Ui.Text("Caption", "JACKPOT", Theme.Small, Theme.GoldLight, bold: true).At(Anchors.Left, 96, 30).Size(300, 28),
                jackpotText).Hidden();

        var description = Ui.Text("gameDescriptionText", "", Theme.Body, Theme.TextMuted, align: TextAnchor.UpperLeft, wrap: true).Layout(preferredWidth: 690, preferredHeight: 220);
        // title, jackpot and description follow one another: a game without a jackpot leaves no gap
        var details = Band(Node("Details", new VerticalLayoutGroup { Spacing = 22, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = false }), 0, 76, 0, 460)
            .With(title, jackpot, description);

        // The preferred widths add up: 330 for this button, 24 spacing and 336 for the favourite
        // button make the 690 that the side column asks for.
        var play = Ui.GoldButton("Play", "\u25B6  Play now", games.LaunchGame).Layout(preferredWidth: 330, minWidth: 240);
        var favourite = Ui.OutlineButton("favoriteButton", GamesController.AddText, games.FavoriteGame).Layout(preferredWidth: 336, minWidth: 300);
        var actions = Node("Actions", new HorizontalLayoutGroup { Spacing = 24, ChildControlWidth = true }).At(Anchors.BottomStretch, 0, 92).Height(92).With(play, favourite);
        // The row controls only the widths of the two buttons, so their height has to be set by
        // hand.
        foreach (var b in new[] { play, favourite }) b.Height(92);
        var side = Node("Side").Layout(preferredWidth: 690, minWidth: 560).With(details, actions);
        // Still lacks the main screen and the intro node, which the caller adds.
        view = new GameIntroView
        {
            GameImage = image.Get<Image>(), GameNameText = title.Get<Label>(), JackpotText = jackpotText.Get<Label>(), JackpotContainer = jackpot,
            GameDescriptionText = description.Get<Label>(), FavoriteButton = favourite.Get<Button>(), FavoriteButtonText = favourite.Find("Text")!.Get<Label>(),
        };
        // Both buttons of this panel join the restricted list, while Back stays free, so a guest
        // can still look at a game and leave again.
        c.Restricted.Add(favourite.Get<Button>());
        // games are played on a player's coins: a guest's press offers registration instead
        c.Restricted.Add(play.Get<Button>());

        var back = Ui.OutlineButton("Back", "\u2190  Back to games", games.CloseGameIntro).At(Anchors.TopLeft, 48, -34).Size(300, 64);
        // banner and side by side, sharing the panel's width; the banner gives up more of it
        var body = Node("Body", new HorizontalLayoutGroup { Spacing = 48, Padding = new RectOffset(48, 54, 20, 0), ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandHeight = true })
            .Anchor(Anchors.Fill).With(bannerBox, side);
        // The preferred widths fill a canvas 1920 wide exactly: less the rail of 136 and the
        // panel's insets of 24 on each side, 1736 remain, which is 48 + 896 + 48 + 690 + 54. On a
        // narrower one the banner and the side shrink towards their minimum widths.
        return Node("GameIntro").Anchor(Anchors.Fill).With(
            Ui.Card("Panel").Anchor(Anchors.Fill).Stretch(24, 16, 24, 20).With(back, body));
    }

    // ---- shared screen pieces ----

    /// <summary>A screen with a tab bar over its routes; route i belongs to tab i.</summary>
    private static SceneObject TabbedScreen(string name, string[] tabs, Action<int>? onTab, out SceneObject[] routes, float tabWidth = 236)
    {
        // Switches the routes; its two arrays are set below, after the loop has filled them, and
        // the click handlers use it only later.
        var routing = new TabRouting();
        var tabObjects = new SceneObject[tabs.Length];
        routes = new SceneObject[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // The copy is needed because a for loop has a single i that its closures share.
            // Without it, each tab would navigate to tabs.Length.
            var index = i;
            tabObjects[i] = TabButton("Tab" + i, tabs[i], tabWidth);
            // The route changes first, so a callback already finds the new tab open. Without a
            // callback the tab only navigates.
            tabObjects[i].OnClick(() => { routing.Navigate(index); onTab?.Invoke(index); });
            routes[i] = Node(tabs[i]).Anchor(Anchors.Fill);
            if (i > 0) routes[i].SetActive(false);
        }
        // Matches the loop, which leaves only route 0 visible. An empty tabs array would throw
        // here, so a screen needs at least one tab.
        tabObjects[0].Get<Tab>().isActive = true;
        routing.navigationTabs = [.. tabObjects.Select(t => t.Get<Tab>())];
        routing.routes = routes;
        // the bar spans the screen; in a narrow window the tabs give up width down to their least
        var bar = Band(Ui.Row("Tabs", 10, TextAnchor.MiddleLeft, tabObjects).Also(Sized), 32, 16, 32, 64);
        // The routes start 92 below the top: the bar takes an offset of 16 and a height of 64,
        // which leaves 12 free.
        return Node(name, routing).Anchor(Anchors.Fill).With(bar, Node("Routes").Anchor(Anchors.Fill).Stretch(0, 92, 0, 0).With(routes));
    }

    /// <summary>
    /// A tab asks for its full width and may narrow to TabMinWidth. The six tabs of the games
    /// screen want 6 * 236 + 5 * 10 = 1466 and can go down to 950.
    /// </summary>
    private static SceneObject TabButton(string name, string text, float width)
    {
        // The highlight is not hidden here; the Tab component holds it and has the isActive state
        // to go with it. On a tab 64 high, the underline's top inset of 60 leaves a line of 4.
        var highlight = Node("activeGradient", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.30f), Theme.Gold.WithAlpha(0.08f)), CornerRadius = Theme.RadiusButton, RaycastTarget = false })
            .Anchor(Anchors.Fill).With(
                Node("Underline", new Image { Color = Theme.GoldBright, CornerRadius = 3, RaycastTarget = false }).At(Anchors.BottomStretch, 0, 0).Height(4).Stretch(22, 60, 22, 0));
        var tab = new Tab { activeGradient = highlight };
        return Node(name, new Image { Color = Theme.Card, CornerRadius = Theme.RadiusButton, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button(), tab)
            .Layout(preferredWidth: width, preferredHeight: 64, minWidth: TabMinWidth)
            .With(highlight, Ui.Caption(text, Theme.Small + 2, Theme.Text));
    }

    private static SceneObject Placeholder(string text) =>
        Node("Placeholder").Anchor(Anchors.Fill).With(
            Ui.Text("Glyph", "\u2756", 96, Theme.Gold.WithAlpha(0.35f), bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, 60).Size(200, 140),
            Ui.Text("Text", text, Theme.Subheading, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -40).Size(1200, 50));

    /// <summary>
    /// The two lines end at 54 and 82, so they just fit the band of 84; a larger font or a third
    /// line needs a taller band.
    /// </summary>
    private static SceneObject PageTitle(string title, string sub) =>
        Band(Node("PageTitle"), 32, 0, 32, 84).With(
            Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true).At(Anchors.TopLeft, 0, -6).Size(900, 48),
            Ui.Text("Sub", sub, Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 2, -52).Size(900, 30));

    // The jackpot pill takes the card's left part, so the art's ribbon on the right stays clear on small cards.
    private static void PillWidth(SceneObject pill)
    {
        // With the right anchor at 0.58 the width follows the card: 272 * 0.58 - 10 gives about
        // 148. The anchors meet at the top edge, so the height stays a fixed 38.
        var r = pill.Rect();
        r.AnchorMax = new Vec2(0.58f, 1);
        r.SizeDelta = new Vec2(-10, 38);
    }

    // A row that gives its children the sizes they ask for.
    private static void Sized(SceneObject row) => row.Set<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; });
}
