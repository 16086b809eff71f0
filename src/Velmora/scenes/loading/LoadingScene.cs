using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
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
        var screen = LoadingScreen(intro);
        offline.loadingLine = intro.loadingText;
        scene.Add(Ui.Canvas("LoadingCanvas", Ui.Background(), screen, offlinePanel, SceneParts.MessageDialog(out var dialog)))
            .With(Node("Intro").Anchor(Anchors.Fill).Also(o => { o.AddComponent(intro); o.AddComponent(dialog); o.AddComponent(offline); }));
    }

    private static SceneObject LoadingScreen(IntroSceneManager intro)
    {
        var glow = Node("Glow", new Image { Sprite = Artwork.Glow(), Color = new Color(196, 150, 255, 170), RaycastTarget = false })
            .At(Anchors.Center, 0, 150).Size(760, 760).Faded(0.6f).Add<Breathe>();
        var logo = Node("loadingLogo", new Image { Sprite = Artwork.Logo(), PreserveAspect = true, RaycastTarget = false }).At(Anchors.Center, 0, 150).Size(380, 380);
        var title = Ui.Text("Title", "VELMORA", 104, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -110).Size(900, 120);
        var tagline = Ui.Text("Tagline", "Your club. Your games. Your rewards.", Theme.Heading, Theme.TextMuted, align: TextAnchor.MiddleCenter).At(Anchors.Center, 0, -200).Size(900, 50);
        var background = Node("loadingBackground").Anchor(Anchors.Fill).With(glow, title, tagline).Hidden();

        var loading = Node("loadingText").At(Anchors.Bottom, 0, 150).Size(600, 90).With(
            Ui.Spinner("Spinner", 64).At(Anchors.Left, 130, 0),
            Ui.Text("Text", "Loading", Theme.Subheading, Theme.Text, align: TextAnchor.MiddleLeft).At(Anchors.Left, 220, 0).Size(300, 60).Add<LoadingDots>())
            .Hidden();
        var skip = Ui.Text("skipText", "Tap to skip", Theme.Small, Theme.TextDim, align: TextAnchor.MiddleCenter).At(Anchors.Bottom, 0, 60).Size(400, 40);
        var version = Ui.Text("Version", "Version " + Platform.Version, Theme.Caption, Theme.TextDim, align: TextAnchor.MiddleRight).At(Anchors.BottomRight, -40, 28).Size(500, 32);

        logo.SetActive(false);
        intro.skipText = skip;
        intro.loadingBackground = background;
        intro.loadingText = loading;
        intro.loadingLogo = logo;
        return Node("Intro screen").Anchor(Anchors.Fill).With(background, logo, loading, skip, version);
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
