using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>
/// Scales a card down, about its pivot, when its parent is too small to hold it with a margin (a modal
/// in a short, wide window); at full size wherever it fits.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public float margin = 24;

    /// <summary>The scale that fits a size inside a room with a margin on each side, never above one.</summary>
    public static float ScaleFor(Vec2 size, Vec2 room, float margin)
    {
        if (!(size.X > 0 && size.Y > 0)) return 1;
        var s = MathF.Min((room.X - 2 * margin) / size.X, (room.Y - 2 * margin) / size.Y);
        return Math.Clamp(s, 0.1f, 1f);
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        if (SceneObject.Rect() is not { } rect || SceneObject.Parent?.Rect() is not { } parent) return;
        // own sizes, before any scale: the scale set here must not feed back into the next one
        var k = rect.LocalScale;
        var s = ScaleFor(new Vec2(rect.Size.X / k.X, rect.Size.Y / k.Y), parent.Size, margin);
        var scale = new Vec2(s, s);
        if (rect.LocalScale != scale) rect.LocalScale = scale;
    }
}
