/*
 * Builds the lobby's pop-up cards and the scrolling news strip along the bottom edge. Modals makes
 * the cards through a few shared builders, wires their buttons mostly to the scene manager, and
 * stores the widgets that change later in the view records of the shared Ctx. Build, in the same
 * class, calls it while assembling the canvas and hands those records to the manager afterwards,
 * so this call has to come first. The card inside a modal is found by the name background, which
 * the builders and the later additions must agree on. Apart from the first welcome card, the
 * modals come back hidden.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's modals and the news ticker.</summary>
public static partial class LobbyScene
{
    /// <summary>
    /// Returns the modals as siblings for the Modals node and, as a side effect, replaces the view
    /// records in c with copies that carry the new widgets. Method groups such as m.HideIntroModal
    /// bind to c.M at once, so the manager must exist before this runs, though it needs no views
    /// until a button is pressed.
    /// </summary>
    private static SceneObject[] Modals(Ctx c)
    {
        var m = c.M;
        var list = new List<SceneObject>();

        // the welcome shown by every refresh, and the two steps of the tour
        var intro = Modal("IntroModal", "\u2660", "Welcome to Velmora",
            "Your club's games, jackpots, leaderboards and rewards in one place. Take a quick tour or jump straight in.",
            Ui.PurpleButton("Tour", "Take the tour", () => { m.HideIntroModal(); m.Navigation.ShowIntroTour(); }).Size(320, 84),
            Ui.GoldButton("Play", "Let's play", m.HideIntroModal).Size(320, 84));
        // Nothing here opens the next card of the tour. The button only reports to the manager,
        // which gets both tour cards through c.Nav, so a change to the order of the steps belongs
        // there and not in this builder.
        var intro02 = NoticeModal("IntroModal02", "\u265B", "Play and climb",
            "Every game you play earns leaderboard points. The best players of each day, week and month win club prizes.",
            "Next", "Next", m.HideIntroModal02);
        var intro03 = NoticeModal("IntroModal03", "\u2726", "Collect Dazid",
            "Dazid come from bonuses, prizes and codes. Swap them for vouchers you can use at your club's bar, bistro and shop.",
            "Done", "Got it", m.HideIntroModal03);

        var info = NoticeModal("infoModal", "i", "Coins and Dazid",
            "Coins are for play: every game uses them and wins add to them. Dazid are your club's reward points: swap them for vouchers.",
            "Close", "Got it", m.HideInfoModal);

        var firstBet = NoticeModal("FirstBetModal", "\u2605", "Your first game!",
            "Nice one. Keep an eye on the jackpots and the leaderboards: your scores count from today.",
            "Close", "Great", m.HideFirstBetModal);

        // This label is built apart from the modal because the manager needs a handle on it. It
        // shows a dash until somebody writes the amount through c.Lobby.ModalText.
        var balance = Ui.Text("ModalText", "\u2014", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -70).Size(600, 60);
        var modalText = balance.Get<Label>();
        // Passing m.Navigation.DismissLowBalanceModal as a method group reads m.Navigation now,
        // not on the press, so the manager must already have its Navigation while the lobby is
        // built. The two buttons call different methods, so changing one does not change the
        // other.
        var lowBalance = Modal("LowBalanceModal", "C", "Running low on coins",
            "Top up in the shop to keep playing, or come back tomorrow for your daily bonus.",
            Ui.OutlineButton("Later", "Not now", m.Navigation.DismissLowBalanceModal).Size(280, 84),
            Ui.GoldButton("Shop", "Visit the shop", m.HideLowBalanceModal).Size(320, 84)).Hidden();
        // Extra widgets go on the card, not on the overlay around it, so that their anchors refer
        // to the card. The lookup relies on the name Modal gives the card; with another name Find
        // would yield null and the build would throw here.
        lowBalance.Find("background")!.With(
            Ui.Text("Caption", "COINS LEFT", Theme.Caption, Theme.TextMuted, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -28).Size(400, 26),
            balance);
        // The card grows from 520 to 640, which makes room between the body text, anchored to the
        // top, and the buttons, anchored to the bottom, for the caption and the amount.
        Taller(lowBalance, 120);

        var deleteAccount = Modal("Delete_Acc_Modal", "\u2716", "Delete your account?",
            "Deleting your account removes your coins, Dazid, vouchers and leaderboard history for good. This cannot be undone.",
            Ui.OutlineButton("Cancel", "Keep my account", m.HideDeleteModal).Size(320, 84),
            Ui.GoldButton("Continue", "Continue", m.ShowDeleteConfirmModal).Size(280, 84)).Hidden();
        var deleteConfirm = NoticeModal("Delete_Confirm_Modal", "\u2709", "We'll take it from here",
            "To finish, send us a request from the help centre with the e-mail address of your account. We'll confirm by e-mail once your account is closed.",
            "Close", "OK", m.HideDeleteConfirmModal);

        var share = NoticeModal("ShareModal", "\u2709", "How invites work",
            "Copy your link and send it to a friend. The link opens the registration page with your invite on it.",
            "Close", "Got it", m.HideShareModal);

        var code = Ui.Input("RedeemCode", "Enter your code", ContentType.Standard, 32).At(Anchors.Center, 0, -40).Size(620, 84);
        var redeemCode = code.Get<InputField>();
        // Submitting the field runs the same handler as the gold button. The submitted text is
        // dropped because RedeemButton takes no argument; the field itself reaches the manager as
        // c.Nav.RedeemCode.
        redeemCode.OnSubmit.AddListener(_ => m.RedeemButton());
        var redeem = Modal("RedeemModal", "\u2713", "Redeem a Dazid code",
            "Type the code exactly as printed on your card or in your e-mail.",
            Ui.OutlineButton("Cancel", "Cancel", m.HideRedeemModal).Size(260, 84),
            Ui.GoldButton("Redeem", "Redeem", m.RedeemButton).Size(320, 84)).Hidden();
        // Modal takes only buttons as extra children, so the field is added to the finished card,
        // which is then made 110 taller to hold it.
        redeem.Find("background")!.With(code);
        Taller(redeem, 110);

        // Starts empty and is handed over as c.Nav.RedeemMessage, so the result of a redeemed code
        // can be written into a card that was built long before.
        var message = Ui.Text("RedeemMessage", "", Theme.Subheading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -40).Size(760, 50);
        var redeemMessage = message.Get<Label>();
        var redeemSuccess = NoticeModal("RedeemSuccessModal", "\u2605", "Code redeemed!", "Your balances have been topped up.",
            "Close", "Awesome", m.HideRedeemSuccessModal);
        redeemSuccess.Find("background")!.With(message);
        Taller(redeemSuccess, 70);

        var leaderboardInfo = NoticeModal("LeaderboardInfoModal", "\u265B", "How the leaderboards work",
            "Every game you play scores on your club's daily, weekly and monthly boards. When a board resets, its top players receive prizes.",
            "Close", "Got it", m.HideleaderinfoModal);

        // Spin now closes this card first and then calls the same ShowWheelModal as the wheel
        // button in the header, so both ways in open the wheel alike.
        var wheelSpin = Modal("WheelSpinModal", "\u2738", "Your free spin is ready",
            "Spin the prize wheel for coins and Dazid. A new free spin comes round every day.",
            Ui.OutlineButton("Later", "Later", m.HideWheelModal).Size(260, 84),
            Ui.GoldButton("Spin", "Spin now", () => { m.HideWheelModal(); m.ShowWheelModal(); }).Size(320, 84)).Hidden();

        // The two amounts form columns with centres 360 apart; at 340 wide each they keep a gap of
        // 20. Their captions below use the same x of -180 and 180, so a column's amount and
        // caption have to be moved together.
        var bonusCoins = Ui.Text("Coins", "", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, -180, -50).Size(340, 60);
        var bonusDazid = Ui.Text("Dazid", "", Theme.Title, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 180, -50).Size(340, 60);
        var dailyBonus = NoticeModal("NewdailybonusModal", "\u2600", "Daily bonus!", "Thanks for coming back today. Here is your bonus:",
            "Collect", "Collect", m.HideDailyBonusModal);
        dailyBonus.Find("background")!.With(
            bonusCoins, bonusDazid,
            Ui.Text("CoinsCaption", "COINS", Theme.Caption, Theme.TextMuted, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, -180, -96).Size(300, 26),
            Ui.Text("DazidCaption", "DAZID", Theme.Caption, Theme.TextMuted, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 180, -96).Size(300, 26));
        // The component sits on the modal itself and holds direct references to both labels, so
        // the amounts can be filled in without searching the card by name.
        dailyBonus.AddComponent(new DailyBonusText { coins = bonusCoins.Get<Label>(), dazid = bonusDazid.Get<Label>() });
        Taller(dailyBonus, 110);

        var firstReward = NoticeModal("firstRewardPurchaseModal", "\u2756", "Your first reward!",
            "Show the voucher's QR code at your club to collect it. You'll find all your vouchers under Rewards.",
            "Close", "Got it", m.HideFirstRewardPurchaseModal);
        var firstCoins = NoticeModal("firstCoinsPurchasedModal", "C", "Coins added!",
            "Thanks for your purchase. Your new coins are in your balance.",
            "Close", "Let's play", m.HideFirstIAPPurchaseModal);

        var quit = Modal("quitobject", "\u23FB", "Leave Velmora?", "Your coins and Dazid are saved. See you soon!",
            Ui.OutlineButton("Stay", "Stay", m.HideQuitModal).Size(260, 84),
            Ui.GoldButton("Quit", "Quit", m.Quityes).Size(260, 84)).Hidden();

        var firstNews = NoticeModal("FirstNewsModal", "\u2605", "What's on at your club",
            "Live music, dinners, trivia and shows: browse your club's events here and book tickets in a tap.",
            "Close", "Show me", m.HideNewsModal);

        // The card is made without a button because the button's handler has to refer to the
        // finished card. It is added on the next line, where comingSoon is already assigned, and
        // it hides the card directly without going through the manager.
        var comingSoon = ComingSoonCard("CominsoonModal", "Your club is coming soon",
            "Your club is joining Velmora shortly. Until then, enjoy the games: your coins and Dazid will be waiting.").Hidden();
        comingSoon.Find("background")!.With(Ui.GoldButton("Close", "Start playing", () => comingSoon.SetActive(false)).At(Anchors.Bottom, 0, 44).Size(340, 84));

        // The handler looks up m.clubSpecificModal at the moment of the press, since the manager
        // has no views yet while this runs. If the field is null then, the press does nothing.
        var clubSpecific = NoticeModal("clubSpecificModal", "\u2605", "A message from your club",
            "Show your Velmora vouchers at your club's bar, bistro or shop to collect your rewards.",
            "Close", "Thanks", () => m.clubSpecificModal?.SetActive(false));

        // under the one-line text above it, over the list of tiles
        var firstRegDazid = Ui.Text("firstregDazid", "", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -258).Size(600, 60);
        var firstRegDazidLabel = firstRegDazid.Get<Label>();
        var firstReg = NoticeModal("FirstRegModal", "\u2756", "Welcome gift", "Pick your first reward with the Dazid you start with:",
            "Close", "Maybe later", m.HideFirstRegModal);
        // Content is left empty here; it only reserves the area for the tiles. On the card of 880
        // by 840 that the next line produces, the insets leave 800 by 370 (840 less 320 above and
        // 150 below). Without the extra 320 only 50 would remain in height, so the two lines
        // belong together.
        firstReg.Find("background")!.With(firstRegDazid, Node("Content").Anchor(Anchors.Fill).Stretch(40, 320, 40, 150));
        Taller(firstReg, 320);

        // This modal is put together by hand because a LeaderboardModal component runs it and
        // needs its message, its counter and the caption of its button. The order matters: labels
        // first, then the component that refers to them, then the click handler that refers to the
        // component.
        var lbMessage = Ui.Text("message", "", Theme.Subheading, Theme.Text, align: TextAnchor.MiddleCenter, wrap: true).At(Anchors.Top, 0, -190).Size(760, 140);
        var lbButton = Ui.GoldButton("Close", "Got It!");
        var lbCounter = Ui.Text("counter", "", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).At(Anchors.Bottom, 0, 140).Size(400, 36);
        // The caption is found as the child named Text inside the button, which lets the component
        // change the wording.
        var leaderboard = new LeaderboardModal { message = lbMessage.Get<Label>(), closeButtonText = lbButton.Find("Text")!.Get<Label>(), counterText = lbCounter.Get<Label>() };
        lbButton.OnClick(leaderboard.CloseButton);
        var lbModal = Ui.Overlay("leaderboardModal",
            Ui.Card("background").At(Anchors.Center).Size(880, 500).With(
                Badge("\u265B").At(Anchors.Top, 0, -44),
                Ui.Text("title", "Leaderboard prize!", Theme.Heading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -150).Size(780, 50),
                lbMessage,
                lbCounter,
                lbButton.At(Anchors.Bottom, 0, 44).Size(320, 84))).Hidden();
        // The component is attached to the overlay, and c.Boards.PrizeModal below receives the
        // component rather than the scene object that the other modals hand over.
        lbModal.AddComponent(leaderboard);

        // Each with expression copies the record and replaces only the named members. Header has
        // already stored its labels in c.Lobby and its mute widgets in c.Nav, so assigning fresh
        // records here would lose them.
        c.Lobby = c.Lobby with
        {
            IntroModal = intro, ModalText = modalText, CominsoonModal = comingSoon, NewdailybonusModal = dailyBonus, QuitModal = quit, ClubSpecificModal = clubSpecific,
        };
        c.Nav = c.Nav with
        {
            InfoModal = info, IntroModal02 = intro02, IntroModal03 = intro03, FirstBetModal = firstBet, LowBalanceModal = lowBalance,
            DeleteAccountModal = deleteAccount, DeleteConfirmModal = deleteConfirm, ShareModal = share, RedeemModal = redeem, RedeemCode = redeemCode,
            RedeemMessage = redeemMessage, RedeemSuccessModal = redeemSuccess, LeaderboardInfoModal = leaderboardInfo, WheelSpinModal = wheelSpin,
        };
        c.News = c.News with { FirstNewsModal = firstNews };
        c.Boards = c.Boards with { PrizeModal = leaderboard };
        c.Rewards = c.Rewards with { FirstRegModal = firstReg, FirstRegDazid = firstRegDazidLabel };
        c.Vouchers = c.Vouchers with { FirstRewardPurchaseModal = firstReward };
        c.Store = c.Store with { FirstCoinsPurchasedModal = firstCoins };

        // This order becomes the order of siblings, and later siblings are drawn over earlier
        // ones, so quit lies on top when several are open. A new modal must be added here too;
        // otherwise it is built and wired but never becomes part of the canvas.
        list.AddRange([clubSpecific, comingSoon, firstReg, intro, intro02, intro03, info, firstBet,
            lowBalance, deleteAccount, deleteConfirm, share, redeem, redeemSuccess, leaderboardInfo,
            wheelSpin, firstNews, firstReward, firstCoins, lbModal, dailyBonus, quit]);
        return [.. list];
    }

    /// <summary>A modal: a dimmer with a card holding a badge, a title, a text and a row of buttons.</summary>
    private static SceneObject Modal(string name, string glyph, string title, string body, params SceneObject[] buttons)
    {
        // Sized lets the row set the size of its buttons, so a size given to a button directly
        // would no longer count by itself.
        var row = Ui.Row("Buttons", 24, TextAnchor.MiddleCenter, buttons).Also(Sized).At(Anchors.Bottom, 0, 44).Size(800, 84);
        // Turns each button's own size into its layout wish, so callers must call Size before
        // passing a button in. Two buttons of 320 with the spacing of 24 take 664 of the row's
        // 800.
        foreach (var b in buttons) b.Layout(b.Rect().SizeDelta.X, b.Rect().SizeDelta.Y);
        var text = ScrollText.Build("body", body, Theme.Body, Theme.TextMuted).At(Anchors.Top, 0, -232).Size(780, 150);
        var card = Ui.Card("background").At(Anchors.Center).Size(880, 520).With(
            Badge(glyph).At(Anchors.Top, 0, -44),
            Ui.Text("title", title, Theme.Heading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -168).Size(800, 52),
            text,
            row);
        // a long text (the club's own, say) makes the card taller rather than meet the buttons
        card.AddComponent(new ModalBodyFit { body = text.Rect(), label = text.Find(ScrollText.LabelPath)!.Get<Label>() });
        card.AddComponent<ShrinkToFit>();
        // The result is the overlay with the card one level below it, and it is still visible:
        // hiding it is left to the caller, as the welcome card has to stay shown.
        return Ui.Overlay(name, card);
    }

    /// <summary>A hidden modal whose one gold button closes or moves it on.</summary>
    private static SceneObject NoticeModal(string name, string glyph, string title, string body, string buttonName, string buttonText, Action onClick) =>
        Modal(name, glyph, title, body, Ui.GoldButton(buttonName, buttonText, onClick).Size(320, 84)).Hidden();

    /// <summary>Makes a modal's card taller, keeping its top pieces where they are.</summary>
    private static void Taller(SceneObject modal, float extra)
    {
        // The new size is written back as a whole because with yields a changed copy. Pieces
        // anchored to the top or the bottom keep their distance from that edge, so the extra
        // height opens up between them: a card of 520 with an extra of 70 becomes 590.
        var card = modal.Find("background")!.Rect();
        card.SizeDelta = card.SizeDelta with { Y = card.SizeDelta.Y + extra };
    }

    /// <summary>
    /// Has no position of its own; each caller anchors it to the top of its card.
    /// </summary>
    private static SceneObject Badge(string glyph) =>
        Node("Badge", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, ShadowColor = new Color(212, 175, 55, 70), ShadowSize = 18, RaycastTarget = false })
            .Size(104, 104).With(Ui.Text("Glyph", glyph, 52, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill));

    /// <summary>
    /// A separate, slightly wider card with plain wrapped text instead of the scrolling body. It
    /// gets neither a button nor a hidden state here, so the caller must supply both.
    /// </summary>
    private static SceneObject ComingSoonCard(string name, string title, string body) =>
        Ui.Overlay(name,
            Ui.Card("background").At(Anchors.Center).Size(900, 480).With(
                Badge("\u231B").At(Anchors.Top, 0, -44),
                Ui.Text("title", title, Theme.Heading, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -168).Size(820, 52),
                Ui.Text("body", body, Theme.Body, Theme.TextMuted, align: TextAnchor.UpperCenter, wrap: true).At(Anchors.Top, 0, -236).Size(760, 120)));

    // ---- news ticker ----

    private static SceneObject NewsTicker()
    {
        // The ticker gets a factory rather than a finished item. The width of 200 is only a start,
        // as the fitter adapts it to the text.
        var item = new Prefab("TickerItem", () =>
        {
            var o = Node("TickerItem", new Label { Text = "", FontSize = Theme.Small, Color = Theme.Text, Alignment = TextAnchor.MiddleLeft },
                new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize }, new TickerItem()).Anchor(Anchors.Right).Size(200, TickerHeight);
            // With the anchor on the right edge of the line and the pivot on the item's left edge,
            // an item starts just outside the mask and is cut off until it moves in.
            o.Rect().Pivot = new Vec2(0, 0.5f);
            return o;
        });
        var ticker = new Ticker { tickerItemTemplate = item, ItemDuration = 16, fillerItems = [.. TickerTexts] };
        // The inset of 170 on the left keeps the moving text clear of the NEWS pill, which starts
        // at 24 and is 124 wide. The mask hides whatever leaves this strip.
        var line = Node("Line", new Image { Color = Color.Clear, RaycastTarget = false }, new RectMask(), ticker).Anchor(Anchors.Fill).Stretch(170, 0, 24, 0);
        return Node("NewsTicker", new Image { Gradient = new Gradient(new Color(26, 18, 44, 250), new Color(12, 9, 20, 250)), RaycastTarget = false })
            .At(Anchors.BottomStretch, 0, 0).Height(TickerHeight).With(
                Node("Top", new Image { Color = Theme.Gold.WithAlpha(0.5f), RaycastTarget = false }).At(Anchors.TopStretch, 0, 0).Height(1.5f),
                Node("Live", new Image { Gradient = Theme.RubyGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 24, 0).Size(124, 34)
                    .With(Ui.Caption("\u25CF  NEWS", Theme.Caption, Theme.Text)),
                line);
    }
}
