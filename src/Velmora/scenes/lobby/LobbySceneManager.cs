using System.Collections;
using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The lobby's controller: created with the "Lobby" scene and reached through <see cref="Instance"/>.
/// It runs the refresh chain (<see cref="Init"/>), keeps the balance labels, the greeting and the club
/// branding, the delayed daily-bonus pop-up, the guest restrictions, the quit modal and log-out.
/// The panels (game lists, jackpots, leaderboards, navigation, news, rewards, vouchers, store) each have a
/// controller made from the widgets their builder made; the other partial files forward to them.
/// </summary>
public sealed partial class LobbySceneManager : Component, IGuestRestriction
{
    public const string GuestRegisterText = "This feature is available to club members. Please register to get full access!";
    public const string GuestRegisterButton = "Register Now";

    /// <summary>Seconds from the end of the refresh chain to the daily-bonus pop-up.</summary>
    public const float DailyBonusDelay = 8f;

    /// <summary>Seconds the quit modal stays open.</summary>
    public const float QuitWindow = 5f;

    /// <summary>The live lobby controller; null when no lobby is loaded.</summary>
    public static LobbySceneManager? Instance => HostInstance<LobbySceneManager>.Live;

    public AppManager? appManager;
    public UserInfo? user;

    /// <summary>The lobby's own widgets as the scene made them.</summary>
    public LobbyView View { get; private set; } = new();

    /// <summary>Takes the lobby's own widgets.</summary>
    public void Use(LobbyView view) => View = view;

    public LobbySceneManager()
    {
        Navigation = new NavigationController(new NavigationView(), this);
        News = new NewsController(new NewsView(), this);
        Games = new GameListsController(new GamesView(), this);
        Jackpots = new JackpotsController(this);
        Boards = new LeaderboardsController(new LeaderboardsView(), this);
        Rewards = new RewardListsController(new RewardsView(), this);
        Vouchers = new VoucherListController(new VouchersView(), this);
        Shop = new StoreController(new StoreView(), this);
    }

    public Label? coinsText => View.CoinsText;
    public Label? dazidText => View.DazidText;
    public Label? ModalText => View.ModalText;
    public Label? accountCoinsText => View.AccountCoinsText;
    public Label? accountDazidText => View.AccountDazidText;
    public Label? firstNameText => View.FirstNameText;
    public Label? versionText => View.VersionText;
    public Label? refurl => View.Refurl;
    public SceneObject? IntroModal => View.IntroModal;
    public SceneObject? NewsTicker => View.NewsTicker;
    /// <summary>Short notes under the header, such as "Added to favourites".</summary>
    public Velmora.UI.Toast? toast => View.Toast;
    /// <summary>The coin flight a win sends into the balance.</summary>
    public Velmora.Wheel.CoinPath? coinFlight => View.CoinFlight;
    public SceneObject? CominsoonModal => View.CominsoonModal;
    public SceneObject? RewardCominsoonModal => View.RewardCominsoonModal;
    public SceneObject? NewdailybonusModal => View.NewdailybonusModal;
    public SceneObject? quitobject => View.QuitModal;
    public Image[] clubLogos => View.ClubLogos;
    /// <summary>The club's name beside the greeting, from the club data the backend sent.</summary>
    public Label? clubNameText => View.ClubNameText;
    public SceneObject? clubSpecificModal => View.ClubSpecificModal;
    public Button[] guestRegisterOverrideButtons => View.GuestRestricted;

    /// <summary>Coins in one celebration's shower.</summary>
    public const int ShowerCoins = 16;

    /// <summary>A win: a shower of coins along the flight into the coin balance and the win sound.</summary>
    public void Celebrate()
    {
        coinFlight?.PlayCoins(ShowerCoins);
        Velmora.UI.SoundManager.Instance?.PlayBonusPopup();
    }

    public bool infoContentLoaded = true;
    public int lbMaxEntries = 15;

    /// <summary>The referral address of the signed-in player, once the backend sent it.</summary>
    public string? referralAddress;

    /// <summary>The one-time pop-ups already shown in this lobby.</summary>
    public readonly LobbyOccasions occasions = new();

    private Action<ScriptMessage>? messageHandler;
    private FrameRoutine? quitRoutine;

    /// <summary>The shell's current player.</summary>
    public UserInfo? CurrentUser => appManager?.CurrentUser;

    /// <summary>How many times <see cref="Init"/> has run in this lobby.</summary>
    public int InitRuns { get; private set; }

