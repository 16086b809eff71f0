using System.Collections;
using System.Globalization;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.App;

/// <summary>
/// The application shell: lives for the whole run, runs start-up, holds the signed-in player, the daily
/// bonus, the game-image cache and the cross-scene flags, shows the log in the debug overlay, and tears
/// the app down to "LoadingScene" on log-out and restart.
/// </summary>
public sealed class AppManager : Component
{
    /// <summary>Lines the debug overlay keeps; older lines are dropped.</summary>
    public const int MaxDebugLines = 300;

    /// <summary>Characters an overlay line shows; the rest of a longer message is cut.</summary>
    public const int MaxDebugLineLength = 400;

    /// <summary>When set, start-up deletes the saved credential first, so the app lands in the sign-in scene.</summary>
    public bool clearLocalUser;
    /// <summary>Set by the intro once it shows the loading screen.</summary>
    public bool introComplete;
    /// <summary>A game page is open in the game view.</summary>
    public bool isPlayingGame;
    /// <summary>The player came through a registration path in this run.</summary>
    public bool isFirstReg;
    /// <summary>The daily bonus of the last sign-in or registration.</summary>
    public DailyBonusInfo DailyBonus = new();
    /// <summary>Images of games already downloaded, by game id.</summary>
    public readonly Dictionary<int, Sprite> gameImages = [];
    /// <summary>The intro panel's large banners, by game id: cached apart from the cards' small ones.</summary>
    public readonly Dictionary<int, Sprite> gameImagesLarge = [];
    /// <summary>Template of one overlay line: an object with a text label on it or below it.</summary>
    public Prefab? debugTextTemplate;
    /// <summary>Parent of the overlay lines; no overlay when unset.</summary>
    public SceneObject? debugContainer;

    /// <summary>Why the saved sign-in was refused, for the sign-in scene to tell; taken by it once.</summary>
    public SignInNotice? PendingSignInNotice;

    /// <summary>The saved sign-in could not reach the backend and waits to try again.</summary>
    public bool SavedSignInWaiting { get; private set; }

    /// <summary>The saved sign-in has been sent and its reply has not come yet.</summary>
    public bool SavedSignInOutstanding { get; private set; }

    /// <summary>Saved sign-ins that failed in transport in a row.</summary>
    public int SavedSignInFailures { get; private set; }

    private bool retrySavedSignInNow;
    private UserInfo? currentUser;
    private readonly Queue<SceneObject> debugLines = new();
    private Action<LogMessage>? logHandler;
    private FrameRoutine? startUp;

    /// <summary>The live shell, or null when none exists.</summary>
    internal static AppManager? Live => HostInstance<AppManager>.Live;

    /// <summary>The signed-in player; setting null leaves the current one in place.</summary>
    public UserInfo? CurrentUser
    {
        get => currentUser;
        set
        {
            if (value is not null) currentUser = value;
        }
    }

    /// <summary>How many overlay lines exist now.</summary>
    public int DebugLineCount => debugLines.Count;

    /// <summary>The start-up routine, while it runs.</summary>
    public FrameRoutine? StartUpRoutine => startUp;

    protected override void Start()
    {
        startUp = StartRoutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (logHandler is not null) Log.MessageReceived -= logHandler;
        logHandler = null;
        HostInstance<AppManager>.Clear(this);
    }

    private IEnumerator StartUp()
    {
        var stopwatch = FrameStopwatch.StartNew();
        Log.Info("DEBUG ::: Starting App Manager...");

        if (Live is { } first && !ReferenceEquals(first, this))
        {
            Log.Info("DEBUG ::: Duplicate App Manager. Deleting New");
            Destroy(SceneObject);
            yield break;
        }
        HostInstance<AppManager>.Set(this);

        logHandler = m => Logger(m.Text, m.StackTrace, m.Kind);
        Log.MessageReceived += logHandler;

        SceneObject.SurvivesSceneLoads = true;

        SoundManager.Instance?.PlayBackground();

        if (clearLocalUser)
        {
            Credentials.DeleteKey("UserId");
            Credentials.DeleteKey("UserPass");
        }

        // the device signs in behind whatever shows; only a saved sign-in has to wait for it
        StartRoutine(SignInDevice(stopwatch));
        yield return Wait.Until(() => introComplete);

        var userId = Credentials.GetString("UserId");
        var userPass = Credentials.GetString("UserPass");
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(userPass))
        {
            // the sign-in screen needs nothing from the backend to show; its requests wait for the device
            SceneManager.LoadScene("AuthScene");
            yield break;
        }
        yield return Wait.Until(() => BackendService.DeviceAuthenticated);

