/*
 * Tests the two registration forms, for existing members and for new players, from filled fields
 * to the CREATE_ACCOUNT request and its outcome. Answer sets the backend's reply and must come
 * before the form is sent; FillMemberForm or FillNewForm enters valid values that a test overrides
 * one at a time. RegisterMember or RegisterNew then either sends one request or stops at a check,
 * and the tests read the request, dialog, overlay, credentials and lobby loads. The later tests
 * cover the date-of-birth lists, whose contents depend on the app's clock and on the chosen month
 * and year.
 */
using Velmora.Backend;
using Velmora.Engine.Storage;
using Velmora.Scenes.SignIn;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.SignIn;

public sealed class RegistrationTests : IDisposable
{
    private const long July14th1990 = 647_913_600_000; // 1990-07-14 00:00 UTC in ms

    private readonly SignInFixture scene = new(SignInFixture.Clubs(("Harbour Club", 7, "", null)));

    /// <summary>
    /// Sets the club that picking a tile would set, so a form can be sent without going through the
    /// club list. The id matches the one club in the fixture and comes back as clubID in the
    /// request.
    /// </summary>
    public RegistrationTests() => scene.Manager.selectedClub = 7;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Installs one fixed reply for each CREATE_ACCOUNT request until the next call replaces it.
    /// </summary>
    private void Answer(string reply) => scene.App.Backend.EventAnswers["CREATE_ACCOUNT"] = _ => reply;

    [Fact]
    public void The_member_form_sends_its_fields_in_order_and_lands_in_the_lobby_with_the_credential_saved()
    {
        Answer(Replies.Event(Replies.Player()));
        scene.FillMemberForm();
        scene.Manager.marketingComms!.IsOn = true;

        scene.Manager.RegisterMember();
        // The overlay must be up before any frame has run, while the request is still unanswered.
        Assert.True(scene.OverlayShown);
        Assert.True(scene.App.RunUntil(() => scene.App.Scene == "Lobby", 20));

        var sent = Assert.Single(scene.CreateAccounts).Json;
        // The sequences are compared in order, so moving an attribute in the request fails the
        // test even when the values are right.
        Assert.Equal(["clubID", "registrationMethod", "memberDetails", "newPassword", "displayName", "marketingConsent"],
            SignInFixture.AttributeOrder(scene.CreateAccounts[0]));
        Assert.Equal(7L, (long)sent["clubID"]!);
        Assert.Equal("memberDetails", (string)sent["registrationMethod"]!);
        Assert.Equal(["badgeNo", "DOB", "email"], SignInFixture.KeysOf(sent["memberDetails"]));
        Assert.Equal("B-1001", (string)sent["memberDetails"]!["badgeNo"]!);
        Assert.Equal(July14th1990, (double)sent["memberDetails"]!["DOB"]!);
        Assert.Equal("ann@example.com", (string)sent["memberDetails"]!["email"]!);
        Assert.Equal("s3cret!!", (string)sent["newPassword"]!);
        Assert.Equal("Ann", (string)sent["displayName"]!);
        // The switched-on consent toggle is sent as the number 1, not as a boolean.
        Assert.Equal(1L, (long)sent["marketingConsent"]!);

        // The e-mail address becomes the login name, not the badge number or the display name, so
        // later logins use the same pair as this registration.
        Assert.Equal("ann@example.com", Credentials.GetString("UserId"));
        Assert.Equal("s3cret!!", Credentials.GetString("UserPass"));
    }

