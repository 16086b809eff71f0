/*
 * Checks the game view from its hidden warm-up page through launch, play and close, and how it
 * behaves without a browser. Most tests call PastHotLaunch to close the warm-up page and empty the
 * records, then Launch, then compare the fixture's Order list with the expected sequence. Replies
 * arrive only on a stepped frame, which lets a test act between a request and its answer. A second
 * class uses a real Chromium view with a path that does not exist, and a third checks page and
 * device addresses without starting the app.
 */
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.WebView;
using Velmora.Gameplay;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.GameView;

public sealed class GameViewTests : IDisposable
{
    private const string Launcher = GameViewFixture.Server + "games/launcher";
    private const string HtmlBase = GameViewFixture.Server + "games/";
    private readonly FakeWebView web = new();
    private readonly GameViewFixture f;

    /// <summary>
    /// The test framework makes a new instance for each test, so the web view, the app and the
    /// records start fresh every time.
    /// </summary>
    public GameViewTests() => f = new GameViewFixture(web);

    public void Dispose() => f.Dispose();

    private Velmora.Gameplay.GameView View => f.View;

    /// <summary>Closes the hot-launch page and clears the records, leaving the view hidden as after start.</summary>
    private void PastHotLaunch()
    {
        // The close itself sends requests and writes to each record, so the clearing has to come
        // after it.
        web.Send("velmora://close");
        f.Order.Clear();
        f.Lobby.Completions.Clear();
        web.Calls.Clear();
        f.App.Backend.Sent.Clear();
    }

    /// <summary>
    /// Answers START_GAME with the given page, launches game 42 and steps one frame to deliver the
    /// reply. Returns how often the completion callback ran, which should be 1.
    /// </summary>
    private int Launch(string? type, string text)
    {
        f.App.Backend.EventAnswers["START_GAME"] = _ => GameViewFixture.LaunchReply(type, text);
        var done = 0;
        View.LaunchGame(42, () => done++);
        f.App.Step();
        return done;
    }

    /// <summary>
    /// Covers the state after the fixture's single frame. The redirect page loads while the panel
    /// is transparent, takes no input and is not shown, yet already has the full 1600 by 900 frame.
    /// Only the page's close message ends the warm-up; finishing the load does not.
    /// </summary>
    [Fact]
    public void The_first_frame_sets_up_the_view_and_loads_the_redirect_page_out_of_sight()
    {
        Assert.Equal((false, false, false, false, false, true),
            (web.ShowVerticalScrollBar, web.ShowHorizontalScrollBar, web.ZoomEnabled, web.BackButtonEnabled, web.BouncesEnabled, web.AllowAutoPlay));
        Assert.Equal(["load " + GameViewFixture.Server + "bgaming-redirect/"], web.Calls);
        Assert.False(View.IsPanelShown);
        Assert.False(web.IsShown);
        Assert.True(View.IsWarmingUp);
        Assert.Equal(new RectF(0, 0, 1600, 900), web.Frame);
        var group = View.canvasGroup!;
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        web.Finish();
        f.App.Step();
        Assert.False(View.loadingIndicator!.ActiveInHierarchy);
        web.Send("velmora://close");
        Assert.False(View.IsWarmingUp);
    }

    /// <summary>
    /// The reply to START_GAME is queued but no frame has run when the first close arrives, so that
    /// close belongs to the warm-up page and must leave no entry in Order. After the step the game
    /// is shown, and the same message now closes it.
    /// </summary>
    [Fact]
    public void A_close_of_the_warm_up_page_while_a_launch_waits_for_the_backend_closes_nothing()
    {
        f.App.Backend.EventAnswers["START_GAME"] = _ => GameViewFixture.LaunchReply("html", "<p>slot</p>");
        View.LaunchGame(42, null);
        f.Order.Clear();
        web.Send("velmora://close");
        Assert.Empty(f.Order);
        f.App.Step();
        Assert.True(View.IsPanelShown);
        web.Send("velmora://close");
        Assert.Contains("CheckBetStatus", f.Order);
        Assert.False(View.IsPanelShown);
    }

