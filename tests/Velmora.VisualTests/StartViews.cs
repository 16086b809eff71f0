using System.Diagnostics;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Gameplay;
using Velmora.Scenes.Loading;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;

namespace Velmora.VisualTests;

/// <summary>
/// The app's own program, its start-up unchanged, that then opens one screen at once: "--start-view NAME"
/// (a screen of the sign-in scene or of the lobby), and "--launch-game ID" / "--launch-wheel" once in the
/// lobby. Every other switch and setting goes to the app as given, so "--screenshot PATH --frames N
/// --size WxH" save that screen.
/// </summary>
public sealed class StartView : IAppStartHook
{
    public const string Switch = "--start-view";

    public const string Loading = "loading";

    public const string RefusedSavedSignIn = "refused-sign-in";

    public static readonly string[] Names = [Loading, RefusedSavedSignIn, .. SceneCatalog.SignInScreens.Select(s => s.Name), "lobby", "lobby-player",
        "lobby-games", "lobby-guest-games", "lobby-intro", "lobby-help-info", "lobby-guest-notice", "lobby-promo-refused", "lobby-dazid-short"];

    private const float Frame = 1f / 60f;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>Prints the texts on screen, one a line, when the screenshot is saved.</summary>
    public const string PrintTextsSwitch = "--print-texts";

    /// <summary>How each line of <see cref="PrintTextsSwitch"/> starts.</summary>
    public const string TextLine = "on screen: ";

    private StartView(string? name, StartLaunch launch, bool printTexts)
    {
        Name = name;
        Launch = launch;
        PrintTexts = printTexts;
    }

    public bool PrintTexts { get; }

    /// <summary>The screen to open; null when only a launch was asked for.</summary>
    public string? Name { get; }

    public StartLaunch Launch { get; }

    /// <summary>Whether the command line asks for a start view or a launch.</summary>
    public static bool Asked(IReadOnlyList<string> args) =>
        args.Contains(Switch) || args.Contains(StartLaunch.GameSwitch) || args.Contains(StartLaunch.WheelSwitch);