    protected override void Awake()
    {
        if (HostInstance<LobbySceneManager>.TrySet(this)) appManager = GameUtility.GetAppManager();

        // A guest has no referral address: only a signed-in player's is asked for.
        if (!BackendService.IsGuest)
            BackendService.GetRefURL(response =>
            {
                Log.Info(response.JSONString);
                Log.Info("Wheel data returned");
                OnReferralReply(response);
            });

        // The handler goes with the lobby, so reloads do not stack them. The listener list is the
        // process's: a lobby hears the messages its own host dispatches, not another host's.
        var host = GameHost.Current;
        messageHandler = message =>
        {
            if (!ReferenceEquals(GameHost.Current, host)) return;
            Log.Info("MESSAGE :::::::: " + message.JSONString);
            Jackpots.OnMessage(message);
            Boards.OnMessage(message);
        };
        ScriptMessage.Listener += messageHandler;

        if (BackendService.IsGuest)
            foreach (var button in guestRegisterOverrideButtons)
                button?.OnClick.AddListener(ShowGuestRegisterModal);
    }

    protected override void OnDestroy()
    {
        if (messageHandler is not null) ScriptMessage.Listener -= messageHandler;
        messageHandler = null;
    }

    protected override void Start()
    {
        var clubId = appManager?.CurrentUser?.clubID;
        Init();
        if (appManager?.isFirstReg == true) FirstRegRewardEnable();
        if (clubId is 14 or 15) Rewards.ShowFirstRegModal(false);
        SoundManager.Instance?.StopAll();
        SoundManager.Instance?.PlayLobbyAudio();
        SetText(versionText, "v " + Platform.Version);
    }

    protected override void Update() => Jackpots.Step(Time.DeltaTime);

    /// <summary>The full lobby refresh.</summary>
    public void Init()
    {
        InitRuns++;
        // Refreshing the lobby or coming back from a reconnect does not greet the player again.
        if (!quietRefresh && occasions.First("welcome")) IntroModal?.SetActive(true);
        CheckJackpots(() => { });
        UpdateAllGames();
        UpdateRegisterRewards(() => UpdateRewardsAndVouchers(() =>
        {
            CheckJackpots(() => { });
            Boards.Refresh();
            UpdateNews();
            StartDailyBonusRoutine();
        }));
        appManager = GameUtility.GetAppManager();
        UpdateInfoModals();

        // A guest has no player record: the greeting says so, with or without a record left in the shell.
        if (BackendService.IsGuest)
        {
            ShowClubName(null);
            UpdateFunGames(() => SetText(firstNameText, "Hi, Guest"));
        }
        else if (appManager?.CurrentUser is { } current)
        {
            user = current;
            var coins = GameUtility.FormatCurrency(current.coins);
            var dazid = GameUtility.FormatCurrency(current.dazid);
            SetText(coinsText, coins);
            SetText(ModalText, coins);
            SetText(accountCoinsText, coins);
            SetText(dazidText, dazid);
            SetText(firstregDazid, dazid);
            SetText(accountDazidText, dazid);
            Boards.Renew();
            SetText(firstNameText, "Hi, " + current.displayName);
            ApplyClubBranding(current.clubID);
            NewsTicker?.SetActive(true);
            return;
        }
        NewsTicker?.SetActive(true);
    }

    private bool quietRefresh;

    /// <summary>The refresh when the connection is back: lists and balances again, without the welcome modal.</summary>
    public void RefreshAfterReconnect()
    {
        quietRefresh = true;
        try { Init(); }
        finally { quietRefresh = false; }
    }

    /// <summary>The action behind the lobby's refresh control.</summary>
    public void Newstart()
    {
        Log.Info("Newstart Triggers");
        Init();
    }

    /// <summary>The club's name and logo from the club data the backend sent; any club id works.</summary>
    private void ApplyClubBranding(int clubId)
    {
        if (clubId == 0)
        {
            ShowClubName(null);
            NewsTicker?.SetActive(true);
            return;
        }
        if (clubId == 7 && occasions.First("club-modal")) clubSpecificModal?.SetActive(true);

        Log.Info(clubId.ToString(CultureInfo.InvariantCulture));
        BackendService.clubDict.TryGetValue(clubId, out var club);
        Log.Info("CLUB ID APPLIED");
        ShowClubName(club?.name);
        if (club?.logo is { Length: > 0 } logo)
        {
            // A logo that does not decode leaves the scene's artwork in place.
            if (GameUtility.TryBase64ToSprite(logo, 100, 100, out var sprite, out var error) && sprite is not null)
            {
                foreach (var image in clubLogos)
                    if (image is not null) image.Sprite = sprite;
            }
            else Log.Warning("Club logo could not be read: " + error);
        }
        if (clubId is 14 or 15 || club?.isComingSoon == true)
        {
            CominsoonModal?.SetActive(true);
            RewardCominsoonModal?.SetActive(true);
            if (appManager is not null) appManager.isFirstReg = false;
            Rewards.ShowFirstRegModal(false);
        }
        NewsTicker?.SetActive(true);
    }

