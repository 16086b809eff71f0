/*
 * Checks, in a lobby opened after a sign-up through ServerLobby, that the panel controllers hold
 * the widgets that were drawn and that navigation reaches them. Widgets walks a view's properties
 * by reflection and SceneObjectOf finds the scene object behind each value, so the first test can
 * report null or detached widgets by name. The other tests press the rail entries and open a
 * late-added screen by its index.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Lobby;

/// <summary>The lobby's panels: each controller gets the widgets its builder drew, and the on-screen controls reach them.</summary>
public sealed class PanelControllerTests
{
    /// <summary>Widgets a full lobby leaves out on purpose.</summary>
    private static readonly HashSet<string> NotInTheLobby =
    [
        // the claim overlay of the reward detail is the rewards' own "PrePurchaseLoader"
        nameof(RewardDetailView) + "." + nameof(RewardDetailView.LoadingModal),
    ];

    /// <summary>
    /// Yields a name and value for each public property, so a widget added to a view is checked
    /// without changing the test. A view must not have an indexer, since the values are read
    /// without arguments.
    /// </summary>
    private static IEnumerable<(string name, object? value)> Widgets(object view)
    {
        foreach (var p in view.GetType().GetProperties())
        {
            var name = view.GetType().Name + "." + p.Name;
            var value = p.GetValue(view);
            if (value is IDictionary dictionary)
            {
                // An entry's value is itself a view and is walked in turn. Its type name is cut
                // off at the dot and replaced by the owner's, so C.All under key K of V.Categories
                // is reported as V.Categories[K].All.
                foreach (DictionaryEntry e in dictionary)
                    foreach (var (inner, v) in Widgets(e.Value!)) yield return (name + "[" + e.Key + "]." + inner.Split('.')[1], v);
                continue;
            }
            if (value is Array array)
            {
                // An empty array is yielded as null so that it counts as missing. The items follow
                // one by one, which also catches a null inside a filled array.
                yield return (name, array.Length == 0 ? null : array);
                foreach (var item in array) yield return (name + "[]", item);
                continue;
            }
            yield return (name, value);
        }
    }

    /// <summary>
    /// Values that are neither a scene object nor a component give null, so they are checked for
    /// presence but not for their place.
    /// </summary>
    private static SceneObject? SceneObjectOf(object? value) => value switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => null,
    };

    [Fact]
    public async Task Every_panel_gets_each_widget_its_builder_drew_and_each_is_in_the_lobby()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        var canvas = m.SceneObject.GetComponentInParent<Canvas>()!.SceneObject;
        // This list is kept by hand: a new panel's view has to be added here to be covered.
        object[] views =
        [
            m.View, m.Navigation.View, m.News.View, m.Games.View, m.Boards.View, m.Rewards.View, m.Vouchers.View, m.Shop.View,
            m.gamesController!.View, m.rewardsController!.View, m.voucherController!.View, m.Shop.View.Store!.View,
        ];
        Assert.Equal(LobbyScene.Categories.Order(), m.Games.View.Categories.Keys.Order());

        var missing = new List<string>();
        var outside = new List<string>();
        foreach (var view in views)
            foreach (var (name, value) in Widgets(view))
            {
                if (NotInTheLobby.Contains(name)) continue;
                // Names are gathered before anything is asserted, so a failure lists all the
                // missing or detached widgets. A widget is detached when its root differs from the
                // canvas's root.
                if (value is null) missing.Add(name);
                else if (SceneObjectOf(value) is { } o && !ReferenceEquals(o.Root, canvas.Root)) outside.Add(name);
            }
        Assert.Empty(missing);
        Assert.Empty(outside);
        // one widget per place: no two lists of a category share a parent
        var lists = m.Games.View.Categories.Values.SelectMany(c => new[] { c.All, c.New, c.Popular, c.Favorites, c.Jackpots }).ToList();
        // Each category has five lists, so three categories would need fifteen different objects;
        // one shared by two lists lowers the distinct count.
        Assert.Equal(lists.Count, lists.Distinct().Count());
    }

    [Fact]
    public async Task Each_rail_entry_pressed_on_screen_shows_the_panel_whose_controller_fills_it()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        // The start-up modals are closed first so that none covers the rail when its entries are
        // clicked.
        l.CloseStartModals();
        var m = l.Lobby;
        var rail = m.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.Find("Rail")!;
        // Single makes the lookup fail if no button or more than one has the name.
        SceneObject Entry(string name) => rail.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name).SceneObject;

        // the entry, the panel's widget that must be on screen after the press, and the screen and tab shown
        (string entry, Func<SceneObject?> shows, int screen, int tab)[] cases =
        [
            ("Rewards", () => m.rewardsContainer, LobbyScene.ClubScreen, LobbyScene.RewardsTab),
            ("Leaders", () => m.lbTopList, LobbyScene.ClubScreen, LobbyScene.LeaderboardsTab),
            ("Shop", () => m.Shop.View.Store!.productsContainer, LobbyScene.ClubScreen, LobbyScene.ShopTab),
            ("Account", () => m.accountCoinsText!.SceneObject, LobbyScene.ClubScreen, LobbyScene.AccountTab),
            ("Games", () => m.slotAllContainer, LobbyScene.GamesScreen, -1),
            ("Events", () => m.eventsContainer, LobbyScene.ClubScreen, LobbyScene.EventsTab),
        ];
        foreach (var (entry, shows, screen, tab) in cases)
        {
            l.Click(Entry(entry));
            Assert.True(m.Navigation.IsOn(screen, tab), entry + " did not open its screen");
            // The widget is fetched after the click, and ActiveInHierarchy is true only if its
            // parents are active too, so a widget on a hidden screen fails.
            Assert.True(shows()!.ActiveInHierarchy, entry + " did not show its panel");
        }
        // the news panel's first opening introduces it, once
        Assert.True(m.FirstNewsModal!.ActiveSelf);
        // Events is the last entry pressed, so its panel is still open while the server's reply
        // arrives and fills it with tiles.
        await l.Settle();
        Assert.Contains(m.eventsContainer!.Children, c => c.GetComponent<EventCard>() is not null);
        Assert.False(m.eventsLoader!.ActiveSelf);
    }

    [Fact]
    public async Task A_screen_added_after_the_reward_panels_is_one_navigation_can_open()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync();
        var m = l.Lobby;
        var wheel = m.screens.Single(s => s.Name == "WheelScreen");
        // The index is looked up by name, so the test does not depend on the wheel screen's exact
        // place, only on its coming after the club screen.
        var index = Array.IndexOf(m.screens, wheel);
        Assert.True(index > LobbyScene.ClubScreen);

        m.NavigateScreen(index);
        Assert.True(wheel.ActiveSelf);
        // Opening one screen must close all the others, including those built before it.
        Assert.All(m.screens.Where(s => s != wheel), s => Assert.False(s.ActiveSelf));
        m.NavigateScreen(LobbyScene.GamesScreen);
        Assert.False(wheel.ActiveSelf);
    }
}
