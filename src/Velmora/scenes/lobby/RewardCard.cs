using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Net;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>One reward tile: cost, name and picture; its button opens the reward's detail panel.</summary>
public sealed class RewardCard : Component
{
    public LobbySceneManager? lobbySceneManager;
    public RewardData? reward;
    public Image? cardImage;
    public Label? starCostText;
    public Label? descriptionText;
    public Button? button;
    public bool hasImage;
    /// <summary>The glyph drawn until the picture arrives.</summary>
    public SceneObject? placeholder;

    private bool downloading;

    protected override void Awake() => lobbySceneManager = LobbySceneManager.Instance;

    protected override void OnEnable() => DownloadImage();

    protected override void Start() => DownloadImage();

    public void SetCard(RewardData reward)
    {
        this.reward = reward;
        if (starCostText is not null) starCostText.Text = reward.cost.ToString(CultureInfo.InvariantCulture) + " Dazid";
        if (descriptionText is not null) descriptionText.Text = reward.name ?? "";
        DownloadImage();
    }

    /// <summary>Fetches the reward's picture once, on the shell, so the download is not tied to the tile.</summary>
    public void DownloadImage()
    {
        if (reward is null)
        {
            Log.Info("Cannot download RewardImage as the reward is null, the image will be downloaded when the reward is set.");
            return;
        }
        if (string.IsNullOrEmpty(reward.imageUrl) || hasImage || downloading) return;
        downloading = AppManager.StartGlobalRoutine(ImageDownload.IntoImage(reward.imageUrl,
            sprite => { if (cardImage is not null) cardImage.Sprite = sprite; },
            () => { if (cardImage is not null) cardImage.Color = Engine.Rendering.Color.White; },
            _ =>
            {
                hasImage = true;
                placeholder?.SetActive(false);
            },
            isAlive: () => !IsDestroyed && !SceneObject.IsDestroyed)) is { } routine && Watch(routine);
    }

    private bool Watch(FrameRoutine routine)
    {
        routine.Ended += _ => downloading = false;
        return routine.IsRunning;
    }

    /// <summary>The tile's action: refreshes both lists and opens the detail panel on this reward.</summary>
    public void ClaimReward()
    {
        var lobby = lobbySceneManager is { IsDestroyed: false } known ? known : LobbySceneManager.Instance;
        if (lobby is null || reward is null) return;
        lobby.UpdateRewardsAndVouchers(() => { });
        lobby.rewardsController?.OpenRewardInfo(reward);
    }
}
