using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Store;

namespace Velmora.Scenes.Lobby;

// The widgets each lobby builder made, handed whole to the panel's controller. A lobby built in part
// (a test's, a visual scene's) leaves what it did not make null.

/// <summary>The lobby's own widgets: header balances, greeting and club, the lobby's own modals (intro, coming soon, daily bonus, quit, club), ticker and overlays.</summary>
public sealed record LobbyView
{
    public Label? CoinsText { get; init; }
    public Label? DazidText { get; init; }
    public Label? ModalText { get; init; }
    public Label? AccountCoinsText { get; init; }
    public Label? AccountDazidText { get; init; }
    public Label? FirstNameText { get; init; }
    public Label? VersionText { get; init; }
    public Label? Refurl { get; init; }
    public Label? ClubNameText { get; init; }
    public Image[] ClubLogos { get; init; } = [];
    public SceneObject? IntroModal { get; init; }
    public SceneObject? NewsTicker { get; init; }
    public SceneObject? CominsoonModal { get; init; }
    public SceneObject? RewardCominsoonModal { get; init; }
    public SceneObject? NewdailybonusModal { get; init; }
    public SceneObject? QuitModal { get; init; }
    public SceneObject? ClubSpecificModal { get; init; }
    /// <summary>The loading overlay while a game or the wheel page opens.</summary>
    public SceneObject? SettingsLoading { get; init; }
    public Velmora.UI.Toast? Toast { get; init; }
    public Velmora.Wheel.CoinPath? CoinFlight { get; init; }
    /// <summary>Controls a guest may not use.</summary>
    public Button[] GuestRestricted { get; init; } = [];
}

/// <summary>The screens and the modals, links and controls of the navigation.</summary>
public sealed record NavigationView
{
    public SceneObject[] Screens { get; init; } = [];
    public SceneObject? InfoModal { get; init; }
    public SceneObject? IntroModal02 { get; init; }
    public SceneObject? IntroModal03 { get; init; }
    public SceneObject? FirstBetModal { get; init; }
    public SceneObject? LowBalanceModal { get; init; }
    public SceneObject? DeleteAccountModal { get; init; }
    public SceneObject? DeleteConfirmModal { get; init; }
    public SceneObject? ShareModal { get; init; }
    public SceneObject? RedeemModal { get; init; }
    public InputField? RedeemCode { get; init; }
    public Label? RedeemMessage { get; init; }
    public SceneObject? RedeemSuccessModal { get; init; }
    public SceneObject? LeaderboardInfoModal { get; init; }
    public SceneObject? WheelSpinModal { get; init; }
    public Image? MuteButton { get; init; }
    public Sprite? MuteSprite { get; init; }
    public Sprite? UnmuteSprite { get; init; }
}

/// <summary>The club's events and the news introduction.</summary>
public sealed record NewsView
{
    public SceneObject? EventsContainer { get; init; }
    public Prefab? EventCardTemplate { get; init; }
    public SceneObject? EventsLoader { get; init; }
    public SceneObject? FirstNewsModal { get; init; }
}

/// <summary>The five lists of one game category and their loaders.</summary>
public sealed record CategoryView(SceneObject? All, SceneObject? Popular, SceneObject? Favorites, SceneObject? Jackpots, SceneObject? New,
    SceneObject? AllLoader, SceneObject? PopularLoader, SceneObject? FavoritesLoader, SceneObject? JackpotsLoader, SceneObject? NewLoader)
{
    public static readonly CategoryView Empty = new(null, null, null, null, null, null, null, null, null, null);
}

/// <summary>The game lists of every category, the two card templates and the intro panel.</summary>
public sealed record GamesView
{
    public Prefab? GameCard { get; init; }
    public Prefab? GameCardJackpot { get; init; }
    /// <summary>By category: "slots", "casino", "fun", "other".</summary>
    public IReadOnlyDictionary<string, CategoryView> Categories { get; init; } = new Dictionary<string, CategoryView>();
    public GamesController? Intro { get; init; }
}

