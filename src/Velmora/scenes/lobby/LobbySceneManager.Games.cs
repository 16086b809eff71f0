/*
 * Gives the lobby scene one flat surface over its game lists, while the work and state sit in a
 * GameListsController. Use must run first, because it builds that controller from a view and this
 * manager, and nearly everything else reads through it. The container and loader properties look
 * up a category by string key, then pick one of its lists. Refreshes and fetches are forwarded
 * with a callback that carries completion or results back. Only the favourites filter and the
 * failure text are worked out here, and both are static, so they need no controller.
 */
using Velmora.App;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The game lists: four categories with five lists each, kept by <see cref="GameListsController"/>.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>
    /// Null until Use has run, despite the non-nullable type; reading a forwarding member before
    /// then throws a NullReferenceException.
    /// </summary>
    public GameListsController Games { get; private set; }

    /// <summary>
    /// A second call replaces the controller with a new one. The forwarding properties follow at
    /// once because they read Games on each access, but a reference a caller kept from the earlier
    /// controller does not.
    /// </summary>
    public void Use(GamesView view) => Games = new GameListsController(view, this);

    public Prefab? gameCardJackpot => Games.View.GameCardJackpot;
    public Prefab? gameCard2 => Games.View.GameCard;
    public GamesController? gamesController => Games.View.Intro;
    /// <summary>
    /// Reads the manager's own View rather than Games.View, so it does not depend on Use having
    /// run.
    /// </summary>
    public SceneObject? settingsLoading => View.SettingsLoading;
    public HashSet<int> FavoritedGames => Games.Favorites;

    /// <summary>
    /// The key is "slots" although the property prefix is "slot". The keys here must match those
    /// passed to UpdateCategory below, or display and refresh would address different categories.
    /// </summary>
    public SceneObject? slotAllContainer => Games.Lists("slots").All;
    public SceneObject? slotAllLoader => Games.Lists("slots").AllLoader;
    public SceneObject? slotNewContainer => Games.Lists("slots").New;
    public SceneObject? slotNewLoader => Games.Lists("slots").NewLoader;
    public SceneObject? slotPopularContainer => Games.Lists("slots").Popular;
    public SceneObject? slotPopularLoader => Games.Lists("slots").PopularLoader;
    public SceneObject? slotJackpotsContainer => Games.Lists("slots").Jackpots;
    public SceneObject? slotJackpotsLoader => Games.Lists("slots").JackpotsLoader;
    public SceneObject? slotFavoritesContainer => Games.Lists("slots").Favorites;
    public SceneObject? slotFavoritesLoader => Games.Lists("slots").FavoritesLoader;
    public SceneObject? casinoAllContainer => Games.Lists("casino").All;
    public SceneObject? casinoAllLoader => Games.Lists("casino").AllLoader;
    public SceneObject? casinoNewContainer => Games.Lists("casino").New;
    public SceneObject? casinoNewLoader => Games.Lists("casino").NewLoader;
    public SceneObject? casinoPopularContainer => Games.Lists("casino").Popular;
    public SceneObject? casinoPopularLoader => Games.Lists("casino").PopularLoader;
    public SceneObject? casinoJackpotsContainer => Games.Lists("casino").Jackpots;
    public SceneObject? casinoJackpotsLoader => Games.Lists("casino").JackpotsLoader;
    public SceneObject? casinoFavoritesContainer => Games.Lists("casino").Favorites;
    public SceneObject? casinoFavoritesLoader => Games.Lists("casino").FavoritesLoader;
    public SceneObject? funAllContainer => Games.Lists("fun").All;
    public SceneObject? funAllLoader => Games.Lists("fun").AllLoader;
    public SceneObject? funNewContainer => Games.Lists("fun").New;
    public SceneObject? funNewLoader => Games.Lists("fun").NewLoader;
    public SceneObject? funPopularContainer => Games.Lists("fun").Popular;
    public SceneObject? funPopularLoader => Games.Lists("fun").PopularLoader;
    public SceneObject? funJackpotsContainer => Games.Lists("fun").Jackpots;
    public SceneObject? funJackpotsLoader => Games.Lists("fun").JackpotsLoader;
    public SceneObject? funFavoritesContainer => Games.Lists("fun").Favorites;
    public SceneObject? funFavoritesLoader => Games.Lists("fun").FavoritesLoader;
    public SceneObject? otherAllContainer => Games.Lists("other").All;
    public SceneObject? otherAllLoader => Games.Lists("other").AllLoader;
    public SceneObject? otherNewContainer => Games.Lists("other").New;
    public SceneObject? otherNewLoader => Games.Lists("other").NewLoader;
    public SceneObject? otherPopularContainer => Games.Lists("other").Popular;
    public SceneObject? otherPopularLoader => Games.Lists("other").PopularLoader;
    public SceneObject? otherJackpotsContainer => Games.Lists("other").Jackpots;
    public SceneObject? otherJackpotsLoader => Games.Lists("other").JackpotsLoader;
    public SceneObject? otherFavoritesContainer => Games.Lists("other").Favorites;
    public SceneObject? otherFavoritesLoader => Games.Lists("other").FavoritesLoader;

    /// <summary>Refreshes the four categories one after another: fun, casino, slots, other.</summary>
    public void UpdateAllGames() =>
        UpdateFunGames(() => UpdateCasinoGames(() => UpdateSlotGames(() => UpdateOtherGames(() => Log.Warning("All games updated..")))));

    /// <summary>
    /// UpdateAllGames chains these four methods through their callbacks, so a category whose
    /// callback is not invoked stops the ones after it: if casino never reports back, slots and
    /// other are not started.
    /// </summary>
    public void UpdateSlotGames(Action? callback) => Games.UpdateCategory("slots", callback);
    public void UpdateCasinoGames(Action? callback) => Games.UpdateCategory("casino", callback);
    public void UpdateFunGames(Action? callback) => Games.UpdateCategory("fun", callback);
    public void UpdateOtherGames(Action? callback) => Games.UpdateCategory("other", callback);

    /// <summary>
    /// The favourites that belong to the category. Jackpot games carry the type "jackpot" rather than
    /// their category, so they count when the category's own list holds them.
    /// </summary>
    public static List<GameData> OfCategory(List<GameData> favorites, string category, List<GameData>? all)
    {
        // A null list becomes an empty set, so no jackpot favourite can match, while favourites
        // typed with the category still do.
        var own = all?.Select(g => g.gameID).ToHashSet() ?? [];
        // For "slots", take favourites 1 (slots), 2 and 3 (jackpot) and 4 (casino), with only 2 in
        // the category's own list: the result is 1 and 2. Order is kept and the input list is left
        // unchanged. A jackpot game held by two categories' lists counts in both.
        return favorites.Where(g => g.gameType == category || (g.gameType == "jackpot" && own.Contains(g.gameID))).ToList();
    }

    /// <summary>Fetches the five lists of one category.</summary>
    public void GetGamesFromCategory(string categoryName, Action<Dictionary<string, List<GameData>>> OnDone) =>
        GetGameList("all", categoryName, OnDone);

    /// <summary>
    /// The filter comes before the type, and both are strings, so swapped arguments still compile.
    /// The lists arrive through the callback, not as a return value.
    /// </summary>
    public void GetGameList(string filter, string type, Action<Dictionary<string, List<GameData>>> OnRetrieved) =>
        Games.GetGameList(filter, type, OnRetrieved);

    /// <summary>
    /// Takes the type first, the reverse of GetGameList; "slots" and "new" give "[slots/new]" in
    /// the message.
    /// </summary>
    public static string GameListFailureText(string type, string filter) =>
        "Unable to retrieve games [" + type + "/" + filter + "].If the problem persists, please check your data connection";

    /// <summary>
    /// The result can be null, so callers must check it before using the card.
    /// </summary>
    public GameCard? CreateGameCard(GameData game, SceneObject parent) => Games.CreateGameCard(game, parent);
    public void AddFavoriteGames(List<GameData> gameDatas) => Games.AddFavorites(gameDatas);
    public void RemoveFavoriteGame(GameData gameData) => Games.RemoveFavorite(gameData);
}
