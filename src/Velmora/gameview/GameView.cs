using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.UI;

namespace Velmora.Gameplay;

/// <summary>
/// The lobby's full-screen web view: game pages after a backend launch, the wheel page, and the
/// redirect page once at lobby start, loaded out of sight to warm the browser up. A page's "close"
/// message hides the view and refreshes the lobby. A shown page is covered by the app's own dark
/// loading state until its first frame.
/// </summary>
public sealed class GameView : Component, Velmora.UI.IBackHandler
{
    public const string ClosePath = "close";
    public const string EmptyPage = "<html></html>";
    public const float TransitionSeconds = 0.4f;

    public IWebView? webView;
    public RectTransform? header;
    public CanvasGroup? canvasGroup;

    /// <summary>Shown over the panel until the page's first frame.</summary>
    public SceneObject? loadingIndicator;

    /// <summary>The addresses; null: from the app's settings when the view starts.</summary>
    public GameViewAddresses? addresses;

    /// <summary>What a close refreshes; the scene's lobby unless a test sets another.</summary>
    public ILobbyRefresh lobby = SceneLobbyRefresh.Instance;

    private Action<IWebView, WebViewMessage>? handler;

    /// <summary>The panel is shown (alpha 1, taking input).</summary>
    public bool IsPanelShown => canvasGroup is { Alpha: >= 1 };

    public GameViewAddresses Addresses => addresses ??= GameViewAddresses.Current;

    /// <summary>The warm-up page runs (out of sight) and has not sent "close" yet.</summary>
    public bool IsWarmingUp { get; private set; }

    protected override void Start()
    {
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        if (webView is { } v)
        {
            v.ShowVerticalScrollBar = false;
            v.ShowHorizontalScrollBar = false;
            v.ZoomEnabled = false;
            v.BackButtonEnabled = false;
            v.BouncesEnabled = false;
            v.AllowAutoPlay = true;
            v.OnPageErrorReceived += OnPageError;
        }
        HotLaunch();
    }

    protected override void Update()
    {
        if (webView is null) return;
        var shown = IsPanelShown;
        // the window may change shape while a page shows (free rotation): the page follows it
        if (shown && webView.IsShown && ScreenRect() is { } screen && webView.Frame != screen) webView.Frame = screen;
        loadingIndicator?.SetActive(shown && webView.IsShown && webView.Texture is null);
    }

    protected override void OnDestroy()
    {
        if (webView is not null) webView.OnPageErrorReceived -= OnPageError;
        Register(null);
    }

    protected override void OnApplicationFocus(bool hasFocus) { }

    public void HotLaunch()
    {
        if (webView is not { IsAvailable: true } v)
        {
            // nothing to show, and nothing would ever close an empty panel
            Log.Warning("Hot launch skipped: " + (webView?.UnavailableReason ?? "no web view"));
            return;
        }
        // the warm-up stays out of sight: the panel and the view stay hidden while the page runs
        Register(HotLaunchMessage);
        IsWarmingUp = true;
        v.Frame = ScreenRect() ?? v.Frame;
        v.Load(Addresses.Redirect);
    }

    public void LaunchGame(int gameID, Action? callback)
    {
        if (!CheckAvailable(callback)) return;
        Register(GameMessage);
        var ip = DeviceAddress.IPv4();
        BackendService.StartGame(gameID, ip, (launchType, launchText) =>
        {
            if (IsDestroyed || webView is null) { callback?.Invoke(); return; }
            var shell = GameUtility.GetAppManager();
            if (shell is not null) shell.isPlayingGame = true;
            ShowPanel();
            webView.Frame = ScreenRect() ?? webView.Frame;
            if (launchType == "html")
            {
                Log.Info("GAME LAUNCH :: HTML :: " + launchText);
                webView.LoadHTMLString(launchText ?? "", Addresses.HtmlBase);
            }
            else
            {
                var address = Addresses.LauncherAddress(launchText);
                Log.Info("GAME LAUNCH :: URL :: " + address);
                webView.Load(address);
            }
            webView.Show(false, WebViewTransitionEdge.None, TransitionSeconds);
            callback?.Invoke();
        }, error =>
        {
            DialogManager.Instance?.Open(error);
            callback?.Invoke();
        });
    }

    public void LaunchWheelSpin(string htmlString, Action? callback)
    {
        if (!CheckAvailable(callback)) return;
        Register(WheelMessage);
        coinsBeforeWheel = GameUtility.GetAppManager()?.CurrentUser?.coins;
        ShowPanel();
        webView!.LoadHTMLString(htmlString, Addresses.WheelBase);
        webView.Show(false, WebViewTransitionEdge.None, TransitionSeconds);
        callback?.Invoke();
    }

