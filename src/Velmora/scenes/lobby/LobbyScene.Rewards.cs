/*
 * Passes the lobby layout on to RewardScreens.Build through a partial method.
 */
namespace Velmora.Scenes.Lobby;

public static partial class LobbyScene
{
    static partial void BuildRewardScreens(LobbyLayout layout) => RewardScreens.Build(layout);
}
