namespace Velmora.App;

/// <summary>The daily bonus of a sign-in.</summary>
public sealed class DailyBonusInfo
{
    public bool isActive;
    public int coins;
    public int dazid;

    /// <summary>An active bonus.</summary>
    public DailyBonusInfo(int coins, int dazid)
    {
        isActive = true;
        this.coins = coins;
        this.dazid = dazid;
    }

    /// <summary>No bonus to show.</summary>
    public DailyBonusInfo()
    {
        isActive = false;
    }
}
