using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The leaderboard lists, their fetcher and the prize-message modal.</summary>
public sealed class LeaderboardsController(LeaderboardsView view, LobbySceneManager lobby)
{
    public LeaderboardsView View { get; } = view;

    /// <summary>The current fetcher; null until a member's lobby or a closed game makes one.</summary>
    public Leaderboards? Fetcher { get; private set; }

    /// <summary>A new fetcher whose replies fill the lists.</summary>
    public Leaderboards Renew() => Fetcher = new Leaderboards(OnUpdate);

    /// <summary>Asks the current fetcher for the boards; a guest's lobby has none to ask (the boards are a player's).</summary>
    public void Refresh()
    {
        if (Velmora.Backend.BackendService.IsGuest) return;
        Fetcher?.Refresh();
    }

    /// <summary>The listener of every leaderboard fetcher.</summary>
    public void OnUpdate(Dictionary<string, List<LBPlayer>> response)
    {
        UpdateFromResponse("Daily", response, View.Daily);
        UpdateFromResponse("Weekly", response, View.Weekly);
        UpdateFromResponse("Monthly", response, View.Monthly);
        UpdateFromResponse("friends", response, View.Friends);
    }

    public void UpdateFromResponse(string fieldName, Dictionary<string, List<LBPlayer>> response, SceneObject? parent)
    {
        if (response.TryGetValue(fieldName, out var list)) UpdateList(list, parent);
        else Log.Warning("Leaderboard Update Response field " + fieldName + " does not exist.");
    }

    /// <summary>Rows by rank, smallest first, at most the lobby's most entries, numbered by position.</summary>
    public void UpdateList(List<LBPlayer> list, SceneObject? parent)
    {
        if (parent is null) return;
        parent.DestroyChildren();
        list.Sort((a, b) => a.playerRank.CompareTo(b.playerRank));
        for (var i = 0; i < list.Count && i < lobby.lbMaxEntries; i++)
        {
            if (View.RowTemplate is null) return;
            var row = Component.Instantiate(View.RowTemplate, parent);
            LobbySceneManager.SetText(row.Find("name")?.GetComponent<Label>(), list[i].userName);
            LobbySceneManager.SetText(row.Find("rank")?.GetComponent<Label>(), " " + (i + 1));
            LobbySceneManager.SetText(row.Find("score")?.GetComponent<Label>(), GameUtility.FormatCurrency(list[i].score));
        }
    }

    public void ShowRewards(List<string> rewards)
    {
        if (rewards.Count > 0) View.PrizeModal?.Show(rewards);
    }

    /// <summary>Queues the prize messages the player has not read; the modal shows each once.</summary>
    public void ShowRewards(List<PrizeMessage> rewards)
    {
        if (rewards.Count > 0) View.PrizeModal?.Enqueue(rewards);
    }

    /// <summary>A prize pushed when a board period was paid: queued like those of a board reply.</summary>
    public void OnMessage(ScriptMessage message)
    {
        if (message.ClassTag != FrameTags.RewardMessage || lobby.IsDestroyed) return;
        var data = message.Data;
        if (data.GetString("leaderboard") is null || data.GetLong("rewardId") is not { } id || data.GetString("message") is not { } text) return;
        ShowRewards([new PrizeMessage(id, text)]);
    }
}
