using System.Collections;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Net;

/// <summary>
/// Image downloads as routine steps. Every request goes through <see cref="Downloader"/>, one shared
/// HTTP client; the app replaces it (<see cref="Configure"/>) to apply its timeout setting.
/// </summary>
public static class ImageDownload
{
    private static ImageDownloader downloader = new();

    public static ImageDownloader Downloader
    {
        get => downloader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var old = Interlocked.Exchange(ref downloader, value);
            if (!ReferenceEquals(old, value)) old.Dispose();
        }
    }

    /// <summary>Sets the timeout of every later request; a handler, when given, replaces the shared client.</summary>
    public static void Configure(TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (handler is null) Downloader.Timeout = timeout;
        else Downloader = new ImageDownloader(handler, timeout);
    }

    /// <summary>Starts a download; yield the request from a routine to wait for it.</summary>
    public static DownloadRequest Get(string url) => Downloader.Get(url);

    /// <summary>
    /// Downloads the address and hands the texture, or the error text and HTTP status (0 when no
    /// response came), to the callbacks on the frame thread.
    /// </summary>
    public static IEnumerator Download(string url, Action<Texture> onTexture, Action<string, long>? onError = null)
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
    public static IEnumerator IntoImage(string url, ISpriteTarget target, Action<Sprite>? onShown = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return IntoImage(url, s => target.Sprite = s, () => target.Color = Color.White, onShown,
            () => target is not Component c || !(c.IsDestroyed || c.SceneObject is null || c.SceneObject.IsDestroyed));
    }

    /// <summary>The same, for any image given as two setters; <paramref name="isAlive"/> drops late results.</summary>
    public static IEnumerator IntoImage(string url, Action<Sprite> setSprite, Action setOpaqueWhite,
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
}