    /// <summary>
    /// The warm-up close sends the account request and the common refresh, but has no
    /// CloseGameIntro, LowBalance or CheckBetStatus, which belong to a game.
    /// </summary>
    [Fact]
    public void Closing_the_hot_launch_page_refreshes_but_runs_no_balance_or_first_game_checks()
    {
        // Moves away from landscape first, so that the return to LandscapeLeft raises the change
        // event and appears in the list.
        Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
        f.Order.Clear();
        web.Send("velmora://close");
        Assert.Equal(["account", "LandscapeLeft", "html", "hide", "UpdateWheelTimer", "LeaderboardUpdateonExit", "CheckJackpots"], f.Order);
        f.Lobby.JackpotCallback!();
        // The close made seven entries; running the held jackpot callback adds two balance
        // requests after them.
        Assert.Equal(["balance", "balance"], f.Order.Skip(7));
        Assert.True(f.App.Logged("Bingo Debug - Hotlaunch"));
        Assert.False(View.IsPanelShown);
        // A close replaces the page with an empty document, which is the "html" entry in the list
        // above.
        Assert.Equal("<html></html>", web.Html);
        Assert.Equal(HtmlBase, web.Url);
    }

    /// <summary>
    /// For "url" the text is appended to the launcher address unescaped, even when it has a query
    /// of its own. The fixture leaves launchOptions empty in that case, so the address must come
    /// from launchOptions_raw. A reply without a launch type is treated as HTML.
    /// </summary>
    [Theory]
    [InlineData("url", "abc", "load " + Launcher + "?launch_url=abc", "GAME LAUNCH :: URL :: " + Launcher + "?launch_url=abc")]
    [InlineData("url", "http://127.0.0.1:5080/games/play/3?id=3&x=1", "load " + Launcher + "?launch_url=http://127.0.0.1:5080/games/play/3?id=3&x=1",
        "GAME LAUNCH :: URL :: " + Launcher + "?launch_url=http://127.0.0.1:5080/games/play/3?id=3&x=1")]
    [InlineData("html", "<p>slot</p>", "html " + HtmlBase + " <p>slot</p>", "GAME LAUNCH :: HTML :: <p>slot</p>")]
    [InlineData(null, "<p>no type</p>", "html " + HtmlBase + " <p>no type</p>", "GAME LAUNCH :: HTML :: <p>no type</p>")]
    public void A_launch_loads_the_page_of_its_type_full_screen_and_completes(string? type, string text, string load, string logLine)
    {
        PastHotLaunch();
        // The launch must leave this value alone, as the last assertion checks; only a close turns
        // the screen back to landscape.
        Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
        var done = Launch(type, text);

        var start = Assert.Single(f.App.Backend.Events("START_GAME"));
        Assert.Equal(42, start.Data.GetInt("gameID"));
        // The last IPv4 address among the fixture's three interfaces.
        Assert.Equal("192.168.1.20", start.Data.GetObject("providerDetails")!.GetString("playerIP"));
        Assert.Equal([load, "show fade=False edge=None 0.4"], web.Calls);
        Assert.True(f.App.Logged(logLine));
        Assert.Equal(1, done);
        Assert.True(View.IsPanelShown);
        Assert.True(f.App.Shell!.isPlayingGame);
        Assert.Equal(new RectF(0, 0, 1600, 900), web.Frame);
        Assert.Equal(ScreenOrientation.AutoRotation, Platform.Screen.Orientation);
    }

    /// <summary>
    /// The completion callback runs on a refusal too, so a caller waiting for it is released. The
    /// dialog joins message and code with an empty line, and no page is loaded.
    /// </summary>
    [Fact]
    public void A_refused_launch_shows_the_backends_message_and_code_and_the_view_stays_hidden()
    {
        PastHotLaunch();
        f.App.Backend.EventAnswers["START_GAME"] = _ => Replies.EventError("Game is closed", "GAME_CLOSED");
        var done = 0;
        View.LaunchGame(7, () => done++);
        f.App.Step();
        Assert.Equal(1, done);
        Assert.Equal("Game is closed\n\nGAME_CLOSED", f.DialogText);
        Assert.Empty(web.Calls);
        Assert.False(View.IsPanelShown);
        Assert.False(f.App.Shell!.isPlayingGame);
    }

