using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>One voucher tile: name, cost, picture and the redeemed overlay; its button opens the voucher panel.</summary>
public sealed class VoucherCard : Component
{
    public LobbySceneManager? lobbySceneManager;
    public VoucherData? voucher;
    public Image? cardImage;
    public Label? descriptionText;
    public Label? voucherCost;
    public Button? button;
    public SceneObject? isRedeemedOverlay;
    /// <summary>The overlay's stamp: "REDEEMED" or "EXPIRED".</summary>
    public Label? stampText;
    /// <summary>The glyph drawn until the picture arrives.</summary>
    public SceneObject? placeholder;
    public bool hasImage;

    private bool downloading;

    protected override void Start()
    {
        lobbySceneManager = LobbySceneManager.Instance;
        DownloadImage();
    }

    public void SetCard(VoucherData voucher)
    {
        this.voucher = voucher;
        if (descriptionText is not null) descriptionText.Text = voucher.name ?? "";
        if (voucherCost is not null) voucherCost.Text = voucher.cost.ToString(CultureInfo.InvariantCulture) + " Dazid";
        // redeemed and expired vouchers are marked on the tile
        var status = VoucherState.Of(voucher, Clock.UtcNow);
        isRedeemedOverlay?.SetActive(status != VoucherStatus.Valid);
        if (stampText is not null) stampText.Text = VoucherState.Stamp(status);
    }

    public void DownloadImage()
    {
        if (voucher is null || string.IsNullOrEmpty(voucher.imageUrl) || hasImage || downloading) return;
        downloading = true;
        var routine = StartRoutine(ImageDownload.IntoImage(voucher.imageUrl,
            sprite => { if (cardImage is not null) cardImage.Sprite = sprite; },
            () => { if (cardImage is not null) cardImage.Color = Color.White; },
            _ =>
            {
                hasImage = true;
                placeholder?.SetActive(false);
            },
            isAlive: () => !IsDestroyed));
        routine.Ended += _ => downloading = false;
    }

    /// <summary>The tile's action: opens the voucher panel on this voucher, redeemed or not.</summary>
    public void ViewReward()
    {
        if (voucher is null) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Set Voucher ViewReward: {0}, {1}", voucher.name, voucher.voucherID));
        var lobby = lobbySceneManager is { IsDestroyed: false } known ? known : LobbySceneManager.Instance;
        lobby?.voucherController?.SetVoucher(voucher);
    }
}