    [Fact]
    public void The_new_player_form_sends_its_fields_in_order_without_consent_and_lands_in_the_lobby()
    {
        Answer(Replies.Event(Replies.Player()));
        scene.FillNewForm();

        scene.Manager.RegisterNew();
        Assert.True(scene.App.RunUntil(() => scene.App.Scene == "Lobby", 20));

        var request = Assert.Single(scene.CreateAccounts);
        var sent = request.Json;
        // The same list as for members but without marketingConsent, which this form does not
        // send.
        Assert.Equal(["clubID", "registrationMethod", "memberDetails", "newPassword", "displayName"], SignInFixture.AttributeOrder(request));
        // This value tells the backend which form was used; the member form sends memberDetails
        // here.
        Assert.Equal("registrationForm", (string)sent["registrationMethod"]!);
        Assert.Equal(["firstName", "lastName", "DOB", "email", "postCode"], SignInFixture.KeysOf(sent["memberDetails"]));
        Assert.Equal("Bob", (string)sent["memberDetails"]!["firstName"]!);
        Assert.Equal("Stone", (string)sent["memberDetails"]!["lastName"]!);
        Assert.Equal(July14th1990, (long)sent["memberDetails"]!["DOB"]!);
        Assert.Equal("DefaultPostCode", (string)sent["memberDetails"]!["postCode"]!);
        Assert.Equal("pa55word", (string)sent["newPassword"]!);
        Assert.Equal("Bobby", (string)sent["displayName"]!);
        Assert.Contains("Registering New User", scene.App.Texts);
        Assert.Equal("bob@example.com", Credentials.GetString("UserId"));
        Assert.Equal("pa55word", Credentials.GetString("UserPass"));
    }

    /// <summary>
    /// Each row holds the form (true for member), the reply and the expected dialog text, where
    /// null means that no dialog opens. The forms differ when the inner error has no message: the
    /// member form stays silent and the new-player form reports the service as unavailable. Without
    /// an inner error both report it.
    /// </summary>
    public static TheoryData<bool, string, string?> ErrorCases => new()
    {
        // member form
        { true, Replies.EventError("Badge number not recognised"), "Badge number not recognised" },
        { true, """{"@class":".LogEventResponse","error":{"error":{"errorCode":"X"}}}""", null },
        { true, """{"@class":".LogEventResponse","error":{"code":"X"}}""", AuthSceneManager.ServiceUnavailable },
        // new-player form
        { false, Replies.EventError("E-mail already registered"), "E-mail already registered" },
        { false, """{"@class":".LogEventResponse","error":{"error":{"errorCode":"X"}}}""", AuthSceneManager.ServiceUnavailable },
        { false, """{"@class":".LogEventResponse","error":{"code":"X"}}""", AuthSceneManager.ServiceUnavailable },
    };

    [Theory, MemberData(nameof(ErrorCases))]
    public void A_rejected_registration_hides_the_overlay_shows_the_table_text_keeps_the_form_and_never_goes_on(bool member, string reply, string? expected)
    {
        Answer(reply);
        if (member) scene.FillMemberForm(); else scene.FillNewForm();

        if (member) scene.Manager.RegisterMember(); else scene.Manager.RegisterNew();
        scene.App.Frames(3);

        Assert.False(scene.OverlayShown);
        if (expected is null) Assert.False(scene.Dialog.IsOpen);
        else Assert.Equal(expected, scene.Dialog.Message);
        Assert.False(Credentials.HasKey("UserId"));
        // One typed field stands for the whole form: the badge number for members, the display
        // name for new players. It must still hold what was typed.
        Assert.Equal(member ? "B-1001" : "Bobby", member ? scene.Manager.registerMemberBadge!.Text : scene.Manager.registerNewDisplayName!.Text);

        // a later success of another attempt does not revive this one: the lobby loads once
        Answer(Replies.Event(Replies.Player()));
        // The form is not filled again, so this attempt succeeds only because the first one left
        // the fields as they were.
        if (member) scene.Manager.RegisterMember(); else scene.Manager.RegisterNew();
        // The result is not asserted here; if the lobby never loads, the count below is 0 and
        // fails.
        scene.App.RunUntil(() => scene.App.Scene == "Lobby", 20);
        scene.App.Frames(3);
        Assert.Equal(1, scene.LobbyLoads);
    }

    [Fact]
    public void Gambling_exclusion_enters_as_a_guest_with_no_request_even_with_empty_fields()
    {
        // The form is left unfilled on purpose. The exclusion has to be looked at before the field
        // checks, since an incomplete form would stop there and never enter as a guest.
        scene.Manager.gamblingExclusion!.IsOn = true;

        scene.Manager.RegisterMember();
        scene.App.Step();

        Assert.Empty(scene.CreateAccounts);
        Assert.True(BackendService.IsGuest);
        Assert.Equal("Lobby", scene.App.Scene);
    }

