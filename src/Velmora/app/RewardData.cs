using Velmora.Engine;

namespace Velmora.App;

/// <summary>A reward that can be claimed with Dazid.</summary>
public sealed class RewardData
{
    public string? name;
    public string? description;
    /// <summary>The voucher type a claim issues.</summary>
    public int voucherID;
    /// <summary>Price in Dazid.</summary>
    public int cost;
    public string? imageUrl;
    public bool isUnlocked;

    public RewardData(string? name, string? description, int voucherID, int cost, bool isUnlocked, string? imageUrl)
    {
        this.name = name;
        this.description = description;
        this.voucherID = voucherID;
        this.cost = cost;
        this.isUnlocked = isUnlocked;
        this.imageUrl = imageUrl;
        Log.Info("Returned Reward Details " + name + " " + voucherID.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
