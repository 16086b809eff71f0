/*
 * Drives start-up frame by frame against a fake backend: the device signs in, and a complete saved
 * credential then signs the player in and leads to the lobby, while without one the sign-in scene
 * loads at once. A test sets the credential and the backend's answers, calls Start, and steps
 * until the scene or state it wants. It then reads the requests sent, the log and the stored keys.
 * Further tests cover log-out, restart, a duplicate shell, global routines and the pauses between
 * attempts after a transport failure.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.App;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// fixture, and Dispose ends it.
    /// </summary>
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The extra text is spliced into the player's JSON, hence its leading comma; the lobby test
    /// reads the 250 back as the daily bonus coins.
    /// </summary>
    private void AcceptPlayer() => app.Backend.UserAnswer = _ => Replies.UserOk(Replies.Player(extra: ""","dailyBonus":[{"amount":250}]"""));

    [Fact]
    public void Without_a_saved_credential_the_sign_in_scene_loads_at_once_and_the_device_signs_in_behind_it()
    {
        app.Backend.Available = false;
        app.Start();
        Assert.True(app.RunUntil(() => app.Scene == "AuthScene"));
        // nothing on the sign-in screen comes from the backend: it does not wait for it
        Assert.False(BackendService.DeviceAuthenticated);
        Assert.Empty(app.Backend.Sent);

        app.Backend.Available = true;
        Assert.True(app.RunUntil(() => BackendService.DeviceAuthenticated && app.Logged("DEBUG ::: Device Authenticated")));
        Assert.Equal("AuthScene", app.Scene);
        Assert.True(app.LoadingSceneBuilds == 1);
        Assert.Single(app.Backend.OfKind("device"));
        Assert.Empty(app.Backend.OfKind("user"));
        var texts = app.Texts.ToList();
        var order = new[] { "DEBUG ::: Starting App Manager...", "DEBUG ::: Zelt Service Available", "DEBUG ::: Device Authenticated" }
            .Select(t => texts.IndexOf(t)).ToList();
        // IndexOf gives -1 for a missing line, and indices such as -1, 3, 7 would still count as
        // sorted, so absence is ruled out before the order is compared.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
    }

    /// <summary>
    /// The backend would accept the player in each case, so an empty list of user requests shows
    /// that the app held the sign-in back, not that it was refused.
    /// </summary>
    [Theory]
    [InlineData("ann", null)]
    [InlineData(null, "secret")]
    [InlineData("ann", "")]
    public void With_only_one_credential_key_no_sign_in_is_sent(string? user, string? pass)
    {
        AppFixture.SaveCredential(user, pass);
        AcceptPlayer();
        app.Start();

        Assert.True(app.RunUntil(() => app.Scene == "AuthScene"));
        // Five further frames give a late sign-in the chance to show itself after the scene has
        // loaded.
        app.Frames(5);
        Assert.Empty(app.Backend.OfKind("user"));
        Assert.Equal("AuthScene", app.Scene);
    }

    [Fact]
    public void A_saved_credential_signs_the_player_in_and_the_intro_moves_to_the_lobby()
    {
        AppFixture.SaveCredential("ann", "secret");
        AcceptPlayer();
        app.Start();

        Assert.True(app.RunUntil(() => app.Scene == "Lobby"));
        var signIn = Assert.Single(app.Backend.OfKind("user"));
        Assert.Equal("ann", signIn.Data.GetString("userName"));
        Assert.Equal("secret", signIn.Data.GetString("password"));
        Assert.True(app.Logged("DEBUG ::: Local User found. Authenticating with UserID: ann"));
        // The user name may be logged, the password may not: no log text may contain it.
        Assert.DoesNotContain(app.Texts, t => t.Contains("secret", StringComparison.Ordinal));

        var shell = app.Shell!;
        Assert.Equal("Ann", shell.CurrentUser!.displayName);
        Assert.True(shell.DailyBonus.isActive);
        Assert.Equal(250, shell.DailyBonus.coins);
        Assert.True(shell.introComplete);
    }

    [Fact]
    public void ClearLocalUser_deletes_the_credential_and_always_lands_in_the_sign_in_scene()
    {
        AppFixture.SaveCredential("ann", "secret");
        AcceptPlayer();
        // Set before Start, with a complete credential and a backend that would accept it; that no
        // user request is sent shows the credential was dropped before it could be used.
        app.ClearLocalUser = true;
        app.Start();

        Assert.True(app.RunUntil(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated));
        Assert.Equal("", Credentials.GetString("UserId"));
        Assert.Equal("", Credentials.GetString("UserPass"));
        Assert.Empty(app.Backend.OfKind("user"));
    }

    [Fact]
    public void A_rejected_saved_sign_in_hands_its_reason_to_the_sign_in_scene_forgets_the_credential_and_loads_it()
    {
        AppFixture.SaveCredential("ann", "wrong");
        app.Backend.UserAnswer = _ => Replies.AuthError("UNRECOGNISED");
        app.Start();
        // The result is left unchecked because the next assertion fails with the name of the scene
        // the run stopped in.
        app.RunUntil(() => app.Scene == "AuthScene");

        Assert.Equal("AuthScene", app.Scene);
        // this stand-in sign-in scene does not take the notice; the real one shows it (end-to-end test)
        Assert.Equal(new SignInNotice(LoginFailureText.IncorrectCredentials, "ann"), app.Shell!.PendingSignInNotice);
        Assert.Equal("", Credentials.GetString("UserId"));
        Assert.Equal("", Credentials.GetString("UserPass"));
        Assert.True(app.Logged(LogKind.Error, "Cannot log in with Username: ann"));
        // the rejection signs the device in again
        Assert.Equal(2, app.Backend.OfKind("device").Count());
    }

    [Fact]
    public void Start_up_waits_for_the_backend_and_counts_the_whole_wait_in_the_auth_time()
    {
        app.Backend.Available = false;
        app.Start();
        app.Frames(20, 0.25f); // 5 s unavailable
        Assert.Empty(app.Backend.Sent);
        Assert.False(app.Logged("DEBUG ::: Zelt Service Available"));

        app.Backend.Available = true;
        Assert.True(app.RunUntil(() => BackendService.DeviceAuthenticated && app.Logged("DEBUG ::: Device Authenticated")));
        var line = Assert.Single(app.Texts, t => t.StartsWith("Initial Zelt Auth = ", StringComparison.Ordinal));
        // Cuts out the digits between the prefix and the next space: "Initial Zelt Auth = 4950 ms
        // to complete" gives 4950.
        var ms = long.Parse(line["Initial Zelt Auth = ".Length..line.IndexOf(' ', "Initial Zelt Auth = ".Length)]);
        // the shell starts in the first 0.25 s frame; 19 more such frames, then one to send and one to hear the reply
        Assert.Equal(4750 + 100 + 100, ms);
        Assert.EndsWith(" ms to complete", line);
    }

    [Fact]
    public void While_device_sign_in_is_rejected_a_saved_sign_in_stays_in_the_loading_scene()
    {
        AppFixture.SaveCredential("ann", "secret");
        AcceptPlayer();
        app.Backend.DeviceAnswer = _ => """{"@class":".AuthenticationResponse","error":{"DETAILS":"nope"}}""";
        app.Start();
        // 100 frames of 0.5 s are 50 s of refusals: long enough for repeated device requests,
        // while the player's sign-in has to wait for the device.
        app.Frames(100, 0.5f);
        Assert.Equal("LoadingScene", app.Scene);
        Assert.False(BackendService.DeviceAuthenticated);
        Assert.True(app.Backend.OfKind("device").Count() > 3);
        Assert.Empty(app.Backend.OfKind("user"));

        app.Backend.DeviceAnswer = _ => Replies.DeviceOk();
        // The higher limit leaves room for a retry pause that was already running when the answer
        // changed.
        Assert.True(app.RunUntil(() => app.Scene == "Lobby", 1000));
        Assert.Single(app.Backend.OfKind("user"));
    }

    /// <summary>
    /// The counterpart of the test above: with no saved credential the scene does not depend on the
    /// device, so the same 50 s of refusals end in AuthScene instead of LoadingScene.
    /// </summary>
    [Fact]
    public void While_device_sign_in_is_rejected_the_sign_in_scene_shows_and_the_device_keeps_trying_behind_it()
    {
        app.Backend.DeviceAnswer = _ => """{"@class":".AuthenticationResponse","error":{"DETAILS":"nope"}}""";
        app.Start();
        app.Frames(100, 0.5f);
        Assert.Equal("AuthScene", app.Scene);
        Assert.False(BackendService.DeviceAuthenticated);
        Assert.True(app.Backend.OfKind("device").Count() > 3);

        app.Backend.DeviceAnswer = _ => Replies.DeviceOk();
        Assert.True(app.RunUntil(() => BackendService.DeviceAuthenticated, 1000));
        Assert.Equal("AuthScene", app.Scene);
    }

    [Fact]
    public void Logout_returns_to_the_loading_scene_which_signs_the_device_in_again_and_lands_in_the_sign_in_scene()
    {
        AppFixture.SaveCredential("ann", "secret");
        AcceptPlayer();
        app.Start();
        Assert.True(app.RunUntil(() => app.Scene == "Lobby"));
        // Held because app.Shell names a different shell after the reload, and the old one must be
        // shown to be destroyed.
        var firstShell = app.Shell!;
        // Set so that the check for false further down proves that the log-out cleared it.
        BackendService.IsGuest = true;

        // the lobby's log-out: the shell tears down, then the credential is deleted
        firstShell.Logout();
        // The keys go before the next frame. The backend still accepts ann, so with the keys in
        // place the new start-up could sign her in again and end in the lobby.
        Credentials.DeleteKey("UserId");
        Credentials.DeleteKey("UserPass");
        app.Step();

        Assert.Equal("LoadingScene", app.Scene);
        Assert.Equal(2, app.LoadingSceneBuilds);
        Assert.True(firstShell.IsDestroyed);
        Assert.False(BackendService.IsGuest);
        // the last session's sign-in must not send the new intro straight back to the lobby
        Assert.False(BackendService.UserAuthenticated);
        Assert.True(app.RunUntil(() => app.Scene == "AuthScene"));
        // One device request for each start-up: the first, and the one after the log-out.
        Assert.Equal(2, app.Backend.OfKind("device").Count());
        Assert.NotSame(firstShell, app.Shell);
        Assert.Single(Component.FindObjectsOfType<AppManager>());
    }

    [Fact]
    public void Restart_of_a_guest_runs_start_up_again()
    {
        app.Start();
        Assert.True(app.RunUntil(() => app.Scene == "AuthScene"));
        // Puts the app where a guest would be, by setting the flag and loading the lobby by hand;
        // the Step below carries out the load.
        BackendService.IsGuest = true;
        app.Host.Scenes.LoadScene("Lobby");
        app.Step();
        // Taken before the restart, so that this very instance can be checked as destroyed; the
        // count at the end then shows that exactly one has replaced it.
        var sound = Velmora.UI.SoundManager.Instance!;

        app.Shell!.Restart();
        app.Step();
        Assert.Equal("LoadingScene", app.Scene);
        Assert.True(sound.IsDestroyed);
        Assert.False(BackendService.IsGuest);
        Assert.True(app.RunUntil(() => app.Scene == "AuthScene"));
        Assert.Single(Component.FindObjectsOfType<Velmora.UI.SoundManager>());
    }

    [Fact]
    public void A_second_shell_deletes_itself_and_the_first_stays()
    {
        app.Start();
        app.Step();
        var first = app.Shell!;
        var second = new SceneObject("AppManager2");
        var duplicate = second.AddComponent<AppManager>();
        // The duplicate joins the world only here, after the first shell has had its frame, so the
        // first is already established when the two meet.
        app.Host.World.AddRoot(second);
        app.Frames(2);

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, app.Shell);
        Assert.True(app.Logged("DEBUG ::: Duplicate App Manager. Deleting New"));
    }

    [Fact]
    public void Global_routines_outlive_the_scene_that_started_them()
    {
        app.Start();
        app.Step();
        var ticks = 0;
        var routine = AppManager.StartGlobalRoutine(Count());
        Assert.NotNull(routine);
        // The scene change falls while the routine is running; a routine tied to the old scene
        // would stop counting here.
        app.Host.Scenes.LoadScene("Lobby");
        app.Frames(3);
        Assert.True(ticks >= 3);
        AppManager.StopGlobalRoutine(routine);
        // Read after the stop, so three more frames must leave the number exactly as it is.
        var stopped = ticks;
        app.Frames(3);
        Assert.Equal(stopped, ticks);

        // Never ends by itself: each frame resumes it after the yield and adds one, until
        // StopGlobalRoutine drops it.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void CurrentUser_ignores_an_absent_record()
    {
        app.Start();
        app.Step();
        var user = new UserInfo("e", "p", "n", 1, false, 2, 3, 4, 5);
        app.Shell!.CurrentUser = user;
        // The setter ignores null, so the getter must still give the very same record, not a copy
        // or nothing.
        app.Shell.CurrentUser = null;
        Assert.Same(user, app.Shell.CurrentUser);
    }

    public static TheoryData<string> TransportFailures => new() { ErrorShapes.Timeout, ErrorShapes.ConnectionLost, ErrorShapes.NotConnected };

    [Theory, MemberData(nameof(TransportFailures))]
    public void A_saved_sign_in_that_does_not_reach_the_backend_keeps_the_credential_waits_and_tries_again(string code)
    {
        AppFixture.SaveCredential("ann", "pass");
        // Counts user requests: the first gets the transport error and any later one is accepted,
        // so reaching the lobby takes exactly two.
        var attempts = 0;
        // the error reply the socket client makes itself for this failure
        app.Backend.UserAnswer = r => ++attempts == 1
            ? new AuthenticationRequest().CreateErrorReply(r.Json["requestId"]?.GetValue<string>(),
                ErrorShapes.ClientError(FrameTags.AuthenticationRequest, ErrorShapes.MessageFor(code), code)).ToJsonString()
            : Replies.UserOk(Replies.Player());
        app.Start();
        // Stops in the pause between the attempts, the one moment when the kept credential, the
        // unchanged scene and the absence of dialogs can be checked before the second attempt
        // succeeds.
        Assert.True(app.RunUntil(() => app.Shell?.SavedSignInWaiting == true));

        Assert.Equal("LoadingScene", app.Scene);
        Assert.Equal("ann", Credentials.GetString("UserId"));
        Assert.Equal("pass", Credentials.GetString("UserPass"));
        Assert.Single(app.Backend.OfKind("device")); // not a refusal: no device sign-in again
        Assert.DoesNotContain(app.Dialogs, d => d.IsOpen);

        // after the pause, the second attempt gets in
        Assert.True(app.RunUntil(() => app.Scene == "Lobby"));
        Assert.Equal(2, attempts);
        Assert.Equal("pass", Credentials.GetString("UserPass"));
    }

    [Fact]
    public void A_saved_sign_in_waiting_out_its_pause_goes_at_once_when_the_connection_comes_back()
    {
        AppFixture.SaveCredential("ann", "pass");
        // The first four requests fail with a lost connection; the fifth only has to be counted.
        var attempts = 0;
        app.Backend.UserAnswer = r => ++attempts < 5
            ? new AuthenticationRequest().CreateErrorReply(r.Json["requestId"]?.GetValue<string>(),
                ErrorShapes.ClientError(FrameTags.AuthenticationRequest, "connection lost", ErrorShapes.ConnectionLost)).ToJsonString()
            : null;
        app.Start();
        Assert.True(app.RunUntil(() => app.Shell?.SavedSignInFailures == 4));
        // the fourth pause is 4 s; the connection drops and returns within it
        app.Backend.Available = false;
        // The drop needs a frame of its own: set to false and back to true between two frames, the
        // availability would look unchanged to the app.
        app.Step();
        app.Backend.Available = true;
        app.Step();
        app.Step();
        // Only three frames have passed, a fraction of the 4 s pause, so the fifth attempt must
        // come from the reconnection and not from the pause running out.
        Assert.Equal(5, attempts);
    }
}
