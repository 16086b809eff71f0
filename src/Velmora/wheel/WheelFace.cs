using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Wheel;

/// <summary>The wheel's painted face: one wedge per prize label under <see cref="segments"/>, gold rim and hub.</summary>
public sealed class WheelFace : Graphic
{
    public Engine.SceneObject? segments;
    public Color[] palette = [Theme.PurpleDeep, Theme.Purple, Color.FromHex("#2B1F45"), Theme.Ruby.WithAlpha(0.85f)];

    public WheelFace() => RaycastTarget = false;

    public override void Draw(UiDrawContext context)
    {
        var r = context.Rect;
        var radius = Math.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        var c = new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var renderer = context.Renderer;
        var rim = radius * 0.06f;
        renderer.DrawRing(c, 0, radius, 0, 360, context.Fade(Theme.GoldDeep));
        renderer.DrawRing(c, radius - rim, radius, 0, 360, context.Fade(Theme.GoldBright));
        var n = segments?.Children.Count ?? 0;
        if (n > 0)
        {
            var step = 360f / n;
            for (var i = 0; i < n; i++)
            {
                // segment 0 is centred at the top; the renderer's angles start at 3 o'clock
                var start = -90 - step / 2 + i * step;
                renderer.DrawRing(c, radius * 0.16f, radius - rim, start, start + step - 0.6f, context.Fade(palette[i % palette.Length]));
            }
        }
        renderer.DrawRing(c, 0, radius * 0.16f, 0, 360, context.Fade(Theme.GoldBright));
        renderer.DrawRing(c, 0, radius * 0.1f, 0, 360, context.Fade(Theme.GoldDeep));
    }
}

/// <summary>Puts a segment's label on the wheel at the angle of the segment's turn about z.</summary>
public sealed class RadialPlacement : Engine.Component
{
    public RectTransform? label;
    public float radius = 210;

    protected override void Update()
    {
        if (label is null || SceneObject.GetComponent<RectTransform>() is not { } own) return;
        // a turn of -a degrees moves the label a degrees clockwise from the top
        var a = -own.LocalEulerAngles.Z * MathF.PI / 180f;
        var at = new Vec2(radius * MathF.Sin(a), radius * MathF.Cos(a));
        if (label.AnchoredPosition != at) label.AnchoredPosition = at;
    }
}