    /// <summary>The club's name under the greeting; without one the whole row goes, its logo too.</summary>
    private void ShowClubName(string? name)
    {
        var named = !string.IsNullOrEmpty(name);
        SetText(clubNameText, name);
        clubNameText?.SceneObject.SetActive(named);
        if (clubNameText?.SceneObject.Parent is { Name: "Club" } row) row.SetActive(named);
    }

    /// <summary>Rewrites the balance labels when the player's balances changed.</summary>
    public void UIUpdate()
    {
        if (appManager?.CurrentUser is not { } current) return;
        var coins = GameUtility.FormatCurrency(current.coins);
        var dazid = GameUtility.FormatCurrency(current.dazid);
        if (coins != coinsText?.Text || dazid != dazidText?.Text)
        {
            SetText(coinsText, coins);
            SetText(ModalText, coins);
            SetText(dazidText, dazid);
        }
        if (coins != accountCoinsText?.Text || dazid != accountDazidText?.Text)
        {
            SetText(accountCoinsText, coins);
            SetText(ModalText, coins);
            SetText(accountDazidText, dazid);
        }
    }

    /// <summary>The game view's completion after it closes: the same as <see cref="UIUpdate"/>.</summary>
    public void CloseViewUpdate() => UIUpdate();

    /// <summary>The routine that shows the daily bonus a little after the lobby has filled.</summary>
    public FrameRoutine? DailyBonusRoutine { get; private set; }

    private void StartDailyBonusRoutine()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        DailyBonusRoutine = StartRoutine(DelayedBonus());
    }

    private IEnumerator DelayedBonus()
    {
        yield return Wait.Seconds(DailyBonusDelay);
        ShowBonus();
    }

    /// <summary>Shows the daily-bonus modal when the last sign-in brought an active bonus.</summary>
    public void ShowBonus()
    {
        var bonus = appManager?.DailyBonus ?? GameUtility.GetAppManager()?.DailyBonus;
        if (bonus is not { isActive: true }) return;
        // One pop-up per sign-in's bonus, however often the lobby is refreshed or opened again.
        if (!LobbyOccasions.FirstFor(bonus)) return;
        Log.Info("Daily bonus fired");
        NewdailybonusModal?.SetActive(true);
        SoundManager.Instance?.PlayBonusPopup();
    }

    /// <summary>True when a guest has just pressed one of the controls kept for members.</summary>
    public bool IsGuestRestictedButton()
    {
        if (!BackendService.IsGuest) return false;
        if (EventSystem.Current?.CurrentSelected is not { } selected) return false;
        var button = selected.GetComponent<Button>();
        return button is not null && Array.IndexOf(guestRegisterOverrideButtons, button) >= 0;
    }

    /// <summary>Tells a guest that the feature is for members, with a way to register.</summary>
    public void ShowGuestRegisterModal() =>
        DialogManager.Instance?.Open(GuestRegisterText, GuestRegisterButton, () => GameUtility.GetAppManager()?.Restart());

    /// <summary>Signs out and forgets the saved credential.</summary>
    public void Logout()
    {
        (appManager is { IsDestroyed: false } ? appManager : GameUtility.GetAppManager())?.Logout();
        Credentials.DeleteKey("UserId");
        Credentials.DeleteKey("UserPass");
    }

    /// <summary>Opens the quit modal; it closes by itself after a few seconds.</summary>
    public void closebutton()
    {
        quitobject?.SetActive(true);
        StopRoutine(quitRoutine);
        quitRoutine = StartRoutine(Quitting());
    }

    private IEnumerator Quitting()
    {
        yield return null;
        var counter = 0f;
        while (true)
        {
            counter += Time.DeltaTime;
            if (counter >= QuitWindow) break;
            yield return null;
        }
        Log.Info("Timer finished...Back Button was NOT pressed for the second time within: '" + QuitWindow.ToString(CultureInfo.InvariantCulture) + "' seconds");
        quitobject?.SetActive(false);
    }

    public void Quityes() => Quit();

    /// <summary>Ends the app's process at once.</summary>
    public static void Quit() => Platform.Process.Quit();

    public void HideQuitModal() => quitobject?.SetActive(false);
    public void HideIntroModal() => IntroModal?.SetActive(false);
    public void HideDailyBonusModal() => NewdailybonusModal?.SetActive(false);

    private void OnReferralReply(EventResponse response)
    {
        if (response.HasErrors) return;
        var data = response.ScriptData;
        referralAddress = data?.GetString("referralUrl") ?? data?.GetString("url");
        if (referralAddress is not null) SetText(refurl, referralAddress);
    }

    internal static void SetText(Label? label, string? text)
    {
        if (label is not null) label.Text = text ?? "";
    }
}
