namespace Velmora.Engine.Rendering;

/// <summary>
/// An image in memory as RGBA8 pixels, top row first. Renderers upload it on first draw and again
/// whenever <see cref="Version"/> changes (video frames write into the same texture).
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a size");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8, row-major, top row first.</summary>
    public byte[] Pixels { get; }

    public string Name { get; set; } = "";

    /// <summary>Raised by writers after they change <see cref="Pixels"/>.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The renderer's own handle for the uploaded copy.</summary>
    public object? RendererHandle { get; set; }

    public int UploadedVersion { get; set; } = -1;

    public bool IsDisposed { get; private set; }

    /// <summary>Raised on dispose so the renderer frees its copy.</summary>
    public static event Action<Texture>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }

    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var t = new Texture(width, height);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
        }
        return t;
    }
}

/// <summary>A rectangle of a texture with a pivot (0..1 in both axes, from the top left).</summary>
public sealed class Sprite(Texture texture, RectF rect, Vec2 pivot)
{
    public Texture Texture { get; } = texture;
    public RectF Rect { get; } = rect;
    public Vec2 Pivot { get; } = pivot;

    /// <summary>The whole texture with the pivot at its centre.</summary>
    public static Sprite Create(Texture texture) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vec2(0.5f, 0.5f));
}

public readonly record struct Vec2(float X, float Y)
{
    public static Vec2 Zero => new(0, 0);
    public static Vec2 One => new(1, 1);
    public static Vec2 Half => new(0.5f, 0.5f);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
}

/// <summary>A rectangle in pixels, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vec2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        var v = Convert.ToUInt32(h, 16);
        return h.Length == 8
            ? new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    public Color WithAlphaByte(byte a) => this with { A = a };
}
