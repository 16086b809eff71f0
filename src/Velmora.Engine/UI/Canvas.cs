using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// The root of a user interface, scaled uniformly to the window. Its size in canvas units takes the
/// window's aspect: the scale lies between the width and height ratios against the reference resolution
/// (1920×1080 by default), so text stays readable in a narrow or short window, and the canvas is never
/// smaller than <see cref="MinimumSize"/>. A canvas with <see cref="FixedAspect"/> keeps the reference
/// size instead, centred with bars where the aspect differs.
/// Canvases draw by <see cref="SortingOrder"/>, then in the order of the world's roots; inside a
/// canvas, in hierarchy order (later siblings on top).
/// </summary>
public sealed class Canvas : Component
{
    private Vec2 reference = new(1920, 1080);
    private int sortingOrder;

    public Vec2 ReferenceResolution { get => reference; set { reference = value; if (fixedAspect || Size == default) Size = value; UiLayout.MarkDirty(this); } }

    /// <summary>Keep the reference size and aspect (letterboxed) for content that needs it.</summary>
    public bool FixedAspect { get => fixedAspect; set { fixedAspect = value; UiLayout.MarkDirty(this); } }
    private bool fixedAspect;

    /// <summary>The smallest size in canvas units a flexible canvas takes; a smaller window scales it down.</summary>
    public Vec2 MinimumSize { get; set; } = new(1280, 720);

    /// <summary>The canvas's size in canvas units: the reference size, or the window's aspect when flexible.</summary>
    public Vec2 Size { get; private set; } = new(1920, 1080);

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Where the canvas's top left corner lies in the window, in pixels.</summary>
    public Vec2 Offset { get; private set; }

    /// <summary>The canvas area in window pixels.</summary>
    public RectF ScreenRect => new(Offset.X, Offset.Y, Size.X * ScaleFactor, Size.Y * ScaleFactor);

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        UiLayout.MarkDirty(this);
    }

    protected internal override void OnEnable() => UiLayout.MarkDirty(this);

    /// <summary>Scale and offset for a window of the given size: uniform scale, centred.</summary>
    public static (float scale, Vec2 offset) Fit(Vec2 reference, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return (1, Vec2.Zero);
        var scale = Math.Min(screenWidth / reference.X, screenHeight / reference.Y);
        return (scale, new Vec2((screenWidth - reference.X * scale) / 2, (screenHeight - reference.Y * scale) / 2));
    }

    /// <summary>Scale and size in canvas units of a flexible canvas filling a window of the given size.</summary>
    public static (float scale, Vec2 size) Flex(Vec2 reference, Vec2 minimum, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return (1, reference);
        var sx = screenWidth / reference.X;
        var sy = screenHeight / reference.Y;
        var scale = MathF.Sqrt(sx * sy);
        if (minimum.X > 0) scale = Math.Min(scale, screenWidth / minimum.X);
        if (minimum.Y > 0) scale = Math.Min(scale, screenHeight / minimum.Y);
        return (scale, new Vec2(screenWidth / scale, screenHeight / scale));
    }

    internal void UpdateScale(float screenWidth, float screenHeight)
    {
        if (fixedAspect)
        {
            (ScaleFactor, Offset) = Fit(reference, screenWidth, screenHeight);
            Size = reference;
            return;
        }
        (ScaleFactor, Size) = Flex(reference, MinimumSize, screenWidth, screenHeight);
        Offset = Vec2.Zero;
    }

    public Vec2 ScreenToCanvas(Vec2 screen) => new((screen.X - Offset.X) / ScaleFactor, (screen.Y - Offset.Y) / ScaleFactor);

    public Vec2 CanvasToScreen(Vec2 canvas) => new(Offset.X + canvas.X * ScaleFactor, Offset.Y + canvas.Y * ScaleFactor);

    public RectF CanvasToScreen(RectF r) => new(Offset.X + r.X * ScaleFactor, Offset.Y + r.Y * ScaleFactor, r.Width * ScaleFactor, r.Height * ScaleFactor);

    /// <summary>Lays out every canvas now (after building objects in the same frame).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current?.LayoutNow(force: true);
}

/// <summary>Fades and locks a subtree: alpha multiplies down the tree, interactable and input blocking.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0, 1); }

    /// <summary>When false, no control below reacts (they still take the touch).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, touches pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether controls under the object may react, taking every group above into account.</summary>
    public static bool AllowsInteraction(SceneObject node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips everything below the object to its rectangle, for drawing and for touches.</summary>
public sealed class RectMask : Component
{
    /// <summary>Extra room around the rectangle (canvas units) that is still shown.</summary>
    public float Softness { get; set; }
}
