/*
 * Builds the club hub as a tree of scene objects: ClubHub makes the tab bar and fills one content
 * panel per tab, calling a page builder for account, leaderboards, events, help and sharing. The
 * builders share the context c. Parts that other code must reach later, such as labels, list
 * parents and row templates, are stored in its Lobby, Boards and News values, and buttons closed
 * to guests go into its Restricted list. Nothing here loads data: texts and lists start empty or
 * with a waiting text. Leaderboard rows and event tiles are prefabs, built when they are
 * instantiated.
 */
using System.Collections.Immutable;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>The club hub: rewards, vouchers, shop, account, leaderboards, events, help and sharing.</summary>
public static partial class LobbyScene
{
    /// <summary>
    /// The order is a contract: a name's position is the tab index used for the panels and for
    /// navigation, so it has to agree with the tab constants and with the numbers in LobbyLayout.
    /// Putting a name in the middle would shift the later ones, for example Help from 6 to 7.
    /// </summary>
    public static readonly ImmutableArray<string> HubTabs = ["Rewards", "Vouchers", "Shop", "Account", "Leaderboards", "Events", "Help", "Invite"];

    /// <summary>
    /// Builds the whole screen and returns its root. The page builders write into c as they run, so
    /// c holds the hub's parts only after this returns.
    /// </summary>
    private static SceneObject ClubHub(Ctx c)
    {
        var m = c.M;
        // The callback runs with the chosen tab's index, and only Events does something more than
        // switch. The out list holds one content panel per name, in the order of HubTabs.
        var hub = TabbedScreen("ClubScreen", [.. HubTabs], tab => { if (tab == EventsTab) m.ShowNewsModal(); }, out var routes, tabWidth: 198);
        var tabs = hub.Find("Tabs")!.Children;
        // The tab buttons are taken by position among the children of "Tabs", so nothing else may
        // be put between them. Account, Events and Help are not in this list and stay open to
        // guests.
        foreach (var i in new[] { RewardsTab, VouchersTab, ShopTab, LeaderboardsTab, ShareTab }) c.Restricted.Add(tabs[i].Get<Button>());

        var rewardsComingSoon = ComingSoonCard("RewardCominsoonModal", "Rewards are coming to your club",
            "Your club is joining Velmora soon. Keep playing: your Dazid will be waiting for you when rewards open.").Hidden();
        // The with expression makes a changed copy, so it must be assigned back to c.Lobby;
        // without that the reference would be lost. The same holds for Boards and News in the
        // builders below.
        c.Lobby = c.Lobby with { RewardCominsoonModal = rewardsComingSoon };
        // Rewards, Vouchers and Shop get only a placeholder here. The builder that later fills
        // such a panel removes the child called "Placeholder", as LobbyLayout describes.
        routes[RewardsTab].With(Placeholder("Rewards for your Dazid will appear here."), rewardsComingSoon);
        routes[VouchersTab].With(Placeholder("Vouchers you claim will appear here."));
        routes[ShopTab].With(Placeholder("Coin packs will appear here."));
        routes[AccountTab].With(AccountPage(c));
        routes[LeaderboardsTab].With(LeaderboardsPage(c));
        routes[EventsTab].With(EventsPage(c));
        routes[HelpTab].With(HelpPage(m));
        routes[ShareTab].With(SharePage(c));
        return hub;
    }

    // ---- account ----

