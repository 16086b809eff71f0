using Velmora.Engine.Rendering;

namespace Velmora.Wheel;

/// <summary>
/// A smooth path through points (a Catmull-Rom spline, ends held by mirrored points), walked by
/// the fraction of its length: 0 is the first point, 1 the last.
/// </summary>
public sealed class SplinePath
{
    private const int SamplesPerSegment = 24;
    private readonly Vec2[] points;
    private readonly float[] lengths; // running length at each sample
    private readonly float[] samples; // spline parameter of each sample

    public SplinePath(IReadOnlyList<Vec2> through)
    {
        ArgumentNullException.ThrowIfNull(through);
        points = [.. through];
        var segments = Math.Max(0, points.Length - 1);
        var count = segments * SamplesPerSegment + 1;
        lengths = new float[count];
        samples = new float[count];
        var previous = points.Length > 0 ? points[0] : Vec2.Zero;
        for (var i = 0; i < count; i++)
        {
            var u = segments == 0 ? 0 : (float)i / SamplesPerSegment;
            samples[i] = u;
            var p = AtParameter(u);
            lengths[i] = i == 0 ? 0 : lengths[i - 1] + Distance(previous, p);
            previous = p;
        }
    }

    public int Count => points.Length;

    public float Length => lengths.Length == 0 ? 0 : lengths[^1];

    /// <summary>The point at a fraction of the path's length (clamped to 0..1).</summary>
    public Vec2 PointAt(float fraction)
    {
        if (points.Length == 0) return Vec2.Zero;
        if (points.Length == 1 || Length <= 0) return points[0];
        var target = Math.Clamp(fraction, 0, 1) * Length;
        var hi = Array.BinarySearch(lengths, target);
        if (hi >= 0) return AtParameter(samples[hi]);
        hi = ~hi;
        if (hi >= lengths.Length) return points[^1];
        var lo = hi - 1;
        var span = lengths[hi] - lengths[lo];
        var k = span <= 0 ? 0 : (target - lengths[lo]) / span;
        return AtParameter(samples[lo] + (samples[hi] - samples[lo]) * k);
    }

    /// <summary>The spline at parameter u: segment floor(u), position u - floor(u) within it.</summary>
    private Vec2 AtParameter(float u)
    {
        var last = points.Length - 1;
        if (last <= 0) return points.Length == 0 ? Vec2.Zero : points[0];
        var i = Math.Clamp((int)MathF.Floor(u), 0, last - 1);
        var t = Math.Clamp(u - i, 0, 1);
        var p1 = points[i];
        var p2 = points[i + 1];
        var p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
        var p3 = i + 2 <= last ? points[i + 2] : p2 + (p2 - p1);
        var t2 = t * t;
        var t3 = t2 * t;
        return new Vec2(
            0.5f * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3),
            0.5f * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3));
    }

    private static float Distance(Vec2 a, Vec2 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
