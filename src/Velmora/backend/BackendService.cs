using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>
/// The app's one door to the backend: static operations that send one request each and report through
/// callbacks on the frame thread, and the session state every scene reads.
/// </summary>
public static partial class BackendService
{
    /// <summary>Pause before the first repeat of a rejected device sign-in; it doubles up to <see cref="DeviceRetryMaxDelay"/>.</summary>
    public const double DeviceRetryFirstDelay = 0.5;
    public const double DeviceRetryMaxDelay = 30;

    /// <summary>The current host's session; the static names below forward to it.</summary>
    public static BackendSession Session => CurrentHost.Services.Get(() => new BackendSession());

    private static IBackendClient client => Session.Client;
    private static int deviceAuthFailures { get => Session.DeviceAuthFailures; set => Session.DeviceAuthFailures = value; }
    // Raised by every player sign-in or registration; a device sign-in queued before it is then not sent.
    private static int playerSignInEpoch { get => Session.PlayerSignInEpoch; set => Session.PlayerSignInEpoch = value; }
    private static bool deviceAuthInFlight { get => Session.DeviceAuthInFlight; set => Session.DeviceAuthInFlight = value; }
    private static List<Action> afterDeviceAuth => Session.AfterDeviceAuth;

    /// <summary>A device sign-in has succeeded in this run.</summary>
    public static bool DeviceAuthenticated { get => Session.DeviceAuthenticated; set => Session.DeviceAuthenticated = value; }
    /// <summary>A player sign-in or registration has succeeded.</summary>
    public static bool UserAuthenticated { get => Session.UserAuthenticated; set => Session.UserAuthenticated = value; }
    /// <summary>The backend's id from the last successful device sign-in.</summary>
    public static string? UserId { get => Session.UserId; set => Session.UserId = value; }
    /// <summary>The player entered as a guest.</summary>
    public static bool IsGuest { get => Session.IsGuest; set => Session.IsGuest = value; }
    /// <summary>A device sign-in in this run sent the device's location.</summary>
    public static bool HasLocation { get => Session.HasLocation; set => Session.HasLocation = value; }
    /// <summary>The clubs of the last device sign-in that listed them, in reply order.</summary>
    public static List<ClubData> clubs => Session.Clubs;
    /// <summary>The same clubs by id (separate, equal records).</summary>
    public static Dictionary<int, ClubData> clubDict => Session.ClubDict;
    /// <summary>Texts for information modals by key.</summary>
    public static Dictionary<string, string> infoModalDict => Session.InfoModalDict;

    /// <summary>The backend client behind the facade; a disconnected one until the app sets it.</summary>
    public static IBackendClient Client
    {
        get => Session.Client;
        set => Session.Client = value ?? new DisconnectedClient();
    }

    /// <summary>The backend client is connected and ready.</summary>
    public static bool Available => client.Available;

    /// <summary>The pause before the next repeat of a rejected device sign-in.</summary>
    public static double NextDeviceRetryDelay => RetryDelay(deviceAuthFailures + 1);

    internal static double RetryDelay(int failures) =>
        failures <= 0 ? 0 : Math.Min(DeviceRetryMaxDelay, DeviceRetryFirstDelay * Math.Pow(2, Math.Min(failures - 1, 16)));

    /// <summary>Forgets the whole session (for a fresh host in tests); the state otherwise lives for the run of the app.</summary>
    internal static void ResetSession()
    {
        DeviceAuthenticated = false;
        UserAuthenticated = false;
        UserId = null;
        IsGuest = false;
        HasLocation = false;
        clubs.Clear();
        clubDict.Clear();
        infoModalDict.Clear();
        deviceAuthFailures = 0;
        playerSignInEpoch = 0;
        deviceAuthInFlight = false;
        afterDeviceAuth.Clear();
        UserInfo.WheelSpinHTML = null;
    }

    // ---- device sign-in ----

