/*
 * Checks scene content, the debug overlay, the mute button and the addresses derived from
 * settings, on a headless app. RealLoadingScene starts an app that stays on the real loading
 * scene, and two tests then read the shell and the scene's objects from it. The mute test takes
 * its controller from SignInFixture instead, and the last two tests need no scene at all.
 * AppSettings.Current is static, so it is set before start-up and put back to defaults in a
 * finally block for the tests that follow.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.SignIn;

public sealed class SceneContentTests
{
    /// <summary>
    /// Returns an app that has already started and run three frames; the caller owns it and
    /// disposes it. The overlay flag reaches the shell through the static settings, which is why
    /// they are replaced before Start.
    /// </summary>
    private static AppFixture RealLoadingScene(bool overlay)
    {
        var app = new AppFixture();
        AppSettings.Current = new AppSettings { Debug = new DebugSettings { Overlay = overlay } };
        UiSystem.Install(app.Host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
        app.Host.Scenes.Register("LoadingScene", LoadingScene.Build);
        // keep start-up on the loading screen: a saved sign-in waits there for the backend
        Velmora.Engine.Storage.Prefs.SetString(Velmora.UI.NewBehaviourScript.VersionKey, Velmora.Engine.Device.Platform.Version); // not a new install
        // The saved credential and the unavailable backend work together: there is a sign-in to
        // attempt but nobody to answer it, so the scene under test stays loaded.
        AppFixture.SaveCredential("ann", "pass");
        app.Backend.Available = false;
        app.Start();
        app.Frames(3);
        return app;
    }

    [Fact]
    public void The_loading_scene_shows_its_screen_and_carries_the_shell_location_sound_and_a_dialog()
    {
        using var app = RealLoadingScene(overlay: false);
        try
        {
            var shell = app.Shell!;
            Assert.True(shell.introComplete);
            Assert.NotNull(LocationManager.Instance);
            Assert.NotNull(SoundManager.Instance!.backgroundMusic);
            Assert.NotNull(DialogManager.Instance);
            var intro = Component.FindObjectOfType<IntroSceneManager>()!;
            Assert.False(intro.skipText!.ActiveSelf);
            Assert.True(intro.loadingBackground!.ActiveSelf && intro.loadingText!.ActiveSelf && intro.loadingLogo!.ActiveSelf);
            // With the overlay off there is neither a container nor a counted line, although
            // start-up has run.
            Assert.Null(shell.debugContainer);
            Assert.Equal(0, shell.DebugLineCount);
        }
        finally { AppSettings.Current = new AppSettings(); }
    }

    [Fact]
    public void With_the_overlay_setting_every_log_message_becomes_a_line_that_survives_scene_loads()
    {
        using var app = RealLoadingScene(overlay: true);
        try
        {
            var shell = app.Shell!;
            Log.Warning("overlay check");
            app.Step();

            var lines = shell.debugContainer!.Children.Select(c => c.GetComponent<Label>()!.Text).ToList();
            Assert.Contains("Warning: overlay check", lines);
            // The shell keeps its own line count, so it is compared with the labels really present
            // in the container.
            Assert.Equal(shell.DebugLineCount, lines.Count);

            // a reply of many kilobytes (club logos) is cut to a line that can be laid out at once
            Log.Info(new string('x', 400_000));
            app.Step();
            var last = shell.debugContainer.Children[^1].GetComponent<Label>()!.Text;
            // The cut text keeps the maximum length and gains one character, the ellipsis checked
            // next, hence the + 1.
            Assert.Equal(AppManager.MaxDebugLineLength + 1, last.Length);
            Assert.EndsWith("\u2026", last);

            app.Host.Scenes.LoadScene("Lobby");
            app.Step();
            // Loading another scene destroys objects that belong to the old one; the container
            // must outlive that, as the shell's own object is marked to do.
            Assert.False(shell.debugContainer.IsDestroyed);
            Assert.True(shell.SceneObject.SurvivesSceneLoads);
        }
        finally { AppSettings.Current = new AppSettings(); }
    }

    [Fact]
    public void The_mute_button_switches_faces_and_mutes()
    {
        using var scene = new SignInFixture();
        var m = scene.Manager;
        // The button shows the unmute sprite while sound is on, so the face and isMuted are
        // checked together after both toggles.
        Assert.Same(m.unmuteSprite, m.muteButton!.Sprite);

        m.ToggleMute();
        Assert.Same(m.muteSprite, m.muteButton.Sprite);
        Assert.True(SoundManager.Instance!.isMuted);

        m.ToggleMute();
        Assert.Same(m.unmuteSprite, m.muteButton.Sprite);
        Assert.False(SoundManager.Instance.isMuted);
    }

    /// <summary>
    /// An empty address gives no pair. A socket address loses its /ws and takes the http scheme for
    /// the base, so rows two and three end in the same pair. With https the socket becomes wss, and
    /// a path is kept: /api/ leads to /api/ws.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("http://10.0.0.5:5080", "http://10.0.0.5:5080/", "ws://10.0.0.5:5080/ws")]
    [InlineData("ws://10.0.0.5:5080/ws", "http://10.0.0.5:5080/", "ws://10.0.0.5:5080/ws")]
    [InlineData("https://zelt.example/api/", "https://zelt.example/api/", "wss://zelt.example/api/ws")]
    public void The_backend_address_gives_the_server_base_and_its_socket(string url, string? http, string? ws)
    {
        var addresses = new BackendSettings { Url = url }.Addresses();
        Assert.Equal(http, addresses?.http.ToString());
        Assert.Equal(ws, addresses?.ws.ToString());
    }

    [Fact]
    public void Outside_links_use_the_server_unless_a_host_is_set_and_the_command_line_wins()
    {
        using var host = new TestHost();
        // A fresh folder name per run keeps the settings file apart from one left by another run;
        // the finally block deletes it.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"),
                """{"Links":{"HelpDesk":"https://help.example","Terms":"https://club.example"},"Location":"off"}""");
            // Both argument forms are covered, "--key=value" and "--key value". Terms and Location
            // are also in the file, so their results show that the command line wins; HelpDesk is
            // in the file alone and must come through unchanged.
            var settings = AppSettings.Load(["--screenshot", "x.png", "--Links:Terms=https://terms.example", "--Location", "51.5,-0.1"], basePath: folder);
            var links = new OutsideLinks(settings.Links, new Uri("http://127.0.0.1:9000/"));

            Assert.Equal("https://help.example/servicedesk/customer/portals", links.HelpCenter);
            Assert.Equal("https://terms.example/terms-of-use/", links.Terms);
            // No host is set for this link or the ones after it, so they are built on the server
            // address given to OutsideLinks.
            Assert.Equal("http://127.0.0.1:9000/validate-email", links.PasswordReset);
            Assert.Equal("http://127.0.0.1:9000/app-register", links.WebRegistration);
            Assert.Equal("http://127.0.0.1:9000/games/launcher", links.GameLauncher);
            Assert.Equal("http://127.0.0.1:9000/v1/create-qr-code/", links.QrService);
            Assert.StartsWith("http://127.0.0.1:9000/responsible-gambling/?utm_source=", links.ResponsibleGambling);
            // The file says "off", while the coordinates from the command line turn the mode into
            // Fixed.
            Assert.Equal(Engine.Device.LocationMode.Fixed, settings.LocationSetting().Mode);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
