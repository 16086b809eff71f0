using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's controller: life cycle, the refresh chain, balances, greeting, branding and guest rules.</summary>
public sealed partial class LobbySceneManager : Component, IGuestRestriction
{
    /// <summary>The live lobby controller.</summary>
    public static LobbySceneManager? Instance { get; private set; }

    public AppManager? appManager;
    public UserInfo? user;
    public Leaderboards? leaderboards;

    public Label? coinsText;
    public Label? dazidText;
    public Label? ModalText;
    public Label? firstregDazid;
    public Label? accountCoinsText;
    public Label? accountDazidText;
    public Label? firstNameText;
    public Label? versionText;
    public Label? refurl;

    public SceneObject? IntroModal;
    public SceneObject? NewsTicker;
    public SceneObject? FirstRegModal;
    public SceneObject? CominsoonModal;
    public SceneObject? RewardCominsoonModal;
    public SceneObject? NewdailybonusModal;
    public SceneObject? quitobject;
    public Image[] clubLogos = [];
    public Dictionary<int, SceneObject?> clubLogoGroups = [];
    public SceneObject? clubSpecificModal;
    public Button[] guestRegisterOverrideButtons = [];

    public bool infoContentLoaded = true;
    public int lbMaxEntries = 15;
    public int jackpotUpdateAmount = 1;
    public float jackpotUpdateTime = 1.0f;
    private float jackpotTimer = 1.0f;
    public Dictionary<string, int> jackpotAmounts = new(StringComparer.Ordinal);
    public HashSet<int> FavoritedGames = [];

    public UserInfo? CurrentUser => appManager?.CurrentUser;

    public void Init() { }
    public void Newstart() { }
    public void UIUpdate() { }
    public void CloseViewUpdate() { }
    public void ShowBonus() { }
    public bool IsGuestRestictedButton() => false;
    public void ShowGuestRegisterModal() { }
    public void Logout() { }
    public void closebutton() { }
    public void Quityes() { }
    public void HideQuitModal() { }
}
