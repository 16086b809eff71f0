/*
 * Checks how the lobby turns GET_EVENTS replies into event tiles, and when the news introduction
 * appears. Event and Feed build the JSON, UpdateNews sends the request, the fixture's Answer
 * delivers the reply in a frame, and Tiles reads the cards then present. The introduction is
 * remembered in Prefs and not in the scene, so it is also checked across a reload of the lobby.
 */
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Lobby;

public sealed class NewsTests
{
    /// <summary>
    /// Building the object through JsonObject escapes quotes and markup in the texts. Values not
    /// given are sent as empty strings, so the keys are present in each event.
    /// </summary>
    private static string Event(string title, string date, string time, string description = "", string price = "", string link = "") =>
        new JsonObject
        {
            ["title"] = title, ["subtitle"] = "", ["description"] = description, ["thumbnail"] = "", ["banner"] = "",
            ["date"] = date, ["time"] = time, ["buy_ticket_link"] = link, ["price"] = price, ["venue"] = "",
        }.ToJsonString();

    private static string Feed(params string[] events) => "{\"newFeed\":[" + string.Join(",", events) + "]}";

    /// <summary>
    /// Destroyed children are skipped because replaced tiles may still be listed. Each remaining
    /// child is expected to carry an EventCard.
    /// </summary>
    private static List<EventCard> Tiles(LobbySceneManager m) =>
        m.eventsContainer!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<EventCard>()!).ToList();

    [Fact]
    public void An_event_tile_has_the_date_block_plain_texts_and_a_booking_link()
    {
        using var f = new LobbyFixture();
        f.Lobby.UpdateNews();
        // 5 July 2024 was a Friday, which gives JUL, FRI and a two-digit 05. The tags in the
        // description and price must be gone from the tile.
        f.Answer("GET_EVENTS", Feed(Event("Jazz", "2024-07-05", "19:30", "The <b>Velvet</b> Quartet", "<b>$15</b> members", "http://127.0.0.1:5000/events/1")));
        var tile = Assert.Single(Tiles(f.Lobby));
        Assert.Equal("JUL", tile.monthText!.Text);
        Assert.Equal("FRI", tile.weekdayText!.Text);
        Assert.Equal("05", tile.dayText!.Text);
        Assert.Equal("Jazz", tile.nameText!.Text);
        Assert.Equal("The Velvet Quartet", tile.descText!.Text);
        Assert.Equal("$15 members", tile.priceText!.Text);
        Assert.Equal(new DateTime(2024, 7, 5, 19, 30, 0), tile.date);
        Assert.False(f.Lobby.eventsLoader!.ActiveSelf);

        // The events tab is opened first so that the booking button is on a visible panel when
        // pressed.
        f.Lobby.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.EventsTab);
        tile.bookButton!.Press();
        Assert.Equal([("http://127.0.0.1:5000/events/1", false)], f.Browser.Opened);
    }

    [Fact]
    public void A_second_reply_replaces_the_tiles_and_a_tile_without_a_link_opens_nothing()
    {
        using var f = new LobbyFixture();
        f.Lobby.UpdateNews();
        // Two requests now wait, and Answer takes the oldest first: A and B arrive, then C. One
        // tile must remain, not three.
        f.Lobby.UpdateNews();
        f.Answer("GET_EVENTS", Feed(Event("A", "2024-07-05", "19:30"), Event("B", "2024-07-06", "12:00")));
        f.Answer("GET_EVENTS", Feed(Event("C", "2024-07-07", "18:00")));
        f.Step();
        var tile = Assert.Single(Tiles(f.Lobby));
        Assert.Equal("C", tile.nameText!.Text);
        // The event was built without a link, so booking is called directly and must leave the
        // browser untouched.
        tile.BookEvent();
        Assert.Empty(f.Browser.Opened);
    }

    [Fact]
    public void An_empty_feed_hides_the_loader_and_shows_no_tiles()
    {
        using var f = new LobbyFixture();
        f.Lobby.UpdateNews();
        f.Answer("GET_EVENTS", Feed());
        Assert.Empty(Tiles(f.Lobby));
        Assert.False(f.Lobby.eventsLoader!.ActiveSelf);
    }

    [Fact]
    public void The_news_introduction_shows_once_per_installation()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.ShowNewsModal();
        Assert.True(m.FirstNewsModal!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("FirstNews"));
        m.HideNewsModal();
        m.ShowNewsModal();
        Assert.False(m.FirstNewsModal.ActiveSelf);

        // a new lobby (as after a restart) still remembers it
        f.App.Host.Scenes.LoadScene("Lobby");
        // Instance may still be the old lobby after LoadScene, so the wait asks for a different
        // object that has also run its initialisation.
        Assert.True(f.App.RunUntil(() => LobbySceneManager.Instance is { } l && !ReferenceEquals(l, m) && l.InitRuns > 0));
        LobbySceneManager.Instance!.ShowNewsModal();
        Assert.False(LobbySceneManager.Instance.FirstNewsModal!.ActiveSelf);
    }

    /// <summary>
    /// Only the tags go and the spaces around them stay, so "a &lt;i&gt;b&lt;/i&gt; &lt;br/&gt;c"
    /// becomes "a b c". Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> word", "bold word")]
    [InlineData("no tags", "no tags")]
    [InlineData(null, "")]
    [InlineData("a <i>b</i> <br/>c", "a b c")]
    public void Markup_tags_are_removed(string? text, string plain) => Assert.Equal(plain, EventCard.StripTags(text));
}
