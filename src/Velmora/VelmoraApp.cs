using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Hosting;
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

    private readonly Task<Backend> backend;
    // the backend itself, up or not, whether or not the frame thread was still there to install its client
    private readonly Task<Backend> started;
    private bool disposed;

    /// <summary>The server (when embedded) and the socket client, once they are up.</summary>
    internal sealed record Backend(ZeltServerHandle? Server, ZeltBackendClient Client, Uri HttpBase);

    /// <summary>A backend being started before the window exists; <see cref="Begin"/> takes it over.</summary>
    public sealed class PendingBackend
    {
        internal PendingBackend(Task<Backend> task) => Task = task;
        internal Task<Backend> Task { get; }
    }

    /// <summary>Starts the embedded server and the client on a worker thread, before there is a host.</summary>
    public static PendingBackend StartBackend(AppSettings settings, Action<ZeltServerOptions>? configureServer = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SecretRedaction.Install(); // before the first line that could carry a session token
        return new PendingBackend(Task.Run(() => StartBackendAsync(settings, configureServer, DeviceId())));
    }

    private VelmoraApp(GameHost host, AppSettings settings, Task<Backend> backend, IHost services, Task<Backend>? started = null)
    {
        Host = host;
        Services = services;
        Settings = settings;
        this.backend = backend;
        this.started = started ?? backend;
    }

    public GameHost Host { get; }

    /// <summary>The app's service container, attached to the current host while the app runs.</summary>
    public IHost Services { get; }
    public AppSettings Settings { get; }

    /// <summary>The embedded server, when the app started one and it is up.</summary>
    public ZeltServerHandle? Server => backend.IsCompletedSuccessfully ? backend.Result.Server : null;

    public Uri ServerBase => backend.IsCompletedSuccessfully ? backend.Result.HttpBase : throw new InvalidOperationException("the backend is not up yet");

    /// <summary>Completes when the backend is reachable and the client is installed (faults when it could not start).</summary>
    public Task Ready => backend;

    /// <summary>Why the backend could not start, once that is known; null while starting or when it is up.</summary>
    public Exception? StartError => backend.IsFaulted ? backend.Exception!.GetBaseException() : null;

    /// <summary>
    /// Installs the services and registers the scenes at once, and starts the backend (the embedded
    /// server and the socket client) off the frame thread, so the window draws from its first frame.
    /// Until the client is installed the app sees the backend as unavailable, as it does while offline.
    /// </summary>
    public static VelmoraApp Begin(GameHost host, AppSettings settings, PendingBackend? pending = null, IHost? services = null)
    {
        services = Prepare(host, settings, services);
        var started = (pending ?? StartBackend(settings)).Task;
        // the client goes in on the frame thread, between frames, like every reply after it
        var installed = started.ContinueWith(t =>
        {
            var done = new TaskCompletionSource<Backend>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (t.IsFaulted)
            {
                Log.Error("The backend could not start: " + t.Exception!.GetBaseException().Message);
                done.SetException(t.Exception!.GetBaseException());
                return done.Task;
            }
            MainThread.Post(() =>
            {
                Install(settings, t.Result);
                StartupTimes.Mark("client");
                done.SetResult(t.Result);
            });
            return done.Task;
        }, TaskScheduler.Default).Unwrap();
        return new VelmoraApp(host, settings, installed, services, started);
    }

    /// <summary>Starts the backend and the client, installs the services and registers the scenes; loads nothing yet.</summary>
    public static async Task<VelmoraApp> StartAsync(GameHost host, AppSettings settings, Action<ZeltServerOptions>? configureServer = null)
    {
        var services = Prepare(host, settings);
        var b = await StartBackendAsync(settings, configureServer, DeviceId()).ConfigureAwait(false);
        Install(settings, b);
        return new VelmoraApp(host, settings, Task.FromResult(b), services);
    }

    // services built ahead of the host (see AppHost.BuildAhead) are taken as they are
    private static IHost Prepare(GameHost host, AppSettings settings, IHost? built = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        SecretRedaction.Install(); // before the first line that could carry a session token
        var services = built ?? AppHost.Build(host, settings);
        // what a test or the program put in place stays in front of the container
        CurrentHost.Services.Attach(services.Services);
        host.Services = services.Services;
        AppSettings.Current = settings;
        Platform.Location = services.Services.GetRequiredService<ILocationService>();
        host.Scenes.Register("LoadingScene", LoadingScene.Build);
        host.Scenes.Register("AuthScene", AuthScene.Build);
        host.Scenes.Register("Lobby", LobbyScene.Build);
        return services;
    }

    private static void Install(AppSettings settings, Backend b)
    {
        AppSettings.CurrentLinks = new OutsideLinks(settings.Links, b.HttpBase);
        BackendService.Client = b.Client;
    }

    private static async Task<Backend> StartBackendAsync(AppSettings settings, Action<ZeltServerOptions>? configureServer, string deviceId)
    {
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
            // one log: the server's lines reach the app's console, sinks and debug overlay
            options.ConfigureLogging = logging => logging.ClearProviders().AddProvider(new AppLogProvider("Zelt")).SetMinimumLevel(LogLevel.Warning);
            // The app owns Ctrl+C and the window: the embedded server stops when the app does, not on its own.
            options.ConfigureServices = services => services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            configureServer?.Invoke(options);
            server = await ZeltServer.StartEmbeddedAsync(options).ConfigureAwait(false);
            StartupTimes.Mark("server");
            httpBase = server.BaseAddress;
            wsAddress = server.WebSocketAddress;
            Log.Info("Embedded backend on " + httpBase);
        }

        var socket = new ZeltClient(new ZeltClientOptions
        {
            Url = wsAddress,
            Post = MainThread.Post,
            DeviceId = deviceId,
            // Short enough that the app is back within seconds of the backend; a connect attempt sends no frame.
            MaxReconnectDelay = TimeSpan.FromSeconds(3),
            Log = text => Log.Info("Zelt client: " + text),
        });
        var client = new ZeltBackendClient(socket);
        socket.Start();
        return new Backend(server, client, httpBase);
    }

    /// <summary>Loads the first scene; start-up runs from there.</summary>
    public void Run() => Host.Scenes.LoadSceneNow("LoadingScene");

    private static string EmbeddedDatabase(AppSettings settings)
    {
        var configured = settings.Backend.Database?.Trim();
        if (!string.IsNullOrEmpty(configured)) return configured;
        var folder = AppDataFolder.Current;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, DatabaseFileName);
    }

    // One id per installation, so the server knows the device again; kept in the data folder, apart from
    // the preferences that a new version wipes.
    private static string DeviceId()
    {
        var path = Path.Combine(AppDataFolder.Current, "device-id");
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

    /// <summary>Saves the preferences, closes the socket and stops the embedded server (waiting for it to finish starting).</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try { Prefs.Save(); }
        catch (Exception e) { Log.Exception(e); }
        Backend? b = null;
        // a window closed while the backend started: its client is never installed, but it is stopped all the same
        try { b = await started.ConfigureAwait(false); }
        catch (Exception) { /* it never came up: nothing to stop */ }
        if (b is not null)
        {
            if (ReferenceEquals(BackendService.Client, b.Client)) BackendService.Client = null!;
            await b.Client.DisposeAsync().ConfigureAwait(false);
            if (b.Server is not null) await b.Server.DisposeAsync().ConfigureAwait(false);
        }
        CurrentHost.Services.Detach(Services.Services);
        if (ReferenceEquals(Host.Services, Services.Services)) Host.Services = null;
        Services.Dispose();
    }
}

/// <summary>A host lifetime that leaves signals alone, for the server that runs inside the app.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