    /// <summary>Takes this program's switches off the command line; the rest is for the app.</summary>
    public static StartView? Parse(IReadOnlyList<string> args, out string[] rest, out string? error)
    {
        error = null;
        string? name = null;
        var kept = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Switch)
            {
                name = i + 1 < args.Count ? args[++i] : "";
                continue;
            }
            if (a == StartLaunch.WheelSwitch || a == PrintTextsSwitch) continue;
            if (a == StartLaunch.GameSwitch)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            kept.Add(a);
        }
        rest = [.. kept];
        var launch = StartLaunch.FromCommandLine(args);
        if (name is not null && !Names.Contains(name))
        {
            error = $"Unknown start view \"{name}\". Known: {string.Join(", ", Names)}.";
            return null;
        }
        if (args.Contains(StartLaunch.GameSwitch) && launch.gameID is null)
        {
            error = $"{StartLaunch.GameSwitch} takes the id of a game.";
            return null;
        }
        return new StartView(name, launch, args.Contains(PrintTextsSwitch));
    }

    public bool StartsApp => Name != Loading;

    public void BeforeStart(GameHost host)
    {
        if (PrintTexts && host is Engine.Rendering.WindowHost window)
            window.Renderer.ScreenshotSaved += (_, saved) =>
            {
                if (!saved) return;
                foreach (var label in Component.FindObjectsOfType<Label>())
                    if (label.IsActiveAndEnabled && label.Text.Length > 0) Console.WriteLine(TextLine + label.Text);
            };
        if (Name == Loading)
        {
            // the loading screen as the player sees it while the backend is not there yet
            host.Scenes.Register("LoadingScene", LoadingScene.Build);
            host.Scenes.LoadSceneNow("LoadingScene");
            return;
        }
        if (Name == RefusedSavedSignIn)
        {
            // a saved credential the server refuses: start-up signs in with it and lands in the sign-in scene
            Prefs.SetString(Velmora.UI.NewBehaviourScript.VersionKey, Platform.Version);
            Credentials.SetString("UserId", "saved.player@example.com");
            Credentials.SetString("UserPass", "no-longer-the-password");
        }
        if (Launch.Wanted)
        {
            // beside every lobby's game view, as each lobby builds its own
            host.Scenes.SceneLoaded += scene =>
            {
                if (scene != "Lobby" || Component.FindObjectOfType<GameView>() is not { } view) return;
                view.SceneObject.AddComponent(new StartLaunch { gameID = Launch.gameID, wheel = Launch.wheel });
            };
        }
    }

    public bool AfterStart(GameHost host, VelmoraApp app) => Name is null || Open(host, Name);

    /// <summary>Runs frames until the sign-in scene is up and the device signed in (at most a minute), then opens the screen.</summary>
    public static bool Open(GameHost host, string name)
    {
        var clock = Stopwatch.StartNew();
        while (host.Scenes.ActiveSceneName != "AuthScene" || Component.FindObjectOfType<AuthSceneManager>() is null || !BackendService.DeviceAuthenticated)
        {
            if (clock.Elapsed > Patience)
            {
                Log.Error("The sign-in scene did not open within a minute; is a player signed in already?");
                return false;
            }
            host.RunFrame(Frame);
            if (host.QuitRequested) return false;
        }
        host.RunFrame(Frame);
        // the refused sign-in ends in the sign-in scene with the server's answer shown
        if (name == RefusedSavedSignIn) return RunUntil(host, clock, () => DialogManager.Instance?.IsOpen == true);
        var m = Component.FindObjectOfType<AuthSceneManager>()!;
        // the sign-in scene's screens open as in the scene browser
        if (SceneCatalog.SignInScreens.FirstOrDefault(s => s.Name == name).Open is { } screen)
        {
            screen(host, m);
            return true;
        }
        switch (name)
        {
            case "lobby": m.LoginAsGuest(); break;
            case "lobby-guest-games" or "lobby-guest-notice":
                m.LoginAsGuest();
                if (!OpenLobbyView(host, name, clock)) return false;
                break;
            case "lobby-player" or "lobby-games" or "lobby-intro" or "lobby-help-info" or "lobby-promo-refused" or "lobby-dazid-short":
                // a fresh player registered through the new-player form, as a player would
                SceneCatalog.RegisterNewPlayer(m);
                while (host.Scenes.ActiveSceneName != "Lobby")
                {
                    if (clock.Elapsed > Patience) return false;
                    host.RunFrame(Frame);
                }
                if (name != "lobby-player" && !OpenLobbyView(host, name, clock)) return false;
                break;
        }
        return true;
    }

    /// <summary>A screen of the lobby, with its lists filled and the start pop-ups closed.</summary>
    private static bool OpenLobbyView(GameHost host, string name, Stopwatch clock)
    {
        LobbySceneManager? m = null;
        while ((m = LobbySceneManager.Instance) is null
            || m.slotAllContainer is null || m.slotAllContainer.GetComponentInChildren<GameCard>(includeInactive: true) is null)
        {
            if (clock.Elapsed > Patience) return false;
            host.RunFrame(Frame);
        }
        for (var i = 0; i < 30; i++) host.RunFrame(Frame);
        m.HideIntroModal();
        foreach (var o in new[] { m.IntroModal02, m.IntroModal03, m.FirstRegModal, m.NewdailybonusModal, m.clubSpecificModal, m.CominsoonModal })
            o?.SetActive(false);
        m.NavigateScreen(LobbyScene.GamesScreen);
        switch (name)
        {
            case "lobby-intro":
                var card = m.slotAllContainer.GetComponentsInChildren<GameCard>(includeInactive: true).FirstOrDefault(c => c.data?.gameType == "jackpot")
                    ?? m.slotAllContainer.GetComponentInChildren<GameCard>(includeInactive: true);
                card?.OpenGameInfo();
                break;
            case "lobby-help-info":
                m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.HelpTab);
                m.ShowInfoModal();
                break;
            case "lobby-guest-notice": m.ShowGuestRegisterModal(); break;
            case "lobby-promo-refused":
                m.ShowRedeemModal();
                m.RedeemCode!.Text = "NOSUCHCODE";
                m.RedeemButton();
                // until the server's refusal is shown
                if (!RunUntil(host, clock, () => DialogManager.Instance?.IsOpen == true)) return false;
                break;
            case "lobby-dazid-short":
                m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.RewardsTab);
                // a reward the new player cannot afford yet, claimed as the player would
                var rewards = Component.FindObjectOfType<RewardsController>();
                RewardData? reward = null;
                while ((reward = m.SceneObject.Root.GetComponentsInChildren<RewardCard>(includeInactive: true)
                    .Select(c => c.reward).FirstOrDefault(r => r is { cost: > 0 })) is null)
                {
                    if (clock.Elapsed > Patience) return false;
                    host.RunFrame(Frame);
                }
                if (rewards is not null) { rewards.OpenRewardInfo(reward); rewards.ClaimReward(); }
                break;
        }
        return true;
    }

    private static bool RunUntil(GameHost host, Stopwatch clock, Func<bool> condition)
    {
        while (!condition())
        {
            if (clock.Elapsed > Patience || host.QuitRequested) return false;
            host.RunFrame(Frame);
        }
        return true;
    }
}
