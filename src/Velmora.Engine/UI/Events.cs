using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>A pointer event: where (window pixels and canvas units), how far it moved, where it started.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Window pixels, y down.</summary>
    public Vec2 Position { get; internal set; }
    public Vec2 Delta { get; internal set; }
    public Vec2 PressPosition { get; internal set; }

    /// <summary>Canvas units of the canvas that was hit, y down.</summary>
    public Vec2 CanvasPosition { get; internal set; }

    /// <summary>Canvas units, y down.</summary>
    public Vec2 CanvasDelta { get; internal set; }

    public Canvas? Canvas { get; internal set; }

    /// <summary>Wheel notches, y positive away from the user.</summary>
    public Vec2 ScrollDelta { get; internal set; }

    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }

    /// <summary>A handler sets this to stop the event going further.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Called every frame on the selected object (keyboard handling of input fields).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>Enter on the selected object.</summary>
public interface ISubmitHandler { void OnSubmit(); }
