/*
 * Runs one lobby scenario over a real server with a database in a temporary folder, instead of the
 * fake backend. InitializeAsync starts the server, connects the adapter and registers the lobby
 * scene. The test then signs a new user up, claims a reward and records what the two lists show.
 * After that it shuts the server down and refreshes again, expecting the same tiles plus a notice
 * on each list. Until steps the app while replies arrive over the connection, so each wait depends
 * on a condition and not on a fixed number of frames.
 */
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Zelt.Server;

namespace Velmora.Tests.Rewards;

/// <summary>Reward and voucher lists from the real server, and what a failed refresh leaves on screen.</summary>
public sealed class ListRefreshAgainstServerTests : IAsyncLifetime
{
    private readonly AppFixture app = new();
    /// <summary>
    /// Shared by the adapter, which gets it on connecting, and by Until, which hands it to
    /// StepUntil; both must use the same instance.
    /// </summary>
    private readonly SemaphoreSlim posted = new(0);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-lists-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null before the start and again once the test has shut the server down, so DisposeAsync does
    /// not dispose it twice.
    /// </summary>
    private ZeltServerHandle? server;
    private ZeltBackendClient adapter = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        FakeImageHandler.Install();
        PurchaseServices.Current = new Store.FakePurchaseService();
        server = await FacadeConnection.StartServerAsync(Path.Combine(folder, "velmora.db"));
        // a request made while the connection is down is refused at once instead of waiting for it
        adapter = await FacadeConnection.ConnectAsync(server.WebSocketAddress, posted, queueTimeout: TimeSpan.Zero);
        app.Host.Scenes.Register("Lobby", scene => TestLobby.Build(scene, app.Dialogs));
    }

    /// <summary>
    /// The client closes before its server, and the folder goes last because the server's database
    /// path lies inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        PurchaseServices.Reset();
        await adapter.DisposeAsync();
        if (server is not null) await server.DisposeAsync();
        FakeImageHandler.Uninstall();
        app.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private Task Until(Func<bool> condition) => FacadeConnection.StepUntil(app, posted, condition, rounds: 400);

    /// <summary>
    /// Skips destroyed children, so tiles that a refresh has replaced are not counted while they
    /// are still in the list.
    /// </summary>
    private static int Tiles(SceneObject? list) => list!.Children.Count(c => !c.IsDestroyed);

    [Fact]
    public async Task A_failed_refresh_keeps_the_vouchers_and_rewards_on_screen_and_says_so_with_a_retry()
    {
        app.Start();
        await Until(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        BackendService.RegisterNewUser(club.id, "lee.lists@example.com", "Secret#123", "Lee", "Lee", "Lists", [1990, 7, 14], _ => Assert.Fail("registration refused"));
        await Until(() => BackendService.UserAuthenticated);
        app.Host.Scenes.LoadScene("Lobby");
        await Until(() => LobbySceneManager.Instance is { IsDestroyed: false });
        var lobby = LobbySceneManager.Instance!;

        // the welcome gift buys the cheapest open reward
        List<Velmora.App.RewardData>? rewards = null;
        BackendService.GetRewards(r => rewards = r);
        await Until(() => rewards is not null);
        var gift = rewards!.Where(r => r.isUnlocked).OrderBy(r => r.cost).First();
        ClaimOutcome? outcome = null;
        BackendService.ClaimVoucher(gift.voucherID, (o, _) => outcome = o);
        await Until(() => outcome is not null);
        Assert.Equal(ClaimOutcome.Issued, outcome);
        var refreshed = false;
        lobby.UpdateRewardsAndVouchers(() => refreshed = true);
        await Until(() => refreshed && Tiles(lobby.vouchersContainer) == 1);
        app.Frames(5);
        // The number of rewards depends on the server's data, so it is recorded here and compared
        // after the failed refresh. It must be above zero, or that comparison would prove nothing.
        var rewardTiles = Tiles(lobby.rewardsContainer);
        Assert.True(rewardTiles > 0);

        // the server goes away: the refresh fails
        var down = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the server is disposed, so the drop cannot be missed. TrySetResult
        // tolerates further state changes, and the asynchronous continuation keeps the test from
        // resuming inside the client's event handler.
        adapter.Client.StateChanged += _ => { if (!adapter.Client.Available) down.TrySetResult(); };
        await server!.DisposeAsync();
        server = null;
        await down.Task.WaitAsync(LoopbackBackend.Guard);
        // Reset, because the true left by the first refresh would satisfy the next wait at once.
        refreshed = false;
        lobby.UpdateRewardsAndVouchers(() => refreshed = true);
        // The callback must run after a failure too, and both notices are awaited because the two
        // lists are asked for separately.
        await Until(() => refreshed && lobby.vouchersRefreshNotice!.IsShown && lobby.rewardsRefreshNotice!.IsShown);

        Assert.Equal(1, Tiles(lobby.vouchersContainer));
        Assert.Equal(rewardTiles, Tiles(lobby.rewardsContainer));
        // The panel's own list must survive as well as the tiles drawn from it.
        Assert.Single(lobby.voucherController!.vouchers);
        Assert.False(lobby.vouchersNotAvailable!.ActiveSelf); // not "No vouchers yet"
        Assert.False(lobby.rewardsNotAvailable!.ActiveSelf);
        Assert.Equal("Your vouchers could not be refreshed. What you see may be out of date.", lobby.vouchersRefreshNotice!.message!.Text);

        // its retry asks again (and, with the server still gone, says so again)
        lobby.vouchersRefreshNotice.SceneObject.Find("Retry")!.GetComponent<Button>()!.Press();
        await Until(() => lobby.vouchersRefreshNotice.IsShown);
        Assert.Equal(1, Tiles(lobby.vouchersContainer));
    }
}
