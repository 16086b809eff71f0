using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Velmora.Tests.Store;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Tests.Rewards;

/// <summary>
/// A signed-in player in a lobby that carries the reward, voucher and shop screens, on the fake
/// backend. Screen 2 has the tab bar whose routes 0, 1 and 2 are the rewards, vouchers and shop slots.
/// The lobby's start-up requests wait until a test answers them.
/// </summary>
public sealed class RewardsFixture : IDisposable
{
    public const string QrBase = "http://qr.test/v1/create-qr-code/";

    public RewardsFixture(IPurchaseService? store = null, long dazid = 1200, bool isFirstReg = false)
    {
        Images = FakeImageHandler.Install();
        AppSettings.CurrentLinks = new OutsideLinks(new LinkSettings { QrService = "http://qr.test" }, new Uri("http://127.0.0.1/"));
        PurchaseServices.Current = store ?? new FakePurchaseService();
        App.Host.Scenes.Register("Lobby", BuildLobby);
        App.Backend.UserAnswer = _ => Replies.UserOk(Replies.Player(dazid: dazid));
        AppFixture.SaveCredential("ann", "secret");
        App.Start();
        Assert.True(App.RunUntil(() => App.Scene == "Lobby" && LobbySceneManager.Instance is not null));
        App.Shell!.isFirstReg = isFirstReg;
        App.Step();
    }

    // made first: what the fixture sets goes into the app fixture's own host
    public AppFixture App { get; } = new();
    public FakeImageHandler Images { get; }
    public FakeBackendClient Backend => App.Backend;
    public LobbySceneManager Lobby => LobbySceneManager.Instance!;
    public SceneObject[] Screens { get; private set; } = [];
    public TabRouting Tabs { get; private set; } = null!;

    public DialogManager Dialog => App.Dialogs[^1];

    private void BuildLobby(Scene scene)
    {
        var built = TestLobby.Build(scene, App.Dialogs);
        Screens = built.screens;
        Tabs = built.tabs;
    }

    /// <summary>The oldest unanswered event of a key.</summary>
    public SentRequest Pending(string eventKey) =>
        Backend.Events(eventKey).FirstOrDefault(r => !r.Answered) ?? throw new InvalidOperationException("no pending " + eventKey);

    public bool HasPending(string eventKey) => Backend.Events(eventKey).Any(r => !r.Answered);

    /// <summary>Answers every pending request of a key with the same script data, then steps so replies land.</summary>
    public void AnswerAll(string eventKey, string scriptData)
    {
        foreach (var request in Backend.Events(eventKey).Where(r => !r.Answered).ToList()) request.Reply(Replies.Event(scriptData));
        App.Step();
    }

    /// <summary>Steps, letting every image download finish, until nothing is in flight.</summary>
    public void Settle(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
        {
            FakeImageHandler.WaitIdle();
            App.Step();
        }
    }

    public static string RewardList(params (string name, int id, int cost, bool unlocked, string? image)[] rewards) =>
        new JsonObject
        {
            ["voucherList"] = new JsonArray(rewards.Select(r => (JsonNode)new JsonObject
            {
                ["name"] = r.name, ["summary"] = r.name + " summary", ["voucherID"] = r.id, ["cost"] = r.cost,
                ["unlocked"] = r.unlocked, ["imageURL"] = r.image,
            }).ToArray()),
        }.ToJsonString();

    public static string VoucherList(params (string name, int id, string code, long issued, bool redeemed)[] vouchers) =>
        new JsonObject
        {
            ["vouchersIssued"] = new JsonArray(vouchers.Select(v => (JsonNode)new JsonObject
            {
                ["name"] = v.name, ["voucherID"] = v.id, ["cost"] = 500, ["epos"] = "E-" + v.id, ["voucherCode"] = v.code,
                ["summary"] = v.name, ["issueDate"] = v.issued, ["expiryDate"] = v.issued + 30L * 86_400_000, ["imageURL"] = null,
                ["redeemed"] = v.redeemed,
            }).ToArray()),
        }.ToJsonString();

    public void Dispose()
    {
        FakeImageHandler.Uninstall();
        App.Dispose();
    }
}

/// <summary>
/// A lobby scene for tests: the controller, three screens (screen 2 with the tab bar whose routes are the
/// rewards, vouchers and shop slots), a modal layer, a message dialog, and the reward screens built by the hook.
/// </summary>
public static class TestLobby
{
    public static (SceneObject[] screens, TabRouting tabs) Build(Scene scene, List<DialogManager> dialogs)
    {
        var root = new SceneObject("LobbyRoot");
        var lobby = new LobbySceneManager();
        var container = Node("Screens").Anchor(Anchors.Fill);
        var modals = Node("Modals").Anchor(Anchors.Fill);
        var header = Node("Header");
        var canvas = Ui.Canvas("LobbyCanvas", container, modals, header).With(root);

        var (wallet, _) = Tabbed("Screen1", "Rewards", "My vouchers");
        var (club, routing) = Tabbed("Screen2", "Rewards", "Vouchers", "Shop", "Account");
        SceneObject[] screens = [Node("Screen0").Anchor(Anchors.Fill), wallet, club];
        container.With(screens);
        var loading = Node("settingsLoading").Hidden();
        lobby.Use(new NavigationView { Screens = screens });
        lobby.Use(new LobbyView { SettingsLoading = loading });
        modals.With(loading);

        root.AddComponent(lobby);
        var dialogPanel = new SceneObject("dialog", root);
        dialogPanel.SetActive(false);
        dialogs.Add(root.AddComponent<DialogManager>(d => d.dialog = dialogPanel));
        RewardScreens.Build(new LobbyLayout(canvas, container, modals, header, lobby));
        scene.Add(canvas);
        return (screens, routing);
    }

    /// <summary>A screen with a tab bar; each route holds a placeholder, as the lobby's do.</summary>
    private static (SceneObject screen, TabRouting routing) Tabbed(string name, params string[] titles)
    {
        var routes = titles.Select(t => Node(t).Anchor(Anchors.Fill).With(Node("Placeholder"))).ToArray();
        var tabs = routes.Select(r => Node(r.Name + "Tab").AddComponentAnd(new Tab())).ToArray();
        var screen = Node(name).Anchor(Anchors.Fill).With(routes).With(tabs);
        foreach (var route in routes.Skip(1)) route.SetActive(false);
        var routing = screen.AddComponent(new TabRouting { routes = routes, navigationTabs = tabs.Select(t => t.Get<Tab>()).ToArray() });
        return (screen, routing);
    }
}

internal static class SceneObjectSetup
{
    public static SceneObject AddComponentAnd(this SceneObject o, Component c)
    {
        o.AddComponent(c);
        return o;
    }
}
