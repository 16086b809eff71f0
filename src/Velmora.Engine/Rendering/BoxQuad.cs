namespace Velmora.Engine.Rendering;

/// <summary>
/// The six vertices of a rounded box (filled, or its outline of a thickness) drawn by the shape shader:
/// the quad covers the box grown by half a device pixel, so the shader's ramp across the edge falls
/// half outside and half inside as the old fringe did; each vertex carries its offset from the box's
/// centre and the box's half size, radius and thickness in device pixels.
/// </summary>
internal static class BoxQuad
{
    public const int Vertices = 6;

    /// <param name="dpi">Device pixels per window unit.</param>
    public static void Write(Span<BatchVertex> v, RectF rect, uint top, uint bottom, float radius, float thickness, float dpi)
    {
        var grow = 0.5f / dpi;
        float x0 = rect.X - grow, y0 = rect.Y - grow, x1 = rect.Right + grow, y1 = rect.Bottom + grow;
        float cx = rect.X + rect.Width / 2, cy = rect.Y + rect.Height / 2;
        float hw = rect.Width / 2 * dpi, hh = rect.Height / 2 * dpi, r = radius * dpi, t = thickness * dpi;
        // an outline as thick as the box is the box filled
        if (t >= Math.Min(hw, hh)) t = 0;
        Corner(ref v[0], x0, y0, top); Corner(ref v[1], x1, y0, top); Corner(ref v[2], x1, y1, bottom);
        Corner(ref v[3], x0, y0, top); Corner(ref v[4], x1, y1, bottom); Corner(ref v[5], x0, y1, bottom);

        void Corner(ref BatchVertex p, float x, float y, uint rgba)
        {
            p.X = x; p.Y = y; p.Z = -0.5f; p.U = 0; p.V = 0; p.Rgba = rgba;
            p.LocalX = (x - cx) * dpi; p.LocalY = (y - cy) * dpi;
            p.HalfW = hw; p.HalfH = hh; p.Radius = r; p.Thickness = t;
            p.Mode = ShadeMode.Box;
        }
    }
}