    /// <summary>
    /// The second value names the one field left out. Day, Month and Year are also the captions the
    /// lists show while nothing is chosen.
    /// </summary>
    public static TheoryData<bool, string> IncompleteForms => new()
    {
        { true, "display name" }, { false, "display name" },
        { true, "Month" }, { false, "Month" },
        { true, "Day" }, { false, "Year" },
    };

    [Theory, MemberData(nameof(IncompleteForms))]
    public void An_incomplete_form_sends_nothing_and_shows_nothing(bool member, string missing)
    {
        // A success reply is ready, so a form that was sent by mistake would go through and be
        // noticed.
        Answer(Replies.Event(Replies.Player()));
        // Only the named field gets its blank value or caption; the others keep valid ones, so the
        // missing field alone can stop the form.
        var name = missing == "display name" ? "" : "Ann";
        var day = missing == "Day" ? "Day" : "14";
        var month = missing == "Month" ? "Month" : "7";
        var year = missing == "Year" ? "Year" : "1990";
        if (member) scene.FillMemberForm(name: name, day: day, month: month, year: year);
        else scene.FillNewForm(name: name, day: day, month: month, year: year);

        if (member) scene.Manager.RegisterMember(); else scene.Manager.RegisterNew();
        scene.App.Frames(2);

        Assert.Empty(scene.CreateAccounts);
        Assert.False(scene.OverlayShown);
        Assert.False(scene.Dialog.IsOpen);
    }

    /// <summary>
    /// 31 April, 31 November and 29 February of a common year: in each the day is one more than the
    /// month has.
    /// </summary>
    [Theory]
    [InlineData(true, "31", "4", "1990")]
    [InlineData(false, "31", "11", "1985")]
    [InlineData(false, "29", "2", "2001")]
    public void A_day_the_chosen_month_lacks_goes_back_to_its_label_and_nothing_is_sent(bool member, string day, string month, string year)
    {
        Answer(Replies.Event(Replies.Player()));
        if (member) scene.FillMemberForm(day: day, month: month, year: year);
        else scene.FillNewForm(day: day, month: month, year: year);
        // Checked before sending: the day list has already dropped the impossible day and fallen
        // back to its caption, so the form then counts as incomplete.
        Assert.Equal("Day", (member ? scene.Manager.registerMemberBirthDay : scene.Manager.registerNewBirthDay)!.SelectedText);

        if (member) scene.Manager.RegisterMember(); else scene.Manager.RegisterNew();
        scene.App.Frames(2);

        Assert.Empty(scene.CreateAccounts);
        Assert.False(scene.OverlayShown);
        Assert.Equal("AuthScene", scene.App.Scene);
    }

    [Theory]
    [InlineData("31", "4", "1990", "Please check your date of birth: April 1990 has only 30 days, so 31 April 1990 does not exist.")]
    [InlineData("29", "2", "2001", "Please check your date of birth: February 2001 has only 28 days, so 29 February 2001 does not exist.")]
    public void A_date_that_does_not_exist_is_still_refused_with_a_message(string day, string month, string year, string text)
    {
        // Calls the reader directly, because the lists would drop such a day before it got this
        // far. The arguments run year, month, day, the reverse of the test's own. Null means no
        // usable date, and the dialog gives the reason.
        Assert.Null(DateOfBirth.Read(year, month, day));
        Assert.Equal(text, scene.Dialog.Message);
    }

    [Fact]
    public void The_29th_of_February_of_a_leap_year_is_sent()
    {
        Answer(Replies.Event(Replies.Player()));
        // 2000 is a leap year although it is a century, because it divides by 400, so a rule that
        // looks only at 100 would fail here.
        scene.FillNewForm(day: "29", month: "2", year: "2000");

        scene.Manager.RegisterNew();
        scene.App.Frames(2);

        var dob = (long)Assert.Single(scene.CreateAccounts).Json["memberDetails"]!["DOB"]!;
        // The expected value is midnight with a zero offset, so the time zone of the machine must
        // not shift the day that is sent.
        Assert.Equal(new DateTimeOffset(2000, 2, 29, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), dob);
    }

