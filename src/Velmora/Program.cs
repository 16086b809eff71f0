using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;
using Velmora.Scenes.Loading;
using Velmora.Scenes.SignIn;
using Velmora.UI;

namespace Velmora;

/// <summary>
/// The program: reads the settings, opens the window, starts the backend and the app, runs the loop
/// and shuts everything down cleanly.
/// <para>Switches: --gallery (the widget gallery), --screenshot PATH --frames N (save a frame and quit),
/// --size WxH, --start-view NAME (open a screen of the sign-in scene at once, for screenshots).
/// Settings: --Section:Key=value, VELMORA_Section__Key, or appsettings.json.</para>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var switches = AppCommandLine.Parse(args);
        if (switches.HelpAsked)
        {
            Console.WriteLine(AppCommandLine.Help());
            return 0;
        }
        if (switches.Errors.Count > 0)
        {
            foreach (var e in switches.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine("See --help.");
            return 2;
        }
        if (switches.Gallery) return Gallery.Run(args);
        SoundClips.Warm(); // synthesised on a worker while the window opens
        var startView = switches.StartView;

        // the settings are read and the server started on a worker while the window opens
        var early = Task.Run(() =>
        {
            var loaded = AppSettings.Load(args);
            return (loaded, startView == StartViews.Loading ? null : VelmoraApp.StartBackend(loaded));
        });
        using var host = new WindowHost(switches.Window);
        AppSettings settings;
        VelmoraApp.PendingBackend? backend;
        try { (settings, backend) = early.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("The settings could not be read: " + e.Message);
            return 2;
        }
        // Ctrl+C, a stop request and a closed terminal end the loop on the frame thread, so the server and
        // the stores shut down cleanly; a second one while that has not happened ends the process at once.
        var stopping = 0;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        void Stop(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref stopping, 1) == 1) return;
            context.Cancel = true;
            Log.Info("Stopping: " + context.Signal);
            MainThread.Post(host.Quit);
        }
        AudioSystem.For(host);
        Platform.Clipboard = new RaylibClipboard();
        AppSettings.Current = settings;

        if (startView == StartViews.Loading)
        {
            // the loading screen as the player sees it while the backend is not there yet
            host.Scenes.Register("LoadingScene", LoadingScene.Build);
            host.Scenes.LoadSceneNow("LoadingScene");
            return host.Run();
        }

        // the window draws the loading screen from its first frame while the backend starts behind it
        var app = VelmoraApp.Begin(host, settings, backend);
        StartupTimes.Watch(host, quitWhenSignInShows: switches.StartupReport);
        try
        {
            if (startView == StartViews.RefusedSavedSignIn)
            {
                // a saved credential the server refuses: start-up signs in with it and lands in the sign-in scene
                Prefs.SetString(Velmora.UI.NewBehaviourScript.VersionKey, Platform.Version);
                Credentials.SetString("UserId", "saved.player@example.com");
                Credentials.SetString("UserPass", "no-longer-the-password");
                app.Run();
                return host.Run();
            }
            app.Run();
            if (startView is not null && !StartViews.Open(host, startView)) return app.StartError is null ? 4 : 3;
            var code = host.Run();
            return app.StartError is null ? code : 3;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>Reaches a screen of the sign-in scene directly: a debugging aid for screenshots.</summary>
internal static class StartViews
{
    public const string Loading = "loading";

    public const string RefusedSavedSignIn = "refused-sign-in";

    public static readonly string[] Names = [Loading, RefusedSavedSignIn, "login", "join", "member-choice", "clubs", "clubs-all", "clubs-end", "member-form", "new-form", "member-info", "thanks", "error", "lobby", "lobby-player",
        "lobby-games", "lobby-guest-games", "lobby-intro", "lobby-help-info", "lobby-guest-notice", "lobby-promo-refused", "lobby-dazid-short"];

    public static bool Known(string name) => Names.Contains(name);

    /// <summary>Runs frames until the sign-in scene is up (at most a minute), then opens the screen.</summary>
    public static bool Open(GameHost host, string name)
    {
        var clock = Stopwatch.StartNew();
        while (host.Scenes.ActiveSceneName != "AuthScene" || Component.FindObjectOfType<AuthSceneManager>() is null)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                Log.Error("The sign-in scene did not open within a minute; is a player signed in already?");
                return false;
            }
            host.RunFrame(1f / 60f);
            if (host.QuitRequested) return false;
        }
        host.RunFrame(1f / 60f);
        var m = Component.FindObjectOfType<AuthSceneManager>()!;
        var firstClub = BackendService.clubs.FirstOrDefault(c => !c.isComingSoon);
        switch (name)
        {
            case "join": m.Navigate(AuthScene.JoinView); break;
            case "member-choice": m.Navigate(AuthScene.MemberChoiceView); break;
            case "clubs": if (BackendService.HasLocation) m.NavigateNearbyClubs(); else m.NavigateAllClubs(); break;
            case "clubs-all": m.NavigateNewRegister(); break;
            case "clubs-end":
                m.NavigateNewRegister();
                host.RunFrame(1f / 60f);
                if (m.clubsAllContainer?.GetComponentInParent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 0;
                break;
            case "member-form":
                m.selectedClub = firstClub?.id ?? 0;
                m.Navigate(AuthSceneManager.MemberFormView);
                m.registerMemberBadge!.Text = "104225";
                m.registerMemberDisplayName!.Text = "Ann";
                SelectText(m.registerMemberBirthDay, "14");
                SelectText(m.registerMemberBirthMonth, "7");
                SelectText(m.registerMemberBirthYear, "1990");
                m.marketingComms!.IsOn = true;
                m.registerMemberEmail!.Select();
                break;
            case "new-form":
                m.isNewRegistration = true;
                m.selectedClub = firstClub?.id ?? 0;
                m.Navigate(AuthSceneManager.NewPlayerFormView);
                m.registerNewFirstName!.Text = "Bob";
                m.registerNewLastName!.Text = "Stone";
                // as after sending the form without a display name and a date of birth
                m.registerNewDisplayName!.HasError = true;
                foreach (var list in new[] { m.registerNewBirthDay, m.registerNewBirthMonth, m.registerNewBirthYear }) if (list is not null) list.HasError = true;
                m.registerNewEmail!.Select();
                break;
            case "member-info": m.Navigate(AuthScene.JoinView); m.ShowMemberInfoModal(); break;
            case "thanks": m.Navigate(AuthScene.MemberChoiceView); m.NewMemberThanksModal?.SetActive(true); break;
            case "error": DialogManager.Instance?.Open(LoginFailureText.IncorrectCredentials); break;
            case "lobby": m.LoginAsGuest(); break;
            case "lobby-guest-games" or "lobby-guest-notice":
                m.LoginAsGuest();
                if (!LobbyViews.Open(host, name, clock)) return false;
                break;
            case "lobby-player" or "lobby-games" or "lobby-intro" or "lobby-help-info" or "lobby-promo-refused" or "lobby-dazid-short":
                // a fresh player registered through the new-player form, as a player would
                m.isNewRegistration = true;
                m.selectedClub = firstClub?.id ?? 0;
                m.registerNewFirstName!.Text = "Ann";
                m.registerNewLastName!.Text = "Marsh";
                m.registerNewDisplayName!.Text = "AnnM";
                m.registerNewEmail!.Text = "ann." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
                m.registerNewPassword!.Text = Guid.NewGuid().ToString("N");
                m.registerNewConfirmPassword!.Text = m.registerNewPassword.Text;
                SelectText(m.registerNewBirthDay, "14");
                SelectText(m.registerNewBirthMonth, "7");
                SelectText(m.registerNewBirthYear, "1990");
                m.RegisterNew();
                while (host.Scenes.ActiveSceneName != "Lobby")
                {
                    if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
                    host.RunFrame(1f / 60f);
                }
                if (name != "lobby-player" && !LobbyViews.Open(host, name, clock)) return false;
                break;
        }
        return true;
    }

    private static void SelectText(Dropdown? dropdown, string text)
    {
        if (dropdown is null) return;
        var index = dropdown.Options.FindIndex(o => o.Text == text);
        if (index >= 0) dropdown.Value = index;
    }
}

