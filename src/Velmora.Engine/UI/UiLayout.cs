using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// The layout pass: computes every rectangle of every canvas from anchors, layout groups and size
/// fitters. It runs after the updates of a frame, and only when something changed since the last run.
/// </summary>
public static class UiLayout
{
    private static LayoutState? State => GameHost.Current?.Layout;

    /// <summary>Grows on every change that needs a new layout pass (of the running host).</summary>
    public static long Version => State?.Version ?? 0;

    public static bool IsDirty => State?.IsDirty ?? true;

    public static int PassCount => State?.PassCount ?? 0;

    /// <summary>Asks the running host for a new layout pass.</summary>
    public static void MarkDirty() => State?.MarkDirty();

    /// <summary>Asks for a new layout pass on the host of the component's object.</summary>
    internal static void MarkDirty(Component component) => component.Host?.Layout.MarkDirty();

    /// <summary>Lays out one canvas tree.</summary>
    internal static void LayoutCanvas(Canvas canvas, LayoutState state)
    {
        var rt = canvas.RectTransform;
        rt.SetLocal(new RectF(0, 0, canvas.Size.X, canvas.Size.Y));
        LayoutChildren(state.Pool, canvas.SceneObject, canvas.Size.X, canvas.Size.Y);
        state.PassCount++;
        RectTransform.BumpPositionStamp();
    }

    private static void LayoutChildren(Stack<List<RectTransform>> pool, SceneObject node, float w, float h)
    {
        var kids = pool.Count > 0 ? pool.Pop() : [];
        kids.Clear();
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            kids.Add(crt);
            Fit(crt, w, h);
            crt.SetLocal(Kept(crt, crt.Compute(w, h), w, h));
        }

        var group = node.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled && kids.Count > 0)
        {
            var laid = new List<RectTransform>(kids.Count);
            foreach (var k in kids)
                if (k.GetComponent<LayoutElement>() is not { IgnoreLayout: true }) laid.Add(k);
            group.Arrange(laid, w, h);
            foreach (var k in laid) k.SetLocal(Kept(k, k.Compute(w, h), w, h));
        }

        foreach (var k in kids) LayoutChildren(pool, k.SceneObject, k.LocalRect.Width, k.LocalRect.Height);
        kids.Clear();
        pool.Push(kids);
    }

    private static RectF Kept(RectTransform rt, RectF r, float parentW, float parentH) =>
        rt.GetComponent<AspectRatioFitter>() is { } keep ? keep.Apply(r, parentW, parentH) : r;

    private static void Fit(RectTransform rt, float parentW, float parentH)
    {
        var fitter = rt.GetComponent<ContentSizeFitter>();
        if (fitter is null || !fitter.Enabled || (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained)) return;
        var current = rt.Compute(parentW, parentH);
        var (min, pref) = Content(rt, fitter.HorizontalFit == FitMode.Unconstrained ? current.Width : -1);
        var size = rt.SizeDelta;
        if (fitter.HorizontalFit != FitMode.Unconstrained)
            size = size with { X = (fitter.HorizontalFit == FitMode.MinSize ? min.X : pref.X) - (rt.AnchorMax.X - rt.AnchorMin.X) * parentW };
        if (fitter.VerticalFit != FitMode.Unconstrained)
        {
            if (fitter.HorizontalFit != FitMode.Unconstrained)
            {
                var width = size.X + (rt.AnchorMax.X - rt.AnchorMin.X) * parentW;
                (min, pref) = Content(rt, width);
            }
            size = size with { Y = (fitter.VerticalFit == FitMode.MinSize ? min.Y : pref.Y) - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentH };
        }
        rt.SetSizeDeltaQuiet(size);
    }

    /// <summary>Minimum and preferred size of an object's content at the width (≤0: unlimited).</summary>
    private static (Vec2 min, Vec2 pref) Content(RectTransform rt, float width)
    {
        var group = rt.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled) return group.Measure(LayoutChildrenOf(rt), width);
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutSource source && c.Enabled)
            {
                var p = source.PreferredSize(width);
                return (Vec2.Zero, p);
            }
        var own = OwnSize(rt);
        return (own, own);
    }

    internal static List<RectTransform> LayoutChildrenOf(RectTransform rt)
    {
        var list = new List<RectTransform>();
        foreach (var child in rt.SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null || child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            list.Add(crt);
        }
        return list;
    }

    /// <summary>The size the object's own settings give inside its parent's current rectangle.</summary>
    internal static Vec2 OwnSize(RectTransform rt)
    {
        if (rt.DrivenOwnSize is { } driven) return driven;
        var parent = rt.ParentRect;
        var r = rt.Compute(parent?.LocalRect.Width ?? 0, parent?.LocalRect.Height ?? 0);
        return new Vec2(r.Width, r.Height);
    }

    /// <summary>
    /// Minimum, preferred and flexible sizes of a child as a layout group reads them. An axis the group
    /// does not control uses the child's own size.
    /// </summary>
    internal static (Vec2 min, Vec2 pref, Vec2 flex) Sizes(RectTransform rt, float width, bool controlWidth, bool controlHeight)
    {
        var own = OwnSize(rt);
        Vec2 min = Vec2.Zero, pref = own, flex = Vec2.Zero;
        if (controlWidth || controlHeight)
        {
            var (cmin, cpref) = Content(rt, controlWidth ? width : own.X);
            min = cmin;
            pref = cpref;
            if (rt.GetComponent<LayoutGroup>() is null && !HasSource(rt)) min = Vec2.Zero;
        }
        if (rt.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            if (e.MinWidth >= 0) min = min with { X = e.MinWidth };
            if (e.MinHeight >= 0) min = min with { Y = e.MinHeight };
            if (e.PreferredWidth >= 0) pref = pref with { X = e.PreferredWidth };
            if (e.PreferredHeight >= 0) pref = pref with { Y = e.PreferredHeight };
            if (e.FlexibleWidth >= 0) flex = flex with { X = e.FlexibleWidth };
            if (e.FlexibleHeight >= 0) flex = flex with { Y = e.FlexibleHeight };
        }
        pref = new Vec2(Math.Max(pref.X, min.X), Math.Max(pref.Y, min.Y));
        if (!controlWidth) { min = min with { X = own.X }; pref = pref with { X = own.X }; flex = flex with { X = 0 }; }
        if (!controlHeight) { min = min with { Y = own.Y }; pref = pref with { Y = own.Y }; flex = flex with { Y = 0 }; }
        return (min, pref, flex);
    }

    private static bool HasSource(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutSource && c.Enabled) return true;
        return false;
    }
}

/// <summary>The layout's bookkeeping of one host: whether a pass is due and how many ran.</summary>
public sealed class LayoutState
{
    /// <summary>Grows on every change that needs a new layout pass.</summary>
    public long Version { get; private set; }

    public bool IsDirty { get; private set; } = true;

    public int PassCount { get; internal set; }

    // child lists reused by the pass, so a steady layout allocates nothing
    internal Stack<List<RectTransform>> Pool { get; } = new();

    public void MarkDirty()
    {
        IsDirty = true;
        Version++;
    }

    internal void Clean() => IsDirty = false;
}
