namespace Velmora.Engine.UI;

/// <summary>
/// Marks an object as a modal layer: while it is shown, nothing drawn under it takes input. The pointer,
/// the wheel, Enter, Tab, typing and the keys that components read themselves reach only the top-most
/// modal's subtree (and canvases drawn above it). <see cref="Ui.Overlay"/> adds one to every overlay.
/// </summary>
public sealed class ModalOverlay : Component
{
    /// <summary>Whether the back key may close it (a loading overlay cannot be dismissed).</summary>
    public bool Dismissable { get; set; } = true;

    /// <summary>What the back key does to it; null presses its close button (or hides it when it has none).</summary>
    public Action? OnBack { get; set; }

    /// <summary>Names of the buttons that close a modal without acting, in the order they are looked for.</summary>
    public static readonly string[] CloseButtonNames = ["Close", "Cancel", "Later", "Stay", "Back", "Done", "Next"];

    /// <summary>The back key on this modal: true when it was handled (closed, or held because it cannot be dismissed).</summary>
    public bool Back()
    {
        if (!Dismissable) return true;
        if (OnBack is { } back)
        {
            back();
            return true;
        }
        foreach (var name in CloseButtonNames)
            if (FindButton(SceneObject, name) is { } button)
            {
                button.Press();
                return true;
            }
        SceneObject.SetActive(false);
        return true;
    }

    private static Button? FindButton(SceneObject node, string name)
    {
        if (!node.ActiveSelf) return null;
        if (node.Name == name && node.GetComponent<Button>() is { } b && b.IsInteractable()) return b;
        foreach (var child in node.Children)
            if (FindButton(child, name) is { } found) return found;
        return null;
    }

    // the host it was shown on: it leaves that host's list even when it has left the world since
    private GameHost? shownOn;

    protected internal override void OnEnable()
    {
        shownOn = SceneObject.World?.Host ?? GameHost.Current;
        if (shownOn is { } host && !host.ShownModals.Contains(this)) host.ShownModals.Add(this);
    }

    protected internal override void OnDisable() => Hide();

    protected internal override void OnDestroy() => Hide();

    private void Hide()
    {
        shownOn?.ShownModals.Remove(this);
        shownOn = null;
    }

    /// <summary>The running host's modal drawn on top of every other shown modal, or null.</summary>
    public static ModalOverlay? Top => GameHost.Current is { } host ? TopOf(host) : null;

    /// <summary>The host's modal drawn on top of every other shown modal, or null.</summary>
    public static ModalOverlay? TopOf(GameHost host)
    {
        var shown = host.ShownModals;
        shown.RemoveAll(static m => m.IsDestroyed || !m.IsActiveAndEnabled);
        ModalOverlay? top = null;
        foreach (var m in shown)
            if (m.TakesTouches() && (top is null || DrawsAbove(m.SceneObject, top.SceneObject))) top = m;
        return top;
    }

    // a group that lets touches through makes its overlays see-through for input too
    private bool TakesTouches()
    {
        for (var n = SceneObject; n is not null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is CanvasGroup { IsDestroyed: false } g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return false;
        return true;
    }

    /// <summary>Whether input meant for the node is held back by a modal shown above it.</summary>
    public static bool Blocks(SceneObject? node) =>
        (node?.World?.Host ?? GameHost.Current) is { } host && Blocks(host, node);

    /// <summary>Whether input meant for the node is held back by a modal shown above it on the host.</summary>
    public static bool Blocks(GameHost host, SceneObject? node)
    {
        if (TopOf(host) is not { } top || node is null) return false;
        return !IsWithin(node, top.SceneObject) && !DrawsAbove(node, top.SceneObject);
    }

    /// <summary>Forgets every modal of the running host.</summary>
    public static void Reset() => GameHost.Current?.ShownModals.Clear();

    private static bool IsWithin(SceneObject node, SceneObject root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    /// <summary>True when a is drawn after (over) b: a later canvas, or later in the same canvas's hierarchy.</summary>
    public static bool DrawsAbove(SceneObject a, SceneObject b)
    {
        var ca = a.GetComponentInParent<Canvas>();
        var cb = b.GetComponentInParent<Canvas>();
        if (ca is not null && cb is not null && !ReferenceEquals(ca, cb))
        {
            var canvases = (a.World?.Host ?? GameHost.Current)?.UiSystem?.Canvases;
            var ia = canvases is null ? -1 : IndexOf(canvases, ca);
            var ib = canvases is null ? -1 : IndexOf(canvases, cb);
            if (ia != ib) return ia > ib;
        }
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        // one holds the other: the child is drawn over its parent
        return pa.Count > pb.Count;
    }

    private static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas c)
    {
        for (var i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i], c)) return i;
        return -1;
    }

    private static List<int> PathOf(SceneObject node)
    {
        var path = new List<int>();
        for (var n = node; n is not null; n = n.Parent) path.Add(n.SiblingIndex);
        path.Reverse();
        return path;
    }
}
