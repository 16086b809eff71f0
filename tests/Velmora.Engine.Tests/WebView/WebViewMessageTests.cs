/*
 * Checks the parts of the web view that can be tested without an installed browser: splitting an
 * address into a message, finding the browser and building its arguments, and the view's behaviour
 * when there is none. The search runs over empty files in a temporary directory that is handed in
 * as the path. The last test configures a browser path that does not exist, so no process is
 * started.
 */
using Velmora.Engine.WebView;

namespace Velmora.Engine.Tests.WebView;

public class WebViewMessageTests
{
    /// <summary>
    /// The scheme is lower-cased, a slash after the path and the fragment are dropped, and values
    /// are percent-decoded: "name=a%20b#frag" gives "a b". Text without a scheme becomes the path.
    /// </summary>
    [Theory]
    [InlineData("velmora://close", "velmora", "close", "")]
    [InlineData("VELMORA://close/", "velmora", "close", "")]
    [InlineData("velmora://close?from=game&amount=10", "velmora", "close", "from=game;amount=10")]
    [InlineData("velmora://close?name=a%20b#frag", "velmora", "close", "name=a b")]
    [InlineData("close", "", "close", "")]
    [InlineData("", "", "", "")]
    public void A_message_splits_into_scheme_path_and_arguments(string raw, string scheme, string path, string args)
    {
        var m = WebViewMessage.Parse(raw);
        Assert.Equal(scheme, m.Scheme);
        Assert.Equal(path, m.Path);
        Assert.Equal(args, string.Join(";", m.Args.Select(a => a.Key + "=" + a.Value)));
        // The raw text keeps its own case and trailing slash, even where Scheme and Path were
        // normalised.
        Assert.Equal(raw, m.RawMessage);
    }

    /// <summary>
    /// The scheme must stand at the start, in any letter case and with or without slashes. The
    /// app's address inside another URL's path does not count.
    /// </summary>
    [Theory]
    [InlineData("velmora://close", true)]
    [InlineData("Velmora:close", true)]
    [InlineData("http://127.0.0.1/velmora://close", false)]
    [InlineData(null, false)]
    public void Only_the_app_scheme_is_a_message(string? url, bool expected) => Assert.Equal(expected, WebViewMessage.IsAppMessage(url));
}

public class ChromiumLocatorTests
{
    [Fact]
    public void The_browser_is_found_on_the_path_in_name_order_and_a_configured_one_wins()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-locator-").FullName;
        try
        {
            var other = Directory.CreateDirectory(Path.Combine(dir, "other")).FullName;
            File.WriteAllText(Path.Combine(dir, "google-chrome"), "");
            File.WriteAllText(Path.Combine(other, "chromium-browser"), "");
            var path = dir + Path.PathSeparator + other;
            // The directory with google-chrome comes first on the path, yet chromium-browser wins:
            // the order of names ranks above the order of directories.
            Assert.Equal(Path.Combine(other, "chromium-browser"), ChromiumLocator.Find(null, path));
            // A configured bare name is looked up on the path as well.
            Assert.Equal(Path.Combine(dir, "google-chrome"), ChromiumLocator.Find("google-chrome", path));
            // A configured browser that is missing gives null; there is no fallback to the ones
            // the path does hold.
            Assert.Null(ChromiumLocator.Find(Path.Combine(dir, "missing"), path));
            Assert.Null(ChromiumLocator.Find("", Path.Combine(dir, "empty")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_sandbox_is_off_only_for_root(bool root, bool noSandbox)
    {
        var args = ChromiumLocator.Arguments("/tmp/p", 800, 450, allowAutoPlay: true, hideScrollBars: true, runningAsRoot: root);
        Assert.Equal(noSandbox, args.Contains("--no-sandbox"));
        Assert.Contains("--headless=new", args);
        Assert.Contains("--remote-debugging-pipe", args);
        // The browser is driven through the pipe, so no debugging port may be opened beside it.
        Assert.DoesNotContain(args, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        Assert.Contains("--disable-background-timer-throttling", args);
        Assert.Contains("--disable-renderer-backgrounding", args);
        Assert.Contains("--disable-backgrounding-occluded-windows", args);
        Assert.Contains("--user-data-dir=/tmp/p", args);
        Assert.Contains("--window-size=800,450", args);
        Assert.Contains("--autoplay-policy=no-user-gesture-required", args);
        Assert.Equal("about:blank", args[^1]);
    }

    [Fact]
    public void Without_a_browser_the_view_is_unavailable_and_says_what_to_install()
    {
        using var view = new ChromiumWebView(new ChromiumOptions { BrowserPath = "/nonexistent/chromium", Dispatcher = a => a() });
        Assert.False(view.IsAvailable);
        Assert.Equal("Games need Chromium: install the chromium package, or set WebView:BrowserPath", view.UnavailableReason);
        // Load on an unavailable view must neither throw nor leave it marked as loading.
        view.Load("http://127.0.0.1:1/");
        Assert.False(view.IsRunning);
        Assert.False(view.IsLoading);
    }
}