    [Fact]
    public void The_date_dropdowns_list_days_months_and_years_from_eighteen_years_ago_down_to_1900_after_their_captions()
    {
        var m = scene.Manager;
        // The year comes from the app's clock rather than the system's, so the lists stay the same
        // whenever the tests run.
        var year = scene.App.Clock.GetLocalNow().DateTime.Year - 18;
        string[] days = ["Day", .. Enumerable.Range(1, 31).Select(d => d.ToString())];
        string[] months = ["Month", .. Enumerable.Range(1, 12).Select(d => d.ToString())];
        // The range counts up from 1900 and is then reversed. With 2008 as the youngest year it
        // has 2008 - 1900 + 1 = 109 entries, 2008 first and 1900 last, after the caption.
        string[] years = ["Year", .. Enumerable.Range(1900, year - 1900 + 1).Reverse().Select(d => d.ToString())];

        Assert.Equal(days, SignInFixture.Options(m.registerMemberBirthDay));
        Assert.Equal(days, SignInFixture.Options(m.registerNewBirthDay));
        Assert.Equal(months, SignInFixture.Options(m.registerMemberBirthMonth));
        Assert.Equal(months, SignInFixture.Options(m.registerNewBirthMonth));
        Assert.Equal(years, SignInFixture.Options(m.registerMemberBirthYear));
        Assert.Equal(years, SignInFixture.Options(m.registerNewBirthYear));
        // Pins the computed year to a literal. Index 1 is the first real entry, since index 0
        // holds the caption.
        Assert.Equal("2008", SignInFixture.Options(m.registerNewBirthYear)[1]);
        Assert.Equal("Day", m.registerNewBirthDay!.SelectedText);
    }

    /// <summary>
    /// Names the single thing wrong with the form in each row; the rest of the form stays valid so
    /// that only that check can answer.
    /// </summary>
    public enum FormProblem { ShortPassword, Mismatch, SeventeenUntilTomorrow }

    [Theory]
    [InlineData(FormProblem.ShortPassword, "Your password must be at least 8 characters long.")]
    [InlineData(FormProblem.Mismatch, AuthSceneManager.PasswordsDiffer)]
    [InlineData(FormProblem.SeventeenUntilTomorrow, "You must be 18 or over to register.")]
    public void The_new_player_form_checks_the_password_and_the_exact_age_before_sending(FormProblem problem, string expected)
    {
        Answer(Replies.Event(Replies.Player()));
        // today is 2026-12-23: born 2008-12-24 is 17 for one more day
        scene.FillNewForm(password: problem == FormProblem.ShortPassword ? "short7!" : "long-enough",
            day: problem == FormProblem.SeventeenUntilTomorrow ? "24" : "14", month: problem == FormProblem.SeventeenUntilTomorrow ? "12" : "7",
            year: problem == FormProblem.SeventeenUntilTomorrow ? "2008" : "1990");
        // Written after the form is filled so it is not overwritten. It differs from the password
        // only in the case of its last letter, so the comparison must be case-sensitive.
        if (problem == FormProblem.Mismatch) scene.Manager.registerNewConfirmPassword!.Text = "long-enougH";
        scene.Manager.RegisterNew();
        scene.App.Frames(2);
        Assert.Empty(scene.CreateAccounts);
        Assert.Equal(expected, scene.Dialog.Message);
        Assert.False(scene.OverlayShown);
        Assert.False(scene.App.Shell!.isFirstReg);
    }

    [Fact]
    public void Eighteen_today_registers_and_only_success_marks_the_first_registration()
    {
        Answer(Replies.Event(Replies.Player()));
        // With the clock at 23 December 2026 this player turns 18 that very day, the youngest age
        // accepted. One day later, as in the test above, is refused.
        scene.FillNewForm(day: "23", month: "12", year: "2008");
        Assert.False(scene.App.Shell!.isFirstReg);
        scene.Manager.RegisterNew();
        Assert.True(scene.App.RunUntil(() => scene.App.Scene == "Lobby", 20));
        Assert.Single(scene.CreateAccounts);
        // The flag was false before sending and is set only now, after the success reply.
        Assert.True(scene.App.Shell!.isFirstReg);
    }

