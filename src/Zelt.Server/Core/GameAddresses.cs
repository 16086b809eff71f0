using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;

namespace Zelt.Server.Core;

/// <summary>
/// Every address the server hands out starts from its public base address: the setting
/// "Server:PublicBaseUrl", or else the first address the server listens on.
/// </summary>
public sealed class GameAddresses(IConfiguration configuration, IServer server)
{
    public string Base
    {
        get
        {
            var configured = configuration["Server:PublicBaseUrl"];
            if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');
            var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                            ?? throw new InvalidOperationException("the server listens on no address yet");
            var uri = new UriBuilder(listening.Replace("://+", "://localhost").Replace("://*", "://localhost"));
            if (uri.Host is "0.0.0.0" or "[::]" or "::") uri.Host = "127.0.0.1";
            return uri.Uri.GetLeftPart(UriPartial.Authority);
        }
    }

    public string GamePage(int gameId) => $"{Base}/games/play/{gameId}";
    public string Launcher => $"{Base}/games/launcher";
    /// <summary>The base address for game and wheel pages loaded from HTML text.</summary>
    public string HtmlBase => $"{Base}/games/";
    public string Api => $"{Base}/api/games";
    public string WheelApi => $"{Base}/api/wheel";
    public string GameBanner(int gameId, bool large) => $"{Base}/img/games/{gameId}/{(large ? "large" : "small")}.png";
    public string EventImage(long eventId, bool banner) => $"{Base}/img/events/{eventId}/{(banner ? "banner" : "thumb")}.png";
    public string EventTickets(long eventId) => $"{Base}/events/{eventId}";
    public string Referral(string code) => $"{Base}/r/{Uri.EscapeDataString(code)}";
}
