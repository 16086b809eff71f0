/*
 * Runs the two registration forms from reading the fields to opening the lobby. Each public entry
 * method starts a coroutine that copies the form's values, leaves early if one is missing or
 * breaks a rule, then sends the request behind the loading overlay. Success arrives as
 * BackendService.UserAuthenticated turning true, while failure arrives through a callback that
 * marks the attempt over, and the coroutine waits for whichever comes first. The overlay, the
 * chosen club and the current attempt are shared with the login half of the class, so its Cancel
 * also ends a registration. AddDropdownOptions has to run before the date lists offer any numbers.
 */
using System.Collections;
using System.Globalization;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.SignIn;

/// <summary>The two registration forms: the member form (screen 1) and the new-player form (screen 4).</summary>
public sealed partial class AuthSceneManager
{
    public const string ServiceUnavailable = "Service unavailable, please try again later.";
    /// <summary>The backend's own rule and words for a password.</summary>
    public const int MinPasswordLength = 8;
    public static readonly string PasswordTooShort = $"Your password must be at least {MinPasswordLength} characters long.";
    public const string PasswordsDiffer = "The two passwords do not match. Please type the same password twice.";
    public const int MinimumAge = 18;
    public static readonly string UnderAge = $"You must be {MinimumAge} or over to register.";

    public InputField? registerMemberBadge;
    public InputField? registerMemberPassword;
    public InputField? registerMemberDisplayName;
    public InputField? registerMemberEmail;
    public Dropdown? registerMemberBirthDay;
    public Dropdown? registerMemberBirthMonth;
    public Dropdown? registerMemberBirthYear;
    public Toggle? marketingComms;
    public Toggle? gamblingExclusion;

    public InputField? registerNewEmail;
    public InputField? registerNewPassword;
    public InputField? registerNewConfirmPassword;
    public InputField? registerNewDisplayName;
    public InputField? registerNewFirstName;
    public InputField? registerNewLastName;
    public Dropdown? registerNewBirthDay;
    public Dropdown? registerNewBirthMonth;
    public Dropdown? registerNewBirthYear;

    /// <summary>
    /// Shared by both forms, so starting either one stops a registration coroutine still running
    /// from the other.
    /// </summary>
    private FrameRoutine? registerRoutine;

    /// <summary>Appends the numbers after each date dropdown's caption: days 1-31, months 1-12, years from 18 years ago down to 1900.</summary>
    public void AddDropdownOptions()
    {
        var days = Enumerable.Range(1, 31).Select(Number).ToList();
        var months = Enumerable.Range(1, 12).Select(Number).ToList();
        // Only the year is limited here, so someone whose eighteenth birthday falls later this
        // year can still pick theirs; IsOldEnough settles the exact date.
        var newest = Clock.Now.Year - 18;
        var years = new List<string>();
        // Counts down so the youngest permitted year comes first: in 2025 the list runs from 2007
        // to 1900, 108 entries.
        for (var y = newest; y >= 1900; y--) years.Add(Number(y));

        // Options are appended, so a second call would list the numbers twice.
        registerMemberBirthDay?.AddOptions(days);
        registerNewBirthDay?.AddOptions(days);
        registerMemberBirthMonth?.AddOptions(months);
        registerNewBirthMonth?.AddOptions(months);
        registerMemberBirthYear?.AddOptions(years);
        registerNewBirthYear?.AddOptions(years);
        // the year list opens near a typical player's year of birth rather than at the youngest
        foreach (var list in new[] { registerMemberBirthYear, registerNewBirthYear })
            if (list is not null) list.OpenNear = list.Options.FindIndex(o => o.Text == Number(Clock.Now.Year - LikelyAge));
    }

    /// <summary>The age the year list opens at.</summary>
    public const int LikelyAge = 35;

    /// <summary>
    /// Culture-independent text, so the year looked up for OpenNear matches the option text
    /// exactly.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void RegisterMember() => StartExclusive(ref registerRoutine, RegisterMemberSequence());

    public void RegisterNew() => StartExclusive(ref registerRoutine, RegisterNewSequence());

    public IEnumerator RegisterMemberSequence()
    {
        // Tested before the fields are read, so with this toggle on even an empty form goes on as
        // a guest and nothing is registered.
        if (gamblingExclusion is { IsOn: true })
        {
            // The guest sequence runs in the login slot, so it carries on after this coroutine
            // ends.
            LoginAsGuest();
            yield break;
        }

        // Values are copied before the wait, so the email and password stored on success are the
        // ones that were sent, even if the fields change meanwhile.
        var clubID = selectedClub;
        var badge = TextOf(registerMemberBadge);
        var password = TextOf(registerMemberPassword);
        var displayName = TextOf(registerMemberDisplayName);
        var email = TextOf(registerMemberEmail);
        var consent = marketingComms?.IsOn ?? false;

        if (badge.Length == 0 || password.Length == 0 || displayName.Length == 0 || email.Length == 0) yield break;
        if (!BackendService.DeviceAuthenticated) yield break;
        var day = SelectedText(registerMemberBirthDay);
        var month = SelectedText(registerMemberBirthMonth);
        var year = SelectedText(registerMemberBirthYear);
        if (!GameUtility.ValidDropdown(day) || !GameUtility.ValidDropdown(month) || !GameUtility.ValidDropdown(year)) yield break;
        // Takes year, month, day in that order; a null result ends the sequence without a request.
        if (DateOfBirth.Read(year, month, day) is not { } dateOfBirth) yield break;
        // This form has no confirmation field, so the password is compared with itself and only
        // the length and age rules can fail.
        if (!CheckPasswordAndAge(password, password, dateOfBirth)) yield break;

        // The local reference ties the callback to this request: if a newer attempt replaces
        // current, a late error still checks its own Over flag.
        var attempt = current = new Attempt();
        // Must be cleared before sending, since a true left from an earlier sign-in would end the
        // wait below at once.
        BackendService.UserAuthenticated = false;
        SetLoading(true);
        BackendService.RegisterMember(clubID, badge, dateOfBirth, password, displayName, email, consent,
            response => { if (attempt.Over) return; attempt.Over = true; OnMemberError(response); });

        yield return Wait.Until(() => BackendService.UserAuthenticated || attempt.Over);
        // Over is tested after the wait so that a cancelled attempt never reaches the lobby, even
        // if the user became authenticated in the same frame.
        if (attempt.Over) yield break;
        FinishRegistration(email, password);
    }

