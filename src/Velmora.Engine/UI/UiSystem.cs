using System.Diagnostics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Lays out (after the updates, when something changed) and draws every canvas of the world. Install
/// it with <see cref="Install"/>, which also adds the input and event systems.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly GameHost host;
    private readonly List<Canvas> canvases = [];
    private readonly UiDrawContext context = new();
    private long seenStructure = -1;
    private long seenLayout = -1;
    private (int w, int h) seenScreen;
    private RectF? clip;

    public UiSystem(GameHost host, IRenderer renderer)
    {
        this.host = host;
        Renderer = renderer;
        layout = host.Layout;
        host.UiSystem = this;
    }

    private readonly LayoutState layout;

    /// <summary>The running host's interface system (see <see cref="GameHost.Current"/>).</summary>
    public static UiSystem? Current => GameHost.Current?.UiSystem;

    public IRenderer Renderer { get; }

    /// <summary>Colour outside the canvases (the letterbox bars).</summary>
    public Color ClearColor { get; set; } = Color.FromHex("#07050C");

    /// <summary>Root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshCanvases();
            return canvases;
        }
    }

    /// <summary>CPU time of the last layout pass and the last draw submission, in milliseconds.</summary>
    public double LastLayoutMs { get; private set; }
    public double LastDrawMs { get; private set; }

    /// <summary>Layout time of the current frame's pass (0 when nothing changed).</summary>
    public double FrameLayoutMs { get; private set; }

    /// <summary>Time the renderer took to finish the frame (buffer swap, screenshot), in milliseconds.</summary>
    public double LastPresentMs { get; private set; }
    public int LayoutPasses { get; private set; }
    public int DrawnNodes { get; private set; }

    /// <summary>Adds input, events and the interface to a host: the usual set-up of a window or a test.</summary>
    public static UiSystem Install(GameHost host, IRenderer renderer, IInputSource input)
    {
        host.AddSystem(new InputSystem(host, input));
        host.AddSystem(new EventSystem(host));
        return host.AddSystem(new UiSystem(host, renderer));
    }

    private void RefreshCanvases()
    {
        if (seenStructure == host.World.StructureVersion && !AnyDestroyed()) return;
        canvases.Clear();
        foreach (var root in host.World.Roots) Collect(root);
        // stable: by sorting order, then in world order
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        canvases.Clear();
        canvases.AddRange(ordered);

        void Collect(SceneObject node)
        {
            if (node.IsDestroyed) return;
            if (node.GetComponent<Canvas>() is { } c) { canvases.Add(c); return; }
            foreach (var child in node.Children) Collect(child);
        }
    }

    private bool inLayout;

    /// <summary>True when a change since the last pass needs a new one.</summary>
    public bool LayoutPending =>
        host.World.StructureVersion != seenStructure || layout.Version != seenLayout || layout.IsDirty || screenNow != seenScreen;

    // the surface size, read once per frame (and at each layout pass)
    private (int w, int h) screenNow;

    public void BeginFrame() => screenNow = (Renderer.Width, Renderer.Height);

    /// <summary>Runs a pending layout pass now, so rectangles read during updates are current.</summary>
    public void EnsureLayout()
    {
        if (inLayout || !LayoutPending) return;
        LayoutNow(force: false);
    }

    public void PostUpdate()
    {
        var passes = LayoutPasses;
        LayoutNow(force: false);
        FrameLayoutMs = LayoutPasses != passes ? LastLayoutMs : 0;
    }

    private bool SortedByOrder()
    {
        for (var i = 1; i < canvases.Count; i++)
            if (canvases[i - 1].SortingOrder > canvases[i].SortingOrder) return false;
        return true;
    }

    private bool AnyDestroyed()
    {
        foreach (var c in canvases)
            if (c.IsDestroyed) return true;
        return false;
    }

    /// <summary>Runs the layout pass when something changed (or always, when forced).</summary>
    public void LayoutNow(bool force)
    {
        var structure = host.World.StructureVersion;
        (int Width, int Height) screen = screenNow = (Renderer.Width, Renderer.Height);
        if (!SortedByOrder()) seenStructure = -1;
        if (!force && structure == seenStructure && layout.Version == seenLayout && screen == seenScreen && !layout.IsDirty) return;
        var started = Stopwatch.GetTimestamp();
        inLayout = true;
        try
        {
            RefreshCanvases();
            foreach (var canvas in canvases)
            {
                canvas.UpdateScale(screen.Width, screen.Height);
                if (canvas.SceneObject.ActiveInHierarchy) UiLayout.LayoutCanvas(canvas, layout);
            }
        }
        finally { inLayout = false; }
        layout.Clean();
        seenStructure = host.World.StructureVersion;
        seenLayout = layout.Version;
        seenScreen = screen;
        LayoutPasses++;
        LastLayoutMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Whether frames are drawn; a window that cannot be seen (minimized) runs its frames without drawing.</summary>
    public bool Drawing { get; set; } = true;

    public void Render()
    {
        if (!Drawing) return;
        var start = Stopwatch.GetTimestamp();
        Renderer.BeginFrame(ClearColor);
        DrawnNodes = 0;
        try
        {
            var all = Canvases;
            for (var i = 0; i < all.Count; i++)
            {
                var canvas = all[i];
                if (!canvas.IsActiveAndEnabled) continue;
                context.Renderer = Renderer;
                context.Canvas = canvas;
                clip = null;
                Renderer.SetClip(null);
                DrawNode(canvas.SceneObject, 1, canvas);
            }
        }
        finally
        {
            // the frame is always finished: the window only takes input and shows frames when it is
            Renderer.SetClip(null);
            LastDrawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            Renderer.EndFrame();
            LastPresentMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private void DrawNode(SceneObject node, float alpha, Canvas canvas)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        RectTransform? rt = null;
        RectMask? mask = null;
        var hasOverlay = false;
        foreach (var c in node.ComponentList)
        {
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.Enabled: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case RectMask m when m.Enabled: mask = m; break;
            }
            if (c is IUiOverlayDrawable) hasOverlay = true;
        }
        if (rt is null || alpha <= 0.002f) return;
        var screen = canvas.CanvasToScreen(rt.WorldRect);
        if (clip is { } cl && (screen.Right < cl.X || screen.X > cl.Right || screen.Bottom < cl.Y || screen.Y > cl.Bottom))
            return; // outside the clipping parent: neither it nor its children show
        DrawnNodes++;
        var lossy = rt.LossyScale;
        var scale = canvas.ScaleFactor * (lossy == Vec2.One ? 1 : Math.Min(Math.Abs(lossy.X), Math.Abs(lossy.Y)));
        if (scale <= 0.0001f) return;
        context.Rect = screen;
        context.Alpha = alpha;
        context.Clip = clip;
        context.Scale = scale;
        foreach (var c in node.ComponentList)
            if (c is IUiDrawable d && c.IsActiveAndEnabled)
            {
                try { d.Draw(context); }
                catch (Exception e) { DrawFailed(c, e); }
            }

        var saved = clip;
        if (mask is not null)
        {
            var soft = mask.Softness * canvas.ScaleFactor;
            var area = new RectF(screen.X - soft, screen.Y - soft, screen.Width + soft * 2, screen.Height + soft * 2);
            clip = saved is { } s ? area.Intersect(s) : area;
            Renderer.SetClip(clip);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], alpha, canvas);
        if (mask is not null)
        {
            clip = saved;
            Renderer.SetClip(clip);
        }
        if (hasOverlay)
        {
            context.Scale = scale;
            context.Rect = screen;
            context.Alpha = alpha;
            context.Clip = clip;
            foreach (var c in node.ComponentList)
                if (c is IUiOverlayDrawable d && c.IsActiveAndEnabled)
                {
                    try { d.DrawOverlay(context); }
                    catch (Exception e) { DrawFailed(c, e); }
                }
        }
    }

    // a drawable that fails is skipped (logged once), so the rest of the frame still shows
    private readonly HashSet<Component> failedDrawables = new(ReferenceEqualityComparer.Instance);

    private void DrawFailed(Component owner, Exception e)
    {
        if (failedDrawables.Count > 1000) failedDrawables.Clear();
        if (failedDrawables.Add(owner)) Log.Exception(e);
        Renderer.SetClip(clip); // it may have left its own clip set
    }

    public void Shutdown()
    {
        if (ReferenceEquals(host.UiSystem, this)) host.UiSystem = null;
    }
}
