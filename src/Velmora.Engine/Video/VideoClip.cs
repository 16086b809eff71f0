using Velmora.Engine.Rendering;

namespace Velmora.Engine.Video;

/// <summary>
/// A video as numbered frames at a fixed rate: drawn by code into the target texture, or copied from
/// a list of textures. Rendering writes the pixels; the player marks the texture changed.
/// </summary>
public sealed class VideoClip
{
    private readonly Action<int, Texture> render;

    private VideoClip(string name, int width, int height, double frameRate, int frameCount, Action<int, Texture> render)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a video has a size");
        if (!(frameRate > 0) || frameRate > 1000) throw new ArgumentOutOfRangeException(nameof(frameRate));
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "a video has frames");
        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        FrameCount = frameCount;
        this.render = render;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int FrameCount { get; }

    /// <summary>Seconds: frame count over frame rate.</summary>
    public double Length => FrameCount / FrameRate;

    /// <summary>A clip whose frames the function draws into the target (which may differ in size from the clip).</summary>
    public static VideoClip FromGenerator(string name, int width, int height, double frameRate, int frameCount,
        Action<int, Texture> drawFrame)
    {
        ArgumentNullException.ThrowIfNull(drawFrame);
        return new VideoClip(name, width, height, frameRate, frameCount, drawFrame);
    }

    /// <summary>A clip of the textures in order; they must share one size.</summary>
    public static VideoClip FromFrames(string name, IReadOnlyList<Texture> frames, double frameRate)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("a video has frames", nameof(frames));
        var (w, h) = (frames[0].Width, frames[0].Height);
        if (frames.Any(f => f.Width != w || f.Height != h)) throw new ArgumentException("frames differ in size", nameof(frames));
        var list = frames.ToArray();
        return new VideoClip(name, w, h, frameRate, list.Length, (i, target) => Blit(list[i], target));
    }

    /// <summary>Draws frame <paramref name="index"/> (clamped to the clip) into the target.</summary>
    public void RenderFrame(int index, Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        render(Math.Clamp(index, 0, FrameCount - 1), target);
    }

    /// <summary>Copies the source into the target, scaling with the nearest pixel when sizes differ.</summary>
    public static void Blit(Texture source, Texture target)
    {
        if (source.Width == target.Width && source.Height == target.Height)
        {
            Buffer.BlockCopy(source.Pixels, 0, target.Pixels, 0, source.Pixels.Length);
            return;
        }
        var src = source.Pixels;
        var dst = target.Pixels;
        for (var y = 0; y < target.Height; y++)
        {
            var sy = y * source.Height / target.Height;
            for (var x = 0; x < target.Width; x++)
            {
                var sx = x * source.Width / target.Width;
                Buffer.BlockCopy(src, (sy * source.Width + sx) * 4, dst, (y * target.Width + x) * 4, 4);
            }
        }
    }
}
