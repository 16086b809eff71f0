namespace Velmora.App;

/// <summary>One game of the catalogue.</summary>
public sealed class GameData
{
    public string? name;
    public string? description;
    public string? bannerImageUrl;
    public string? bannerImageLargeUrl;
    /// <summary>"slots", "casino", "fun", "other"; "jackpot" games get the jackpot tile.</summary>
    public string? gameType;
    /// <summary>Key of the shell's image cache and of game launches.</summary>
    public int gameID;
    /// <summary>The game's key name in the backend; jackpots name games by it.</summary>
    public string? systemId;
    /// <summary>Display position within its list.</summary>
    public int order;

    public GameData(string? name, string? description, string? bannerImageUrl, string? bannerImageLargeUrl,
        string? gameType, int gameID, string? systemId, int order)
    {
        this.name = name;
        this.description = description;
        this.bannerImageUrl = bannerImageUrl;
        this.bannerImageLargeUrl = bannerImageLargeUrl;
        this.gameType = gameType;
        this.gameID = gameID;
        this.systemId = systemId;
        this.order = order;
    }
}
