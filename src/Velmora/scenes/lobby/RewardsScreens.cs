using System.Collections.Immutable;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.Video;
using Velmora.Store;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The lobby content of rewards, vouchers and the shop: the rewards grid with its detail panel, the
/// voucher list with the QR panel, the coin shop with its pack tiles, the claim overlay, the
/// first-registration modal and the promotional-code success modal with its video.
/// </summary>
public static class RewardScreens
{
    /// <summary>Names of the tab routes these panels fill (the lobby names a route after its tab).</summary>
    public static readonly ImmutableArray<string> RewardsRoutes = ["Rewards"];
    public static readonly ImmutableArray<string> VouchersRoutes = ["Vouchers", "My vouchers"];
    public static readonly ImmutableArray<string> ShopRoutes = ["Shop"];

    private const string DazidGlyph = "\u2726";

    public static void Build(LobbyLayout layout)
    {
        var lobby = layout.Lobby;
        var vouchers = VouchersPanel(lobby, out var vouchersView);
        var rewards = RewardsPanel(lobby, out var rewardsView, out var detail);
        Place(layout, RewardsRoutes, rewards);
        Place(layout, VouchersRoutes, vouchers);
        Place(layout, ShopRoutes, StorePanel(layout, out var store));

        var modals = layout.ModalLayer;
        var claimLoader = Ui.LoadingOverlay("PrePurchaseLoader", "Claiming your reward\u2026").Hidden();
        modals.With(claimLoader);
        var firstReg = layout.Rewards.FirstRegModal;
        var firstRegDazid = layout.Rewards.FirstRegDazid;
        SceneObject registerList;
        if (firstReg is null)
        {
            firstReg = FirstRegModal(lobby, out registerList, out var balance).Hidden();
            firstRegDazid ??= balance;
            modals.With(firstReg);
        }
        else
        {
            // The lobby's modal leaves a content area for the list; the card grows to hold a row of tiles.
            var card = firstReg.Find("background");
            if (card is not null) card.Rect().SizeDelta = new Vec2(Math.Max(card.Rect().SizeDelta.X, 1320), card.Rect().SizeDelta.Y + 130);
            var area = card?.Find("Content");
            registerList = area is null ? RegisterList(firstReg, 200) : RegisterList(area, 0);
        }
        rewardsView.Detail!.Use(detail with { FirstRegModal = firstReg });

        // shown once the voucher is issued: a notice with its own button, never a spinner
        var voucherLoader = layout.Rewards.VoucherLoader ?? Add(modals, Notice("VoucherLoader", "Your voucher is ready",
            "Find it under My vouchers and show its code at the club.", "Got it", lobby.HideNEWPurchaseModal));
        var firstReward = layout.Vouchers.FirstRewardPurchaseModal ?? Add(modals, Notice("FirstRewardPurchaseModal", "Your first reward!",
            "Vouchers stay in My vouchers until you redeem them at the club's point of sale.", "Got it", lobby.HideFirstRewardPurchaseModal));
        var firstCoins = layout.Store.FirstCoinsPurchasedModal ?? Add(modals, Notice("FirstCoinsPurchasedModal", "Coins added",
            "Thank you! Your coins and Dazid are in your balance.", "Play now", lobby.HideFirstIAPPurchaseModal));

        // The success modal of promotional codes gets its video; the modal itself is the lobby's when it made one.
        if (layout.RedeemSuccessModal is { } redeem) AttachVideo(redeem);
        else
        {
            // a lobby without one (a test's) gets this modal as its promotional-code success
            var made = Add(modals, RedeemSuccessModalObject(lobby));
            lobby.Use(lobby.Navigation.View with { Screens = lobby.screens, RedeemSuccessModal = made });
        }

        lobby.Use(rewardsView with
        {
            RegisterContainer = registerList, FirstRegModal = firstReg, FirstRegDazid = firstRegDazid, PrePurchaseLoader = claimLoader, VoucherLoader = voucherLoader,
        });
        lobby.Use(vouchersView with { FirstRewardPurchaseModal = firstReward });
        lobby.Use(new StoreView { FirstCoinsPurchasedModal = firstCoins, Store = store });
    }

    // ---- placing ----

