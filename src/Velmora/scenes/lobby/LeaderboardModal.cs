using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>Shows leaderboard reward messages one after another.</summary>
public sealed class LeaderboardModal : Component
{
    public Label? message;
    public Label? closeButtonText;
    public List<string> messages = [];

    /// <summary>Shows the first message of the list and takes it off.</summary>
    public void Show(List<string> messages)
    {
        this.messages = messages;
        if (messages.Count == 0) return;
        if (message is not null) message.Text = messages[0];
        messages.RemoveAt(0);
        if (closeButtonText is not null) closeButtonText.Text = messages.Count > 0 ? "Next" : "Got It!";
        SceneObject.SetActive(true);
    }

    /// <summary>The modal's button: the next message, or closing with a fresh account.</summary>
    public void CloseButton()
    {
        if (messages.Count > 0)
        {
            Show(messages);
            return;
        }
        BackendService.UpdateUserAccount(() => LobbySceneManager.Instance?.UIUpdate());
        SceneObject.SetActive(false);
    }
}
