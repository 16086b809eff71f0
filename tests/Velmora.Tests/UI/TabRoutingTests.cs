/*
 * Tests a tab bar in which tab i opens route i. The constructor builds eight tabs and eight routes
 * under one bar, and Navigate then shows one route, hides the others and marks the tabs. A tab's
 * state shows in its background sprite, icon and gradient, so the tests compare sprite references
 * as well as the flags. An event system is added because the tab selected there is marked along
 * with the target, and a guest check found in the world can block the change.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.UI;

public sealed class TabRoutingTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly EventSystem events;
    private readonly TabRouting routing;
    private readonly Sprite normal = Sprite.Create(new Texture(1, 1));
    private readonly Sprite active = Sprite.Create(new Texture(1, 1));
    private readonly Sprite icon = Sprite.Create(new Texture(1, 1));
    private readonly Sprite activeIcon = Sprite.Create(new Texture(1, 1));

    public TabRoutingTests()
    {
        events = app.Host.AddSystem(new EventSystem(app.Host));
        var bar = new SceneObject("bar");
        var tabs = new List<Tab>();
        var routes = new List<SceneObject>();
        // Tab 5 is built without a gradient and tab 6 without an icon, so that the optional parts
        // are missing one at a time. Tests that read a gradient or an icon must pick another tab.
        for (var i = 0; i < 8; i++)
        {
            var tabObject = new SceneObject("tab" + i, bar);
            tabObject.AddComponent<Image>();
            var gradient = i == 5 ? null : new SceneObject("gradient", tabObject);
            var iconImage = i == 6 ? null : new SceneObject("icon", tabObject).AddComponent<Image>();
            tabs.Add(tabObject.AddComponent<Tab>(t =>
            {
                t.tabBackgroundSprite = normal;
                t.activeTabBackgroundSprite = active;
                t.iconSprite = icon;
                t.activeIconSprite = activeIcon;
                t.iconImage = iconImage;
                t.activeGradient = gradient;
            }));
            routes.Add(new SceneObject("route" + i, bar));
        }
        // The two lists are matched by index, so they must have the same length and order.
        routing = bar.AddComponent<TabRouting>(r =>
        {
            r.navigationTabs = [.. tabs];
            r.routes = [.. routes];
        });
        app.Host.World.AddRoot(bar);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private static Image Background(Tab tab) => tab.GetComponent<Image>()!;

    [Fact]
    public void Navigate_shows_one_route_and_selects_its_tab_only()
    {
        routing.Navigate(7);
        Assert.Equal(7, routing.currentIndex);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(i == 7, routing.routes[i].ActiveSelf);
            Assert.Equal(i == 7, routing.navigationTabs[i].isActive);
        }
        var tab = routing.navigationTabs[7];
        Assert.Same(active, Background(tab).Sprite);
        Assert.Same(activeIcon, tab.iconImage!.Sprite);
        Assert.True(tab.activeGradient!.ActiveSelf);
        Assert.Same(normal, Background(routing.navigationTabs[0]).Sprite);
        Assert.False(routing.navigationTabs[0].activeGradient!.ActiveSelf);
    }

    [Fact]
    public void The_pressed_tab_is_marked_as_well_as_the_target()
    {
        // Selecting tab 2 in the event system plays the part of the user's press. Navigate(4) then
        // marks both tabs, but route 4 alone is shown.
        events.SetSelected(routing.navigationTabs[2].SceneObject);
        routing.Navigate(4);
        Assert.True(routing.navigationTabs[2].isActive);
        Assert.True(routing.navigationTabs[4].isActive);
        Assert.True(routing.routes[4].ActiveSelf);
        Assert.False(routing.routes[2].ActiveSelf);
    }

    [Fact]
    public void A_change_of_isActive_from_outside_shows_on_the_next_frame()
    {
        var tab = routing.navigationTabs[1];
        Assert.Same(normal, Background(tab).Sprite);
        // Setting the field does not redraw anything by itself; the tab notices the difference in
        // its next frame, so the old sprite is still there until the step.
        tab.isActive = true;
        Assert.Same(normal, Background(tab).Sprite);
        app.Step();
        Assert.Same(active, Background(tab).Sprite);
        Assert.Same(activeIcon, tab.iconImage!.Sprite);
    }

    [Fact]
    public void A_tab_without_gradient_or_icon_changes_only_what_it_has()
    {
        // SetActive changes the look at once, with no frame in between, and has to pass over the
        // missing gradient here and the missing icon below without throwing.
        routing.navigationTabs[5].SetActive(true);
        Assert.Same(active, Background(routing.navigationTabs[5]).Sprite);
        routing.navigationTabs[6].SetActive(true);
        Assert.Same(active, Background(routing.navigationTabs[6]).Sprite);
        Assert.True(routing.navigationTabs[6].activeGradient!.ActiveSelf);
    }

    /// <summary>
    /// A guest check whose answer the test can switch. The routing is given no reference to it and
    /// has to find it in the world through the interface.
    /// </summary>
    private sealed class Gate : Component, IGuestRestriction
    {
        public bool restricted;
        public bool IsGuestRestictedButton() => restricted;
    }

    [Fact]
    public void While_the_guest_check_answers_true_nothing_changes()
    {
        routing.Navigate(3);
        var lobby = new SceneObject("Lobby");
        var gate = lobby.AddComponent<Gate>(g => g.restricted = true);
        app.Host.World.AddRoot(lobby);
        // The refusal must come before any state is touched: index 3 and route 3 stay current, and
        // route 6 stays hidden.
        routing.Navigate(6);
        Assert.Equal(3, routing.currentIndex);
        Assert.True(routing.routes[3].ActiveSelf);
        Assert.False(routing.routes[6].ActiveSelf);

        // The answer is asked for again on each call, so the same Navigate works as soon as the
        // gate opens.
        gate.restricted = false;
        routing.Navigate(6);
        Assert.True(routing.routes[6].ActiveSelf);
    }
}