    /// <summary>
    /// February without a chosen year keeps 29 days, because the year may still turn out to be a
    /// leap year. 2004 is one and 2003 is not.
    /// </summary>
    [Theory]
    [InlineData("2", "2004", 29)]
    [InlineData("2", "2003", 28)]
    [InlineData("2", "Year", 29)]
    [InlineData("4", "1990", 30)]
    [InlineData("12", "1990", 31)]
    public void The_day_list_fits_the_chosen_month_and_year(string month, string year, int days)
    {
        var m = scene.Manager;
        // The 31 is chosen first, while no month limits the list yet, so that choosing the month
        // afterwards has a day to drop.
        SignInFixture.Choose(m.registerNewBirthDay, "31");
        // The Year row leaves the year list on its caption instead of choosing an entry.
        if (year != "Year") SignInFixture.Choose(m.registerNewBirthYear, year);
        SignInFixture.Choose(m.registerNewBirthMonth, month);
        var options = SignInFixture.Options(m.registerNewBirthDay);
        Assert.Equal(["Day", .. Enumerable.Range(1, days).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))], options);
        Assert.Equal(days == 31 ? "31" : "Day", m.registerNewBirthDay!.SelectedText); // a chosen 31 the month lacks is chosen again
    }

    [Fact]
    public void Sending_the_form_marks_a_date_list_left_on_its_caption_like_an_empty_field_and_choosing_clears_it()
    {
        var m = scene.Manager;
        m.Navigate(AuthSceneManager.NewPlayerFormView);
        scene.App.Step();
        scene.FillNewForm();
        // Value is an index into the options, and 0 is the caption, so this takes the chosen day
        // back.
        m.registerNewBirthDay!.Value = 0;
        m.registerNewDisplayName!.Text = "";
        // Finds the real Submit button by its object name, so the test covers what a press does
        // and not only RegisterNew.
        var submit = m.views[AuthSceneManager.NewPlayerFormView].GetComponentsInChildren<Velmora.Engine.UI.Button>()
            .Single(b => b.SceneObject.Name == "Submit");
        submit.Press();
        scene.App.Step();
        Assert.True(m.registerNewBirthDay.HasError);
        // Month and year were chosen, so the mark must stay on the lists that were left open and
        // not spread to the whole date.
        Assert.False(m.registerNewBirthMonth!.HasError);
        Assert.False(m.registerNewBirthYear!.HasError);
        Assert.True(m.registerNewDisplayName.HasError);
        // The list must use the same outline colour as an empty text field, so that both kinds of
        // missing input look alike.
        Assert.Equal(m.registerNewDisplayName.ErrorOutlineColor, m.registerNewBirthDay.SceneObject.GetComponent<Velmora.Engine.UI.Image>()!.OutlineColor);
        Assert.Empty(scene.CreateAccounts);

        SignInFixture.Choose(m.registerNewBirthDay, "3");
        // No step runs in between: choosing an entry clears the mark at once, without sending the
        // form again.
        Assert.False(m.registerNewBirthDay.HasError);
    }

    [Fact]
    public void The_year_lists_open_near_a_typical_players_year_rather_than_the_youngest()
    {
        foreach (var list in new[] { scene.Manager.registerNewBirthYear!, scene.Manager.registerMemberBirthYear! })
        {
            // The entry after the caption is the youngest allowed birth year, which is the current
            // year minus 18.
            var youngest = int.Parse(list.Options[1].Text, System.Globalization.CultureInfo.InvariantCulture);
            // Adding 18 gives the current year back, and subtracting LikelyAge gives the year to
            // open at. With 2008 as the youngest and an age of 40, that would be 2008 + 18 - 40 =
            // 1986. OpenNear is an index into Options, not a year.
            Assert.Equal((youngest + 18 - AuthSceneManager.LikelyAge).ToString(System.Globalization.CultureInfo.InvariantCulture), list.Options[list.OpenNear].Text);
        }
    }
}
