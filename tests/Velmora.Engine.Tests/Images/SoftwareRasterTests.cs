/*
 * Paints shapes whose radius reaches or exceeds half their side and checks one pixel inside and
 * one outside.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Images;

public class SoftwareRasterTests
{
    [Theory]
    [InlineData(10.3f, 20.7f, 120f, 59.999996f, 30f)] // a pill whose half height rounds past its radius
    [InlineData(0f, 0f, 40f, 40f, 20f)]
    [InlineData(5.5f, 5.5f, 1f, 1f, 8f)]
    public void Fully_rounded_shapes_paint_inside_their_rectangle(float x, float y, float w, float h, float radius)
    {
        var rect = new RectF(x, y, w, h);
        var px = SoftwareRaster.Paint(160, 100, [new DrawCommand(DrawKind.Rect, rect, new Color(255, 0, 0, 255), null, Radius: radius)], new Color(0, 0, 0, 255));

        // For the first case the centre (70.3, 50.7) truncates to pixel (70, 50), whose red byte
        // is at (50 * 160 + 70) * 4 = 32280.
        var cx = (int)(x + w / 2);
        var cy = (int)(y + h / 2);
        Assert.True(px[(cy * 160 + cx) * 4] > 0, "the centre is painted");
        Assert.Equal(0, px[(99 * 160 + 159) * 4]); // far corner untouched
    }
}
