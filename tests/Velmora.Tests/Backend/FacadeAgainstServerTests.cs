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
    private readonly SemaphoreSlim posted = new(0);
    private readonly string database = Path.Combine(Path.GetTempPath(), "velmora-facade-" + Guid.NewGuid().ToString("N") + ".db");
    private ZeltServerHandle server = null!;
    private ZeltBackendClient adapter = null!;

    public async Task InitializeAsync()
    {
        server = await FacadeConnection.StartServerAsync(database);
        adapter = await FacadeConnection.ConnectAsync(server.WebSocketAddress, posted);
    }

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
        await Until(() => app.Scene == "AuthScene");
        Assert.True(BackendService.DeviceAuthenticated);
        Assert.NotNull(BackendService.UserId);
        Assert.NotEmpty(BackendService.clubs);
        Assert.Contains(BackendService.clubs, c => c.isComingSoon);
        var club = BackendService.clubs.First(c => !c.isComingSoon);

        EventResponse? refused = null;
        BackendService.RegisterNewUser(club.id, "ann@example.com", "Secret#123", "Ann", "Ann", "Lee", [1990, 7, 14], r => refused = r);
        await Until(() => BackendService.UserAuthenticated || refused is not null);
        Assert.Null(refused);
        var user = app.Shell!.CurrentUser!;
        Assert.Equal(("ann@example.com", "Ann", club.id), (user.email, user.displayName, user.clubID));
        Assert.True(user.coins >= 0);

        BackendService.UserAuthenticated = false;
        BackendService.AuthenticateUser("ann@example.com", "Secret#123", _ => Assert.Fail("sign-in refused"));
        await Until(() => BackendService.UserAuthenticated);

        AppFixture.SaveCredential("ann@example.com", "wrong");
        BackendData? error = null;
        BackendService.AuthenticateUser("ann@example.com", "wrong", e => error = e);
        await Until(() => error is not null);
        Assert.Equal(LoginFailureText.IncorrectCredentials, LoginFailureText.For(error));
        Assert.Equal("", Credentials.GetString("UserPass"));
    }
}
