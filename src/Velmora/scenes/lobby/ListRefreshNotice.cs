using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// A strip over a list that says its last refresh failed, with a retry. The list keeps what it showed;
/// the strip goes away with the next good reply.
/// </summary>
public sealed class ListRefreshNotice : Component
{
    public Label? message;
    /// <summary>What the retry button runs.</summary>
    public Action? retry;
    /// <summary>The list's name in the message ("vouchers", "rewards").</summary>
    public string what = "list";

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Shows the strip; <paramref name="hadList"/> says whether an older list is still on screen.</summary>
    public void Failed(bool hadList)
    {
        if (message is not null)
            message.Text = hadList
                ? "Your " + what + " could not be refreshed. What you see may be out of date."
                : "Your " + what + " could not be loaded.";
        SceneObject.SetActive(true);
    }

    public void Refreshed() => SceneObject.SetActive(false);

    /// <summary>The retry button's action.</summary>
    public void Retry()
    {
        Refreshed();
        retry?.Invoke();
    }
}
