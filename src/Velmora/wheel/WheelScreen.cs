using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Wheel;

/// <summary>The objects of the wheel screen, the spin timer button and the coin flight.</summary>
public static class WheelScreen
{
    /// <summary>A short low buzz: the refused spin. Made once for the process; a clip never changes, so hosts share it.</summary>
    public static readonly Lazy<AudioClip> NoSpinClip = new(() =>
        new ToneSynth(0.5).Tone(0, 0.12, 155.56, 0.5f, Waveform.Triangle, Envelope.Pluck).Tone(0.16, 0.2, 116.54, 0.5f, Waveform.Triangle, Envelope.Pluck)
            .Normalize(0.7f).ToClip("no spin"));

    public static Prefab SegmentTemplate() => new("Segment", () =>
    {
        var label = Ui.Text("Prize", "0", Theme.Subheading, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center).Size(150, 44);
        var segment = Node("Segment", new WheelSegment { prizeText = label.Get<Label>() }).At(Anchors.Center).Size(0, 0).With(label);
        segment.AddComponent<RadialPlacement>(p => p.label = label.Get<RectTransform>());
        return segment;
    });

    /// <summary>The wheel screen: the face with its labels, the spin button and the win panels.</summary>
    public static SceneObject Build(out WheelManager wheel)
    {
        var segments = Node("Segments").At(Anchors.Center).Size(600, 600);
        var face = Node("Wheel", new WheelFace { segments = segments }).At(Anchors.Center, -300, -20).Size(600, 600).With(
            segments,
            Node("Pointer", new Image { Color = Theme.GoldLight, CornerRadius = 6, RaycastTarget = false }).At(Anchors.Top, 0, 26).Size(22, 70));

        var spin = Ui.GoldButton("SpinButton", "SPIN").At(Anchors.Center, 420, -160).Size(420, 96);

        var win = Ui.Overlay("Win").Hidden();
        var winMessage = Ui.Text("WinMessage", "You won!", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center).Size(900, 80).Hidden();
        var rawImage = Node("WinVideo", new Image { Color = Theme.Card, CornerRadius = Theme.RadiusCard }).At(Anchors.Center).Size(640, 360).Hidden();
        var go = Ui.Card("Notice").At(Anchors.Center).Size(700, 220).Hidden();

        var manager = new WheelManager
        {
            segmentParent = segments, wheelSegment = SegmentTemplate(), NoSpin = NoSpinClip.Value,
            win = win, WinMessage = winMessage, rawImage = rawImage, go = go,
        };
        wheel = manager;
        spin.Get<Button>().OnClick.AddListener(manager.Spin);
        win.With(rawImage, winMessage, Ui.GoldButton("Ok", "OK", manager.OkWin).At(Anchors.Bottom, 0, 120).Size(260, Theme.ButtonHeight));
        go.With(Ui.OutlineButton("Ok", "OK", manager.ok).At(Anchors.Bottom, 0, 40).Size(220, Theme.ButtonHeight));

        var screen = Node("WheelScreen", new AudioSource()).Anchor(Anchors.Fill).With(
            Ui.Text("Title", "PRIZE WHEEL", Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 420, 200).Size(700, 70),
            Ui.Text("Body", "One free spin every reset period. Win coins on every segment.", Theme.Body, Theme.TextMuted, align: TextAnchor.MiddleCenter, wrap: true)
                .At(Anchors.Center, 420, 80).Size(640, 110),
            face, spin, win, go);
        screen.AddComponent(manager);
        return screen;
    }

    /// <summary>
    /// Puts the spin countdown on a wheel button: its label shows the time left or "Spin", and the
    /// button can be pressed only when a free spin is due.
    /// </summary>
    public static TimerForSpin AttachSpinTimer(SceneObject wheelButton, Label? label)
    {
        var timer = new TimerForSpin { timerText = label, spinButton = wheelButton.GetComponent<Button>() };
        wheelButton.AddComponent(timer);
        return timer;
    }

    /// <summary>The coin flight: path points from the screen's centre up to the coin balance, and a coin template.</summary>
    public static SceneObject CoinFlight(out CoinPath coins)
    {
        var points = new (float x, float y)[] { (0, 0), (-260, 160), (-560, 300), (-760, 420), (-820, 470) };
        var path = Node("CoinPath").At(Anchors.Center).Size(0, 0);
        for (var i = 0; i < points.Length; i++)
            Node("Point" + i).At(Anchors.Center, points[i].x, points[i].y).Size(1, 1).SetParentChain(path);
        var template = new Prefab("Coin", () =>
            Node("Coin", new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false }).Size(56, 56).With(
                Node("Face", new Image { Gradient = new Gradient(Theme.GoldLight, Theme.GoldDeep), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.GoldBright, OutlineWidth = 3, RaycastTarget = false })
                    .Anchor(Anchors.Fill),
                Ui.Text("Glyph", "C", 30, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)));
        coins = new CoinPath { coinTemplate = template };
        path.AddComponent(coins);
        path.AddComponent(new TestManager { coinPath = coins });
        return path;
    }

    private static SceneObject SetParentChain(this SceneObject child, SceneObject parent)
    {
        child.SetParent(parent);
        return child;
    }
}
