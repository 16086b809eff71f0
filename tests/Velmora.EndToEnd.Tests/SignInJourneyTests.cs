/*
 * Plays the app against its embedded server the way a player would: AppRun starts it, RunUntil and
 * Frames pump frames, and the test fills fields and presses buttons on the scene managers that
 * AppRun.Find returns. Outcomes are read from the current scene, the stored Credentials,
 * BackendService and the dialog. The starts within a test use the same folder, so the account and
 * the credentials saved by the first run are what the second one signs in with. A run is disposed
 * before the next begins.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Zelt.Protocol;

namespace Velmora.EndToEnd.Tests;

/// <summary>The app against the real embedded server: register, start again, log out, a wrong password.</summary>
public sealed class SignInJourneyTests : AppDataFolderTests
{
    [Fact]
    public async Task A_new_player_registers_signs_in_again_at_the_next_start_logs_out_and_is_refused_a_wrong_password()
    {
        const string email = "e2e.player@example.com";
        const string password = "Correct-Horse-9";

        // first start: no credential, so the sign-in scene opens after device sign-in
        await using (var run = await AppRun.StartAsync(folder))
        {
            // Waiting for the scene alone is not enough: registration below picks from
            // BackendService.clubs, and First would throw on an empty list.
            Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
            run.Frames(2);
            var m = AppRun.Find<AuthSceneManager>();

            m.NavigateNewRegister();
            run.Frames(2);
            var club = BackendService.clubs.First(c => !c.isComingSoon);
            // Passing true also searches inactive objects, so a card on a hidden tile is still
            // found. The tile is matched by club id rather than by position, which keeps the test
            // independent of display order.
            var tile = m.clubsAllContainer!.Children.Select(t => t.GetComponentInChildren<ClubCard>(true)!).First(t => t.clubID == club.id);
            tile.GoToRegisterChoices();
            Assert.True(m.views[AuthSceneManager.NewPlayerFormView].ActiveSelf);

            m.registerNewFirstName!.Text = "Erin";
            m.registerNewLastName!.Text = "Tester";
            m.registerNewDisplayName!.Text = "ErinT";
            m.registerNewEmail!.Text = email;
            m.registerNewPassword!.Text = password;
            m.registerNewConfirmPassword!.Text = password;
            Choose(m.registerNewBirthDay, "14");
            Choose(m.registerNewBirthMonth, "7");
            Choose(m.registerNewBirthYear, "1990");
            m.views[AuthSceneManager.NewPlayerFormView].Find("Form/Footer/Submit")!.GetComponent<Button>()!.Press();

            Assert.True(run.RunUntil(() => run.Scene == "Lobby"), "registration did not reach the lobby: " + DialogManager.Instance?.Message);
            run.Frames(2);
            // These two entries are what the second start depends on; without them it would stop
            // at the sign-in scene.
            Assert.Equal(email, Credentials.GetString("UserId"));
            Assert.Equal(password, Credentials.GetString("UserPass"));
            Assert.Equal("ErinT", GameUtility.GetAppManager()!.CurrentUser!.displayName);
            var lobby = AppRun.Find<LobbySceneManager>();
            Assert.Equal("Hi, ErinT", lobby.firstNameText!.Text);
            Assert.True(run.RunUntil(() => lobby.slotAllContainer!.GetComponentsInChildren<GameCard>(includeInactive: true).Count > 0),
                "the lobby's slot games did not arrive");
            Assert.True(GameUtility.GetAppManager()!.isFirstReg);

            // the socket drops: the lobby's next player request still succeeds on the new one
            var socket = ((ZeltBackendClient)BackendService.Client).Client;
            // The request is sent straight after the reconnect, with no frame run in between, so
            // it has to survive the change of socket. Its callback fills in details, and the wait
            // ends on any answer, which is why errors are checked separately.
            socket.Reconnect();
            EventResponse? details = null;
            BackendService.Client.SendEvent(new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance"), r => details = r);
            Assert.True(run.RunUntil(() => details is not null), "the request after the drop never completed");
            Assert.False(details!.HasErrors, details.JSONString);
            Assert.True(run.RunUntil(() => socket.Available && socket.PlayerAuthenticated));
            // Checked only once the socket is available and the player is authenticated again,
            // because the banner may show while the connection is down.
            Assert.False(lobby.GetComponent<ConnectionBanner>()!.Showing);
        }

        // second start: the saved credential signs the player in without the sign-in scene
        await using (var run = await AppRun.StartAsync(folder))
        {
            Assert.True(run.RunUntil(() => run.Scene == "Lobby"), "automatic sign-in did not reach the lobby");
            run.Frames(2);
            // The list of visited scenes proves that AuthScene was skipped, which checking the
            // current scene alone would not show.
            Assert.Equal(["LoadingScene", "Lobby"], run.Scenes);
            Assert.Equal(email, GameUtility.GetAppManager()!.CurrentUser!.email);

            // log out: back through start-up to the sign-in scene, the credential gone
            AppRun.Find<LobbySceneManager>().Logout();
            // Log-out runs start-up again, so the device sign-in must also be complete before the
            // login attempts that follow.
            Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.DeviceAuthenticated), "log-out did not reach the sign-in scene");
            Assert.False(Credentials.HasKey("UserId"));
            Assert.False(Credentials.HasKey("UserPass"));
            Assert.False(BackendService.IsGuest);
            run.Frames(2);

            // a wrong password is refused with the credentials text
            var m = AppRun.Find<AuthSceneManager>();
            m.loginEmail!.Text = email;
            m.loginPassword!.Text = "not-the-password";
            m.Login();
            // No frame has run since Login, so the overlay must go up within the call itself; it
            // has to be down again once the refusal is shown.
            Assert.True(m.loadingOverlay!.ActiveSelf);
            Assert.True(run.RunUntil(() => DialogManager.Instance?.Message == "Incorrect credentials. Please use another Username or Password."),
                "the refusal was not shown: " + DialogManager.Instance?.Message);
            Assert.False(m.loadingOverlay.ActiveSelf);
            Assert.Equal("AuthScene", run.Scene);
            Assert.False(Credentials.HasKey("UserPass"));

            // and the right one gets in
            DialogManager.Instance!.Close();
            // Only the password is entered again, since the e-mail from the refused attempt is
            // still in its field.
            m.loginPassword.Text = password;
            m.Login();
            Assert.True(run.RunUntil(() => run.Scene == "Lobby"), "the right password did not reach the lobby");
        }
    }

    [Fact]
    public async Task A_refused_saved_sign_in_is_told_in_the_sign_in_scene_with_the_e_mail_filled_in()
    {
        const string email = "nobody.here@example.com";
        await using var run = await AppRun.StartAsync(folder);
        // Stored after StartAsync but before this test runs a frame, so that the automatic sign-in
        // finds a credential the server will refuse.
        Credentials.SetString("UserId", email);
        Credentials.SetString("UserPass", "not-a-password");

        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.DeviceAuthenticated), "the sign-in scene did not open");
        run.Frames(2);
        Assert.Equal(["LoadingScene", "AuthScene"], run.Scenes);

        // what is on screen now, in the sign-in scene
        var m = AppRun.Find<AuthSceneManager>();
        var dialog = m.GetComponent<DialogManager>()!;
        // The message must be on the sign-in scene's own dialog. One left on a dialog of
        // LoadingScene would have gone with that scene, and the player would see nothing.
        Assert.Same(dialog, DialogManager.Instance);
        Assert.True(dialog.dialog!.ActiveInHierarchy);
        Assert.Equal(LoginFailureText.IncorrectCredentials, dialog.dialogText!.Text);
        Assert.True(m.views[0].ActiveSelf);
        Assert.Equal(email, m.loginEmail!.Text);
        // The refused password is dropped while the e-mail stays in the form, so the next start
        // does not repeat the same failing sign-in.
        Assert.False(Credentials.HasKey("UserPass"));
    }
}
