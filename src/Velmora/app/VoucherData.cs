using System.Globalization;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>A voucher issued to the player.</summary>
public sealed class VoucherData
{
    public string? name;
    public int voucherID;
    /// <summary>Point-of-sale reference.</summary>
    public string? epos;
    /// <summary>The code the QR image encodes.</summary>
    public string? voucherCode;
    public string? summary;
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long issueDate;
    public string? imageUrl;
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long expiryDate;
    public bool isRedeemed;
    /// <summary>Price in Dazid that was paid.</summary>
    public int cost;
    /// <summary>When it was redeemed (milliseconds since 1970-01-01 UTC); null while not redeemed or not told.</summary>
    public long? redeemedDate;
    /// <summary>Where it was redeemed (the till's name); null while not redeemed or not told.</summary>
    public string? redeemedAt;

    public VoucherData(string? name, int voucherID, int cost, string? epos, string? voucherCode, string? summary,
        long issueDate, long expiryDate, string? imageUrl, bool isRedeemed)
    {
        this.name = name;
        this.voucherID = voucherID;
        this.cost = cost;
        this.epos = epos;
        this.voucherCode = voucherCode;
        this.summary = summary;
        this.issueDate = issueDate;
        this.expiryDate = expiryDate;
        this.imageUrl = imageUrl;
        this.isRedeemed = isRedeemed;
        Log.Info("voucher data expiry date returns -" + expiryDate.ToString(CultureInfo.InvariantCulture));
        Log.Info("Returned Voucher Details " + name + voucherID.ToString(CultureInfo.InvariantCulture));
    }
}
