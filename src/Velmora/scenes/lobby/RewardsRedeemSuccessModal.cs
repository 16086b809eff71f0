using System.Collections.Immutable;
using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.Video;

namespace Velmora.Scenes.Lobby;

/// <summary>The modal after a redeemed promotional code: plays its video once the clip is prepared.</summary>
public sealed class RedeemSuccessModal : Component
{
    /// <summary>The surface the video is drawn on; hidden until the first frame is ready.</summary>
    public Image? rawImage;
    public VideoPlayer? videoPlayer;
    public SceneObject? MessageText;

    private bool started;

    /// <summary>The routine that waits for the clip and starts it; null before the modal was first shown.</summary>
    public FrameRoutine? PlayRoutine { get; private set; }

    protected override void OnEnable()
    {
        if (started || videoPlayer is null) return;
        started = true;
        videoPlayer.Prepare();
        PlayRoutine = StartRoutine(PlayWhenPrepared(videoPlayer));
    }

    private IEnumerator PlayWhenPrepared(VideoPlayer player)
    {
        while (!player.IsPrepared) yield return null;
        if (rawImage is not null && player.Texture is { } texture)
        {
            rawImage.Sprite = Sprite.Create(texture);
            rawImage.SceneObject.SetActive(true);
        }
        player.Play();
    }
}

/// <summary>The success modal's clip, drawn by code: a gold burst with turning rays and falling coins.</summary>
public static class RewardsCelebrationClip
{
    public const int Width = 512;
    public const int Height = 288;
    public const double FrameRate = 30;
    public const int FrameCount = 90;

    public static VideoClip Create() => VideoClip.FromGenerator("celebration", Width, Height, FrameRate, FrameCount, Draw);

    private static readonly ImmutableArray<(float x, float speed, float size, float phase)> Coins = [.. MakeCoins()];

    private static (float, float, float, float)[] MakeCoins()
    {
        var random = new Random(7);
        return Enumerable.Range(0, 14).Select(_ => ((float)random.NextDouble(), 0.6f + (float)random.NextDouble() * 0.8f,
            8 + (float)random.NextDouble() * 10, (float)random.NextDouble())).ToArray();
    }

    /// <summary>Frame <paramref name="index"/> into the target, whatever its size; the loop joins seamlessly.</summary>
    public static void Draw(int index, Texture target)
    {
        var w = target.Width;
        var h = target.Height;
        var px = target.Pixels;
        var t = index / (float)FrameCount; // 0..1 over the loop
        var cx = w / 2f;
        var cy = h * 0.46f;
        var spin = t * MathF.Tau / 6; // six rays: a sixth of a turn per loop joins up
        var pulse = 0.85f + 0.15f * MathF.Sin(t * MathF.Tau);
        var scale = Math.Min(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = x - cx;
                var dy = y - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy) / scale;
                // deep purple backdrop with a warm glow at the centre
                var glow = MathF.Max(0, 1 - d * 1.6f) * pulse;
                var r = 22 + 150 * glow * glow;
                var g = 14 + 110 * glow * glow;
                var b = 40 + 30 * glow;
                // rays
                var angle = MathF.Atan2(dy, dx) + spin;
                var c = MathF.Max(0, MathF.Cos(angle * 6));
                c *= c; c *= c; c *= c; // the eighth power: narrow rays
                var ray = c * MathF.Max(0, 1 - d * 1.3f);
                r += 120 * ray;
                g += 90 * ray;
                b += 20 * ray;
                var i = (y * w + x) * 4;
                px[i] = Clamp(r);
                px[i + 1] = Clamp(g);
                px[i + 2] = Clamp(b);
                px[i + 3] = 255;
            }
        }
        foreach (var (fx, speed, size, phase) in Coins)
        {
            var fall = (phase + t * MathF.Max(1, MathF.Round(speed * 2))) % 1f; // whole laps per loop
            var coinX = fx * w + MathF.Sin((t + phase) * MathF.Tau) * 12;
            var coinY = -size + fall * (h + size * 2);
            var radius = size * scale / 270f;
            var squash = 0.35f + 0.65f * MathF.Abs(MathF.Cos((t * 2 + phase) * MathF.Tau));
            DrawCoin(px, w, h, coinX, coinY, radius, squash);
        }
        // a bright core
        DrawDisc(px, w, h, cx, cy, scale * 0.09f * pulse, 255, 236, 170);
    }

    private static void DrawCoin(byte[] px, int w, int h, float cx, float cy, float radius, float squash)
    {
        var rx = Math.Max(1, radius * squash);
        for (var y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        {
            if (y < 0 || y >= h) continue;
            for (var x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
            {
                if (x < 0 || x >= w) continue;
                var nx = (x - cx) / rx;
                var ny = (y - cy) / radius;
                var d = MathF.Sqrt(nx * nx + ny * ny);
                // one pixel of soft edge, so the coins stay round when the clip is scaled up
                var edge = Math.Clamp((1 - d) * Math.Min(rx, radius), 0, 1);
                if (edge <= 0) continue;
                var shade = 0.75f + 0.25f * (1 - ny) / 2;
                var rim = d > 0.78f ? 0.78f : 1f;
                var i = (y * w + x) * 4;
                px[i] = Clamp(px[i] + (245 * shade * rim - px[i]) * edge);
                px[i + 1] = Clamp(px[i + 1] + (197 * shade * rim - px[i + 1]) * edge);
                px[i + 2] = Clamp(px[i + 2] + (66 * shade * rim - px[i + 2]) * edge);
            }
        }
    }

    private static void DrawDisc(byte[] px, int w, int h, float cx, float cy, float radius, byte r, byte g, byte b)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            if (y < 0 || y >= h) continue;
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                if (x < 0 || x >= w) continue;
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                if (d > 1) continue;
                var a = 1 - d * d;
                var i = (y * w + x) * 4;
                px[i] = Clamp(px[i] + (r - px[i]) * a);
                px[i + 1] = Clamp(px[i + 1] + (g - px[i + 1]) * a);
                px[i + 2] = Clamp(px[i + 2] + (b - px[i + 2]) * a);
            }
        }
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)v, 0, 255);
}