    /// <summary>The back key on a shown page closes it, as the panel's own close control does.</summary>
    public bool OnBack()
    {
        if (webView is null || handler is null || !IsPanelShown) return false;
        CloseFromButton();
        return true;
    }

    /// <summary>The panel's own close control: the page is closed as if it had sent "close".</summary>
    public void CloseFromButton()
    {
        if (webView is null || handler is null || !IsPanelShown) return;
        handler(webView, WebViewMessage.Parse(WebViewMessage.AppScheme + "://" + ClosePath));
    }

    public void CloseView(bool hotLaunch)
    {
        BackendService.UpdateUserAccount(lobby.UIUpdate);
        Platform.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        var shell = GameUtility.GetAppManager();
        if (shell is not null) shell.isPlayingGame = false;
        webView?.LoadHTMLString(EmptyPage, Addresses.HtmlBase);
        HidePanel();
        webView?.Hide(false, WebViewTransitionEdge.None, TransitionSeconds);
        lobby.UpdateWheelTimer();
        lobby.LeaderboardUpdateonExit();
        lobby.CheckJackpots(() =>
        {
            BackendService.UpdateUserBalance(lobby.UIUpdate);
            BackendService.UpdateUserBalance(lobby.CloseViewUpdate);
        });
        if (hotLaunch) return;
        lobby.LowBalance();
        BackendService.UpdateUserBalance(lobby.CloseViewUpdate);
        lobby.LowBalance();
        lobby.CheckBetStatus();
        BackendService.UpdateUserBalance(lobby.UIUpdate);
    }

    public void ShowPanel()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 1;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void HidePanel()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    // One handler at a time: a launch replaces the handler of the one before, and a close removes it,
    // so a page's "close" closes the view once.
    private void Register(Action<IWebView, WebViewMessage>? next)
    {
        IsWarmingUp = false;
        if (webView is not null && handler is not null) webView.OnMessageReceived -= handler;
        handler = next;
        if (webView is not null && handler is not null) webView.OnMessageReceived += handler;
    }

    private void HotLaunchMessage(IWebView view, WebViewMessage message)
    {
        Log.Info("Bingo " + Describe(view, message));
        if (message.Path != ClosePath) return;
        Log.Info("Bingo Debug - Hotlaunch");
        Register(null);
        CloseView(true);
    }

    private void GameMessage(IWebView view, WebViewMessage message)
    {
        Log.Info("Bingo " + Describe(view, message));
        // until the backend's answer shows the game, a "close" is the warm-up page's, not the game's
        if (message.Path != ClosePath || !IsPanelShown) return;
        Log.Info("BINGO DEBUG MESSAGE");
        Register(null);
        lobby.CloseGameIntro();
        SoundManager.Instance?.PlayBackground();
        CloseView(false);
    }

    private long? coinsBeforeWheel;

    private void WheelMessage(IWebView view, WebViewMessage message)
    {
        if (message.Path != ClosePath) return;
        Register(null);
        SoundManager.Instance?.PlayBackground();
        CloseView(false);
        // a prize won on the page is celebrated in the lobby once the balance shows it
        var before = coinsBeforeWheel;
        coinsBeforeWheel = null;
        if (before is { } coins)
            BackendService.UpdateUserBalance(() =>
            {
                if (GameUtility.GetAppManager()?.CurrentUser?.coins > coins) lobby.Celebrate();
            });
    }

    private bool CheckAvailable(Action? callback)
    {
        if (webView is { IsAvailable: true }) return true;
        var reason = webView?.UnavailableReason ?? ChromiumWebView.MissingBrowserText;
        Log.Warning("Game view: " + reason);
        DialogManager.Instance?.Open(reason);
        callback?.Invoke();
        return false;
    }

    // A browser that stops while a page shows would leave the panel up with nothing to close it.
    private void OnPageError(IWebView view, string error)
    {
        if (view.IsAvailable || !IsPanelShown) return;
        var playing = GameUtility.GetAppManager()?.isPlayingGame ?? false;
        Register(null);
        CloseView(hotLaunch: !playing);
        DialogManager.Instance?.Open(view.UnavailableReason ?? error);
    }

    private static string Describe(IWebView view, WebViewMessage message) =>
        $"{view.GetType().Name} (shown: {view.IsShown}) :: {message.Scheme}://{message.Path} {string.Join("&", message.Args.Select(a => a.Key + "=" + a.Value))}".TrimEnd();

    /// <summary>The whole window in pixels.</summary>
    private static RectF? ScreenRect() =>
        UiSystem.Current?.Renderer is { Width: > 0, Height: > 0 } r ? new RectF(0, 0, r.Width, r.Height) : null;
}
