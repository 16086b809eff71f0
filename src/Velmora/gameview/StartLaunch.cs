using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Scenes.Lobby;

namespace Velmora.Gameplay;

/// <summary>
/// A debugging aid for screenshots: "--launch-game ID" starts that game, "--launch-wheel" opens the
/// wheel page, once the lobby is up and its warm-up page has closed.
/// </summary>
public sealed class StartLaunch : Component
{
    public const string GameSwitch = "--launch-game";
    public const string WheelSwitch = "--launch-wheel";

    public int? gameID;
    public bool wheel;
    private bool done;

    /// <summary>Reads the switches from the program's command line.</summary>
    public static StartLaunch FromCommandLine(string[]? args = null)
    {
        var switches = AppCommandLine.Parse(args ?? Environment.GetCommandLineArgs()[1..]);
        return new StartLaunch { wheel = switches.LaunchWheel, gameID = switches.LaunchGame };
    }

    public bool Wanted => gameID is not null || wheel;

    protected override void Update()
    {
        if (done || !Wanted) return;
        var view = GetComponent<GameView>();
        var lobby = LobbySceneManager.Instance;
        if (view is null || lobby is null || !BackendService.UserAuthenticated || view.IsPanelShown || view.IsWarmingUp) return;
        if (gameID is { } id)
        {
            // the player's way: the game's card opens the intro panel, whose play button launches
            var card = FindObjectsOfType<GameCard>().FirstOrDefault(c => c.data?.gameID == id);
            if (card is null || lobby.gamesController is not { } games) return;
            done = true;
            Log.Info("Start launch of game " + id.ToString(CultureInfo.InvariantCulture));
            card.OpenGameInfo();
            games.LaunchGame();
        }
        else if (UserInfo.WheelSpinHTML is { Length: > 0 })
        {
            done = true;
            lobby.ShowWheelModal();
        }
    }
}
