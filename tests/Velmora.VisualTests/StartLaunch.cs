using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Gameplay;
using Velmora.Scenes.Lobby;

namespace Velmora.VisualTests;

/// <summary>
/// "--launch-game ID" starts that game, "--launch-wheel" opens the wheel page, once the lobby is up and
/// its warm-up page has closed. It sits beside the lobby's game view.
/// </summary>
public sealed class StartLaunch : Component
{
    public const string GameSwitch = "--launch-game";
    public const string WheelSwitch = "--launch-wheel";

    public int? gameID;
    public bool wheel;
    private bool done;

    /// <summary>Reads the two switches from a command line; a game id that is not a number names no game.</summary>
    public static StartLaunch FromCommandLine(IReadOnlyList<string> args)
    {
        var launch = new StartLaunch { wheel = args.Contains(WheelSwitch) };
        var at = args.ToList().IndexOf(GameSwitch);
        if (at >= 0 && at + 1 < args.Count && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) launch.gameID = id;
        return launch;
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