    /// <summary>
    /// Pins the whole sequence of a game's close. The order matters to the test because the
    /// requests and lobby calls share one list, so moving a step in the view shows up here.
    /// </summary>
    [Fact]
    public void Closing_a_game_runs_the_refresh_in_order_and_each_reply_updates_the_lobby()
    {
        PastHotLaunch();
        Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
        Launch("html", "<p>slot</p>");
        f.Order.Clear();

        web.Send("velmora://close");

        Assert.Equal(["CloseGameIntro", "account", "LandscapeLeft", "html", "hide", "UpdateWheelTimer", "LeaderboardUpdateonExit", "CheckJackpots",
            "LowBalance", "balance", "LowBalance", "CheckBetStatus", "balance"], f.Order);
        f.Lobby.JackpotCallback!();
        // Thirteen entries came from the close; the jackpot callback adds the third and fourth
        // balance requests.
        Assert.Equal(["balance", "balance"], f.Order.Skip(13));
        Assert.True(f.App.Logged("BINGO DEBUG MESSAGE"));
        Assert.False(View.IsPanelShown);
        Assert.False(web.IsShown);
        Assert.False(f.App.Shell!.isPlayingGame);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Platform.Screen.Orientation);
        Assert.Equal("hide fade=False edge=None 0.4", web.Calls[^1]);

