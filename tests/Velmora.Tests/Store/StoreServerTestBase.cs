using Velmora.Backend;
using Velmora.Engine.Purchasing;
using Velmora.Scenes.Lobby;
using Velmora.Store;
using Velmora.Tests.Fakes;
using Velmora.Tests.Rewards;
using Zelt.Server;

namespace Velmora.Tests.Store;

/// <summary>The app against the real server in-process on a temporary database, with the sandbox store at hand.</summary>
public abstract class StoreServerTestBase(string folderPrefix) : IAsyncLifetime
{
    protected readonly AppFixture app = new();
    protected readonly SemaphoreSlim posted = new(0);
    protected readonly string folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
    protected ZeltServerHandle server = null!;
    protected ZeltBackendClient adapter = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        FakeImageHandler.Install();
        server = await FacadeConnection.StartServerAsync(Path.Combine(folder, "velmora.db"));
        adapter = await FacadeConnection.ConnectAsync(server.WebSocketAddress, posted);
        app.Host.Scenes.Register("Lobby", scene => TestLobby.Build(scene, app.Dialogs));
    }

    public async Task DisposeAsync()
    {
        PurchaseServices.Reset();
        await adapter.DisposeAsync();
        await server.DisposeAsync();
        FakeImageHandler.Uninstall();
        app.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Steps a few frames; while the condition fails, waits for the next reply and steps again.</summary>
    protected Task Until(Func<bool> condition) => FacadeConnection.StepUntil(app, posted, condition, rounds: 400);

    protected SandboxStore NewStore()
    {
        PurchaseServices.Reset();
        var store = CoinPacks.CreateSandboxStore(folder);
        PurchaseServices.Current = store;
        return store;
    }

    /// <summary>Loads the lobby and waits until its store has read the packs.</summary>
    protected async Task<StoreManager> OpenLobby()
    {
        app.Host.Scenes.LoadScene("Lobby");
        await Until(() => StoreManager.Instance is { controller: not null, IsDestroyed: false } s && s.SceneObject.SceneName == "Lobby" && s.isProcessed);
        return StoreManager.Instance!;
    }
}
