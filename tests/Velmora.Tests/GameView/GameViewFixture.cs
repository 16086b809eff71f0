/*
 * Brings the app to the sign-in scene and puts the game view panel on a canvas, ready for launch
 * and close tests. The central piece is Order, one list shared by the recording lobby, the web
 * view's observer, the two player detail requests and the orientation event, so a test can compare
 * the sequence across all of them. The constructor sets settings and network interfaces before the
 * app starts, and wires the lobby before the panel joins the world. Disposal goes through
 * AppFixture.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Gameplay;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.GameView;

/// <summary>Records the lobby operations a close runs, in one list with the requests and web view calls.</summary>
public sealed class RecordingLobby(List<string> order) : ILobbyRefresh
{
    /// <summary>
    /// The callback from the latest CheckJackpots call. It is kept and not run, so the test decides
    /// when the jackpot check completes.
    /// </summary>
    public Action? JackpotCallback { get; private set; }
    /// <summary>
    /// Updates made when replies arrive are kept apart from the order list, which holds what
    /// happens during the close itself.
    /// </summary>
    public List<string> Completions { get; } = [];

    public void UIUpdate() => Completions.Add(nameof(UIUpdate));
    public void CloseViewUpdate() => Completions.Add(nameof(CloseViewUpdate));
    public void UpdateWheelTimer() => order.Add(nameof(UpdateWheelTimer));
    public void LeaderboardUpdateonExit() => order.Add(nameof(LeaderboardUpdateonExit));
    public void CheckJackpots(Action? callback)
    {
        order.Add(nameof(CheckJackpots));
        JackpotCallback = callback;
    }
    public void LowBalance() => order.Add(nameof(LowBalance));
    public void CheckBetStatus() => order.Add(nameof(CheckBetStatus));
    public void CloseGameIntro() => order.Add(nameof(CloseGameIntro));
}

/// <summary>
/// Returns the given interfaces in the given order, which matters because the device address is the
/// last IPv4 found.
/// </summary>
public sealed class FakeNetworkInterfaces(params NetworkInterfaceInfo[] interfaces) : INetworkInterfaces
{
    public IReadOnlyList<NetworkInterfaceInfo> GetInterfaces() => interfaces;

    /// <summary>
    /// Marks each interface as down and as loopback, so a test passes only if the address is chosen
    /// without regard to status or type.
    /// </summary>
    public static NetworkInterfaceInfo Nic(string name, params string[] addresses) =>
        new(name, OperationalStatus.Down, NetworkInterfaceType.Loopback,
            addresses.Select(a => IPAddress.Parse(a)).Select(a => new UnicastAddress(a, a.AddressFamily)).ToList());
}

/// <summary>The app up to the sign-in scene, with the game view panel on a canvas over a fake web view.</summary>
public sealed class GameViewFixture : IDisposable
{
    public const string Server = "http://127.0.0.1:5080/";

    public GameViewFixture(IWebView? webView = null, bool start = true)
    {
        App = new AppFixture();
        App.Host.AddSystem(new UiSystem(App.Host, new HeadlessRenderer(1600, 900)));
        AppSettings.Current = new AppSettings();
        AppSettings.CurrentLinks = new OutsideLinks(new LinkSettings(), new Uri(Server));
        Platform.NetworkInterfaces = new FakeNetworkInterfaces(
            FakeNetworkInterfaces.Nic("lo", "127.0.0.1", "::1"),
            FakeNetworkInterfaces.Nic("eth0", "192.168.1.20", "fe80::1"),
            FakeNetworkInterfaces.Nic("wlan0", "fe80::2"));
        Lobby = new RecordingLobby(Order);
        // Null for a view of another type, such as the Chromium one; web view calls are then
        // missing from Order.
        Web = webView as FakeWebView;
        // Keeps just the verb: "hide fade=False edge=None 0.4" is listed as "hide".
        if (Web is not null) Web.Observer = c => Order.Add(c.Split(' ')[0]);
        // Lists the request when it is sent and returns null, so it stays open until the test
        // replies.
        App.Backend.EventAnswers["GET_PLAYER_ACCOUNT_DETAILS"] = _ => { Order.Add("account"); return null; };
        App.Backend.EventAnswers["GET_PLAYER_DETAILS"] = _ => { Order.Add("balance"); return null; };
        Platform.Screen.OrientationChanged += o => Order.Add(o.ToString());
        App.Start();
        // Frames must run here, since the device sign-in reply is delivered through the
        // main-thread queue.
        Assert.True(App.RunUntil(() => App.Scene == "AuthScene" && BackendService.DeviceAuthenticated));
        Panel = LobbyScene.GameViewPanel(webView ?? new FakeWebView());
        // The full name is needed because GameView alone means the enclosing test namespace here.
        View = Panel.GetComponent<Velmora.Gameplay.GameView>()!;
        View.lobby = Lobby;
        App.Host.World.AddRoot(Ui.Canvas("Canvas", Panel));
        // The first frame sets up the view and begins the warm-up load. With start false, the
        // caller can change things before that.
        if (start) App.Step();
    }

    public AppFixture App { get; }
    public FakeWebView? Web { get; }
    public List<string> Order { get; } = [];
    public RecordingLobby Lobby { get; }
    public SceneObject Panel { get; }
    public Velmora.Gameplay.GameView View { get; }

    /// <summary>
    /// The text of the newest dialog still open, or null when none is.
    /// </summary>
    public string? DialogText => App.Dialogs.LastOrDefault(d => d.IsOpen)?.Message;

    /// <summary>Replies to START_GAME as the server does for the launch style.</summary>
    public static string LaunchReply(string? type, string text) => type is null
        ? Replies.Event("{\"launchOptions\":\"" + Escape(text) + "\"}")
        : Replies.Event("{\"launchOptions\":\"" + Escape(type == "url" ? "" : text) + "\",\"launchOptions_raw\":\"" + Escape(text)
            + "\",\"gameSettings\":{\"settings\":{\"launchType\":\"" + type + "\"}}}");

    /// <summary>
    /// Serialises the text as a JSON string and cuts off the outer quotes, so markup with quotes or
    /// line breaks can be placed between quotes in the reply.
    /// </summary>
    private static string Escape(string s) => System.Text.Json.JsonSerializer.Serialize(s)[1..^1];

    public void Dispose() => App.Dispose();
}
