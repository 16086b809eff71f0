using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;

namespace Velmora.UI;

/// <summary>A panel that the back key closes before the screen is left (a detail view, a voucher's code).</summary>
public interface IBackHandler
{
    /// <summary>Closes what the panel has open; false when nothing was open.</summary>
    bool OnBack();
}

/// <summary>
/// The back key (Escape on a desktop) in the lobby: it closes the top modal, else an open panel, else
/// goes back to the screen and tab shown before, and at the lobby's root (the games screen with no
/// screen behind it) opens the quit dialog. Enter is never a back press. A key that a text field is
/// taking (Escape ends its editing) is left to the field.
/// </summary>
public sealed class BackKeyRouter : Component
{
    /// <summary>Screens and tabs visited before the current one, oldest first.</summary>
    private readonly List<(int screen, int tab)> history = [];
    private (int screen, int tab)? current;

    /// <summary>How many screens lie behind the current one.</summary>
    public int Depth => history.Count;

    private static LobbySceneManager? Lobby => LobbySceneManager.Instance is { IsDestroyed: false } l ? l : null;

    protected override void Update()
    {
        Track();
        if (!Input.BackKeyDown) return;
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        Back();
    }

    /// <summary>One back press.</summary>
    public void Back()
    {
        if (ModalOverlay.Top is { } modal)
        {
            modal.Back();
            return;
        }
        // the panel drawn on top goes first (a game page over the lobby's panels)
        var handlers = FindObjectsOfType<IBackHandler>().OfType<Component>().Where(c => c.IsActiveAndEnabled).ToList();
        handlers.Sort((a, b) => ReferenceEquals(a, b) ? 0 : ModalOverlay.DrawsAbove(a.SceneObject, b.SceneObject) ? -1 : 1);
        foreach (var handler in handlers)
            if (((IBackHandler)handler).OnBack()) return;
        if (Lobby is not { } lobby) return;
        if (history.Count > 0)
        {
            var (screen, tab) = history[^1];
            history.RemoveAt(history.Count - 1);
            current = (screen, tab);
            if (tab < 0) lobby.NavigateScreen(screen);
            else lobby.NavigateAndTab(screen, tab);
            return;
        }
        if (current is { screen: not LobbyScene.GamesScreen })
        {
            current = (LobbyScene.GamesScreen, -1);
            lobby.NavigateScreen(LobbyScene.GamesScreen);
            return;
        }
        lobby.closebutton();
    }

    // every change of screen or tab is a step the back key can undo
    private void Track()
    {
        if (Lobby is not { } lobby) return;
        var now = Shown(lobby);
        if (now is null || now == current) return;
        if (current is { } before)
        {
            // going back to where the player just was shortens the trail instead of lengthening it
            if (history.Count > 0 && history[^1] == now) history.RemoveAt(history.Count - 1);
            else history.Add(before);
            if (history.Count > 32) history.RemoveAt(0);
        }
        current = now;
    }

    private static (int screen, int tab)? Shown(LobbySceneManager lobby)
    {
        for (var i = 0; i < lobby.screens.Length; i++)
        {
            if (lobby.screens[i] is not { ActiveSelf: true } screen) continue;
            var routing = screen.GetComponent<TabRouting>() ?? screen.GetComponentInChildren<TabRouting>(includeInactive: true);
            return (i, routing?.currentIndex ?? -1);
        }
        return null;
    }
}