        // replies in sending order: account, then the four balance requests
        foreach (var r in f.App.Backend.Sent.Where(s => s.EventKey is "GET_PLAYER_ACCOUNT_DETAILS" or "GET_PLAYER_DETAILS"))
            r.Reply(Replies.Event(Replies.Player()));
        // Replies are only queued by the loop above, so Sent does not change while it is being
        // read; this frame delivers all five.
        f.App.Step();
        // One update per reply: the account gives UIUpdate, the two balances of the close give
        // CloseViewUpdate and UIUpdate, and the two from the jackpot callback give UIUpdate and
        // CloseViewUpdate.
        Assert.Equal(["UIUpdate", "CloseViewUpdate", "UIUpdate", "UIUpdate", "CloseViewUpdate"], f.Lobby.Completions);
    }

    /// <summary>
    /// Only the exact path "close" counts: a longer word, an empty path, or "close" inside the
    /// query must leave the game open. Such messages are still logged with their path.
    /// </summary>
    [Theory]
    [InlineData("velmora://open")]
    [InlineData("velmora://closed")]
    [InlineData("velmora://")]
    [InlineData("velmora://balance?close=1")]
    public void Messages_with_another_path_change_nothing(string message)
    {
        PastHotLaunch();
        Launch("url", "abc");
        f.Order.Clear();
        web.Calls.Clear();
        web.Send(message);
        Assert.Empty(f.Order);
        Assert.True(View.IsPanelShown);
        Assert.True(f.App.Shell!.isPlayingGame);
        Assert.Contains(f.App.Texts, t => t.StartsWith("Bingo ", StringComparison.Ordinal) && t.Contains("velmora://" + WebViewMessage.Parse(message).Path));
    }

    /// <summary>
    /// A second launch must not add a second message handler, or one close would run the refresh
    /// twice. After the close no handler is left, so a late message has no effect.
    /// </summary>
    [Fact]
    public void A_page_closes_the_view_once_even_after_several_launches()
    {
        PastHotLaunch();
        Launch("url", "a");
        Launch("html", "<p>b</p>");
        f.Order.Clear();
        web.Send("velmora://close");
        Assert.Single(f.Order, "account");
        web.Send("velmora://close");
        Assert.Single(f.Order, "account");
        Assert.Equal(0, web.MessageHandlers);
    }

    /// <summary>
    /// The wheel's HTML is passed in directly, so the callback has run and the page is shown
    /// without a backend reply or a stepped frame. Its close makes the balance and bet checks of a
    /// game but skips CloseGameIntro.
    /// </summary>
    [Fact]
    public void The_wheel_page_loads_with_the_wheel_base_and_its_close_runs_the_full_refresh()
    {
        PastHotLaunch();
        var done = 0;
        View.LaunchWheelSpin("<p>wheel</p>", () => done++);
        Assert.Equal(1, done);
        Assert.Equal(["html " + HtmlBase + " <p>wheel</p>", "show fade=False edge=None 0.4"], web.Calls);
        Assert.True(View.IsPanelShown);

        // Unlike a game page, the wheel page's other messages are not even logged.
        var logs = f.App.Logs.Count;
        web.Send("velmora://spin");
        Assert.Equal(logs, f.App.Logs.Count);
        Assert.DoesNotContain("account", f.Order);

        web.Send("velmora://close");
        // Skips the "html" and "show" entries of the launch itself.
        Assert.Equal(["account", "html", "hide", "UpdateWheelTimer", "LeaderboardUpdateonExit", "CheckJackpots",
            "LowBalance", "balance", "LowBalance", "CheckBetStatus", "balance"], f.Order.Skip(2));
        Assert.DoesNotContain("CloseGameIntro", f.Order);
    }

    /// <summary>
    /// The second press finds nothing shown and must do nothing, so "account" stays in the list
    /// just once.
    /// </summary>
    [Fact]
    public void The_close_control_closes_a_game_like_its_page_would()
    {
        PastHotLaunch();
        Launch("html", "<p>slot</p>");
        f.Order.Clear();
        View.CloseFromButton();
        Assert.Equal("CloseGameIntro", f.Order[0]);
        Assert.Contains("CheckBetStatus", f.Order);
        Assert.False(View.IsPanelShown);
        View.CloseFromButton();
        Assert.Single(f.Order, "account");
    }

    /// <summary>
    /// The router is added to the view's own object and passes the key on to it. With no game
    /// shown, OnBack returns false, which tells the caller that the key was not used.
    /// </summary>
    [Fact]
    public void The_back_key_closes_a_shown_game_like_its_close_control_and_passes_when_none_is_shown()
    {
        PastHotLaunch();
        Launch("html", "<p>slot</p>");
        f.Order.Clear();
        var router = View.SceneObject.AddComponent<Velmora.UI.BackKeyRouter>();
        router.Back();
        Assert.Equal("CloseGameIntro", f.Order[0]);
        Assert.False(View.IsPanelShown);
        Assert.False(View.OnBack());
    }

    /// <summary>
    /// Two conditions end the loading state: the page has finished and a texture exists. Finish
    /// alone meets only the first, so the indicator stays until the texture is set.
    /// </summary>
    [Fact]
    public void A_launch_shows_the_dark_loading_state_until_the_pages_first_frame()
    {
        PastHotLaunch();
        var loading = View.loadingIndicator!;
        Launch("html", "<p>slot</p>");
        f.App.Step();
        Assert.True(loading.ActiveSelf);
        // loaded but not painted yet: still the app's own loading state, never a blank page
        web.Finish();
        f.App.Step();
        Assert.True(loading.ActiveSelf);
        web.Texture = new Texture(4, 4);
        f.App.Step();
        Assert.False(loading.ActiveSelf);
        web.Send("velmora://close");
        // The close loads the empty page, which sets IsLoading and drops the texture again; the
        // indicator must stay off all the same because the view is hidden.
        f.App.Step();
        Assert.False(loading.ActiveSelf);
    }

    /// <summary>
    /// A browser failure takes the full closing path of a game, including the bet check, and then
    /// shows the browser's reason as the dialog text.
    /// </summary>
    [Fact]
    public void A_browser_that_stops_while_a_game_shows_closes_the_view_and_says_why()
    {
        PastHotLaunch();
        Launch("html", "<p>slot</p>");
        f.Order.Clear();
        web.Fail("Chromium stopped: gone");
        Assert.False(View.IsPanelShown);
        Assert.Contains("CheckBetStatus", f.Order);
        Assert.Equal("Chromium stopped: gone", f.DialogText);
    }
}

/// <summary>
/// Uses the real Chromium view with a browser path that does not exist, to check that the lobby
/// still works and launches explain themselves.
/// </summary>
public sealed class GameViewWithoutChromiumTests : IDisposable
{
    // the browser is made before the fixture, so it is made on a host of the test's own
    private readonly TestHost host = new();
    private readonly ChromiumWebView browser = new(new ChromiumOptions { BrowserPath = "/nonexistent/chromium" });
    private readonly GameViewFixture f;

