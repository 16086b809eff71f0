namespace Velmora.Scenes.Lobby;

public sealed partial class LobbySceneManager
{
    public void UpdateNews() { }
    public void ShowNewsModal() { }
    public void HideNewsModal() { }
}
