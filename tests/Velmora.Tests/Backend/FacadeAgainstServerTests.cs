/*
 * Drives BackendService through a real connection, so replies arrive on their own time and not at
 * the next step. InitializeAsync starts the server and connects the adapter before each test; the
 * tests then start the app and use Until to step it until a condition holds. The first test
 * follows one player through registering, signing in and being refused. The second arranges a race
 * between a delayed device sign-in and a player sign-in on the same connection.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Tests.Fakes;
using Zelt.Protocol;
using Zelt.Server;

namespace Velmora.Tests.Backend;

/// <summary>Start-up and the sign-in requests against the real server, in-process on a temporary SQLite file.</summary>
public sealed class FacadeAgainstServerTests : IAsyncLifetime
{
    private readonly AppFixture app = new();
    /// <summary>
    /// Shared by the connection and Until, and starts at zero so a wait lasts until something has
    /// been posted.
    /// </summary>
    private readonly SemaphoreSlim posted = new(0);
    /// <summary>
    /// The random part gives each test its own database, so accounts registered in one cannot
    /// collide with those of another.
    /// </summary>
    private readonly string database = Path.Combine(Path.GetTempPath(), "velmora-facade-" + Guid.NewGuid().ToString("N") + ".db");
    private ZeltServerHandle server = null!;
    private ZeltBackendClient adapter = null!;

    /// <summary>
    /// The server has to be up first, because its address is needed to connect.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await FacadeConnection.StartServerAsync(database);
        adapter = await FacadeConnection.ConnectAsync(server.WebSocketAddress, posted);
    }

    /// <summary>
    /// The client goes before the server, and the files last, since an open database may refuse
    /// deletion. The wildcard also catches the side files SQLite puts next to the database.
    /// </summary>
    public async Task DisposeAsync()
    {
        await adapter.DisposeAsync();
        await server.DisposeAsync();
        app.Dispose();
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(database)!, Path.GetFileName(database) + "*")) File.Delete(file);
    }

    /// <summary>Steps a few frames; while the condition fails, waits for the next reply and steps again.</summary>
    private Task Until(Func<bool> condition) => FacadeConnection.StepUntil(app, posted, condition, rounds: 200);

    [Fact]
    public async Task Register_then_sign_in_again_from_the_saved_credential_and_refuse_a_wrong_password()
    {
        app.Start();
        await Until(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        Assert.True(BackendService.DeviceAuthenticated);
        Assert.NotNull(BackendService.UserId);
        Assert.NotEmpty(BackendService.clubs);
        Assert.Contains(BackendService.clubs, c => c.isComingSoon);
        var club = BackendService.clubs.First(c => !c.isComingSoon);

        EventResponse? refused = null;
        BackendService.RegisterNewUser(club.id, "ann@example.com", "Secret#123", "Ann", "Ann", "Lee", [1990, 7, 14], r => refused = r);
        // Waiting for either outcome lets a refusal end the wait at once, and the next check then
        // reports it.
        await Until(() => BackendService.UserAuthenticated || refused is not null);
        Assert.Null(refused);
        var user = app.Shell!.CurrentUser!;
        Assert.Equal(("ann@example.com", "Ann", club.id), (user.email, user.displayName, user.clubID));
        Assert.True(user.coins >= 0);

        // Still true from registering; without clearing it the next wait would end before the
        // sign-in was answered.
        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser("ann@example.com", "Secret#123", _ => Assert.Fail("sign-in refused"));
        await Until(() => BackendService.UserAuthenticated);

        // Stores a password first so that its removal after the refusal can be seen: UserPass must
        // end up empty.
        AppFixture.SaveCredential("ann@example.com", "wrong");
        BackendData? error = null;
        BackendService.AuthenticateUser("ann@example.com", "wrong", e => error = e);
        await Until(() => error is not null);
        Assert.Equal(LoginFailureText.IncorrectCredentials, LoginFailureText.For(error));
        Assert.Equal("", Credentials.GetString("UserPass"));
    }

    [Fact]
    public async Task The_device_sign_in_after_a_refusal_waiting_for_a_slow_location_never_unbinds_a_player_who_signed_in_meanwhile()
    {
        app.Start();
        await Until(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        EventResponse? refusedRegistration = null;
        BackendService.RegisterNewUser(club.id, "race@example.com", "Secret#123", "Race", "Rae", "Cer", [1990, 7, 14], r => refusedRegistration = r);
        await Until(() => BackendService.UserAuthenticated || refusedRegistration is not null);
        Assert.Null(refusedRegistration);

        // the location reading after the refusal takes seconds
        app.Location.IsEnabledByUser = true;
        app.Location.Status = Velmora.Engine.Device.LocationServiceStatus.Stopped;
        app.Location.StatusAfterStart = Velmora.Engine.Device.LocationServiceStatus.Initializing;
        BackendData? refused = null;
        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser("race@example.com", "wrong-password", e => refused = e);
        await Until(() => refused is not null);
        Assert.Equal(1, app.Location.Starts); // the repeated device sign-in is waiting for its reading

        // Signs in while the device request is still pending. This is the order of events that
        // must cause that request to be dropped.
        BackendService.AuthenticateUser("race@example.com", "Secret#123", _ => Assert.Fail("sign-in refused"));
        await Until(() => BackendService.UserAuthenticated);
        // Taken with the player signed in and the device request still waiting, so a device
        // sign-in sent later would raise the count by one more than expected.
        var framesBefore = adapter.Client.FramesSent;

        // the reading arrives; the queued device sign-in must not go out and undo the player's session
        app.Location.Status = Velmora.Engine.Device.LocationServiceStatus.Running;
        app.Frames(30);
        Assert.True(app.Logged("Device sign-in dropped: a player sign-in began after it was asked for"));

        // Asks the server itself: a reply with playerDetails shows that the connection still
        // belongs to the player, which the app's own flags could not prove.
        EventResponse? details = null;
        BackendService.Client.SendEvent(new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance"), r => details = r);
        await Until(() => details is not null);
        Assert.False(details!.HasErrors, details.JSONString);
        Assert.NotNull(details.ScriptData!.GetObject("playerDetails"));
        Assert.Equal(framesBefore + 1, adapter.Client.FramesSent); // only the details request went out
    }
}
