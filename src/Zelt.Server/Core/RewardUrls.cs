using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Zelt.Server.Core;

/// <summary>
/// Absolute addresses of the server's own reward pictures. The base is the setting "Server:PublicBaseUrl"
/// when set, else the first address the server listens on (loopback for the embedded server).
/// </summary>
public sealed class RewardUrls(IConfiguration configuration, IServiceProvider services)
{
    public const string ImagePath = "/v1/images/rewards/";

    public string BaseUrl
    {
        get
        {
            var configured = configuration["Server:PublicBaseUrl"];
            if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');
            var address = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            if (address == null) return "";
            return address.Replace("://0.0.0.0", "://127.0.0.1").Replace("://[::]", "://127.0.0.1")
                .Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").TrimEnd('/');
        }
    }

    /// <summary>An image that is an address already stays as it is; a picture key becomes the server's drawn picture.</summary>
    public string ImageUrl(string image)
    {
        if (image.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || image.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return image;
        if (string.IsNullOrEmpty(image)) return "";
        return BaseUrl + ImagePath + Uri.EscapeDataString(image) + ".png";
    }
}
