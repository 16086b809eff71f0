namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws the user interface in window pixels (y downwards). Calls between <see cref="BeginFrame"/>
/// and <see cref="EndFrame"/> draw in order; a clip rectangle limits everything drawn while it is set.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>A filled rectangle with rounded corners (radius 0: square).</summary>
    void FillRect(RectF rect, Color color, float radius = 0);

    /// <summary>A filled rectangle whose colour runs from top to bottom.</summary>
    void FillRectGradient(RectF rect, Color top, Color bottom, float radius = 0);

    /// <summary>Layers of a soft shadow drawn one over the other.</summary>
    public const int ShadowLayers = 6;

    /// <summary>
    /// A soft shadow: <see cref="ShadowLayers"/> rounded boxes of the colour, the i-th grown by spread·i/layers on
    /// every side with its radius grown alike, drawn largest first. A renderer may draw them as one shape.
    /// <paramref name="covered"/> is a rounded box (of the same radius) the caller paints opaque right after, so
    /// what lies well inside it need not be drawn.
    /// </summary>
    void FillShadow(RectF rect, Color layer, float radius, float spread, RectF? covered = null)
    {
        for (var i = ShadowLayers; i >= 1; i--)
        {
            var grow = spread * i / ShadowLayers;
            FillRect(new RectF(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2), layer, radius + grow);
        }
    }

    /// <summary>An outline drawn inside the rectangle.</summary>
    void StrokeRect(RectF rect, Color color, float thickness, float radius = 0);

    /// <summary>Part of a texture (source in texture pixels) stretched over dest, multiplied by tint.</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float radius = 0);

    /// <summary>One line of text with its top left corner at the position.</summary>
    void DrawText(string text, FontFace font, float size, Vec2 position, Color color);

    /// <summary>A ring segment; angles in degrees, clockwise from the right (3 o'clock).</summary>
    void DrawRing(Vec2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    /// <summary>Limits drawing to the rectangle (null: the whole surface).</summary>
    void SetClip(RectF? clip);

    /// <summary>Saves the frame being drawn to a PNG file when it ends.</summary>
    void RequestScreenshot(string path);

    /// <summary>Raised after a requested screenshot was written (or failed), with the path and success.</summary>
    event Action<string, bool>? ScreenshotSaved;
}
