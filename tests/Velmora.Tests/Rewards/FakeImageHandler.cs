using System.Collections.Concurrent;
using System.Net;
using Velmora.Engine.Net;

using Velmora.Tests.Fakes;

namespace Velmora.Tests.Rewards;

/// <summary>
/// Answers image requests with a tiny PNG (or a chosen status) without any network, and records the
/// addresses asked for. Installed as the app's image downloader while it lives.
/// </summary>
public sealed class FakeImageHandler : HttpMessageHandler
{
    /// <summary>A valid 1×1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Status answered per address; 200 with the PNG when absent.</summary>
    public ConcurrentDictionary<string, HttpStatusCode> Status { get; } = new();

    public static FakeImageHandler Install()
    {
        var handler = new FakeImageHandler();
        ImageDownload.Configure(TimeSpan.FromSeconds(20), handler);
        return handler;
    }

    public static void Uninstall() => ImageDownload.Downloader = new ImageDownloader();

    /// <summary>Completes when every download started so far has ended.</summary>
    public static void WaitIdle() => ImageDownload.Downloader.WhenIdle().Wait(LoopbackBackend.Guard);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.AbsoluteUri;
        Requests.Enqueue(url);
        var status = Status.TryGetValue(url, out var s) ? s : HttpStatusCode.OK;
        var response = new HttpResponseMessage(status);
        if (status == HttpStatusCode.OK) response.Content = new ByteArrayContent(Png);
        return Task.FromResult(response);
    }
}
