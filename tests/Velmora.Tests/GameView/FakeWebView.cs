/*
 * Stands in for the browser so tests can drive the game view without one. Commands from the view
 * change the simple state and go through Record, which adds a text line to Calls and then passes
 * it to Observer. In the other direction, Send, Finish and Fail raise the events a page would
 * cause, synchronously in the test's own call. Loading does not finish by itself, and no frame
 * appears until the test sets Texture.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.WebView;

namespace Velmora.Tests.GameView;

/// <summary>A web view that records what it is asked to do; the test sends the page's messages.</summary>
public sealed class FakeWebView : IWebView
{
    /// <summary>
    /// Each line starts with a one-word verb and a space, such as "load" or "hide"; GameViewFixture
    /// cuts at that space, so keep the form.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Also told every call, to interleave them with other records.</summary>
    public Action<string>? Observer { get; set; }

    public bool IsAvailable { get; set; } = true;
    public string? UnavailableReason { get; set; }
    public string Url { get; private set; } = "";
    public string? Html { get; private set; }
    public bool IsLoading { get; set; }
    public bool IsShown { get; private set; }
    public RectF Frame { get; set; }
    public Texture? Texture { get; set; }
    public bool ShowVerticalScrollBar { get; set; } = true;
    public bool ShowHorizontalScrollBar { get; set; } = true;
    public bool ZoomEnabled { get; set; } = true;
    public bool BouncesEnabled { get; set; } = true;
    public bool BackButtonEnabled { get; set; } = true;
    public bool AllowAutoPlay { get; set; }
    public bool Disposed { get; private set; }

    public event Action<IWebView, WebViewMessage>? OnMessageReceived;
    public event Action<IWebView, string>? OnPageStarted;
    public event Action<IWebView, string>? OnPageFinished;
    public event Action<IWebView, string>? OnPageErrorReceived;

    /// <summary>
    /// Counts the current message subscribers, so a test can prove that the view has let go of the
    /// page; the event is null when there are none.
    /// </summary>
    public int MessageHandlers => OnMessageReceived?.GetInvocationList().Length ?? 0;

    public void Load(string url)
    {
        Url = url;
        Html = null;
        // Stays true until Finish, so a test can hold the page in its loading state for as many
        // frames as it needs.
        IsLoading = true;
        Texture = null; // as the real view: no frame until the new page paints
        Record("load " + url);
    }

    public void LoadHTMLString(string html, string baseUrl)
    {
        Url = baseUrl;
        Html = html;
        IsLoading = true;
        Texture = null;
        Record($"html {baseUrl} {html}");
    }

    public void Show(bool fade, WebViewTransitionEdge edge, float duration)
    {
        IsShown = true;
        // The duration is formatted in the current culture; AppFixture sets en-US, which makes it
        // 0.4 and not 0,4.
        Record($"show fade={fade} edge={edge} {duration}");
    }

    public void Hide(bool fade, WebViewTransitionEdge edge, float duration)
    {
        IsShown = false;
        Record($"hide fade={fade} edge={edge} {duration}");
    }

    /// <summary>
    /// The held flag is not part of the recorded text.
    /// </summary>
    public void SendPointer(WebPointerKind kind, Vec2 point, bool held) => Record($"pointer {kind} {point.X},{point.Y}");
    public void SendWheel(Vec2 point, Vec2 delta) => Record($"wheel {delta.Y}");
    public void SendKey(Key key, bool down) => Record($"key {key} {down}");
    public void SendText(string text) => Record("text " + text);

    /// <summary>The page sends a message (as the browser reports it: on the frame thread).</summary>
    public void Send(string raw) => OnMessageReceived?.Invoke(this, WebViewMessage.Parse(raw));

    /// <summary>
    /// Reports start and finish together for the last address. Texture is left alone, so the page
    /// then counts as loaded but not painted.
    /// </summary>
    public void Finish()
    {
        IsLoading = false;
        OnPageStarted?.Invoke(this, Url);
        OnPageFinished?.Invoke(this, Url);
    }

    public void Fail(string reason)
    {
        // Changed before the event is raised, so a handler that asks already sees the browser as
        // unavailable. IsShown stays as it was.
        IsAvailable = false;
        UnavailableReason = reason;
        OnPageErrorReceived?.Invoke(this, reason);
    }

    public void Dispose() => Disposed = true;

    private void Record(string call)
    {
        Calls.Add(call);
        Observer?.Invoke(call);
    }
}
