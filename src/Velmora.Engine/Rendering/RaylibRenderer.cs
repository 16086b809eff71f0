using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws into the window opened by <see cref="WindowHost"/>: rounded fills and outlines as one quad
/// each whose shader cuts the rounded box out by its distance (smooth edges without multisampling),
/// rings tessellated with a fading half-pixel fringe, textures uploaded on first use
/// (and again when their version changes), and text from the TrueType faces rasterised at a few sizes
/// into shared glyph pages, placed with the shared font metrics. Everything goes through one <see cref="GeometryBatch"/>, so a
/// frame costs one draw call per run of the same texture and clip rectangle.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly int[] Buckets = [16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];
    private readonly Dictionary<(FontFace face, int size), Atlas> fonts = [];
    private readonly GlyphPages glyphs = new();
    private readonly GeometryBatch batch = new();
    private float dpi = 1, feather = 0.5f;
    private RectF? clipRect;
    // rounded copies per texture, one for each size and radius it is drawn at (a logo in the top bar and on a
    // card), the oldest dropped past a few; sizes are rounded up to steps of 8; held weakly, so a texture
    // dropped by its images can still be collected
    private readonly ConditionalWeakTable<Texture, List<RoundedCopy>> rounded = new();
    private const int RoundedCopiesPerTexture = 4;
    // textures freed while a frame is being built: its queued draws may still name them, so they are freed
    // once the frame is played back (a freed name is soon given to a new texture, which those draws would show)
    private readonly List<Texture2D> freeAfterFrame = [];
    private bool inFrame;
    // every copy in video memory with the texture it was made from: copies of textures collected
    // without being disposed (tiles rebuilt, images replaced) are freed by a sweep now and then
    private readonly List<(WeakReference<Texture> owner, Texture2D gpu)> gpuCopies = [];
    private int framesToSweep = SweepEvery;
    private const int SweepEvery = 120;

    private sealed record RoundedCopy(int W, int H, int Radius, int Version, Texture2D Tex);
    private string? screenshot;
    private bool clipOn;

    // Video memory belongs to the window's thread: textures disposed elsewhere are freed through its queue.
    private readonly FrameQueue? frames;
    private readonly int frameThread = Environment.CurrentManagedThreadId;
    // Once the window is closed its GL libraries may be unloaded: nothing reaches GL after that.
    private bool closed;

    public RaylibRenderer(FrameQueue? frames = null)
    {
        this.frames = frames;
        Texture.Disposed += OnTextureDisposed;
        batch.Times = glyphs.Times = FirstFrame;
    }

    /// <summary>What the first frame spent on its steps (shader compiles, glyphs, uploads, playback, swap); timed during that frame only.</summary>
    public StepTimes FirstFrame { get; } = new() { On = true };

    private StepTimes.Started frameStarted;

    /// <summary>
    /// Runs, without the graphics API, the code of the collections over this renderer's own types that the
    /// first frame uses and that is not precompiled (they are generic over types of this assembly), so a
    /// worker compiles them while the window opens instead of the first frame.
    /// </summary>
    public static void WarmCode()
    {
        var slots = new Dictionary<int, GlyphSlot>();
        for (var i = 0; i < 40; i++) slots[i] = default;
        _ = slots.ContainsKey(1) && slots.TryGetValue(2, out _);
        var atlases = new Dictionary<(FontFace face, int size), Atlas>();
        _ = atlases.TryGetValue((null!, 16), out _);
        atlases[(null!, 16)] = new Atlas(null!, 16);
        foreach (var cp in atlases[(null!, 16)].Wanted)
            if (cp < 0) break;
        var vertices = stackalloc BatchVertex[BoxQuad.FrameVertices];
        var written = new Span<BatchVertex>(vertices, BoxQuad.FrameVertices);
        BoxQuad.Write(written, new RectF(0, 0, 8, 8), 0, 0, 2, 0, 1);
        BoxQuad.WriteShadow(written, new RectF(0, 0, 8, 8), 0, 2, 4, 1);
        var freed = new List<Texture2D> { default };
        foreach (var t in freed)
            if (t.Id != 0) break;
        freed.Clear();
        var copies = new List<(WeakReference<Texture> owner, Texture2D gpu)> { (new WeakReference<Texture>(new Texture(1, 1)), default) };
        _ = copies.FindIndex(e => e.gpu.Id == 1);
        foreach (var (_, gpu) in copies)
            if (gpu.Id != 0) break;
        copies.RemoveAt(0);
        new ShelfPacker(64, 64, GlyphPages.Padding).TryPlace(8, 8, out _, out _);
    }

    /// <summary>Whether the window is gone: drawing and uploads are ignored from then on.</summary>
    public bool IsClosed => closed;

    private bool warned;

    /// <summary>Whether the window is gone; the first frame begun after that says so once.</summary>
    private bool Closed()
    {
        if (!closed && Raylib.IsWindowReady()) return false;
        closed = true;
        if (!warned)
        {
            warned = true;
            Log.Warning("Renderer: the window is closed; drawing and texture work from now on are ignored");
        }
        return true;
    }

    // Drawing happens in the window's logical units; on a high-DPI screen the window library scales
    // them to pixels (and scissor rectangles with them), so text atlases are picked for the pixel size.
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public event Action<string, bool>? ScreenshotSaved;

    /// <summary>Textures (and rounded copies) currently held in video memory.</summary>
    internal int GpuTextureCount => gpuCopies.Count;

    public void BeginFrame(Color clear)
    {
        if (Closed()) return;
        frameStarted = FirstFrame.Start();
        frameStartCpu = ThreadCpu.Ms();
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        if (--framesToSweep <= 0) SweepCollected();
        dpi = Math.Max(1, Raylib.GetWindowScaleDPI().X);
        feather = 0.5f / dpi;
        var begun = FirstFrame.Start();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
        Rlgl.DisableBackfaceCulling();
        FirstFrame.Stop("begin", begun);
        inFrame = true;
        batch.BeginFrame();
        clipRect = null;
    }

    public void EndFrame()
    {
        if (closed) return;
        SetClip(null);
        var submitted = ThreadCpu.Ms();
        var playback = FirstFrame.Start();
        batch.Flush();
        inFrame = false;
        FreeDeferred();
        FirstFrame.Stop("playback", playback);
        var flushed = ThreadCpu.Ms();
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
        var beforeSwap = ThreadCpu.Ms();
        var swap = FirstFrame.Start();
        Raylib.EndDrawing();
        FirstFrame.Stop("swap", swap);
        FirstFrame.Stop("frame", frameStarted);
        FirstFrame.On = false;
        var end = ThreadCpu.Ms();
        LastFrameCpu = new FrameCpu(submitted - frameStartCpu, flushed - submitted, end - beforeSwap);
        LastFrameDrawAllocated = GC.GetAllocatedBytesForCurrentThread() - frameStartBytes;
        FramesDrawn++;
    }

    /// <summary>Frames drawn and shown so far.</summary>
    public long FramesDrawn { get; private set; }

    private double frameStartCpu;
    private long frameStartBytes;

    /// <summary>Bytes the frame thread allocated while the last frame was drawn (from its start to its swap).</summary>
    public long LastFrameDrawAllocated { get; private set; }

    /// <summary>Frame-thread CPU of the last frame in milliseconds: writing its geometry, playing it back to the graphics API, and the buffer swap.</summary>
    public FrameCpu LastFrameCpu { get; private set; }

    /// <summary>Draw calls the last finished frame needed.</summary>
    public int LastFrameDrawCalls => batch.LastFrameDrawCalls;

    /// <summary>Vertices the last finished frame drew.</summary>
    public int LastFrameVertices => batch.LastFrameVertices;

    /// <summary>Whether frames add up the area their triangles cover (costs a pass over the vertices).</summary>
    public bool MeasureFill { get => batch.MeasureFill; set => batch.MeasureFill = value; }

    /// <summary>Area the last measured frame's triangles covered, in window-sized screens (how many times each pixel is shaded on average).</summary>
    public double LastFrameFill => batch.LastFrameFill / Math.Max(1.0, (double)Width * Height);

    public void RequestScreenshot(string path) => screenshot = path;

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    private static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static uint Clear(uint rgba) => rgba & 0x00FFFFFFu;

    public void SetClip(RectF? clip)
    {
        if (clipRect == clip && (clip is null) == !clipOn) return;
        if (clipOn) { batch.NoClip(); clipOn = false; }
        clipRect = clip;
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            batch.Clip(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
            clipOn = true;
        }
    }

    // nothing is written for what the clip rectangle hides entirely
    private bool Hidden(float x, float y, float w, float h) =>
        clipRect is { } c && (x > c.Right || y > c.Bottom || x + w < c.X || y + h < c.Y || c.Width <= 0 || c.Height <= 0);

    private static void Put(BatchVertex* v, float x, float y, uint rgba)
    {
        v->X = x; v->Y = y; v->Z = -0.5f; v->U = 0.5f; v->V = 0.5f; v->Rgba = rgba; v->Mode = ShadeMode.Solid;
    }

    private static void PutUv(BatchVertex* v, float x, float y, float u, float t, uint rgba)
    {
        v->X = x; v->Y = y; v->Z = -0.5f; v->U = u; v->V = t; v->Rgba = rgba; v->Mode = ShadeMode.Textured;
    }

    public void FillRect(RectF rect, Color color, float radius = 0) => FillRectGradient(rect, color, color, radius);

    public void FillRectGradient(RectF rect, Color top, Color bottom, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        if (Hidden(rect.X, rect.Y, rect.Width, rect.Height)) return;
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var ct = Pack(top);
        var cb = Pack(bottom);
        var v = radius < 0.5f ? batch.ReservePlain(6, rect.Width * rect.Height, top.A == 255 && bottom.A == 255) : batch.Reserve(GeometryBatch.AnyTexture, 6);
        if (v is null) return;
        if (radius < 0.5f)
        {
            Put(v, rect.X, rect.Y, ct); Put(v + 1, rect.Right, rect.Y, ct); Put(v + 2, rect.Right, rect.Bottom, cb);
            Put(v + 3, rect.X, rect.Y, ct); Put(v + 4, rect.Right, rect.Bottom, cb); Put(v + 5, rect.X, rect.Bottom, cb);
            return;
        }
        BoxQuad.Write(new Span<BatchVertex>(v, BoxQuad.Vertices), rect, ct, cb, radius, 0, dpi);
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0 || thickness <= 0) return;
        if (Hidden(rect.X, rect.Y, rect.Width, rect.Height)) return;
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var t = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        var c = Pack(color);
        if (BoxQuad.Hole(rect, radius, t, dpi) is { } hole)
        {
            var f = batch.Reserve(GeometryBatch.AnyTexture, BoxQuad.FrameVertices);
            if (f is not null) BoxQuad.WriteFrame(new Span<BatchVertex>(f, BoxQuad.FrameVertices), rect, hole, c, radius, t, dpi);
            return;
        }
        var v = batch.Reserve(GeometryBatch.AnyTexture, 6);
        if (v is null) return;
        BoxQuad.Write(new Span<BatchVertex>(v, BoxQuad.Vertices), rect, c, c, radius, t, dpi);
    }

    public void FillShadow(RectF rect, Color layer, float radius, float spread, RectF? covered = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || layer.A == 0) return;
        if (Hidden(rect.X - spread, rect.Y - spread, rect.Width + spread * 2, rect.Height + spread * 2)) return;
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var hole = covered is { } c ? BoxQuad.ShadowHole(rect, spread, c, radius, dpi) : null;
        var n = hole is null ? BoxQuad.Vertices : BoxQuad.FrameVertices;
        var v = batch.Reserve(GeometryBatch.AnyTexture, n);
        if (v is null) return;
        BoxQuad.WriteShadow(new Span<BatchVertex>(v, n), rect, Pack(layer), radius, spread, dpi, hole);
    }

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (color.A == 0 || outerRadius <= 0) return;
        if (Hidden(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2)) return;
        if (innerRadius > outerRadius) (innerRadius, outerRadius) = (outerRadius, innerRadius);
        var segs = Math.Clamp((int)(Math.Abs(endAngle - startAngle) / 6), 4, 72);
        var c = Pack(color);
        var h = Math.Min(feather, (outerRadius - innerRadius) / 4);
        var w = batch.Reserve(GeometryBatch.AnyTexture, segs * 18);
        if (w is null) return;
        var step = (endAngle - startAngle) / segs * MathF.PI / 180f;
        var a0 = startAngle * MathF.PI / 180f;
        var (s0, c0) = MathF.SinCos(a0);
        for (var k = 0; k < segs; k++)
        {
            var (s1, c1) = MathF.SinCos(a0 + step * (k + 1));
            float ro = outerRadius - h, ri = innerRadius + h, fo = outerRadius + h, fi = Math.Max(0, innerRadius - h);
            Put(w, center.X + c0 * ro, center.Y + s0 * ro, c); Put(w + 1, center.X + c1 * ro, center.Y + s1 * ro, c); Put(w + 2, center.X + c0 * ri, center.Y + s0 * ri, c);
            Put(w + 3, center.X + c1 * ro, center.Y + s1 * ro, c); Put(w + 4, center.X + c1 * ri, center.Y + s1 * ri, c); Put(w + 5, center.X + c0 * ri, center.Y + s0 * ri, c);
            Put(w + 6, center.X + c0 * ro, center.Y + s0 * ro, c); Put(w + 7, center.X + c0 * fo, center.Y + s0 * fo, Clear(c)); Put(w + 8, center.X + c1 * fo, center.Y + s1 * fo, Clear(c));
            Put(w + 9, center.X + c0 * ro, center.Y + s0 * ro, c); Put(w + 10, center.X + c1 * fo, center.Y + s1 * fo, Clear(c)); Put(w + 11, center.X + c1 * ro, center.Y + s1 * ro, c);
            Put(w + 12, center.X + c0 * ri, center.Y + s0 * ri, c); Put(w + 13, center.X + c0 * fi, center.Y + s0 * fi, Clear(c)); Put(w + 14, center.X + c1 * fi, center.Y + s1 * fi, Clear(c));
            Put(w + 15, center.X + c0 * ri, center.Y + s0 * ri, c); Put(w + 16, center.X + c1 * fi, center.Y + s1 * fi, Clear(c)); Put(w + 17, center.X + c1 * ri, center.Y + s1 * ri, c);
            w += 18;
            (s0, c0) = (s1, c1);
        }
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float radius = 0)
    {
        if (texture.IsDisposed || dest.Width <= 0 || dest.Height <= 0 || closed) return;
        if (Hidden(dest.X, dest.Y, dest.Width, dest.Height)) return;
        Texture2D gpu;
        var src = source;
        if (radius >= 1)
        {
            gpu = Rounded(texture, source, dest, radius);
            src = new RectF(0, 0, gpu.Width, gpu.Height);
        }
        else gpu = Upload(texture);
        Quad(gpu.Id, gpu.Width, gpu.Height, src.X, src.Y, src.Width, src.Height, dest.X, dest.Y, dest.Width, dest.Height, Pack(tint));
    }

    private void Quad(uint textureId, int texW, int texH, float sx, float sy, float sw, float sh, float x, float y, float w, float h, uint rgba)
    {
        if (texW <= 0 || texH <= 0) return;
        // a texture that failed to upload draws as white, in a run of its own (untextured runs bind any texture)
        var v = batch.Reserve(textureId == GeometryBatch.AnyTexture ? batch.WhiteTexture : textureId, 6);
        if (v is null) return;
        float u0 = sx / texW, v0 = sy / texH, u1 = (sx + sw) / texW, v1 = (sy + sh) / texH;
        PutUv(v, x, y, u0, v0, rgba); PutUv(v + 1, x + w, y, u1, v0, rgba); PutUv(v + 2, x + w, y + h, u1, v1, rgba);
        PutUv(v + 3, x, y, u0, v0, rgba); PutUv(v + 4, x + w, y + h, u1, v1, rgba); PutUv(v + 5, x, y + h, u0, v1, rgba);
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
        if (inFrame) freeAfterFrame.Add(gpu);
        else if (Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
    }

    private void FreeDeferred()
    {
        if (freeAfterFrame.Count == 0) return;
        if (Raylib.IsWindowReady())
            foreach (var gpu in freeAfterFrame) Raylib.UnloadTexture(gpu);
        freeAfterFrame.Clear();
    }

    /// <summary>Rounded copies made so far (for tests).</summary>
    internal int RoundedCopiesMade { get; private set; }

    /// <summary>Textures released during the frame being built, freed when it is played back (for tests).</summary>
    internal int TexturesAwaitingFree => freeAfterFrame.Count;

    private Texture2D Upload(Texture texture)
    {
        if (texture.RendererHandle is Texture2D existing && texture.UploadedVersion == texture.Version) return existing;
        var started = FirstFrame.Start();
        try { return UploadNow(texture); }
        finally { FirstFrame.Stop("texture-upload", started); }
    }

    private Texture2D UploadNow(Texture texture)
    {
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
        var copies = rounded.GetOrCreateValue(texture);
        for (var i = copies.Count - 1; i >= 0; i--)
        {
            var c = copies[i];
            if (c.Version != texture.Version)
            {
                // the pixels changed: every copy of the old ones goes
                Release(c.Tex);
                copies.RemoveAt(i);
            }
            else if (c.W == w && c.H == h && c.Radius == r) return c.Tex;
        }
        if (copies.Count >= RoundedCopiesPerTexture)
        {
            Release(copies[0].Tex);
            copies.RemoveAt(0);
        }
        var started = FirstFrame.Start();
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
        copies.Add(new RoundedCopy(w, h, r, texture.Version, gpu));
        FirstFrame.Stop("rounded-copy", started);
        RoundedCopiesMade++;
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
        if (closed) return;
        // video memory is only touched on the window's thread; a texture disposed elsewhere is freed there
        // (whichever host the disposing flow runs under); without a queue the sweep frees it once collected
        if (Environment.CurrentManagedThreadId != frameThread)
        {
            var queue = frames ?? (MainThread.HasHost ? GameHost.Current?.MainThread : null);
            queue?.Post(() => OnTextureDisposed(texture));
            return;
        }
        if (texture.RendererHandle is Texture2D gpu) Release(gpu);
        texture.RendererHandle = null;
        if (rounded.TryGetValue(texture, out var copies))
        {
            rounded.Remove(texture);
            foreach (var copy in copies) Release(copy.Tex);
        }
    }

    public void DrawText(string text, FontFace face, float size, Vec2 position, Color color)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0 || closed) return;
        if (Hidden(position.X, position.Y, float.MaxValue / 4, size * 1.5f)) return;
        if (!face.HasFile)
        {
            batch.Flush();
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(position.X, position.Y), size, size / 10, C(color));
            return;
        }
        face.EnsureGlyphs(text);
        var atlas = AtlasFor(face, size);
        // characters beyond ASCII join the atlas of the face that draws them the first time they show
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < 0x80)
            {
                if (atlas.Lazy && cp > ' ' && atlas.Wanted.Add(cp)) atlas.Dirty = true;
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            var from = face.FaceFor(cp);
            var a = ReferenceEquals(from, face) ? atlas : AtlasFor(from, size);
            if (a.Wanted.Add(cp)) a.Dirty = true;
        }
        Ready(atlas);
        var rgba = Pack(color);
        var x = position.X;
        var right = clipRect is { } clip ? clip.Right : float.MaxValue;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (x > right) break;
            if (cp != ' ')
            {
                // characters this face lacks come from the installed face that has them
                var from = cp < 0x80 ? face : face.FaceFor(cp);
                var a = atlas;
                if (!ReferenceEquals(from, face))
                {
                    a = AtlasFor(from, size);
                    Ready(a);
                }
                Glyph(a, cp, x, position.Y, size, rgba);
            }
            x += face.Advance(cp, size);
        }
    }

    private void Glyph(Atlas atlas, int cp, float x, float y, float size, uint rgba)
    {
        if (!atlas.TryGet(cp, out var g) || g.Width <= 0 || g.Height <= 0) return;
        var scale = size / atlas.Size;
        const int pad = GlyphPages.Padding;
        Quad(g.Texture, g.TextureWidth, g.TextureHeight, g.X - pad, g.Y - pad, g.Width + 2 * pad, g.Height + 2 * pad,
            x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (g.Width + 2 * pad) * scale, (g.Height + 2 * pad) * scale, rgba);
    }

    /// <summary>
    /// A face's glyphs at one size, placed in the shared glyph pages: printable ASCII, and every other
    /// character drawn at that size so far (so a start-up frame rasterises only what it shows). Large
    /// sizes take ASCII too only as it is drawn: one large glyph costs as much as dozens of small ones
    /// (all of ASCII at 96 px cost the first frame ~6 ms for a title of a few letters).
    /// </summary>
    private sealed class Atlas(FontFace face, int size)
    {
        public const int LazyFrom = 48;
        public FontFace Face { get; } = face;
        public int Size { get; } = size;
        public bool Lazy { get; } = size >= LazyFrom;
        public HashSet<int> Wanted { get; } = size >= LazyFrom ? [] : [.. Enumerable.Range(32, 95)];
        public bool Dirty { get; set; } = true;
        public Dictionary<int, GlyphSlot> Slots { get; } = [];

        public bool TryGet(int codepoint, out GlyphSlot slot) =>
            Slots.TryGetValue(codepoint, out slot) || Slots.TryGetValue('?', out slot);
    }

    private Atlas AtlasFor(FontFace face, float size)
    {
        var bucket = Buckets[^1];
        var pixels = size * dpi;
        foreach (var b in Buckets)
            if (b >= pixels - 0.5f) { bucket = b; break; }
        var key = (face, bucket);
        if (!fonts.TryGetValue(key, out var atlas)) fonts[key] = atlas = new Atlas(face, bucket);
        return atlas;
    }

    private void Ready(Atlas atlas)
    {
        if (!atlas.Dirty) return;
        atlas.Dirty = false;
        // glyphs are only added to the pages, so what this frame queued already stays as it is
        var missing = new List<int>();
        foreach (var cp in atlas.Wanted)
            if (cp != ' ' && !atlas.Slots.ContainsKey(cp)) missing.Add(cp);
        if (missing.Count == 0) return;
        glyphs.Add(atlas.Face.FileData!, atlas.Size, CollectionsMarshal.AsSpan(missing), atlas.Slots);
        glyphs.Commit();
    }

    public void Dispose()
    {
        Texture.Disposed -= OnTextureDisposed;
        if (closed || !Raylib.IsWindowReady()) { closed = true; return; }
        closed = true;
        batch.Dispose();
        glyphs.Dispose();
        foreach (var (_, gpu) in gpuCopies) Raylib.UnloadTexture(gpu);
        FreeDeferred();
        fonts.Clear();
        rounded.Clear();
        gpuCopies.Clear();
    }
}
