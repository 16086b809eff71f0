using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum CursorKind { Default, Hand, Text }

/// <summary>What a touch hit: the graphic's object and its canvas.</summary>
public readonly record struct RaycastResult(SceneObject Target, Graphic Graphic, Canvas Canvas);

/// <summary>
/// Routes the pointer and keys to controls: a press goes to the top-most graphic under the pointer
/// (honouring active flags, canvas groups and clipping) and the nearest control above it; drags go to
/// the nearest drag handler (scroll views); keys go to the selected control. Tab and shift-Tab move
/// between input fields; Enter submits the selected control.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private readonly GameHost host;
    private readonly PointerEventData pointer = new();
    private readonly List<SceneObject> hovered = [];
    private SceneObject? pressHandler;
    private SceneObject? clickHandler;
    private SceneObject? dragHandler;
    private double lastClickTime = -10;
    private SceneObject? lastClickObject;
    private RaycastResult? lastHit;
    private (long, long, Vec2, bool) lastRaycastStamp = (-1, -1, default, false);

    public EventSystem(GameHost host)
    {
        this.host = host;
        input = host.Input;
        host.EventSystem = this;
        host.ShownModals.Clear();
    }

    private readonly InputState input;

    /// <summary>The running host's event system (see <see cref="GameHost.Current"/>).</summary>
    public static EventSystem? Current => GameHost.Current?.EventSystem;

    /// <summary>The currently selected control's object (an input field being edited, the last pressed button).</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The object the pointer is over (top-most raycast target), or null.</summary>
    public SceneObject? HoveredObject { get; private set; }

    public bool IsPointerOverUi => HoveredObject is not null;

    public bool Enabled { get; set; } = true;

    public void SetSelected(SceneObject? target)
    {
        if (ReferenceEquals(CurrentSelected, target)) return;
        var old = CurrentSelected;
        CurrentSelected = target;
        if (old is not null && !old.IsDestroyed)
            foreach (var h in Handlers<IDeselectHandler>(old)) h.OnDeselect();
        if (target is not null)
            foreach (var h in Handlers<ISelectHandler>(target)) h.OnSelect();
    }

    private static IEnumerable<T> Handlers<T>(SceneObject node) where T : class
    {
        foreach (var c in node.Components.ToArray())
            if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    // by index, so a handler that adds or removes components does not end the walk, and nothing is allocated
    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed) return;
        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The nearest object at or above the node with an enabled handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    public void BeginFrame()
    {
        if (!Enabled || host.World is null) return;
        if (CurrentSelected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelected(null);
        ProcessPointer();
        ProcessKeys();
    }

    private void ProcessPointer()
    {
        var pos = input.MousePosition;
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        // the hit only changes when the pointer, the rectangles or the tree changed
        var stamp = (RectTransform.PositionStamp, host.World.StructureVersion, pos, input.HasPointer);
        var idle = stamp == lastRaycastStamp && !input.PointerPressed && !input.PointerReleased && input.MouseScrollDelta == Vec2.Zero
            && (lastHit is null || !lastHit.Value.Target.IsDestroyed);
        var hit = idle ? lastHit : input.HasPointer ? Raycast(pos) : null;
        lastHit = hit;
        lastRaycastStamp = stamp;
        var canvas = hit?.Canvas ?? pointer.Canvas;
        if (hit is not null) pointer.Canvas = hit.Value.Canvas;
        if (canvas is not null && !canvas.IsDestroyed)
        {
            pointer.CanvasPosition = canvas.ScreenToCanvas(pos);
            pointer.CanvasDelta = pointer.Delta * (1 / canvas.ScaleFactor);
        }
        var target = hit?.Target;
        // a shown modal takes the pointer: what lies under it is neither hovered, pressed, dragged nor scrolled
        if (ModalOverlay.TopOf(host) is { } modal)
        {
            if (ModalOverlay.Blocks(host, target)) target = null;
            if (ModalOverlay.Blocks(host, pressHandler) || ModalOverlay.Blocks(host, clickHandler)) { pressHandler = clickHandler = null; pointer.EligibleForClick = false; }
            if (ModalOverlay.Blocks(host, dragHandler))
            {
                if (pointer.Dragging) Send<IEndDragHandler>(dragHandler, h => h.OnEndDrag(pointer));
                pointer.Dragging = false;
                dragHandler = null;
            }
            HoveredObject = target ?? modal.SceneObject;
        }
        else HoveredObject = target;
        pointer.PointerEnter = target;
        UpdateHover(target);

        if (input.PointerPressed)
        {
            pointer.PressPosition = pos;
            pointer.Dragging = false;
            pointer.EligibleForClick = true;
            pointer.Used = false;
            pressHandler = FindHandler<IPointerDownHandler>(target);
            clickHandler = FindHandler<IPointerClickHandler>(target);
            dragHandler = FindHandler<IDragHandler>(target);
            pointer.PointerPress = pressHandler ?? clickHandler;
            pointer.PointerDrag = dragHandler;

            // selection follows the press: a press outside any selectable deselects
            var selectable = FindHandler<Selectable>(target)?.GetComponent<Selectable>();
            if (selectable is null || !selectable.IsInteractable()) SetSelected(null);

            Send<IPointerDownHandler>(pressHandler, h => h.OnPointerDown(pointer));
            Send<IInitializePotentialDragHandler>(dragHandler, h => h.OnInitializePotentialDrag(pointer));
        }

        if (input.PointerHeld || input.PointerReleased)
        {
            if (dragHandler is not null && !pointer.Dragging)
            {
                var d = pos - pointer.PressPosition;
                if (d.X * d.X + d.Y * d.Y >= DragThreshold * DragThreshold)
                {
                    dragHandler = DragTargetFor(dragHandler, d);
                    pointer.PointerDrag = dragHandler;
                    pointer.Dragging = true;
                    Send<IBeginDragHandler>(dragHandler, h => h.OnBeginDrag(pointer));
                    if (!ReferenceEquals(pressHandler, dragHandler) || !ReferenceEquals(clickHandler, dragHandler))
                    {
                        // the press turned into a drag of something else: no click
                        if (pressHandler is not null && !ReferenceEquals(pressHandler, dragHandler))
                            Send<IPointerUpHandler>(pressHandler, h => h.OnPointerUp(pointer));
                        pointer.EligibleForClick = false;
                        pressHandler = null;
                        clickHandler = null;
                    }
                }
            }
            if (pointer.Dragging && (pointer.Delta.X != 0 || pointer.Delta.Y != 0))
                Send<IDragHandler>(dragHandler, h => h.OnDrag(pointer));
        }

        if (input.PointerReleased)
        {
            Send<IPointerUpHandler>(pressHandler, h => h.OnPointerUp(pointer));
            var upClick = FindHandler<IPointerClickHandler>(target);
            if (pointer.EligibleForClick && clickHandler is not null && ReferenceEquals(upClick, clickHandler))
            {
                var now = host.Time.TimeSinceStart;
                pointer.ClickCount = ReferenceEquals(lastClickObject, clickHandler) && now - lastClickTime < 0.4 ? pointer.ClickCount + 1 : 1;
                lastClickTime = now;
                lastClickObject = clickHandler;
                Send<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(pointer));
            }
            if (pointer.Dragging) Send<IEndDragHandler>(dragHandler, h => h.OnEndDrag(pointer));
            pointer.Dragging = false;
            pressHandler = clickHandler = dragHandler = null;
            pointer.PointerPress = pointer.PointerDrag = null;
        }

        var wheel = input.MouseScrollDelta;
        if (wheel.X != 0 || wheel.Y != 0)
        {
            pointer.ScrollDelta = wheel;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(target), h => h.OnScroll(pointer));
        }
    }

    /// <summary>
    /// A scroll view that cannot move along the drag's main direction (a row of cards inside a
    /// vertical list), or a text field dragged up or down, hands the drag to the next drag handler above it.
    /// </summary>
    private static SceneObject DragTargetFor(SceneObject handler, Vec2 delta)
    {
        var vertical = Math.Abs(delta.Y) > Math.Abs(delta.X);
        for (var n = handler; n is not null;)
        {
            var scroll = n.GetComponent<ScrollRect>();
            // a one-line field selects text with sideways drags only; an up-down drag moves the form around it
            var passes = scroll is { IsActiveAndEnabled: true } ? !(vertical ? scroll.Vertical : scroll.Horizontal)
                : vertical && n.GetComponent<InputField>() is { IsActiveAndEnabled: true };
            if (!passes) return n;
            var next = FindHandler<IDragHandler>(n.Parent);
            if (next is null) return handler;
            n = next;
        }
        return handler;
    }

    /// <summary>What the pointer is over, for the window's cursor shape.</summary>
    public CursorKind HoverCursor
    {
        get
        {
            var node = HoveredObject;
            if (node is null) return CursorKind.Default;
            if (FindHandler<Selectable>(node)?.GetComponent<Selectable>() is { } s && s.IsInteractable())
                return s is InputField ? CursorKind.Text : CursorKind.Hand;
            return CursorKind.Default;
        }
    }

    private readonly List<SceneObject> chain = [];

    private void UpdateHover(SceneObject? target)
    {
        chain.Clear();
        for (var n = target; n is not null; n = n.Parent) chain.Add(n);
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            if (i >= hovered.Count) continue;
            var old = hovered[i];
            if (chain.Contains(old)) continue;
            hovered.RemoveAt(i);
            Send<IPointerExitHandler>(old, h => h.OnPointerExit(pointer));
        }
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!hovered.Contains(chain[i]))
            {
                hovered.Add(chain[i]);
                Send<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(pointer));
            }
    }

    /// <summary>Whether a modal shown above the node holds its input back (for components that read keys or touches themselves).</summary>
    public static bool IsInputBlocked(SceneObject? node) => ModalOverlay.Blocks(node);

    private void ProcessKeys()
    {
        // keys never reach a control under a modal: Enter would submit it, typing would edit it
        if (ModalOverlay.Blocks(host, CurrentSelected)) SetSelected(null);
        var selected = CurrentSelected;
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.Shift ? -1 : 1);
            return;
        }
        if (selected is null) return;
        Send<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected());
        if (selected.GetComponent<InputField>() is null && input.EnterDown)
            Send<ISubmitHandler>(selected, h => h.OnSubmit());
    }

    /// <summary>Moves the selection to the next (or previous) input field in hierarchy order, wrapping.</summary>
    public void MoveFocus(int direction)
    {
        var fields = TabOrder();
        if (fields.Count == 0) return;
        var current = CurrentSelected?.GetComponent<InputField>();
        var index = current is null ? -1 : fields.IndexOf(current);
        var next = index < 0
            ? (direction > 0 ? 0 : fields.Count - 1)
            : ((index + direction) % fields.Count + fields.Count) % fields.Count;
        fields[next].Select();
    }

    /// <summary>Interactable input fields that are shown, in drawing order.</summary>
    public List<InputField> TabOrder()
    {
        var list = new List<InputField>();
        if (ModalOverlay.TopOf(host) is { } modal) Collect(modal.SceneObject, list);
        else
            foreach (var canvas in host.UiSystem?.Canvases ?? [])
                Collect(canvas.SceneObject, list);
        return list;

        static void Collect(SceneObject node, List<InputField> list)
        {
            if (!node.ActiveSelf) return;
            foreach (var g in node.GetComponents<CanvasGroup>())
                if (g.IsActiveAndEnabled && (g.Alpha <= 0 || !g.BlocksRaycasts)) return;
            if (node.GetComponent<InputField>() is { } f && f.IsActiveAndEnabled && f.IsInteractable()) list.Add(f);
            foreach (var c in node.Children) Collect(c, list);
        }
    }

    /// <summary>The top-most raycast target under a window point, or null.</summary>
    public RaycastResult? Raycast(Vec2 screen)
    {
        var canvases = host.UiSystem?.Canvases;
        if (canvases is null) return null;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var p = canvas.ScreenToCanvas(screen);
            if (Hit(canvas.SceneObject, p, canvas, null) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Every raycast target under the point of one subtree, top-most first; hidden and clipped ones skipped.</summary>
    private static RaycastResult? Hit(SceneObject node, Vec2 p, Canvas canvas, RectF? clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        RectTransform? rt = null;
        var masked = false;
        foreach (var c in node.ComponentList)
        {
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup { BlocksRaycasts: false } g when g.IsActiveAndEnabled: return null;
                case RectMask m when m.IsActiveAndEnabled: masked = true; break;
            }
        }
        if (rt is null) return null;
        var rect = rt.WorldRect;
        // what lies wholly outside its clipping parent is not drawn, so it is not hit either
        if (clip is { } cl && (rect.Right < cl.X || rect.X > cl.Right || rect.Bottom < cl.Y || rect.Y > cl.Bottom)) return null;
        if (masked)
        {
            if (!rect.Contains(p)) return null;
            clip = clip is { } outer ? rect.Intersect(outer) : rect;
        }
        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
            if (Hit(children[i], p, canvas, clip) is { } h) return h;
        if (!rect.Contains(p)) return null;
        foreach (var c in node.ComponentList)
            if (c is Graphic { RaycastTarget: true } gr && gr.IsActiveAndEnabled) return new RaycastResult(node, gr, canvas);
        return null;
    }

    public void Shutdown()
    {
        if (ReferenceEquals(host.EventSystem, this)) host.EventSystem = null;
    }
}
