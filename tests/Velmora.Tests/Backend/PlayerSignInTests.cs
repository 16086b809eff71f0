/*
 * Checks how a player signs in or registers through the static BackendService, and what a refusal
 * leaves behind. Each test sets an answer on the fixture's fake backend before making the call it
 * is meant for, then steps frames so that the reply and its callback run. The result is read from
 * the service's flags, the shell's user, the saved credential, the log or the requests the fake
 * recorded. Tests of what a registration sends read the last request straight after the call,
 * without a step.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Backend;

public sealed class PlayerSignInTests : IDisposable
{
    private readonly AppFixture app = new();

    /// <summary>
    /// Starts the app and runs one frame before each test, so that a scene and the shell exist.
    /// Tests that need the device signed in still wait for it themselves.
    /// </summary>
    public PlayerSignInTests()
    {
        app.Start();
        app.Step();
    }

    public void Dispose() => app.Dispose();

    // the dialog of the scene showing now: without a saved credential the sign-in scene is up from the start
    private DialogManager Dialog => app.Dialogs[^1];

    /// <summary>
    /// Pins what a refusal sets off and in which order. A credential is saved beforehand so that
    /// its removal can be seen, and the device requests are counted so that the new one can be told
    /// from the earlier ones.
    /// </summary>
    [Fact]
    public void A_rejected_sign_in_logs_tells_forgets_calls_back_and_then_signs_the_device_in_again()
    {
        app.RunUntil(() => BackendService.DeviceAuthenticated);
        AppFixture.SaveCredential("ann", "pw");
        app.Backend.UserAnswer = _ => Replies.AuthError("UNRECOGNISED");
        var devicesBefore = app.Backend.OfKind("device").Count();
        BackendData? received = null;
        var devicesAtCallback = -1;

        BackendService.AuthenticateUser("ann", "pw", e =>
        {
            received = e;
            devicesAtCallback = app.Backend.OfKind("device").Count();
        });
        app.Step();

        Assert.Equal("UNRECOGNISED", received!.GetString("DETAILS"));
        // Inside the callback the count is still the old one and after the step it is one higher,
        // so the callback runs before the new device request.
        Assert.Equal(devicesBefore, devicesAtCallback);
        Assert.Equal(devicesBefore + 1, app.Backend.OfKind("device").Count());
        Assert.True(app.Logged(LogKind.Error, """User Authentication Failed: {"DETAILS":"UNRECOGNISED"}"""));
        Assert.True(app.Logged(LogKind.Error, "Cannot log in with Username: ann"));
        Assert.Equal("Unable to Login. Please try again", Dialog.Message);
        Assert.False(Credentials.HasKey("UserId"));
        Assert.False(Credentials.HasKey("UserPass"));
        Assert.False(BackendService.UserAuthenticated);
        // Looks for the password followed by a quote, the form it has at the end of a JSON string
        // value, so a logged request body would be caught.
        Assert.DoesNotContain(app.Texts, t => t.Contains("pw\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each refusal triggers another device sign-in, and each device reply carries the same clubs
    /// and info modals. The lists must be refilled, not added to: after three replies there are
    /// still two clubs, and the repeated keys must not throw.
    /// </summary>
    [Fact]
    public void The_device_sign_in_after_a_rejected_player_sign_in_keeps_one_copy_of_each_club()
    {
        const string clubs = """{"clubs":[{"name":"A","clubID":1},{"name":"B","clubID":2}],"infoModals":[{"key":"k","message":"m"}]}""";
        app.Backend.DeviceAnswer = _ => Replies.DeviceOk("dev", clubs);
        app.RunUntil(() => BackendService.DeviceAuthenticated);
        app.Step();
        app.Backend.UserAnswer = _ => Replies.AuthError("UNRECOGNISED");
        BackendService.AuthenticateUser("ann", "pw", null);
        BackendService.AuthenticateUser("ann", "pw", null);
        app.Frames(3);

        Assert.True(app.Backend.OfKind("device").Count() >= 3);
        Assert.Equal(["A", "B"], BackendService.clubs.Select(c => c.name));
        Assert.Equal(2, BackendService.clubDict.Count);
        Assert.Equal("m", Assert.Single(BackendService.infoModalDict).Value);
        Assert.DoesNotContain(app.Logs, l => l.Kind == LogKind.Exception);
    }

    /// <summary>
    /// Two codes have a text of their own, an unknown code such as LOCKED falls to the general
    /// text, and null, where no code came, reads as the service being unavailable.
    /// </summary>
    [Theory]
    [InlineData("UNRECOGNISED", LoginFailureText.IncorrectCredentials)]
    [InlineData("invalid-membership-details", LoginFailureText.InvalidMembership)]
    [InlineData("LOCKED", LoginFailureText.SomethingWentWrong)]
    [InlineData(null, LoginFailureText.ServiceUnavailable)]
    public void The_login_failure_text_follows_DETAILS(string? details, string expected)
    {
        app.Backend.UserAnswer = _ => Replies.AuthError(details);
        string? text = null;
        BackendService.AuthenticateUser("ann", "pw", e => text = LoginFailureText.For(e));
        app.Step();
        Assert.Equal(expected, text);
    }

    [Fact]
    public void The_failure_text_comes_from_DETAILS_even_with_an_inner_error_object()
    {
        var error = BackendData.Parse("""{"DETAILS":"UNRECOGNISED","error":{"errorMessage":"x"}}""");
        Assert.Equal("Incorrect credentials. Please use another Username or Password.", LoginFailureText.For(error));
        Assert.Equal("Service unavailable, please try again later.", LoginFailureText.For(BackendData.Parse("""{"error":{}}""")));
    }

    /// <summary>
    /// The extra text is spliced into the reply's JSON, so it opens with a comma. The space before
    /// the closing quotes keeps the JSON's own last quote apart from the raw string's delimiter.
    /// </summary>
    [Fact]
    public void An_accepted_sign_in_stores_player_and_bonus_in_the_shell()
    {
        app.Backend.UserAnswer = _ => Replies.UserOk(Replies.Player(coins: 4321, dazid: 12,
            extra: ""","starReward":{"amount":7},"launchWheelSpin":"<html>wheel</html>" """));
        BackendService.AuthenticateUser("ann", "pw", _ => Assert.Fail("no error expected"));
        app.Step();

        Assert.True(BackendService.UserAuthenticated);
        var user = app.Shell!.CurrentUser!;
        Assert.Equal(("ann@example.com", "p1", "Ann", 7, false, 4321, 12L, 2, 3),
            (user.email, user.playerID, user.displayName, user.clubID, user.isSuspended, user.coins, user.dazid, user.iapCount, user.voucherCount));
        // The star reward of 7 lands in dazid and leaves coins at 0; one non-zero amount is enough
        // to make the bonus active.
        Assert.Equal((true, 0, 7), (app.Shell.DailyBonus.isActive, app.Shell.DailyBonus.coins, app.Shell.DailyBonus.dazid));
        Assert.Equal("<html>wheel</html>", UserInfo.WheelSpinHTML);
    }

    /// <summary>
    /// Being accepted is not enough: from an empty object no player can be built, so the error
    /// callback runs, the flag stays false and the shell gets no user. The text is the general one,
    /// not the one a missing DETAILS gives.
    /// </summary>
    [Fact]
    public void An_accepted_sign_in_without_player_details_is_treated_as_a_failure()
    {
        app.Backend.UserAnswer = _ => Replies.UserOk("{}");
        BackendData? error = null;
        BackendService.AuthenticateUser("ann", "pw", e => error = e);
        app.Step();
        Assert.False(BackendService.UserAuthenticated);
        Assert.Equal(LoginFailureText.SomethingWentWrong, LoginFailureText.For(error));
        Assert.Null(app.Shell!.CurrentUser);
    }

    // ---- registration ----

    private static readonly long Ms1990 = 7305L * 24 * 60 * 60 * 1000;

    [Fact]
    public void Both_registrations_send_the_date_of_birth_as_milliseconds_at_midnight_UTC()
    {
        BackendService.RegisterMember(3, "B-77", [1990, 1, 1], "pw", "Ann", "ann@example.com", true, null);
        var member = app.Backend.Last.Data;
        BackendService.RegisterNewUser(3, "ann@example.com", "pw", "Ann", "Ann", "Lee", [1990, 1, 1], null);
        var player = app.Backend.Last.Data;

        // Guards the expected value itself. From 1970 to 1990 there are 20 × 365 = 7300 days plus
        // the leap days of 1972, 1976, 1980, 1984 and 1988, so 7305 days of 86,400,000
        // milliseconds each.
        Assert.Equal(631152000000L, Ms1990);
        Assert.Equal(Ms1990, member.GetObject("memberDetails")!.GetLong("DOB"));
        Assert.Equal(Ms1990, player.GetObject("memberDetails")!.GetLong("DOB"));
        Assert.Equal(Ms1990, BackendService.DateOfBirthMilliseconds([1990, 1, 1]));
        Assert.Equal(0, BackendService.DateOfBirthMilliseconds([1970, 1, 1]));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_member_form_sends_its_attributes_in_order(bool consent, long consentNumber)
    {
        BackendService.RegisterMember(3, "B-77", [1990, 7, 14], "pw", "Ann", "ann@example.com", consent, null);
        var sent = app.Backend.Last;
        Assert.Equal("CREATE_ACCOUNT", sent.EventKey);
        Assert.Equal(["@class", "eventKey", "clubID", "registrationMethod", "memberDetails", "newPassword", "displayName", "marketingConsent"],
            sent.Json.Select(p => p.Key));
        Assert.Equal(3, sent.Data.GetInt("clubID"));
        Assert.Equal("memberDetails", sent.Data.GetString("registrationMethod"));
        var details = sent.Data.GetObject("memberDetails")!;
        Assert.Equal(["badgeNo", "DOB", "email"], details.Keys);
        Assert.Equal("B-77", details.GetString("badgeNo"));
        Assert.Equal("ann@example.com", details.GetString("email"));
        Assert.Equal("pw", sent.Data.GetString("newPassword"));
        Assert.Equal(consentNumber, sent.Data.GetLong("marketingConsent"));
        // Reading it as a boolean gives null because consent travels as the number 1 or 0.
        Assert.Null(sent.Data.GetBoolean("marketingConsent"));
    }

    [Fact]
    public void The_new_player_form_sends_its_attributes_in_order_with_the_default_post_code()
    {
        BackendService.RegisterNewUser(4, "bo@example.com", "pw", "Bo", "Bo", "Ray", [1990, 7, 14], null);
        var sent = app.Backend.Last;
        Assert.Equal(["@class", "eventKey", "clubID", "registrationMethod", "memberDetails", "newPassword", "displayName"],
            sent.Json.Select(p => p.Key));
        Assert.Equal("registrationForm", sent.Data.GetString("registrationMethod"));
        var details = sent.Data.GetObject("memberDetails")!;
        Assert.Equal(["firstName", "lastName", "DOB", "email", "postCode"], details.Keys);
        Assert.Equal("DefaultPostCode", details.GetString("postCode"));
        Assert.Equal(("Bo", "Ray", "bo@example.com"), (details.GetString("firstName"), details.GetString("lastName"), details.GetString("email")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rejected_registration_hands_the_reply_to_onError_and_changes_nothing(bool member)
    {
        app.Backend.EventAnswers["CREATE_ACCOUNT"] = _ => Replies.EventError("taken", "EMAIL");
        EventResponse? reply = null;
        if (member) BackendService.RegisterMember(3, "B", [1990, 1, 1], "pw", "A", "a@x", false, r => reply = r);
        else BackendService.RegisterNewUser(3, "a@x", "pw", "A", "A", "L", [1990, 1, 1], r => reply = r);
        app.Step();

        Assert.Equal("taken", reply!.Errors!.GetObject("error")!.GetString("errorMessage"));
        Assert.False(BackendService.UserAuthenticated);
        Assert.Null(app.Shell!.CurrentUser);
        Assert.True(app.Logged(member ? "Error when trying to register member account" : "Error when trying to register new account"));
    }

    /// <summary>
    /// The reply to a registration carries the player's data, so it signs the player in without a
    /// second request and sets the flag, the user and the bonus.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accepted_registration_signs_the_player_in(bool member)
    {
        app.Backend.EventAnswers["CREATE_ACCOUNT"] = _ => Replies.Event(Replies.Player(extra: ""","dailyBonus":[{"amount":100}]"""));
        if (member) BackendService.RegisterMember(3, "B-1", [1990, 1, 1], "pw", "A", "a@x", false, _ => Assert.Fail());
        else BackendService.RegisterNewUser(3, "a@x", "pw", "A", "A", "L", [1990, 1, 1], _ => Assert.Fail());
        app.Step();

        Assert.True(BackendService.UserAuthenticated);
        Assert.Equal("Ann", app.Shell!.CurrentUser!.displayName);
        Assert.Equal(100, app.Shell.DailyBonus.coins);
        // The id logged depends on the form: the badge number for a member, the email for a new
        // player.
        Assert.True(app.Logged("Successfully Logged in with UserID: " + (member ? "B-1" : "a@x")));
        Assert.Equal(member, app.Texts.Any(t => t.StartsWith("ON REGISTER MEMBER RESPONSE: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// April has 30 days, 2023 is no leap year, 1900 is none either because it divides by 100 but
    /// not by 400, and there is no month 13. The date is checked before sending, so the error reply
    /// is there when the call returns, without a step.
    /// </summary>
    [Theory]
    [InlineData(2023, 4, 31)]
    [InlineData(2023, 2, 29)]
    [InlineData(1900, 2, 29)]
    [InlineData(1990, 13, 1)]
    public void A_date_that_does_not_exist_sends_nothing_and_reports_an_error(int y, int m, int d)
    {
        var before = app.Backend.Sent.Count;
        EventResponse? reply = null;
        BackendService.RegisterMember(3, "B", [y, m, d], "pw", "A", "a@x", false, r => reply = r);
        Assert.True(reply!.HasErrors);
        reply = null;
        BackendService.RegisterNewUser(3, "a@x", "pw", "A", "A", "L", [y, m, d], r => reply = r);
        Assert.True(reply!.HasErrors);
        Assert.Equal(before, app.Backend.Sent.Count);
    }

    /// <summary>
    /// A device reply that came after the player's would turn the session back into a device
    /// session, so the player request is held until the pending device reply is in.
    /// </summary>
    [Fact]
    public void A_player_sign_in_waits_for_a_device_sign_in_already_on_its_way_so_that_reply_cannot_unbind_the_player()
    {
        app.RunUntil(() => BackendService.DeviceAuthenticated);
        SentRequest? device = null;
        // Returning null leaves the request unanswered; it is kept so that the test can reply to
        // it later.
        app.Backend.DeviceAnswer = r => { device = r; return null; };
        app.Backend.UserAnswer = _ => Replies.UserOk(Replies.Player());
        BackendService.AuthenticateDevice();
        app.Step();
        Assert.NotNull(device);

        // Set to false by hand so that the true expected at the end has to come from the player's
        // reply.
        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser("ann", "pw", _ => Assert.Fail("refused"));
        app.Step();
        Assert.Empty(app.Backend.OfKind("user"));

        device!.Reply(Replies.DeviceOk());
        app.Frames(2);
        Assert.Single(app.Backend.OfKind("user"));
        Assert.True(BackendService.UserAuthenticated);
    }
}
