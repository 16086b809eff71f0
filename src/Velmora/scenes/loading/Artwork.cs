/*
 * Paints the crest, the club placeholder, the glow and the two speaker icons pixel by pixel, and
 * hands them out as sprites kept for the current host. Each painter works in coordinates from -1
 * to 1. The shape functions give signed distances, negative inside, which Coverage turns into
 * alpha; Over blends the layer onto those below and Put stores the bytes. Sparkle is the exception
 * and gives alpha directly. Warm may run first to paint the two largest pictures on workers;
 * without it they are painted when first asked for.
 */
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;

namespace Velmora.Scenes.Loading;

/// <summary>
/// Pictures drawn by code: the Velmora crest (a gold ring around a faceted "V" with sparkles) and the
/// two faces of the mute button. Shapes are signed distance fields, so edges are smooth at any size.
/// </summary>
public static class Artwork
{
    /// <summary>Paints the loading screen's crest and glow on workers, so building the screen does not (once).</summary>
    public static void Warm()
    {
        // Looked up on the caller's thread, so the lock and both tasks concern the same host's
        // pictures.
        var cache = Cache;
        lock (cache)
        {
            // A task is started only where none is waiting. The sizes must match those in Logo and
            // Glow, which use whichever texture they get.
            cache.WarmLogo ??= Task.Run(() => PaintLogo(384));
            cache.WarmGlow ??= Task.Run(() => PaintGlow(256));
        }
    }

    // the picture painted ahead, taken once; painted here when none was
    private static Texture Take(ref Task<Texture>? warmed, Func<Texture> paint) =>
        Interlocked.Exchange(ref warmed, null) is { } painted ? painted.GetAwaiter().GetResult() : paint();

    public static Sprite Logo()
    {
        // The local ties the sprite and the waiting task to one host's Pictures. If the worker is
        // still painting, Take blocks until it is done, and a failed painting throws here.
        var cache = Cache;
        return Kept(ref cache.Logo, () => Take(ref cache.WarmLogo, () => PaintLogo(384)));
    }

    /// <summary>The crest without its letter: the image a club tile shows until its own logo replaces it.</summary>
    public static Sprite ClubPlaceholder() => Kept(ref Cache.Club, () => PaintLogo(192, monogram: false));

    /// <summary>A soft round glow, bright in the middle and fading to nothing at the edge.</summary>
    public static Sprite Glow()
    {
        var cache = Cache;
        return Kept(ref cache.Glow, () => Take(ref cache.WarmGlow, () => PaintGlow(256)));
    }

    /// <summary>
    /// Painted on the calling thread at first use, as Warm does not cover the speaker icons.
    /// </summary>
    public static Sprite SoundOn() => Kept(ref Cache.SoundOn, () => PaintSpeaker(96, muted: false));

    public static Sprite SoundOff() => Kept(ref Cache.SoundOff, () => PaintSpeaker(96, muted: true));

    // the pictures are painted once per host and painted again when their texture was let go
    private static Pictures Cache => CurrentHost.Services.Get(static () => new Pictures());

    /// <summary>
    /// A disposed texture counts as none: the picture is painted again and the new sprite replaces
    /// the old one in the field.
    /// </summary>
    private static Sprite Kept(ref Sprite? kept, Func<Texture> paint) =>
        kept is { Texture.IsDisposed: false } ? kept : kept = Sprite.Create(paint());

    /// <summary>
    /// Fields rather than properties, because Kept and Take replace them by reference.
    /// </summary>
    private sealed class Pictures
    {
        public Sprite? Logo;
        public Sprite? Club;
        public Sprite? Glow;
        public Sprite? SoundOn;
        public Sprite? SoundOff;
        /// <summary>
        /// Null before Warm and again once Take has claimed the result.
        /// </summary>
        public Task<Texture>? WarmLogo, WarmGlow;
    }