    /// <summary>Signs the device in, with one location reading when the device gives one; repeats until it succeeds.</summary>
    public static void AuthenticateDevice()
    {
        var payload = new RequestData();
        var location = LocationManager.Instance;
        var epoch = playerSignInEpoch;
        if (location is null || location.IsDestroyed || !location.IsActiveAndEnabled)
        {
            DoAuthentication(payload, epoch);
            return;
        }
        var asked = false;
        location.GetLocationOnce(
            (latitude, longitude) =>
            {
                if (asked) return;
                asked = true;
                HasLocation = true;
                payload.AddObject("userLocation", new RequestData()
                    .AddNumber("lat", ToDouble(latitude))
                    .AddNumber("long", ToDouble(longitude)));
                DoAuthentication(payload, epoch);
            },
            _ =>
            {
                if (asked) return;
                asked = true;
                DoAuthentication(payload, epoch);
            });
    }

    // The float's shortest text, so 51.47f goes out as 51.47 and not 51.470001220703125.
    private static double ToDouble(float value) =>
        double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static void DoAuthentication(RequestData payload, int epoch)
    {
        // A device sign-in resets the socket's player: one asked for before a player sign-in began must not
        // undo that player's session.
        if (DeviceAuthenticated && epoch != playerSignInEpoch)
        {
            Log.Info("Device sign-in dropped: a player sign-in began after it was asked for");
            return;
        }
        var stopwatch = FrameStopwatch.StartNew();
        var scriptData = payload.ContainsKey("userLocation") ? payload : null;
        deviceAuthInFlight = true;
        client.AuthenticateDevice(scriptData, response =>
        {
            deviceAuthInFlight = false;
            OnDeviceAuthenticated(response, stopwatch);
            RunAfterDeviceAuth();
        });
    }

    private static void RunAfterDeviceAuth()
    {
        if (afterDeviceAuth.Count == 0) return;
        var waiting = afterDeviceAuth.ToArray();
        afterDeviceAuth.Clear();
        foreach (var send in waiting) send();
    }

    /// <summary>Sends a player sign-in or registration once no device sign-in is on its way, so its reply cannot unbind the player.</summary>
    private static void SendPlayerRequest(Action send)
    {
        playerSignInEpoch++;
        if (deviceAuthInFlight) afterDeviceAuth.Add(send);
        else send();
    }

    /// <summary>The request failed in transport (no reply, the socket down or dropped): not a refusal by the server.</summary>
    public static bool IsTransportFailure(BackendData? error)
    {
        var code = error?.GetString("DETAILS") ?? error?.GetObject("error")?.GetString("errorCode");
        return code is ErrorShapes.Timeout or ErrorShapes.ConnectionLost or ErrorShapes.NotConnected;
    }

    /// <summary>The player's session was not carried over a reconnect (its resume token was refused).</summary>
    public static bool PlayerSessionLost => UserAuthenticated && !IsGuest && client.Available && !client.PlayerSessionActive;

    /// <summary>Ends the player's session on the server (its resume tokens stop working); the reply is not awaited.</summary>
    public static void EndPlayerSession()
    {
        if (!client.Available) return;
        client.SendEvent(new EventRequest("LOGOUT", null), response =>
        {
            if (response.HasErrors) Log.Warning("Log-out was not confirmed by the backend");
        });
    }

    private static void OnDeviceAuthenticated(AuthenticationResponse response, FrameStopwatch stopwatch)
    {
        if (response.HasErrors)
        {
            var elapsed = stopwatch.ElapsedMilliseconds;
            deviceAuthFailures++;
            ScheduleDeviceRetry(RetryDelay(deviceAuthFailures));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Zelt DEVICE AUTH REQ FAILED IN = {0} ms", elapsed));
            Log.Info(response.Errors?.JSON ?? response.JSONString);
            return;
        }

        deviceAuthFailures = 0;
        Log.Info(response.JSONString);
        DeviceAuthenticated = true;
        var data = response.ScriptData;
        if (data?.GetObjectList("clubs") is { } clubList) ReplaceClubs(clubList);
        if (data?.GetObjectList("infoModals") is { } modals) ReplaceInfoModals(modals);

        var userId = response.UserId;
        if (userId is null)
        {
            DialogManager.Instance?.Open("Unable to retrieve User ID");
            return;
        }
        UserId = userId;
    }

