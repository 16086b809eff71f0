using System.Collections;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.Scenes.SignIn;

/// <summary>
/// The controller of "AuthScene": fills the club lists, shows one screen of <see cref="views"/> at a
/// time, runs the login, opens the outside pages, and shows the information modals and the mute
/// button. The registration forms live in the other half of this class.
/// </summary>
public sealed partial class AuthSceneManager : Component
{
    public const int MemberFormView = 1;
    public const int ClubListView = 2;
    public const int NewPlayerFormView = 4;
    /// <summary>Seconds a sign-in or registration may take before its overlay offers to cancel it.</summary>
    public const float CancelAfterSeconds = 5;

    /// <summary>Covers the scene and takes every touch while a request is outstanding.</summary>
    public SceneObject? loadingOverlay;
    public InputField? loginEmail;
    public InputField? loginPassword;

    /// <summary>The screens; exactly one is shown at a time.</summary>
    public SceneObject[] views = [];
    public SceneObject? clubsAllContainer;
    public SceneObject? clubsNearbyContainer;
    /// <summary>The club tile, copied once per club; it carries a <see cref="ClubCard"/>.</summary>
    public Prefab? clubCard;
    /// <summary>Shown when device sign-in ran without a location.</summary>
    public SceneObject? locationError;
    public SceneObject? NewMemberThanksModal;
    public SceneObject? memberRegisterInfo;
    public SceneObject? nonMemberRegisterInfo;

    /// <summary>Id of the club picked on a tile; the registration forms send it.</summary>
    public int selectedClub;
    /// <summary>The player reached the club list on the new-player path.</summary>
    public bool isNewRegistration;

    public Sprite? muteSprite;
    public Sprite? unmuteSprite;
    public Image? muteButton;

    private FrameRoutine? loginRoutine;
    private Attempt? current;

    protected override void Start()
    {
        AddDropdownOptions();
        // the scene can show before the device is signed in: what that brings in fills the screens when it comes
        if (BackendService.DeviceAuthenticated) ShowDeviceContent();
        else StartRoutine(ShowDeviceContentWhenSignedIn());
        ShowSignInNotice();
    }

    private IEnumerator ShowDeviceContentWhenSignedIn()
    {
        yield return Wait.Until(() => BackendService.DeviceAuthenticated);
        ShowDeviceContent();
    }

    // the clubs, the info texts and whether a location came with the device's sign-in
    private void ShowDeviceContent()
    {
        UpdateInfoModals();
        FillClubLists();
        if (!BackendService.HasLocation) locationError?.SetActive(true);
    }

    /// <summary>Seconds a request waits behind the overlay for the device's sign-in before the player is told the backend is out of reach.</summary>
    public const float DeviceWaitSeconds = OfflineNotice.ShowAfterSeconds;

    /// <summary>
    /// Holds a sign-in or registration behind the overlay until the device is signed in; when that does not
    /// happen in time the attempt is over and the player is told the backend cannot be reached.
    /// </summary>
    private IEnumerator UntilDeviceSignedIn(Attempt attempt)
    {
        if (BackendService.DeviceAuthenticated) yield break;
        SetLoading(true);
        var waited = 0f;
        yield return Wait.Until(() =>
        {
            waited += Time.DeltaTime;
            return BackendService.DeviceAuthenticated || attempt.Over || waited >= DeviceWaitSeconds;
        });
        if (BackendService.DeviceAuthenticated || attempt.Over) yield break;
        attempt.Over = true;
        SetLoading(false);
        DialogManager.Instance?.Open(OfflineNotice.Title + ". " + OfflineNotice.Body);
    }

    /// <summary>A refused saved sign-in is told here, on the login screen, with the user name filled in.</summary>
    private void ShowSignInNotice()
    {
        if (GameUtility.GetAppManager() is not { PendingSignInNotice: { } notice } shell) return;
        shell.PendingSignInNotice = null;
        Navigate(0);
        if (loginEmail is not null) loginEmail.Text = notice.UserName;
        // This scene's own dialog: the shared instance may still be the one of the scene just unloaded.
        (GetComponent<DialogManager>() ?? DialogManager.Instance)?.Open(notice.Message);
    }

    private void FillClubLists()
    {
        if (clubCard is null) return;
        var counter = 0;
        foreach (var club in BackendService.clubs)
        {
            if (clubsAllContainer is not null) MakeTile(clubsAllContainer, club);
            if (BackendService.HasLocation && counter <= 4 && clubsNearbyContainer is not null) MakeTile(clubsNearbyContainer, club);
            counter++;
        }
    }

    private void MakeTile(SceneObject parent, ClubData club)
    {
        var tile = Instantiate(clubCard!, parent);
        tile.GetComponentInChildren<ClubCard>(includeInactive: true)?.SetCard(club.name ?? "", club.id, club.logo ?? "", club.isComingSoon);
    }

    // ---- login ----

    public void Login() => StartExclusive(ref loginRoutine, LoginSequence());

