/*
 * Carries one leaderboard row's values, stored exactly as the constructor receives them.
 */
namespace Velmora.App;

/// <summary>One leaderboard row.</summary>
public sealed class LBPlayer
{
    public long score;
    public string? userName;
    public long playerRank;
    /// <summary>
    /// Wider than the int coins of UserInfo, so totals above 2,147,483,647 fit.
    /// </summary>
    public long totalCoins;
    public long totalDazid;

    /// <summary>
    /// Four parameters are long, so swapped arguments still compile.
    /// </summary>
    public LBPlayer(long score, string? userName, long playerRank, long totalCoins, long totalDazid)
    {
        this.score = score;
        this.userName = userName;
        this.playerRank = playerRank;
        this.totalCoins = totalCoins;
        this.totalDazid = totalDazid;
    }
}
