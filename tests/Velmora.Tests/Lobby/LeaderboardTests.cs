/*
 * Checks how a GET_LBS_V2 reply becomes rows in the lobby's board lists and messages in its reward
 * modal. Tests build the reply text with Entry and Reply, hand it to the LobbyFixture and read the
 * labels back with Rows. A request must be waiting before it can be answered, so Refresh or
 * LeaderboardUpdateonExit comes before Answer.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Lobby;

public sealed class LeaderboardTests
{
    /// <summary>
    /// playerData is JSON inside a JSON string, hence the doubled escaping; its 5 and 6 come back
    /// as totalCoins and totalDazid once parsed.
    /// </summary>
    private static string Entry(long rank, string name, long score) =>
        "{\"score\":" + score + ",\"userName\":\"" + name + "\",\"rank\":" + rank + ",\"playerData\":\"{\\\"totalCoins\\\":5,\\\"totalDazid\\\":6}\"}";

    /// <summary>
    /// There is no "friends" field in lbData, which is what makes the fetcher log its missing-field
    /// warning.
    /// </summary>
    private static string Reply(string daily, string weekly = "", string monthly = "", string rewards = "") =>
        "{\"lbData\":{\"Daily\":{\"entries\":[" + daily + "]},\"Weekly\":{\"entries\":[" + weekly + "]},\"Monthly\":{\"entries\":[" + monthly + "]}},\"rewards\":[" + rewards + "]}";

    /// <summary>
    /// Leaves out rows that are destroyed but still among the list's children, which would
    /// otherwise be counted with the new ones.
    /// </summary>
    private static string[] Rows(SceneObject list, string column) =>
        list.Children.Where(c => !c.IsDestroyed).Select(r => r.Find(column)!.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public void A_board_shows_at_most_fifteen_rows_by_rank_numbered_by_position()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        // Twenty entries with ranks falling from 200 to 10, so the board has to sort them, cut at
        // fifteen and number by place: rank 10 shows as " 1", rank 150 as " 15".
        var entries = string.Join(",", Enumerable.Range(1, 20).Reverse().Select(i => Entry(i * 10, "P" + i, 1000 * i)));
        m.leaderboards!.Refresh();
        var balancesBefore = f.Backend.Events("GET_PLAYER_DETAILS").Count();
        f.Answer("GET_LBS_V2", Reply(entries, Entry(3, "c", 1) + "," + Entry(1, "a", 3) + "," + Entry(2, "b", 2)));
        f.Step();
        Assert.Equal(Enumerable.Range(1, 15).Select(i => " " + i), Rows(m.lbTopList!, "rank"));
        Assert.Equal(Enumerable.Range(1, 15).Select(i => "P" + i), Rows(m.lbTopList!, "name"));
        Assert.Equal("1,000", Rows(m.lbTopList!, "score")[0]);
        // The Weekly entries land in lbLatestList, while lbWeeklyList stays empty here.
        Assert.Equal(["a", "b", "c"], Rows(m.lbLatestList!, "name"));
        Assert.Equal([" 1", " 2", " 3"], Rows(m.lbLatestList!, "rank"));
        Assert.Empty(Rows(m.lbWeeklyList!, "name"));
        // one balance request, whatever the number of entries
        Assert.Equal(balancesBefore + 1, f.Backend.Events("GET_PLAYER_DETAILS").Count());
        Assert.True(f.App.Logged(LogKind.Warning, "Leaderboard Update Response field friends does not exist."));
        Assert.Equal(5, m.leaderboards.data["Weekly"][0].totalCoins);
        Assert.Equal(6, m.leaderboards.data["Weekly"][0].totalDazid);
    }

    [Fact]
    public void Reward_messages_come_one_after_another_and_the_account_is_reloaded_after_the_last()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.leaderboards!.Refresh();
        f.Answer("GET_LBS_V2", Reply("", rewards: "{\"message\":\"one\"},{\"message\":\"two\"},{\"message\":\"three\"}"));
        var modal = m.leaderboardModal!;
        var accounts = f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count();
        var seen = new List<(string, string)>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(modal.SceneObject.ActiveSelf);
            seen.Add((modal.message!.Text, modal.closeButtonText!.Text));
            // Counted before each press, so a reload after the first or second message would fail
            // here.
            Assert.Equal(accounts, f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count());
            modal.CloseButton();
        }
        Assert.Equal([("one", "Next"), ("two", "Next"), ("three", "Got It!")], seen);
        Assert.False(modal.SceneObject.ActiveSelf);
        Assert.Equal(accounts + 1, f.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Count());
    }

    [Fact]
    public void No_reward_messages_leave_the_modal_closed_and_a_game_close_makes_a_new_fetcher()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        var first = m.leaderboards;
        m.LeaderboardUpdateonExit();
        Assert.NotSame(first, m.leaderboards);
        // No Refresh was called: the game close itself sent the request that is answered here.
        f.Answer("GET_LBS_V2", Reply(Entry(1, "Ann", 10)));
        Assert.False(m.leaderboardModal!.SceneObject.ActiveSelf);
        Assert.Equal(["Ann"], Rows(m.lbTopList!, "name"));
    }

    [Fact]
    public void A_refused_request_leaves_the_boards_as_they_are()
    {
        using var f = new LobbyFixture();
        var m = f.Lobby;
        m.leaderboards!.Refresh();
        // Fills the board first, so a refusal that cleared it would be noticed.
        f.Answer("GET_LBS_V2", Reply(Entry(1, "Ann", 10)));
        m.leaderboards.Refresh();
        f.AnswerError("GET_LBS_V2", Fakes.Replies.EventError());
        f.Step();
        Assert.Equal(["Ann"], Rows(m.lbTopList!, "name"));
    }
}