    /// <summary>
    /// Channels run from 0 to 1 and the alpha is straight: the colours are not multiplied by it.
    /// </summary>
    private readonly record struct Rgba(float R, float G, float B, float A)
    {
        /// <summary>
        /// Does not clamp t, so callers keep it within 0 to 1.
        /// </summary>
        public static Rgba Lerp(Rgba a, Rgba b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    private static readonly Rgba GoldLight = new(1.00f, 0.90f, 0.58f, 1);
    private static readonly Rgba Gold = new(0.91f, 0.72f, 0.29f, 1);
    private static readonly Rgba GoldDeep = new(0.62f, 0.43f, 0.12f, 1);
    private static readonly Rgba Plum = new(0.16f, 0.09f, 0.29f, 1);
    private static readonly Rgba PlumDeep = new(0.07f, 0.04f, 0.14f, 1);

    /// <summary>
    /// Layers go on from back to front: disc, rings, letter, sparkles. Pixels no layer touches stay
    /// transparent. Without the monogram, one large star replaces the V and the small sparkles are
    /// left out.
    /// </summary>
    private static Texture PaintLogo(int size, bool monogram = true)
    {
        var pixels = new byte[size * size * 4];
        var s = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // centred coordinates in -1..1, y down
                var px = (x + 0.5f - s) / s;
                var py = (y + 0.5f - s) / s;
                // A pixel is 1/s wide, so edges soften over one and a half pixels at any size; at
                // 384 that is 1.5 / 192, about 0.008.
                var aa = 1.5f / s;
                var r = MathF.Sqrt(px * px + py * py);

                var colour = new Rgba(0, 0, 0, 0);
                // disc: plum with a soft radial light
                var disc = Coverage(r - 0.86f, aa);
                if (disc > 0)
                {
                    // The light sits up and to the left, at (-0.25, -0.35), and fades out 1.2
                    // away; the crest's centre gets about 0.64.
                    var light = Math.Clamp(1 - MathF.Sqrt((px + 0.25f) * (px + 0.25f) + (py + 0.35f) * (py + 0.35f)) / 1.2f, 0, 1);
                    colour = Over(colour, Rgba.Lerp(PlumDeep, Plum, light) with { A = disc });
                }
                // double gold ring
                var ring = Math.Max(Coverage(MathF.Abs(r - 0.91f) - 0.055f, aa), Coverage(MathF.Abs(r - 0.78f) - 0.012f, aa));
                // The wide band covers radii 0.855 to 0.965, so the disc's rim at 0.86 falls
                // beneath it. The thin one covers 0.768 to 0.792.
                if (ring > 0) colour = Over(colour, MetalAt(px, py) with { A = ring });
                // the V: two slanted bars meeting at the bottom, with a faceted highlight on the left bar
                var v = monogram ? VShape(px, py) : Sparkle(px, py, 0.5f) > 0 ? -1 : 1;
                var vCover = monogram ? Coverage(v, aa) : Math.Clamp(Sparkle(px, py, 0.48f), 0, 1);
                if (vCover > 0)
                {
                    var metal = MetalAt(px, py);
                    // At the V's top this slanted line is at x = -0.24, inside a bar reaching from
                    // -0.50 to -0.16, so a darker strip remains beside it as the facet.
                    if (px < py * 0.48f - 0.02f) metal = Rgba.Lerp(metal, GoldLight, 0.22f); // the lit left arm
                    colour = Over(colour, metal with { A = vCover });
                }
                // sparkles: four-pointed stars
                var star = !monogram ? 0 : Math.Max(Sparkle(px - 0.44f, py + 0.40f, 0.13f), Math.Max(Sparkle(px + 0.47f, py + 0.18f, 0.08f), Sparkle(px - 0.55f, py - 0.05f, 0.06f)));
                if (star > 0) colour = Over(colour, GoldLight with { A = Math.Clamp(star, 0, 1) });

                Put(pixels, (y * size + x) * 4, colour);
            }
        return new Texture(size, size, pixels) { Name = monogram ? "velmora-logo" : "club-placeholder" };
    }

    // Signed distance to the V: a triangle pointing down with a smaller one cut out of its top.
    private static float VShape(float px, float py)
    {
        // The cut-out starts at -0.70, above the outer top of -0.46, which leaves the V open. The
        // maximum with the negated inner distance subtracts it: (0, 0) is in the cut and outside
        // the V, while (0, 0.3) is below the cut and inside.
        var outer = Triangle(px, py, -0.50f, -0.46f, 0.50f, -0.46f, 0f, 0.50f);
        var inner = Triangle(px, py, -0.23f, -0.70f, 0.23f, -0.70f, 0f, 0.12f);
        return MathF.Max(outer, -inner);
    }

    private static float Triangle(float px, float py, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        float e0x = x1 - x0, e0y = y1 - y0, e1x = x2 - x1, e1y = y2 - y1, e2x = x0 - x2, e2y = y0 - y2;
        float v0x = px - x0, v0y = py - y0, v1x = px - x1, v1y = py - y1, v2x = px - x2, v2y = py - y2;
        // Clamping keeps the nearest point on the edge itself, not on its extension. Corners must
        // differ, or an edge of zero length divides by zero.
        var h0 = Math.Clamp((v0x * e0x + v0y * e0y) / (e0x * e0x + e0y * e0y), 0, 1);
        var h1 = Math.Clamp((v1x * e1x + v1y * e1y) / (e1x * e1x + e1y * e1y), 0, 1);
        var h2 = Math.Clamp((v2x * e2x + v2y * e2y) / (e2x * e2x + e2y * e2y), 0, 1);
        float q0x = v0x - e0x * h0, q0y = v0y - e0y * h0, q1x = v1x - e1x * h1, q1y = v1y - e1y * h1, q2x = v2x - e2x * h2, q2y = v2y - e2y * h2;
        // The winding of the corners, so they may be given in either direction; the three edge
        // tests below are then all positive only for a point inside.
        var sign = MathF.Sign(e0x * e2y - e0y * e2x);
        var d = MathF.Min(MathF.Min(q0x * q0x + q0y * q0y, q1x * q1x + q1y * q1y), q2x * q2x + q2y * q2y);
        var inside = MathF.Min(MathF.Min(sign * (v0x * e0y - v0y * e0x), sign * (v1x * e1y - v1y * e1x)), sign * (v2x * e2y - v2y * e2x));
        return -MathF.Sqrt(d) * MathF.Sign(inside);
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        // Distance to the nearest point of the segment. Past an end that is the end point, so a
        // stroke made by subtracting a half-width gets round ends.
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Sparkle(float dx, float dy, float radius)
    {
        var ax = MathF.Abs(dx) / radius;
        var ay = MathF.Abs(dy) / radius;
        // astroid-like star: bright where |x|^0.5 + |y|^0.5 < 1
        var v = MathF.Sqrt(ax) + MathF.Sqrt(ay);
        // The factor 6 gives full brightness until the sum reaches 5/6, then a short fade. Along
        // an axis the star reaches the full radius, but on the diagonal only a quarter of it each
        // way, hence the thin points.
        return Math.Clamp((1 - v) * 6, 0, 1);
    }

    private static Rgba MetalAt(float px, float py)
    {
        // a vertical sheen: light at the top, deep at the bottom, with a bright band
        var t = Math.Clamp((py + 1) / 2, 0, 1);
        // The band is centred on the tilted line y = -0.15 - 0.3x and drops to about 0.37 of its
        // strength 0.22 above or below it.
        var band = MathF.Exp(-MathF.Pow((py + 0.15f + px * 0.3f) * 4.5f, 2));
        // Both halves meet at Gold when t is 0.5, so the sheen has no visible step.
        var baseColour = t < 0.5f ? Rgba.Lerp(GoldLight, Gold, t * 2) : Rgba.Lerp(Gold, GoldDeep, (t - 0.5f) * 2);
        return Rgba.Lerp(baseColour, GoldLight, band * 0.6f);
    }

    private static Texture PaintGlow(int size)
    {
        var pixels = new byte[size * size * 4];
        var s = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f - s) / s;
                var py = (y + 0.5f - s) / s;
                var r = MathF.Sqrt(px * px + py * py);
                // In the corners r exceeds 1, and a negative base with a fractional power would
                // give NaN. Halfway out, alpha is about 0.22.
                var a = r >= 1 ? 0 : MathF.Pow(1 - r, 2.2f);
                // White throughout with the shape in alpha only, leaving the tint to the Image
                // that shows it.
                Put(pixels, (y * size + x) * 4, new Rgba(1, 1, 1, a));
            }
        return new Texture(size, size, pixels) { Name = "glow" };
    }

