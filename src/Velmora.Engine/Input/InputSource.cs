using Velmora.Engine.Rendering;

namespace Velmora.Engine;

public enum InputEdgeKind { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>One press or release, in the order the devices reported them.</summary>
public readonly record struct InputEdge(InputEdgeKind Kind, Key Key = Key.None);

/// <summary>
/// What the devices reported for one frame; an <see cref="IInputSource"/> fills it. A source that knows
/// the order of presses and releases (several in one frame) lists them in <see cref="Edges"/>; otherwise
/// the pressed and released flags and sets stand for them.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Presses and releases in order; when empty, the flags and key sets below are read instead.</summary>
    public List<InputEdge> Edges { get; } = [];

    /// <summary>Pointer position in window units (pixels, or logical units on a high-DPI screen), y growing downwards.</summary>
    public Vec2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the window or there is none.</summary>
    public bool HasPointer { get; set; } = true;

    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>Wheel notches this frame; y positive is away from the user.</summary>
    public Vec2 Wheel { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];
    public HashSet<Key> KeysPressed { get; } = [];
    public HashSet<Key> KeysRepeated { get; } = [];
    public HashSet<Key> KeysReleased { get; } = [];

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Text { get; } = [];

    public void Clear()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = Vec2.Zero;
        KeysPressed.Clear();
        KeysRepeated.Clear();
        KeysReleased.Clear();
        Text.Clear();
        Edges.Clear();
    }
}

/// <summary>Reads the devices once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame: held state carries over, edges and text are per frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Input written by tests: queue what happens in the next frames, one <see cref="Next"/> per frame.
/// Each call to <see cref="Poll"/> takes one queued frame (or an idle frame when none is queued).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action<InputFrame>> frames = new();
    private Vec2 pointer = new(-1, -1);
    private bool held;
    private readonly HashSet<Key> keysHeld = [];

    public int QueuedFrames => frames.Count;

    /// <summary>Queues a frame with the given changes.</summary>
    public ScriptedInputSource Frame(Action<ScriptedFrame> build)
    {
        var f = new ScriptedFrame();
        build(f);
        frames.Enqueue(frame => Apply(f, frame));
        return this;
    }

    public ScriptedInputSource Idle(int count = 1)
    {
        for (var i = 0; i < count; i++) frames.Enqueue(_ => { });
        return this;
    }

    public ScriptedInputSource MoveTo(float x, float y) => Frame(f => f.MoveTo(x, y));
    public ScriptedInputSource Press(float x, float y) => Frame(f => f.MoveTo(x, y).Down());
    public ScriptedInputSource Release() => Frame(f => f.Up());
    public ScriptedInputSource Release(float x, float y) => Frame(f => f.MoveTo(x, y).Up());

    /// <summary>Press in one frame, release in the next.</summary>
    public ScriptedInputSource Click(float x, float y) => Press(x, y).Release(x, y);

    /// <summary>Press, move in steps (one per frame), release.</summary>
    public ScriptedInputSource Drag(Vec2 from, Vec2 to, int steps = 5)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            MoveTo(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
        }
        return Release(to.X, to.Y);
    }

    public ScriptedInputSource Scroll(float notches) => Frame(f => f.Scroll(notches));

    /// <summary>A key pressed in one frame and released in the next; modifiers are held over both.</summary>
    public ScriptedInputSource Tap(Key key, params Key[] modifiers) =>
        Frame(f => { foreach (var m in modifiers) f.KeyDown(m); f.KeyDown(key); })
        .Frame(f => { f.KeyUp(key); foreach (var m in modifiers) f.KeyUp(m); });

    public ScriptedInputSource Type(string text) => Frame(f => f.Type(text));

    /// <summary>
    /// Queues a frame in which the devices report several presses and releases in this order (what
    /// arrives between two frames of a slow frame or from a fast finger), with the pointer at the point.
    /// </summary>
    public ScriptedInputSource Burst(Vec2 at, params InputEdge[] edges)
    {
        frames.Enqueue(frame =>
        {
            pointer = at;
            foreach (var e in edges)
            {
                frame.Edges.Add(e);
                switch (e.Kind)
                {
                    case InputEdgeKind.PointerDown: held = true; break;
                    case InputEdgeKind.PointerUp: held = false; break;
                    case InputEdgeKind.KeyDown: keysHeld.Add(e.Key); break;
                    case InputEdgeKind.KeyUp: keysHeld.Remove(e.Key); break;
                }
            }
        });
        return this;
    }

    public void Poll(InputFrame frame)
    {
        if (frames.Count > 0) frames.Dequeue()(frame);
        frame.PointerPosition = pointer;
        frame.PointerHeld = held;
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keysHeld);
    }

    private void Apply(ScriptedFrame f, InputFrame frame)
    {
        if (f.Position is { } p) pointer = p;
        if (f.PointerDown && !held) { held = true; frame.PointerPressed = true; }
        if (f.PointerUp && held) { held = false; frame.PointerReleased = true; }
        frame.Wheel = new Vec2(0, f.WheelY);
        foreach (var k in f.KeysDown)
        {
            if (keysHeld.Add(k)) frame.KeysPressed.Add(k);
            else frame.KeysRepeated.Add(k);
        }
        foreach (var k in f.KeysUp)
            if (keysHeld.Remove(k)) frame.KeysReleased.Add(k);
        frame.Text.AddRange(f.Chars);
    }
}

/// <summary>The changes of one scripted frame.</summary>
public sealed class ScriptedFrame
{
    internal Vec2? Position;
    internal bool PointerDown, PointerUp;
    internal float WheelY;
    internal readonly List<Key> KeysDown = [], KeysUp = [];
    internal readonly List<char> Chars = [];

    public ScriptedFrame MoveTo(float x, float y) { Position = new Vec2(x, y); return this; }
    public ScriptedFrame Down() { PointerDown = true; return this; }
    public ScriptedFrame Up() { PointerUp = true; return this; }
    public ScriptedFrame Scroll(float notches) { WheelY += notches; return this; }
    public ScriptedFrame KeyDown(Key key) { KeysDown.Add(key); return this; }
    public ScriptedFrame KeyUp(Key key) { KeysUp.Add(key); return this; }
    public ScriptedFrame Type(string text) { Chars.AddRange(text); return this; }
}
