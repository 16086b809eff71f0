using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Places rectangles on a page row by row (shelves): each goes on the first shelf tall enough with room
/// left, else on a new shelf below; every rectangle keeps a transparent border of the padding around
/// it, so filtering never reaches a neighbour.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int padding)
{
    private readonly List<(int Y, int Height, int X)> shelves = [];
    private int top;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Where a w×h rectangle goes (its top left corner, inside the padding), or false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y) => TryPlace(w, h, out x, out y, out _);

    /// <summary>
    /// As <see cref="TryPlace(int, int, out int, out int)"/>, with the rows of the shelf it opened for the
    /// rectangle (its top and height; height 0 when it joined a shelf already open).
    /// </summary>
    public bool TryPlace(int w, int h, out int x, out int y, out (int Top, int Height) opened)
    {
        int pw = w + 2 * padding, ph = h + 2 * padding;
        x = y = 0;
        opened = default;
        if (pw > Width || ph > Height) return false;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // a shelf much taller than the rectangle is left for taller ones
            if (ph > s.Height || ph < s.Height / 2 || s.X + pw > Width) continue;
            x = s.X + padding;
            y = s.Y + padding;
            shelves[i] = s with { X = s.X + pw };
            return true;
        }
        if (top + ph > Height) return false;
        shelves.Add((top, ph, pw));
        opened = (top, ph);
        x = padding;
        y = top + padding;
        top += ph;
        return true;
    }
}

/// <summary>Where one glyph lies in the shared glyph texture, and how it sits on the pen position (pixels of its face size).</summary>
internal readonly record struct GlyphSlot(uint Texture, int TextureWidth, int TextureHeight, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Every face's glyphs at every size in as few textures as possible (2048×2048 pages, white with the
/// glyph's coverage as alpha), so a frame's text is one run of one texture however many faces and sizes
/// it mixes. Glyphs are only ever added, so what a frame already queued stays valid. A page is made
/// without pixels and cleared a shelf at a time as glyphs open shelves, so the first frame uploads the
/// rows its text takes instead of a whole blank page (8 MB).
/// </summary>
internal sealed unsafe class GlyphPages : IDisposable
{
    public const int PageSize = 2048;
    public const int Padding = 4;

    private sealed class Page(Texture2D texture)
    {
        public Texture2D Texture = texture;
        public readonly ShelfPacker Packer = new(PageSize, PageSize, Padding);
        public bool Changed;
    }

    private readonly List<Page> pages = [];
    private byte[] zeros = [];

    /// <summary>Where rasterising, page making and uploads are timed (the renderer's first frame).</summary>
    public StepTimes Times { get; set; } = new();

    /// <summary>Textures in use.</summary>
    public int PageCount => pages.Count;

    /// <summary>Rasterises the codepoints of a face at a pixel size and places them; returns the glyphs placed.</summary>
    public int Add(byte[] fontFile, int size, ReadOnlySpan<int> codepoints, Dictionary<int, GlyphSlot> into)
    {
        if (codepoints.Length == 0) return 0;
        GlyphInfo* glyphs;
        var rasterised = Times.Start();
        fixed (byte* file = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, fontFile.Length, size, cps, codepoints.Length, FontType.Default);
        Times.Stop("glyph-raster", rasterised);
        if (glyphs is null) return 0;
        var placed = 0;
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                ref var g = ref glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                if (w <= 0 || h <= 0 || g.Image.Data is null)
                {
                    into[g.Value] = new GlyphSlot(0, 0, 0, 0, 0, 0, 0, g.OffsetX, g.OffsetY);
                    continue;
                }
                var (page, x, y) = Place(w, h);
                var uploaded = Times.Start();
                Upload(page, x, y, w, h, (byte*)g.Image.Data);
                Times.Stop("glyph-upload", uploaded);
                into[g.Value] = new GlyphSlot(page.Texture.Id, PageSize, PageSize, x, y, w, h, g.OffsetX, g.OffsetY);
                placed++;
            }
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        return placed;
    }

    /// <summary>
    /// Marks the pages that gained glyphs as settled. Pages keep one level, filtered bilinearly: text is
    /// rasterised near the size it is drawn at (never below half of it), and a software GL takes over
    /// 100 ms to rebuild the smaller levels of a page, a hitch each time new glyphs arrive.
    /// </summary>
    public void Commit()
    {
        foreach (var p in pages) p.Changed = false;
    }

    private (Page, int, int) Place(int w, int h)
    {
        foreach (var p in pages)
            if (p.Packer.TryPlace(w, h, out var x, out var y, out var opened)) return Placed(p, x, y, opened);
        var made = Times.Start();
        var page = new Page(NewTexture());
        Times.Stop("glyph-page", made);
        pages.Add(page);
        if (!page.Packer.TryPlace(w, h, out var nx, out var ny, out var first)) throw new InvalidOperationException($"A {w}x{h} glyph does not fit a glyph page.");
        return Placed(page, nx, ny, first);
    }

    // a shelf just opened is cleared first, with one row of the next below it (filtering reads half a texel
    // past a glyph's padded square), so whatever a new page held never shows
    private (Page, int, int) Placed(Page page, int x, int y, (int Top, int Height) opened)
    {
        if (opened.Height > 0)
        {
            var cleared = Times.Start();
            var rows = Math.Min(opened.Height + 1, PageSize - opened.Top);
            if (zeros.Length < PageSize * rows * 2) zeros = new byte[PageSize * rows * 2];
            fixed (byte* data = zeros)
                Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, opened.Top, PageSize, rows), data);
            Times.Stop("glyph-shelf-clear", cleared);
        }
        return (page, x, y);
    }

    // made without pixels: the driver allocates it, and the shelves are cleared as they open
    private static Texture2D NewTexture()
    {
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        var tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static void Upload(Page page, int x, int y, int w, int h, byte* coverage)
    {
        var px = new byte[w * h * 2];
        for (var i = 0; i < w * h; i++)
        {
            px[2 * i] = 255;
            px[2 * i + 1] = coverage[i];
        }
        fixed (byte* data = px)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), data);
        page.Changed = true;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
