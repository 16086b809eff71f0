using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The reward detail panel and the claim.</summary>
public sealed class RewardsController : Component, IBackHandler
{
    /// <summary>The widgets the panel's builder made.</summary>
    public RewardDetailView View { get; private set; } = new();

    /// <summary>Takes the panel's widgets.</summary>
    public void Use(RewardDetailView view) => View = view;

    public RewardData? currentReward;
    public LobbySceneManager? lobbySceneManager;
    public VoucherQRController? voucherController;

    public SceneObject? rewardsScreen => View.RewardsScreen;
    public SceneObject? rewardInfoScreen => View.RewardInfoScreen;
    public SceneObject? firstRegModal => View.FirstRegModal;
    public Label? nameText => View.NameText;
    public Label? descText => View.DescText;
    public Label? costText => View.CostText;
    public Label? accountDazidText => View.AccountDazidText;
    public Image? rewardImage => View.RewardImage;
    public SceneObject? LoadingModal => View.LoadingModal;

    /// <summary>The backend's reason when the last claim was refused; null after a successful one.</summary>
    public string? lastRefusal;

    private int pictureRequest;

    private bool found;

    protected override void OnEnable()
    {
        if (found) return;
        found = true;
        lobbySceneManager = LobbySceneManager.Instance;
        voucherController = lobbySceneManager?.voucherController ?? FindObjectOfType<VoucherQRController>();
    }

    private LobbySceneManager? Lobby
    {
        get
        {
            if (lobbySceneManager is { IsDestroyed: false }) return lobbySceneManager;
            lobbySceneManager = LobbySceneManager.Instance;
            return lobbySceneManager;
        }
    }

    private VoucherQRController? Voucher => voucherController ??= Lobby?.voucherController;

    public void OpenRewardInfo(RewardData reward)
    {
        currentReward = reward;
        SetText(nameText, reward.name ?? "");
        SetText(descText, reward.description ?? "");
        SetText(costText, reward.cost.ToString(CultureInfo.InvariantCulture) + " Dazid");
        var lobby = Lobby;
        lobby?.HideFirstRegModal();
        lobby?.NavigateAndTab(2, 0);
        var dazid = (lobby?.CurrentUser ?? GameUtility.GetAppManager()?.CurrentUser)?.dazid ?? 0;
        SetText(accountDazidText, "You currently have " + dazid.ToString(CultureInfo.InvariantCulture) + " Dazid");
        rewardsScreen?.SetActive(false);
        rewardInfoScreen?.SetActive(true);
        pictureRequest++;
        if (!string.IsNullOrEmpty(reward.imageUrl)) DownloadImage(reward.imageUrl);
    }

    /// <summary>The back key closes the detail panel.</summary>
    public bool OnBack()
    {
        if (rewardInfoScreen is not { ActiveInHierarchy: true }) return false;
        CloseRewardInfo();
        return true;
    }

    public void CloseRewardInfo()
    {
        if (GameUtility.GetAppManager() is { isFirstReg: true }) firstRegModal?.SetActive(true);
        rewardsScreen?.SetActive(true);
        rewardInfoScreen?.SetActive(false);
        SetText(nameText, "");
        SetText(descText, "");
        SetText(costText, "");
        pictureRequest++;
        if (rewardImage is not null) rewardImage.Sprite = Sprite.Create(new Texture(250, 250));
    }

    /// <summary>The claim button: asks the backend to issue the reward's voucher; the backend checks cost and lock.</summary>
    public void ClaimReward()
    {
        var lobby = Lobby;
        if (currentReward is not { } reward || lobby is null) return;
        // one claim at a time: a second press while one is out would spend again
        if (claiming) return;
        claiming = true;
        lobby.PrePurchaseLoader?.SetActive(true);
        lobby.UpdateRewardsAndVouchers(() => { });
        BackendService.ClaimVoucher(reward.voucherID, (outcome, refusal) =>
            BackendService.UpdateUserAccount(() =>
            {
                claiming = false;
                if (outcome == ClaimOutcome.Unknown) Unanswered();
                else Complete(outcome == ClaimOutcome.Issued, refusal);
            }));
    }

    /// <summary>A claim is out and its answer not in yet.</summary>
    public bool IsClaiming => claiming;

    private bool claiming;

    /// <summary>Said when no reply to a claim came: the voucher may have been issued, so the list is looked at again.</summary>
    public const string UnansweredText =
        "We didn't hear back from the server, so your voucher may already have been issued. We're checking your vouchers now — please look there before you claim again.";

    private void Unanswered()
    {
        var lobby = Lobby;
        if (lobby is null) return;
        Log.Warning("Set Voucher: no reply to the claim");
        lobby.UIUpdate();
        lobby.PrePurchaseLoader?.SetActive(false);
        lobby.UpdateRewardsAndVouchers(() => { });
        DialogManager.Instance?.Open(UnansweredText);
    }

    private void Complete(bool isSuccessful, string? refusal)
    {
        var lobby = Lobby;
        if (lobby is null) return;
        if (!isSuccessful)
        {
            // A refused claim is not a first claim: the player stays on the reward and hears why.
            Log.Warning("Set Voucher isSuccessful False");
            lastRefusal = refusal;
            lobby.UIUpdate();
            lobby.PrePurchaseLoader?.SetActive(false);
            DialogManager.Instance?.Open(refusal ?? "The reward could not be claimed.");
            return;
        }
        lastRefusal = null;
        lobby.NavigateAfterPurchase();
        lobby.UIUpdate();
        Log.Warning("Set Voucher isSuccessful True");
        CloseRewardInfo();
        SoundManager.Instance?.PlayNotify();
        lobby.UpdateRewardsAndVouchers(() => { });
        firstRegModal?.SetActive(false);
        if (GameUtility.GetAppManager() is { } shell) shell.isFirstReg = false;
        Log.Warning("Set Voucher Call NavigateAfterPurchase");
        lobby.NavigateAfterPurchase();
        lobby.VoucherLoader?.SetActive(true);
        BackendService.UpdateUserAccount(lobby.UIUpdate);
        if (Voucher is { } panel) panel.lastVoucherCheck = true;
    }

    /// <summary>The detail picture; a picture that arrives after another reward was opened, or the panel closed, is dropped.</summary>
    public void DownloadImage(string url)
    {
        Log.Info("Requesting Reward Image");
        var request = pictureRequest;
        AppManager.StartGlobalRoutine(ImageDownload.IntoImage(url,
            sprite => { if (rewardImage is not null) rewardImage.Sprite = sprite; },
            () =>
            {
                if (rewardImage is null) return;
                rewardImage.Color = Color.White;
                rewardImage.PreserveAspect = true;
            },
            isAlive: () => !IsDestroyed && request == pictureRequest));
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
