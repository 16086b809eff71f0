using Raylib_cs;
using Velmora.Engine.Rendering;

namespace Velmora.Engine;

/// <summary>Reads the window's mouse, wheel, keys and typed characters.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();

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
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32) continue;
            frame.Text.AddRange(char.ConvertFromUtf32(c));
        }
    }
}