/// <summary>The four leaderboard lists, their row template and the prize modal.</summary>
public sealed record LeaderboardsView
{
    public SceneObject? Daily { get; init; }
    public SceneObject? Weekly { get; init; }
    public SceneObject? Monthly { get; init; }
    public SceneObject? Friends { get; init; }
    public Prefab? RowTemplate { get; init; }
    public LeaderboardModal? PrizeModal { get; init; }
}

/// <summary>The reward lists (the rewards tab and the first-registration modal) and the claim overlays.</summary>
public sealed record RewardsView
{
    public Prefab? OpenCard { get; init; }
    public Prefab? ClosedCard { get; init; }
    public SceneObject? Container { get; init; }
    public SceneObject? RegisterContainer { get; init; }
    public SceneObject? NotAvailable { get; init; }
    public ListRefreshNotice? RefreshNotice { get; init; }
    public SceneObject? FirstRegModal { get; init; }
    public Label? FirstRegDazid { get; init; }
    public SceneObject? PrePurchaseLoader { get; init; }
    public SceneObject? VoucherLoader { get; init; }
    public RewardsController? Detail { get; init; }
}

/// <summary>The voucher list, its QR panel and the first-claim modal.</summary>
public sealed record VouchersView
{
    public Prefab? Card { get; init; }
    public SceneObject? Container { get; init; }
    public SceneObject? NotAvailable { get; init; }
    public ListRefreshNotice? RefreshNotice { get; init; }
    public SceneObject? FirstRewardPurchaseModal { get; init; }
    public VoucherQRController? Panel { get; init; }
}

/// <summary>The coin shop and the coins-purchased modal.</summary>
public sealed record StoreView
{
    public SceneObject? FirstCoinsPurchasedModal { get; init; }
    public StoreManager? Store { get; init; }
}

/// <summary>The reward detail panel: the list screen it covers, its texts and picture.</summary>
public sealed record RewardDetailView
{
    public SceneObject? RewardsScreen { get; init; }
    public SceneObject? RewardInfoScreen { get; init; }
    public SceneObject? FirstRegModal { get; init; }
    public Label? NameText { get; init; }
    public Label? DescText { get; init; }
    public Label? CostText { get; init; }
    public Label? AccountDazidText { get; init; }
    public Image? RewardImage { get; init; }
    public SceneObject? LoadingModal { get; init; }
}

/// <summary>The voucher panel: the list screen it covers, the QR code with its states and the voucher's details.</summary>
public sealed record VoucherPanelView
{
    public SceneObject? VouchersScreen { get; init; }
    public SceneObject? VoucherCodeScreen { get; init; }
    public Image? QrImage { get; init; }
    public SceneObject? QrSpinner { get; init; }
    public SceneObject? QrRetry { get; init; }
    public SceneObject? UsedStamp { get; init; }
    public Label? UsedStampText { get; init; }
    public Label? ScanHint { get; init; }
    public Label? VoucherName { get; init; }
    public Label? IdText { get; init; }
    public Label? IssuedDate { get; init; }
    public Label? VoucherExpiry { get; init; }
    public Label? CodeText { get; init; }
    public Label? StateText { get; init; }
}

/// <summary>The game intro panel: the lists it covers, the banner, texts, jackpot and favourite control.</summary>
public sealed record GameIntroView
{
    public SceneObject? MainContentScreen { get; init; }
    public SceneObject? GameIntroScreen { get; init; }
    public Label? GameNameText { get; init; }
    public Label? GameDescriptionText { get; init; }
    public Image? GameImage { get; init; }
    public SceneObject? JackpotContainer { get; init; }
    public Label? JackpotText { get; init; }
    public Button? FavoriteButton { get; init; }
    public Label? FavoriteButtonText { get; init; }
}
