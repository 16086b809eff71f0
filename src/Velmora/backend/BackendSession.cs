namespace Velmora.Backend;

/// <summary>
/// What the facade knows of the backend in one run of the app: the client, the sign-in state and the
/// lists the sign-in brought. One per host; <see cref="BackendService"/>'s static names read and write it.
/// </summary>
public sealed class BackendSession
{
    public IBackendClient Client = new DisconnectedClient();
    public int DeviceAuthFailures;
    // Raised by every player sign-in or registration; a device sign-in queued before it is then not sent.
    public int PlayerSignInEpoch;
    public bool DeviceAuthInFlight;
    public readonly List<Action> AfterDeviceAuth = [];

    public bool DeviceAuthenticated;
    public bool UserAuthenticated;
    public string? UserId;
    public bool IsGuest;
    public bool HasLocation;
    public readonly List<Velmora.App.ClubData> Clubs = [];
    public readonly Dictionary<int, Velmora.App.ClubData> ClubDict = [];
    public readonly Dictionary<string, string> InfoModalDict = new(StringComparer.Ordinal);
    // the wheel page of the last reply that carried one
    public string? WheelSpinHtml;
}
