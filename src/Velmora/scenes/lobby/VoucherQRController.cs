using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The voucher panel: name, number, issue and expiry dates, and the QR code of the voucher code.</summary>
public sealed class VoucherQRController : Component, Velmora.UI.IBackHandler
{
    /// <summary>The widgets the panel's builder made.</summary>
    public VoucherPanelView View { get; private set; } = new();

    /// <summary>Takes the panel's widgets.</summary>
    public void Use(VoucherPanelView view) => View = view;

    public const string QrQuery = "?size=256x256&data=";
    public const string DatePattern = "dd/MM/yyyy";
    public const string ScanText = "Scan the code or type it in at the till";

    public Image? qrImage => View.QrImage;
    public Label? idText => View.IdText;
    public Label? issuedDate => View.IssuedDate;
    public Label? voucherName => View.VoucherName;
    public Label? voucherExpiry => View.VoucherExpiry;
    public SceneObject? vouchersScreen => View.VouchersScreen;
    public SceneObject? voucherCodeScreen => View.VoucherCodeScreen;
    /// <summary>The vouchers of the latest voucher reply, in reply order.</summary>
    public readonly List<VoucherData> vouchers = [];
    /// <summary>Set after a successful claim: the next voucher list opens the panel on its last voucher.</summary>
    public bool lastVoucherCheck;
    /// <summary>The voucher code as text, for a till without a scanner.</summary>
    public Label? codeText => View.CodeText;
    /// <summary>"Valid until …", "Redeemed on … at …", "Expired on …".</summary>
    public Label? stateText => View.StateText;
    /// <summary>The stamp over the QR code of a voucher that can no longer be used, with its label.</summary>
    public SceneObject? usedStamp => View.UsedStamp;
    public Label? usedStampText => View.UsedStampText;
    /// <summary>The line under the QR code: how to use it, or that it can no longer be used.</summary>
    public Label? scanHint => View.ScanHint;
    /// <summary>Turns while the QR image loads.</summary>
    public SceneObject? qrSpinner => View.QrSpinner;
    /// <summary>Shown when the QR image could not be fetched; its button fetches it again.</summary>
    public SceneObject? qrRetry => View.QrRetry;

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
        SetText(codeText, voucher.voucherCode ?? "");
        var status = VoucherState.Of(voucher, Clock.UtcNow);
        SetText(stateText, VoucherState.Describe(voucher, Clock.UtcNow));
        if (stateText is not null) stateText.Color = status == VoucherStatus.Valid ? Theme.Success : Theme.TextMuted;
        // a voucher that can no longer be used is marked, not offered: its code is stamped over
        usedStamp?.SetActive(status != VoucherStatus.Valid);
        SetText(usedStampText, VoucherState.Stamp(status));
        if (codeText is not null) codeText.Color = status == VoucherStatus.Valid ? Theme.Text : Theme.TextDim;
        SetText(scanHint, status == VoucherStatus.Valid ? ScanText : "This voucher can no longer be used");
        shown = voucher;
        FetchQr();
    }

    /// <summary>Fetches the shown voucher's QR image; a failure shows the retry instead of a spinner that never stops.</summary>
    public void FetchQr()
    {
        if (shown is not { } voucher) return;
        if (qrImage is not null) qrImage.Color = Color.White.WithAlpha(0);
        qrRetry?.SetActive(false);
        qrSpinner?.SetActive(true);
        var request = ++qrRequest;
        var arrived = false;
        var address = QrAddress(AppSettings.CurrentLinks.QrService, voucher.voucherCode);
        var routine = AppManager.StartGlobalRoutine(ImageDownload.IntoImage(address,
            sprite => { if (qrImage is not null) qrImage.Sprite = sprite; },
            () => { if (qrImage is not null) qrImage.Color = Color.White; },
            _ =>
            {
                arrived = true;
                qrSpinner?.SetActive(false);
            },
            isAlive: () => !IsDestroyed && request == qrRequest));
        if (routine is null) return;
        routine.Ended += _ =>
        {
            if (arrived || IsDestroyed || request != qrRequest) return;
            Log.Warning("The voucher's QR code could not be fetched");
            qrSpinner?.SetActive(false);
            qrRetry?.SetActive(true);
        };
    }

    /// <summary>The back key closes the voucher's code.</summary>
    public bool OnBack()
    {
        if (voucherCodeScreen is not { ActiveInHierarchy: true }) return false;
        ClearVoucher();
        return true;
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
