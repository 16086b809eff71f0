using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws into the window opened by <see cref="WindowHost"/>: shapes tessellated with rounded corners
/// and vertical gradients, textures uploaded on first use (and again when their version changes), and
/// text from atlases of the TrueType faces at a few sizes, placed with the shared font metrics.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly int[] Buckets = [16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];
    private readonly Dictionary<(FontFace face, int size), (Font font, int version)> fonts = [];
    private readonly List<Vector2> outline = [];
    private readonly List<Vector2> inner = [];
    // one rounded copy per texture: the latest size asked for (sizes are rounded up to steps of 8);
    // held weakly, so a texture dropped by its images can still be collected
    private readonly ConditionalWeakTable<Texture, RoundedCopy> rounded = new();
    // every copy in video memory with the texture it was made from: copies of textures collected
    // without being disposed (tiles rebuilt, images replaced) are freed by a sweep now and then
    private readonly List<(WeakReference<Texture> owner, Texture2D gpu)> gpuCopies = [];
    private int framesToSweep = SweepEvery;
    private const int SweepEvery = 120;

    private sealed record RoundedCopy(int W, int H, int Radius, int Version, Texture2D Tex);
    private string? screenshot;
    private bool clipOn;

    public RaylibRenderer()
    {
        Texture.Disposed += OnTextureDisposed;
    }

    // Drawing happens in the window's logical units; on a high-DPI screen the window library scales
    // them to pixels (and scissor rectangles with them), so text atlases are picked for the pixel size.
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    private static float Dpi => Math.Max(1, Raylib.GetWindowScaleDPI().X);

    public event Action<string, bool>? ScreenshotSaved;

    /// <summary>Textures (and rounded copies) currently held in video memory.</summary>
    internal int GpuTextureCount => gpuCopies.Count;

    public void BeginFrame(Color clear)
    {
        if (--framesToSweep <= 0) SweepCollected();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        SetClip(null);
        if (screenshot is not null)
        {
            var path = screenshot;
            screenshot = null;
            var ok = false;
            try
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null) Directory.CreateDirectory(dir);
                ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
            }
            catch (Exception e) { Log.Warning($"Screenshot '{path}' failed: {e.Message}"); }
            ScreenshotSaved?.Invoke(path, ok);
        }
        Raylib.EndDrawing();
    }

    public void RequestScreenshot(string path) => screenshot = path;

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    public void SetClip(RectF? clip)
    {
        if (clipOn) { Raylib.EndScissorMode(); clipOn = false; }
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
            clipOn = true;
        }
    }

    public void FillRect(RectF rect, Color color, float radius = 0) => FillRectGradient(rect, color, color, radius);

    public void FillRectGradient(RectF rect, Color top, Color bottom, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (radius < 0.5f)
        {
            if (top == bottom) Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(top));
            else Raylib.DrawRectangleGradientEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(top), C(bottom), C(bottom), C(top));
            return;
        }
        Outline(outline, rect, radius);
        var cx = rect.X + rect.Width / 2;
        var cy = rect.Y + rect.Height / 2;
        var n = outline.Count;
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            Vert(cx, cy, rect, top, bottom);
            Vert(a.X, a.Y, rect, top, bottom);
            Vert(b.X, b.Y, rect, top, bottom);
        }
        Rlgl.End();
    }

    private static void Vert(float x, float y, RectF rect, Color top, Color bottom)
    {
        var t = Math.Clamp((y - rect.Y) / rect.Height, 0, 1);
        Rlgl.Color4ub((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
        Rlgl.Vertex2f(x, y);
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0 || thickness <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var t = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        var inside = new RectF(rect.X + t, rect.Y + t, rect.Width - 2 * t, rect.Height - 2 * t);
        var segs = Segments(radius);
        Outline(outline, rect, radius, segs);
        Outline(inner, inside, Math.Max(0, radius - t), segs);
        var n = Math.Min(outline.Count, inner.Count);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            var c = inner[i]; var d = inner[(i + 1) % n];
            Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(d.X, d.Y); Rlgl.Vertex2f(c.X, c.Y);
        }
        Rlgl.End();
    }

    private static int Segments(float radius) => radius <= 0.5f ? 1 : Math.Clamp((int)(radius / 2.5f), 4, 18);

    /// <summary>Points around a rounded rectangle, clockwise from the top left corner's arc.</summary>
    private static void Outline(List<Vector2> points, RectF r, float radius, int segs = -1)
    {
        points.Clear();
        if (segs < 0) segs = Segments(radius);
        if (radius <= 0.5f)
        {
            for (var k = 0; k <= segs; k++) points.Add(new Vector2(r.X, r.Y));
            for (var k = 0; k <= segs; k++) points.Add(new Vector2(r.Right, r.Y));
            for (var k = 0; k <= segs; k++) points.Add(new Vector2(r.Right, r.Bottom));
            for (var k = 0; k <= segs; k++) points.Add(new Vector2(r.X, r.Bottom));
            return;
        }
        Corner(points, r.X + radius, r.Y + radius, radius, 180, segs);
        Corner(points, r.Right - radius, r.Y + radius, radius, 270, segs);
        Corner(points, r.Right - radius, r.Bottom - radius, radius, 0, segs);
        Corner(points, r.X + radius, r.Bottom - radius, radius, 90, segs);
    }

    private static void Corner(List<Vector2> points, float cx, float cy, float radius, float startDeg, int segs)
    {
        for (var k = 0; k <= segs; k++)
        {
            var a = (startDeg + 90f * k / segs) * MathF.PI / 180f;
            points.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
        }
    }

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (color.A == 0) return;
        var segs = Math.Clamp((int)(Math.Abs(endAngle - startAngle) / 6), 4, 72);
        Raylib.DrawRing(new Vector2(center.X, center.Y), innerRadius, outerRadius, startAngle, endAngle, segs, C(color));
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float radius = 0)
    {
        if (texture.IsDisposed || dest.Width <= 0 || dest.Height <= 0) return;
        Texture2D gpu;
        var src = source;
        if (radius >= 1)
        {
            gpu = Rounded(texture, source, dest, radius);
            src = new RectF(0, 0, gpu.Width, gpu.Height);
        }
        else gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, C(tint));
    }

    /// <summary>Frees the video memory of textures that were collected without being disposed.</summary>
    internal void SweepCollected()
    {
        framesToSweep = SweepEvery;
        for (var i = gpuCopies.Count - 1; i >= 0; i--)
        {
            if (gpuCopies[i].owner.TryGetTarget(out _)) continue;
            if (Raylib.IsWindowReady()) Raylib.UnloadTexture(gpuCopies[i].gpu);
            gpuCopies.RemoveAt(i);
        }
    }

    private void Track(Texture owner, Texture2D gpu) => gpuCopies.Add((new WeakReference<Texture>(owner), gpu));

    private void Release(Texture2D gpu)
    {
        var i = gpuCopies.FindIndex(e => e.gpu.Id == gpu.Id);
        if (i < 0) return; // already freed
        gpuCopies.RemoveAt(i);
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
    }

    private Texture2D Upload(Texture texture)
    {
        if (texture.RendererHandle is Texture2D existing && texture.UploadedVersion == texture.Version) return existing;
        unsafe
        {
            fixed (byte* data = texture.Pixels)
            {
                if (texture.RendererHandle is Texture2D old && old.Width == texture.Width && old.Height == texture.Height)
                {
                    Raylib.UpdateTexture(old, data);
                    texture.UploadedVersion = texture.Version;
                    return old;
                }
                if (texture.RendererHandle is Texture2D stale) Release(stale);
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                texture.RendererHandle = gpu;
                texture.UploadedVersion = texture.Version;
                Track(texture, gpu);
                return gpu;
            }
        }
    }

    /// <summary>A copy of the sprite's pixels with transparent rounded corners, cached per size.</summary>
    private Texture2D Rounded(Texture texture, RectF source, RectF dest, float radius)
    {
        static int Step(float v) => Math.Max(8, ((int)MathF.Ceiling(v) + 7) / 8 * 8);
        var w = Math.Min(Step(Math.Min(source.Width, dest.Width * 2)), Math.Max(1, (int)source.Width));
        var h = Math.Min(Step(Math.Min(source.Height, dest.Height * 2)), Math.Max(1, (int)source.Height));
        var r = (int)MathF.Round(radius * w / dest.Width);
        if (rounded.TryGetValue(texture, out var cached))
        {
            if (cached.W == w && cached.H == h && cached.Radius == r && cached.Version == texture.Version) return cached.Tex;
            Release(cached.Tex);
            rounded.Remove(texture);
        }
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var sx = Math.Clamp((int)(source.X + (x + 0.5f) * source.Width / w), 0, texture.Width - 1);
            var sy = Math.Clamp((int)(source.Y + (y + 0.5f) * source.Height / h), 0, texture.Height - 1);
            var si = (sy * texture.Width + sx) * 4;
            var di = (y * w + x) * 4;
            px[di] = texture.Pixels[si]; px[di + 1] = texture.Pixels[si + 1]; px[di + 2] = texture.Pixels[si + 2];
            var cover = Coverage(x + 0.5f, y + 0.5f, w, h, r);
            px[di + 3] = (byte)(texture.Pixels[si + 3] * cover);
        }
        Texture2D gpu;
        unsafe
        {
            fixed (byte* data = px)
            {
                var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        rounded.AddOrUpdate(texture, new RoundedCopy(w, h, r, texture.Version, gpu));
        Track(texture, gpu);
        return gpu;
    }

    private static float Coverage(float x, float y, int w, int h, float r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2f);
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    private void OnTextureDisposed(Texture texture)
    {
        // video memory is only touched on the frame thread; a texture disposed elsewhere is freed there
        if (MainThread.HasHost && !MainThread.IsFrameThread)
        {
            MainThread.Post(() => OnTextureDisposed(texture));
            return;
        }
        if (texture.RendererHandle is Texture2D gpu) Release(gpu);
        texture.RendererHandle = null;
        if (rounded.TryGetValue(texture, out var copy))
        {
            rounded.Remove(texture);
            Release(copy.Tex);
        }
    }

    public void DrawText(string text, FontFace face, float size, Vec2 position, Color color)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0) return;
        if (!face.HasFile)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(position.X, position.Y), size, size / 10, C(color));
            return;
        }
        face.EnsureGlyphs(text);
        var font = FontFor(face, size);
        var c = C(color);
        var x = position.X;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, position.Y), size, c);
            x += face.Advance(cp, size);
        }
    }

    private Font FontFor(FontFace face, float size)
    {
        var bucket = Buckets[^1];
        var pixels = size * Dpi;
        foreach (var b in Buckets)
            if (b >= pixels - 0.5f) { bucket = b; break; }
        var key = (face, bucket);
        if (fonts.TryGetValue(key, out var entry) && entry.version == face.GlyphVersion) return entry.font;
        if (fonts.TryGetValue(key, out var old)) Raylib.UnloadFont(old.font);
        var cps = face.Codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", face.FileData!, bucket, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        fonts[key] = (font, face.GlyphVersion);
        return font;
    }

    public void Dispose()
    {
        Texture.Disposed -= OnTextureDisposed;
        if (!Raylib.IsWindowReady()) return;
        foreach (var (font, _) in fonts.Values) Raylib.UnloadFont(font);
        foreach (var (_, gpu) in gpuCopies) Raylib.UnloadTexture(gpu);
        fonts.Clear();
        rounded.Clear();
        gpuCopies.Clear();
    }
}
