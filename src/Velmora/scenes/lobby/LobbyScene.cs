using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>The content of "Lobby" for now: a greeting, the two balances, the club and a log-out button.</summary>
public static partial class LobbyScene
{
    static partial void BuildRewardScreens(LobbyLayout layout);
    static partial void BuildGameViewObjects(LobbyLayout layout);

    public static void Build(Scene scene)
    {
        var lobby = new LobbyPlaceholder();
        var greeting = Ui.Text("Greeting", "", Theme.Title, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, 250).Size(1400, 70);
        var club = Ui.Text("Club", "", Theme.Subheading, Theme.GoldBright, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, 180).Size(1400, 44);
        var coins = Balance("Coins", "COINS", new Gradient(Theme.GoldBright, Theme.GoldDeep), "C", Theme.TextOnGold, out var coinsText).At(Anchors.Center, -270, 20);
        var dazid = Balance("Dazid", "DAZID", Theme.PurpleGradient, "\u2726", Theme.Text, out var dazidText).At(Anchors.Center, 270, 20);
        lobby.greeting = greeting.Get<Label>();
        lobby.clubText = club.Get<Label>();
        lobby.coinsText = coinsText;
        lobby.dazidText = dazidText;

        var header = Node("Header", new Image { Gradient = new Gradient(new Color(29, 20, 51, 240), new Color(14, 11, 22, 220)), RaycastTarget = false })
            .At(Anchors.TopStretch, 0, 0).Height(130).With(
                Node("Logo", new Image { Sprite = Artwork.Logo(), PreserveAspect = true, RaycastTarget = false }).At(Anchors.Left, 40, 0).Size(96, 96),
                Ui.Text("Title", "VELMORA", Theme.Heading, Theme.GoldBright, bold: true).At(Anchors.Left, 156, 0).Size(400, 60),
                Ui.OutlineButton("Logout", "Log out", lobby.Logout).At(Anchors.Right, -40, 0).Size(220, 72).Also(b => lobby.logoutText = b.Find("Text")!.Get<Label>()),
                MuteButton(lobby).At(Anchors.Right, -290, 0),
                Node("Line", new Image { Gradient = new Gradient(Theme.Gold.WithAlpha(0.7f), Theme.Gold.WithAlpha(0.1f)), RaycastTarget = false })
                    .At(Anchors.BottomStretch, 0, 0).Height(2));

        var note = Ui.Card("Note").At(Anchors.Center, 0, -260).Size(1100, 170).With(
            Ui.Text("Title", "The lobby is getting ready", Theme.Subheading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Top, 0, -30).Size(1000, 44),
            Ui.Text("Body", "Games, leaderboards, the prize wheel and rewards open here soon.", Theme.Body, Theme.TextMuted, align: TextAnchor.MiddleCenter)
                .At(Anchors.Top, 0, -92).Size(1000, 40));

        var root = Node("Lobby").Anchor(Anchors.Fill);
        root.AddComponent(lobby);
        var dialog = SceneParts.MessageDialog(out var dialogManager);
        root.AddComponent(dialogManager);
        scene.Add(Ui.Canvas("LobbyCanvas", Ui.Background(), header, greeting, club, coins, dazid, note, dialog).With(root));
    }

    private static SceneObject MuteButton(LobbyPlaceholder lobby)
    {
        lobby.muteSprite = Artwork.SoundOff();
        lobby.unmuteSprite = Artwork.SoundOn();
        var icon = Node("Icon", new Image { Sprite = lobby.unmuteSprite, PreserveAspect = true, RaycastTarget = false }).At(Anchors.Center).Size(44, 44);
        lobby.muteButton = icon.Get<Image>();
        return Node("Mute", new Image { Color = Theme.Card, CornerRadius = Theme.RadiusPill, OutlineColor = Theme.CardBorder, OutlineWidth = 1.5f }, new Button())
            .Size(72, 72).With(icon).OnClick(lobby.ToggleMute);
    }

    private static SceneObject Balance(string name, string caption, Gradient accent, string glyph, Color glyphColor, out Label amount)
    {
        var value = Ui.Text("Amount", "", 60, Theme.Text, bold: true, align: TextAnchor.MiddleLeft).At(Anchors.Left, 170, -22).Size(300, 80);
        amount = value.Get<Label>();
        return Ui.Card(name).Size(500, 200).With(
            Node("Icon", new Image { Gradient = accent, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 40, 0).Size(104, 104).With(
                Node("Rim", new Image { Color = Color.Clear, CornerRadius = Theme.RadiusPill, OutlineColor = glyphColor.WithAlpha(0.35f), OutlineWidth = 3, RaycastTarget = false })
                    .At(Anchors.Center).Size(80, 80),
                Ui.Text("Glyph", glyph, 48, glyphColor, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
            Ui.Text("Caption", caption, Theme.Small, Theme.TextMuted, bold: true).At(Anchors.Left, 172, 40).Size(300, 32),
            value);
    }
}
