using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>What a drawing component gets: the renderer, its rectangle in window pixels, the faded alpha.</summary>
public sealed class UiDrawContext
{
    public IRenderer Renderer { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>The object's rectangle in window pixels.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Alpha of the canvas groups above, 0..1.</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>Window pixels per canvas unit, including the object's own scale.</summary>
    public float Scale { get; internal set; } = 1;

    public RectF? Clip { get; internal set; }

    public RectF ToScreen(RectF canvasRect) => Canvas.CanvasToScreen(canvasRect);

    public Color Fade(Color c) => Alpha >= 1 ? c : c.WithAlpha(Alpha);
}

/// <summary>Draws before the object's children.</summary>
public interface IUiDrawable
{
    void Draw(UiDrawContext context);
}

/// <summary>Draws after the object's children (caret, focus rings).</summary>
public interface IUiOverlayDrawable
{
    void DrawOverlay(UiDrawContext context);
}

/// <summary>A component that lives on an object with a <see cref="RectTransform"/>.</summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is { IsDestroyed: false }) return rectTransform;
            rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The canvas this object is drawn on.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();
}

/// <summary>
/// Something drawn: a colour and whether touches stop at it. Controls change its tint to show their
/// state (hover, pressed, disabled).
/// </summary>
public abstract class Graphic : UiBehaviour, IUiDrawable
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether touches hit this graphic (and stop here).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour; set by controls for their states.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Brightness factor from a control's state (above 1 lightens).</summary>
    public float StateBrightness { get; set; } = 1;

    public abstract void Draw(UiDrawContext context);

    /// <summary>The colour with the state tint, brightness and fade applied.</summary>
    protected Color Final(UiDrawContext context, Color c)
    {
        var t = StateTint;
        var b = StateBrightness;
        float r = c.R * t.R / 255f, g = c.G * t.G / 255f, bl = c.B * t.B / 255f;
        if (b > 1)
        {
            var k = b - 1;
            r += (255 - r) * k; g += (255 - g) * k; bl += (255 - bl) * k;
        }
        else if (b < 1)
        {
            r *= b; g *= b; bl *= b;
        }
        var a = c.A * t.A / 255f * context.Alpha;
        return new Color(ToByte(r), ToByte(g), ToByte(bl), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}

/// <summary>A vertical two-colour fill.</summary>
public readonly record struct Gradient(Color Top, Color Bottom);

/// <summary>A solid colour or a sprite, with rounded corners, an outline, a gradient and a soft shadow.</summary>
public sealed class Image : Graphic, ISpriteTarget
{
    private Sprite? sprite;

    public Sprite? Sprite { get => sprite; set { sprite = value; } }

    /// <summary>Corner radius in canvas units; clamped to half the short side.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Vertical gradient used instead of the colour (multiplied by the tint).</summary>
    public Gradient? Gradient { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>A soft shadow below the shape: colour, spread in canvas units and vertical offset.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public float ShadowSize { get; set; }
    public float ShadowOffsetY { get; set; }

    /// <summary>How much of the image shows, 0..1, cut from the far end of <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0, 1); }
    private float fillAmount = 1;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Sizes the rectangle to the sprite's pixel size (canvas units).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var r = RectTransform;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new Vec2(sprite.Rect.Width, sprite.Rect.Height);
    }

    public override void Draw(UiDrawContext context)
    {
        var r = context.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var radius = CornerRadius * context.Scale;
        var renderer = context.Renderer;
        if (FillMethod == FillMethod.Radial)
        {
            DrawRadial(context, r);
            return;
        }
        var full = r;
        if (FillMethod != FillMethod.None && fillAmount < 1)
        {
            if (fillAmount <= 0) return;
            r = Crop(r, FillMethod, fillAmount);
            radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        }

        if (ShadowColor.A > 0 && ShadowSize > 0)
        {
            var spread = ShadowSize * context.Scale;
            var off = ShadowOffsetY * context.Scale;
            var a = ShadowColor.A / 255f * context.Alpha * (1f / IRenderer.ShadowLayers) * 1.4f;
            // a fill drawn opaque over the shadow's middle hides it: the renderer may leave that part out
            var opaque = sprite is null && (Gradient is { } fill ? Final(context, fill.Top).A == 255 && Final(context, fill.Bottom).A == 255 : Final(context, Color).A == 255);
            renderer.FillShadow(new RectF(r.X, r.Y + off, r.Width, r.Height), ShadowColor.WithAlphaByte((byte)Math.Clamp(a * 255, 0, 255)), radius, spread, opaque ? r : null);
        }

        if (sprite is not null)
        {
            var dest = full;
            var src = sprite.Rect;
            if (PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                var k = Math.Min(full.Width / src.Width, full.Height / src.Height);
                var w = src.Width * k;
                var h = src.Height * k;
                dest = new RectF(full.X + (full.Width - w) / 2, full.Y + (full.Height - h) / 2, w, h);
            }
            if (FillMethod != FillMethod.None && fillAmount < 1)
            {
                dest = Crop(dest, FillMethod, fillAmount);
                src = Crop(src, FillMethod, fillAmount);
            }
            renderer.DrawTexture(sprite.Texture, src, dest, Final(context, Color), radius);
        }
        else if (Gradient is { } g)
            renderer.FillRectGradient(r, Final(context, g.Top), Final(context, g.Bottom), radius);
        else if (Color.A > 0)
            renderer.FillRect(r, Final(context, Color), radius);

        if (OutlineWidth > 0 && OutlineColor.A > 0)
            renderer.StrokeRect(full, Final(context, OutlineColor), Math.Max(1, OutlineWidth * context.Scale), CornerRadius * context.Scale);
    }

    /// <summary>The part that shows: from the left for horizontal fills, from the bottom for vertical ones.</summary>
    private static RectF Crop(RectF r, FillMethod method, float amount) =>
        method == FillMethod.Horizontal ? r with { Width = r.Width * amount } : new RectF(r.X, r.Bottom - r.Height * amount, r.Width, r.Height * amount);

    /// <summary>A ring (or disc) filled clockwise from the top by <see cref="FillAmount"/>.</summary>
    private void DrawRadial(UiDrawContext context, RectF r)
    {
        var outer = Math.Min(r.Width, r.Height) / 2;
        var inner = Math.Clamp(RingThickness <= 0 ? 0 : outer - RingThickness * context.Scale, 0, outer);
        var c = new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (fillAmount > 0) context.Renderer.DrawRing(c, inner, outer, -90, -90 + 360 * fillAmount, Final(context, Color));
    }

    /// <summary>Thickness of a radial fill's ring in canvas units (0: a full disc).</summary>
    public float RingThickness { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A turning arc that shows work in progress.</summary>
public sealed class Spinner : Graphic
{
    public Spinner()
    {
        RaycastTarget = false;
    }

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 1.1f;

    /// <summary>Thickness of the ring as a fraction of its radius.</summary>
    public float Thickness { get; set; } = 0.16f;

    public Color TrackColor { get; set; } = new(255, 255, 255, 28);

    /// <summary>Fixed angle for screenshots and tests; null turns with time.</summary>
    public float? FixedAngle { get; set; }

    public override void Draw(UiDrawContext context)
    {
        var r = context.Rect;
        var outer = Math.Min(r.Width, r.Height) / 2;
        if (outer <= 1) return;
        var inner = outer * (1 - Thickness);
        var center = new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var t = (float)Time.TimeSinceStart;
        var start = FixedAngle ?? (t * Speed * 360f % 360f);
        // the arc breathes between a short and a long sweep
        var sweep = FixedAngle.HasValue ? 250f : 90f + 180f * (0.5f + 0.5f * MathF.Sin(t * 2.4f));
        context.Renderer.DrawRing(center, inner, outer, 0, 360, Final(context, TrackColor));
        // a tail of fading segments behind the head
        const int steps = 10;
        for (var i = 0; i < steps; i++)
        {
            var a0 = start + sweep * i / steps;
            var a1 = start + sweep * (i + 1) / steps + 0.5f;
            var fade = 0.25f + 0.75f * (i + 1) / steps;
            context.Renderer.DrawRing(center, inner, outer, a0, a1, Final(context, Color.WithAlpha(fade)));
        }
    }
}
