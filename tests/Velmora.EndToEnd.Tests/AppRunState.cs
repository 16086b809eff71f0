using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine.Device;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// What a whole-app run sets up before it starts and lets go of after it: host services of its own
/// (entered for the calling flow, so runs side by side never share the app's state), the data folder,
/// the stores in it, fresh platform services with a browser that opens nothing, and the settings of
/// the embedded server on that folder's SQLite file. Entered from code that is not async: an async
/// method's entry ends when it returns.
/// </summary>
internal sealed class AppRunState
{
    private readonly IDisposable scope;

    private AppRunState(string dataFolder)
    {
        scope = CurrentHost.Enter(new HostServices());
        AppDataFolder.Use(dataFolder);
        Prefs.Store = new PreferenceStore(dataFolder);
        Credentials.Store = new CredentialStore(dataFolder);
        Platform.Reset();
        Platform.Browser = new NoBrowser();
        BackendService.ResetSession();
        Settings = AppSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Database"] = Path.Combine(dataFolder, "velmora.db"),
                ["Location"] = "off",
            }).Build());
    }

    public AppSettings Settings { get; }

    public static AppRunState Enter(string dataFolder) => new(dataFolder);

    public void Leave()
    {
        BackendService.ResetSession();
        Prefs.Reset();
        Credentials.Reset();
        Platform.Reset();
        scope.Dispose();
    }

    private sealed class NoBrowser : IBrowser
    {
        public bool OpenUrl(string address) => true;
        public bool OpenInAppWindow(string address) => true;
    }
}
