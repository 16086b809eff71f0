using Velmora.Scenes.Lobby;

namespace Velmora.Gameplay;

/// <summary>The lobby operations the game view runs when a page closes.</summary>
public interface ILobbyRefresh
{
    void UIUpdate();
    void CloseViewUpdate();
    void UpdateWheelTimer();
    void LeaderboardUpdateonExit();
    void CheckJackpots(Action? callback);
    void LowBalance();
    void CheckBetStatus();
    void CloseGameIntro();
    /// <summary>A win shown in the lobby: coins fly into the balance.</summary>
    void Celebrate() { }
}

/// <summary>The live lobby controller and intro panel of the scene; nothing happens while they are absent.</summary>
public sealed class SceneLobbyRefresh : ILobbyRefresh
{
    public static readonly SceneLobbyRefresh Instance = new();

    private static LobbySceneManager? Lobby => LobbySceneManager.Instance;

    public void UIUpdate() => Lobby?.UIUpdate();
    public void CloseViewUpdate() => Lobby?.CloseViewUpdate();
    public void UpdateWheelTimer() => Lobby?.UpdateWheelTimer();
    public void LeaderboardUpdateonExit() => Lobby?.LeaderboardUpdateonExit();
    public void CheckJackpots(Action? callback) => Lobby?.CheckJackpots(callback);
    public void LowBalance() => Lobby?.LowBalance();
    public void CheckBetStatus() => Lobby?.CheckBetStatus();
    public void CloseGameIntro() => Engine.Component.FindObjectOfType<GamesController>()?.CloseGameIntro();
    public void Celebrate() => Lobby?.Celebrate();
}
