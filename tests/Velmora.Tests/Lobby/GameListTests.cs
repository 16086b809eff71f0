/*
 * Feeds prepared GET_GAMES replies to a real lobby and checks the cards, grids, favourites and
 * intro panel that come of them. Most tests build a fixture, answer the waiting request, step the
 * app and then read the containers or the panel. Lists are asked for again after a favourite
 * changes, so those tests answer waiting requests in a loop until none is left. Two theories call
 * the column arithmetic directly, without a lobby.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using static Velmora.Tests.Lobby.LobbyFixture;

namespace Velmora.Tests.Lobby;

/// <summary>
/// Each test builds its own fixture in a using declaration, so no favourites or cached images carry
/// over from one test to the next.
/// </summary>
public sealed class GameListTests
{
    /// <summary>
    /// Ids and names run from 1 to n, so a card's name also tells its place in the list. With n at
    /// 0 the reply holds an empty list.
    /// </summary>
    private static string Fun(int n) => List(Enumerable.Range(1, n).Select(i => Game(i, "Game " + i, "fun")).ToArray());

    /// <summary>
    /// Lists the live children in order, by game name for a card and by object name for anything
    /// else. A stray spacer or loader left in the container therefore shows up as an extra entry
    /// and fails the comparison.
    /// </summary>
    private static string[] Shape(SceneObject container) =>
        container.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<GameCard>()?.data?.name ?? c.Name).ToArray();

    [Theory]
    [InlineData(5, new[] { "Game 1", "Game 2", "Game 3", "Game 4", "Game 5" })]
    [InlineData(1, new[] { "Game 1" })]
    [InlineData(0, new string[0])]
    public void A_list_is_one_card_per_game_in_order_with_nothing_else_beside_it(int games, string[] shape)
    {
        using var f = new LobbyFixture();
        // The loader must be on before the reply, otherwise finding it off afterwards would prove
        // nothing.
        Assert.True(f.Lobby.funAllLoader!.ActiveSelf);
        f.Answer("GET_GAMES", Games(all: Fun(games)));
        f.Step();
        Assert.Equal(shape, Shape(f.Lobby.funAllContainer!));
        Assert.False(f.Lobby.funAllLoader.ActiveSelf);
        // The reply names no favourites, so games from the full list must not spill into this
        // container.
        Assert.Empty(Shape(f.Lobby.funFavoritesContainer!));
    }

    [Theory]
    // two games alone on their page sit in one row side by side at the widest card size; twelve take as many columns as fit, over the fewest rows
    [InlineData(2, 2, 1)]
    [InlineData(12, 6, 2)]
    [InlineData(7, 4, 2)]
    public void A_grid_fills_the_width_with_columns_from_the_games_and_the_width(int games, int columns, int rows)
    {
        using var f = new LobbyFixture();
        f.Lobby.NavigateScreen(LobbyScene.GamesScreen);
        f.Answer("GET_GAMES", Games(all: Fun(games)));
        // The tab is opened and two steps run before the grid is read, so that its columns come
        // from the page's real width.
        f.Lobby.gamesController!.mainContentScreen!.GetComponent<Velmora.UI.TabRouting>()!.Navigate(2);
        f.Step();
        f.Step();
        var grid = f.Lobby.funAllContainer!.GetComponent<Velmora.UI.ResponsiveGrid>()!;
        Assert.Equal((columns, rows), (grid.Columns, grid.Rows));

        // the cards on screen: one row spans the list's width (or its cards are at their widest),
        // and no card overlaps another
        var width = f.Lobby.funAllContainer.Rect().Size.X;
        // A card may grow to 1.6 times its base width, which is why two games need not fill the
        // whole list.
        var widest = LobbyScene.CardWidth * 1.6f;
        // The row is as wide as the list, or as its cards at their widest with gaps of 16 between
        // them, whichever is smaller. Two columns have one gap, so the second limit is 2 * widest
        // + 16; six columns have five gaps, which adds 80.
        var span = MathF.Min(width, columns * widest + (columns - 1) * 16);
        var boxes = Cards(f.Lobby.funAllContainer).Select(c => c.SceneObject.Rect().WorldRect).ToList();
        // Cards whose top lies within 1 of the first card's top count as its row.
        var firstRow = boxes.Where(b => Math.Abs(b.Y - boxes[0].Y) < 1).ToList();
        Assert.Equal(columns, firstRow.Count);
        Assert.InRange(firstRow.Max(b => b.X + b.Width) - firstRow.Min(b => b.X), span - 2, span + 1);
        Assert.Equal(rows, boxes.Select(b => MathF.Round(b.Y)).Distinct().Count());
        // Compares each pair once, 66 pairs for twelve cards. The comparisons are strict, so cards
        // that only touch at an edge do not count as overlapping.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].X < boxes[j].X + boxes[j].Width && boxes[j].X < boxes[i].X + boxes[i].Width
                    && boxes[i].Y < boxes[j].Y + boxes[j].Height && boxes[j].Y < boxes[i].Y + boxes[i].Height, $"cards {i} and {j} overlap");
    }

    [Theory]
    // a list shorter than a row under a full one: its cards line up with the full list's, not wider
    [InlineData(8, 2)]
    [InlineData(12, 3)]
    [InlineData(7, 1)]
    public void A_short_list_has_cards_as_wide_as_a_full_list_on_the_same_page(int all, int fresh)
    {
        using var f = new LobbyFixture();
        f.Lobby.NavigateScreen(LobbyScene.GamesScreen);
        // Ids start at 101 to stay clear of those in the full list, which run from 1 to at most 12
        // here.
        var news = List(Enumerable.Range(101, fresh).Select(i => Game(i, "New " + i, "fun")).ToArray());
        f.Answer("GET_GAMES", Games(all: Fun(all), fresh: news));
        f.Lobby.gamesController!.mainContentScreen!.GetComponent<Velmora.UI.TabRouting>()!.Navigate(2);
        f.Step();
        f.Step();
        var full = Cards(f.Lobby.funAllContainer).Select(c => c.SceneObject.Rect().WorldRect).ToList();
        var shortList = Cards(f.Lobby.funNewContainer).Select(c => c.SceneObject.Rect().WorldRect).ToList();
        // Checks both counts first, because the lines below read the first element of each list.
        Assert.Equal((all, fresh), (full.Count, shortList.Count));
        var width = full[0].Width;
        Assert.All(full, b => Assert.Equal(width, b.Width, 0.5f));
        Assert.All(shortList, b => Assert.Equal(width, b.Width, 0.5f));
        Assert.All(shortList, b => Assert.Equal(full[0].Height, b.Height, 0.5f));
        // Equal widths alone would let the short row be centred, so the left edges must match too.
        Assert.Equal(full[0].X, shortList[0].X, 0.5f);
    }

    /// <summary>
    /// The rows follow from the count and the columns: 12 games in 6 columns make 2 rows, and in
    /// the 2 columns of a 600 wide list they make 6. A width of 200 still gives one column, and no
    /// games give no columns and no rows.
    /// </summary>
    [Theory]
    [InlineData(2, 1728f, 2, 1)]
    [InlineData(12, 1728f, 6, 2)]
    [InlineData(12, 600f, 2, 6)]
    [InlineData(3, 200f, 1, 3)]
    [InlineData(0, 1728f, 0, 0)]
    public void The_split_follows_the_count_and_the_width(int n, float width, int columns, int rows) =>
        Assert.Equal((columns, rows), Velmora.UI.ResponsiveGrid.Split(n, width, LobbyScene.CardWidth, 16));

    // reward tiles (380 wide, 32 apart, four at most) and coin packs (460 wide, 36 apart, three at most)
    [Theory]
    [InlineData(1680f, 380f, 32f, 4, 4)]
    [InlineData(1581f, 380f, 32f, 4, 3)]
    [InlineData(1370f, 380f, 32f, 4, 3)]
    [InlineData(300f, 380f, 32f, 4, 1)]
    [InlineData(1704f, 460f, 36f, 3, 3)]
    [InlineData(2001f, 460f, 36f, 3, 3)]
    [InlineData(1394f, 460f, 36f, 3, 2)]
    public void A_capped_grid_keeps_its_cells_and_drops_columns_that_do_not_fit(float width, float cell, float spacing, int most, int columns) =>
        Assert.Equal(columns, Velmora.UI.GridColumnCap.Fit(width, cell, spacing, most));

    [Fact]
    public void Jackpot_games_get_the_jackpot_card()
    {
        using var f = new LobbyFixture();
        // Both games arrive in one list, so the kind of card has to be chosen for each game and
        // not for the container.
        f.Answer("GET_GAMES", Games(all: List(Game(1, "Pot", "jackpot", "pot"), Game(2, "Plain", "fun"))));
        f.Step();
        var cards = Cards(f.Lobby.funAllContainer);
        Assert.Equal("GameCardJackpot", cards[0].SceneObject.Name);
        Assert.Equal("GameCard", cards[1].SceneObject.Name);
        Assert.Equal("Pot", cards[0].gameName!.Text);
    }

    [Fact]
    public void Favourites_of_another_category_are_left_out_and_jackpot_games_of_this_one_are_kept()
    {
        using var f = new LobbyFixture();
        var all = List(Game(1, "Mine", "fun"), Game(2, "My pot", "jackpot", "pot"));
        // Games 1 and 2 are also in the full list and stay. Game 9 is of another category, and
        // game 8 is a jackpot game that the full list lacks, so both are dropped.
        var favourites = List(Game(1, "Mine", "fun"), Game(2, "My pot", "jackpot", "pot"), Game(9, "Elsewhere", "casino"), Game(8, "Other pot", "jackpot", "x"));
        f.Answer("GET_GAMES", Games(all: all, favourite: favourites));
        f.Step();
        Assert.Equal(["Mine", "My pot"], Cards(f.Lobby.funFavoritesContainer).Select(c => c.data!.name));
        // Sorted before comparing, so the check does not depend on the order in which the ids are
        // stored.
        Assert.Equal([1, 2], f.Lobby.FavoritedGames.Order());
    }

    [Fact]
    public void The_favourite_toggle_adds_and_removes_and_refreshes_every_list()
    {
        using var f = new LobbyFixture();
        var game = Game(4, "Lucky", "fun");
        f.Answer("GET_GAMES", Games(all: List(game)));
        f.Step();
        var panel = f.Lobby.gamesController!;
        Cards(f.Lobby.funAllContainer)[0].OpenGameInfo();
        Assert.Equal(GamesController.AddText, panel.favoriteButtonText!.Text);
        Assert.False(panel.mainContentScreen!.ActiveSelf);
        Assert.True(panel.gameIntroScreen!.ActiveSelf);
        Assert.True(f.Lobby.NewsTicker!.ActiveSelf); // the news runs on under the intro panel

        panel.FavoriteGame();
        // The button stays off until the reply arrives, so a second press cannot send another
        // request meanwhile.
        Assert.False(panel.favoriteButton!.Interactable);
        var add = f.Backend.Events("FAVOURITE_GAMES").Single();
        Assert.Equal("add", add.Json["payload"]!["action"]!.GetValue<string>());
        // Counted before the reply, so the one extra request seen below is the refresh that the
        // reply set off.
        var listsBefore = f.Backend.Events("GET_GAMES").Count();
        f.Answer("FAVOURITE_GAMES", "{}");
        Assert.True(panel.favoriteButton.Interactable);
        Assert.Equal("Remove", panel.favoriteButtonText.Text);
        Assert.Equal(listsBefore + 1, f.Backend.Events("GET_GAMES").Count());

        // the refreshed favourites bring the id in; the panel opened again offers the removal
        while (f.Waiting("GET_GAMES").Count > 0) f.Answer("GET_GAMES", Games(all: List(game), favourite: List(game)));
        // The panel is closed and opened again so that its button text is worked out from the
        // refreshed favourites.
        panel.CloseGameIntro();
        Assert.True(f.Lobby.NewsTicker.ActiveSelf);
        Cards(f.Lobby.funAllContainer)[0].OpenGameInfo();
        Assert.Equal(GamesController.RemoveText, panel.favoriteButtonText.Text);

        panel.FavoriteGame();
        // The two directions send different words, "add" for adding and "Remove Favourite" for
        // removing, and both are checked literally.
        Assert.Equal("Remove Favourite", f.Backend.Events("FAVOURITE_GAMES").Last().Json["payload"]!["action"]!.GetValue<string>());
        f.Answer("FAVOURITE_GAMES", "{}");
        // No new game list has been answered since the removal, so the id must leave the set on
        // the reply itself.
        Assert.DoesNotContain(4, f.Lobby.FavoritedGames);
        Assert.Equal(GamesController.AddText, panel.favoriteButtonText.Text);
    }

    [Fact]
    public void A_favourite_removed_on_another_device_is_gone_after_the_next_lists()
    {
        using var f = new LobbyFixture();
        var game = Game(4, "Lucky", "fun");
        f.Answer("GET_GAMES", Games(all: List(game), favourite: List(game)));
        Assert.Contains(4, f.Lobby.FavoritedGames);

        while (f.Waiting("GET_GAMES").Count > 0) f.Answer("GET_GAMES", Games(all: List(game), favourite: List(game)));
        // The loop above has used up the older requests, so the replies that follow answer the
        // lists asked for from here on.
        f.Lobby.UpdateFunGames(null);
        while (f.Waiting("GET_GAMES").Count > 0) f.Answer("GET_GAMES", Games(all: List(game)));
        // Nothing was removed in this lobby. The id goes because the new reply leaves it out, so
        // the favourites have to be replaced by each reply and not merged with the old ones.
        Assert.DoesNotContain(4, f.Lobby.FavoritedGames);
        Assert.Empty(Cards(f.Lobby.funFavoritesContainer));
        Cards(f.Lobby.funAllContainer)[0].OpenGameInfo();
        Assert.Equal(GamesController.AddText, f.Lobby.gamesController!.favoriteButtonText!.Text);
    }

    [Fact]
    public void A_guest_pressing_the_favourite_button_sends_nothing_and_is_offered_registration()
    {
        using var f = new LobbyFixture(guest: true);
        f.Answer("GET_GAMES", Games(all: List(Game(4, "Lucky", "fun"))));
        f.Step();
        Cards(f.Lobby.funAllContainer)[0].OpenGameInfo();
        var button = f.Lobby.gamesController!.favoriteButton!;
        // Goes through the button instead of calling FavoriteGame, so that what is wired to the
        // press is covered as well.
        button.Select();
        button.Press();
        Assert.Empty(f.Backend.Events("FAVOURITE_GAMES"));
        Assert.Equal(GamesController.AddText, f.Lobby.gamesController.favoriteButtonText!.Text);
        Assert.Equal(Velmora.Scenes.Lobby.LobbySceneManager.GuestRegisterText, f.Dialog.Message);
    }

    [Fact]
    public void The_intro_panel_shows_its_own_large_banner_never_the_cards_small_one()
    {
        using var f = new LobbyFixture();
        var small = Velmora.Engine.Rendering.Sprite.Create(new Velmora.Engine.Rendering.Texture(2, 2));
        var large = Velmora.Engine.Rendering.Sprite.Create(new Velmora.Engine.Rendering.Texture(8, 4));
        // Both image dictionaries are keyed by game id, here 4. Only the small picture is present
        // at first, which tempts the panel to fall back on it.
        f.App.Shell!.gameImages[4] = small;
        var game = new Velmora.App.GameData("Lucky", "d", "http://127.0.0.1:1/small.png", "http://127.0.0.1:1/large.png", "fun", 4, "", 0);
        var panel = f.Lobby.gamesController!;
        panel.OpenGameIntro(game, null, 0);
        Assert.NotSame(small, panel.gameImage!.Sprite);

        f.App.Shell.gameImagesLarge[4] = large;
        // Opened afresh, the panel has to look the large picture up again.
        panel.CloseGameIntro();
        panel.OpenGameIntro(game, null, 0);
        Assert.Same(large, panel.gameImage.Sprite);
        Assert.True(panel.gameImage.PreserveAspect);
        // White as the tint leaves the picture's own colours unchanged.
        Assert.Equal(Velmora.Engine.Rendering.Color.White, panel.gameImage.Color);
    }

    [Fact]
    public void The_intro_panel_hides_the_jackpot_of_a_card_that_never_had_one()
    {
        using var f = new LobbyFixture();
        f.Answer("GET_GAMES", Games(all: List(Game(1, "Plain", "fun"))));
        f.Step();
        var card = Cards(f.Lobby.funAllContainer)[0];
        // -1 marks a card without a jackpot, which keeps it apart from a jackpot that stands at 0.
        Assert.Equal(-1, card.jackpotAmount);
        card.OpenGameInfo();
        Assert.False(f.Lobby.gamesController!.jackpotContainer!.ActiveSelf);
        Assert.Equal("Plain description", f.Lobby.gamesController.gameDescriptionText!.Text);
        // the description sits right under the title, with no room left for the missing jackpot box
        f.Step();
        var title = f.Lobby.gamesController.gameNameText!.SceneObject.Rect().WorldRect;
        var text = f.Lobby.gamesController.gameDescriptionText.SceneObject.Rect().WorldRect;
        // Y grows downwards, so this is the gap from the title's lower edge to the top of the
        // description. A title at 100 with height 50 and a description at 170 give 20, while a
        // negative gap would mean that they overlap.
        Assert.InRange(text.Y - (title.Y + title.Height), 0, 40);
        f.Lobby.gamesController.CloseGameIntro();
        Assert.Equal("", f.Lobby.gamesController.gameDescriptionText.Text);
        // Closing clears the text but keeps the game, so GameData being set does not mean that the
        // panel is open.
        Assert.NotNull(f.Lobby.gamesController.GameData);
    }
}
