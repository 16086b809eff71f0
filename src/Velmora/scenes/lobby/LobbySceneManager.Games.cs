using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The game lists: four categories with five lists each, each a grid of cards.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>The five lists of one category, by the reply's key.</summary>
    public sealed record CategoryLists(string Category, SceneObject? All, SceneObject? Popular, SceneObject? Favorites, SceneObject? Jackpots, SceneObject? New,
        SceneObject?[] Loaders);

    public Prefab? gameCardJackpot;
    public Prefab? gameCard2;
    public GamesController? gamesController;
    public SceneObject? settingsLoading;

    public SceneObject? slotAllContainer;
    public SceneObject? slotAllLoader;
    public SceneObject? slotNewContainer;
    public SceneObject? slotNewLoader;
    public SceneObject? slotPopularContainer;
    public SceneObject? slotPopularLoader;
    public SceneObject? slotJackpotsContainer;
    public SceneObject? slotJackpotsLoader;
    public SceneObject? slotFavoritesContainer;
    public SceneObject? slotFavoritesLoader;
    public SceneObject? casinoAllContainer;
    public SceneObject? casinoAllLoader;
    public SceneObject? casinoNewContainer;
    public SceneObject? casinoNewLoader;
    public SceneObject? casinoPopularContainer;
    public SceneObject? casinoPopularLoader;
    public SceneObject? casinoJackpotsContainer;
    public SceneObject? casinoJackpotsLoader;
    public SceneObject? casinoFavoritesContainer;
    public SceneObject? casinoFavoritesLoader;
    public SceneObject? funAllContainer;
    public SceneObject? funAllLoader;
    public SceneObject? funNewContainer;
    public SceneObject? funNewLoader;
    public SceneObject? funPopularContainer;
    public SceneObject? funPopularLoader;
    public SceneObject? funJackpotsContainer;
    public SceneObject? funJackpotsLoader;
    public SceneObject? funFavoritesContainer;
    public SceneObject? funFavoritesLoader;
    public SceneObject? otherAllContainer;
    public SceneObject? otherAllLoader;
    public SceneObject? otherNewContainer;
    public SceneObject? otherNewLoader;
    public SceneObject? otherPopularContainer;
    public SceneObject? otherPopularLoader;
    public SceneObject? otherJackpotsContainer;
    public SceneObject? otherJackpotsLoader;
    public SceneObject? otherFavoritesContainer;
    public SceneObject? otherFavoritesLoader;

    /// <summary>Refreshes the four categories one after another: fun, casino, slots, other.</summary>
    public void UpdateAllGames() =>
        UpdateFunGames(() => UpdateCasinoGames(() => UpdateSlotGames(() => UpdateOtherGames(() => Log.Warning("All games updated..")))));

    public void UpdateSlotGames(Action? callback) => UpdateCategory(Lists("slots"), callback);
    public void UpdateCasinoGames(Action? callback) => UpdateCategory(Lists("casino"), callback);
    public void UpdateFunGames(Action? callback) => UpdateCategory(Lists("fun"), callback);
    public void UpdateOtherGames(Action? callback) => UpdateCategory(Lists("other"), callback);

    /// <summary>The containers and loaders of a category ("slots", "casino", "fun" or "other").</summary>
    public CategoryLists Lists(string category) => category switch
    {
        "slots" => new(category, slotAllContainer, slotPopularContainer, slotFavoritesContainer, slotJackpotsContainer, slotNewContainer,
            [slotAllLoader, slotNewLoader, slotPopularLoader, slotJackpotsLoader, slotFavoritesLoader]),
        "casino" => new(category, casinoAllContainer, casinoPopularContainer, casinoFavoritesContainer, casinoJackpotsContainer, casinoNewContainer,
            [casinoAllLoader, casinoNewLoader, casinoPopularLoader, casinoJackpotsLoader, casinoFavoritesLoader]),
        "fun" => new(category, funAllContainer, funPopularContainer, funFavoritesContainer, funJackpotsContainer, funNewContainer,
            [funAllLoader, funNewLoader, funPopularLoader, funJackpotsLoader, funFavoritesLoader]),
        "other" => new(category, otherAllContainer, otherPopularContainer, otherFavoritesContainer, otherJackpotsContainer, otherNewContainer,
            [otherAllLoader, otherNewLoader, otherPopularLoader, otherJackpotsLoader, otherFavoritesLoader]),
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "not a game category"),
    };

    private void UpdateCategory(CategoryLists lists, Action? callback)
    {
        foreach (var loader in lists.Loaders) loader?.SetActive(true);
        GetGamesFromCategory(lists.Category, games =>
        {
            foreach (var loader in lists.Loaders) loader?.SetActive(false);
            lists.All?.DestroyChildren();
            lists.Popular?.DestroyChildren();
            lists.New?.DestroyChildren();
            lists.Jackpots?.DestroyChildren();
            lists.Favorites?.DestroyChildren();

            games.TryGetValue("all", out var all);
            if (all is not null) LayOut(all, lists.All);
            if (games.TryGetValue("popular", out var popular)) LayOut(popular, lists.Popular);
            if (games.TryGetValue("favorite", out var favorites))
            {
                favorites = OfCategory(favorites, lists.Category, all);
                // The reply is the whole truth for this category: a favourite removed elsewhere goes here too.
                if (all is not null) FavoritedGames.ExceptWith(OfCategory(all, lists.Category, all).Select(g => g.gameID));
                AddFavoriteGames(favorites);
                LayOut(favorites, lists.Favorites);
            }
            if (games.TryGetValue("jackpot", out var jackpots)) LayOut(jackpots, lists.Jackpots);
            if (games.TryGetValue("new", out var fresh)) LayOut(fresh, lists.New);
            callback?.Invoke();
        });
    }

    /// <summary>
    /// The favourites that belong to the category. Jackpot games carry the type "jackpot" rather than
    /// their category, so they count when the category's own list holds them.
    /// </summary>
    public static List<GameData> OfCategory(List<GameData> favorites, string category, List<GameData>? all)
    {
        var own = all?.Select(g => g.gameID).ToHashSet() ?? [];
        return favorites.Where(g => g.gameType == category || (g.gameType == "jackpot" && own.Contains(g.gameID))).ToList();
    }

    /// <summary>Fetches the five lists of one category.</summary>
    public void GetGamesFromCategory(string categoryName, Action<Dictionary<string, List<GameData>>> OnDone) =>
        GetGameList("all", categoryName, OnDone);

    /// <summary>One game-list request; a refusal tells the player once (a lost connection is the banner's to tell).</summary>
    public void GetGameList(string filter, string type, Action<Dictionary<string, List<GameData>>> OnRetrieved)
    {
        BackendService.GetGames(filter, type, games =>
        {
            // A reply for a lobby that has gone is dropped.
            if (IsDestroyed) return;
            OnRetrieved(games);
        }, error =>
        {
            if (IsDestroyed) return;
            Log.Info(error);
            // Out of reach: the connection banner tells, and the lobby refreshes once when it is back.
            if (BackendService.IsTransportFailure(ErrorOf(error))) return;
            var text = GameListFailureText(type, filter);
            if (DialogManager.Instance is { } dialog && !(dialog.IsOpen && dialog.Message == text)) dialog.Open(text);
        });
    }

    private static BackendData? ErrorOf(string reply)
    {
        try { return BackendData.Parse(reply).GetObject("error"); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public static string GameListFailureText(string type, string filter) =>
        "Unable to retrieve games [" + type + "/" + filter + "].If the problem persists, please check your data connection";

    /// <summary>One card per game, in the list's order; the grid decides rows and columns.</summary>
    private void LayOut(List<GameData> games, SceneObject? container)
    {
        if (container is null) return;
        foreach (var game in games) CreateGameCard(game, container);
    }

    /// <summary>Makes one card under the parent: the jackpot look for jackpot games.</summary>
    public GameCard? CreateGameCard(GameData game, SceneObject parent)
    {
        var template = game.gameType == "jackpot" ? gameCardJackpot : gameCard2;
        if (template is null) return null;
        var card = Instantiate(template, parent).GetComponentInChildren<GameCard>(includeInactive: true);
        card?.SetCard(game);
        return card;
    }

    public void AddFavoriteGames(List<GameData> gameDatas)
    {
        foreach (var game in gameDatas) FavoritedGames.Add(game.gameID);
    }

    public void RemoveFavoriteGame(GameData gameData) => FavoritedGames.Remove(gameData.gameID);
}
