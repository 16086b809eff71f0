using Velmora.Engine.WebView;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.GameView;

/// <summary>
/// Lobby scenes built by tests get a web view without a browser: no Chromium starts behind a unit
/// test, the hot launch is skipped and the lobby takes clicks at once. Game view tests pass their
/// own web view; the real browser is tested in the engine's tests. Installed on each test's host.
/// </summary>
internal static class NoBrowserInTests
{
    internal static void Install() =>
        LobbyScene.CreateWebView = () => new FakeWebView { IsAvailable = false, UnavailableReason = ChromiumWebView.MissingBrowserText };
}
