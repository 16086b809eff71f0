using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.WebView;

/// <summary>
/// Draws a web view's page in the view's frame while it is shown and forwards the pointer, the
/// wheel and the keyboard to it when the pointer is over the page (controls drawn above the page
/// keep their own clicks).
/// </summary>
public sealed class WebViewSurface : Graphic
{
    private bool pressedHere;
    private readonly HashSet<Key> keysDown = [];

    public WebViewSurface() => Color = Color.White;

    public IWebView? WebView { get; set; }

    /// <summary>Colour behind the page until its first frame arrives.</summary>
    public Color Backdrop { get; set; } = Color.FromHex("#07050C");

    /// <summary>The rectangle the page is drawn in, in window pixels.</summary>
    public RectF PageRect(UiDrawContext? context = null)
    {
        if (WebView is { } v && v.Frame.Width > 0 && v.Frame.Height > 0) return v.Frame;
        return context?.Rect ?? default;
    }

    protected internal override void Update()
    {
        if (WebView is not { IsShown: true, IsAvailable: true } view)
        {
            pressedHere = false;
            keysDown.Clear();
            return;
        }
        var rect = view.Frame;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var pointer = Input.MousePosition;
        var page = new Vec2(pointer.X - rect.X, pointer.Y - rect.Y);
        var over = EventSystem.Current is { } es ? es.HoveredObject == SceneObject : rect.Contains(pointer);

        if (over || pressedHere)
        {
            if (Input.PointerPressed && over)
            {
                pressedHere = true;
                view.SendPointer(WebPointerKind.Moved, page, false);
                view.SendPointer(WebPointerKind.Pressed, page, true);
            }
            else if (Input.PointerReleased && pressedHere)
            {
                pressedHere = false;
                view.SendPointer(WebPointerKind.Released, page, false);
            }
            else if (Input.PointerDelta != Vec2.Zero)
                view.SendPointer(WebPointerKind.Moved, page, Input.PointerHeld && pressedHere);
        }
        if (over && Input.MouseScrollDelta != Vec2.Zero && !(Input.Control && !view.ZoomEnabled))
            view.SendWheel(page, new Vec2(-Input.MouseScrollDelta.X * 100, -Input.MouseScrollDelta.Y * 100));

        // a modal over the page keeps the keys; keys the page already saw still go up
        var blocked = EventSystem.IsInputBlocked(SceneObject);
        foreach (var key in WebKeys.Forwarded)
        {
            if (!blocked && Input.GetKeyDownOrRepeat(key))
            {
                keysDown.Add(key);
                view.SendKey(key, true);
            }
            // only keys the page saw go down: a key held when the page opened stays the app's
            if (Input.GetKeyUp(key) && keysDown.Remove(key)) view.SendKey(key, false);
        }
        if (!blocked && Input.InputString.Length > 0 && !Input.Control) view.SendText(Input.InputString);
    }

    public override void Draw(UiDrawContext context)
    {
        if (WebView is not { IsShown: true } view) return;
        var dest = PageRect(context);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var renderer = context.Renderer;
        if (view.Texture is { IsDisposed: false } t)
        {
            if (t.Width < dest.Width || t.Height < dest.Height) renderer.FillRect(dest, context.Fade(Backdrop));
            // the page keeps its pixel size: a frame smaller than the view (while it resizes) is not stretched
            var w = Math.Min(t.Width, dest.Width);
            var h = Math.Min(t.Height, dest.Height);
            renderer.DrawTexture(t, new RectF(0, 0, w, h), new RectF(dest.X, dest.Y, w, h), context.Fade(Color));
        }
        else renderer.FillRect(dest, context.Fade(Backdrop));
    }
}
