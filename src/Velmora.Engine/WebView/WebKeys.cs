/*
 * Lists the non-text keys that WebViewSurface polls in each update and maps each to the names and
 * code that describe it to the browser.
 */
namespace Velmora.Engine.WebView;

/// <summary>DevTools descriptions of the keys that are forwarded as key events (text goes as text).</summary>
internal static class WebKeys
{
    /// <summary>
    /// Text is null for keys that type nothing; only Enter sets it, to a carriage return.
    /// </summary>
    public sealed record KeyInfo(string Name, string Code, int VirtualKey, string? Text = null);

    /// <summary>
    /// A key added here needs a case in Describe too, which otherwise returns null for it.
    /// </summary>
    public static readonly Key[] Forwarded =
    [
        Key.Enter, Key.KeypadEnter, Key.Tab, Key.Backspace, Key.Delete, Key.Escape, Key.Back,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.PageUp, Key.PageDown,
    ];

    /// <summary>
    /// Keypad Enter and Back share the descriptions of Enter and Escape.
    /// </summary>
    public static KeyInfo? Describe(Key key) => key switch
    {
        Key.Enter or Key.KeypadEnter => new("Enter", "Enter", 13, "\r"),
        Key.Tab => new("Tab", "Tab", 9),
        Key.Backspace => new("Backspace", "Backspace", 8),
        Key.Delete => new("Delete", "Delete", 46),
        Key.Escape or Key.Back => new("Escape", "Escape", 27),
        Key.Left => new("ArrowLeft", "ArrowLeft", 37),
        Key.Up => new("ArrowUp", "ArrowUp", 38),
        Key.Right => new("ArrowRight", "ArrowRight", 39),
        Key.Down => new("ArrowDown", "ArrowDown", 40),
        Key.Home => new("Home", "Home", 36),
        Key.End => new("End", "End", 35),
        Key.PageUp => new("PageUp", "PageUp", 33),
        Key.PageDown => new("PageDown", "PageDown", 34),
        _ => null,
    };
}
