using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Scenes.Lobby;

namespace Velmora.Gameplay;

/// <summary>
/// A debugging aid for screenshots: "--launch-game ID" starts that game, "--launch-wheel" opens the
/// wheel page, once the lobby is up and its hot-launch page has closed.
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
        args ??= Environment.GetCommandLineArgs();
        var launch = new StartLaunch { wheel = args.Contains(WheelSwitch) };
        var i = Array.IndexOf(args, GameSwitch);
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) launch.gameID = id;
        return launch;
    }

    public bool Wanted => gameID is not null || wheel;

    protected override void Update()
    {
        if (done || !Wanted) return;
        var view = GetComponent<GameView>();
        var lobby = LobbySceneManager.Instance;
        if (view is null || lobby is null || !BackendService.UserAuthenticated || view.IsPanelShown) return;
        if (gameID is { } id)
        {
            done = true;
            Log.Info("Start launch of game " + id.ToString(CultureInfo.InvariantCulture));
            Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
            view.LaunchGame(id, null);
        }
        else if (UserInfo.WheelSpinHTML is { Length: > 0 } html)
        {
            done = true;
            Platform.Screen.Orientation = ScreenOrientation.AutoRotation;
            view.LaunchWheelSpin(html, null);
        }
    }
}
