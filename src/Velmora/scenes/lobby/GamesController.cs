using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The game intro panel: description, large banner, jackpot, the favourite toggle, and the play and
/// wheel-page actions that hand over to the game view.
/// </summary>
public sealed class GamesController : Component
{
    /// <summary>The widgets the panel's builder made.</summary>
    public GameIntroView View { get; private set; } = new();

    /// <summary>Takes the panel's widgets.</summary>
    public void Use(GameIntroView view) => View = view;

    public const string AddText = "Add to Favourites";
    public const string RemoveText = "Remove Favourite";
    public const string RemoveShortText = "Remove";
    public const string AddedToast = "Added to favourites";
    public const string RemovedToast = "Removed from favourites";

    public SceneObject? mainContentScreen => View.MainContentScreen;
    public SceneObject? gameIntroScreen => View.GameIntroScreen;
    /// <summary>The game's name over the description.</summary>
    public Label? gameNameText => View.GameNameText;
    public Label? gameDescriptionText => View.GameDescriptionText;
    public Image? gameImage => View.GameImage;
    public SceneObject? jackpotContainer => View.JackpotContainer;
    public Label? jackpotText => View.JackpotText;
    public Button? favoriteButton => View.FavoriteButton;
    public Label? favoriteButtonText => View.FavoriteButtonText;

    private GameData? gameData;
    private GameCard? gameCard;
    private bool favorited;

    public GameData? GameData => gameData;
    public GameCard? Card => gameCard;
    public bool Favorited => favorited;

    protected override void Update()
    {
        if (gameData?.systemId is { } key && LobbySceneManager.Instance is { } lobby && lobby.jackpotAmounts.TryGetValue(key, out var amount))
            SetJackpot(amount);
    }

    /// <summary>Opens the panel on a game; <paramref name="jackpot"/> is the amount its card last showed.</summary>
    public void OpenGameIntro(GameData game, GameCard? gameCard, long jackpot)
    {
        gameData = game;
        this.gameCard = gameCard;
        mainContentScreen?.SetActive(false);
        gameIntroScreen?.SetActive(true);

        favorited = LobbySceneManager.Instance?.FavoritedGames.Contains(game.gameID) == true;
        SetText(favoriteButtonText, favorited ? RemoveText : AddText);
        SetText(gameNameText, game.name);
        SetText(gameDescriptionText, game.description);

        if (jackpot <= 0) jackpotContainer?.SetActive(false);
        else
        {
            jackpotContainer?.SetActive(true);
            SetText(jackpotText, GameCard.FormatJackpot(jackpot));
        }
        DownloadImage(game.bannerImageLargeUrl ?? "");
    }

    public void CloseGameIntro()
    {
        mainContentScreen?.SetActive(true);
        gameIntroScreen?.SetActive(false);
        LobbySceneManager.Instance?.NewsTicker?.SetActive(true);
        SetText(gameDescriptionText, "");
        if (gameImage is not null) gameImage.Sprite = Sprite.Create(new Texture(250, 250));
    }

    /// <summary>Shows the panel's banner: from the shared cache, or downloaded and then cached.</summary>
    public void DownloadImage(string url)
    {
        if (string.IsNullOrEmpty(url) || gameData is null) return;
        if (!SceneObject.ActiveInHierarchy) return;
        var game = gameData;
        StartRoutine(GameCard.LoadBanner(game, url, (sprite, downloaded) =>
        {
            // A banner that arrives after the panel moved on to another game is only cached.
            if (gameImage is null || (downloaded && !ReferenceEquals(gameData, game))) return;
            gameImage.Color = Color.White;
            gameImage.Sprite = sprite;
            gameImage.PreserveAspect = true;
        }, large: true));
    }

    /// <summary>The favourite button: adds or removes the game, then refreshes every list.</summary>
    public void FavoriteGame()
    {
        if (gameData is not { } game) return;
        // A guest's press opens the register dialog instead; the backend keeps no favourites for guests.
        if (LobbySceneManager.Instance?.IsGuestRestictedButton() == true) return;
        if (favoriteButton is not null) favoriteButton.Interactable = false;
        var removing = favorited;
        BackendService.FavoriteGame(removing ? RemoveText : "add", game, response =>
        {
            if (favoriteButton is not null) favoriteButton.Interactable = true;
            if (response.HasErrors)
            {
                // Refused: the button and the lists stay as they were, and the player is told why.
                DialogManager.Instance?.Open(FavouriteRefusedText(response, removing));
                return;
            }
            if (removing) LobbySceneManager.Instance?.RemoveFavoriteGame(game);
            else LobbySceneManager.Instance?.FavoritedGames.Add(game.gameID);
            LobbySceneManager.Instance?.toast?.Show(removing ? RemovedToast : AddedToast);
            if (ReferenceEquals(gameData, game))
            {
                SetText(favoriteButtonText, removing ? AddText : RemoveShortText);
                favorited = !removing;
            }
            LobbySceneManager.Instance?.UpdateAllGames();
        });
    }

    /// <summary>What the player reads when the backend refused a favourite change.</summary>
    public static string FavouriteRefusedText(EventResponse response, bool removing)
    {
        var inner = response.Errors?.GetObject("error");
        var reason = inner?.GetString("errorMessage") ?? inner?.GetString("message") ?? response.Errors?.GetString("error");
        var what = removing ? "This game could not be removed from your favourites." : "This game could not be added to your favourites.";
        return string.IsNullOrWhiteSpace(reason) ? what + " Please try again." : what + "\n" + reason;
    }

    /// <summary>The play button: hands the game to the game view behind the loading overlay.</summary>
    public void LaunchGame()
    {
        if (gameData is not { } game) return;
        // A guest's press opens the register dialog instead; the backend starts games for players only.
        if (LobbySceneManager.Instance?.IsGuestRestictedButton() == true) return;
        if (PrepareGameView() is not { } view) return;
        view.LaunchGame(game.gameID, () =>
        {
            CloseGameIntro();
            LobbySceneManager.Instance?.settingsLoading?.SetActive(false);
        });
    }

    /// <summary>Shows the wheel page (its HTML text) in the game view.</summary>
    public void LaunchWheelSpin(string url)
    {
        if (PrepareGameView() is not { } view) return;
        view.LaunchWheelSpin(url, () => LobbySceneManager.Instance?.settingsLoading?.SetActive(false));
    }

    /// <summary>
    /// Stops the lobby's sounds, frees the orientation and shows the loading overlay; returns the
    /// game view, or null (overlay hidden again) when the lobby has none.
    /// </summary>
    private static GameView? PrepareGameView()
    {
        SoundManager.Instance?.StopAll();
        var lobby = LobbySceneManager.Instance;
        var view = FindObjectOfType<GameView>();
        Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
        lobby?.settingsLoading?.SetActive(true);
        if (view is null)
        {
            Log.Warning("No game view in the lobby");
            lobby?.settingsLoading?.SetActive(false);
        }
        return view;
    }

    /// <summary>Shows the jackpot with the amount.</summary>
    public void SetJackpot(long n)
    {
        jackpotContainer?.SetActive(true);
        SetText(jackpotText, GameCard.FormatJackpot(n));
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null) label.Text = text ?? "";
    }
}
