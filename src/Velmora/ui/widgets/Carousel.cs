using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>A horizontal strip of equal-width cards that moves one card at a time, by swipe or by its arrows.</summary>
public sealed class Carousel : Component, IMovingContent
{
    bool IMovingContent.MovesHorizontally => true;
    bool IMovingContent.MovesVertically => false;

    /// <summary>Local units per second.</summary>
    public float slideSpeed = 5;
    /// <summary>Cards that stay in view at the end: the last reachable slide is the card count − this + 1.</summary>
    public int reachEndBefore = 3;
    /// <summary>The card at the left edge, from 1.</summary>
    public int currentSlide = 1;
    public bool isAnimating;
    /// <summary>The strip (the carousel's first child); its children are the cards.</summary>
    public RectTransform? innerContainer;
    public HorizontalLayoutGroup? layoutGroup;
    public Vec2 fingerUp;
    public Vec2 fingerDown;
    /// <summary>Canvas units a finger must travel sideways before a touch is a swipe.</summary>
    public float swipeThreshold = 60;

    // the current touch began on the carousel (nothing drawn over it, no modal shown)
    private bool tracking;

    protected override void Start()
    {
        if (innerContainer is null && SceneObject.Children.Count > 0) innerContainer = SceneObject.Children[0].GetComponent<RectTransform>();
        layoutGroup ??= innerContainer?.GetComponent<HorizontalLayoutGroup>();
    }

    protected override void Update()
    {
        Move(Time.DeltaTime);
        foreach (var touch in Input.AllTouches) Touch(touch);
    }

    /// <summary>Moves the strip toward the current slide by at most one frame's step.</summary>
    public void Move(float deltaTime)
    {
        if (innerContainer is null) return;
        var target = TargetX();
        var position = innerContainer.LocalPosition;
        var remaining = target - position.X;
        if (Math.Abs(remaining) <= 0.1f)
        {
            isAnimating = false;
            return;
        }
        isAnimating = true;
        var step = slideSpeed * deltaTime;
        var x = Math.Abs(remaining) <= step ? target : position.X + Math.Sign(remaining) * step;
        innerContainer.LocalPosition = position with { X = x };
    }

    /// <summary>The strip's x at which the current slide is at the left edge.</summary>
    public float TargetX()
    {
        var pitch = 0f;
        if (innerContainer?.SceneObject.Children.FirstOrDefault()?.GetComponent<RectTransform>() is { } first)
            pitch = first.Width + (layoutGroup?.Spacing ?? 0);
        return -pitch * (currentSlide - 1);
    }

    /// <summary>
    /// A touch begins, moves or ends. Only a touch that began on the carousel counts, and it swipes
    /// when it ends having moved sideways by at least <see cref="swipeThreshold"/>, more than up or down.
    /// </summary>
    public void Touch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                tracking = StartsOnCarousel(touch.Position);
                fingerUp = touch.Position;
                fingerDown = touch.Position;
                break;
            case TouchPhase.Moved:
                fingerDown = touch.Position;
                break;
            case TouchPhase.Ended:
                if (!tracking) break;
                tracking = false;
                fingerDown = touch.Position;
                var scale = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1;
                var dx = (fingerDown.X - fingerUp.X) / scale;
                var dy = (fingerDown.Y - fingerUp.Y) / scale;
                if (Math.Abs(dx) < swipeThreshold || Math.Abs(dx) <= Math.Abs(dy)) break;
                if (dx > 0) Prev();
                else Next();
                break;
            case TouchPhase.Canceled:
                tracking = false;
                break;
        }
    }

    /// <summary>The point lies on the carousel and what is drawn there is the carousel's (or a card's).</summary>
    private bool StartsOnCarousel(Vec2 screen)
    {
        if (EventSystem.IsInputBlocked(SceneObject)) return false;
        var rect = SceneObject.GetComponent<RectTransform>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null || !canvas.CanvasToScreen(rect.WorldRect).Contains(screen)) return false;
        if (EventSystem.Current?.Raycast(screen) is not { } hit) return true;
        for (var n = hit.Target; n is not null; n = n.Parent)
            if (ReferenceEquals(n, SceneObject)) return true;
        return false;
    }

    private int CardCount => innerContainer?.SceneObject.Children.Count ?? 0;

    public void Next()
    {
        if (currentSlide < CardCount - reachEndBefore + 1) currentSlide++;
    }

    public void Prev()
    {
        if (currentSlide > 1) currentSlide--;
    }
}
