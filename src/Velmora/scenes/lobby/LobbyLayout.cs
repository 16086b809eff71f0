using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The parents the lobby's screen builders attach to.</summary>
public sealed class LobbyLayout(SceneObject canvas, SceneObject screenContainer, SceneObject modalLayer, SceneObject header, LobbySceneManager lobby)
{
    public SceneObject Canvas { get; } = canvas;
    /// <summary>Whole screens go here; one is shown at a time.</summary>
    public SceneObject ScreenContainer { get; } = screenContainer;
    public SceneObject ModalLayer { get; } = modalLayer;
    public SceneObject Header { get; } = header;
    public LobbySceneManager Lobby { get; } = lobby;

    private readonly Dictionary<string, int> screenIndex = new(StringComparer.Ordinal);

    /// <summary>Adds a screen under the screen container and to the lobby's navigation; returns its index.</summary>
    public int RegisterScreen(string name, SceneObject screen)
    {
        if (screen.Parent != ScreenContainer) screen.SetParent(ScreenContainer);
        var list = Lobby.screens.ToList();
        list.Add(screen);
        Lobby.screens = [.. list];
        screenIndex[name] = list.Count - 1;
        screen.SetActive(false);
        return list.Count - 1;
    }

    /// <summary>Index of a registered screen, or -1.</summary>
    public int ScreenIndex(string name) => screenIndex.TryGetValue(name, out var i) ? i : -1;
}