    public IEnumerator RegisterNewSequence()
    {
        var email = TextOf(registerNewEmail);
        var password = TextOf(registerNewPassword);
        var firstName = TextOf(registerNewFirstName);
        var lastName = TextOf(registerNewLastName);
        var displayName = TextOf(registerNewDisplayName);
        var clubID = selectedClub;

        if (email.Length == 0 || password.Length == 0 || firstName.Length == 0 || lastName.Length == 0 || displayName.Length == 0) yield break;
        var day = SelectedText(registerNewBirthDay);
        if (!GameUtility.ValidDropdown(day)) yield break;
        var month = SelectedText(registerNewBirthMonth);
        if (!GameUtility.ValidDropdown(month)) yield break;
        var year = SelectedText(registerNewBirthYear);
        if (!GameUtility.ValidDropdown(year)) yield break;
        if (!BackendService.DeviceAuthenticated) yield break;
        if (DateOfBirth.Read(year, month, day) is not { } dateOfBirth) yield break;
        // Without a confirmation field in the scene the password stands in for it, so the
        // comparison passes.
        if (!CheckPasswordAndAge(password, registerNewConfirmPassword is null ? password : TextOf(registerNewConfirmPassword), dateOfBirth)) yield break;

        var attempt = current = new Attempt();
        BackendService.UserAuthenticated = false;
        SetLoading(true);
        Log.Info("Registering New User");
        BackendService.RegisterNewUser(clubID, email, password, displayName, firstName, lastName, dateOfBirth,
            response => { if (attempt.Over) return; attempt.Over = true; OnNewError(response); });

        yield return Wait.Until(() => BackendService.UserAuthenticated || attempt.Over);
        if (attempt.Over) yield break;
        FinishRegistration(email, password);
    }

    /// <summary>The rules the backend applies, checked before sending so the player hears them at once, in its words.</summary>
    private static bool CheckPasswordAndAge(string password, string confirmation, int[] dateOfBirth)
    {
        // Only the first broken rule is reported: a seven-character password that also differs
        // from its confirmation yields just the length message.
        string? problem = null;
        if (password.Length < MinPasswordLength) problem = PasswordTooShort;
        else if (!string.Equals(password, confirmation, StringComparison.Ordinal)) problem = PasswordsDiffer;
        else if (!IsOldEnough(dateOfBirth, DateOnly.FromDateTime(Clock.Now))) problem = UnderAge;
        if (problem is null) return true;
        DialogManager.Instance?.Open(problem);
        return false;
    }

    /// <summary>Eighteen or over on the given day, to the exact date (a birthday today counts).</summary>
    public static bool IsOldEnough(int[] dateOfBirth, DateOnly today)
    {
        // The array holds year, month, day; values that form no real calendar date would throw
        // here.
        var dob = new DateOnly(dateOfBirth[0], dateOfBirth[1], dateOfBirth[2]);
        var age = today.Year - dob.Year;
        // Takes a year off while the birthday is still ahead: born 10 June 2007, on 9 June 2025
        // the difference is 18, the birthday is a day away, so the age is 17. AddYears moves 29
        // February to 28 February in a common year.
        if (today < dob.AddYears(age)) age--;
        return age >= MinimumAge;
    }

    /// <summary>
    /// Reached only once the attempt has succeeded, so the first-registration flag and stored
    /// credentials never come from a refused or cancelled registration.
    /// </summary>
    private void FinishRegistration(string email, string password)
    {
        SetLoading(false);
        if (GameUtility.GetAppManager() is { } shell) shell.isFirstReg = true;
        Credentials.SetString("UserId", email);
        Credentials.SetString("UserPass", password);
        SceneManager.LoadScene("Lobby");
    }

    private void OnMemberError(EventResponse response)
    {
        SetLoading(false);
        var inner = response.Errors?.GetObject("error");
        // Absent Errors also make inner null, so a reply without details gets the general message.
        if (inner is null || BackendService.IsTransportFailure(response.Errors))
        {
            DialogManager.Instance?.Open(ServiceUnavailable);
            return;
        }
        if (inner.GetString("errorMessage") is { } message) DialogManager.Instance?.Open(message);
    }

    private void OnNewError(EventResponse response)
    {
        SetLoading(false);
        // A transport failure, a missing error object and a missing errorMessage all become null
        // here and fall back to the general message.
        var message = BackendService.IsTransportFailure(response.Errors) ? null : response.Errors?.GetObject("error")?.GetString("errorMessage");
        DialogManager.Instance?.Open(message ?? ServiceUnavailable);
    }

    /// <summary>
    /// A dropdown missing from the scene reads as empty text, which is then put through the same
    /// validity check as a real selection.
    /// </summary>
    private static string SelectedText(Dropdown? dropdown) => dropdown?.SelectedText ?? "";
}
