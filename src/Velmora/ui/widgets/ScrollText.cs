using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>A block of wrapped text that scrolls (wheel or drag) when it is longer than its box, instead of being cut.</summary>
public static class ScrollText
{
    /// <summary>Where the label sits below the object <see cref="Build"/> returns.</summary>
    public const string LabelPath = "Viewport/Content/body";

    public static SceneObject Build(string name, string text, float size, Color color, TextAnchor align = TextAnchor.UpperCenter)
    {
        var label = Ui.Text("body", text, size, color, align: align, wrap: true);
        label.Get<Label>().Overflow = TextOverflow.Overflow;
        var list = Ui.ScrollList(name, vertical: true, spacing: 0, padding: new RectOffset(0, 12, 0, 0), label);
        var scroll = list.Get<ScrollRect>();
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = size * 2;
        return list;
    }

    /// <summary>The label of a block made by <see cref="Build"/> under the given object, by the block's name.</summary>
    public static Label? Find(SceneObject? parent, string name) => parent?.Find(name + "/" + LabelPath)?.GetComponent<Label>();
}
