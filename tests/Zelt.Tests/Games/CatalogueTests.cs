/*
 * Checks what the server answers to GET_GAMES and FAVOURITE_GAMES on a player's socket, with each
 * test run once per entry in ServerFixture.Backends. A test takes its server from the class
 * fixture, registers its own players and asks for one category at a time through GamesAsync, which
 * hands back the reply's data. Ids then reduces one list in that data to game IDs in the order
 * sent, so the tests can compare membership and order. The popular list needs rounds played over
 * HTTP first, and the new list is compared with the server's own catalogue object.
 */
using System.Text.Json.Nodes;
using Zelt.Tests.Server;

namespace Zelt.Tests.Games;

public class CatalogueTests(GamesFixture fixture) : IClassFixture<GamesFixture>
{
    /// <summary>
    /// These arrays must be present in each category's reply even when they are empty. The
    /// "ordered" entry is an object keyed by category, so it is checked separately.
    /// </summary>
    private static readonly string[] Lists = ["gameList", "jackpotList", "new", "favoriteList", "popularList"];

    /// <summary>
    /// Asserts that the reply has no error before unwrapping scriptData, so a refused request fails
    /// here and not later on a missing list.
    /// </summary>
    private static async Task<JsonObject> GamesAsync(TestSocket socket, string type)
    {
        var reply = await socket.EventAsync("GET_GAMES", new JsonObject { ["filterType"] = "all", ["gameType"] = type });
        Assert.Null(reply["error"]);
        return reply["scriptData"]!.AsObject();
    }

    /// <summary>
    /// Keeps the order of the reply, which the popular and new list tests depend on.
    /// </summary>
    private static IEnumerable<long> Ids(JsonObject data, string list) => data[list]!.AsArray().Select(g => g!["gameID"]!.GetValue<long>());

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Every_category_has_all_lists_in_display_order(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var total = 0;
        foreach (var type in new[] { "slots", "casino", "fun", "other" })
        {
            var data = await GamesAsync(p.Socket, type);
            foreach (var list in Lists) Assert.IsType<JsonArray>(data[list]);
            var games = data["gameList"]!.AsArray();
            Assert.True(games.Count >= 5, $"{type} has {games.Count} games");
            total += games.Count;
            foreach (var g in games)
            {
                foreach (var field in new[] { "gameName", "description", "gameBannerImage", "gameBannerImageLarge", "gameType", "systemID" })
                    Assert.False(string.IsNullOrEmpty(g![field]?.GetValue<string>()), field);
                Assert.StartsWith(server.BaseAddress.GetLeftPart(UriPartial.Authority), g!["gameBannerImage"]!.GetValue<string>());
                // A jackpot game stays in its category's gameList but carries the type "jackpot",
                // so two values are valid here.
                Assert.Contains(g["gameType"]!.GetValue<string>(), new[] { type, "jackpot" });
            }
            // The list is in display order and "ordered" under the category names the same games in that order.
            var orders = games.Select(g => g!["order"]!.GetValue<int>()).ToList();
            // Comparing the values with their own sorted copy proves they never go down. Equal
            // neighbours are allowed: 10, 20, 20 passes and 20, 10 fails.
            Assert.Equal(orders.Order(), orders);
            Assert.Equal(games.Select(g => g!["gameName"]!.GetValue<string>()),
                data["ordered"]![type]!.AsArray().Select(o => o!["gameName"]!.GetValue<string>()));
            // Assert.All passes on an empty list, so a category without jackpot games is accepted
            // here; the check after the loop requires slots to have some.
            Assert.All(data["jackpotList"]!.AsArray(), g => Assert.Equal("jackpot", g!["gameType"]!.GetValue<string>()));
            Assert.Equal(data["jackpotList"]!.AsArray().Select(g => g!["gameName"]!.GetValue<string>()),
                data["ordered"]!["jackpot"]!.AsArray().Select(o => o!["gameName"]!.GetValue<string>()));
            Assert.NotEmpty(data["new"]!.AsArray());
        }
        // The sum of the four gameList counts, so adding or removing a listed game means changing
        // this number too.
        Assert.Equal(24, total);
        Assert.NotEmpty((await GamesAsync(p.Socket, "slots"))["jackpotList"]!.AsArray());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Favourites_belong_to_the_player_and_repeat_harmlessly(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var a = await server.RegisterPlayerAsync();
        var b = await server.RegisterPlayerAsync();
        await using var _a = a.Socket;
        await using var _b = b.Socket;

        // Returns the whole reply without asserting, because callers use it for both accepted and
        // refused actions.
        async Task<JsonObject> Favourite(TestSocket s, string action, long id) =>
            await s.EventAsync("FAVOURITE_GAMES", new JsonObject { ["payload"] = new JsonObject { ["action"] = action, ["gameID"] = id } });

        Assert.Null((await Favourite(a.Socket, "add", 104))["error"]);
        // Adding the same game twice succeeds, and the list below must still hold 104 just once.
        Assert.Null((await Favourite(a.Socket, "add", 104))["error"]);
        Assert.Null((await Favourite(a.Socket, "add", 201))["error"]);
        // Favourites are filtered by the category asked for: 104 shows under slots and 201 under
        // casino, though one player added both.
        Assert.Equal([104L], Ids(await GamesAsync(a.Socket, "slots"), "favoriteList"));
        Assert.Equal([201L], Ids(await GamesAsync(a.Socket, "casino"), "favoriteList"));
        Assert.Empty(Ids(await GamesAsync(b.Socket, "slots"), "favoriteList"));

        // The removing action is spelled exactly "Remove Favourite"; the last assertion shows that
        // plain "remove" is refused as BAD_ACTION.
        Assert.Null((await Favourite(a.Socket, "Remove Favourite", 104))["error"]);
        Assert.Null((await Favourite(a.Socket, "Remove Favourite", 104))["error"]);
        Assert.Empty(Ids(await GamesAsync(a.Socket, "slots"), "favoriteList"));

        // Socket errors nest the code two levels deep, as error.error.errorCode, unlike the single
        // level in the HTTP replies.
        Assert.Equal("GAME_NOT_FOUND", (await Favourite(a.Socket, "add", 999_999))["error"]!["error"]!["errorCode"]!.GetValue<string>());
        Assert.Equal("BAD_ACTION", (await Favourite(a.Socket, "remove", 201))["error"]!["error"]!["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Popular_list_follows_recent_plays(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        fixture.Random.Reset();
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Keno);
        // Sequence numbers start at 1 in a new session and rise by one with each accepted round.
        for (var seq = 1; seq <= 3; seq++)
            Assert.Equal(200, (await GameApi.RoundAsync(server, token, seq, new JsonObject { ["bet"] = 10, ["picks"] = new JsonArray(1, 2, 3) })).Status);
        var popular = Ids(await GamesAsync(p.Socket, "other"), "popularList").ToList();
        // Only the top place is checked, so other games may follow Keno in the list.
        Assert.Equal(GameApi.Keno, popular.First());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task The_new_list_shows_the_latest_additions_first(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var catalogue = (Zelt.Server.Core.Catalogue)server.Services.GetService(typeof(Zelt.Server.Core.Catalogue))!;
        foreach (var category in new[] { "slots", "casino", "fun", "other" })
        {
            // A game with no Added value counts as an empty string, which sorts last in descending
            // ordinal order. OrderDescending is stable, so games with equal values do not fail the
            // test.
            var added = Ids(await GamesAsync(p.Socket, category), "new").Select(id => catalogue.Find(id)!.Added ?? "").ToList();
            Assert.Equal(added.OrderDescending(StringComparer.Ordinal), added);
        }
    }
}
