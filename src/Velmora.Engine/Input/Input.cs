using Velmora.Engine.Rendering;

namespace Velmora.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the mouse is touch 0. Positions are window pixels, y downwards.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The frame's input: touches (the mouse is touch 0), keys that went down this frame, held keys and
/// the characters typed. Updated once per frame by the <see cref="InputSystem"/> before any update.
/// </summary>
public static class Input
{
    private static readonly InputFrame Frame = new();
    private static readonly List<Touch> Touches = [];
    private static Vec2 lastPointer;
    private static bool pointerHeld;
    private static bool releaseNextFrame;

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

    /// <summary>Reads the next frame from the source.</summary>
    public static void NewFrame()
    {
        Frame.Clear();
        Source?.Poll(Frame);
        InputString = Frame.Text.Count == 0 ? "" : new string([.. Frame.Text]);

        var position = Frame.PointerPosition;
        PointerDelta = position - lastPointer;
        Touches.Clear();

        var pressed = Frame.PointerPressed;
        var released = Frame.PointerReleased;
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            released = true;
        }
        if (pressed && released && !pointerHeld)
        {
            // down and up within one frame: report the press now and the release in the next frame
            released = false;
            releaseNextFrame = true;
        }

        PointerPressed = pressed;
        PointerReleased = released;
        if (pressed)
        {
            pointerHeld = true;
            Touches.Add(new Touch(0, position, Vec2.Zero, TouchPhase.Began));
        }
        else if (released && pointerHeld)
        {
            pointerHeld = false;
            Touches.Add(new Touch(0, position, PointerDelta, TouchPhase.Ended));
        }
        else if (pointerHeld)
        {
            var moved = PointerDelta.X != 0 || PointerDelta.Y != 0;
            Touches.Add(new Touch(0, position, PointerDelta, moved ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        lastPointer = position;
    }

    /// <summary>Forgets all state (a new host starts).</summary>
    public static void Reset()
    {
        Frame.Clear();
        Frame.KeysHeld.Clear();
        Frame.PointerHeld = false;
        Touches.Clear();
        pointerHeld = false;
        releaseNextFrame = false;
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
