using System.Collections.Immutable;
using System.Text.Json;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>Fetches the daily, weekly and monthly boards and the player's unread prize messages in one request, then the balance once.</summary>
public sealed class Leaderboards
{
    public static readonly ImmutableArray<string> BoardNames = ["Daily", "Weekly", "Monthly"];

    /// <summary>The decoded "playerData" text of one entry.</summary>
    public sealed class PlayerDataObject
    {
        public long totalCoins { get; set; }
        public long totalDazid { get; set; }

        /// <summary>The object in the text; zeros when the text is missing or not such an object.</summary>
        public static PlayerDataObject Read(string? json)
        {
            if (string.IsNullOrWhiteSpace(json)) return new PlayerDataObject();
            try
            {
                var data = BackendData.Parse(json);
                return new PlayerDataObject { totalCoins = data.GetLong("totalCoins") ?? 0, totalDazid = data.GetLong("totalDazid") ?? 0 };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                return new PlayerDataObject();
            }
        }
    }

    public Dictionary<string, List<LBPlayer>> data = new(StringComparer.Ordinal);
    public Action<Dictionary<string, List<LBPlayer>>>? OnUpdate;

    public Leaderboards(Action<Dictionary<string, List<LBPlayer>>>? onUpdate) => OnUpdate = onUpdate;

    /// <summary>Asks for every board; the reply rebuilds <see cref="data"/> and goes to the listener.</summary>
    public void Refresh() => BackendService.GetLeaderboards(OnReply);

    private void OnReply(EventResponse response)
    {
        Log.Info(response.JSONString);
        Log.Info("Leaderboard data returned");
        if (response.HasErrors)
        {
            // A refused or lost request leaves the boards as they are shown.
            Log.Warning("Leaderboards could not be loaded");
            return;
        }
        var script = response.ScriptData ?? new BackendData();
        var lbData = script.GetObject("lbData");
        var boards = new Dictionary<string, List<LBPlayer>>(StringComparer.Ordinal);
        foreach (var name in BoardNames)
        {
            var list = new List<LBPlayer>();
            foreach (var entry in lbData?.GetObject(name)?.GetObjectList("entries") ?? [])
            {
                var score = entry.GetLong("score") ?? 0;
                var userName = entry.GetString("userName");
                var rank = entry.GetLong("rank") ?? long.MaxValue;
                // Boards carry no other player's balances; an older backend's "playerData" is still read.
                var player = PlayerDataObject.Read(entry.GetString("playerData"));
                list.Add(new LBPlayer(score, userName, rank, player.totalCoins, player.totalDazid));
            }
            boards[name] = list;
        }

        var rewards = new List<PrizeMessage>();
        foreach (var reward in script.GetObjectList("rewards") ?? [])
            if (reward.GetString("message") is { } message) rewards.Add(new PrizeMessage(reward.GetLong("id"), message));

        // One balance request per refresh, whatever the size of the boards.
        BackendService.UpdateUserBalance(UIUpdate);
        LobbySceneManager.Instance?.ShowLeaderboardRewards(rewards);
        data = boards;
        OnUpdate?.Invoke(boards);
    }

    private static void UIUpdate() => LobbySceneManager.Instance?.UIUpdate();
}
