using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The parents the lobby's screen builders attach to. Screens 0 (games), 1 (wallet: tabs 0 rewards,
/// 1 vouchers) and 2 (club hub: tabs 0 rewards, 1 vouchers, 2 shop, 3 account, 4 leaderboards,
/// 5 events, 6 help, 7 invite) exist; <see cref="Route"/> gives a tab's content panel, whose child
/// "Placeholder" a builder removes when it fills the panel.
/// </summary>
public sealed class LobbyLayout(SceneObject canvas, SceneObject screenContainer, SceneObject modalLayer, SceneObject header, LobbySceneManager lobby)
{
    public SceneObject Canvas { get; } = canvas;
    /// <summary>Whole screens go here; one is shown at a time.</summary>
    public SceneObject ScreenContainer { get; } = screenContainer;
    /// <summary>Modals, over the screens, the rail and the header.</summary>
    public SceneObject ModalLayer { get; } = modalLayer;
    public SceneObject Header { get; } = header;
    public LobbySceneManager Lobby { get; } = lobby;
    /// <summary>Full-screen views (the game view), over the modals and the loading overlay, under the message dialog.</summary>
    public SceneObject ViewLayer { get; init; } = modalLayer;
    /// <summary>Controls a guest may not use; add to it before the scene loads.</summary>
    public List<Button> Restricted { get; init; } = [];

    /// <summary>The header's wheel button (the free-spin action).</summary>
    public SceneObject? WheelButton { get; init; }

    // What the lobby made of the reward screens' panels: the reward screens add their own parts and build what is missing.
    public RewardsView Rewards { get; init; } = new();
    public VouchersView Vouchers { get; init; } = new();
    public StoreView Store { get; init; } = new();
    /// <summary>The promotional-code success modal, when the lobby made one.</summary>
    public SceneObject? RedeemSuccessModal { get; init; }

    private readonly Dictionary<string, int> screenIndex = new(StringComparer.Ordinal);

    /// <summary>Adds a screen under the screen container and to the lobby's navigation; returns its index.</summary>
    public int RegisterScreen(string name, SceneObject screen)
    {
        if (screen.Parent != ScreenContainer) screen.SetParent(ScreenContainer);
        var index = Lobby.Navigation.AddScreen(screen);
        screenIndex[name] = index;
        return index;
    }

    /// <summary>Names a screen that the lobby made itself.</summary>
    internal void NameScreen(string name, int index) => screenIndex[name] = index;

    /// <summary>Index of a screen by name ("games", "wallet", "club" or a registered one), or -1.</summary>
    public int ScreenIndex(string name) => screenIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The content panel of one tab of a screen's tab bar.</summary>
    public SceneObject Route(int screen, int tab)
    {
        var routing = Lobby.screens[screen].GetComponentInChildren<TabRouting>(includeInactive: true)
            ?? throw new InvalidOperationException($"screen {screen} has no tab bar");
        return routing.routes[tab];
    }
}
