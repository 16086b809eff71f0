/*
 * Checks how BackendService turns catalogue replies (games, launches, events, vouchers and
 * rewards) into data objects, and what it sends to get them. Some tests hand a parsed reply
 * straight to DataToGameDataList or ReadEventDate. The others register an answer under an event
 * key, make the call and step the app so the callback runs. Callbacks that must not run fail the
 * test, and captured results start as null, so a missing callback shows up as well.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Backend;

public sealed class CatalogueRequestTests : IDisposable
{
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Wraps script data in a full event reply and parses it, so list building can be tested
    /// without a request or a step.
    /// </summary>
    private static EventResponse Reply(string scriptData) => new(System.Text.Json.Nodes.JsonNode.Parse(Replies.Event(scriptData))!.AsObject());

    /// <summary>
    /// Builds one game entry whose image paths and system id derive from the name: B gives b/B, l/B
    /// and sys_B, so a mixed-up field is noticed. With two dollar signs the holes are written in
    /// double braces and the single braces of the JSON stay literal.
    /// </summary>
    private static string Game(string name, int order, string type = "slots", string description = "fun", int id = 1) =>
        $$"""{"gameName":"{{name}}","description":"{{description}}","gameBannerImage":"b/{{name}}","gameBannerImageLarge":"l/{{name}}","gameType":"{{type}}","gameID":{{id}},"systemID":"sys_{{name}}","order":{{order}}}""";

    /// <summary>
    /// The position in the ordered list overwrites the order sent with the game: B is first and
    /// goes from 3 to 0, A is second and goes from 7 to 1. The returned list is not sorted by those
    /// numbers, so A still comes first with order 1.
    /// </summary>
    [Fact]
    public void The_ordered_list_numbers_the_games_it_names_and_the_list_keeps_the_reply_order()
    {
        var reply = Reply($$$"""
            {"gameList":[{{{Game("A", 7, id: 1)}}},{{{Game("B", 3, id: 2)}}}],"ordered":{"slots":[{"gameName":"B"},{"gameName":"A"}]}}
            """);
        var games = BackendService.DataToGameDataList("gameList", reply);
        Assert.Equal(["A", "B"], games.Select(g => g.name));
        Assert.Equal([1, 0], games.Select(g => g.order));
        var b = games[1];
        Assert.Equal(("fun", "b/B", "l/B", "slots", 2, "sys_B"), (b.description, b.bannerImageUrl, b.bannerImageLargeUrl, b.gameType, b.gameID, b.systemId));
    }

    [Fact]
    public void A_popular_list_ranked_by_plays_is_not_put_back_into_catalogue_order()
    {
        // The name Missing matches no game yet still uses up position 1, so the two entries for A
        // stand at 2 and 3. Each match overwrites the one before it, which leaves A at 3.
        var reply = Reply($$$"""
            {"gameList":[{{{Game("A", 5)}}},{{{Game("C", 1)}}},{{{Game("B", 9)}}},{{{Game("D", 4)}}}],
             "ordered":{"slots":[{"gameName":"B"},{"gameName":"Missing"},{"gameName":"A"},{"gameName":"A"}]}}
            """);
        var games = BackendService.DataToGameDataList("gameList", reply);
        // B -> 0, A -> 3 (last entry naming it), C keeps 1, D keeps 4; the list stays as the backend ranked it
        Assert.Equal(["A", "C", "B", "D"], games.Select(g => g.name));
        Assert.Equal([3, 1, 0, 4], games.Select(g => g.order));
    }

    /// <summary>
    /// An ordered entry is matched by name and stops at the first hit: the game with id 1 goes from
    /// 8 to 0, while its namesake with id 2 keeps 6. B is not named in the ordered list and keeps
    /// 7.
    /// </summary>
    [Fact]
    public void Only_the_first_of_two_games_with_the_same_name_gets_the_ordered_position()
    {
        var reply = Reply($$$"""
            {"gameList":[{{{Game("A", 8, id: 1)}}},{{{Game("A", 6, id: 2)}}},{{{Game("B", 7, id: 3)}}}],"ordered":{"slots":[{"gameName":"A"}]}}
            """);
        var games = BackendService.DataToGameDataList("gameList", reply);
        Assert.Equal([1, 2, 3], games.Select(g => g.gameID));
        Assert.Equal([0, 6, 7], games.Select(g => g.order));
    }

    [Fact]
    public void The_game_type_of_the_last_entry_picks_the_ordered_list()
    {
        var reply = Reply($$$"""
            {"new":[{{{Game("A", 2, "slots")}}},{{{Game("B", 1, "casino")}}}],"ordered":{"slots":[{"gameName":"A"}],"casino":[{"gameName":"A"},{"gameName":"B"}]}}
            """);
        var games = BackendService.DataToGameDataList("new", reply);
        Assert.Equal([("A", 0), ("B", 1)], games.Select(g => (g.name!, g.order)));
    }

    /// <summary>
    /// An empty description and an absent one are treated alike. The second entry also lacks a game
    /// type, images and a system id, and the reply has no ordered lists, yet both games are still
    /// returned.
    /// </summary>
    [Fact]
    public void A_game_without_a_description_gets_the_fallback_text_and_a_warning()
    {
        var reply = Reply($$$"""{"gameList":[{{{Game("Quiet", 1, description: "")}}},{"gameName":"Bare","gameID":4,"order":2}]}""");
        var games = BackendService.DataToGameDataList("gameList", reply);
        Assert.All(games, g => Assert.Equal("Unable to load description", g.description));
        Assert.True(app.Logged(LogKind.Warning, "Quiet has no description"));
        Assert.True(app.Logged(LogKind.Warning, "Bare has no description"));
    }

    /// <summary>
    /// The reply's gameList becomes "all" and popularList becomes "popular". The other three keys
    /// are present with empty lists, so a caller can index the map by any of the five without
    /// checking first.
    /// </summary>
    [Fact]
    public void GetGames_builds_the_five_lists_in_order_and_empty_lists_for_missing_ones()
    {
        app.Backend.EventAnswers["GET_GAMES"] = _ => Replies.Event($$$"""{"gameList":[{{{Game("A", 1)}}}],"popularList":[{{{Game("P", 1)}}}]}""");
        Dictionary<string, List<GameData>>? map = null;
        BackendService.GetGames("all", "slots", m => map = m, _ => Assert.Fail());
        app.Step();

        var sent = app.Backend.Events("GET_GAMES").Single();
        Assert.Equal(["@class", "eventKey", "filterType", "gameType"], sent.Json.Select(p => p.Key));
        Assert.Equal(("all", "slots"), (sent.Data.GetString("filterType"), sent.Data.GetString("gameType")));
        Assert.Equal(["all", "jackpot", "new", "favorite", "popular"], map!.Keys);
        Assert.Equal(["A"], map["all"].Select(g => g.name));
        Assert.Empty(map["jackpot"]);
        Assert.Equal(["P"], map["popular"].Select(g => g.name));
        // The logged line names the game type before the filter, the reverse of the argument
        // order, and ends with the reply as JSON.
        Assert.Contains(app.Texts, t => t.StartsWith("GET_GAMES - slots - all - {", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error callback receives the reply as JSON text, not the bare message, hence the search
    /// for a quoted fragment of it.
    /// </summary>
    [Fact]
    public void A_refused_games_request_reaches_the_error_callback_as_the_reply_text()
    {
        app.Backend.EventAnswers["GET_GAMES"] = _ => Replies.EventError("down", "E1");
        string? error = null;
        BackendService.GetGames("all", "fun", _ => Assert.Fail(), e => error = e);
        app.Step();
        Assert.Contains("\"errorMessage\":\"down\"", error);
    }

    /// <summary>
    /// The action is passed on as the caller's text, unchanged, and the id goes as a number. Both
    /// sit inside a nested payload object instead of beside the event key.
    /// </summary>
    [Fact]
    public void FavoriteGame_sends_the_action_text_and_the_game_id()
    {
        var game = new GameData("A", "d", null, null, "slots", 42, "sys", 0);
        BackendService.FavoriteGame("Remove Favourite", game, null);
        var payload = app.Backend.Events("FAVOURITE_GAMES").Single().Data.GetObject("payload")!;
        Assert.Equal(["action", "gameID"], payload.Keys);
        Assert.Equal(("Remove Favourite", 42L), (payload.GetString("action"), payload.GetLong("gameID")!.Value));
    }

    /// <summary>
    /// Only launchType "url" gives a url launch, which prefers launchOptions_raw and falls back to
    /// launchOptions when the raw value is absent. Missing settings, a missing launchType or "html"
    /// give an html launch, which takes launchOptions even if a raw value is there too. So
    /// "&lt;p/&gt;" wins over "r" in the last two rows.
    /// </summary>
    [Theory]
    [InlineData("""{"gameSettings":{"settings":{"launchType":"url"}},"launchOptions":"opts","launchOptions_raw":"http://raw"}""", "url", "http://raw")]
    [InlineData("""{"gameSettings":{"settings":{"launchType":"url"}},"launchOptions":"opts"}""", "url", "opts")]
    [InlineData("""{"launchOptions":"<html/>","launchOptions_raw":"http://raw"}""", "html", "<html/>")]
    [InlineData("""{"gameSettings":{"settings":{}},"launchOptions":"<p/>","launchOptions_raw":"r"}""", "html", "<p/>")]
    [InlineData("""{"gameSettings":{"settings":{"launchType":"html"}},"launchOptions":"<p/>","launchOptions_raw":"r"}""", "html", "<p/>")]
    public void The_launch_type_rules(string scriptData, string type, string options)
    {
        app.Backend.EventAnswers["START_GAME"] = _ => Replies.Event(scriptData);
        (string, string?)? launch = null;
        BackendService.StartGame(9, "10.0.0.5", (t, o) => launch = (t, o), _ => Assert.Fail());
        app.Step();
        Assert.Equal((type, options), launch!.Value);
        Assert.True(app.Logged("GAME LAUNCH ::: " + type + " | " + options));

        // The player's address travels inside providerDetails, while the game id stays at the top
        // level of the request.
        var sent = app.Backend.Events("START_GAME").Single();
        Assert.Equal(["@class", "eventKey", "gameID", "providerDetails"], sent.Json.Select(p => p.Key));
        Assert.Equal("10.0.0.5", sent.Data.GetObject("providerDetails")!.GetString("playerIP"));
        Assert.Equal(9, sent.Data.GetLong("gameID"));
    }

    /// <summary>
    /// The caller gets a single string with the message first, a blank line, then the code, so this
    /// layout is what an error display has to work with.
    /// </summary>
    [Fact]
    public void A_refused_launch_reports_message_and_code_on_two_line_breaks()
    {
        app.Backend.EventAnswers["START_GAME"] = _ => Replies.EventError("Game offline", "G42");
        string? error = null;
        BackendService.StartGame(9, "ip", (_, _) => Assert.Fail(), e => error = e);
        app.Step();
        Assert.Equal("Game offline\n\nG42", error);
    }

    /// <summary>
    /// Year-first and day-first dates are both accepted: 05-03-2024 is 5 March, not 3 May.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05", "19:30", 2024, 3, 5, 19, 30)]
    [InlineData("05-03-2024", "08:05", 2024, 3, 5, 8, 5)]
    [InlineData("2025-12-31", "00:00", 2025, 12, 31, 0, 0)]
    public void Event_dates_read_as_British_English_without_time_zone_conversion(string date, string time, int y, int mo, int d, int h, int mi)
    {
        // Five hours behind UTC, so any conversion would move 19:30 to another hour and 00:00 to
        // another day. The result must keep the written wall-clock time, with a kind that claims
        // no zone.
        app.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-5), "west", "west"));
        var read = BackendService.ReadEventDate(date, time)!.Value;
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), read);
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
    }

    /// <summary>
    /// The second entry has a date and time that cannot be read, and it is left out without costing
    /// the first one its place. A refused request still calls back, with an empty list rather than
    /// null.
    /// </summary>
    [Fact]
    public void GetEvents_reads_every_field_and_an_error_gives_an_empty_list()
    {
        app.Backend.EventAnswers["GET_EVENTS"] = _ => Replies.Event("""
            {"newFeed":[{"title":"Jazz","subtitle":"Live","description":"Night","thumbnail":"t","banner":"b","buy_ticket_link":"l","price":"$5","venue":"Hall","date":"2024-03-05","time":"19:30"},
                        {"title":"Broken","date":"someday","time":"late"}]}
            """);
        List<EventData>? events = null;
        BackendService.GetEvents(e => events = e);
        app.Step();
        var e = Assert.Single(events!);
        Assert.Equal(("Jazz", "Live", "Night", "t", "b", "l", "$5", "Hall"), (e.title, e.subTitle, e.description, e.thumbnailURL, e.bannerURL, e.ticketURL, e.price, e.venue));
        Assert.Equal(new DateTime(2024, 3, 5, 19, 30, 0), e.date);

        app.Backend.EventAnswers["GET_EVENTS"] = _ => Replies.EventError();
        // Cleared so the last check cannot pass on the list from the first call.
        events = null;
        BackendService.GetEvents(list => events = list);
        app.Step();
        Assert.Empty(events!);
    }

    /// <summary>
    /// Both requests read the same reply shape, so one body serves them and only the call differs.
    /// Issue and expiry dates are too large for 32 bits and must stay long.
    /// </summary>
    [Theory]
    [InlineData("GET_PLAYER_VOUCHERS")]
    [InlineData("FORCE_VOUCHER_REFRESH")]
    public void Vouchers_are_read_field_by_field(string key)
    {
        app.Backend.EventAnswers[key] = _ => Replies.Event("""
            {"vouchersIssued":[{"imageURL":"i","name":"Meal","voucherID":12,"cost":300,"epos":"E9","voucherCode":"QR1","summary":"S","issueDate":1700000000000,"expiryDate":1800000000000,"redeemed":true}]}
            """);
        List<VoucherData>? vouchers = null;
        if (key == "GET_PLAYER_VOUCHERS") BackendService.GetVouchers(v => vouchers = v);
        else BackendService.FORCE_VOUCHER_REFRESH(v => vouchers = v);
        app.Step();
        var v = Assert.Single(vouchers!);
        Assert.Equal(("Meal", 12, 300, "E9", "QR1", "S", 1700000000000L, 1800000000000L, "i", true),
            (v.name, v.voucherID, v.cost, v.epos, v.voucherCode, v.summary, v.issueDate, v.expiryDate, v.imageUrl, v.isRedeemed));
        // The hyphen belongs to the log text; the expiry date itself is read as a positive number.
        Assert.True(app.Logged("voucher data expiry date returns -1800000000000"));
        Assert.True(app.Logged("Returned Voucher Details Meal12"));
        Assert.Single(app.Backend.Events(key));
    }

    /// <summary>
    /// Unlike an issued voucher, a reward carries a description, filled from the reply's summary
    /// field, and an unlocked flag. It also comes from a different list, voucherList.
    /// </summary>
    [Fact]
    public void Rewards_are_read_field_by_field()
    {
        app.Backend.EventAnswers["GET_VOUCHERS"] = _ => Replies.Event("""
            {"voucherList":[{"imageURL":"i","name":"Drink","summary":"Any drink","voucherID":5,"cost":50,"unlocked":true}]}
            """);
        List<RewardData>? rewards = null;
        BackendService.GetRewards(r => rewards = r);
        app.Step();
        var r = Assert.Single(rewards!);
        Assert.Equal(("Drink", "Any drink", 5, 50, true, "i"), (r.name, r.description, r.voucherID, r.cost, r.isUnlocked, r.imageUrl));
    }

    /// <summary>
    /// True here tells the caller that the reply has arrived, not that a voucher was issued, so it
    /// must not be read as proof of success.
    /// </summary>
    [Fact]
    public void IssueVoucher_calls_back_with_true_even_when_refused()
    {
        app.Backend.EventAnswers["ISSUE_VOUCHER"] = _ => Replies.EventError("no funds", "F");
        bool? result = null;
        BackendService.IssueVoucher(5, ok => result = ok);
        app.Step();
        Assert.True(result);
        Assert.Equal(5, app.Backend.Events("ISSUE_VOUCHER").Single().Data.GetLong("voucherID"));
        Assert.Contains(app.Texts, t => t.StartsWith("ISSUE_VOUCHER - {", StringComparison.Ordinal));
    }
}
