/*
 * Builds the lobby's game lists from the in-memory catalogue combined with two database queries,
 * and stores favourites. GetGamesAsync narrows the catalogue to one category, reads the player's
 * favourites and recent play counts, and derives each list from that same narrowed set.
 * SetFavouriteAsync writes the rows that a later GetGamesAsync reads; nothing is cached between
 * calls.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>The lobby's game lists and the player's favourites.</summary>
public sealed class CatalogueLists(IDatabase db, Catalogue catalogue, GameAddresses addresses, TimeProvider clock)
{
    public static readonly TimeSpan PopularWindow = TimeSpan.FromDays(7);
    public const int PopularCount = 10;

    /// <summary>
    /// Makes a fresh object per call because a JsonNode can have only one parent, and the same game
    /// may appear in several lists.
    /// </summary>
    private JsonObject Entry(CatalogueGame g) => new()
    {
        ["gameName"] = g.GameName,
        ["description"] = g.Description,
        ["gameBannerImage"] = addresses.GameBanner(g.GameID, large: false),
        ["gameBannerImageLarge"] = addresses.GameBanner(g.GameID, large: true),
        ["gameType"] = g.GameType,
        ["gameID"] = g.GameID,
        ["systemID"] = g.SystemID,
        ["order"] = g.Order,
    };

    private JsonArray List(IEnumerable<CatalogueGame> games) => new(games.Select(g => (JsonNode?)Entry(g)).ToArray());

    /// <summary>
    /// The "GET_GAMES" script data for one category. Every list is in display order; "ordered" holds the
    /// display order under each game type that can occur in the lists (the category and "jackpot").
    /// </summary>
    public async Task<JsonObject> GetGamesAsync(long? playerId, string filterType, string gameType, CancellationToken ct = default)
    {
        // Order was numbered over the whole category, disabled games included, so the "order"
        // values sent can have gaps.
        var inCategory = catalogue.Games.Where(g => !g.Disabled && string.Equals(g.Category, gameType, StringComparison.OrdinalIgnoreCase))
            .OrderBy(g => g.Order).ToList();
        var ids = inCategory.Select(g => (long)g.GameID).ToArray();

        List<long> favourites;
        List<(long GameId, long Plays)> plays;
        await using (var conn = await db.OpenAsync(ct))
        {
            // Without a player the parameter is null, and an SQL comparison with null matches no
            // row, so the favourites come back empty.
            favourites = (await conn.QueryAsync<long>("SELECT game_id FROM game_favourites WHERE player_id = @playerId ORDER BY created_ms, game_id", new { playerId })).ToList();
            // Counts rounds of all players and all games over the last seven days; the category
            // filter is applied afterwards, in memory.
            plays = (await conn.QueryAsync<(long GameId, long Plays)>(
                "SELECT game_id, COUNT(*) FROM game_rounds WHERE created_ms >= @since GROUP BY game_id",
                new { since = (clock.GetUtcNow() - PopularWindow).ToUnixTimeMilliseconds() })).ToList();
        }
        var playCount = plays.ToDictionary(p => p.GameId, p => p.Plays);

        var all = inCategory;
        // A game with no round in the window is left out, so there may be fewer than ten. Equal
        // counts fall back to catalogue order.
        var popular = inCategory.Where(g => playCount.ContainsKey(g.GameID))
            .OrderByDescending(g => playCount[g.GameID]).ThenBy(g => g.Order).Take(PopularCount).ToList();
        // Used only to test membership, so the favourites keep the catalogue's order.
        var favouriteSet = favourites.ToHashSet();
        var favouriteGames = inCategory.Where(g => favouriteSet.Contains(g.GameID)).ToList();

        var ordered = new JsonObject
        {
            [gameType.ToLowerInvariant()] = new JsonArray(inCategory.Select(g => (JsonNode?)new JsonObject { ["gameName"] = g.GameName }).ToArray()),
            ["jackpot"] = new JsonArray(inCategory.Where(g => g.Jackpot is not null).Select(g => (JsonNode?)new JsonObject { ["gameName"] = g.GameName }).ToArray()),
        };
        _ = filterType; // every filter answers with the full set of lists; the app filters nothing else.
        // In "new", the dates sort correctly as plain text because they are "yyyy-MM-dd", and a
        // game without a date counts as "" and comes last.
        return new JsonObject
        {
            ["gameList"] = List(all),
            ["jackpotList"] = List(inCategory.Where(g => g.Jackpot is not null)),
            ["new"] = List(inCategory.Where(g => g.IsNew).OrderByDescending(g => g.Added ?? "", StringComparer.Ordinal).ThenBy(g => g.Order)),
            ["favoriteList"] = List(favouriteGames),
            ["popularList"] = List(popular),
            ["ordered"] = ordered,
        };
    }

    /// <summary>Adds or removes a favourite; both are idempotent. Returns false for an unknown game.</summary>
    public async Task<bool> SetFavouriteAsync(long playerId, long gameId, bool add, CancellationToken ct = default)
    {
        // The lookup covers disabled games too, so they can be added or removed although
        // GetGamesAsync does not list them.
        if (catalogue.Find(gameId) is null) return false;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Adding a favourite again leaves the existing row and its created_ms alone, and removing
        // an absent one deletes nothing; both still return true.
        await db.InTransactionAsync(async (conn, tx) => add
            ? await conn.ExecuteAsync("INSERT INTO game_favourites (player_id, game_id, created_ms) VALUES (@playerId, @gameId, @now) ON CONFLICT (player_id, game_id) DO NOTHING",
                new { playerId, gameId, now }, tx)
            : await conn.ExecuteAsync("DELETE FROM game_favourites WHERE player_id = @playerId AND game_id = @gameId", new { playerId, gameId }, tx), ct);
        return true;
    }
}
