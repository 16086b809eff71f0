using Velmora.App;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Scenes.Lobby;

/// <summary>The leaderboard views and the reward-message modal, kept by <see cref="LeaderboardsController"/>.</summary>
public sealed partial class LobbySceneManager
{
    public LeaderboardsController Boards { get; private set; }

    public void Use(LeaderboardsView view) => Boards = new LeaderboardsController(view, this);

    public Leaderboards? leaderboards => Boards.Fetcher;
    public SceneObject? lbTopList => Boards.View.Daily;
    public SceneObject? lbLatestList => Boards.View.Weekly;
    public SceneObject? lbWeeklyList => Boards.View.Monthly;
    public SceneObject? lbFriendsList => Boards.View.Friends;
    public Prefab? lbPlayerTemplate => Boards.View.RowTemplate;
    public LeaderboardModal? leaderboardModal => Boards.View.PrizeModal;

    public void OnLeaderboardUpdate(Dictionary<string, List<LBPlayer>> response) => Boards.OnUpdate(response);
    public void UpdateLBListFromResponse(string fieldName, Dictionary<string, List<LBPlayer>> response, SceneObject? parent) =>
        Boards.UpdateFromResponse(fieldName, response, parent);
    public void UpdateLBList(List<LBPlayer> list, SceneObject? parent) => Boards.UpdateList(list, parent);

    /// <summary>After a game closes: a new fetcher, the register rewards, and the boards again.</summary>
    /// <remarks>Boards and rewards are a player's: a guest's lobby keeps no fetcher and asks for neither.</remarks>
    public void LeaderboardUpdateonExit()
    {
        if (Velmora.Backend.BackendService.IsGuest) return;
        Boards.Renew();
        UpdateRegisterRewards(() => { });
        Boards.Refresh();
    }

    public void ShowLeaderboardRewards(List<string> rewards) => Boards.ShowRewards(rewards);
    public void ShowLeaderboardRewards(List<PrizeMessage> rewards) => Boards.ShowRewards(rewards);
}
