using Velmora.Engine.Rendering;

namespace Velmora.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the mouse is touch 0. Positions are window pixels, y downwards.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The frame's input: touches (the mouse is touch 0), keys that went down this frame, held keys and
/// the characters typed. Updated once per frame by the <see cref="InputSystem"/> before any update.
/// <para>Presses and releases are queued and each reaches a frame of its own: a click whose press and
/// release the devices report together shows as a press in one frame and a release in the next, and a
/// key pressed twice between two frames goes down in two frames. A frame takes edges from the queue
/// until one would repeat a pointer or key edge it already has.</para>
/// </summary>
public static class Input
{
    private static readonly InputFrame Frame = new();
    private static readonly List<Touch> Touches = [];
    private static readonly Queue<InputEdge> Pending = new();
    private static readonly HashSet<Key> KeysHeld = [];
    private static Vec2 lastPointer;
    private static bool pointerHeld;

    /// <summary>Where the input comes from; tests install a <see cref="ScriptedInputSource"/>.</summary>
    public static IInputSource? Source { get; set; }

    public static Vec2 MousePosition => Frame.PointerPosition;
    public static bool HasPointer => Frame.HasPointer;
    public static Vec2 PointerDelta { get; private set; }
    public static bool PointerHeld => pointerHeld;
    public static bool PointerPressed { get; private set; }
    public static bool PointerReleased { get; private set; }

    /// <summary>Wheel notches this frame, y positive away from the user.</summary>
    public static Vec2 MouseScrollDelta => Frame.Wheel;

    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];
    public static IReadOnlyList<Touch> AllTouches => Touches;

    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => Frame.KeysPressed.Contains(key);

    /// <summary>The key went down in this frame or repeats while held (for text editing).</summary>
    public static bool GetKeyDownOrRepeat(Key key) => Frame.KeysPressed.Contains(key) || Frame.KeysRepeated.Contains(key);

    public static bool GetKey(Key key) => Frame.KeysHeld.Contains(key) || Frame.KeysPressed.Contains(key);

    public static bool GetKeyUp(Key key) => Frame.KeysReleased.Contains(key);

    /// <summary>The device's back key (Escape on a desktop) went down in this frame.</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape) || GetKeyDown(Key.Back);

    /// <summary>Enter (main or keypad) went down in this frame.</summary>
    public static bool EnterDown => GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter);

    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);

    /// <summary>Characters typed in this frame.</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>Edges waiting for a later frame.</summary>
    public static int PendingEdges => Pending.Count;

    /// <summary>Reads the next frame from the source.</summary>
    public static void NewFrame()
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
    private static void EdgesFromFlags(InputFrame f)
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

    private static readonly HashSet<Key> PressedNow = [], ReleasedNow = [];

    private static void Deliver()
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
    public static void Reset()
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

/// <summary>Reads the input source at the start of every frame.</summary>
public sealed class InputSystem : IEngineSystem
{
    public InputSystem(IInputSource source)
    {
        Input.Reset();
        Input.Source = source;
        Source = source;
    }

    public IInputSource Source { get; }

    public void BeginFrame() => Input.NewFrame();

    public void Shutdown()
    {
        if (ReferenceEquals(Input.Source, Source)) Input.Source = null;
    }
}
