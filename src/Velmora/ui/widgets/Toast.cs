using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.UI;

/// <summary>
/// A short note that slides in under the header, stays a moment and fades out; it never takes a
/// touch. A new note replaces the one showing.
/// </summary>
public sealed class Toast : Component
{
    public const float ShowSeconds = 2.4f;
    public const float FadeSeconds = 0.3f;

    public Label? text;
    public CanvasGroup? group;
    public SceneObject? panel;

    private float age = float.PositiveInfinity;

    /// <summary>The note showing now, or null.</summary>
    public string? Showing => panel is { ActiveSelf: true } && text is not null ? text.Text : null;

    public void Show(string message)
    {
        if (text is not null) text.Text = message;
        age = 0;
        panel?.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (panel is not { ActiveSelf: true }) return;
        age += Time.DeltaTime;
        if (age >= ShowSeconds + FadeSeconds) { panel.SetActive(false); return; }
        Apply();
    }

    private void Apply()
    {
        if (group is null || panel is null) return;
        var fadeIn = Math.Clamp(age / FadeSeconds, 0, 1);
        var fadeOut = Math.Clamp((ShowSeconds + FadeSeconds - age) / FadeSeconds, 0, 1);
        group.Alpha = Math.Min(fadeIn, fadeOut);
        // eases down a little as it appears
        panel.Rect().AnchoredPosition = panel.Rect().AnchoredPosition with { Y = restY + 18 * (1 - fadeIn) * (1 - fadeIn) };
    }

    private float restY;

    /// <summary>The toast's object: a gold-edged pill with a tick and the text, as wide as its text (within bounds), hidden until shown.</summary>
    public static SceneObject Build(Toast toast, float y)
    {
        var label = Ui.Text("Text", "", Theme.Body, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Layout(preferredHeight: 44, minWidth: 380).MaxSize(1100);
        var group = new CanvasGroup { BlocksRaycasts = false, Interactable = false };
        var panel = Node("Toast", new Image
            {
                Color = new Color(28, 20, 46, 245), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Gold, OutlineWidth = 2,
                ShadowColor = Theme.Shadow, ShadowSize = 16, ShadowOffsetY = 6, RaycastTarget = false,
            }, group, new HorizontalLayoutGroup
            {
                Padding = new RectOffset(14, 36, 14, 14), Spacing = 20, ChildAlignment = TextAnchor.MiddleLeft, ChildControlWidth = true, ChildControlHeight = true,
            }, new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize }, new FloatingLayer())
            .At(Anchors.Top, 0, y).Size(560, 72).With(
                Node("Tick", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).Layout(44, 44)
                    .With(Ui.Text("Glyph", "\u2713", 26, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                label).Hidden();
        toast.text = label.Get<Label>();
        toast.group = group;
        toast.panel = panel;
        toast.restY = y;
        return panel;
    }
}

/// <summary>A slow gleam on a card's gold edge: the outline brightens and fades, each card at its own phase.</summary>
public sealed class EdgeShine : Component
{
    public Image? image;
    public Color dim = Theme.Gold.WithAlpha(0.55f);
    public Color bright = Theme.GoldBright;
    public float period = 3.2f;
    private float phase = -1;

    protected override void Update()
    {
        image ??= GetComponent<Image>();
        if (image is null) return;
        if (phase < 0) phase = (float)Random.Shared.NextDouble() * period;
        phase = (phase + Time.DeltaTime) % period;
        // a quick rise and a slow fall, then rest
        var t = phase / period;
        var k = t < 0.15f ? t / 0.15f : t < 0.6f ? 1 - (t - 0.15f) / 0.45f : 0;
        image.OutlineColor = Mix(dim, bright, k * k);
        image.OutlineWidth = 2.5f + k;
    }

    private static Color Mix(Color a, Color b, float k) => new(
        (byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k), (byte)(a.A + (b.A - a.A) * k));
}
