using Velmora.Engine.Rendering;

namespace Velmora.Wheel;

/// <summary>
/// A smooth path through points (a centripetal Catmull-Rom spline, ends held by mirrored points), walked by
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
        return Centripetal(p0, p1, p2, p3, t);
    }

    // Centripetal knots (the square root of the distances): no loops or overshoot where points are unevenly spaced.
    private static Vec2 Centripetal(Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3, float u)
    {
        const float tiny = 1e-4f;
        var t0 = 0f;
        var t1 = t0 + MathF.Max(tiny, MathF.Sqrt(Distance(p0, p1)));
        var t2 = t1 + MathF.Max(tiny, MathF.Sqrt(Distance(p1, p2)));
        var t3 = t2 + MathF.Max(tiny, MathF.Sqrt(Distance(p2, p3)));
        var t = t1 + (t2 - t1) * u;
        var a1 = Lerp(p0, p1, (t - t0) / (t1 - t0));
        var a2 = Lerp(p1, p2, (t - t1) / (t2 - t1));
        var a3 = Lerp(p2, p3, (t - t2) / (t3 - t2));
        var b1 = Lerp(a1, a2, (t - t0) / (t2 - t0));
        var b2 = Lerp(a2, a3, (t - t1) / (t3 - t1));
        return Lerp(b1, b2, (t - t1) / (t2 - t1));
    }

    private static Vec2 Lerp(Vec2 a, Vec2 b, float k) => new(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);

    private static float Distance(Vec2 a, Vec2 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
