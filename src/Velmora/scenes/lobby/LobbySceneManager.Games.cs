using Velmora.App;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

public sealed partial class LobbySceneManager
{
    public GamesController? gamesController;
    public SceneObject? settingsLoading;

    public void UpdateAllGames() { }
    public void UpdateSlotGames(Action? callback) { }
    public void UpdateCasinoGames(Action? callback) { }
    public void UpdateFunGames(Action? callback) { }
    public void UpdateOtherGames(Action? callback) { }
    public void AddFavoriteGames(List<GameData> gameDatas) { }
    public void RemoveFavoriteGame(GameData gameData) { }
}