    private static Texture PaintSpeaker(int size, bool muted)
    {
        var pixels = new byte[size * size * 4];
        var s = size / 2f;
        var ivory = new Rgba(0.96f, 0.93f, 0.86f, 1);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f - s) / s;
                var py = (y + 0.5f - s) / s;
                var aa = 1.5f / s;
                // body: a box and a cone
                var box = Box(px + 0.42f, py, 0.14f, 0.2f) - 0.03f;
                var cone = Cone(px, py);
                // The minimum joins the shapes. The rounded box ends at x = -0.25 and the cone
                // starts at -0.3, so they overlap without a seam.
                var body = Coverage(MathF.Min(box, cone), aa);
                var colour = new Rgba(0, 0, 0, 0);
                if (body > 0) colour = Over(colour, ivory with { A = body });
                if (!muted)
                {
                    var d = MathF.Sqrt((px + 0.05f) * (px + 0.05f) + py * py);
                    // Limits the circles around (-0.05, 0) to a wedge of about 43 degrees either
                    // side, starting right of the cone's end at 0.06.
                    var inArc = px > 0.08f && MathF.Abs(py) < (px + 0.05f) * 0.95f;
                    var wave1 = Coverage(MathF.Abs(d - 0.36f) - 0.055f, aa);
                    var wave2 = Coverage(MathF.Abs(d - 0.6f) - 0.055f, aa);
                    if (inArc) colour = Over(colour, ivory with { A = Math.Max(wave1, wave2) });
                }
                else
                {
                    // Two crossing strokes, each 0.12 thick.
                    var cross = MathF.Min(Segment(px, py, 0.22f, -0.22f, 0.62f, 0.22f), Segment(px, py, 0.22f, 0.22f, 0.62f, -0.22f)) - 0.06f;
                    var c = Coverage(cross, aa);
                    if (c > 0) colour = Over(colour, new Rgba(0.95f, 0.45f, 0.42f, c));
                }
                Put(pixels, (y * size + x) * 4, colour);
            }
        return new Texture(size, size, pixels) { Name = muted ? "sound-off" : "sound-on" };
    }

    private static float Box(float px, float py, float hx, float hy)
    {
        var dx = MathF.Abs(px) - hx;
        var dy = MathF.Abs(py) - hy;
        // The first term is the distance outside, corners included; the second is the negative
        // depth inside, -0.14 at the centre of the speaker's box.
        return MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0);
    }

    // The speaker's cone: a trapezoid widening to the right from x=-0.3 to x=0.06.
    private static float Cone(float px, float py)
    {
        // The half-height grows from 0.2 to 0.52. The slanted sides are measured vertically, so
        // the sign is right there but the distance is overstated.
        var t = Math.Clamp((px + 0.3f) / 0.36f, 0, 1);
        var half = 0.2f + t * 0.32f;
        var dx = MathF.Max(-0.3f - px, px - 0.06f);
        var dy = MathF.Abs(py) - half;
        return MathF.Max(dx, dy);
    }

    /// <summary>
    /// Gives 0.5 on the edge, 1 from half of aa inside and 0 from half of aa outside.
    /// </summary>
    private static float Coverage(float distance, float aa) => Math.Clamp(0.5f - distance / aa, 0, 1);

    private static Rgba Over(Rgba under, Rgba over)
    {
        // Dividing by the combined alpha keeps colours straight: half-covered gold on an empty
        // pixel stays pure gold at alpha 0.5, with no dark fringe. The check below avoids dividing
        // by zero when both are empty.
        var a = over.A + under.A * (1 - over.A);
        if (a <= 0) return new Rgba(0, 0, 0, 0);
        return new Rgba(
            (over.R * over.A + under.R * under.A * (1 - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1 - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1 - over.A)) / a,
            a);
    }

    private static void Put(byte[] pixels, int i, Rgba c)
    {
        // The cast truncates, so adding 0.5 rounds to nearest: 0.5 becomes 128, and 1 gives 255.5,
        // which the clamp holds at 255.
        pixels[i] = (byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255);
        pixels[i + 1] = (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255);
        pixels[i + 2] = (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255);
        pixels[i + 3] = (byte)Math.Clamp(c.A * 255 + 0.5f, 0, 255);
    }
}
