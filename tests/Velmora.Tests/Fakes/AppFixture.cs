using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.UI;

namespace Velmora.Tests.Fakes;

/// <summary>
/// A headless host with the app's statics pointed at fakes: backend client, clock, location service,
/// preference and credential stores in a temporary folder, and a log recorder. The three scenes are small
/// stand-ins that carry the components under test. The statics are the fixture's own host's (entered
/// for the flow that makes the fixture), so fixtures side by side never share them.
/// </summary>
public sealed class AppFixture : IDisposable
{
    private readonly TestHost services = new();
    private readonly string folder;
    private readonly CultureInfo culture;

    public AppFixture()
    {
        culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // the host first: what follows is set on the services the host's frames see
        Host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        Log.AddSink(Record);
        Velmora.Tests.GameView.NoBrowserInTests.Install();
        folder = Path.Combine(Path.GetTempPath(), "velmora-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Prefs.Store = new PreferenceStore(folder);
        Credentials.Store = new CredentialStore(folder);
        Clock = new FakeClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        Engine.Clock.Current = Clock;
        Platform.Reset();
        Location = new FakeLocationService { IsEnabledByUser = false };
        Platform.Location = Location;
        BackendService.ResetSession();
        Backend = new FakeBackendClient();
        BackendService.Client = Backend;
        Audio = Host.AddSystem(new AudioSystem(new SilentAudioBackend()));
        AudioListener.Volume = 1;
        Host.Scenes.Register("LoadingScene", BuildLoadingScene);
        Host.Scenes.Register("AuthScene", s => s.Add(WithDialog(new SceneObject("AuthRoot"))));
        Host.Scenes.Register("Lobby", s => s.Add(WithDialog(new SceneObject("LobbyRoot"))));
    }

    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }
    public FakeBackendClient Backend { get; }
    public FakeClock Clock { get; }
    public FakeLocationService Location { get; }
    public List<LogMessage> Logs { get; } = [];

    /// <summary>The value the next "LoadingScene" gives its shell.</summary>
    public bool ClearLocalUser { get; set; }

    /// <summary>How many times "LoadingScene" was built.</summary>
    public int LoadingSceneBuilds { get; private set; }

    /// <summary>Every dialog the scenes made, oldest first.</summary>
    public List<DialogManager> Dialogs { get; } = [];

    public string? Scene => Host.Scenes.ActiveSceneName;

    public AppManager? Shell => GameUtility.GetAppManager();

    public void Start() => Host.Scenes.LoadSceneNow("LoadingScene");

    public void Step(float seconds = 0.1f) => Host.Step(seconds);

    public void Frames(int count, float seconds = 0.1f) => Host.RunFrames(count, seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => Host.RunUntil(condition, maxFrames, 0.1f);

    public IEnumerable<string> Texts => Logs.Select(l => l.Text);

    public bool Logged(string text) => Logs.Any(l => l.Text == text);

    public bool Logged(LogKind kind, string text) => Logs.Any(l => l.Kind == kind && l.Text == text);

    public static void SaveCredential(string? user, string? pass)
    {
        if (user is not null) Credentials.SetString("UserId", user);
        if (pass is not null) Credentials.SetString("UserPass", pass);
    }

    private void Record(LogMessage message)
    {
        lock (Logs) Logs.Add(message);
    }

    private void BuildLoadingScene(Scene scene)
    {
        LoadingSceneBuilds++;
        scene.Add(new SceneObject("Sound")).AddComponent<SoundManager>();
        scene.Add(new SceneObject("Location")).AddComponent<LocationManager>();
        var shell = new SceneObject("AppManager");
        shell.AddComponent<AppManager>(a => a.clearLocalUser = ClearLocalUser);
        scene.Add(shell);
        var intro = new SceneObject("Intro");
        var skip = new SceneObject("skip", intro);
        var background = new SceneObject("background", intro);
        background.SetActive(false);
        intro.AddComponent<IntroSceneManager>(i =>
        {
            i.skipText = skip;
            i.loadingBackground = background;
        });
        scene.Add(intro);
        scene.Add(WithDialog(new SceneObject("Dialogs")));
    }

    private SceneObject WithDialog(SceneObject root)
    {
        var panel = new SceneObject("dialog", root);
        panel.SetActive(false);
        Dialogs.Add(root.AddComponent<DialogManager>(d => d.dialog = panel));
        return root;
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioListener.Volume = 1;
        Log.RemoveSink(Record);
        Engine.Clock.Current = null!;
        Platform.Reset();
        BackendService.ResetSession();
        BackendService.Client = null!;
        Prefs.Reset();
        Credentials.Reset();
        CultureInfo.CurrentCulture = culture;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        services.Dispose();
    }
}
