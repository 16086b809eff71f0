using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The leaderboard views and the reward-message modal.</summary>
public sealed partial class LobbySceneManager
{
    public SceneObject? lbTopList;
    public SceneObject? lbLatestList;
    public SceneObject? lbWeeklyList;
    public SceneObject? lbFriendsList;
    public Prefab? lbPlayerTemplate;
    public LeaderboardModal? leaderboardModal;

    /// <summary>The listener of every leaderboard fetcher.</summary>
    public void OnLeaderboardUpdate(Dictionary<string, List<LBPlayer>> response)
    {
        UpdateLBListFromResponse("Daily", response, lbTopList);
        UpdateLBListFromResponse("Weekly", response, lbLatestList);
        UpdateLBListFromResponse("Monthly", response, lbWeeklyList);
        UpdateLBListFromResponse("friends", response, lbFriendsList);
    }

    public void UpdateLBListFromResponse(string fieldName, Dictionary<string, List<LBPlayer>> response, SceneObject? parent)
    {
        if (response.TryGetValue(fieldName, out var list)) UpdateLBList(list, parent);
        else Log.Warning("Leaderboard Update Response field " + fieldName + " does not exist.");
    }

    /// <summary>Rows by rank, smallest first, at most <see cref="lbMaxEntries"/>, numbered by position.</summary>
    public void UpdateLBList(List<LBPlayer> list, SceneObject? parent)
    {
        if (parent is null) return;
        parent.DestroyChildren();
        list.Sort((a, b) => a.playerRank.CompareTo(b.playerRank));
        for (var i = 0; i < list.Count && i < lbMaxEntries; i++)
        {
            if (lbPlayerTemplate is null) return;
            var row = Instantiate(lbPlayerTemplate, parent);
            SetText(row.Find("name")?.GetComponent<Label>(), list[i].userName);
            SetText(row.Find("rank")?.GetComponent<Label>(), " " + (i + 1));
            SetText(row.Find("score")?.GetComponent<Label>(), GameUtility.FormatCurrency(list[i].score));
        }
    }

    /// <summary>After a game closes: a new fetcher, the register rewards, and the boards again.</summary>
    public void LeaderboardUpdateonExit()
    {
        leaderboards = new Leaderboards(OnLeaderboardUpdate);
        UpdateRegisterRewards(() => { });
        leaderboards.Refresh();
    }

    public void ShowLeaderboardRewards(List<string> rewards)
    {
        if (rewards.Count > 0) leaderboardModal?.Show(rewards);
    }

    /// <summary>Queues the prize messages the player has not read; the modal shows each once.</summary>
    public void ShowLeaderboardRewards(List<PrizeMessage> rewards)
    {
        if (rewards.Count > 0) leaderboardModal?.Enqueue(rewards);
    }

    /// <summary>A prize pushed when a board period was paid: queued like those of a board reply.</summary>
    private void OnPrizeMessage(ScriptMessage message)
    {
        if (message.ClassTag != FrameTags.RewardMessage || IsDestroyed) return;
        var data = message.Data;
        if (data.GetString("leaderboard") is null || data.GetLong("rewardId") is not { } id || data.GetString("message") is not { } text) return;
        ShowLeaderboardRewards([new PrizeMessage(id, text)]);
    }
}