    public IEnumerator LoginSequence()
    {
        var username = TextOf(loginEmail);
        var password = TextOf(loginPassword);
        if (username.Length == 0 || password.Length == 0) yield break;

        var attempt = current = new Attempt();
        yield return UntilDeviceSignedIn(attempt);
        if (attempt.Over) yield break;

        SetLoading(true);
        Log.Info("Logging in with Username: " + username);
        Credentials.SetString("UserId", username);
        Credentials.SetString("UserPass", password);

        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser(username, password, error =>
        {
            if (attempt.Over) return; // called off by the player
            attempt.Over = true;
            SetLoading(false);
            DialogManager.Instance?.Open(LoginFailureText.For(error));
        });

        yield return Wait.Until(() => BackendService.UserAuthenticated || attempt.Over);
        if (attempt.Over) yield break; // rejected or cancelled: this attempt never goes on to the lobby

        SetLoading(false);
        SceneManager.LoadScene("Lobby");
    }

    /// <summary>The overlay's Cancel: the outstanding sign-in or registration is over; a late reply loads nothing.</summary>
    public void CancelSignIn()
    {
        if (current is { Over: false } attempt)
        {
            attempt.Over = true;
            Log.Info("Sign-in cancelled by the player");
        }
        SetLoading(false);
    }

    /// <summary>One request's fate: over once its error callback has run or the player cancelled it.</summary>
    private sealed class Attempt
    {
        public bool Over;
    }

    public void LoginAsGuest() => StartExclusive(ref loginRoutine, GuestSequence());

    // a guest plays on the device's own account: the lobby opens once the device is signed in
    private IEnumerator GuestSequence()
    {
        var attempt = current = new Attempt();
        yield return UntilDeviceSignedIn(attempt);
        if (attempt.Over) yield break;
        SetLoading(false);
        BackendService.IsGuest = true;
        SceneManager.LoadScene("Lobby");
    }

    // ---- navigation ----

    public void Navigate(int index)
    {
        foreach (var view in views) view?.SetActive(false);
        if (index >= 0 && index < views.Length) views[index]?.SetActive(true);
    }

    public void NavigateNearbyClubs() => NavigateClubs(0);

    public void NavigateAllClubs() => NavigateClubs(1);

    private void NavigateClubs(int route)
    {
        Navigate(ClubListView);
        if (ClubListView >= views.Length || views[ClubListView]?.Find("content") is not { } content) return;
        if (content.GetComponent<TabRouting>() is not { } tabs) return;
        tabs.Navigate(route);
        if (route < tabs.navigationTabs.Length) tabs.navigationTabs[route].isActive = true;
    }

    /// <summary>New-player path: the club list opens the new-player form. The first-registration flag waits for a registration that succeeds.</summary>
    public void NavigateNewRegister()
    {
        isNewRegistration = true;
        NavigateAllClubs();
    }

    /// <summary>Member path: the club list from here opens the member form, whatever path was looked at before.</summary>
    public void NavigateMemberChoice()
    {
        isNewRegistration = false;
        Navigate(Velmora.Scenes.SignIn.AuthScene.MemberChoiceView);
    }

    public void NavigateMemberRegister()
    {
        isNewRegistration = false;
        Platform.Browser.OpenUrl(AppSettings.CurrentLinks.WebRegistration);
    }

    public void NavigateNewMemberForm()
    {
        Platform.Browser.OpenUrl(AppSettings.CurrentLinks.ClubRegistration);
        NewMemberThanksModal?.SetActive(true);
    }

    public void NewThanksCloseModal() => NewMemberThanksModal?.SetActive(false);

    // ---- outside pages ----

    public void HelpCenter() => Platform.Browser.OpenUrl(AppSettings.CurrentLinks.HelpCenter);

    public void SupportButton() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.MembershipEnquiry);

    public void NavigateForgottenPassword() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.PasswordReset);

    public void OpenForgottenPassword() => Platform.Browser.OpenInAppWindow(AppSettings.CurrentLinks.PasswordReset);

    // ---- overlay, modals, mute ----

    public void SetLoading(bool isLoading) => loadingOverlay?.SetActive(isLoading);

    public void ShowMemberInfoModal()
    {
        nonMemberRegisterInfo?.SetActive(false);
        memberRegisterInfo?.SetActive(true);
    }

    public void HideMemberInfoModal() => HideInfoModals();

    public void ShowNonMemberInfoModal()
    {
        memberRegisterInfo?.SetActive(false);
        nonMemberRegisterInfo?.SetActive(true);
    }

    public void HideNonMemberInfoModal() => HideInfoModals();

    private void HideInfoModals()
    {
        memberRegisterInfo?.SetActive(false);
        nonMemberRegisterInfo?.SetActive(false);
    }

    public void UpdateInfoModals()
    {
        if (GameUtility.GetAppManager() is null) return;
        SetModalBody(memberRegisterInfo, "register-member-info");
        SetModalBody(nonMemberRegisterInfo, "register-non-member-info");
    }

    private static void SetModalBody(SceneObject? modal, string key)
    {
        if (!BackendService.infoModalDict.TryGetValue(key, out var text)) return;
        if (Velmora.UI.ScrollText.Find(modal?.Find("background"), "body") is { } body) body.Text = text;
    }

    public void ToggleMute()
    {
        if (SoundManager.Instance is { } sound && muteButton is not null && muteSprite is not null && unmuteSprite is not null)
            sound.ToggleMute(muteButton, muteSprite, unmuteSprite);
    }

    // ---- helpers ----

    private void StartExclusive(ref FrameRoutine? slot, IEnumerator body)
    {
        if (slot is { IsRunning: true }) StopRoutine(slot);
        slot = StartRoutine(body);
    }

    private static string TextOf(InputField? field) => field?.Text ?? "";
}
