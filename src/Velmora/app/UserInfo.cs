using Velmora.Backend;

namespace Velmora.App;

/// <summary>The signed-in player.</summary>
public sealed class UserInfo
{
    /// <summary>HTML of the wheel page; replaced by every reply that carries "launchWheelSpin". Kept in the current host's session.</summary>
    public static string? WheelSpinHTML
    {
        get => BackendService.Session.WheelSpinHtml;
        set => BackendService.Session.WheelSpinHtml = value;
    }

    public string? email;
    public string? playerID;
    public string? displayName;
    public bool isSuspended;
    /// <summary>Coin balance: the low 32 bits of the backend's 64-bit number.</summary>
    public int coins;
    public long dazid;
    /// <summary>Key of <c>BackendService.clubDict</c>.</summary>
    public int clubID;
    /// <summary>In-app purchases made; -1 when the reply did not say.</summary>
    public int iapCount;
    /// <summary>Vouchers held; -1 when the reply did not say.</summary>
    public int voucherCount;

    public UserInfo(string? email, string? playerID, string? displayName, int clubID, bool isSuspended,
        int coins, long dazid, int iapCount, int voucherCount)
    {
        this.email = email;
        this.playerID = playerID;
        this.displayName = displayName;
        this.clubID = clubID;
        this.isSuspended = isSuspended;
        this.coins = coins;
        this.dazid = dazid;
        this.iapCount = iapCount;
        this.voucherCount = voucherCount;
    }
}
