using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Zelt.Server.Core;

/// <summary>
/// The one answer to "where do players reach this server": the setting "Server:PublicBaseUrl" when set,
/// else the first address the server listens on with a wildcard host ("+", "*", 0.0.0.0, [::]) read as
/// 127.0.0.1. No trailing slash. Before the server listens (and without the setting) it is "".
/// </summary>
public sealed class PublicBaseAddress(IOptions<ServerOptions> options, IServiceProvider services)
{
    public string Base
    {
        get
        {
            var configured = options.Value.PublicBaseUrl;
            if (!string.IsNullOrWhiteSpace(configured)) return configured.Trim().TrimEnd('/');
            var listening = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            return listening == null ? "" : Loopback(listening);
        }
    }

    /// <summary>A listening address with a wildcard host made into a loopback one, scheme://host:port.</summary>
    public static string Loopback(string listening)
    {
        var text = listening.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1");
        var uri = new UriBuilder(text);
        if (uri.Host is "0.0.0.0" or "[::]" or "::") uri.Host = "127.0.0.1";
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }
}
