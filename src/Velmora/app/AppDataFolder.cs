using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;

namespace Velmora.App;

/// <summary>
/// The folder the app keeps its files in (device id, sandbox store, embedded database, stores): the one a
/// host was given, else the user's data folder. A test gives its host a folder of its own.
/// </summary>
public sealed record AppDataFolder(string Path)
{
    /// <summary>The current host's folder.</summary>
    public static string Current => CurrentHost.Services.Find<AppDataFolder>()?.Path ?? DataFolder.Resolve();

    /// <summary>Gives the current host its own folder.</summary>
    public static void Use(string path) => CurrentHost.Services.Set(new AppDataFolder(System.IO.Path.GetFullPath(path)));
}
