namespace Velmora.Scenes.Lobby;

public sealed partial class LobbySceneManager
{
    public void CheckJackpots(Action? callback) { }

    /// <summary>Time left until the next jackpot tick.</summary>
    internal float JackpotTimer => jackpotTimer;
}
