/*
 * Exercises ImageDownloader against a real web server on the loopback address, and against a
 * message handler that holds back its answer. A test starts a download as a routine on a FakeImage
 * in a HeadlessHost scene, waits for the network part with Settle, and then looks at what reached
 * the image. Settle has to come before the checks, because a finished download touches the image
 * only when the host steps a frame. The ImageServer is shared by the tests of the class, while
 * host, downloader and log list are new for each test.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Images;

/// <summary>A loopback web server with a picture, a non-picture and a server error.</summary>
public sealed class ImageServer : IDisposable
{
    private readonly WebApplication app;

    public ImageServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        // The success test depends on this picture being 3 by 2 pixels with a full red value in
        // its first byte.
        var png = ImageDecoderTests.Encode("png");
        app.MapGet("/banner.png", () => Results.Bytes(png, "image/png"));
        app.MapGet("/page.html", () => Results.Content("<html>not an image</html>", "text/html"));
        app.MapGet("/broken", () => Results.StatusCode(500));
        app.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only once the server has started, so the address is read back
        // after StartAsync and not taken from the configured URL.
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public string BaseUrl { get; }

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>Stands in for the UI's image widget.</summary>
internal sealed class FakeImage : Component, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>
    /// A colour with zero alpha that differs from white in every channel, so a write by the
    /// downloader shows and an untouched image can be recognised.
    /// </summary>
    public Color Color { get; set; } = new(10, 20, 30, 0);
    public int Writes { get; private set; }

    /// <summary>
    /// Explicit setters count the writes that arrive through ISpriteTarget, the way the downloader
    /// sees the image. Setting the public properties leaves Writes alone, so zero means that the
    /// downloader wrote nothing, not even an equal value.
    /// </summary>
    Sprite? ISpriteTarget.Sprite { set { Sprite = value; Writes++; } }
    Color ISpriteTarget.Color { set { Color = value; Writes++; } }
}

public sealed class ImageDownloadTests : IClassFixture<ImageServer>, IDisposable
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private readonly ImageServer server;
    private readonly HeadlessHost host = new();
    private readonly ImageDownloader downloader = new(timeout: TimeSpan.FromSeconds(20));
    private readonly List<LogMessage> log = [];
    /// <summary>
    /// Kept in a field because RemoveSink needs the same delegate that AddSink was given; a second
    /// lambda with the same body would not be equal to it.
    /// </summary>
    private readonly Action<LogMessage> sink;

    public ImageDownloadTests(ImageServer server)
    {
        this.server = server;
        Log.ConsoleEnabled = false;
        // Messages can arrive from download threads, hence the lock around the list.
        sink = m => { lock (log) log.Add(m); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Log.ConsoleEnabled = true;
        downloader.Dispose();
        host.Dispose();
    }

    private FakeImage NewImage(string name = "tile")
    {
        var root = new SceneObject(name);
        var image = root.AddComponent<FakeImage>();
        host.World.AddRoot(root);
        return image;
    }

    /// <summary>Lets the downloads finish, then runs the frame in which the routines pick them up.</summary>
    private void Settle()
    {
        // The 30 seconds outlast the downloader's own 20 second timeout, so a stuck download ends
        // with its own error before this wait gives up.
        Assert.True(downloader.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "downloads did not end");
        host.Step();
    }

    /// <summary>
    /// For requests used without a routine: it blocks on the task itself and needs no frame.
    /// </summary>
    private static void Ended(DownloadRequest request) =>
        Assert.True(request.Task.Wait(TimeSpan.FromSeconds(30)), "request did not end");

    private static string RefusedUrl()
    {
        // Binds a free port, notes its number and closes it again, which leaves an address where
        // nothing listens and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/banner.png";
    }

    [Fact]
    public void Success_sets_opaque_white_and_a_whole_texture_sprite_pivoted_at_the_centre()
    {
        var image = NewImage();
        Sprite? shown = null;

        image.StartRoutine(downloader.IntoImage(server.BaseUrl + "/banner.png", image, s => shown = s));
        Assert.Null(image.Sprite); // nothing before the download ends
        Settle();

        Assert.Equal(Color.White, image.Color);
        var sprite = Assert.IsType<Sprite>(image.Sprite);
        Assert.Same(sprite, shown);
        // The sprite must cover the whole picture: a 3 by 2 texture gives the rectangle (0, 0, 3,
        // 2), and the pivot (0.5, 0.5) is a fraction of that size, not a pixel position.
        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectF(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vec2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(255, sprite.Texture.Pixels[0]); // the red top-left pixel
    }

    /// <summary>
    /// Path, start of the logged error, and response code. The HTML page shows that a request can
    /// fail although the server answered 200, because decoding is part of the request.
    /// </summary>
    public static TheoryData<string, string, long> Failures() => new()
    {
        { "/missing.png", "HTTP/1.1 404 Not Found", 404 },
        { "/broken", "HTTP/1.1 500 Internal Server Error", 500 },
        { "/page.html", "Failed to decode image", 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Error_status_or_no_image_logs_the_error_text_and_changes_nothing(string path, string error, long status)
    {
        var image = NewImage();
        image.StartRoutine(downloader.IntoImage(server.BaseUrl + path, image));
        Settle();

        Assert.Equal(0, image.Writes);
        Assert.Null(image.Sprite);
        Assert.Equal(new Color(10, 20, 30, 0), image.Color);
        Assert.Contains(log, m => m.Kind == LogKind.Log && m.Text.StartsWith(error, StringComparison.Ordinal));

        // IntoImage reports only through the log, so the same path is fetched again as a bare
        // request to read its response code and outcome.
        var request = downloader.Get(server.BaseUrl + path);
        Ended(request);
        Assert.Equal(status, request.ResponseCode);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void Connection_refused_logs_and_changes_nothing()
    {
        var image = NewImage();
        string? error = null;
        // Starts at -1 so that the expected 0, the code when no response came, can only have been
        // set by the callback.
        long code = -1;
        image.StartRoutine(downloader.Download(RefusedUrl(), _ => Assert.Fail("no texture expected"), (e, c) => (error, code) = (e, c)));
        image.StartRoutine(downloader.IntoImage(RefusedUrl(), image));
        Settle();

        Assert.Equal("Cannot connect to destination host", error);
        Assert.Equal(0, code);
        Assert.Equal(0, image.Writes);
        Assert.Contains(log, m => m.Text == "Cannot connect to destination host");
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    public void Only_http_addresses_are_fetched(string url)
    {
        var request = downloader.Get(url);
        Ended(request);
        Assert.StartsWith("Invalid URL", request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_yielded_request_resumes_the_routine_on_the_frame_thread_with_the_texture()
    {
        var image = NewImage();
        // Settle steps the host on the test's own thread, so this is the thread on which the
        // routine must continue after the yield, whichever thread finished the download.
        var frameThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        Texture? got = null;
        image.StartRoutine(Body());
        Settle();

        Assert.Equal(frameThread, resumedOn);
        Assert.Equal(3, got!.Width);

        System.Collections.IEnumerator Body()
        {
            var request = downloader.Get(server.BaseUrl + "/banner.png");
            yield return request;
            resumedOn = Environment.CurrentManagedThreadId;
            got = request.Texture;
        }
    }

    [Fact]
    public void A_download_that_outlives_its_tile_does_nothing()
    {
        // The routine runs on a persistent shell object, the image is on a tile destroyed meanwhile.
        var shell = NewImage("shell");
        var tile = NewImage("tile");
        shell.StartRoutine(downloader.IntoImage(server.BaseUrl + "/banner.png", tile));
        // Destroyed while the routine on the shell is still waiting; the shell lives on, so the
        // routine does resume and has to notice that its target is gone.
        tile.SceneObject.Destroy();
        host.Step();
        Settle();

        Assert.Equal(0, tile.Writes);
        Assert.Equal(0, shell.Writes);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var hang = new HangingHandler();
        using var slow = new ImageDownloader(hang, TimeSpan.FromMilliseconds(200));
        // The handler takes the place of the network, so this address is never contacted.
        var request = slow.Get("http://127.0.0.1:1/banner.png");
        Ended(request);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void An_aborted_request_ends_with_its_own_error()
    {
        // Five minutes is far beyond the 30 seconds Ended waits, so only Abort can end this
        // request in time.
        using var slow = new ImageDownloader(new HangingHandler(), TimeSpan.FromMinutes(5));
        var request = slow.Get("http://127.0.0.1:1/banner.png");
        request.Abort();
        Ended(request);
        Assert.Equal("Request aborted", request.Error);
    }

    private sealed class HangingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var never = new TaskCompletionSource<HttpResponseMessage>();
            // Cancelling the token is the one way this task ends. Without the registration neither
            // a timeout nor an abort would get through to the pending send.
            cancellationToken.Register(() => never.TrySetCanceled(cancellationToken));
            return never.Task;
        }
    }
}
