using Microsoft.Extensions.Configuration;
using Velmora.Backend;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// What a whole-app run sets in the process before it starts and clears after it: the data folder,
/// the stores in it, fresh platform services with a browser that opens nothing, and the settings of
/// the embedded server on that folder's SQLite file.
/// </summary>
internal static class AppRunState
{
    public static AppSettings Enter(string dataFolder)
    {
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, dataFolder);
        Prefs.Store = new PreferenceStore(dataFolder);
        Credentials.Store = new CredentialStore(dataFolder);
        Platform.Reset();
        Platform.Browser = new NoBrowser();
        BackendService.ResetSession();
        return AppSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Database"] = Path.Combine(dataFolder, "velmora.db"),
                ["Location"] = "off",
            }).Build());
    }

    public static void Leave()
    {
        BackendService.ResetSession();
        Prefs.Reset();
        Credentials.Reset();
        Platform.Reset();
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, null);
    }

    private sealed class NoBrowser : IBrowser
    {
        public bool OpenUrl(string address) => true;
        public bool OpenInAppWindow(string address) => true;
    }
}
