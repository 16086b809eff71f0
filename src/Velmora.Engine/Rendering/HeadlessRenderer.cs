/*
 * Draw calls become commands stamped with the clip in force and gather in one working list.
 * EndFrame publishes that list as LastFrame, so readers see the last finished frame while the next
 * is being built. BeginFrame empties the list and lifts the clip, so it has to come before each
 * frame's drawing. A screenshot request waits for EndFrame, which rasterises the published
 * commands in software.
 */
namespace Velmora.Engine.Rendering;

/// <summary>
/// The kind decides how a command's numbers are read: Size is the thickness of a Stroke, the font
/// size of a Text and the inner radius of a Ring.
/// </summary>
public enum DrawKind { Rect, Gradient, Stroke, Texture, Text, Ring }

/// <summary>One recorded draw call of a headless frame.</summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Color Color, RectF? Clip, string? Text = null, float Size = 0, float Radius = 0, Color Color2 = default, Texture? Texture = null);

/// <summary>
/// A renderer without a window: it records the draw calls of each frame so tests can look at what
/// would be on screen. Text is measured with the same font metrics as the window renderer.
/// </summary>
public sealed class HeadlessRenderer(int width = 1920, int height = 1080) : IRenderer
{
    private readonly List<DrawCommand> current = [];
    private RectF? clip;
    /// <summary>
    /// Path waiting for the next EndFrame, or null; a later request in the same frame replaces it.
    /// </summary>
    private string? screenshot;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>The commands of the last finished frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    public int FramesDrawn { get; private set; }

    public event Action<string, bool>? ScreenshotSaved;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void BeginFrame(Color clear)
    {
        current.Clear();
        clip = null;
    }

    public void EndFrame()
    {
        // Copied, because BeginFrame clears the working list and would empty a shared one.
        LastFrame = [.. current];
        FramesDrawn++;
        if (screenshot is not null)
        {
            var path = screenshot;
            // Reset before the event is raised, so a handler may request another screenshot for
            // the next frame.
            screenshot = null;
            var ok = SoftwareRaster.TrySave(path, Width, Height, LastFrame);
            ScreenshotSaved?.Invoke(path, ok);
        }
    }

    public void FillRect(RectF rect, Color color, float radius = 0) => Add(new DrawCommand(DrawKind.Rect, rect, color, clip, Radius: radius));

    public void FillRectGradient(RectF rect, Color top, Color bottom, float radius = 0) =>
        Add(new DrawCommand(DrawKind.Gradient, rect, top, clip, Radius: radius, Color2: bottom));

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) =>
        Add(new DrawCommand(DrawKind.Stroke, rect, color, clip, Size: thickness, Radius: radius));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float radius = 0) =>
        Add(new DrawCommand(DrawKind.Texture, dest, tint, clip, Radius: radius, Texture: texture));

    public void DrawText(string text, FontFace font, float size, Vec2 position, Color color) =>
        Add(new DrawCommand(DrawKind.Text, new RectF(position.X, position.Y, font.Measure(text, size), size), color, clip, text, size));

    /// <summary>
    /// The rectangle is the square around the outer circle: centre (50, 50) with outer radius 20
    /// gives (30, 30, 40, 40). Radius carries the sweep, so 90 to 180 degrees is stored as 90.
    /// </summary>
    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Add(new DrawCommand(DrawKind.Ring, new RectF(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2), color, clip, Size: innerRadius, Radius: endAngle - startAngle));

    /// <summary>
    /// Replaces the clip without intersecting it with the one before; commands already recorded
    /// keep theirs.
    /// </summary>
    public void SetClip(RectF? rect) => clip = rect;

    public void RequestScreenshot(string path) => screenshot = path;

    private void Add(DrawCommand command)
    {
        // An empty clip drops the command, while a null clip lets it through.
        if (command.Clip is { } c && (c.Width <= 0 || c.Height <= 0)) return;
        current.Add(command);
    }

    /// <summary>Texts drawn in the last frame, in draw order.</summary>
    public IEnumerable<string> Texts => LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}