        Log.Info("DEBUG ::: Local User found. Authenticating with UserID: " + userId);
        while (true)
        {
            BackendData? failed = null;
            var over = false;
            SavedSignInOutstanding = true;
            BackendService.AuthenticateUser(userId, userPass, error => { failed = error; over = true; });
            yield return Wait.Until(() => over || BackendService.UserAuthenticated);
            SavedSignInOutstanding = false;
            if (!over) yield break; // the intro moves on to the lobby

            if (!BackendService.IsTransportFailure(failed))
            {
                // Refused: the sign-in scene says why, with the user name filled in.
                PendingSignInNotice = new SignInNotice(LoginFailureText.For(failed), userId);
                SceneManager.LoadScene("AuthScene");
                yield break;
            }

            // Not reached: keep the credential and try again after a growing pause (or at once on Retry).
            SavedSignInFailures++;
            SavedSignInWaiting = true;
            var pause = BackendService.RetryDelay(SavedSignInFailures);
            var waited = 0.0;
            var wentOffline = false;
            retrySavedSignInNow = false;
            yield return Wait.Until(() =>
            {
                waited += Time.DeltaTime;
                wentOffline |= !BackendService.Available;
                // a connection that comes back is worth a try at once; otherwise the pause runs out first
                return retrySavedSignInNow || (BackendService.Available && (waited >= pause || wentOffline));
            });
            SavedSignInWaiting = false;
        }
    }

    private static IEnumerator SignInDevice(FrameStopwatch stopwatch)
    {
        yield return Wait.Until(() => BackendService.Available);

        Log.Info("DEBUG ::: Zelt Service Available");
        BackendService.AuthenticateDevice();

        yield return Wait.Until(() => BackendService.DeviceAuthenticated);

        Log.Info("DEBUG ::: Device Authenticated");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Initial Zelt Auth = {0} ms to complete", stopwatch.ElapsedMilliseconds));
    }

    /// <summary>The offline notice's Retry: the waiting saved sign-in goes now.</summary>
    public void RetrySavedSignInNow() => retrySavedSignInNow = true;

    /// <summary>The handler of every logged message: "Kind: text" as one overlay line.</summary>
    public void Logger(string text, string stackTrace, LogKind type) => DebugMessage(type + ": " + text);

    /// <summary>Adds one line to the debug overlay, dropping the oldest beyond <see cref="MaxDebugLines"/>.</summary>
    public void DebugMessage(string msg)
    {
        if (debugContainer is null || debugContainer.IsDestroyed || debugTextTemplate is null) return;
        var line = Instantiate(debugTextTemplate, debugContainer);
        line.SetAsLastSibling();
        SetLineText(line, msg);
        debugLines.Enqueue(line);
        while (debugLines.Count > MaxDebugLines) debugLines.Dequeue().Destroy();
    }

    private static void SetLineText(SceneObject line, string text)
    {
        // A line is for reading on screen: replies of many kilobytes are cut, so the overlay stays fast.
        if (text.Length > MaxDebugLineLength) text = text[..MaxDebugLineLength] + "\u2026";
        if (line.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = text;
    }

    /// <summary>Leaves the session (the server forgets its resume tokens for this device) and starts again from "LoadingScene".</summary>
    public void Logout()
    {
        BackendService.EndPlayerSession();
        TearDown();
    }

    /// <summary>Starts again from "LoadingScene" (a guest who chose to register).</summary>
    public void Restart() => TearDown();

    private void TearDown()
    {
        BackendService.IsGuest = false;
        // The intro waits for a signed-in player; the player of this session must not carry over.
        BackendService.UserAuthenticated = false;
        var sound = SoundManager.Instance;
        sound?.StopAll();
        if (sound is not null) Destroy(sound.SceneObject);
        SceneManager.LoadScene("LoadingScene");
        Destroy(SceneObject);
    }

    /// <summary>Starts a routine on the shell, so it outlives the scene that asked for it.</summary>
    public static FrameRoutine? StartGlobalRoutine(IEnumerator routine)
    {
        if (Live is not { } shell)
        {
            Log.Warning("No application shell to run a routine on");
            return null;
        }
        return shell.StartRoutine(routine);
    }

    public static void StopGlobalRoutine(FrameRoutine? routine) => Live?.StopRoutine(routine);
}

/// <summary>What the sign-in scene tells after a refused saved sign-in: the text and the user name to fill in.</summary>
public sealed record SignInNotice(string Message, string UserName);
