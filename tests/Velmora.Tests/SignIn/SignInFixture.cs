/*
 * Brings up the real sign-in scene without a window or network and gives tests short ways to fill
 * forms and read what was sent. The SignInFixture constructor prepares the fake backend, location,
 * browser and links first and then starts the app, because start-up already uses them. It returns
 * once the scene is loaded, and tests then act through Manager and inspect CreateAccounts, Dialog,
 * LobbyLoads or the browser's record. Disposing the fixture disposes the app it owns.
 */
using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.SignIn;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.SignIn;

/// <summary>A browser that records what it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    /// <summary>
    /// Entries stand in call order; the flag is true for an in-app window and false for an ordinary
    /// open.
    /// </summary>
    public List<(string address, bool inApp)> Opened { get; } = [];

    public bool OpenUrl(string address)
    {
        Opened.Add((address, false));
        return true;
    }

    public bool OpenInAppWindow(string address)
    {
        Opened.Add((address, true));
        return true;
    }
}

/// <summary>
/// The app fixture with the real "AuthScene" content: start-up runs against the fake backend, the device
/// signs in with the clubs and texts given, and the sign-in scene loads headless.
/// </summary>
public sealed class SignInFixture : IDisposable
{
    /// <summary>A 1×1 PNG.</summary>
    public const string PngBase64 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=";

    /// <param name="backendLate">the backend is out of reach until the test makes it available: the scene shows before the device signs in</param>
    public SignInFixture(string deviceScriptData = "{}", bool location = false, bool backendLate = false)
    {
        App = new AppFixture();
        UiSystem.Install(App.Host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
        App.Host.Scenes.Register("AuthScene", AuthScene.Build);
        // Subscribed before Start, so a lobby loaded during start-up is counted as well.
        App.Host.Scenes.SceneLoaded += name => { if (name == "Lobby") LobbyLoads++; };
        // The script data must be in place before Start, since the device signs in during start-up
        // and receives it in that answer.
        App.Backend.DeviceAnswer = _ => Replies.DeviceOk(scriptData: deviceScriptData);
        App.Location.IsEnabledByUser = location;
        Platform.Browser = Browser;
        AppSettings.CurrentLinks = new OutsideLinks(new LinkSettings(), new Uri("http://127.0.0.1:5000/"));
        App.Backend.Available = !backendLate;
        App.Start();
        // With a late backend the device cannot have signed in yet, so the wait ends at the scene
        // alone; otherwise it also requires the device sign-in.
        Assert.True(App.RunUntil(() => App.Scene == "AuthScene" && (backendLate || BackendService.DeviceAuthenticated)), "the sign-in scene did not load");
        App.Step();
    }

    public AppFixture App { get; }
    public RecordingBrowser Browser { get; } = new();
    public int LobbyLoads { get; private set; }

    /// <summary>
    /// Searched anew at each access, so after a scene load it does not hand back a controller
    /// remembered from before.
    /// </summary>
    public AuthSceneManager Manager => Component.FindObjectOfType<AuthSceneManager>() ?? throw new InvalidOperationException("no sign-in controller");

    public DialogManager Dialog => DialogManager.Instance ?? throw new InvalidOperationException("no dialog");

    /// <summary>
    /// Counts a missing overlay object as not shown; a missing controller still throws.
    /// </summary>
    public bool OverlayShown => Manager.loadingOverlay?.ActiveSelf ?? false;

    /// <summary>
    /// A copy made at the time of the call: requests sent later need a new read.
    /// </summary>
    public List<SentRequest> CreateAccounts => App.Backend.Events("CREATE_ACCOUNT").ToList();

    /// <summary>
    /// Picks the first option whose text matches exactly, by setting the index as a user's choice
    /// would. A text that is not listed fails the test with its name, rather than assigning the -1
    /// that FindIndex returns.
    /// </summary>
    public static void Choose(Dropdown? dropdown, string text)
    {
        Assert.NotNull(dropdown);
        var index = dropdown!.Options.FindIndex(o => o.Text == text);
        Assert.True(index >= 0, $"no option \"{text}\"");
        dropdown.Value = index;
    }

    public static string[] Options(Dropdown? dropdown) => dropdown!.Options.Select(o => o.Text).ToArray();

    /// <summary>The names of the event's attributes in the order they were sent (the frame's own fields left out).</summary>
    public static string[] AttributeOrder(SentRequest request) =>
        request.Json.Select(p => p.Key).Where(k => k is not ("@class" or "eventKey" or "requestId")).ToArray();

    /// <summary>
    /// Keeps the order of the keys in the JSON, so tests can compare sequence as well as content.
    /// </summary>
    public static string[] KeysOf(JsonNode? node) => node!.AsObject().Select(p => p.Key).ToArray();

    /// <summary>
    /// The defaults make a complete form, so a test names just the field it varies. Day, month and
    /// year are option texts, not numbers: "7" must be listed as it stands, and "07" would be a
    /// different text.
    /// </summary>
    public void FillMemberForm(string badge = "B-1001", string password = "s3cret!!", string name = "Ann", string email = "ann@example.com",
        string day = "14", string month = "7", string year = "1990")
    {
        var m = Manager;
        m.registerMemberBadge!.Text = badge;
        m.registerMemberPassword!.Text = password;
        m.registerMemberDisplayName!.Text = name;
        m.registerMemberEmail!.Text = email;
        Choose(m.registerMemberBirthDay, day);
        Choose(m.registerMemberBirthMonth, month);
        Choose(m.registerMemberBirthYear, year);
    }

    /// <summary>
    /// One password goes into both the password and the confirmation field; a test of a mismatch
    /// has to change one of them afterwards.
    /// </summary>
    public void FillNewForm(string email = "bob@example.com", string password = "pa55word", string name = "Bobby", string first = "Bob",
        string last = "Stone", string day = "14", string month = "7", string year = "1990")
    {
        var m = Manager;
        m.registerNewEmail!.Text = email;
        m.registerNewPassword!.Text = password;
        m.registerNewConfirmPassword!.Text = password;
        m.registerNewDisplayName!.Text = name;
        m.registerNewFirstName!.Text = first;
        m.registerNewLastName!.Text = last;
        Choose(m.registerNewBirthDay, day);
        Choose(m.registerNewBirthMonth, month);
        Choose(m.registerNewBirthYear, year);
    }

    /// <summary>
    /// Builds the JSON by joining text without escaping, so names and logos must hold no quotes or
    /// backslashes. A null upcoming leaves the key out: ("A", 1, "x", null) becomes
    /// {"name":"A","clubID":1,"logo":"x"}, while true adds "isUpcoming":true.
    /// </summary>
    public static string Clubs(params (string name, int id, string logo, bool? upcoming)[] clubs) =>
        "{\"clubs\":[" + string.Join(",", clubs.Select(c =>
            "{\"name\":\"" + c.name + "\",\"clubID\":" + c.id + ",\"logo\":\"" + c.logo + "\""
            + (c.upcoming is { } u ? ",\"isUpcoming\":" + (u ? "true" : "false") : "") + "}")) + "]}";

    public void Dispose() => App.Dispose();
}