/// <summary>Screens of the lobby reached directly, with the start pop-ups closed: a debugging aid for screenshots.</summary>
internal static class LobbyViews
{
    public static bool Open(GameHost host, string name, Stopwatch clock)
    {
        Velmora.Scenes.Lobby.LobbySceneManager? m = null;
        // the lobby with its lists filled
        while ((m = Velmora.Scenes.Lobby.LobbySceneManager.Instance) is null
            || m.slotAllContainer is null || m.slotAllContainer.GetComponentInChildren<Velmora.Scenes.Lobby.GameCard>(includeInactive: true) is null)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
            host.RunFrame(1f / 60f);
        }
        for (var i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        m.HideIntroModal();
        foreach (var o in new[] { m.IntroModal02, m.IntroModal03, m.FirstRegModal, m.NewdailybonusModal, m.clubSpecificModal, m.CominsoonModal })
            o?.SetActive(false);
        m.NavigateScreen(Velmora.Scenes.Lobby.LobbyScene.GamesScreen);
        switch (name)
        {
            case "lobby-intro":
                var card = m.slotAllContainer.GetComponentsInChildren<Velmora.Scenes.Lobby.GameCard>(includeInactive: true).FirstOrDefault(c => c.data?.gameType == "jackpot")
                    ?? m.slotAllContainer.GetComponentInChildren<Velmora.Scenes.Lobby.GameCard>(includeInactive: true);
                card?.OpenGameInfo();
                break;
            case "lobby-help-info":
                m.NavigateAndTab(Velmora.Scenes.Lobby.LobbyScene.ClubScreen, Velmora.Scenes.Lobby.LobbyScene.HelpTab);
                m.ShowInfoModal();
                break;
            case "lobby-guest-notice": m.ShowGuestRegisterModal(); break;
            case "lobby-promo-refused":
                m.ShowRedeemModal();
                m.RedeemCode!.Text = "NOSUCHCODE";
                m.RedeemButton();
                break;
            case "lobby-dazid-short":
                m.NavigateAndTab(Velmora.Scenes.Lobby.LobbyScene.ClubScreen, Velmora.Scenes.Lobby.LobbyScene.RewardsTab);
                // a reward the new player cannot afford yet, claimed as the player would
                var rewards = Component.FindObjectOfType<Velmora.Scenes.Lobby.RewardsController>();
                Velmora.App.RewardData? reward = null;
                while ((reward = m.SceneObject.Root.GetComponentsInChildren<Velmora.Scenes.Lobby.RewardCard>(includeInactive: true)
                    .Select(c => c.reward).FirstOrDefault(r => r is { cost: > 0 })) is null)
                {
                    if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
                    host.RunFrame(1f / 60f);
                }
                if (rewards is not null) { rewards.OpenRewardInfo(reward); rewards.ClaimReward(); }
                break;
        }
        return true;
    }
}

