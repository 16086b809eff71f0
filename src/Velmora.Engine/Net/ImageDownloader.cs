using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Net;

/// <summary>
/// Downloads images over HTTP with one shared client and decodes them off the frame thread.
/// The timeout and size limit are read per request, so settings may change them at any time.
/// </summary>
public sealed class ImageDownloader : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient client;
    private readonly ConcurrentDictionary<DownloadRequest, byte> inFlight = new();
    private int disposed;

    /// <param name="handler">The message handler; null uses a pooled socket handler.</param>
    /// <param name="timeout">Time allowed for a whole request; null uses <see cref="DefaultTimeout"/>.</param>
    public ImageDownloader(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        handler ??= new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.All,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
        Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout { get; set; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBytes { get; set; } = 32 * 1024 * 1024;

    public int InFlightCount => inFlight.Count;

    /// <summary>Completes when every request started so far has ended (tests wait on this, then step a frame).</summary>
    public Task WhenIdle() => Task.WhenAll(inFlight.Keys.Select(r => r.Task).ToArray());

    /// <summary>Starts downloading and decoding the address at once.</summary>
    public DownloadRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        var cancel = new CancellationTokenSource(Timeout > TimeSpan.Zero ? Timeout : System.Threading.Timeout.InfiniteTimeSpan);
        var request = new DownloadRequest(url, cancel);
        inFlight[request] = 0;
        request.Start(r => Run(r, cancel));
        return request;
    }

    /// <summary>
    /// Downloads the address and hands the texture, or the error text and HTTP status (0 when no
    /// response came), to the callbacks on the frame thread.
    /// </summary>
    public IEnumerator Download(string url, Action<Texture> onTexture, Action<string, long>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onTexture);
        var request = Get(url);
        yield return request;
        if (request.Texture is { } texture) onTexture(texture);
        else onError?.Invoke(request.Error ?? "Request failed", request.ResponseCode);
    }

    /// <summary>
    /// Downloads the address into an image: on a network error or an error status, logs the error text
    /// and changes nothing; on success sets the colour to opaque white and shows a sprite of the whole
    /// texture with its pivot at the centre, then calls <paramref name="onShown"/>. A target that is a
    /// component destroyed while the download ran is left alone.
    /// </summary>
    public IEnumerator IntoImage(string url, ISpriteTarget target, Action<Sprite>? onShown = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return IntoImage(url, s => target.Sprite = s, () => target.Color = Color.White, onShown,
            () => target is not Component c || !(c.IsDestroyed || c.SceneObject is null || c.SceneObject.IsDestroyed));
    }

    /// <summary>The same, for any image given as two setters; <paramref name="isAlive"/> drops late results.</summary>
    public IEnumerator IntoImage(string url, Action<Sprite> setSprite, Action setOpaqueWhite,
        Action<Sprite>? onShown = null, Func<bool>? isAlive = null)
    {
        ArgumentNullException.ThrowIfNull(setSprite);
        ArgumentNullException.ThrowIfNull(setOpaqueWhite);
        var request = Get(url);
        yield return request;
        if (request.Texture is not { } texture)
        {
            Log.Info(request.Error ?? "Request failed");
            yield break;
        }
        if (isAlive is not null && !isAlive())
        {
            texture.Dispose();
            yield break;
        }
        var sprite = Sprite.Create(texture);
        setOpaqueWhite();
        setSprite(sprite);
        onShown?.Invoke(sprite);
    }

    private async Task Run(DownloadRequest request, CancellationTokenSource cancel)
    {
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                request.Error = "Invalid URL: " + request.Url;
                return;
            }
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            request.ResponseCode = (long)response.StatusCode;
            if ((int)response.StatusCode >= 400)
            {
                request.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {ReasonOf(response)}";
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > MaxBytes)
            {
                request.Error = $"Image of {declared} bytes is larger than the limit of {MaxBytes} bytes";
                return;
            }
            var bytes = await ReadLimited(response.Content, MaxBytes, cancel.Token).ConfigureAwait(false);
            if (bytes is null)
            {
                request.Error = $"Image is larger than the limit of {MaxBytes} bytes";
                return;
            }
            if (ImageDecoder.TryDecode(bytes, out var texture, out var error)) request.Texture = texture;
            else request.Error = "Failed to decode image: " + error;
        }
        catch (OperationCanceledException)
        {
            request.Error = request.AbortRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            request.Error = Describe(e);
        }
        catch (Exception e)
        {
            request.Error = e.Message;
        }
        finally
        {
            cancel.Dispose();
            inFlight.TryRemove(request, out _);
        }
    }

    private static async Task<byte[]?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string ReasonOf(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;

    private static string Describe(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut => "Cannot connect to destination host",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            _ => e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => e.Message,
            },
        };
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        foreach (var request in inFlight.Keys) request.Abort();
        client.Dispose();
    }
}
