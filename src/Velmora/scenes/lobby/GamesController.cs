using Velmora.App;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The game intro panel.</summary>
public sealed class GamesController : Component
{
    public void OpenGameIntro(GameData game, GameCard? gameCard, int jackpot) { }
    public void CloseGameIntro() { }
    public void LaunchGame() { }
    public void LaunchWheelSpin(string url) { }
}
