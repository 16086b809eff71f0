namespace Zelt.Server.Core;

/// <summary>
/// Every address the server hands out starts from its public base address (<see cref="PublicBaseAddress"/>).
/// </summary>
public sealed class GameAddresses(PublicBaseAddress publicBase)
{
    public string Base => publicBase.Base;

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
