namespace Velmora.Scenes.Lobby;

/// <summary>The jackpot table, kept by <see cref="JackpotsController"/>.</summary>
public sealed partial class LobbySceneManager
{
    public JackpotsController Jackpots { get; }

    /// <summary>The live amounts; <see cref="jackpotAmounts"/> is its table of shown amounts.</summary>
    public JackpotTicker jackpotTicker => Jackpots.Ticker;
    /// <summary>The jackpot amount shown per game key (64-bit).</summary>
    public Dictionary<string, long> jackpotAmounts => Jackpots.Ticker.Shown;
    /// <summary>The named pools the backend reported, each with one of its game keys (for the jackpot board).</summary>
    public List<(string name, string key)> jackpotPools => Jackpots.Pools;

    public void CheckJackpots(Action? callback) => Jackpots.CheckJackpots(callback);
}
