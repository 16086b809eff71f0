using Raylib_cs;
using Velmora.Engine.Rendering;

namespace Velmora.Engine;

/// <summary>
/// Reads the window's mouse, wheel, keys and typed characters. Key presses come from the window's
/// queue of presses, in order, so a key pressed and released between two frames (or pressed twice)
/// is reported as such rather than lost.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    // every key once, and a table by key code; built with plain loops (the first frame waits for this)
    private static readonly Key[] AllKeys = KeysOnce(out Known);
    private static readonly bool[] Known;
    private readonly List<Key> queued = [];

    public void Poll(InputFrame frame)
    {
        // the window's logical units, the same the renderer draws in
        var mouse = Raylib.GetMousePosition();
        frame.PointerPosition = new Vec2(mouse.X, mouse.Y);
        frame.HasPointer = Raylib.IsCursorOnScreen();
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.Wheel = new Vec2(wheel.X, wheel.Y);

        frame.KeysHeld.Clear();
        foreach (var key in AllKeys)
        {
            var k = (KeyboardKey)(int)key;
            if (Raylib.IsKeyDown(k)) frame.KeysHeld.Add(key);
            if (Raylib.IsKeyPressed(k)) frame.KeysPressed.Add(key);
            else if (Raylib.IsKeyPressedRepeat(k)) frame.KeysRepeated.Add(key);
            if (Raylib.IsKeyReleased(k)) frame.KeysReleased.Add(key);
        }
        queued.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)Known.Length && Known[k]) queued.Add((Key)k);
        if (queued.Count > 0) OrderedEdges(frame);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32) continue;
            frame.Text.AddRange(char.ConvertFromUtf32(c));
        }
    }

    private static Key[] KeysOnce(out bool[] known)
    {
        var values = Enum.GetValues<Key>();
        var max = 0;
        foreach (var k in values) max = Math.Max(max, (int)k);
        known = new bool[max + 1];
        var keys = new List<Key>(values.Length);
        foreach (var k in values)
        {
            if (k == Key.None || (int)k < 0 || known[(int)k]) continue;
            known[(int)k] = true;
            keys.Add(k);
        }
        return [.. keys];
    }

    // presses in the queue's order; a press followed by another of the same key, or not held now, was released in between
    private void OrderedEdges(InputFrame frame)
    {
        if (frame.PointerPressed) frame.Edges.Add(new InputEdge(InputEdgeKind.PointerDown));
        if (frame.PointerReleased) frame.Edges.Add(new InputEdge(InputEdgeKind.PointerUp));
        foreach (var k in frame.KeysReleased)
            if (!queued.Contains(k)) frame.Edges.Add(new InputEdge(InputEdgeKind.KeyUp, k));
        for (var i = 0; i < queued.Count; i++)
        {
            var k = queued[i];
            frame.Edges.Add(new InputEdge(InputEdgeKind.KeyDown, k));
            var againLater = queued.IndexOf(k, i + 1) >= 0;
            if (againLater || !frame.KeysHeld.Contains(k)) frame.Edges.Add(new InputEdge(InputEdgeKind.KeyUp, k));
        }
        // keys the queue missed (it holds a limited number) keep their flags
        foreach (var k in frame.KeysPressed)
            if (!queued.Contains(k)) frame.Edges.Add(new InputEdge(InputEdgeKind.KeyDown, k));
    }
}