    private static void ScheduleDeviceRetry(double seconds)
    {
        var runner = BackendRoutines.Get();
        if (runner is null)
        {
            Log.Warning("Device sign-in not repeated: no frame loop is running");
            return;
        }
        runner.After(seconds, AuthenticateDevice);
    }

    /// <summary>Every device sign-in that lists clubs replaces the clubs kept so far.</summary>
    private static void ReplaceClubs(List<BackendData> entries)
    {
        clubs.Clear();
        clubDict.Clear();
        foreach (var entry in entries) ApplyClubRule(entry);
    }

    private static void ApplyClubRule(BackendData entry)
    {
        var name = entry.GetString("name");
        var id = entry.GetInt("clubID");
        var logo = entry.GetString("logo");
        var upcoming = entry.GetBoolean("isUpcoming");
        Log.Info(name + "|" + id?.ToString(CultureInfo.InvariantCulture) + "|" + upcoming?.ToString());
        if (name is null || id is null or 0) return;
        if (clubDict.ContainsKey(id.Value))
        {
            Log.Warning("Club " + id.Value.ToString(CultureInfo.InvariantCulture) + " is listed twice; the first entry is kept");
            return;
        }
        var comingSoon = upcoming == true;
        clubDict[id.Value] = new ClubData(name, id.Value, logo, comingSoon);
        clubs.Add(new ClubData(name, id.Value, logo, comingSoon));
    }

    /// <summary>Every device sign-in that lists info texts replaces the texts kept so far.</summary>
    private static void ReplaceInfoModals(List<BackendData> entries)
    {
        infoModalDict.Clear();
        foreach (var entry in entries)
        {
            var key = entry.GetString("key");
            if (key is null) continue;
            infoModalDict[key] = entry.GetString("message") ?? "";
        }
    }

    // ---- player sign-in ----

    /// <summary>Signs the player in. A rejection tells the player, forgets the saved credential, calls back and signs the device in again.</summary>
    /// <remarks>
    /// A transport failure (timeout, lost or no connection) is not a refusal: the saved credential stays, no
    /// dialog opens and the device is not signed in again; the callback gets the error and the caller decides.
    /// </remarks>
    public static void AuthenticateUser(string username, string password, Action<BackendData>? OnErrorCallback)
    {
        SendPlayerRequest(() => client.AuthenticateUser(username, password, response =>
        {
            if (response.HasErrors && IsTransportFailure(response.Errors))
            {
                Log.Warning("User sign-in did not reach the backend: " + (response.Errors?.GetString("DETAILS") ?? ""));
                OnErrorCallback?.Invoke(response.Errors ?? new BackendData());
                return;
            }
            if (response.HasErrors)
            {
                RejectSignIn(username, response.Errors ?? new BackendData(), OnErrorCallback);
                return;
            }
            var data = response.ScriptData ?? new BackendData();
            if (!StorePlayer(data))
            {
                RejectSignIn(username, BackendData.Parse("{\"DETAILS\":\"" + ErrorShapes.BadReply + "\"}"), OnErrorCallback);
                return;
            }
            UserAuthenticated = true;
        }));
    }

    private static void RejectSignIn(string username, BackendData error, Action<BackendData>? onError)
    {
        Log.Error("User Authentication Failed: " + error.JSON);
        Log.Error("Cannot log in with Username: " + username);
        DialogManager.Instance?.Open("Unable to Login. Please try again");
        Credentials.DeleteKey("UserId");
        Credentials.DeleteKey("UserPass");
        onError?.Invoke(error);
        AuthenticateDevice();
    }

