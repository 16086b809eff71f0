using Velmora.App;

namespace Velmora.Scenes.Lobby;

public sealed partial class LobbySceneManager
{
    public void OnLeaderboardUpdate(Dictionary<string, List<LBPlayer>> response) { }
    public void LeaderboardUpdateonExit() { }
    public void ShowLeaderboardRewards(List<string> rewards) { }
}
