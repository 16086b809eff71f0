/*
 * Moves a content rectangle behind a viewport and draws thin bars that show how far it has moved.
 * Drag and wheel handlers work out a wanted anchored position, correct it with CalculateOffset,
 * and pass it to SetContentPosition, which moves the content and raises OnValueChanged. LateUpdate
 * shares the velocity field with them: during a drag it measures the content's speed, and
 * afterwards it spends that speed on gliding or springing back. Limits come from Bounds, which
 * turns the y-down world rectangles into y-up ones, so its results can be added directly to
 * anchored positions.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Decides how the correction from CalculateOffset is used. Unrestricted makes it zero, Clamped
/// applies it in full at once, and Elastic lets a drag or glide overshoot and then eases it away.
/// Wheel steps stay inside the limits in both Elastic and Clamped.
/// </summary>
public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A view that shows part of a larger content and moves it by drag, wheel and inertia. The viewport
/// (this object unless set) clips its children; the content is a child rectangle that is moved.
/// Positions are in canvas units, y up, like anchored positions.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IMovingContent, IUiOverlayDrawable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Canvas units per second, y up. It is kept between frames because both the glide and
    /// SmoothDamp continue from the previous frame's speed.
    /// </summary>
    private Vec2 velocity;
    private bool dragging;
    /// <summary>
    /// Pointer position at the start of the drag, y down, unlike contentStart, which is y up;
    /// OnDrag flips the sign when it combines them.
    /// </summary>
    private Vec2 pointerStart;
    private Vec2 contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// It means nothing until hasPrev is true.
    /// </summary>
    private Vec2 prevPosition;
    private bool hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; this object when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    bool IMovingContent.MovesHorizontally => Horizontal;
    bool IMovingContent.MovesVertically => Vertical;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds it takes the content to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, releasing a drag stops the content where it is, but Elastic content outside its
    /// limits still springs back.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vec2> OnValueChanged { get; } = new();

    /// <summary>
    /// A speed set from code starts a glide at the next LateUpdate, provided no drag is running and
    /// Inertia is on.
    /// </summary>
    public Vec2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    private RectTransform View => Viewport ?? RectTransform;

    /// <summary>Visible area and content bounds in canvas units, y up (x min, y min, x max, y max).</summary>
    private (Vec2 viewMin, Vec2 viewMax, Vec2 contentMin, Vec2 contentMax) Bounds(Vec2 contentDelta)
    {
        // Reading WorldRect brings the layout up to date first, so the limits hold even right
        // after a change. Content must not be null here; callers check it.
        var v = View.WorldRect;
        var c = Content!.WorldRect;
        // Negating y turns the axis upwards, so the lower edge (Bottom) becomes the minimum.
        var viewMin = new Vec2(v.X, -v.Bottom);
        var viewMax = new Vec2(v.Right, -v.Y);
        var cMin = new Vec2(c.X + contentDelta.X, -c.Bottom + contentDelta.Y);
        var cMax = new Vec2(c.Right + contentDelta.X, -c.Y + contentDelta.Y);
        // content smaller than the view: treat it as the view's size around its pivot
        var pivot = Content.Pivot;
        var size = cMax - cMin;
        var viewSize = viewMax - viewMin;
        if (size.X < viewSize.X)
        {
            // The missing size is shared out by the pivot, which leaves one resting place. With
            // content 60 wide, a view of 100 and pivot 0.5, 20 is added on each side; with pivot 0
            // all 40 goes to the right, so the content rests at the left edge.
            var extra = viewSize.X - size.X;
            cMin = cMin with { X = cMin.X - extra * pivot.X };
            cMax = cMax with { X = cMax.X + extra * (1 - pivot.X) };
        }
        if (size.Y < viewSize.Y)
        {
            var extra = viewSize.Y - size.Y;
            cMin = cMin with { Y = cMin.Y - extra * pivot.Y };
            cMax = cMax with { Y = cMax.Y + extra * (1 - pivot.Y) };
        }
        return (viewMin, viewMax, cMin, cMax);
    }

    /// <summary>How far the content must move (y up) to be back inside its limits after moving by delta.</summary>
    public Vec2 CalculateOffset(Vec2 delta)
    {
        if (Content is null || MovementType == MovementType.Unrestricted) return Vec2.Zero;
        // Delta shifts only the measured bounds; the content itself stays put, so callers can test
        // a move before making it.
        var (vMin, vMax, cMin, cMax) = Bounds(delta);
        float ox = 0, oy = 0;
        if (Horizontal)
        {
            // A gap on the left pulls the content left. With the view from 0 to 100 and content
            // from 10 to 210, the offset is -10. Bounds has made the content at least as large as
            // the view, so both edges cannot show a gap at once.
            if (cMin.X > vMin.X) ox = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) ox = vMax.X - cMax.X;
        }
        if (Vertical)
        {
            if (cMax.Y < vMax.Y) oy = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) oy = vMin.Y - cMin.Y;
        }
        return new Vec2(ox, oy);
    }

    /// <summary>
    /// Turns a pull past the edge into a smaller visible one that approaches the view size but does
    /// not reach it. With over 100 and viewSize 500: 1 - 1 / 1.11 is about 0.099, giving about 49.5
    /// units.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(over) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(over);

    /// <summary>
    /// Stops a running glide before the drag begins. Content outside its limits still springs back,
    /// because LateUpdate also acts on the offset.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vec2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        dragging = true;
        pointerStart = e.CanvasPosition;
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        var p = e.CanvasPosition;
        // Measured from the start of the drag, not from the last event, so the rubber-band
        // reduction of one event does not build up in the next.
        var delta = new Vec2(p.X - pointerStart.X, -(p.Y - pointerStart.Y));
        var position = contentStart + delta;
        // Bounds measures the content where it is now, so the wanted position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (vMin, vMax, _, _) = Bounds(Vec2.Zero);
            var view = vMax - vMin;
            // The offset has already put the content back at its edge. Subtracting the damped
            // amount, which has the offset's sign, lets it stick out again by less than the
            // pointer moved.
            if (offset.X != 0) position = position with { X = position.X - RubberDelta(offset.X, view.X) };
            if (offset.Y != 0) position = position with { Y = position.Y - RubberDelta(offset.Y, view.Y) };
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    // hidden mid-drag it gets no end of the drag: without this it would never spring back or glide
    protected internal override void OnDisable()
    {
        base.OnDisable();
        dragging = false;
        // Makes the first frame after enabling record a new position instead of measuring speed
        // from an old one.
        hasPrev = false;
        velocity = Vec2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // Wheel y is flipped: a notch of (0, 1) at sensitivity 90 lowers the content by 90,
        // towards showing its top.
        var delta = new Vec2(d.X, -d.Y);
        if (Vertical && !Horizontal)
        {
            // With one scrolling axis, the stronger wheel axis drives it, so a sideways wheel also
            // scrolls a vertical list.
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta = delta with { Y = delta.X };
            delta = delta with { X = 0 };
        }
        if (Horizontal && !Vertical)
        {
            // The minus undoes the flip above: a notch of (0, 1) moves the content right by 90,
            // towards showing its left edge.
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta = delta with { X = -delta.Y };
            delta = delta with { Y = 0 };
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        velocity = Vec2.Zero;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.DeltaTime;
        // Without elapsed time there is nothing to move, and the speed measurement below divides
        // by dt.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vec2.Zero);
        var position = Content.AnchoredPosition;
        if (!dragging && (offset != Vec2.Zero || velocity != Vec2.Zero))
        {
            float vx = velocity.X, vy = velocity.Y, px = position.X, py = position.Y;
            Axis(ref px, ref vx, offset.X, dt, Horizontal);
            Axis(ref py, ref vy, offset.Y, dt, Vertical);
            velocity = new Vec2(vx, vy);
            position = new Vec2(px, py);
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && hasPrev)
        {
            // Speed is blended over several frames to smooth out jitter; at 60 frames per second k
            // is about 0.17. Holding the pointer still before release lets the speed fade, so the
            // content hardly glides.
            var fresh = (Content.AnchoredPosition - prevPosition) * (1 / dt);
            var k = Math.Min(1, dt * 10);
            velocity = new Vec2(velocity.X + (fresh.X - velocity.X) * k, velocity.Y + (fresh.Y - velocity.Y) * k);
        }
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
    }

    private void Axis(ref float position, ref float speed, float offset, float dt, bool enabled)
    {
        if (!enabled) { speed = 0; return; }
        if (MovementType == MovementType.Elastic && offset != 0)
        {
            // An overshoot keeps its glide speed as the spring's starting speed, so the turn back
            // is smooth. The small thresholds end the motion, which would otherwise only creep
            // closer to the target.
            var target = position + offset;
            position = SmoothDamp(position, target, ref speed, Elasticity, dt);
            if (Math.Abs(speed) < 1) speed = 0;
            if (Math.Abs(target - position) < 0.01f) { position = target; speed = 0; }
        }
        else if (Inertia)
        {
            // The power of dt makes the slowdown independent of frame rate: at rate 0.135, a speed
            // of 1000 falls to about 367 after half a second.
            speed *= MathF.Pow(DecelerationRate, dt);
            if (Math.Abs(speed) < 1) speed = 0;
            position += speed * dt;
        }
        else speed = 0;
    }

    /// <summary>A critically damped spring towards the target.</summary>
    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // Keeps the division below finite; a smoothTime of 0 then jumps almost straight to the
        // target.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side, so the spring stops
        // there instead of swinging past.
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0;
        }
        return result;
    }

    private void SetContentPosition(Vec2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position = position with { X = Content.AnchoredPosition.X };
        if (!Vertical) position = position with { Y = Content.AnchoredPosition.Y };
        // An unchanged position raises no event, so listeners are not called each frame while the
        // content is held at a limit.
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>0..1 on both axes: x 0 shows the left edge, y 1 shows the top.</summary>
    public Vec2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is applied separately, x first, so OnValueChanged is raised once for each.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content is null) return 0;
            var (vMin, vMax, cMin, cMax) = Bounds(Vec2.Zero);
            var range = (cMax.X - cMin.X) - (vMax.X - vMin.X);
            // Content that fits has no range to divide by, so the answer is 0 at rest and 1 when
            // it is shifted left of its place.
            if (range <= 0.001f) return vMin.X > cMin.X ? 1 : 0;
            // With the view from 0 to 100 and content from -50 to 250, the range is 200 and the
            // result 0.25. During an elastic pull it can leave 0..1.
            return (vMin.X - cMin.X) / range;
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null) return 0;
            var (vMin, vMax, cMin, cMax) = Bounds(Vec2.Zero);
            var range = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            if (range <= 0.001f) return vMin.Y > cMin.Y ? 1 : 0;
            return (vMin.Y - cMin.Y) / range;
        }
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (vMin, vMax, cMin, cMax) = Bounds(Vec2.Zero);
        value = Math.Clamp(value, 0, 1);
        if (axis == 0)
        {
            var range = (cMax.X - cMin.X) - (vMax.X - vMin.X);
            // The inverse of the getter: value 0.25 with range 200 puts the content's minimum 50
            // below the view's. The shift is applied directly, so it also works on an axis that
            // users cannot scroll.
            var desiredMin = vMin.X - value * range;
            var shift = desiredMin - cMin.X;
            if (Math.Abs(shift) > 0.001f) Content.AnchoredPosition += new Vec2(shift, 0);
        }
        else
        {
            var range = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            var desiredMin = vMin.Y - value * range;
            var shift = desiredMin - cMin.Y;
            if (Math.Abs(shift) > 0.001f) Content.AnchoredPosition += new Vec2(0, shift);
        }
        // Without this, a glide still running would carry the content away from the position just
        // set.
        velocity = Vec2.Zero;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void StopMovement() => velocity = Vec2.Zero;

    /// <summary>Draws a thin bar that shows where the view is within the content.</summary>
    public bool ShowScrollbar { get; set; } = true;
    public Color ScrollbarColor { get; set; } = new(245, 197, 66, 150);
    public Color ScrollbarTrackColor { get; set; } = new(255, 255, 255, 14);
    public float ScrollbarWidth { get; set; } = 6;

    public void DrawOverlay(UiDrawContext context)
    {
        if (!ShowScrollbar || Content is null) return;
        var view = context.ToScreen(View.WorldRect);
        var content = context.ToScreen(Content.WorldRect);
        var s = context.Scale;
        var w = ScrollbarWidth * s;
        // The extra unit hides the bar when the sizes differ only by rounding.
        if (Vertical && content.Height > view.Height + 1)
        {
            var track = new RectF(view.Right - w - 4 * s, view.Y + 6 * s, w, view.Height - 12 * s);
            var frac = view.Height / content.Height;
            // The bar's share of the track equals the view's share of the content, with a minimum
            // so it stays visible. At scale 1, a 600 view on 2400 content gives a 588 track and a
            // 147 bar.
            var h = Math.Max(24 * s, track.Height * frac);
            // Position 1 means the top, but screen y grows downwards, so it is inverted. Clamping
            // keeps the bar on its track during an elastic pull.
            var pos = Math.Clamp(1 - VerticalNormalizedPosition, 0, 1);
            context.Renderer.FillRect(track, context.Fade(ScrollbarTrackColor), w / 2);
            context.Renderer.FillRect(new RectF(track.X, track.Y + (track.Height - h) * pos, w, h), context.Fade(ScrollbarColor), w / 2);
        }
        if (Horizontal && content.Width > view.Width + 1)
        {
            var track = new RectF(view.X + 6 * s, view.Bottom - w - 4 * s, view.Width - 12 * s, w);
            var frac = view.Width / content.Width;
            var len = Math.Max(24 * s, track.Width * frac);
            var pos = Math.Clamp(HorizontalNormalizedPosition, 0, 1);
            context.Renderer.FillRect(track, context.Fade(ScrollbarTrackColor), w / 2);
            context.Renderer.FillRect(new RectF(track.X + (track.Width - len) * pos, track.Y, len, w), context.Fade(ScrollbarColor), w / 2);
        }
    }
}
