using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// Grows a modal's card and its body box when the body's text needs more room than the box was built
/// with, so a long text keeps a clear gap above the buttons instead of running into them; past
/// <see cref="mostGrowth"/> the body scrolls.
/// </summary>
public sealed class ModalBodyFit : Component
{
    public RectTransform? body;
    public Label? label;
    /// <summary>Room kept under the text, inside the body box.</summary>
    public float gap = 28;
    public float mostGrowth = 80;

    private float? cardHeight;
    private float bodyHeight;
    private string? measuredText;
    private float measuredWidth = -1, measured;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        if (body is null || label is null || SceneObject.Rect() is not { } card) return;
        if (cardHeight is null)
        {
            cardHeight = card.SizeDelta.Y;
            bodyHeight = body.SizeDelta.Y;
        }
        var width = label.SceneObject.Rect() is { } r && r.Size.X > 0 ? r.Size.X : body.SizeDelta.X;
        // the text is measured again only when it or its width changed: this runs every frame a modal is open
        if (!ReferenceEquals(label.Text, measuredText) || width != measuredWidth)
        {
            measuredText = label.Text;
            measuredWidth = width;
            measured = label.Text.Length == 0 ? 0 : label.PreferredSize(width).Y;
        }
        var needed = measured;
        var grow = Math.Clamp(needed + gap - bodyHeight, 0, mostGrowth);
        var cardSize = card.SizeDelta with { Y = cardHeight.Value + grow };
        var bodySize = body.SizeDelta with { Y = bodyHeight + grow };
        if (card.SizeDelta != cardSize) card.SizeDelta = cardSize;
        if (body.SizeDelta != bodySize) body.SizeDelta = bodySize;
    }
}
