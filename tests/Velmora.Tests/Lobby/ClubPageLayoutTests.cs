/*
 * Measures the club pages of a real lobby after layout, at a large and a small screen size. Each
 * test resizes the headless renderer, forces a canvas update, opens a tab and steps twice before
 * it reads any rectangle, because positions read earlier could belong to the old size or tab. Text
 * is measured by its drawn ink, and objects are found by name, so renaming them in the lobby
 * breaks these tests.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Lobby;

/// <summary>
/// The club pages as the player moves between their tabs: each page's title in one place, and the
/// account's actions and the help page's links with their words level with the badge beside them.
/// </summary>
public sealed class ClubPageLayoutTests
{
    /// <summary>
    /// Climbs from the given object to the root and searches the whole tree depth first, so the
    /// result need not lie below the starting object. Children are popped last to first, which
    /// means that of two siblings with the same name the later one is found. A missing name throws
    /// here instead of passing a null on.
    /// </summary>
    private static SceneObject Named(SceneObject from, string name)
    {
        var root = from;
        while (root.Parent is not null) root = root.Parent;
        var stack = new Stack<SceneObject>([root]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Name == name && !o.IsDestroyed) return o;
            foreach (var c in o.Children) stack.Push(c);
        }
        throw new InvalidOperationException("no " + name);
    }

    [Theory]
    [InlineData(LobbyScene.AccountTab, "Actions", 1920, 1080)]
    [InlineData(LobbyScene.AccountTab, "Actions", 1280, 720)]
    [InlineData(LobbyScene.HelpTab, "Links", 1920, 1080)]
    [InlineData(LobbyScene.HelpTab, "Links", 1280, 720)]
    public void Each_card_s_title_and_line_sit_level_with_its_badge_inside_the_card(int tab, string grid, int w, int h)
    {
        using var f = new LobbyFixture();
        ((HeadlessRenderer)UiSystem.Current!.Renderer).Resize(w, h);
        Canvas.ForceUpdateCanvases();
        f.Lobby.NavigateAndTab(LobbyScene.ClubScreen, tab);
        f.Step();
        f.Step();
        var cards = Named(f.Lobby.SceneObject, grid).Children.Where(c => c.ActiveSelf).ToList();
        // Without this an empty grid would pass, since the loop would check nothing.
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var box = card.Rect().WorldRect;
            var badge = card.Find("Badge")!.Rect().WorldRect;
            // the words as drawn, not the rectangles that hold them
            var title = FitAudit.InkRect(card.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Title"));
            var sub = FitAudit.InkRect(card.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Sub"));
            // Title and sub line are treated as one block. With ink from 100 to 140 its centre is
            // 120, and a badge at 96 with height 40 has its middle at 116, so the difference of 4
            // is within the 8 allowed.
            var top = MathF.Min(title.Y, sub.Y);
            var bottom = MathF.Max(title.Y + title.Height, sub.Y + sub.Height);
            var middle = badge.Y + badge.Height / 2;
            Assert.True(Math.Abs((top + bottom) / 2 - middle) <= 8, $"{card.Name}: words centred at {(top + bottom) / 2}, badge at {middle}");
            Assert.True(top >= box.Y && bottom <= box.Y + box.Height, $"{card.Name}: words outside the card");
            Assert.True(title.X >= badge.X + badge.Width && title.X + title.Width <= box.X + box.Width, $"{card.Name}: title over the badge or past the card");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Every_club_page_puts_its_title_in_the_same_place(int w, int h)
    {
        using var f = new LobbyFixture();
        ((HeadlessRenderer)UiSystem.Current!.Renderer).Resize(w, h);
        Canvas.ForceUpdateCanvases();
        var places = new Dictionary<string, (float x, float y, float size)>();
        foreach (var tab in new[] { LobbyScene.RewardsTab, LobbyScene.VouchersTab, LobbyScene.ShopTab, LobbyScene.LeaderboardsTab, LobbyScene.EventsTab, LobbyScene.HelpTab })
        {
            f.Lobby.NavigateAndTab(LobbyScene.ClubScreen, tab);
            f.Step();
            f.Step();
            // The "or" belongs to the pattern on the parent's name, so the name and length
            // conditions apply to both parents. Single also fails the test if a page shows no such
            // title or two of them.
            var title = Named(f.Lobby.SceneObject, "ClubScreen").GetComponentsInChildren<Label>()
                .Single(l => l.SceneObject.Name == "Title" && l.SceneObject.Parent?.Name is "PageTitle" or "Heading" && l.Text.Length > 0);
            var ink = FitAudit.InkRect(title);
            // Positions are rounded to hide fractions of a unit, while the font size must match
            // exactly.
            places[LobbyScene.HubTabs[tab]] = (MathF.Round(ink.X), MathF.Round(ink.Y), title.EffectiveFontSize);
        }
        // Tuples compare by value, so one distinct entry means that all six tabs agree.
        Assert.Single(places.Values.Distinct());
    }
}
