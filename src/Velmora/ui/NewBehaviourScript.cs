using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Storage;

namespace Velmora.UI;

/// <summary>On the first run of a new install or version, wipes the preferences and the saved credential.</summary>
public sealed class NewBehaviourScript : Component
{
    public const string VersionKey = "Version";

    protected override void Awake()
    {
        Log.Info("clear app cache on new insytall");
        var running = Platform.Version;
        var stored = Prefs.GetString(VersionKey);
        if (!string.IsNullOrWhiteSpace(stored) && stored == running) return;

        Prefs.DeleteAll();
        Credentials.DeleteKey("UserId");
        Credentials.DeleteKey("UserPass");
        Prefs.SetString(VersionKey, running);
        Prefs.Save();
    }
}
