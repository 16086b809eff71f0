using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

// Temporary: replaced by the game-view branch.
public sealed class GameView : Component
{
    public void LaunchGame(int gameID, Action? callback) => callback?.Invoke();
    public void LaunchWheelSpin(string htmlString, Action? callback) => callback?.Invoke();
}

// Temporary: replaced by the game-view branch.
public sealed class TimerForSpin : Component
{
    public void UpdateWheelData() { }
}
