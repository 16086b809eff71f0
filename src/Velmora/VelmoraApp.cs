using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.Loading;
using Velmora.Scenes.SignIn;
using Zelt.Client;
using Zelt.Server;

namespace Velmora;

/// <summary>
/// The app put together on a host: the backend (the embedded server when no address is set, on a
/// SQLite file), the socket client behind the facade, the device services from the settings, and the
/// three scenes. The window program and the end-to-end tests both start the app through here.
/// </summary>
public sealed class VelmoraApp : IAsyncDisposable
{
    public const string DatabaseFileName = "velmora.db";

    private readonly ZeltServerHandle? server;
    private readonly ZeltBackendClient client;
    private bool disposed;

    private VelmoraApp(GameHost host, AppSettings settings, ZeltServerHandle? server, ZeltBackendClient client, Uri serverBase)
    {
        Host = host;
        Settings = settings;
        this.server = server;
        this.client = client;
        ServerBase = serverBase;
    }

    public GameHost Host { get; }
    public AppSettings Settings { get; }

    /// <summary>The embedded server, when the app started one.</summary>
    public ZeltServerHandle? Server => server;

    public Uri ServerBase { get; }

    /// <summary>Starts the backend and the client, installs the services and registers the scenes; loads nothing yet.</summary>
    public static async Task<VelmoraApp> StartAsync(GameHost host, AppSettings settings, Action<ZeltServerOptions>? configureServer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        SecretRedaction.Install(); // before the first line that could carry a session token
        AppSettings.Current = settings;

        ZeltServerHandle? server = null;
        Uri httpBase, wsAddress;
        if (settings.Backend.Addresses() is { } remote)
        {
            (httpBase, wsAddress) = remote;
            Log.Info("Backend: " + httpBase);
        }
        else
        {
            var options = new ZeltServerOptions { Database = EmbeddedDatabase(settings) };
            options.Configuration["Logging:LogLevel:Default"] = "Warning";
            options.Configuration["Logging:LogLevel:Microsoft"] = "Warning";
            // the demo server takes the desktop sandbox store's receipts; a standalone server refuses them unless told
            options.Configuration["Purchases:AllowSandbox"] = "true";
            options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
            // The app owns Ctrl+C and the window: the embedded server stops when the app does, not on its own.
            options.ConfigureServices = services => services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            configureServer?.Invoke(options);
            server = await ZeltServer.StartEmbeddedAsync(options).ConfigureAwait(false);
            httpBase = server.BaseAddress;
            wsAddress = server.WebSocketAddress;
            Log.Info("Embedded backend on " + httpBase);
        }

        AppSettings.CurrentLinks = new OutsideLinks(settings.Links, httpBase);
        Platform.Location = new SettingLocationService(settings.LocationSetting(Log.Warning));

        var socket = new ZeltClient(new ZeltClientOptions
        {
            Url = wsAddress,
            Post = MainThread.Post,
            DeviceId = DeviceId(),
            // Short enough that the app is back within seconds of the backend; a connect attempt sends no frame.
            MaxReconnectDelay = TimeSpan.FromSeconds(3),
            Log = text => Log.Info("Zelt client: " + text),
        });
        var client = new ZeltBackendClient(socket);
        BackendService.Client = client;
        socket.Start();

        host.Scenes.Register("LoadingScene", LoadingScene.Build);
        host.Scenes.Register("AuthScene", AuthScene.Build);
        host.Scenes.Register("Lobby", LobbyScene.Build);
        return new VelmoraApp(host, settings, server, client, httpBase);
    }

    /// <summary>Loads the first scene; start-up runs from there.</summary>
    public void Run() => Host.Scenes.LoadSceneNow("LoadingScene");

    private static string EmbeddedDatabase(AppSettings settings)
    {
        var configured = settings.Backend.Database?.Trim();
        if (!string.IsNullOrEmpty(configured)) return configured;
        var folder = DataFolder.Resolve();
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, DatabaseFileName);
    }

    // One id per installation, so the server knows the device again; kept in the data folder, apart from
    // the preferences that a new version wipes.
    private static string DeviceId()
    {
        var path = Path.Combine(DataFolder.Resolve(), "device-id");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } known && known.All(char.IsAsciiHexDigit)) return known;
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            Log.Warning("The device id could not be kept: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning("The device id could not be kept: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>Saves the preferences, closes the socket and stops the embedded server.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try { Prefs.Save(); }
        catch (Exception e) { Log.Exception(e); }
        if (ReferenceEquals(BackendService.Client, client)) BackendService.Client = null!;
        await client.DisposeAsync().ConfigureAwait(false);
        if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>A host lifetime that leaves signals alone, for the server that runs inside the app.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
