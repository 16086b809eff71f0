/*
 * Runs ChromiumWebView against a real Chromium and a small web server on a loopback port.
 * InitializeAsync starts the server and stores its address before each test. The view gets
 * frameQueue.Add as its dispatcher, so the work it hands over waits in the queue until Pump runs
 * it on the test's own thread. A test therefore starts something with Load, LoadHTMLString or
 * EvaluateAsync and then pumps until a condition holds. Where Chromium is not installed, Open
 * returns null and the test ends early without failing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;

namespace Velmora.Engine.Tests.WebView;

/// <summary>
/// The real browser: a page from a loopback server is drawn into a texture, a forwarded click
/// reaches it, and both ways of sending "close" arrive as messages.
/// </summary>
public sealed class ChromiumWebViewTests : IAsyncLifetime
{
    /// <summary>
    /// Limits one Pump call, not a whole test: each call starts its own clock, so a test with three
    /// waits can run for up to three minutes before the last one fails.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The sample points depend on this layout. The button covers x 100 to 299 and y 100 to 199, so
    /// (50,50) is blue background, (110,110) is yellow near the button's corner, clear of its
    /// caption, and (200,150) is its centre. The script sends the close message only after the POST
    /// has been answered, so once the message arrives the server has already seen the click.
    /// </summary>
    private const string Page = """
        <!DOCTYPE html><html><head><meta charset="utf-8"><style>
          html, body { margin: 0; height: 100%; background: #2050c0; }
          #go { position: absolute; left: 100px; top: 100px; width: 200px; height: 100px; background: #f0c020; border: 0; }
        </style></head><body>
        <button id="go">play</button>
        <script>
          document.getElementById('go').addEventListener('click', function () {
            fetch('/clicked', { method: 'POST' }).then(function () { window.velmora.postMessage('velmora://close?from=click'); });
          });
        </script></body></html>
        """;

    /// <summary>
    /// Other threads may add while Pump blocks on it. It has no upper bound, so adding does not
    /// hold up the view.
    /// </summary>
    private readonly BlockingCollection<Action> frameQueue = new();
    /// <summary>
    /// Completed by the request handler on a server thread; the test only asks whether it is
    /// completed.
    /// </summary>
    private readonly TaskCompletionSource clicked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// profile root.
    /// </summary>
    private readonly string profiles = Path.Combine(Path.GetTempPath(), "velmora-view-tests-" + Guid.NewGuid().ToString("N"));
    private WebApplication? server;
    private string baseAddress = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port. The real one is known only after StartAsync,
        // which is why the address is read last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapGet("/games/page", () => Results.Content(Page, "text/html; charset=utf-8"));
        // A blank page at the directory address, which doubles as the target that the origin test
        // fetches.
        server.MapGet("/games/", () => Results.Content("<!DOCTYPE html><html><body></body></html>", "text/html; charset=utf-8"));
        // TrySetResult lets a second click pass without an exception.
        server.MapPost("/clicked", () => { clicked.TrySetResult(); return Results.Ok(); });
        server.MapGet("/games/red", () => Results.Content(
            "<!DOCTYPE html><html><body style=\"margin:0;background:#c02020\"><p style=\"color:#fff\">red</p></body></html>", "text/html; charset=utf-8"));
        await server.StartAsync();
        // Trimming and then adding the slash leaves exactly one, so paths can be appended without
        // a leading slash.
        baseAddress = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        frameQueue.Dispose();
        // DirectoryNotFoundException is an IOException, so a test that never created a profile
        // ends quietly too, as does one whose files are still in use.
        try { Directory.Delete(profiles, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the view's frame-thread callbacks until the condition holds; fails after the guard.</summary>
    private void Pump(Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before each item is taken. If it already holds, nothing runs and
        // the queued work stays for the next Pump.
        while (!until())
        {
            // The wait shrinks with the time already spent, so a steady stream of callbacks cannot
            // extend the limit. The check for zero comes first because TryTake rejects negative
            // times, or waits forever on -1 ms.
            var left = Guard - clock.Elapsed;
            if (left <= TimeSpan.Zero || !frameQueue.TryTake(out var work, left))
                throw new TimeoutException("the web view did not get there: " + what);
            work();
        }
    }

    /// <summary>
    /// The caller owns the returned view and must dispose it. The size given here equals the Frame
    /// the drawing tests set, so a page coordinate is also a texture coordinate.
    /// </summary>
    private ChromiumWebView? Open()
    {
        var view = new ChromiumWebView(new ChromiumOptions { Width = 640, Height = 360, Dispatcher = frameQueue.Add, ProfileRoot = profiles });
        if (view.IsAvailable) return view;
        Console.WriteLine("SKIPPED: Chromium is not installed (apt-get install -y chromium); the web view test did not run.");
        view.Dispose();
        return null;
    }

    [Fact]
    public void A_page_is_drawn_takes_a_click_and_sends_close_both_ways()
    {
        using var view = Open();
        if (view is null) return;
        var messages = new List<WebViewMessage>();
        var finished = 0;
        var frames = 0;
        // These handlers touch plain locals without a lock, which relies on the view raising its
        // events through the dispatcher, inside Pump.
        view.OnMessageReceived += (_, m) => messages.Add(m);
        view.OnPageFinished += (_, _) => finished++;
        view.FrameReceived += _ => frames++;
        view.Frame = new RectF(0, 0, 640, 360);
        view.Show();
        view.Load(baseAddress + "games/page");

        var blue = new Color(0x20, 0x50, 0xc0);
        // The frame count is tested before Texture is dereferenced. The colour is part of the
        // condition because a finished load alone does not prove that the page has been painted.
        Pump(() => finished > 0 && frames > 0 && Near(blue, Pixel(view.Texture!, 50, 50)), "a frame of the loaded page");
        var t = view.Texture!;
        Assert.Equal((640, 360), (t.Width, t.Height));
        AssertNear(new Color(0x20, 0x50, 0xc0), Pixel(t, 50, 50));
        AssertNear(new Color(0xf0, 0xc0, 0x20), Pixel(t, 110, 110));

        // the click goes the app's way: window input, the surface over the page, the DevTools input events
        using var ui = new UiFixture(640, 360);
        // The surface fills a canvas of the page's size, so the window click at (200,150) lands on
        // the middle of the page's button.
        ui.Canvas(UiBuild.Node("Page", new WebViewSurface { WebView = view }).Anchor(Anchors.Fill));
        ui.Frames();
        ui.Input.Click(200, 150);
        ui.Drain();
        Pump(() => messages.Count > 0, "the click's close message");
        Assert.True(clicked.Task.IsCompleted, "the click reached the page");
        Assert.Equal(("velmora", "close", "click"), (messages[0].Scheme, messages[0].Path, messages[0].Args["from"]));

        // a page without the bridge call navigates to the app's scheme instead
        _ = view.EvaluateAsync("setTimeout(function () { location.href = 'velmora://close'; }, 0); true");
        // The list still holds the click's message, so the second entry is awaited. The zero
        // timeout lets the script return its value before the page starts to navigate.
        Pump(() => messages.Count > 1, "the navigation's close message");
        Assert.Equal(("velmora", "close"), (messages[1].Scheme, messages[1].Path));
        Assert.Empty(messages[1].Args);
    }

    /// <summary>
    /// Four loads alternate between blue and red, so a frame left over from the page before shows
    /// up as the wrong colour at (50,50).
    /// </summary>
    [Fact]
    public void A_new_page_is_not_drawn_until_it_has_painted_and_never_shows_the_page_before()
    {
        using var view = Open();
        if (view is null) return;
        var finished = 0;
        view.OnPageFinished += (_, _) => finished++;
        view.Frame = new RectF(0, 0, 640, 360);
        view.Show();
        view.Load(baseAddress + "games/page");
        var blue = new Color(0x20, 0x50, 0xc0);
        Pump(() => finished > 0 && view.Texture is { } t && Near(blue, Pixel(t, 50, 50)), "a frame of the first page");

        var seen = new List<Color>();
        // Subscribed before the second load, so a blue frame still waiting in the queue would be
        // sampled too and fail the check below.
        view.FrameReceived += v => seen.Add(Pixel(v.Texture!, 50, 50));
        view.Load(baseAddress + "games/red");
        // Nothing is pumped between Load and this line, so Load itself has to drop the texture.
        Assert.Null(view.Texture); // the first page's picture is gone at once
        var red = new Color(0xc0, 0x20, 0x20);
        Pump(() => view.Texture is { } t && Near(red, Pixel(t, 50, 50)), "a frame of the second page");
        Assert.All(seen, c => AssertNear(red, c));

        // a message that the replaced page sends after the new load began is not the new page's
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        // Not awaited, so the old page's script is still under way when the next load begins. The
        // Pump below also waits for its task, otherwise the check could pass before the message
        // had a chance to arrive.
        var late = view.EvaluateAsync("window.velmora.postMessage('velmora://close?from=old'); true");
        view.Load(baseAddress + "games/page");
        Pump(() => late.IsCompleted && view.Texture is { } t && Near(blue, Pixel(t, 50, 50)), "the third page");
        Assert.DoesNotContain(messages, m => m.Args.TryGetValue("from", out var from) && from == "old");

        // an HTML text is drawn once it is in, not the blank base page it is set into
        seen.Clear();
        // The handler went on sampling during the third page, so its blue entries had to be
        // cleared first.
        view.LoadHTMLString("<html><body style=\"margin:0;background:#c02020\"><p>html</p></body></html>", baseAddress + "games/");
        Assert.Null(view.Texture);
        Pump(() => view.Texture is { } t && Near(red, Pixel(t, 50, 50)), "the HTML text's frame");
        Assert.All(seen, c => AssertNear(red, c));
    }

    [Fact]
    public void Html_text_runs_with_the_base_address_as_its_origin()
    {
        using var view = Open();
        if (view is null) return;
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        view.Show();
        // The relative fetch and the reported origin both depend on the base address. If the fetch
        // were refused, no message would be sent and Pump would time out.
        view.LoadHTMLString("""
            <html><body><script>
              fetch('/games/').then(function (r) { window.velmora.postMessage('velmora://ready?origin=' + encodeURIComponent(location.origin) + '&status=' + r.status); });
            </script></body></html>
            """, baseAddress + "games/");
        Pump(() => messages.Count > 0, "the page's message");
        Assert.Equal("ready", messages[0].Path);
        // An origin has no trailing slash, while baseAddress has one. The script percent-encodes
        // the origin, so this also shows that argument values arrive decoded.
        Assert.Equal(baseAddress.TrimEnd('/'), messages[0].Args["origin"]);
        Assert.Equal("200", messages[0].Args["status"]);
    }

    [Fact]
    public void Dispose_ends_the_browser_and_deletes_its_profile()
    {
        // No using here, because the test disposes the view itself and looks at what is left.
        var view = Open();
        if (view is null) return;
        var finished = false;
        view.OnPageFinished += (_, _) => finished = true;
        view.Load(baseAddress + "games/");
        Pump(() => finished, "the first page");
        // The directory and process id are read while the browser runs, to be checked after
        // Dispose. Nothing is pumped afterwards, so Dispose must have finished both jobs when it
        // returns.
        var profile = view.ProfileDirectory!;
        var pid = view.BrowserProcessId!.Value;
        Assert.True(Directory.Exists(profile));
        view.Dispose();
        Assert.False(view.IsRunning);
        Assert.False(Directory.Exists(profile), "the profile is deleted");
        Assert.True(Exited(pid), "the browser is ended");
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id, which counts as
    /// ended. HasExited covers a process that has ended but can still be opened.
    /// </summary>
    private static bool Exited(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// Pixels are stored row by row with four bytes each, in the order R, G, B, A. In a 640 wide
    /// texture (50,50) starts at (50 * 640 + 50) * 4 = 128200. The point must lie inside the
    /// texture.
    /// </summary>
    private static Color Pixel(Texture t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return new Color(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    // JPEG frames are close to the page's colours, not equal
    private static bool Near(Color expected, Color actual) =>
        Math.Abs(expected.R - actual.R) < 24 && Math.Abs(expected.G - actual.G) < 24 && Math.Abs(expected.B - actual.B) < 24;

    /// <summary>
    /// Each colour channel may be off by up to 23 and alpha is ignored. The test's blue and red
    /// differ by 160 in R alone, so the tolerance cannot confuse them.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) => Assert.True(Near(expected, actual), $"expected about {expected}, got {actual}");
}
