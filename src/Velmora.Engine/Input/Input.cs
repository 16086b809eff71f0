using Velmora.Engine.Rendering;

namespace Velmora.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the mouse is touch 0. Positions are window pixels, y downwards.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The frame's input of one host: touches (the mouse is touch 0), keys that went down this frame, held keys and
/// the characters typed. Updated once per frame by the host's <see cref="InputSystem"/> before any update.
/// <para>Presses and releases are queued and each reaches a frame of its own: a click whose press and
/// release the devices report together shows as a press in one frame and a release in the next, and a
/// key pressed twice between two frames goes down in two frames. A frame takes edges from the queue
/// until one would repeat a pointer or key edge it already has.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>What reads when no host runs: never fed, so nothing is held or pressed.</summary>
    internal static readonly InputState Idle = new();

    private readonly InputFrame Frame = new();
    private readonly List<Touch> Touches = [];
    private readonly Queue<InputEdge> Pending = new();
    private readonly HashSet<Key> KeysHeld = [];
    private Vec2 lastPointer;
    private bool pointerHeld;

    /// <summary>Where the input comes from; tests install a <see cref="ScriptedInputSource"/>.</summary>
    public IInputSource? Source { get; set; }

    public Vec2 MousePosition => Frame.PointerPosition;
    public bool HasPointer => Frame.HasPointer;
    public Vec2 PointerDelta { get; private set; }
    public bool PointerHeld => pointerHeld;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel notches this frame, y positive away from the user.</summary>
    public Vec2 MouseScrollDelta => Frame.Wheel;

    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];
    public IReadOnlyList<Touch> AllTouches => Touches;

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => Frame.KeysPressed.Contains(key);

    /// <summary>The key went down in this frame or repeats while held (for text editing).</summary>
    public bool GetKeyDownOrRepeat(Key key) => Frame.KeysPressed.Contains(key) || Frame.KeysRepeated.Contains(key);

    public bool GetKey(Key key) => Frame.KeysHeld.Contains(key) || Frame.KeysPressed.Contains(key);

    public bool GetKeyUp(Key key) => Frame.KeysReleased.Contains(key);

    /// <summary>The device's back key (Escape on a desktop) went down in this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape) || GetKeyDown(Key.Back);

    /// <summary>Enter (main or keypad) went down in this frame.</summary>
    public bool EnterDown => GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter);

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);

    /// <summary>Characters typed in this frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Edges waiting for a later frame.</summary>
    public int PendingEdges => Pending.Count;

    /// <summary>Reads the next frame from the source.</summary>
    public void NewFrame()
    {
        Frame.Clear();
        Source?.Poll(Frame);
        InputString = Frame.Text.Count == 0 ? "" : new string([.. Frame.Text]);

        var position = Frame.PointerPosition;
        PointerDelta = position - lastPointer;
        Touches.Clear();

        if (Frame.Edges.Count == 0) EdgesFromFlags(Frame);
        foreach (var e in Frame.Edges) Pending.Enqueue(e);
        Deliver();

        if (PointerPressed)
            Touches.Add(new Touch(0, position, Vec2.Zero, TouchPhase.Began));
        else if (PointerReleased)
            Touches.Add(new Touch(0, position, PointerDelta, TouchPhase.Ended));
        else if (pointerHeld)
        {
            var moved = PointerDelta.X != 0 || PointerDelta.Y != 0;
            Touches.Add(new Touch(0, position, PointerDelta, moved ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        lastPointer = position;
    }

    // a source without an ordered list: its flags in the order they can have happened
    private void EdgesFromFlags(InputFrame f)
    {
        var wasHeld = pointerHeld;
        if (f.PointerPressed && f.PointerReleased)
        {
            // down and up together: a tap when it was up before, a release and a new press when it was held
            f.Edges.Add(new InputEdge(wasHeld ? InputEdgeKind.PointerUp : InputEdgeKind.PointerDown));
            f.Edges.Add(new InputEdge(wasHeld ? InputEdgeKind.PointerDown : InputEdgeKind.PointerUp));
        }
        else if (f.PointerPressed) f.Edges.Add(new InputEdge(InputEdgeKind.PointerDown));
        else if (f.PointerReleased) f.Edges.Add(new InputEdge(InputEdgeKind.PointerUp));
        foreach (var k in f.KeysReleased)
            if (KeysHeld.Contains(k) || !f.KeysPressed.Contains(k)) f.Edges.Add(new InputEdge(InputEdgeKind.KeyUp, k));
        foreach (var k in f.KeysPressed)
        {
            f.Edges.Add(new InputEdge(InputEdgeKind.KeyDown, k));
            if (f.KeysReleased.Contains(k) && !KeysHeld.Contains(k)) f.Edges.Add(new InputEdge(InputEdgeKind.KeyUp, k));
        }
    }

    private readonly HashSet<Key> PressedNow = [], ReleasedNow = [];

    private void Deliver()
    {
        var pointerEdge = false;
        PointerPressed = PointerReleased = false;
        PressedNow.Clear();
        ReleasedNow.Clear();
        while (Pending.Count > 0)
        {
            var e = Pending.Peek();
            switch (e.Kind)
            {
                case InputEdgeKind.PointerDown or InputEdgeKind.PointerUp:
                    if (pointerEdge) goto done;
                    pointerEdge = true;
                    if (e.Kind == InputEdgeKind.PointerDown) { PointerPressed = true; pointerHeld = true; }
                    else { PointerReleased = pointerHeld; pointerHeld = false; }
                    break;
                default:
                    if (PressedNow.Contains(e.Key) || ReleasedNow.Contains(e.Key)) goto done;
                    if (e.Kind == InputEdgeKind.KeyDown) { PressedNow.Add(e.Key); KeysHeld.Add(e.Key); }
                    else { ReleasedNow.Add(e.Key); KeysHeld.Remove(e.Key); }
                    break;
            }
            Pending.Dequeue();
        }
        done:
        // with nothing left over, the devices' own held state is the truth
        if (Pending.Count == 0)
        {
            KeysHeld.Clear();
            KeysHeld.UnionWith(Frame.KeysHeld);
            foreach (var k in PressedNow) KeysHeld.Add(k);
            foreach (var k in ReleasedNow) KeysHeld.Remove(k);
            if (!PointerPressed && !PointerReleased) pointerHeld = Frame.PointerHeld;
        }
        Frame.KeysPressed.Clear();
        Frame.KeysPressed.UnionWith(PressedNow);
        Frame.KeysReleased.Clear();
        Frame.KeysReleased.UnionWith(ReleasedNow);
        Frame.KeysHeld.Clear();
        Frame.KeysHeld.UnionWith(KeysHeld);
    }

    /// <summary>Forgets all state (a new host starts).</summary>
    public void Reset()
    {
        Frame.Clear();
        Frame.KeysHeld.Clear();
        Frame.PointerHeld = false;
        Touches.Clear();
        Pending.Clear();
        KeysHeld.Clear();
        pointerHeld = false;
        PointerPressed = PointerReleased = false;
        PointerDelta = Vec2.Zero;
        InputString = "";
    }
}

/// <summary>The running host's input (see <see cref="GameHost.Current"/>); nothing is held or pressed when none runs.</summary>
public static class Input
{
    private static InputState State => GameHost.Current?.Input ?? InputState.Idle;

    /// <summary>Where the input comes from; tests install a <see cref="ScriptedInputSource"/>.</summary>
    public static IInputSource? Source
    {
        get => GameHost.Current?.Input.Source;
        set => (GameHost.Current ?? throw new InvalidOperationException("no host runs here to take the input")).Input.Source = value;
    }

    public static Vec2 MousePosition => State.MousePosition;
    public static bool HasPointer => State.HasPointer;
    public static Vec2 PointerDelta => State.PointerDelta;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static Vec2 MouseScrollDelta => State.MouseScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> AllTouches => State.AllTouches;
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyDownOrRepeat(Key key) => State.GetKeyDownOrRepeat(key);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool BackKeyDown => State.BackKeyDown;
    public static bool EnterDown => State.EnterDown;
    public static bool Shift => State.Shift;
    public static bool Control => State.Control;
    public static string InputString => State.InputString;
    public static int PendingEdges => State.PendingEdges;

    /// <summary>Reads the next frame from the running host's source.</summary>
    public static void NewFrame() => GameHost.Current?.Input.NewFrame();

    /// <summary>Forgets the running host's input state.</summary>
    public static void Reset() => GameHost.Current?.Input.Reset();
}

/// <summary>Reads the input source at the start of every frame.</summary>
public sealed class InputSystem : IEngineSystem
{
    private readonly InputState state;

    /// <summary>Feeds the host's input from the source.</summary>
    public InputSystem(GameHost host, IInputSource source)
    {
        state = host.Input;
        state.Reset();
        state.Source = source;
        Source = source;
    }

    /// <summary>Feeds the running host's input from the source.</summary>
    public InputSystem(IInputSource source)
        : this(GameHost.Current ?? throw new InvalidOperationException("no host runs here to take the input"), source) { }

    public IInputSource Source { get; }

    public void BeginFrame() => state.NewFrame();

    public void Shutdown()
    {
        if (ReferenceEquals(state.Source, Source)) state.Source = null;
    }
}
