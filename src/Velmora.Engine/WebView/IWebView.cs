using Velmora.Engine.Rendering;

namespace Velmora.Engine.WebView;

/// <summary>Where a web view slides in from when it is shown or hidden.</summary>
public enum WebViewTransitionEdge { None, Top, Left, Bottom, Right }

/// <summary>A pointer event forwarded to the page, in page pixels.</summary>
public enum WebPointerKind { Moved, Pressed, Released }

/// <summary>
/// An embedded web view: loads an address or an HTML text with a base address, is shown and hidden
/// in a frame of the window, and reports the messages its pages send. Every event is raised on the
/// frame thread.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>False when no browser engine is installed or it could not start.</summary>
    bool IsAvailable { get; }

    /// <summary>What to do about an unavailable view, for the player; null while available.</summary>
    string? UnavailableReason { get; }

    /// <summary>The address of the last load (the base address of an HTML load).</summary>
    string Url { get; }

    /// <summary>A page is loading: from a load call until its load event.</summary>
    bool IsLoading { get; }

    bool IsShown { get; }

    /// <summary>The view's rectangle in window pixels; the page's viewport takes its size.</summary>
    RectF Frame { get; set; }

    /// <summary>The current page's latest picture; null from a load call until that page's first frame.</summary>
    Texture? Texture { get; }

    bool ShowVerticalScrollBar { get; set; }
    bool ShowHorizontalScrollBar { get; set; }
    bool ZoomEnabled { get; set; }
    bool BouncesEnabled { get; set; }

    /// <summary>Whether the device's back key goes back in the page's history.</summary>
    bool BackButtonEnabled { get; set; }

    /// <summary>Media may play without a user gesture.</summary>
    bool AllowAutoPlay { get; set; }

    void Load(string url);

    void LoadHTMLString(string html, string baseUrl);

    /// <summary>Shows the view; with <paramref name="fade"/>, over <paramref name="duration"/> seconds.</summary>
    void Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f);

    void Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f);

    /// <summary>Pointer input at a point of the page (page pixels from the frame's top left).</summary>
    void SendPointer(WebPointerKind kind, Vec2 point, bool held);

    /// <summary>A wheel turn at a point of the page; positive <paramref name="delta"/> Y scrolls down.</summary>
    void SendWheel(Vec2 point, Vec2 delta);

    /// <summary>A key that is not text (arrows, Enter, Backspace…), pressed or released.</summary>
    void SendKey(Key key, bool down);

    /// <summary>Typed text for the focused element.</summary>
    void SendText(string text);

    /// <summary>A message from the page (window.velmora.postMessage or a velmora:// navigation).</summary>
    event Action<IWebView, WebViewMessage>? OnMessageReceived;

    /// <summary>A page began loading (its address).</summary>
    event Action<IWebView, string>? OnPageStarted;

    /// <summary>A page finished loading (its address).</summary>
    event Action<IWebView, string>? OnPageFinished;

    /// <summary>A load failed or the browser stopped working (its description).</summary>
    event Action<IWebView, string>? OnPageErrorReceived;
}