    /// <summary>Makes the player and the daily bonus of a reply the shell's; false when the reply has no usable player.</summary>
    private static bool StorePlayer(BackendData data)
    {
        var user = UserFromResponse(data);
        if (user is null) return false;
        var shell = GameUtility.GetAppManager();
        if (shell is null)
        {
            Log.Warning("No application shell to keep the signed-in player");
            return true;
        }
        shell.CurrentUser = user;
        shell.DailyBonus = DailyBonusFromResponse(data);
        return true;
    }

    // ---- registration ----

    /// <summary>Registers a club member. The date of birth is year, month, day.</summary>
    public static void RegisterMember(int clubID, string badgeID, int[] dateOfBirth, string password, string displayName,
        string email, bool marketingConsent, Action<EventResponse>? onError)
    {
        if (DateOfBirthMilliseconds(dateOfBirth) is not { } dob)
        {
            RefuseDate(onError);
            return;
        }
        var details = new RequestData()
            .AddString("badgeNo", badgeID)
            .AddNumber("DOB", (double)dob)
            .AddString("email", email);
        var request = new EventRequest("CREATE_ACCOUNT", null)
            .SetEventAttribute("clubID", clubID)
            .SetEventAttribute("registrationMethod", "memberDetails")
            .SetEventAttribute("memberDetails", details)
            .SetEventAttribute("newPassword", password)
            .SetEventAttribute("displayName", displayName)
            .SetEventAttribute("marketingConsent", marketingConsent ? 1 : 0);
        SendPlayerRequest(() => client.SendEvent(request, response =>
        {
            Log.Info("ON REGISTER MEMBER RESPONSE: " + response.JSONString);
            if (response.HasErrors)
            {
                Log.Info("Error when trying to register member account");
                onError?.Invoke(response);
                return;
            }
            Log.Info("Successfully Logged in with UserID: " + badgeID);
            FinishRegistration(response, onError);
        }));
    }

    /// <summary>Registers a new player who is not a club member. The date of birth is year, month, day.</summary>
    public static void RegisterNewUser(int clubID, string email, string password, string displayName, string firstName,
        string lastName, int[] dateOfBirth, Action<EventResponse>? onError)
    {
        if (DateOfBirthMilliseconds(dateOfBirth) is not { } dob)
        {
            RefuseDate(onError);
            return;
        }
        var details = new RequestData()
            .AddString("firstName", firstName)
            .AddString("lastName", lastName)
            .AddNumber("DOB", dob)
            .AddString("email", email)
            .AddString("postCode", "DefaultPostCode");
        var request = new EventRequest("CREATE_ACCOUNT", null)
            .SetEventAttribute("clubID", clubID)
            .SetEventAttribute("registrationMethod", "registrationForm")
            .SetEventAttribute("memberDetails", details)
            .SetEventAttribute("newPassword", password)
            .SetEventAttribute("displayName", displayName);
        SendPlayerRequest(() => client.SendEvent(request, response =>
        {
            if (response.HasErrors)
            {
                Log.Info("Error when trying to register new account");
                onError?.Invoke(response);
                return;
            }
            Log.Info("Successfully Logged in with UserID: " + email);
            FinishRegistration(response, onError);
        }));
    }

    private static void FinishRegistration(EventResponse response, Action<EventResponse>? onError)
    {
        if (!StorePlayer(response.ScriptData ?? new BackendData()))
        {
            onError?.Invoke(ErrorReply("CREATE_ACCOUNT", ErrorShapes.MessageFor(ErrorShapes.BadReply), ErrorShapes.BadReply));
            return;
        }
        UserAuthenticated = true;
    }

    /// <summary>Year-month-day 00:00 UTC as milliseconds since 1970-01-01 00:00 UTC; null for a date that does not exist.</summary>
    public static long? DateOfBirthMilliseconds(int[]? dateOfBirth) =>
        dateOfBirth is { Length: 3 } ? GameUtility.DateToUnixMilliseconds(dateOfBirth[0], dateOfBirth[1], dateOfBirth[2]) : null;

