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

    /// <summary>The toast's object: a gold-edged pill with a tick and the text, hidden until shown.</summary>
    public static SceneObject Build(Toast toast, float y)
    {
        var label = Ui.Text("Text", "", Theme.Body, Theme.Text, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill).Stretch(64, 0, 28, 0);
        var group = new CanvasGroup { BlocksRaycasts = false, Interactable = false };
        var panel = Node("Toast", new Image
            {
                Color = new Color(28, 20, 46, 245), CornerRadius = Theme.RadiusPill, OutlineColor = Theme.Gold, OutlineWidth = 2,
                ShadowColor = Theme.Shadow, ShadowSize = 16, ShadowOffsetY = 6, RaycastTarget = false,
            }, group)
            .At(Anchors.Top, 0, y).Size(560, 72).With(
                Node("Tick", new Image { Gradient = Theme.GoldGradient, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Left, 14, 0).Size(44, 44)
                    .With(Ui.Text("Glyph", "\u2713", 26, Theme.TextOnGold, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill)),
                label).Hidden();
        toast.text = label.Get<Label>();
        toast.group = group;
        toast.panel = panel;
        toast.restY = y;
        return panel;
    }
}
