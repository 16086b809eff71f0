using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Velmora.Tests.SignIn;

namespace Velmora.Tests.Lobby;

/// <summary>A clipboard that keeps its text in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text;
}

/// <summary>
/// The app fixture with the real "Lobby" content: start-up signs a saved player in against the fake
/// backend (or enters as a guest) and the lobby loads headless. Lobby requests wait for the test to answer.
/// </summary>
public sealed class LobbyFixture : IDisposable
{
    public LobbyFixture(int clubId = 1, long coins = 25_000, long dazid = 50, bool guest = false, bool dailyBonus = false, bool firstReg = false)
    {
        App = new AppFixture();
        UiSystem.Install(App.Host, new HeadlessRenderer(1920, 1080), Input);
        App.Host.Scenes.Register("Lobby", LobbyScene.Build);
        Platform.Browser = Browser;
        Platform.Clipboard = Clipboard;
        AppSettings.CurrentLinks = new OutsideLinks(new LinkSettings(), new Uri("http://127.0.0.1:5000/"));
        var player = Replies.Player(coins, dazid, extra: dailyBonus ? ""","dailyBonus":[{"amount":250}]""" : "").Replace("\"playerClubID\":7", "\"playerClubID\":" + clubId);
        App.Backend.UserAnswer = _ => Replies.UserOk(player);
        if (guest)
        {
            App.Start();
            Assert.True(App.RunUntil(() => App.Scene == "AuthScene" && BackendService.DeviceAuthenticated), "start-up did not reach the sign-in scene");
            BackendService.IsGuest = true;
            App.Host.Scenes.LoadScene("Lobby");
        }
        else
        {
            AppFixture.SaveCredential("ann@example.com", "pw");
            App.Start();
            if (firstReg) Assert.True(App.RunUntil(() => App.Shell is not null));
        }
        if (firstReg) App.Shell!.isFirstReg = true;
        Assert.True(App.RunUntil(() => App.Scene == "Lobby" && LobbySceneManager.Instance is { InitRuns: > 0 }), "the lobby did not start");
    }

    public AppFixture App { get; }
    public RecordingBrowser Browser { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public FakeBackendClient Backend => App.Backend;

    public LobbySceneManager Lobby => LobbySceneManager.Instance ?? throw new InvalidOperationException("no lobby");
    public DialogManager Dialog => DialogManager.Instance ?? throw new InvalidOperationException("no dialog");

    public void Step(float seconds = 0.1f) => App.Step(seconds);

    /// <summary>Requests of a key not answered yet, oldest first.</summary>
    public List<SentRequest> Waiting(string key) => Backend.Events(key).Where(r => !r.Answered).ToList();

    /// <summary>Answers the oldest waiting request of the key and runs the frame that delivers it.</summary>
    public SentRequest Answer(string key, string scriptData)
    {
        var request = Waiting(key).FirstOrDefault() ?? throw new InvalidOperationException("no waiting " + key);
        request.Reply(Replies.Event(scriptData));
        Step();
        return request;
    }

    public SentRequest AnswerError(string key, string error)
    {
        var request = Waiting(key).FirstOrDefault() ?? throw new InvalidOperationException("no waiting " + key);
        request.Reply(error);
        Step();
        return request;
    }

    /// <summary>Answers every waiting request with empty script data until none is left (the game lists included).</summary>
    public void AnswerAll(params string[] except)
    {
        for (var round = 0; round < 50; round++)
        {
            var open = Backend.Sent.Where(r => r.Kind == "event" && !r.Answered && !except.Contains(r.EventKey)).ToList();
            if (open.Count == 0) return;
            foreach (var r in open) r.Reply(Replies.Event(r.EventKey == "GET_GAMES" ? Games() : "{}"));
            Step();
        }
    }

    public static string Game(int id, string name, string type, string systemId = "") =>
        new JsonObject
        {
            ["gameName"] = name, ["description"] = name + " description", ["gameBannerImage"] = "", ["gameBannerImageLarge"] = "",
            ["gameType"] = type, ["gameID"] = id, ["systemID"] = systemId, ["order"] = id,
        }.ToJsonString();

    /// <summary>A GET_GAMES reply with the given lists (JSON arrays of games).</summary>
    public static string Games(string all = "[]", string jackpot = "[]", string fresh = "[]", string favourite = "[]", string popular = "[]") =>
        "{\"gameList\":" + all + ",\"jackpotList\":" + jackpot + ",\"new\":" + fresh + ",\"favoriteList\":" + favourite + ",\"popularList\":" + popular + "}";

    public static string List(params string[] games) => "[" + string.Join(",", games) + "]";

    /// <summary>The game cards under a list container.</summary>
    public static List<GameCard> Cards(SceneObject? container) => container!.GetComponentsInChildren<GameCard>(includeInactive: true);

    public void Dispose() => App.Dispose();
}
