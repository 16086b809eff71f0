/*
 * Drives the login form, the guest entry and the links to outside pages, and checks what the
 * player sees and what stays stored. A test usually sets UserAnswer to decide the backend's reply,
 * fills the fields with TypeLogin, calls Login and runs a few frames so the reply arrives. It then
 * reads the dialog, the overlay, the scene and the stored UserId and UserPass.
 * BackendService.DeviceAuthenticated is shared static state; tests that set it to false cover
 * requests that must wait for the device.
 */
using Velmora.Backend;
using Velmora.Engine.Storage;
using Velmora.Scenes.SignIn;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.SignIn;

public sealed class LoginTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row starts with
    /// a fresh fixture and Dispose ends it.
    /// </summary>
    private readonly SignInFixture scene = new();

    public void Dispose() => scene.Dispose();

    private void TypeLogin(string user, string password)
    {
        scene.Manager.loginEmail!.Text = user;
        scene.Manager.loginPassword!.Text = password;
    }

    /// <summary>
    /// The first two codes have texts of their own. ACCOUNT_LOCKED shows the general text for a
    /// code without one, and a reply without DETAILS reads as an unavailable service.
    /// </summary>
    [Theory]
    [InlineData("UNRECOGNISED", "Incorrect credentials. Please use another Username or Password.")]
    [InlineData("invalid-membership-details", "Invalid membership details")]
    [InlineData("ACCOUNT_LOCKED", "Something went wrong. Please try again")]
    [InlineData(null, "Service unavailable, please try again later.")]
    public void A_rejected_login_hides_the_overlay_forgets_the_credential_and_shows_the_text_for_DETAILS(string? details, string expected)
    {
        scene.App.Backend.UserAnswer = _ => Replies.AuthError(details);
        TypeLogin("ann", "wrong-pass");

        scene.Manager.Login();
        // Checked before any frame runs: the overlay has to be up as soon as Login returns, while
        // the reply is still outstanding.
        Assert.True(scene.OverlayShown);
        Assert.Equal("wrong-pass", Credentials.GetString("UserPass")); // saved before the reply
        scene.App.Frames(3);

        Assert.Equal(expected, scene.Dialog.Message);
        Assert.True(scene.Dialog.IsOpen);
        Assert.False(scene.OverlayShown);
        // A rejection proves the saved pair wrong, so both keys must be gone and not just the
        // password.
        Assert.False(Credentials.HasKey("UserId"));
        Assert.False(Credentials.HasKey("UserPass"));
        Assert.Equal("AuthScene", scene.App.Scene);
    }

    public static TheoryData<string> TransportFailures => new() { ErrorShapes.Timeout, ErrorShapes.ConnectionLost, ErrorShapes.NotConnected };

    [Theory, MemberData(nameof(TransportFailures))]
    public void A_login_that_does_not_reach_the_backend_keeps_the_credential_and_says_the_service_is_unavailable(string code)
    {
        // Answers with a client-side error instead of a verdict from the backend, echoing the id
        // of the request it belongs to.
        scene.App.Backend.UserAnswer = r => new AuthenticationRequest().CreateErrorReply(r.Json["requestId"]?.GetValue<string>(),
            ErrorShapes.ClientError(FrameTags.AuthenticationRequest, ErrorShapes.MessageFor(code), code)).ToJsonString();
        // Counted before the login and compared at the end, to show that the failure did not start
        // another device sign-in.
        var devices = scene.App.Backend.OfKind("device").Count();
        TypeLogin("ann", "right-pass");
        scene.Manager.Login();
        scene.App.Frames(3);
        Assert.Equal(LoginFailureText.ServiceUnavailable, scene.Dialog.Message);
        Assert.True(scene.Dialog.IsOpen);
        Assert.False(scene.OverlayShown);
        // A transport failure says nothing about whether the password is right, so unlike after a
        // rejection the credential stays stored.
        Assert.Equal("ann", Credentials.GetString("UserId"));
        Assert.Equal("right-pass", Credentials.GetString("UserPass"));
        Assert.Equal(devices, scene.App.Backend.OfKind("device").Count());
    }

    /// <summary>
    /// 900 seconds are shown as 900 / 60 = 15 minutes, 30 stay in seconds, and a reply without a
    /// number gets the vague wording.
    /// </summary>
    [Theory]
    [InlineData(900L, "Too many sign-in attempts. Please wait 15 minutes and try again.")]
    [InlineData(30L, "Too many sign-in attempts. Please wait 30 seconds and try again.")]
    [InlineData(null, "Too many sign-in attempts. Please wait a few minutes and try again.")]
    public void A_throttled_login_says_how_long_to_wait(long? seconds, string expected)
    {
        // The JSON is put together by hand so that the null row leaves retryAfterSeconds out
        // altogether instead of sending it as null.
        scene.App.Backend.UserAnswer = _ => "{\"@class\":\".AuthenticationResponse\",\"error\":{\"DETAILS\":\"THROTTLED\""
            + (seconds is { } n ? ",\"retryAfterSeconds\":" + n : "") + "}}";
        TypeLogin("ann", "pass");
        scene.Manager.Login();
        scene.App.Frames(3);
        Assert.Equal(expected, scene.Dialog.Message);
    }

    [Fact]
    public void A_long_login_offers_cancel_and_a_late_reply_after_cancelling_loads_nothing()
    {
        SentRequest? pending = null;
        // Returning null leaves the request unanswered. The captured request lets the test send
        // the reply later, after the cancel.
        scene.App.Backend.UserAnswer = r => { pending = r; return null; };
        TypeLogin("ann", "pass");
        scene.Manager.Login();
        scene.App.Step();
        var cancel = scene.Manager.loadingOverlay!.Find("Cancel")!;
        Assert.False(cancel.ActiveSelf);
        scene.App.Frames(60); // 6 s of frames
        Assert.True(cancel.ActiveSelf);

        cancel.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        scene.App.Step();
        Assert.False(scene.OverlayShown);
        // This is a success reply, which would load the lobby if the cancelled attempt were still
        // listening.
        pending!.Reply(Replies.UserOk(Replies.Player()));
        scene.App.Frames(3);
        Assert.Equal("AuthScene", scene.App.Scene);
        Assert.Equal(0, scene.LobbyLoads);
    }

    [Fact]
    public void The_show_password_control_unmasks_and_masks_the_password()
    {
        var field = scene.Manager.loginPassword!;
        field.Text = "hunter22";
        // The mask has one character for each typed one, eight for this password. Only DisplayText
        // changes with the toggle.
        Assert.Equal(new string(field.AsteriskChar, 8), field.DisplayText);
        var toggle = field.SceneObject.Find("ShowPassword")!;
        toggle.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        Assert.Equal("hunter22", field.DisplayText);
        Assert.Equal("Hide", toggle.Find("Text")!.GetComponent<Velmora.Engine.UI.Label>()!.Text);
        toggle.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        Assert.Equal(new string(field.AsteriskChar, 8), field.DisplayText);
    }

    [Theory]
    [InlineData("", "pw")]
    [InlineData("ann", "")]
    public void A_login_with_an_empty_field_does_nothing_at_all(string user, string password)
    {
        TypeLogin(user, password);
        // Requests sent while the fixture started are already in the list, so the test compares
        // counts instead of expecting it empty.
        var before = scene.App.Backend.Sent.Count;

        scene.Manager.Login();
        scene.App.Frames(2);

        Assert.Equal(before, scene.App.Backend.Sent.Count);
        Assert.False(scene.OverlayShown);
        Assert.False(scene.Dialog.IsOpen);
        Assert.False(Credentials.HasKey("UserId"));
    }

    [Fact]
    public void A_login_before_device_sign_in_waits_behind_the_overlay_and_goes_once_the_device_is_in()
    {
        // Puts the scene back into the state before device sign-in, so that Login has to wait
        // instead of sending at once.
        BackendService.DeviceAuthenticated = false;
        TypeLogin("ann", "pw");

        scene.Manager.Login();
        scene.App.Frames(2);

        Assert.Empty(scene.App.Backend.OfKind("user"));
        Assert.True(scene.OverlayShown);

        BackendService.DeviceAuthenticated = true;
        scene.App.Frames(3);
        // Single also proves that the waiting login is sent once and not again on each later
        // frame.
        Assert.Single(scene.App.Backend.OfKind("user"));
    }

    [Theory]
    [InlineData("login")]
    [InlineData("guest")]
    public void A_request_that_waits_too_long_for_the_device_tells_the_player_the_club_cannot_be_reached(string request)
    {
        BackendService.DeviceAuthenticated = false;
        TypeLogin("ann", "pw");

        if (request == "login") scene.Manager.Login();
        else scene.Manager.LoginAsGuest();
        // The division gives the frames in the whole wait, at a quarter second each. Two fewer
        // stop half a second before the limit, and the four below pass it by half a second. Were
        // the wait 10 s, the checks would fall at 9.5 s and 10.5 s.
        scene.App.Frames((int)(AuthSceneManager.DeviceWaitSeconds / 0.25f) - 2, 0.25f);
        Assert.True(scene.OverlayShown);
        scene.App.Frames(4, 0.25f);

        Assert.False(scene.OverlayShown);
        Assert.Contains(Velmora.Scenes.Loading.OfflineNotice.Title, scene.Dialog.Message);
        Assert.Empty(scene.App.Backend.OfKind("user"));
        Assert.Equal(0, scene.LobbyLoads);
        // The guest row needs this: an attempt that timed out must not leave the player marked as
        // a guest.
        Assert.False(BackendService.IsGuest);
        // the device coming in later does not revive the attempt
        BackendService.DeviceAuthenticated = true;
        scene.App.Frames(3);
        Assert.Empty(scene.App.Backend.OfKind("user"));
        Assert.Equal(0, scene.LobbyLoads);
    }

    [Fact]
    public void After_a_rejection_a_good_login_loads_the_lobby_exactly_once_and_never_logs_the_password()
    {
        // The replies are used up in order, first the rejection and then the success. A third user
        // request would throw on the empty queue.
        var answers = new Queue<string>([Replies.AuthError("UNRECOGNISED"), Replies.UserOk(Replies.Player())]);
        scene.App.Backend.UserAnswer = _ => answers.Dequeue();

        TypeLogin("ann", "first-Secret");
        scene.Manager.Login();
        scene.App.Frames(3);
        Assert.Equal(LoginFailureText.IncorrectCredentials, scene.Dialog.Message);
        scene.Dialog.Close();

        TypeLogin("ann", "second-Secret");
        scene.Manager.Login();
        Assert.True(scene.App.RunUntil(() => scene.App.Scene == "Lobby", 20));
        // The extra frames give a second lobby load time to happen before the loads are counted.
        scene.App.Frames(5);

        Assert.Equal(1, scene.LobbyLoads);
        Assert.Equal("ann", Credentials.GetString("UserId"));
        Assert.Equal("second-Secret", Credentials.GetString("UserPass"));
        Assert.Contains("Logging in with Username: ann", scene.App.Texts);
        // Both passwords contain the word Secret, so this one search covers the rejected attempt
        // and the accepted one.
        Assert.DoesNotContain(scene.App.Texts, t => t.Contains("Secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_guest_enters_the_lobby_without_a_request()
    {
        var before = scene.App.Backend.Sent.Count;

        scene.Manager.LoginAsGuest();
        scene.App.Step();

        Assert.True(BackendService.IsGuest);
        Assert.Equal("Lobby", scene.App.Scene);
        // Unlike a login, guest entry needs no answer from the backend, so the number of sent
        // requests must not change.
        Assert.Equal(before, scene.App.Backend.Sent.Count);
    }

    [Fact]
    public void The_outside_pages_open_their_fixed_paths_in_the_browser_the_action_names()
    {
        var buttons = new AuthSceneButtonManager();
        scene.Manager.HelpCenter();
        scene.Manager.SupportButton();
        scene.Manager.NavigateForgottenPassword();
        buttons.OpenForgottenPassword();
        scene.Manager.NavigateMemberRegister();
        scene.Manager.NavigateNewMemberForm();

        // Opened keeps the calls in order, each with its address and a flag for the kind of
        // browser. The forgotten-password page appears twice: the scene manager opens it with
        // true, AuthSceneButtonManager with false.
        Assert.Equal(
        [
            ("http://127.0.0.1:5000/servicedesk/customer/portals", false),
            ("http://127.0.0.1:5000/membership-enquiry-app/", true),
            ("http://127.0.0.1:5000/validate-email", true),
            ("http://127.0.0.1:5000/validate-email", false),
            ("http://127.0.0.1:5000/app-register", false),
            ("http://127.0.0.1:5000/forms/clubregistration", false),
        ], scene.Browser.Opened);
        Assert.True(scene.Manager.NewMemberThanksModal!.ActiveSelf);
        // opening the web registration page is not a registration
        Assert.False(scene.App.Shell!.isFirstReg);
        Assert.False(scene.Manager.isNewRegistration);
    }
}
