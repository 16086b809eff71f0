using System.Collections;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Net;

/// <summary>
/// Image downloads as routine steps. Every request goes through <see cref="Downloader"/>, the current
/// host's shared HTTP client; the app replaces it (<see cref="Configure"/>) to apply its timeout setting.
/// </summary>
public static class ImageDownload
{
    public static ImageDownloader Downloader
    {
        get => Hosting.CurrentHost.Services.Get(static () => new ImageDownloader());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var services = Hosting.CurrentHost.Services;
            var old = services.Find<ImageDownloader>();
            services.Set(value);
            if (old is not null && !ReferenceEquals(old, value)) old.Dispose();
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

    /// <inheritdoc cref="ImageDownloader.Download"/>
    public static IEnumerator Download(string url, Action<Texture> onTexture, Action<string, long>? onError = null) =>
        Downloader.Download(url, onTexture, onError);

    /// <inheritdoc cref="ImageDownloader.IntoImage(string, ISpriteTarget, Action{Sprite}?)"/>
    public static IEnumerator IntoImage(string url, ISpriteTarget target, Action<Sprite>? onShown = null) =>
        Downloader.IntoImage(url, target, onShown);

    /// <inheritdoc cref="ImageDownloader.IntoImage(string, Action{Sprite}, Action, Action{Sprite}?, Func{bool}?)"/>
    public static IEnumerator IntoImage(string url, Action<Sprite> setSprite, Action setOpaqueWhite,
        Action<Sprite>? onShown = null, Func<bool>? isAlive = null) =>
        Downloader.IntoImage(url, setSprite, setOpaqueWhite, onShown, isAlive);
}
