using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, placed inside its parent's rectangle. Anchors, pivot and
/// anchored position use fractions and units with y growing upwards (anchor (0,0) is the parent's
/// bottom left corner, (1,1) its top right); <see cref="WorldRect"/> is the computed rectangle in
/// canvas units with y growing downwards, as drawn.
/// </summary>
public sealed class RectTransform : Component
{
    private Vec2 anchorMin = Vec2.Half, anchorMax = Vec2.Half, pivot = Vec2.Half, anchoredPosition, sizeDelta = new(100, 100);

    // Position relative to the parent's world rect (top left, y down), set by the layout pass.
    internal RectF LocalRect;
    internal bool HasLocal;
    private RectF worldCache;
    private long worldStamp = -1;

    // Grows on any change of any rectangle's position, in any host; world rects are recomputed lazily.
    // One counter for the process: it only ever grows (atomically), so a rectangle cached at one value
    // is recomputed after any later change, whichever thread made it.
    private static long positionStamp;

    internal static long PositionStamp => Volatile.Read(ref positionStamp);

    internal static void BumpPositionStamp() => Interlocked.Increment(ref positionStamp);

    public Vec2 AnchorMin { get => anchorMin; set => SetLayout(ref anchorMin, value); }
    public Vec2 AnchorMax { get => anchorMax; set => SetLayout(ref anchorMax, value); }
    public Vec2 Pivot { get => pivot; set => SetLayout(ref pivot, value); }
    public Vec2 SizeDelta { get => sizeDelta; set => SetLayout(ref sizeDelta, value); }