    /// <summary>
    /// Puts a panel into every tab route of those names (replacing the route's placeholder); it shows in
    /// whichever of them is open. Without such a route the panel becomes a screen of its own.
    /// </summary>
    private static void Place(LobbyLayout layout, ImmutableArray<string> routeNames, SceneObject panel)
    {
        var routes = layout.ScreenContainer.GetComponentsInChildren<TabRouting>(includeInactive: true)
            .SelectMany(r => r.routes)
            .Where(r => r is not null && routeNames.Contains(r.Name))
            .ToList();
        if (routes.Count == 0)
        {
            layout.RegisterScreen(routeNames[0], panel);
            return;
        }
        panel.Anchor(Anchors.Fill);
        routes[0].With(panel);
        panel.SetAsFirstSibling();
        foreach (var route in routes)
        {
            route.Find("Placeholder")?.Destroy();
            route.AddComponent(new RewardsPanelMount { panel = panel });
        }
    }

    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (FindNamed(child, name) is { } found) return found;
        return null;
    }

    private static SceneObject Add(SceneObject parent, SceneObject modal)
    {
        parent.With(modal.Hidden());
        return modal;
    }

    // ---- rewards ----

    private static SceneObject RewardsPanel(LobbySceneManager lobby, out RewardsView view, out RewardDetailView detail)
    {
        var controller = new RewardsController();

        var empty = EmptyNotice("RewardsNotAvailable", "No rewards yet",
            "Your club has not put up any rewards. Check back soon.").Hidden();
        var list = ListScreen("RewardsScreen", "Rewards", "Spend your Dazid on treats from your club",
            "RewardList", new Vec2(380, 440), empty, out var content, out var refresh);
        refresh.what = "rewards";
        refresh.retry = () => lobby.UpdateRewardsAndVouchers(() => { });
        view = new RewardsView
        {
            OpenCard = RewardTile(locked: false), ClosedCard = RewardTile(locked: true), Container = content, NotAvailable = empty, RefreshNotice = refresh, Detail = controller,
        };

        var name = Ui.Text("Name", "", Theme.Title, Theme.Text, bold: true, wrap: true).Layout(800, 124, minHeight: 60);
        var desc = Ui.Text("Description", "", Theme.Body, Theme.TextMuted, wrap: true, align: TextAnchor.UpperLeft).Layout(800, 170, minHeight: 80);
        var cost = Ui.Text("Cost", "", Theme.Heading, Theme.GoldBright, bold: true).Layout(600, 52);
        var balance = Ui.Text("Balance", "", Theme.Small, Theme.TextMuted).Layout(800, 36);
        var picture = Node("Picture", new Image { Gradient = Theme.PurpleGradient, CornerRadius = 20, RaycastTarget = false }).Anchor(Anchors.Fill).Stretch(12);

        // the picture keeps its shape in the room the row leaves it
        var frame = Node("Frame", new Image { Color = Theme.Field, CornerRadius = 24, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f, RaycastTarget = false })
            .Anchor(Anchors.Center).Size(720, 560).Add<AspectRatioFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 720f / 560; }).With(picture);
        var buttons = Ui.HBox("Buttons", 30, TextAnchor.MiddleLeft, null,
            Ui.GoldButton("Claim", "Claim reward", controller.ClaimReward).Layout(380, 84, minWidth: 320),
            Ui.OutlineButton("Back", "Back to rewards", controller.CloseRewardInfo).Layout(330, 84, minWidth: 300));
        // badge, name, text, cost and balance from the top; the buttons at the foot; a short window takes room from the texts
        var details = Node("Details", new VerticalLayoutGroup { Padding = new RectOffset(0, 0, 52, 64), ChildControlWidth = true, ChildControlHeight = true })
            .Layout(820, minWidth: 620).With(
                Ui.Pill("Badge", "REWARD", Theme.PurpleDeep, Theme.GoldLight, 150, 40).Layout(150, 40),
                Ui.Space(8), name, Ui.Space(12), desc, Ui.Space(40),
                Ui.HBox("CostRow", 8, TextAnchor.MiddleLeft, null, Ui.Text("Glyph", DazidGlyph, Theme.Heading, Theme.GoldBright, bold: true).Layout(48, 52), cost).Layout(-1, 52),
                Ui.Space(12), balance, Ui.Space(20, flexible: 1), buttons.Layout(-1, 84));
        var info = Ui.Card("RewardInfoScreen").Stretch(40, 40, 40, 30).With(
            Node("Body", new HorizontalLayoutGroup { Spacing = 72, Padding = new RectOffset(48, 44, 0, 0), ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandHeight = true })
                .Anchor(Anchors.Fill).With(Node("FrameBox").Layout(720, minWidth: 400).With(frame), details)).Hidden();
        detail = new RewardDetailView
        {
            RewardsScreen = list, RewardInfoScreen = info, NameText = name.Get<Label>(), DescText = desc.Get<Label>(), CostText = cost.Get<Label>(),
            AccountDazidText = balance.Get<Label>(), RewardImage = picture.Get<Image>(),
        };
        controller.Use(detail);

        var panel = Node("RewardsPanel").Anchor(Anchors.Fill).With(list, info);
        panel.AddComponent(controller);
        return panel;
    }

    /// <summary>A reward tile: picture, name, cost and a claim cue; a locked one is dimmed with a lock badge.</summary>
    private static Prefab RewardTile(bool locked) => new(locked ? "RewardCardClosed" : "RewardCardOpen", () =>
    {
        var card = new RewardCard();
        var picture = Node("Picture", new Image { Gradient = locked ? new Gradient(Theme.CardBorder, Theme.Card) : Theme.PurpleGradient, CornerRadius = 18, RaycastTarget = false })
            .At(Anchors.Top, 0, -16).Size(348, 224).With(
                Ui.Text("Placeholder", DazidGlyph, 96, (locked ? Theme.TextDim : Theme.GoldLight).WithAlpha(0.8f), bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill));
        var name = Ui.Text("Name", "", Theme.Body, locked ? Theme.TextMuted : Theme.Text, bold: true, wrap: true, align: TextAnchor.UpperLeft)
            .At(Anchors.TopLeft, 20, -258).Size(340, 70);
        var cost = Ui.Text("Cost", "", Theme.Small, locked ? Theme.TextMuted : Theme.GoldBright, bold: true).At(Anchors.Left, 46, 0).Size(150, 44);
        card.cardImage = picture.Get<Image>();
        card.placeholder = picture.Find("Placeholder");
        card.descriptionText = name.Get<Label>();
        card.starCostText = cost.Get<Label>();

        var root = Ui.Card(locked ? "RewardCardClosed" : "RewardCardOpen").Size(380, 440).With(
            picture, name,
            Node("CostPill", new Image { Color = Theme.Field, CornerRadius = Theme.RadiusPill, OutlineColor = locked ? Theme.CardBorder : Theme.GoldDeep, OutlineWidth = 1.5f, RaycastTarget = false })
                .At(Anchors.BottomLeft, 20, 24).Size(200, 52).With(
                    Ui.Text("Glyph", DazidGlyph, Theme.Body, locked ? Theme.TextDim : Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Left, 10, 0).Size(32, 44),
                    cost),
            locked
                ? Ui.Pill("Status", "LOCKED", Theme.CardBorder, Theme.TextMuted, 136, 52).At(Anchors.BottomRight, -20, 24)
                : Node("Status", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusButton, RaycastTarget = false })
                    .At(Anchors.BottomRight, -20, 24).Size(136, 52).With(Ui.Caption("Claim", Theme.Small, Theme.TextOnGold)));
        if (locked)
            picture.With(Node("Veil", new Image { Color = new Color(8, 6, 14, 140), CornerRadius = 18, RaycastTarget = false }).Anchor(Anchors.Fill));
        if (locked)
            root.With(Ui.Pill("Lock", "\u25CF  Keep playing to unlock", new Color(10, 8, 16, 210), Theme.TextMuted, 300, 40).At(Anchors.Top, 0, -200));
        root.AddComponent(new Button());
        card.button = root.Get<Button>();
        card.button.OnClick.AddListener(card.ClaimReward);
        root.AddComponent(card);
        return root;
    });

    // ---- vouchers ----

    private static SceneObject VouchersPanel(LobbySceneManager lobby, out VouchersView view)
    {
        var controller = new VoucherQRController();

        var empty = EmptyNotice("VouchersNotAvailable", "No vouchers yet",
            "Claim a reward and its voucher appears here, ready to show at the club.").Hidden();
        var list = ListScreen("VouchersScreen", "My vouchers", "Show a voucher's code at your club's point of sale",
            "VoucherList", new Vec2(380, 400), empty, out var content, out var refresh);
        refresh.what = "vouchers";
        refresh.retry = () => lobby.UpdateRewardsAndVouchers(() => { });
        view = new VouchersView { Card = VoucherTile(), Container = content, NotAvailable = empty, RefreshNotice = refresh, Panel = controller };

        var qr = Node("QR", new Image { Color = Color.White.WithAlpha(0), RaycastTarget = false }).At(Anchors.Center).Size(400, 400);
        var name = Ui.Text("Name", "", Theme.Title, Theme.Text, bold: true, wrap: true).At(Anchors.TopLeft, 0, -50).Size(820, 124);

        var spinner = Ui.Spinner("Loading", 64, Theme.GoldDeep).At(Anchors.Center);
        var retry = Node("QrRetry").Anchor(Anchors.Fill).With(
            Ui.Text("Message", "The QR code could not be loaded.", Theme.Body, Theme.TextOnGold, bold: true, wrap: true, align: TextAnchor.MiddleCenter)
                .At(Anchors.Center, 0, 60).Size(380, 90),
            Ui.GoldButton("Retry", "Retry", controller.FetchQr).At(Anchors.Center, 0, -50).Size(220, 72)).Hidden();
        var stampText = Ui.Text("Text", "", Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill);
        var stamp = Node("Used", new Image { Color = new Color(14, 10, 22, 215), CornerRadius = 28, RaycastTarget = false }).Anchor(Anchors.Fill).With(
            Node("Stamp", new Image { Color = Theme.Ruby, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Text.WithAlpha(0.7f), OutlineWidth = 3, RaycastTarget = false })
                .At(Anchors.Center).Size(300, 84).With(stampText)).Hidden();
        var codeValue = Ui.Text("Value", "", Theme.Title, Theme.Text, bold: true).At(Anchors.TopLeft, 0, -34).Size(820, 60);
        var state = Ui.Text("State", "", Theme.Body, Theme.Success, bold: true).At(Anchors.TopLeft, 0, -176).Size(820, 40);
        var scan = Ui.Text("Scan", VoucherQRController.ScanText, Theme.Small, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Left, 90, -236).Size(460, 40);

        var code = Ui.Card("VoucherCodeScreen").Stretch(40, 40, 40, 30).With(
            Node("QrFrame", new Image { Color = Color.White, CornerRadius = 28, ShadowColor = new Color(0, 0, 0, 140), ShadowSize = 20, ShadowOffsetY = 8, RaycastTarget = false })
                .At(Anchors.Left, 90, 30).Size(460, 460).With(spinner, qr, retry, stamp),
            scan,
            Node("Details").At(Anchors.Left, 660, 40).Size(860, 560).With(
                Ui.Pill("Badge", "VOUCHER", Theme.GoldDeep, Theme.TextOnGold, 150, 40).At(Anchors.TopLeft, 0, 0),
                name,
                state,
                Node("Code").At(Anchors.TopLeft, 0, -232).Size(860, 100).With(
                    Ui.Text("Caption", "VOUCHER CODE", Theme.Caption, Theme.TextMuted, bold: true).At(Anchors.TopLeft, 0, 0).Size(700, 28),
                    codeValue),
                Row("Number", "VOUCHER NUMBER", 0, -340, out var id),
                Row("Issued", "ISSUED", 290, -340, out var issued),
                Row("Expires", "EXPIRES", 580, -340, out var expiry)),
            Ui.OutlineButton("Close", "Back to vouchers", controller.ClearVoucher).At(Anchors.Left, 660, -300).Size(360, 84)).Hidden();
        controller.Use(new VoucherPanelView
        {
            VouchersScreen = list, VoucherCodeScreen = code, QrImage = qr.Get<Image>(), QrSpinner = spinner, QrRetry = retry, UsedStamp = stamp,
            UsedStampText = stampText.Get<Label>(), ScanHint = scan.Get<Label>(), VoucherName = name.Get<Label>(), IdText = id, IssuedDate = issued,
            VoucherExpiry = expiry, CodeText = codeValue.Get<Label>(), StateText = state.Get<Label>(),
        });

        var panel = Node("VouchersPanel").Anchor(Anchors.Fill).With(list, code);
        panel.AddComponent(controller);
        return panel;

        static SceneObject Row(string name, string caption, float x, float y, out Label value)
        {
            var text = Ui.Text("Value", "", Theme.Subheading, Theme.GoldBright, bold: true).At(Anchors.TopLeft, 0, -34).Size(280, 48);
            value = text.Get<Label>();
            return Node(name).At(Anchors.TopLeft, x, y).Size(280, 84).With(
                Ui.Text("Caption", caption, Theme.Caption, Theme.TextMuted, bold: true).At(Anchors.TopLeft, 0, 0).Size(280, 28),
                text);
        }
    }

    private static Prefab VoucherTile() => new("VoucherCard", () =>
    {
        var card = new VoucherCard();
        var picture = Node("Picture", new Image { Gradient = new Gradient(Theme.GoldDeep, Theme.PurpleDeep), CornerRadius = 18, RaycastTarget = false })
            .At(Anchors.Top, 0, -16).Size(348, 200).With(
                Ui.Text("Placeholder", "\u25A6", 96, Theme.GoldLight.WithAlpha(0.8f), bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill));
        var name = Ui.Text("Name", "", Theme.Body, Theme.Text, bold: true, wrap: true, align: TextAnchor.UpperLeft).At(Anchors.TopLeft, 20, -232).Size(340, 70);
        var cost = Ui.Text("Cost", "", Theme.Small, Theme.TextMuted, bold: true).At(Anchors.BottomLeft, 20, 30).Size(180, 40);
        var redeemed = Node("Redeemed", new Image { Color = new Color(8, 6, 14, 170), CornerRadius = Theme.RadiusCard, RaycastTarget = false }).Anchor(Anchors.Fill).With(
            Ui.Pill("Stamp", "REDEEMED", Theme.Ruby, Theme.Text, 220, 52).At(Anchors.Center, 0, 60)).Hidden();
        card.stampText = redeemed.Find("Stamp")!.GetComponentInChildren<Label>(includeInactive: true);
        card.placeholder = picture.Find("Placeholder");
        card.cardImage = picture.Get<Image>();
        card.descriptionText = name.Get<Label>();
        card.voucherCost = cost.Get<Label>();
        card.isRedeemedOverlay = redeemed;
        var root = Ui.Card("VoucherCard").Size(380, 400).With(
            picture, name, cost,
            Ui.Text("View", "View code \u203A", Theme.Small, Theme.GoldBright, bold: true, align: TextAnchor.MiddleRight).At(Anchors.BottomRight, -20, 30).Size(180, 40),
            redeemed);
        root.AddComponent(new Button());
        card.button = root.Get<Button>();
        card.button.OnClick.AddListener(card.ViewReward);
        root.AddComponent(card);
        return root;
    });

    // ---- shop ----

    private static SceneObject StorePanel(LobbyLayout layout, out StoreManager storeManager)
    {
        var store = new StoreManager();
        // three packs a row while they fit, fewer in a narrow window; the rows scroll when the window is short
        var grid = Node("Packs", new GridLayoutGroup
        {
            CellSize = new Vec2(PackTileWidth, 300), Spacing = new Vec2(36, 28), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3,
            ChildAlignment = TextAnchor.UpperCenter, Padding = new RectOffset(0, 0, 0, 12),
        }, new ContentSizeFitter { VerticalFit = FitMode.PreferredSize }, new GridColumnCap { maxColumns = 3 }).Anchor(Anchors.TopStretch);
        var viewport = Node("Viewport", new Image { Color = Color.Clear }, new RectMask()).Anchor(Anchors.Fill).With(grid);
        var packList = Node("PackList", new ScrollRect { Vertical = true, Horizontal = false, Content = grid.Rect(), Viewport = viewport.Rect() })
            .Anchor(Anchors.Fill).Stretch(32, 96, 32, 10).With(viewport);
        var closed = EmptyNotice("NotAvailable", "The shop is closed right now",
            "Coin packs could not be loaded from the store. Try again later.").Hidden();
        var retry = new PurchaseRetry();
        var retryText = Ui.Text("Message", "", Theme.Small, Theme.Text, bold: true, align: TextAnchor.MiddleLeft).At(Anchors.Left, 64, 0).Size(640, 44);
        retry.message = retryText.Get<Label>();
        retry.strip = Node("PurchaseRetry", new Image { Color = new Color(60, 14, 28, 235), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Ruby, OutlineWidth = 2 })
            .At(Anchors.TopRight, -32, -8).Size(940, 76).With(
                Node("Icon", new Image { Color = Theme.Ruby, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 16, 0).Size(36, 36)
                    .With(Ui.Text("Glyph", "!", Theme.Small, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                retryText,
                Ui.GoldButton("Retry", "Retry now", retry.RetryNow).At(Anchors.Right, -12, 0).Size(200, 56)).Hidden();
        retry.revalidate = store.Revalidate;
        store.Use(new ShopView
        {
            ProductsContainer = grid, ProductTemplate = PackTile(), NotAvailableText = closed, Retry = retry,
            BestValueFlag = Flag("BestValueFlag", "BEST VALUE", Theme.GoldGradient, Theme.TextOnGold),
            PopularFlag = Flag("PopularFlag", "POPULAR", Theme.RubyGradient, Theme.Text),
        });
        var panel = Node("StorePanel").Anchor(Anchors.Fill).With(
            Heading("Coin shop", "Top up your coins \u2014 every pack comes with bonus Dazid"),
            packList,
            closed,
            retry.strip);
        // The store listens to the purchase service from the moment the lobby opens, shown or not,
        // so purchases left open by an earlier run are settled at start.
        storeManager = store;
        var host = Node("StoreManager").Anchor(Anchors.TopLeft).Size(0, 0);
        host.AddComponent(store);
        host.AddComponent(retry);
        layout.Canvas.With(host);
        return panel;
    }

    private static Prefab Flag(string name, string text, Gradient fill, Color textColor) => new(name, () =>
        Node(name, new Image { Gradient = fill, CornerRadius = Theme.RadiusPill, RaycastTarget = false }, new LayoutElement { PreferredWidth = 170, PreferredHeight = 40 })
            .Size(170, 40).With(Ui.Caption(text, Theme.Caption, textColor)));

    /// <summary>A coin pack's card width, and the margin its texts keep from the card's edges.</summary>
    public const float PackTileWidth = 460, PackTileMargin = 30;

    private static Prefab PackTile() => new("StoreProduct", () =>
    {
        var product = new StoreProduct();
        // the amount ends where the bonus pill does, a card margin in from the edge: a long amount steps down a size
        var coins = Ui.Text("Coins", "", Theme.Title, Theme.GoldBright, bold: true).At(Anchors.TopLeft, 160, -50).Size(PackTileWidth - 160 - PackTileMargin, 60)
            .Set<Label>(l => { l.AutoSize = true; l.MinFontSize = 28; });
        var dazid = Ui.Text("Dazid", "", Theme.Body, Theme.Text, bold: true).Set<Label>(l => l.AutoSize = false);
        var flags = Node("Flags", new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAnchor.MiddleLeft }).At(Anchors.TopLeft, 24, -14).Size(420, 40);
        var buy = Ui.GoldButton("Buy", "", product.InitiatePurchase).At(Anchors.Bottom, 0, 24).Size(400, 72);
        product.coinsText = coins.Get<Label>();
        product.dazidText = dazid.Get<Label>();
        product.flagContainer = flags;
        product.buyButton = buy.Get<Button>();
        var root = Ui.Card("StoreProduct").Size(PackTileWidth, 300).With(
            Node("Coin", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.GoldLight.WithAlpha(0.6f), OutlineWidth = 3, RaycastTarget = false })
                .At(Anchors.TopLeft, 32, -62).Size(104, 104).With(
                    Node("Rim", new Image { Color = Color.Clear, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.TextOnGold.WithAlpha(0.35f), OutlineWidth = 3, RaycastTarget = false })
                        .At(Anchors.Center).Size(78, 78),
                    Ui.Text("Glyph", "C", 52, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            coins,
            Ui.Text("CoinsCaption", "COINS", Theme.Caption, Theme.TextMuted, bold: true).At(Anchors.TopLeft, 162, -108).Size(200, 28),
            Node("Bonus", new Image { Color = Theme.PurpleDeep.WithAlpha(0.55f), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Purple.WithAlpha(0.6f), OutlineWidth = 1.5f, RaycastTarget = false },
                    new HorizontalLayoutGroup { Spacing = 8, ChildAlignment = TextAnchor.MiddleCenter, ChildControlWidth = true, ChildControlHeight = true, Padding = new RectOffset(18, 18, 0, 0) })
                .At(Anchors.TopLeft, 158, -140).Size(272, 44).With(
                    Ui.Text("Plus", "+ " + DazidGlyph, Theme.Small, Theme.GoldLight, bold: true),
                    dazid,
                    Ui.Text("DazidCaption", "DAZID", Theme.Caption, Theme.TextMuted, bold: true)),
            flags,
            buy);
        root.AddComponent(product);
        return root;
    });

    // ---- modals ----

    private static SceneObject FirstRegModal(LobbySceneManager lobby, out SceneObject list, out Label dazid)
    {
        var balance = Ui.Text("Balance", "", Theme.Subheading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleRight).At(Anchors.TopRight, -60, -70).Size(400, 44);
        dazid = balance.Get<Label>();
        var card = Ui.Card("Card").At(Anchors.Center).Size(1640, 860).With(
            Ui.Text("Title", "Welcome! Pick your first reward", Theme.Title, Theme.Text, bold: true).At(Anchors.TopLeft, 60, -56).Size(1100, 64),
            Ui.Text("Body", "Claim a reward with your Dazid \u2014 its voucher is yours to show at the club.", Theme.Body, Theme.TextMuted)
                .At(Anchors.TopLeft, 60, -126).Size(1200, 40),
            Ui.Text("Caption", "YOUR DAZID", Theme.Caption, Theme.TextMuted, bold: true, align: TextAnchor.MiddleRight).At(Anchors.TopRight, -60, -40).Size(400, 28),
            balance,
            Ui.LinkButton("Later", "Maybe later", lobby.HideFirstRegModal).At(Anchors.BottomRight, -40, 24).Size(260, 70));
        var modal = Ui.Overlay("FirstRegModal", card);
        list = RegisterList(card, 200);
        return modal;
    }

    /// <summary>The modal's horizontal reward list.</summary>
    private static SceneObject RegisterList(SceneObject parent, float top)
    {
        var inset = top > 0 ? 40 : 0;
        var scroll = Ui.ScrollList("RegisterRewards", vertical: false, spacing: 28, padding: new RectOffset(20, 20, 10, 10)).Stretch(inset, top, inset, top > 0 ? 110 : 0);
        var content = Ui.ContentOf(scroll);
        content.Get<HorizontalLayoutGroup>().ChildControlWidth = false;
        content.Get<HorizontalLayoutGroup>().ChildForceExpandHeight = false;
        content.Get<HorizontalLayoutGroup>().ChildControlHeight = false;
        parent.With(scroll);
        return content;
    }

    private static SceneObject Notice(string name, string title, string body, string action, Action close) =>
        Ui.Overlay(name, Ui.Card("Card").At(Anchors.Center).Size(900, 460).With(
            Node("Icon", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -48).Size(96, 96)
                .With(Ui.Text("Glyph", DazidGlyph, 52, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -164).Size(800, 52),
            Ui.Text("Body", body, Theme.Body, Theme.TextMuted, wrap: true, align: TextAnchor.UpperCenter).At(Anchors.Top, 0, -232).Size(760, 80),
            Ui.GoldButton("Close", action, close).At(Anchors.Bottom, 0, 40).Size(320, Theme.ButtonHeight)));

    private static SceneObject RedeemSuccessModalObject(LobbySceneManager lobby)
    {
        var card = Ui.Card("Card").At(Anchors.Center).Size(960, 760).With(
            Ui.Text("Title", "Code redeemed!", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -530).Size(860, 60),
            Ui.Text("Message", "Your coins and Dazid are on their way to your balance.", Theme.Body, Theme.TextMuted, align: TextAnchor.MiddleCenter)
                .At(Anchors.Top, 0, -596).Size(860, 40),
            Ui.GoldButton("Close", "Collect", lobby.HideRedeemSuccessModal).At(Anchors.Bottom, 0, 36).Size(320, Theme.ButtonHeight));
        var modal = Ui.Overlay("RedeemSuccessModal", card);
        AttachVideo(modal, card);
        return modal;
    }

    /// <summary>
    /// Adds the video surface and the player to a success modal: inside the given frame, or, for a modal
    /// the lobby laid out itself, as a glowing backdrop behind its card.
    /// </summary>
    private static void AttachVideo(SceneObject modal, SceneObject? frame = null)
    {
        if (modal.GetComponent<RedeemSuccessModal>() is not null) return;
        SceneObject surface;
        if (frame is null)
        {
            surface = Node("Video", new Image { Color = Color.White, PreserveAspect = false, RaycastTarget = false }).Anchor(Anchors.Fill).Hidden();
            modal.With(surface);
            surface.SetAsFirstSibling();
        }
        else
        {
            surface = Node("Video", new Image { CornerRadius = 20, RaycastTarget = false }).At(Anchors.Top, 0, -40).Size(864, 486).Hidden();
            frame.With(surface);
        }
        var player = new VideoPlayer { Clip = RewardsCelebrationClip.Create(), IsLooping = true };
        modal.AddComponent(player);
        modal.AddComponent(new RedeemSuccessModal
        {
            rawImage = surface.Get<Image>(),
            videoPlayer = player,
            MessageText = FindNamed(modal, "RedeemMessage") ?? FindNamed(modal, "Message"),
        });
    }

    // ---- shared pieces ----

    // the same place, size and colours as the other club pages' titles, so switching tabs moves nothing
    private static SceneObject Heading(string title, string subtitle) =>
        Node("Heading").At(Anchors.TopStretch, 0, 0).Size(-64, 84).With(
            Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true).At(Anchors.TopLeft, 0, -6).Size(900, 48),
            Ui.Text("Subtitle", subtitle, Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 2, -52).Size(1200, 30));

    private static SceneObject EmptyNotice(string name, string title, string body) =>
        Node(name).At(Anchors.Center, 0, -40).Size(1000, 260).With(
            Node("Icon", new Image { Color = Theme.CardRaised, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 2, RaycastTarget = false })
                .At(Anchors.Top, 0, 0).Size(112, 112)
                .With(Ui.Text("Glyph", DazidGlyph, 56, Theme.Gold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            Ui.Text("Title", title, Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -132).Size(1000, 52),
            Ui.Text("Body", body, Theme.Body, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -194).Size(1000, 40));

    /// <summary>A list screen: a heading over a scrolling grid of four tiles a row, and the notice for an empty list.</summary>
    private static SceneObject ListScreen(string name, string title, string subtitle, string gridName, Vec2 cell,
        SceneObject emptyNotice, out SceneObject content, out ListRefreshNotice refresh)
    {
        var grid = ScrollGrid(gridName, cell, 4, out content);
        var strip = RefreshStrip(out refresh);
        return Node(name).Anchor(Anchors.Fill).With(
            Heading(title, subtitle),
            // the tiles' left edge (inside the grid's padding) lines up with the heading
            grid.Stretch(16, 96, 24, 20),
            emptyNotice,
            strip);
    }

    /// <summary>The "could not be refreshed" strip with its retry, at the list's top right.</summary>
    private static SceneObject RefreshStrip(out ListRefreshNotice notice)
    {
        var message = Ui.Text("Message", "", Theme.Small, Theme.Text, bold: true, align: TextAnchor.MiddleLeft).At(Anchors.Left, 64, 0).Size(640, 44);
        notice = new ListRefreshNotice { message = message.Get<Label>() };
        var n = notice;
        var strip = Node("RefreshNotice", new Image { Color = new Color(60, 14, 28, 235), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Ruby, OutlineWidth = 2 })
            .At(Anchors.TopRight, -32, -8).Size(940, 76).With(
                Node("Icon", new Image { Color = Theme.Ruby, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 16, 0).Size(36, 36)
                    .With(Ui.Text("Glyph", "!", Theme.Small, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                message,
                Ui.GoldButton("Retry", "Retry", () => n.Retry()).At(Anchors.Right, -12, 0).Size(180, 56)).Hidden();
        strip.AddComponent(notice);
        return strip;
    }

    /// <summary>A vertical scroll view whose content is a grid that grows with its tiles.</summary>
    private static SceneObject ScrollGrid(string name, Vec2 cell, int columns, out SceneObject content)
    {
        content = Node("Content",
            new GridLayoutGroup
            {
                CellSize = cell, Spacing = new Vec2(32, 32), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = columns,
                ChildAlignment = TextAnchor.UpperLeft, Padding = new RectOffset(16, 8, 8, 24),
            },
            new ContentSizeFitter { VerticalFit = FitMode.PreferredSize },
            // fewer columns in a narrow window, the tiles at their size
            new GridColumnCap { maxColumns = columns }).Anchor(Anchors.TopStretch);
        var viewport = Node("Viewport", new Image { Color = Color.Clear }, new RectMask()).Anchor(Anchors.Fill).With(content);
        var scroll = new ScrollRect { Vertical = true, Horizontal = false, Content = content.Rect(), Viewport = viewport.Rect() };
        return Node(name, scroll).With(viewport);
    }
}