    private static void RefuseDate(Action<EventResponse>? onError)
    {
        Log.Warning("Registration not sent: the date of birth does not exist");
        onError?.Invoke(ErrorReply("CREATE_ACCOUNT", "invalid date of birth", "INVALID_DOB"));
    }

    /// <summary>A reply carrying only a script-shaped error, for failures found before or after the request.</summary>
    internal static EventResponse ErrorReply(string eventKey, string message, string code)
    {
        var request = new EventRequest(eventKey, null);
        return new EventResponse(request.CreateErrorReply(null, ErrorShapes.ScriptError(message, code)));
    }

    // ---- reading replies ----

    /// <summary>
    /// The player of a reply's script data. Null when "playerDetails" or one of its two balances is
    /// missing; a missing club id or suspension flag reads as 0 and false, with a warning.
    /// <paramref name="withWheel"/> false: the reply was asked for without the wheel page (the balance
    /// filter), so none is looked for and none missed.
    /// </summary>
    public static UserInfo? UserFromResponse(BackendData response, bool withWheel = true)
    {
        var details = response.GetObject("playerDetails");
        var balances = details?.GetObject("balances");
        var coins = balances?.GetLong("coins");
        var dazid = balances?.GetLong("dazid");
        if (details is null || coins is null || dazid is null)
        {
            Log.Error("INVALID PLAYER DETAILS RETURNED");
            WheelSpinFrom(response);
            return null;
        }

        var clubID = details.GetInt("playerClubID");
        if (clubID is null) Log.Warning("NO PLAYER CLUB ID RETURNED");
        var suspended = details.GetBoolean("isSuspended");
        if (suspended is null) Log.Warning("NO SUSPENSION FLAG RETURNED");

        var iapCount = details.GetInt("iapCount");
        if (iapCount is null) Log.Warning("NO IAP COUNT RETURNED");
        var voucherCount = details.GetInt("voucherCount");
        if (voucherCount is null) Log.Warning("NO VOUCHER COUNT RETURNED");

        if (withWheel) WheelSpinFrom(response);

        return new UserInfo(
            details.GetString("email"),
            details.GetString("playerID"),
            details.GetString("displayName"),
            clubID ?? 0,
            suspended ?? false,
            unchecked((int)coins.Value),
            dazid.Value,
            iapCount ?? -1,
            voucherCount ?? -1);
    }

    private static void WheelSpinFrom(BackendData response)
    {
        if (response.GetString("launchWheelSpin") is { } html) UserInfo.WheelSpinHTML = html;
        // the backup is a whole page: the log names its size, not its text
        else Log.Warning("No wheel spin url.. using backup " + (UserInfo.WheelSpinHTML is { Length: > 200 } page
            ? $"(the page kept so far, {page.Length} characters)" : UserInfo.WheelSpinHTML));
    }

    /// <summary>The daily bonus of a reply's script data.</summary>
    public static DailyBonusInfo DailyBonusFromResponse(BackendData response)
    {
        var daily = response.GetObjectList("dailyBonus");
        var coins = daily is { Count: > 0 } ? Amount(daily[0].GetLong("amount")) : 0;
        var dazid = Amount(response.GetObject("starReward")?.GetLong("amount"));
        if (coins > 0 || dazid > 0) return new DailyBonusInfo(coins, dazid);

        var rewards = response.GetObject("rewards");
        var code = rewards?.GetString("rewardCode");
        if (rewards is null || code is null) return new DailyBonusInfo();
        if (code == "onLogin")
        {
            coins = Amount(rewards.GetLong("coins"));
            dazid = Amount(rewards.GetLong("dazid"));
        }
        else
        {
            coins = 0;
            dazid = 0;
        }
        return coins > 0 || dazid > 0 ? new DailyBonusInfo(coins, dazid) : new DailyBonusInfo();
    }

    private static int Amount(long? value) => value is null ? 0 : (int)Math.Clamp(value.Value, int.MinValue, int.MaxValue);
}
