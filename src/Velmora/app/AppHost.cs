using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Purchasing;
using Velmora.Engine.Storage;
using Velmora.Store;

namespace Velmora.App;

/// <summary>
/// The app's service container: settings, clock, preferences, credentials, the device services, the
/// backend client and session, sound, the purchase service and the log, each with its lifetime (one per
/// host). The static entry points forward to these once the host is attached to the current host.
/// </summary>
public static class AppHost
{
    public static IHost Build(GameHost game, AppSettings settings, Action<IServiceCollection>? configure = null)
    {
        return Build(settings, services =>
        {
            services.AddSingleton(game);
            if (game.GetSystem<AudioSystem>() is { } audio) services.AddSingleton(audio);
            configure?.Invoke(services);
        });
    }

    /// <summary>
    /// Builds the container before its game host exists (on a worker while the window opens); the host and
    /// its sound are taken from <paramref name="game"/> when first asked for, which is after it completes.
    /// </summary>
    public static IHost BuildAhead(Task<GameHost> game, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(game);
        return Build(settings, services =>
        {
            services.AddSingleton(_ => game.GetAwaiter().GetResult());
            services.AddSingleton(sp => sp.GetRequiredService<GameHost>().GetSystem<AudioSystem>()
                ?? throw new InvalidOperationException("the game host has no sound system"));
        });
    }

    private static IHost Build(AppSettings settings, Action<IServiceCollection> hostServices)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ApplicationName = "Velmora" });
        builder.Logging.AddProvider(new AppLogProvider());
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new PreferenceStore(AppDataFolder.Current));
        services.AddSingleton(_ => new CredentialStore(AppDataFolder.Current));
        services.AddSingleton(_ => Clipboards.CreateDefault());
        services.AddSingleton<IScreen, WindowScreen>();
        services.AddSingleton<INetworkInterfaces>(_ => new SystemNetworkInterfaces());
        services.AddSingleton<IBrowser>(_ => new SystemBrowser());
        services.AddSingleton<IAppProcess>(_ => new AppProcess());
        services.AddSingleton<ILocationService>(_ => new SettingLocationService(settings.LocationSetting(Log.Warning)));
        // the client goes into the session once the backend is up; until then it is a disconnected one
        services.AddSingleton(_ => new BackendSession());
        services.AddTransient(sp => sp.GetRequiredService<BackendSession>().Client);
        services.AddSingleton(_ => CoinPacks.CreateConfigured());
        hostServices(services);
        return builder.Build();
    }
}
