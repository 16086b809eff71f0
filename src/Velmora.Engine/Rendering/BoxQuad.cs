namespace Velmora.Engine.Rendering;

/// <summary>
/// The vertices of a rounded box (filled, or its outline of a thickness) drawn by the shape shader:
/// the quad covers the box grown by half a device pixel, so the shader's ramp across the edge falls
/// half outside and half inside as the old fringe did; each vertex carries its offset from the box's
/// centre and the box's half size, radius and thickness in device pixels. An outline around a large
/// empty middle is written as a frame of four quads, so the middle it never covers is not rasterised.
/// </summary>
internal static class BoxQuad
{
    public const int Vertices = 6;
    public const int FrameVertices = 24;

    /// <summary>Middles smaller than this (in window units on each side) are drawn as part of one quad.</summary>
    public const float MinFrameHole = 16;

    /// <param name="dpi">Device pixels per window unit.</param>
    public static void Write(Span<BatchVertex> v, RectF rect, uint top, uint bottom, float radius, float thickness, float dpi)
    {
        var grow = 0.5f / dpi;
        var shape = Shape(rect, radius, thickness, dpi);
        Part(v, shape, rect.X - grow, rect.Y - grow, rect.Right + grow, rect.Bottom + grow, top, bottom, ShadeMode.Box);
    }

    /// <summary>
    /// The middle an outline leaves uncovered (in window units), or null when it is too small to be worth
    /// leaving out: everything there lies more than a pixel inside the outline's inner edge.
    /// </summary>
    public static RectF? Hole(RectF rect, float radius, float thickness, float dpi)
    {
        var shape = Shape(rect, radius, thickness, dpi);
        if (shape.Thickness <= 0) return null;
        var inset = thickness + radius + 1f / dpi;
        var hole = new RectF(rect.X + inset, rect.Y + inset, rect.Width - inset * 2, rect.Height - inset * 2);
        return hole.Width >= MinFrameHole && hole.Height >= MinFrameHole ? hole : null;
    }

    /// <summary>An outline of one colour as four quads around the hole (see <see cref="Hole"/>).</summary>
    public static void WriteFrame(Span<BatchVertex> v, RectF rect, RectF hole, uint rgba, float radius, float thickness, float dpi)
    {
        var grow = 0.5f / dpi;
        var shape = Shape(rect, radius, thickness, dpi);
        float x0 = rect.X - grow, y0 = rect.Y - grow, x1 = rect.Right + grow, y1 = rect.Bottom + grow;
        Part(v[..6], shape, x0, y0, x1, hole.Y, rgba, rgba, ShadeMode.Box);
        Part(v[6..12], shape, x0, hole.Bottom, x1, y1, rgba, rgba, ShadeMode.Box);
        Part(v[12..18], shape, x0, hole.Y, hole.X, hole.Bottom, rgba, rgba, ShadeMode.Box);
        Part(v[18..24], shape, hole.Right, hole.Y, x1, hole.Bottom, rgba, rgba, ShadeMode.Box);
    }

    /// <summary>
    /// A soft shadow as one quad: the shader adds up the layers (see <see cref="IRenderer.FillShadow"/>), each
    /// the box grown by spread·i/layers with its radius grown alike, as if they had been blended one by one.
    /// </summary>
    public static void WriteShadow(Span<BatchVertex> v, RectF rect, uint rgba, float radius, float spread, float dpi, RectF? hole = null)
    {
        var grow = spread + 0.5f / dpi;
        var shape = Shape(rect, radius, 0, dpi) with { Thickness = spread * dpi };
        float x0 = rect.X - grow, y0 = rect.Y - grow, x1 = rect.Right + grow, y1 = rect.Bottom + grow;
        if (hole is not { } h)
        {
            Part(v, shape, x0, y0, x1, y1, rgba, rgba, ShadeMode.Shadow);
            return;
        }
        Part(v[..6], shape, x0, y0, x1, h.Y, rgba, rgba, ShadeMode.Shadow);
        Part(v[6..12], shape, x0, h.Bottom, x1, y1, rgba, rgba, ShadeMode.Shadow);
        Part(v[12..18], shape, x0, h.Y, h.X, h.Bottom, rgba, rgba, ShadeMode.Shadow);
        Part(v[18..24], shape, h.Right, h.Y, x1, h.Bottom, rgba, rgba, ShadeMode.Shadow);
    }

    /// <summary>
    /// The part of a shadow (see <see cref="WriteShadow"/>) an opaque rounded box painted over it hides for certain:
    /// the box less its corners and a pixel, kept inside the shadow's quad; null when too small to leave out.
    /// </summary>
    public static RectF? ShadowHole(RectF shadow, float spread, RectF covered, float radius, float dpi)
    {
        var inset = Math.Clamp(radius, 0, Math.Min(covered.Width, covered.Height) / 2) + 1f / dpi;
        var grow = spread + 0.5f / dpi;
        var x0 = Math.Max(covered.X + inset, shadow.X - grow);
        var y0 = Math.Max(covered.Y + inset, shadow.Y - grow);
        var x1 = Math.Min(covered.Right - inset, shadow.Right + grow);
        var y1 = Math.Min(covered.Bottom - inset, shadow.Bottom + grow);
        return x1 - x0 >= MinFrameHole && y1 - y0 >= MinFrameHole ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private readonly record struct BoxShape(float CenterX, float CenterY, float HalfW, float HalfH, float Radius, float Thickness, float Dpi);

    private static BoxShape Shape(RectF rect, float radius, float thickness, float dpi)
    {
        float hw = rect.Width / 2 * dpi, hh = rect.Height / 2 * dpi, t = thickness * dpi;
        // an outline as thick as the box is the box filled
        if (t >= Math.Min(hw, hh)) t = 0;
        return new BoxShape(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, hw, hh, radius * dpi, t, dpi);
    }

    private static void Part(Span<BatchVertex> v, in BoxShape s, float x0, float y0, float x1, float y1, uint top, uint bottom, float mode)
    {
        Corner(ref v[0], s, x0, y0, top, mode); Corner(ref v[1], s, x1, y0, top, mode); Corner(ref v[2], s, x1, y1, bottom, mode);
        Corner(ref v[3], s, x0, y0, top, mode); Corner(ref v[4], s, x1, y1, bottom, mode); Corner(ref v[5], s, x0, y1, bottom, mode);
    }

    private static void Corner(ref BatchVertex p, in BoxShape s, float x, float y, uint rgba, float mode)
    {
        p.X = x; p.Y = y; p.Z = -0.5f; p.U = 0; p.V = 0; p.Rgba = rgba;
        p.LocalX = (x - s.CenterX) * s.Dpi; p.LocalY = (y - s.CenterY) * s.Dpi;
        p.HalfW = s.HalfW; p.HalfH = s.HalfH; p.Radius = s.Radius; p.Thickness = s.Thickness;
        p.Mode = mode;
    }
}
