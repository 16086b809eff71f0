using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The game lists: four categories with five lists each, each a grid of cards, and the favourites.</summary>
public sealed class GameListsController(GamesView view, LobbySceneManager lobby)
{
    public GamesView View { get; } = view;

    /// <summary>The ids of the player's favourite games.</summary>
    public HashSet<int> Favorites { get; } = [];

    /// <summary>The lists of a category ("slots", "casino", "fun" or "other").</summary>
    public CategoryView Lists(string category) =>
        LobbyScene.Categories.Contains(category)
            ? View.Categories.GetValueOrDefault(category) ?? CategoryView.Empty
            : throw new ArgumentOutOfRangeException(nameof(category), category, "not a game category");

    public void UpdateCategory(string category, Action? callback)
    {
        var lists = Lists(category);
        SceneObject?[] loaders = [lists.AllLoader, lists.NewLoader, lists.PopularLoader, lists.JackpotsLoader, lists.FavoritesLoader];
        foreach (var loader in loaders) loader?.SetActive(true);
        GetGameList("all", category, games =>
        {
            foreach (var loader in loaders) loader?.SetActive(false);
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
                favorites = LobbySceneManager.OfCategory(favorites, category, all);
                // The reply is the whole truth for this category: a favourite removed elsewhere goes here too.
                if (all is not null) Favorites.ExceptWith(LobbySceneManager.OfCategory(all, category, all).Select(g => g.gameID));
                AddFavorites(favorites);
                LayOut(favorites, lists.Favorites);
            }
            if (games.TryGetValue("jackpot", out var jackpots)) LayOut(jackpots, lists.Jackpots);
            if (games.TryGetValue("new", out var fresh)) LayOut(fresh, lists.New);
            callback?.Invoke();
        });
    }

    /// <summary>One game-list request; a refusal tells the player once (a lost connection is the banner's to tell).</summary>
    public void GetGameList(string filter, string type, Action<Dictionary<string, List<GameData>>> onRetrieved)
    {
        BackendService.GetGames(filter, type, games =>
        {
            // A reply for a lobby that has gone is dropped.
            if (lobby.IsDestroyed) return;
            onRetrieved(games);
        }, error =>
        {
            if (lobby.IsDestroyed) return;
            Log.Info(error);
            // Out of reach: the connection banner tells, and the lobby refreshes once when it is back.
            if (BackendService.IsTransportFailure(ErrorOf(error))) return;
            var text = LobbySceneManager.GameListFailureText(type, filter);
            if (DialogManager.Instance is { } dialog && !(dialog.IsOpen && dialog.Message == text)) dialog.Open(text);
        });
    }

    private static BackendData? ErrorOf(string reply)
    {
        try { return BackendData.Parse(reply).GetObject("error"); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>One card per game, in the list's order; the grid decides rows and columns.</summary>
    private void LayOut(List<GameData> games, SceneObject? container)
    {
        if (container is null) return;
        foreach (var game in games) CreateGameCard(game, container);
    }

    /// <summary>Makes one card under the parent: the jackpot look for jackpot games.</summary>
    public GameCard? CreateGameCard(GameData game, SceneObject parent)
    {
        var template = game.gameType == "jackpot" ? View.GameCardJackpot : View.GameCard;
        if (template is null) return null;
        var card = Component.Instantiate(template, parent).GetComponentInChildren<GameCard>(includeInactive: true);
        card?.SetCard(game);
        return card;
    }

    public void AddFavorites(List<GameData> games)
    {
        foreach (var game in games) Favorites.Add(game.gameID);
    }

    public void RemoveFavorite(GameData game) => Favorites.Remove(game.gameID);
}
