using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Loading;

/// <summary>
/// The content of "LoadingScene": the application shell (with the debug overlay when the setting asks
/// for it), the loading screen run by the intro, the location and sound components, the install check,
/// landscape orientation, screen sleep, and a message dialog.
/// </summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        // created first: a new version wipes the stored preferences before start-up reads them
        scene.Add(Node("Device").Add<NewBehaviourScript>().Add<ScreenRotation>().Add<NeverSleep>());

        var sound = new SoundManager();
        SoundClips.Assign(sound);
        scene.Add(new SceneObject("Sound Manager")).AddComponent(sound);
        scene.Add(new SceneObject("Location Manager")).AddComponent<LocationManager>();

        scene.Add(Shell(AppSettings.Current.Debug.Overlay));

        var intro = new IntroSceneManager();
        var offline = new OfflineNotice();
        var offlinePanel = OfflineNotice.Build(offline);
        var screen = LoadingScreen(intro, offlinePanel, Artwork.Logo(), Artwork.Glow());
        offline.loadingLine = intro.loadingText;
        scene.Add(Ui.Canvas("LoadingCanvas", Ui.Background(), screen, SceneParts.MessageDialog(out var dialog)))
            .With(Node("Intro").Anchor(Anchors.Fill).Also(o => { o.AddComponent(intro); o.AddComponent(dialog); o.AddComponent(offline); }));
    }

    /// <summary>
    /// The loading screen, a column: the logo with its glow, the name and the tagline fill the room above;
    /// the loading line (or the offline notice in its place), the skip hint and the version keep theirs at the bottom.
    /// </summary>
    private static SceneObject LoadingScreen(IntroSceneManager intro, SceneObject offlinePanel, Sprite logoPicture, Sprite glowPicture)
    {
        // the glow is twice the logo's room, centred on it; the room is a share of the height, so both fit a short window
        var glow = Node("Glow", new Image { Sprite = glowPicture, Color = new Color(196, 150, 255, 170), RaycastTarget = false }, new AspectRatioFitter())
            .Anchor(Anchors.Fill).Faded(0.6f).Add<Breathe>();
        glow.Rect().LocalScale = new Vec2(2, 2);
        var logo = Node("loadingLogo", new Image { Sprite = logoPicture, PreserveAspect = true, RaycastTarget = false }).Anchor(Anchors.Fill);
        var hero = Node("Hero").Layout(flexibleWidth: 1, minHeight: 160).Fraction(height: 0.34f).MaxSize(height: 380).With(glow, logo);
        var title = Ui.Text("Title", "VELMORA", 104, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).Layout(900, 120);
        var tagline = Ui.Text("Tagline", "Your club. Your games. Your rewards.", Theme.Heading, Theme.TextMuted, align: TextAnchor.MiddleCenter).Layout(900, 50);
        var background = Ui.VBox("loadingBackground", 0, TextAnchor.MiddleCenter, null, hero, Ui.Space(10), title, Ui.Space(20), tagline)
            .Layout(flexibleWidth: 1, flexibleHeight: 1).Hidden();

        var loading = Ui.HBox("loadingText", 26, TextAnchor.MiddleCenter, null,
                Ui.Spinner("Spinner", 64).Layout(64, 64),
                Ui.Text("Text", "Loading", Theme.Subheading, Theme.Text, align: TextAnchor.MiddleLeft).Layout(180, 60).Add<LoadingDots>())
            .Layout(600, 90).Hidden();
        var skip = Ui.Text("skipText", "Tap to skip", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).Layout(400, 40);
        var version = Ui.Text("Version", "Version " + Platform.Version, Theme.Caption, Theme.TextDim, align: TextAnchor.MiddleRight).Layout(preferredHeight: 32, flexibleWidth: 1);

        logo.SetActive(false);
        intro.skipText = skip;
        intro.loadingBackground = background;
        intro.loadingText = loading;
        intro.loadingLogo = logo;
        return Ui.VBox("Intro screen", 16, TextAnchor.LowerCenter, new RectOffset(40, 40, 40, 28), background, loading, offlinePanel, skip, version)
            .Anchor(Anchors.Fill);
    }

    /// <summary>
    /// Builds the loading screen (without its pictures or the app's managers) in a headless host of its own
    /// and runs a frame of it, on the calling worker thread while the window opens: the window's first frame
    /// then finds the interface's code loaded and ready instead of loading it on the frame thread.
    /// Nothing of it is kept, shown or stored. False when it stopped early (the reason is logged).
    /// </summary>
    public static bool Rehearse()
    {
        try
        {
            using var own = CurrentHost.Enter(new HostServices());
            using var host = new HeadlessHost();
            UiSystem.Install(host, new HeadlessRenderer(1600, 900), new ScriptedInputSource());
            var blank = Sprite.Create(new Texture(4, 4));
            host.Scenes.Register("Rehearsal", scene =>
                scene.Add(Ui.Canvas("LoadingCanvas", Ui.Background(), LoadingScreen(new IntroSceneManager(), OfflineNotice.Build(new OfflineNotice()), blank, blank))));
            host.Scenes.LoadSceneNow("Rehearsal");
            host.Step();
            return true;
        }
        catch (Exception e)
        {
            // only ever a head start: the window builds and draws the real screen either way
            Log.Info("The loading screen's rehearsal stopped: " + e.Message);
            return false;
        }
    }

    // The shell's object is a canvas of its own, so the overlay under it survives every scene load with it.
    private static SceneObject Shell(bool overlay)
    {
        var shell = new AppManager();
        var root = Ui.Canvas("AppManager").Set<Canvas>(c => c.SortingOrder = 1000);
        root.AddComponent(shell);
        if (!overlay) return root;

        var lines = Node("Lines", new VerticalLayoutGroup
        {
            Spacing = 2, ChildAlignment = TextAnchor.LowerLeft, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true,
            Padding = new RectOffset(14, 14, 10, 10),
        }).Anchor(Anchors.Fill);
        var panel = Node("DebugOverlay", new Image { Color = new Color(5, 3, 10, 228), CornerRadius = 12, OutlineColor = Theme.CardBorder, OutlineWidth = 1, RaycastTarget = false }, new RectMask())
            .At(Anchors.BottomLeft, 16, 16).Size(940, 360).With(lines);
        root.With(panel);
        shell.debugContainer = lines;
        shell.debugTextTemplate = new Prefab("DebugLine", () =>
        {
            var line = Ui.Text("DebugLine", "", Theme.Caption, Theme.TextMuted);
            line.Get<Label>().Overflow = TextOverflow.Ellipsis;
            line.Get<Label>().RaycastTarget = false;
            return line.Layout(preferredHeight: 22);
        });
        return root;
    }
}

/// <summary>Slowly fades its group in and out: the glow behind the loading logo.</summary>
public sealed class Breathe : Component
{
    public float period = 2.6f;
    public float low = 0.35f;
    public float high = 0.85f;
    private CanvasGroup? group;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Update()
    {
        if (group is null) return;
        var t = (float)(Time.TimeSinceStart % period / period);
        group.Alpha = low + (high - low) * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
    }
}

/// <summary>"Loading", "Loading.", "Loading.." and "Loading..." in turn.</summary>
public sealed class LoadingDots : Component
{
    public string text = "Loading";
    public float step = 0.4f;
    private Label? label;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label is null) return;
        var dots = (int)(Time.TimeSinceStart / step) % 4;
        var shown = text + new string('.', dots);
        if (label.Text != shown) label.Text = shown;
    }
}
