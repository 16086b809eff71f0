using System.Globalization;
using Velmora.App;

namespace Velmora.Scenes.Lobby;

public enum VoucherStatus { Valid, Redeemed, Expired }

/// <summary>What a voucher is worth at the till now: valid, redeemed (when and where) or expired, in words.</summary>
public static class VoucherState
{
    public static VoucherStatus Of(VoucherData voucher, DateTime nowUtc)
    {
        if (voucher.isRedeemed) return VoucherStatus.Redeemed;
        var now = new DateTimeOffset(DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        return voucher.expiryDate > 0 && now >= voucher.expiryDate ? VoucherStatus.Expired : VoucherStatus.Valid;
    }

    /// <summary>The stamp on a tile or the panel.</summary>
    public static string Stamp(VoucherStatus status) => status switch
    {
        VoucherStatus.Redeemed => "REDEEMED",
        VoucherStatus.Expired => "EXPIRED",
        _ => "VALID",
    };

    /// <summary>One line: "Valid until 14/12/2023", "Redeemed on 15/11/2023 at 19:05 · bar 1", "Expired on 14/12/2023".</summary>
    public static string Describe(VoucherData voucher, DateTime nowUtc) => Of(voucher, nowUtc) switch
    {
        VoucherStatus.Redeemed => Redeemed(voucher),
        VoucherStatus.Expired => "Expired on " + VoucherQRController.FormatDate(voucher.expiryDate),
        _ => "Valid until " + VoucherQRController.FormatDate(voucher.expiryDate),
    };

    private static string Redeemed(VoucherData voucher)
    {
        if (voucher.redeemedDate is not { } at) return "Redeemed";
        var local = GameUtility.UnixToDateTime(at);
        var text = "Redeemed on " + local.ToString("dd/MM/yyyy 'at' HH:mm", CultureInfo.InvariantCulture);
        return string.IsNullOrWhiteSpace(voucher.redeemedAt) ? text : text + " \u00B7 " + voucher.redeemedAt;
    }
}