    private static SceneObject AccountPage(Ctx c)
    {
        var m = c.M;
        // Created first so that its labels can be set while the card is built; it is attached to
        // the profile card further down, once they are in place.
        var player = new PlayerCard();
        var logo = Node("ClubLogo", new Image { Sprite = Artwork.ClubPlaceholder(), PreserveAspect = true, CornerRadius = 24, OutlineColor = Theme.Gold.WithAlpha(0.85f), OutlineWidth = 2.5f, RaycastTarget = false })
            .Layout(150, 150);
        var name = Ui.Text("Name", "", Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Layout(560, 48);
        var email = Ui.Text("Email", "", Theme.Small, Theme.TextMuted, align: TextAnchor.MiddleCenter).Layout(560, 30);
        var club = Ui.Text("Club", "", Theme.Body, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).Layout(560, 36);
        // The three texts come from the player's account and can be longer than the 560 units
        // given to them, so they are cut with an ellipsis instead of running out of the card.
        foreach (var l in new[] { name, email, club }) l.Get<Label>().Overflow = TextOverflow.Ellipsis;
        player.nameText = name.Get<Label>();
        player.emailText = email.Get<Label>();
        player.clubText = club.Get<Label>();

        var coins = Balance("Coins", "COINS", Theme.GoldGradient, "C", Theme.TextOnGold, out var coinsText).Layout(256, 190);
        var dazid = Balance("Dazid", "DAZID", Theme.PurpleGradient, "\u2726", Theme.Text, out var dazidText).Layout(256, 190);
        // The same two balances can be written from outside through these references; Balance
        // hands the labels out because the object it returns is the whole tile.
        c.Lobby = c.Lobby with { AccountCoinsText = coinsText, AccountDazidText = dazidText };
        // the club's logo here too, once the club is known
        c.Lobby = c.Lobby with { ClubLogos = [.. c.Lobby.ClubLogos, logo.Get<Image>()] };
        // logo, who, where and the two balances one under another, centred in the card
        var stack = Ui.VBox("Stack", 0, TextAnchor.MiddleCenter, new RectOffset(30, 30, 0, 0),
            logo, Ui.Space(16), name, email, Ui.Space(6), club, Ui.Space(34), Ui.HBox("Balances", 20, TextAnchor.MiddleCenter, null, coins, dazid).Layout(-1, 190))
            .Anchor(Anchors.Fill);
        var profile = Ui.Card("Profile", stack).At(Anchors.Left, 32, 0).Size(620, 0);
        // Replaces the placement made by At and Size above: the anchors span the parent's full
        // height at its left edge, so the card grows with the window while its width stays 620.
        profile.Rect().AnchorMin = new Vec2(0, 0);
        profile.Rect().AnchorMax = new Vec2(0, 1);
        profile.Rect().Pivot = new Vec2(0, 0.5f);
        // With the anchors stretched vertically, the height is the parent's less 40. The offset of
        // 4 below moves the card up, which splits those 40 into 16 above and 24 under it; 24 is
        // also the bottom inset of the actions beside it.
        profile.Rect().SizeDelta = new Vec2(620, -40);
        profile.Rect().AnchoredPosition = new Vec2(32, 4);
        profile.AddComponent(player);

        // Makes one action card, the whole of which is the button. Pass members as true for an
        // action a guest may not use: its button then joins c.Restricted. Redeem, Invite and
        // Delete do so; Help, Refresh, Logout and Quit stay available.
        SceneObject Action(string key, string glyph, string title, string sub, Action action, bool members = false)
        {
            var o = Node(key, new Image { Gradient = Theme.CardGradient, CornerRadius = Theme.RadiusCard, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button())
                .With(
                    Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 24, 0).Size(64, 64)
                        .With(Ui.Text("Glyph", glyph, 32, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                    // title and line under it as one block, level with the badge; a narrow window narrows the
                    // cards: the title steps down a size rather than being cut
                    TextBlock(108, 16,
                        Ui.Text("Title", title, Theme.Body, Theme.Text, bold: true).Set<Label>(l => { l.AutoSize = true; l.MinFontSize = Theme.Small; }),
                        Ui.Text("Sub", sub, Theme.Caption, Theme.TextMuted, align: TextAnchor.UpperLeft, wrap: true)))
                .OnClick(action);
            if (members) c.Restricted.Add(o.Get<Button>());
            return o;
        }

        var grid = new GridLayoutGroup { Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2, Spacing = new Vec2(20, 20), Padding = new RectOffset(0, 0, 0, 0) };
        // The left inset of 684 is the profile card's 32 margin plus its 620 width plus a gap of
        // 32, so it must change together with that card. Seven actions in two columns make four
        // rows, the last with one card.
        var actions = Node("Actions", grid, new GridLayoutFitChildren()).Anchor(Anchors.Fill).Stretch(684, 20, 32, 24).With(
            Action("Redeem", "\u2713", "Redeem a code", "Got a Dazid code? Swap it for coins and Dazid.", m.ShowRedeemModal, members: true),
            Action("Invite", "\u2709", "Invite friends", "Share your link and play together.", m.NavigateShare, members: true),
            Action("Help", "?", "Help & information", "Help centre, terms and playing responsibly.", () => m.NavigateAndTab(ClubScreen, HelpTab)),
            Action("Refresh", "\u21BB", "Refresh the lobby", "Load games, jackpots and boards again.", m.Newstart),
            Action("Delete", "\u2716", "Delete my account", "How to close your player account.", m.ShowDeleteModal, members: true),
            Action("Logout", "\u21E6", "Log out", "Sign out of this device.", m.Logout),
            Action("Quit", "\u263E", "Quit Velmora", "Close the app.", m.closebutton));
        // the app's version under the actions
        var version = Ui.Text("versionText", "", Theme.Caption, Theme.TextDim, align: TextAnchor.MiddleRight).At(Anchors.BottomRight, -36, 0).Size(300, 24);
        // The label starts empty; it is stored here so that the version can be written into it
        // later.
        c.Lobby = c.Lobby with { VersionText = version.Get<Label>() };
        return Node("Account").Anchor(Anchors.Fill).With(profile, actions, version);
    }

    /// <summary>
    /// A title with a line or two under it, stacked in the middle of the parent between the insets, so
    /// the words sit level with a badge or an arrow centred beside them.
    /// </summary>
    private static SceneObject TextBlock(float left, float right, SceneObject title, SceneObject sub)
    {
        // The title asks for a fixed 36 so that the block keeps its height when the title's font
        // steps down.
        var block = Ui.VBox("Text", 6, TextAnchor.MiddleLeft, null, title.Layout(preferredHeight: 36), sub).Anchor(Anchors.Fill).Stretch(left, 8, right, 8);
        var group = block.Get<VerticalLayoutGroup>();
        // Spare height is not shared out between the two texts, so they stay together in the
        // middle; the full width is handed on so that the lower text has room to wrap.
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = true;
        return block;
    }

    /// <summary>A strip along the top of the parent: insets from the left, top and right, and a height.</summary>
    private static SceneObject Band(SceneObject o, float left, float top, float right, float height)
    {
        // Across a stretched width the size is relative to the parent, hence the negative sum of
        // the insets. Uneven insets also move the centre by half their difference: 30 left and 10
        // right give a width of parent less 40, shifted 10 to the right. Top is negated because y
        // grows upwards.
        var r = o.Anchor(Anchors.TopStretch).Rect();
        r.SizeDelta = new Vec2(-(left + right), height);
        r.AnchoredPosition = new Vec2((left - right) / 2, -top);
        return o;
    }

    /// <summary>
    /// Builds one balance tile and hands out the label for its amount. The accent gradient, glyph
    /// and glyph colour only dress the icon.
    /// </summary>
    private static SceneObject Balance(string name, string caption, Gradient accent, string glyph, Color glyphColor, out Label amount)
    {
        // A dash stands in the tile until an amount is written, so an unknown balance does not
        // look like zero.
        var value = Ui.Text("Amount", "\u2014", Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Bottom, 0, 20).Size(240, 50);
        // Large balances shrink to fit the 240 wide box.
        value.Get<Label>().AutoSize = true;
        amount = value.Get<Label>();
        return Node(name, new Image { Color = Theme.Field, CornerRadius = Theme.RadiusCard, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f, RaycastTarget = false })
            .Size(256, 190).With(
                Node("Icon", new Image { Gradient = accent, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -18).Size(64, 64)
                    .With(Ui.Text("Glyph", glyph, 32, glyphColor, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                Ui.Text("Caption", caption, Theme.Caption, Theme.TextMuted, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -88).Size(240, 26),
                value);
    }

    // ---- leaderboards ----

    private static SceneObject LeaderboardsPage(Ctx c)
    {
        var m = c.M;
        // Builds one board's card and hands out the parent for its rows.
        // LeaderboardsController.UpdateList destroys all children of that parent on each update,
        // so the headings and the empty text are placed beside the list and not inside it.
        SceneObject Board(string name, string title, string sub, out SceneObject rows)
        {
            // The top inset of 150 clears the column headings, which start at 106 and are 32 high,
            // so they end at 138.
            var list = Ui.ScrollList("List", vertical: true, spacing: 8).Anchor(Anchors.Fill).Stretch(20, 150, 20, 20);
            rows = Ui.ContentOf(list);
            return Ui.Card(name).With(
                Node("Crown", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.TopLeft, 24, -24).Size(56, 56)
                    .With(Ui.Text("Glyph", "\u265B", 30, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                Ui.Text("Title", title, Theme.Subheading, Theme.Text, bold: true).At(Anchors.TopLeft, 96, -22).Size(400, 36),
                Ui.Text("Sub", sub, Theme.Caption, Theme.TextMuted).At(Anchors.TopLeft, 96, -58).Size(400, 26),
                Band(Node("Heads"), 20, 106, 20, 32).With(
                    Ui.Text("Rank", "#", Theme.Caption, Theme.TextDim, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 0, 0).Size(64, 32),
                    Ui.Text("Player", "PLAYER", Theme.Caption, Theme.TextDim, bold: true).At(Anchors.Left, 84, 0).Size(200, 32),
                    Ui.Text("Score", "SCORE", Theme.Caption, Theme.TextDim, bold: true, align: TextAnchor.MiddleRight).At(Anchors.Right, -18, 0).Size(200, 32)),
                list,
                Ui.Text("Empty", "No scores yet. Play a game to get on the board!", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter, wrap: true)
                    .Anchor(Anchors.Fill).Stretch(30, 160, 30, 30).Add<BoardEmptyHint>(h => h.rows = null));
        }

        var daily = Board("Daily", "Daily", "Resets every night at midnight", out var dailyRows);
        var weekly = Board("Weekly", "Weekly", "Resets every Monday", out var weeklyRows);
        var monthly = Board("Monthly", "Monthly", "Resets on the 1st of the month", out var monthlyRows);
        // The rows are given to each hint only here because a lambda cannot capture an out
        // parameter, so Board has to leave them null. A new board must be added to this list too.
        foreach (var (board, rows) in new[] { (daily, dailyRows), (weekly, weeklyRows), (monthly, monthlyRows) })
            board.Find("Empty")!.Get<BoardEmptyHint>().rows = rows;
        // Parent for the "friends" board. It is hidden, so rows put into it do not show.
        var friendsRows = Node("lbFriendsList").Hidden();
        // UpdateList clones RowTemplate into these parents. Without the template it clears a list
        // and then adds nothing.
        c.Boards = c.Boards with { Daily = dailyRows, Weekly = weeklyRows, Monthly = monthlyRows, Friends = friendsRows, RowTemplate = LeaderboardRow() };

        var grid = new GridLayoutGroup { Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3, Spacing = new Vec2(24, 0) };
        // The 96 at the top is kept free for the page title and the info button, which ends at 14
        // + 60 = 74.
        var boards = Node("Boards", grid, new GridLayoutFitChildren()).Anchor(Anchors.Fill).Stretch(32, 96, 32, 20).With(daily, weekly, monthly);
        var info = Ui.OutlineButton("Info", "How it works", m.showleaderinfoModal).At(Anchors.TopRight, -32, -14).Size(240, 60);
        return Node("Leaderboards").Anchor(Anchors.Fill).With(
            PageTitle("Leaderboards", "Top players of your club: prizes for the best of each day, week and month"), info, boards, friendsRows);
    }

    /// <summary>
    /// UpdateList finds the labels by the exact names "rank", "name" and "score", so renaming one
    /// here breaks the filling of rows. The medal spans 12 to 52 and the rank 10 to 54; both are
    /// centred on 32, and the rank comes later so that the number lies on the medal.
    /// </summary>
    private static Prefab LeaderboardRow() => new("LeaderboardRow", () =>
        Node("Row", new Image { Color = Theme.Field, CornerRadius = 14, OutlineColor = Theme.CardBorder.WithAlpha(0.6f), OutlineWidth = 1 }, new PodiumRow())
            .Layout(preferredHeight: 52).With(
                Node("Medal", new Image { Color = Theme.CardRaised, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 12, 0).Size(40, 40),
                Ui.Text("rank", "", Theme.Small, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 10, 0).Size(44, 40),
                Ui.Text("name", "", Theme.Small, Theme.Text).Anchor(Anchors.Fill).Stretch(84, 0, 170, 0)
                    .Also(o => o.Get<Label>().Overflow = TextOverflow.Ellipsis),
                Ui.Text("score", "", Theme.Small, Theme.GoldBright, bold: true, align: TextAnchor.MiddleRight).At(Anchors.Right, -18, 0).Size(160, 40)));

    // ---- events ----

    private static SceneObject EventsPage(Ctx c)
    {
        // The strip takes its width from its cards: the fitter sets it to the preferred width that
        // the layout group adds up, tile widths plus 28 between neighbours.
        var strip = Node("eventsContainer", new HorizontalLayoutGroup { Spacing = 28, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandHeight = true },
            new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize }).Anchor(Anchors.LeftStretch);
        // With the pivot on the left edge, the strip widens to the right as cards are added and
        // its first card stays where it is.
        strip.Rect().Pivot = new Vec2(0, 0.5f);
        var carousel = new Carousel { slideSpeed = 2600, reachEndBefore = 3 };
        // The mask cuts off the part of the strip that lies outside the view, so cards do not show
        // beyond the frame.
        var view = Node("Carousel", new Image { Color = Color.Clear }, new RectMask(), carousel).Anchor(Anchors.Fill).Pivot(0, 0.5f).With(strip);
        var frame = Node("Frame").Anchor(Anchors.Fill).Stretch(32, 96, 32, 20).With(view);

        // Uses the same insets as the frame, so the spinner appears in the area where the cards
        // will be.
        var loader = Node("eventsLoader").Anchor(Anchors.Fill).Stretch(32, 96, 32, 20).With(
            Ui.Spinner("Spinner", 84).At(Anchors.Center, 0, 30),
            Ui.Text("Text", "Loading events\u2026", Theme.Body, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -50).Size(500, 40));
        var empty = Ui.Text("NoEvents", "No events coming up right now. Check back soon!", Theme.Subheading, Theme.TextMuted, align: TextAnchor.MiddleCenter)
            .At(Anchors.Center, 0, 0).Size(1200, 60).Hidden();
        c.News = c.News with { EventsContainer = strip, EventsLoader = loader, EventCardTemplate = EventTile() };
        // Only children with an EventCard count as events, so another object in the strip does not
        // make the list look filled. The component goes on the page node, since the text it refers
        // to starts hidden.
        var hint = new EmptyHint { list = strip, loader = loader, hint = empty, counts = o => o.GetComponent<EventCard>() is not null };

        // Both arrows are 72 wide: Next covers 32 to 104 from the right edge and Prev starts at
        // 120, which leaves 16 between them.
        var prev = ArrowButton("Prev", "\u2039", carousel.Prev).At(Anchors.TopRight, -120, -14);
        var next = ArrowButton("Next", "\u203A", carousel.Next).At(Anchors.TopRight, -32, -14);
        return Node("Events", hint).Anchor(Anchors.Fill).With(PageTitle("What's on", "Events at your club: book your tickets in a tap"), prev, next, frame, loader, empty);
    }

    private static SceneObject ArrowButton(string name, string glyph, Action action) =>
        Node(name, new Image { Color = Theme.CardRaised, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Gold, OutlineWidth = 2 }, new Button())
            .Size(72, 60).With(Ui.Caption(glyph, 44, Theme.GoldBright)).OnClick(action);

    /// <summary>
    /// Each run of the lambda builds a new EventCard with its own labels, so tiles share no parts.
    /// Positions are measured from the tile's top left corner, with negative y going down.
    /// </summary>
    private static Prefab EventTile() => new("EventCard", () =>
    {
        var card = new EventCard();
        var banner = Node("bannerImage", new Image { Gradient = new Gradient(new Color(74, 44, 138), new Color(30, 20, 52)), CornerRadius = 22, RaycastTarget = false })
            .At(Anchors.TopStretch, 0, 0).Height(232);
        var month = Ui.Text("monthText", "", Theme.Small, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -8).Size(96, 26);
        var day = Ui.Text("dayText", "", 44, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -2).Size(96, 50);
        var weekday = Ui.Text("weekdayText", "", Theme.Caption, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Bottom, 0, 8).Size(96, 22);
        // The date badge starts at 186 and the banner ends at 232, so it overlaps the banner by 46
        // and hangs 74 below it. The name and price start at 146 to clear its right edge, 22 + 104
        // = 126.
        var date = Node("Date", new Image { Gradient = Theme.GoldGradient, CornerRadius = 16, ShadowColor = Theme.Shadow, ShadowSize = 10, ShadowOffsetY = 4, RaycastTarget = false })
            .At(Anchors.TopLeft, 22, -186).Size(104, 120).With(month, day, weekday);
        var name = Ui.Text("nameText", "", Theme.Subheading, Theme.Text, bold: true).At(Anchors.TopLeft, 146, -246).Size(386, 40);
        name.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var price = Ui.Text("priceText", "", Theme.Body, Theme.GoldBright, bold: true).At(Anchors.TopLeft, 146, -290).Size(386, 34);
        price.Get<Label>().Overflow = TextOverflow.Ellipsis;
        // The description takes the height that is left between the price and the button. The
        // bottom inset of 116 clears the button, whose top is at 24 + 80 = 104; text that does not
        // fit ends in an ellipsis.
        var desc = Ui.Text("descText", "", Theme.Small, Theme.TextMuted, align: TextAnchor.UpperLeft, wrap: true).Anchor(Anchors.Fill).Stretch(24, 336, 24, 116);
        desc.Get<Label>().Overflow = TextOverflow.Ellipsis;
        var book = Ui.GoldButton("bookButton", "Book tickets").Anchor(Anchors.BottomStretch);
        // Stretched along the bottom, so -48 leaves 24 on each side; the offset below lifts it by
        // 24 as well.
        book.Rect().SizeDelta = new Vec2(-48, 80);
        book.Rect().AnchoredPosition = new Vec2(0, 24);
        // The card component gets its references before it is attached to the tile, so it is not
        // part of the scene with unset fields. A new element that the card should fill needs a
        // field set here.
        card.nameText = name.Get<Label>();
        card.descText = desc.Get<Label>();
        card.weekdayText = weekday.Get<Label>();
        card.monthText = month.Get<Label>();
        card.dayText = day.Get<Label>();
        card.priceText = price.Get<Label>();
        card.bannerImage = banner.Get<Image>();
        card.bookButton = book.Get<Button>();
        // The banner is listed before the date so that the badge lies over its lower edge. The
        // strip's layout group reads the preferred width of 554, which makes one step from card to
        // card 554 + 28 = 582.
        var tile = Ui.Card("EventCard", banner, date, name, price, desc, book).Layout(preferredWidth: 554);
        tile.AddComponent(card);
        return tile;
    });

    // ---- help and sharing ----

    private static SceneObject HelpPage(LobbySceneManager m)
    {
        // Like the account page's action cards, but with an arrow at the right: the text's right
        // inset of 70 clears it, as the arrow reaches 18 + 40 = 58 in. No link is added to the
        // restricted list, so guests can use them all.
        SceneObject Link(string name, string glyph, string title, string sub, Action action) =>
            Node(name, new Image { Gradient = Theme.CardGradient, CornerRadius = Theme.RadiusCard, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button()).With(
                    Node("Badge", new Image { Gradient = Theme.PurpleGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 24, 0).Size(64, 64)
                        .With(Ui.Text("Glyph", glyph, 30, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                    TextBlock(108, 70,
                        Ui.Text("Title", title, Theme.Body, Theme.Text, bold: true).Set<Label>(l => { l.AutoSize = true; l.MinFontSize = Theme.Small; }),
                        Ui.Text("Sub", sub, Theme.Caption, Theme.TextMuted, align: TextAnchor.UpperLeft, wrap: true)),
                    Ui.Text("Arrow", "\u203A", 40, Theme.GoldBright, align: TextAnchor.MiddleCenter).At(Anchors.Right, -18, 0).Size(40, 60))
                .OnClick(action);

        // Three columns, so the six links fill two rows; a seventh would start a third.
        var grid = new GridLayoutGroup { Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3, Spacing = new Vec2(24, 24) };
        var links = Node("Links", grid, new GridLayoutFitChildren()).Anchor(Anchors.Fill).Stretch(32, 96, 32, 24).With(
            Link("Currency", "i", "Coins and Dazid", "What the two balances are and how to earn them.", m.ShowInfoModal),
            Link("HelpCentre", "?", "Help centre", "Answers to common questions and a way to reach us.", m.HelpCenterLobby),
            Link("Terms", "\u00A7", "Terms of use", "The rules of the app and of every game.", m.TermsButton),
            Link("Responsible", "\u2665", "Play responsibly", "Tips, limits and support when play stops being fun.", m.GoToSagewiseWebsite),
            Link("TwoUp", "\u25CE", "Two-up", "The classic coin game on our web site.", m.LaunchTwoUP),
            Link("Feedback", "\u270E", "Send feedback", "Tell us what you think of the beta.", () => m.OpenWebLink("")));
        return Node("Help").Anchor(Anchors.Fill).With(PageTitle("Help & information", "Everything about Velmora in one place"), links);
    }

    private static SceneObject SharePage(Ctx c)
    {
        var m = c.M;
        // This waiting text stays until the real link is written through the Refurl reference
        // stored below.
        var link = Ui.Text("refurl", "Your invite link is on its way\u2026", Theme.Body, Theme.GoldBright, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill).Stretch(24, 0, 24, 0);
        // A long link is cut with an ellipsis to stay inside its field; only the display is
        // shortened, and the label's text is unchanged.
        link.Get<Label>().Overflow = TextOverflow.Ellipsis;
        c.Lobby = c.Lobby with { Refurl = link.Get<Label>() };
        // The two buttons are placed around the centre by hand: Copy spans -370 to 30 and How
        // spans 80 to 380, which leaves a gap of 50. Changing one width means moving both. Neither
        // joins c.Restricted here; the Invite tab and the account page's Invite action do.
        var card = Ui.Card("InviteCard").At(Anchors.Center, 0, -20).Size(1100, 600).With(
            Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -48).Size(120, 120)
                .With(Ui.Text("Glyph", "\u2709", 60, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            Ui.Text("Title", "Invite your friends", Theme.Title, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -188).Size(1000, 60),
            Ui.Text("Body", "Send your personal link to a friend so they can join you on Velmora.",
                Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).At(Anchors.Top, 0, -262).Size(860, 80),
            Node("Link", new Image { Color = Theme.Field, CornerRadius = Theme.RadiusField, OutlineColor = Theme.FieldBorder, OutlineWidth = 1.5f, RaycastTarget = false })
                .At(Anchors.Top, 0, -356).Size(900, 72).With(link),
            Ui.GoldButton("Copy", "Copy invite link", m.ShareModalWeb).At(Anchors.Bottom, -170, 48).Size(400, 84),
            Ui.OutlineButton("How", "How it works", m.ShowShareModal).At(Anchors.Bottom, 230, 48).Size(300, 84));
        return Node("Invite").Anchor(Anchors.Fill).With(card);
    }
}
