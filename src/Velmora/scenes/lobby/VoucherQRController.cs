using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The voucher panel: name, number, issue and expiry dates, and the QR code of the voucher code.</summary>
public sealed class VoucherQRController : Component
{
    public const string QrQuery = "?size=256x256&data=";
    public const string DatePattern = "dd/MM/yyyy";

    public Image? qrImage;
    public Label? idText;
    public Label? issuedDate;
    public Label? voucherName;
    public Label? voucherExpiry;
    public SceneObject? vouchersScreen;
    public SceneObject? voucherCodeScreen;
    /// <summary>The vouchers of the latest voucher reply, in reply order.</summary>
    public readonly List<VoucherData> vouchers = [];
    /// <summary>Set after a successful claim: the next voucher list opens the panel on its last voucher.</summary>
    public bool lastVoucherCheck;

    private VoucherData? shown;
    private int qrRequest;

    /// <summary>The voucher the panel shows; null when closed.</summary>
    public VoucherData? Shown => shown;

    /// <summary>The QR image address of a voucher code on the QR service (base address with its path).</summary>
    public static string QrAddress(string serviceBase, string? voucherCode) =>
        serviceBase + QrQuery + Uri.EscapeDataString(voucherCode ?? "");

    public void SetVoucher(VoucherData voucher)
    {
        ArgumentNullException.ThrowIfNull(voucher);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Set Voucher: {0}, {1}", voucher.name, voucher.voucherID));
        voucherCodeScreen?.SetActive(true);
        vouchersScreen?.SetActive(false);
        SetText(voucherName, voucher.name ?? "");
        SetText(idText, voucher.voucherID.ToString(CultureInfo.InvariantCulture));
        SetText(issuedDate, FormatDate(voucher.issueDate));
        Log.Info("Voucher Expire Date returns as -" + voucher.expiryDate.ToString(CultureInfo.InvariantCulture));
        SetText(voucherExpiry, FormatDate(voucher.expiryDate));
        if (qrImage is not null) qrImage.Color = Color.White.WithAlpha(0);
        shown = voucher;
        var request = ++qrRequest;
        var address = QrAddress(AppSettings.CurrentLinks.QrService, voucher.voucherCode);
        AppManager.StartGlobalRoutine(ImageDownload.IntoImage(address,
            sprite => { if (qrImage is not null) qrImage.Sprite = sprite; },
            () => { if (qrImage is not null) qrImage.Color = Color.White; },
            isAlive: () => !IsDestroyed && request == qrRequest));
    }

    /// <summary>The panel's close action.</summary>
    public void ClearVoucher()
    {
        (LobbySceneManager.Instance)?.UpdateRewardsAndVouchers(() => { });
        voucherCodeScreen?.SetActive(false);
        vouchersScreen?.SetActive(true);
        SetText(voucherName, "");
        SetText(voucherExpiry, "");
        SetText(issuedDate, "");
        shown = null;
        qrRequest++;
        Log.Info("VoucherExpiry Text =" + (voucherExpiry?.Text ?? ""));
    }

    /// <summary>A backend time (milliseconds since 1970 UTC) as the local date, day first.</summary>
    public static string FormatDate(long milliseconds) =>
        GameUtility.UnixToDateTime(milliseconds).Date.ToString(DatePattern, CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