    public GameViewWithoutChromiumTests() => f = new GameViewFixture(browser);

    public void Dispose()
    {
        // Taken down in the reverse order of creation: the app that uses the browser, the browser,
        // then the host it was made on.
        f.Dispose();
        browser.Dispose();
        host.Dispose();
    }

    [Fact]
    public void The_lobby_starts_without_the_hot_launch_panel()
    {
        Assert.False(f.View.IsPanelShown);
        Assert.Contains(f.App.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("Hot launch skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both kinds of launch still run their completion callback when there is no browser, but
    /// START_GAME is not sent, so the backend opens no game that cannot be shown.
    /// </summary>
    [Fact]
    public void A_launch_says_what_to_install_and_asks_the_backend_nothing()
    {
        var done = 0;
        f.View.LaunchGame(3, () => done++);
        f.App.Step();
        Assert.Equal("Games need Chromium: install the chromium package, or set WebView:BrowserPath", f.DialogText);
        Assert.Equal(1, done);
        Assert.Empty(f.App.Backend.Events("START_GAME"));
        Assert.False(f.View.IsPanelShown);

        // Closes the first dialog, so the text checked at the end can only come from the wheel
        // launch.
        f.App.Dialogs.Last(d => d.IsOpen).Close();
        f.View.LaunchWheelSpin("<p>wheel</p>", () => done++);
        Assert.Equal(2, done);
        Assert.Equal(ChromiumWebView.MissingBrowserText, f.DialogText);
    }
}

public class GameViewAddressTests
{
    /// <summary>
    /// With no links set, each address is built from the server's base address. The launcher
    /// address takes the launch text as its launch_url value.
    /// </summary>
    [Fact]
    public void Empty_settings_use_the_servers_game_folder_launcher_and_redirect_page()
    {
        var links = new OutsideLinks(new LinkSettings(), new Uri("http://127.0.0.1:5080/"));
        var a = GameViewAddresses.FromSettings(new AppSettings(), links);
        Assert.Equal(new GameViewAddresses("http://127.0.0.1:5080/bgaming-redirect/", "http://127.0.0.1:5080/games/launcher",
            "http://127.0.0.1:5080/games/", "http://127.0.0.1:5080/games/"), a);
        Assert.Equal("http://127.0.0.1:5080/games/launcher?launch_url=abc", a.LauncherAddress("abc"));
    }

    /// <summary>
    /// Only the three addresses set here are compared; the redirect page is left at its default.
    /// </summary>
    [Fact]
    public void Set_addresses_are_used_as_given()
    {
        var settings = new AppSettings();
        settings.Links.HtmlBase = "http://games.example/html/";
        settings.Links.WheelBase = "http://games.example/wheel/";
        settings.Links.GameLauncher = "http://games.example/launch";
        var a = GameViewAddresses.FromSettings(settings, new OutsideLinks(settings.Links, new Uri("http://127.0.0.1:5080/")));
        Assert.Equal(("http://games.example/html/", "http://games.example/wheel/", "http://games.example/launch"), (a.HtmlBase, a.WheelBase, a.GameLauncher));
    }

    /// <summary>
    /// Covers no address at all, a single IPv4, several spread over two interfaces, and IPv6 only.
    /// Without an IPv4 the result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("10.0.0.5", new[] { "10.0.0.5" })]
    [InlineData("10.0.0.9", new[] { "10.0.0.5", "::1", "10.0.0.9", "fe80::3" })]
    [InlineData("", new[] { "::1", "fe80::3" })]
    public void The_device_address_is_the_last_IPv4_of_all_interfaces(string expected, string[] addresses)
    {
        var nics = new FakeNetworkInterfaces(FakeNetworkInterfaces.Nic("a", addresses.Take(2).ToArray()), FakeNetworkInterfaces.Nic("b", addresses.Skip(2).ToArray()));
        Assert.Equal(expected, DeviceAddress.IPv4(nics));
    }
}