    /// <summary>The pivot's offset from the anchors' reference point, y up.</summary>
    public Vec2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition == value) return;
            var delta = value - anchoredPosition;
            anchoredPosition = value;
            if (HasLocal && Host is { Layout.IsDirty: false })
            {
                // A move changes no size: shift the computed rectangle instead of laying out again.
                LocalRect = LocalRect with { X = LocalRect.X + delta.X, Y = LocalRect.Y - delta.Y };
                BumpPositionStamp();
            }
            else UiLayout.MarkDirty(this);
        }
    }

    /// <summary>Sets both anchors.</summary>
    public Vec2 Anchor { set { AnchorMin = value; AnchorMax = value; } }

    public float Width => WorldRect.Width;
    public float Height => WorldRect.Height;

    /// <summary>Size of the computed rectangle (Unity's rect.size).</summary>
    public Vec2 Size => new(WorldRect.Width, WorldRect.Height);

    private Vec2 localScale = Vec2.One;
    private System.Numerics.Vector3 euler;
    private Vec2 spaceOrigin, spaceScale = Vec2.One;

    /// <summary>Scale about the pivot, multiplied down the tree (drawing and touches).</summary>
    public Vec2 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; BumpPositionStamp(); } }

    /// <summary>
    /// Rotation in degrees. The interface is flat, so a turn about the vertical (y) or horizontal (x)
    /// axis shows as a squeeze of the width or height by the angle's cosine; z is kept but not drawn.
    /// </summary>
    public System.Numerics.Vector3 LocalEulerAngles { get => euler; set { if (euler == value) return; euler = value; BumpPositionStamp(); } }

    /// <summary>The scale from this object and every ancestor.</summary>
    public Vec2 LossyScale { get { _ = WorldRect; return spaceScale; } }

    private Vec2 EffectiveScale =>
        euler == default ? localScale
        : new Vec2(localScale.X * MathF.Cos(euler.Y * MathF.PI / 180f), localScale.Y * MathF.Cos(euler.X * MathF.PI / 180f));

    /// <summary>The computed rectangle in canvas units, y down. Valid after the layout pass.</summary>
    public RectF WorldRect
    {
        get
        {
            Host?.UiSystem?.EnsureLayout();
            if (worldStamp == PositionStamp) return worldCache;
            var parent = ParentRect;
            Vec2 po = Vec2.Zero, pk = Vec2.One;
            if (parent is not null)
            {
                _ = parent.WorldRect;
                po = parent.spaceOrigin;
                pk = parent.spaceScale;
            }
            var s = EffectiveScale;
            var q = new Vec2(LocalRect.X + pivot.X * LocalRect.Width, LocalRect.Y + (1 - pivot.Y) * LocalRect.Height);
            var topLeft = new Vec2(q.X + (LocalRect.X - q.X) * s.X, q.Y + (LocalRect.Y - q.Y) * s.Y);
            spaceOrigin = new Vec2(po.X + pk.X * topLeft.X, po.Y + pk.Y * topLeft.Y);
            spaceScale = new Vec2(pk.X * s.X, pk.Y * s.Y);
            var w = LocalRect.Width * spaceScale.X;
            var h = LocalRect.Height * spaceScale.Y;
            worldCache = new RectF(w < 0 ? spaceOrigin.X + w : spaceOrigin.X, h < 0 ? spaceOrigin.Y + h : spaceOrigin.Y, Math.Abs(w), Math.Abs(h));
            worldStamp = PositionStamp;
            return worldCache;
        }
    }

    /// <summary>The parent's rectangle, or null at a root.</summary>
    public RectTransform? ParentRect => SceneObject?.Parent?.GetComponent<RectTransform>();

    /// <summary>The pivot's position relative to the parent's pivot, y up.</summary>
    public Vec2 LocalPosition
    {
        get
        {
            var p = PivotPoint(LocalRect, pivot);
            var parent = ParentRect;
            var pp = parent is null ? Vec2.Zero : PivotPoint(new RectF(0, 0, parent.LocalRect.Width, parent.LocalRect.Height), parent.pivot);
            return new Vec2(p.X - pp.X, -(p.Y - pp.Y));
        }
        set
        {
            var delta = value - LocalPosition;
            AnchoredPosition += delta;
        }
    }

    /// <summary>The pivot's position in canvas units, y up from the canvas's bottom edge.</summary>
    public Vec2 Position
    {
        get
        {
            var w = WorldRect;
            var canvasHeight = GetComponentInParent<Canvas>()?.Size.Y ?? 0;
            return new Vec2(w.X + pivot.X * w.Width, canvasHeight - (w.Y + (1 - pivot.Y) * w.Height));
        }
        set
        {
            var delta = value - Position;
            AnchoredPosition += delta;
        }
    }

    private static Vec2 PivotPoint(RectF r, Vec2 pivot) => new(r.X + pivot.X * r.Width, r.Y + (1 - pivot.Y) * r.Height);

    /// <summary>Sets the size along one axis (Unity's SetSizeWithCurrentAnchors).</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect;
        var pw = parent?.LocalRect.Width ?? 0;
        var ph = parent?.LocalRect.Height ?? 0;
        SizeDelta = new Vec2(width - (anchorMax.X - anchorMin.X) * pw, height - (anchorMax.Y - anchorMin.Y) * ph);
    }

    /// <summary>Fills the parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        Pivot = Vec2.Half;
        SizeDelta = new Vec2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vec2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Computes the rectangle inside a parent of the given size (top left at 0,0, y down).</summary>
    internal RectF Compute(float parentWidth, float parentHeight)
    {
        var ax0 = anchorMin.X * parentWidth;
        var ax1 = anchorMax.X * parentWidth;
        var ayTop = (1 - anchorMax.Y) * parentHeight;
        var ayBottom = (1 - anchorMin.Y) * parentHeight;
        var w = ax1 - ax0 + sizeDelta.X;
        var h = ayBottom - ayTop + sizeDelta.Y;
        var refX = ax0 + (ax1 - ax0) * pivot.X;
        var refY = ayBottom - (ayBottom - ayTop) * pivot.Y;
        var px = refX + anchoredPosition.X;
        var py = refY - anchoredPosition.Y;
        return new RectF(px - pivot.X * w, py - (1 - pivot.Y) * h, w, h);
    }

    /// <summary>Sets the rectangle from a layout group without marking the layout dirty.</summary>
    internal void SetDriven(float x, float y, float w, float h)
    {
        DrivenOwnSize ??= new Vec2(LocalRect.Width, LocalRect.Height);
        // Anchored to the parent's top left corner, as a layout group leaves its children.
        anchorMin = new Vec2(0, 1);
        anchorMax = new Vec2(0, 1);
        sizeDelta = new Vec2(w, h);
        anchoredPosition = new Vec2(x + pivot.X * w, -(y + (1 - pivot.Y) * h));
    }

    internal void SetSizeDeltaQuiet(Vec2 value) => sizeDelta = value;

    internal void SetLocal(RectF rect)
    {
        LocalRect = rect;
        HasLocal = true;
    }

    /// <summary>The size the object had before a layout group first drove it; what the group reads as its own size.</summary>
    internal Vec2? DrivenOwnSize;

    private void SetLayout(ref Vec2 field, Vec2 value)
    {
        if (field == value) return;
        field = value;
        DrivenOwnSize = null;
        UiLayout.MarkDirty(this);
    }

    /// <summary>True when the point (canvas units, y down) is inside the rectangle.</summary>
    public bool Contains(Vec2 canvasPoint) => WorldRect.Contains(canvasPoint);
}
