using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a control's graphic looks in each state: a tint multiplied in and a brightness.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float HighlightedBrightness = 1.12f, float PressedBrightness = 0.82f)
{
    public static ColorBlock Default => new(Color.White, Color.White, Color.White, Color.White, new Color(150, 150, 150, 128));
}

/// <summary>
/// A control that can be hovered, pressed, selected and disabled. It shows its state on its target
/// graphic (by default the image on the same object).
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The graphic that shows the state; the image on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Extra objects to show in one state only (e.g. a glow while hovered).</summary>
    public SceneObject? HighlightObject { get; set; }

    /// <summary>Forces a look regardless of the pointer (galleries and screenshots).</summary>
    public SelectionState? PreviewState { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (HasSelection && EventSystem.Current?.CurrentSelected == SceneObject) EventSystem.Current.SetSelected(null);
        HasSelection = false;
        ApplyState();
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            if (PreviewState is { } p) return p;
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            if (HasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected internal override void LateUpdate() => ApplyState();

    /// <summary>Puts the state's look on the target graphic.</summary>
    protected virtual void ApplyState()
    {
        var g = TargetGraphic;
        var state = CurrentState;
        if (g is not null)
        {
            var c = Colors;
            (g.StateTint, g.StateBrightness) = state switch
            {
                SelectionState.Highlighted => (c.Highlighted, c.HighlightedBrightness),
                SelectionState.Pressed => (c.Pressed, c.PressedBrightness),
                SelectionState.Selected => (c.Selected, 1f),
                SelectionState.Disabled => (c.Disabled, 1f),
                _ => (c.Normal, 1f),
            };
        }
        HighlightObject?.SetActive(state is SelectionState.Highlighted or SelectionState.Pressed);
        if (PressedScale != 1)
        {
            var k = state == SelectionState.Pressed ? PressedScale : 1;
            RectTransform.LocalScale = new Vec2(k, k);
        }
    }

    /// <summary>Scale while pressed, for a tactile look (1: none).</summary>
    public float PressedScale { get; set; } = 1;

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        EventSystem.Current?.SetSelected(SceneObject);
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    public virtual void OnSelect() => HasSelection = true;
    public virtual void OnDeselect() => HasSelection = false;

    /// <summary>Makes this the selected control.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);
}

/// <summary>A control with a click action that others add handlers to.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Button()
    {
        PressedScale = 0.97f;
    }

    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Runs the click as if pressed (for code and tests).</summary>
    public void Press() => OnSubmit();
}

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark or the knob's fill).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Moves between the off and on position, for switch looks.</summary>
    public RectTransform? Knob { get; set; }
    public float KnobTravel { get; set; }

    /// <summary>Fill of the box or track while on; null keeps the graphic's own colour.</summary>
    public Color? OnColor { get; set; }
    public Color? OffColor { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn) group.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        if (value) group?.NotifyOn(this);
        ApplyLook();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        ApplyLook();
    }

    protected internal override void Start() => ApplyLook();

    // a group outlives the toggles it is given (rebuilt tab bars): a destroyed one leaves it
    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        group?.Unregister(this);
    }

    private void ApplyLook()
    {
        if (Graphic is not null) Graphic.Enabled = isOn;
        if (Knob is not null) Knob.AnchoredPosition = new Vec2(isOn ? KnobTravel / 2 : -KnobTravel / 2, Knob.AnchoredPosition.Y);
        if (TargetGraphic is not null && (OnColor ?? OffColor) is not null)
            TargetGraphic.Color = isOn ? OnColor ?? TargetGraphic.Color : OffColor ?? TargetGraphic.Color;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Toggles of which at most one is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>When false, the last toggle that is on cannot be turned off by clicking it.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => Members();

    // toggles destroyed before they ever woke never said goodbye
    private List<Toggle> Members()
    {
        toggles.RemoveAll(static t => t.IsDestroyed);
        return toggles;
    }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in Members().ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                var keep = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = keep;
            }
    }

    internal bool IsOnlyOn(Toggle t) => Members().All(o => ReferenceEquals(o, t) || !o.IsOn);

    public Toggle? ActiveToggle => Members().FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in Members().ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}
