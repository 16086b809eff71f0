using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

public static partial class LobbyScene
{
    public const string WheelScreenName = "Wheel";

    /// <summary>Makes the game view's browser for the current host; tests put a fake here.</summary>
    public static Func<IWebView> CreateWebView
    {
        get => CurrentHost.Services.Find<WebViewMaker>()?.Make ?? DefaultWebView;
        set => CurrentHost.Services.Set(new WebViewMaker(value ?? DefaultWebView));
    }

    private sealed record WebViewMaker(Func<IWebView> Make);

    public static IWebView DefaultWebView() =>
        new ChromiumWebView(new ChromiumOptions { BrowserPath = AppSettings.Current.WebView.BrowserPath });

    /// <summary>The wheel screen, the coin flight into the balance and the game view; returns the flight.</summary>
    private static Velmora.Wheel.CoinPath GameViewObjects(LobbyLayout layout, RectTransform? coinIcon)
    {
        var wheel = WheelScreen.Build(out _);
        layout.RegisterScreen(WheelScreenName, wheel);
        // the lobby's wheel button carries a member's countdown to the next free spin; a guest has no
        // spins to count, and the button stays pressable so it offers registration
        if (!Velmora.Backend.BackendService.IsGuest && layout.WheelButton is { } wheelButton && wheelButton.GetComponentInChildren<TimerForSpin>(true) is null)
            WheelScreen.AttachSpinTimer(wheelButton, wheelButton.Find("Text")?.GetComponent<Label>());
        WheelScreen.CoinFlight(out var flight).SetParentTo(layout.Canvas);
        // wins fly into the coin balance
        flight.target = coinIcon;
        var panel = GameViewPanel(CreateWebView()).SetParentTo(layout.ViewLayer);
        panel.GetComponent<GameView>()!.header = layout.Header.GetComponent<RectTransform>();
        return flight;
    }

    /// <summary>The full-screen game view: the page, a loading indicator while it loads, and a close control.</summary>
    public static SceneObject GameViewPanel(IWebView webView)
    {
        var loading = Node("Loading", new Image { Color = new Color(7, 5, 12, 235), RaycastTarget = false }).Anchor(Anchors.Fill).With(
            Ui.Spinner("Spinner", 96).At(Anchors.Center, 0, 40),
            Ui.Text("Text", "Loading…", Theme.Subheading, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -60).Size(800, 50));
        var view = new GameView { webView = webView, loadingIndicator = loading };
        // bottom left: game pages keep their own controls in the corners above
        var close = Node("Close", new Image
            {
                Color = new Color(14, 11, 22, 210), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Gold.WithAlpha(0.8f), OutlineWidth = 2,
                ShadowColor = new Color(0, 0, 0, 120), ShadowSize = 8,
            }, new Button())
            .At(Anchors.BottomLeft, 24, 24).Pivot(0, 0).Size(190, 60).With(
                Ui.Text("Label", "\u2039  Lobby", Theme.Small, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill))
            .OnClick(view.CloseFromButton);
        var panel = Node("GameView", new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false }).Anchor(Anchors.Fill).With(
            Node("Page", new WebViewSurface { WebView = webView }).Anchor(Anchors.Fill),
            loading.Hidden(),
            close);
        panel.AddComponent(view);
        panel.AddComponent(new WebViewOwner { webView = webView });
        return panel;
    }

    private static SceneObject SetParentTo(this SceneObject child, SceneObject parent)
    {
        child.SetParent(parent);
        return child;
    }
}

/// <summary>Ends the game view's browser with the lobby (or the app).</summary>
public sealed class WebViewOwner : Component
{
    public IWebView? webView;

    protected override void OnDestroy() => webView?.Dispose();

    protected override void OnApplicationQuit() => webView?.Dispose();
}
